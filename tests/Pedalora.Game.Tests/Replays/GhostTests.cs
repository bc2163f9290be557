using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Ground;
using Pedalora.Game.Replays;
using Pedalora.Game.Rider;
using Pedalora.Game.Tests.Assist;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Replays;

/// <summary>The best run's ghost: sampled ahead of time from its replay, drawn at the player's run
/// time, standing on the player's ground at its own height above its own.</summary>
public class GhostTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>A short run of the game scene in a harness of the given seed: a few seconds of riding, then a fall.</summary>
    private static Replay RideOnce(int seed)
    {
        using var h = GameHarness.Scene(seed: seed);
        AssistRides.RideThenFall(h, playFromMenu: true);
        return h.Hub.LastReplay!;
    }

    private static GhostRider GhostOf(GameHarness h) => h.Runtime.Objects.Select(o => o.GetComponent<GhostRider>()).First(g => g != null)!;

    [Fact]
    public void The_samples_follow_the_ride_and_end_a_little_after_its_fall()
    {
        var replay = RideOnce(seed: 4);
        int end = replay.Result.Steps / 2 * 2; // a sampled step (every second one)
        var sim = ReplaySimulator.Simulate(replay, new SimulationOptions { CaptureAtSteps = new[] { 0, 60, end - 2 }, StepsAfterGameOver = 1 });
        var track = GhostTrack.Record(replay)!;

        Assert.Equal(2, track.Stride); // 30 samples a second of 1/60 s steps
        Assert.True(track.LastStep >= replay.Result.Steps + (int)(GhostTrack.SecondsAfterEnd * 60) - track.Stride, $"last sample at {track.LastStep}, game over at {end}");
        Assert.InRange(track.Parts.Count, 20, GhostTrack.MaxParts);
        Assert.Contains(track.Parts, p => p.IsLine);
        Assert.DoesNotContain(track.Parts, p => p.Name is "DistanceText" or "Text" or "Line");

        // each sampled piece on a body the physics moves stands where that body was
        var moved = new[] { "Wheel", "Stick", "Trunk", "Head" };
        var floats = new float[track.FloatsPerSample];
        foreach (int step in new[] { 0, 60, end - 2 })
        {
            track.PoseAt(step / (float)track.Stride, floats, out ulong shown);
            foreach (var body in sim.Rides[step].Bodies.Where(b => moved.Contains(b.Name)))
            {
                int part = IndexOf(track, body.Name);
                if (part < 0 || (shown & (1UL << part)) == 0) continue;
                int k = track.OffsetOf(part);
                Assert.True(MathF.Abs(body.Position.X - floats[k]) < 1e-4f, $"{body.Name} at step {step}: {body.Position} against {floats[k]}, {floats[k + 1]}");
                Assert.Equal(body.Position.Y, floats[k + 1], 4);
            }
        }
        // the wheel stands on its ground: its centre a wheel's radius and the collider's depth above it
        var start = track.PoseAt(0, floats, out _);
        Assert.InRange(start.HeightAboveGround, 0.4f, 0.8f);
        // about 350 bytes a sample
        Assert.InRange(track.Bytes / track.SampleCount, 200, 500);
    }

    private static int IndexOf(GhostTrack track, string name)
    {
        for (int i = 0; i < track.Parts.Count; i++)
            if (track.Parts[i].Name == name && !track.Parts[i].IsLine) return i;
        return -1;
    }

    [Fact]
    public void On_the_run_it_was_sampled_from_the_ghost_starts_on_the_rider_and_on_other_ground_stands_on_it()
    {
        const int seed = 4;
        var best = RideOnce(seed);

        // the same seed lays the same ground under Play: the ghost starts exactly where the rider stands
        using (var same = GameHarness.Scene(seed: seed))
        {
            BestRun.Of(same.Runtime).Replace(best);
            Assert.True(BestRun.Of(same.Runtime).WaitUntilReady(Patience));
            same.Play();
            same.Frame();
            var ghost = GhostOf(same);
            Assert.True(ghost.Showing);
            var wheel = same.Cycle.mWheelRigidBody.Position;
            Assert.Equal(wheel.X, ghost.WheelPosition.X, 3);
            Assert.Equal(wheel.Y, ghost.WheelPosition.Y, 3);
        }

        // another seed, other ground: the ghost keeps its height above the ground under its wheel and
        // rides at the player's run time
        using var h = GameHarness.Scene(seed: seed + 17);
        BestRun.Of(h.Runtime).Replace(best);
        Assert.True(BestRun.Of(h.Runtime).WaitUntilReady(Patience));
        var g = GhostOf(h);
        var ground = h.Hub.mGroundTransform!.Transform;
        h.Play();
        h.StartClock();
        var track = g.Track!;
        var floats = new float[track.FloatsPerSample];
        int checkedFrames = 0;
        for (int frame = 0; frame < 240 && h.State == GameManager.STATE.RUNNING; frame++)
        {
            h.Frame();
            if (!g.Showing) continue;
            Assert.Equal(h.Cycle.RunStep, g.Step);
            var pose = track.PoseAt(h.Cycle.RunStep / (float)track.Stride, floats, out _);
            float under = GroundSurface.HeightAt(ground, g.WheelPosition.X);
            Assert.Equal(pose.HeightAboveGround, g.WheelPosition.Y - under, 3);
            checkedFrames++;
        }
        Assert.True(checkedFrames > 100, $"the ghost showed in {checkedFrames} frames");
    }

    [Fact]
    public void Switched_off_there_is_no_ghost_and_no_samples_and_switched_on_again_it_comes_back()
    {
        var best = RideOnce(seed: 6);
        using var h = GameHarness.Scene(seed: 9);
        var prefs = Preferences.Of(h.Runtime);
        prefs.Ghost = false;
        h.Frame();
        var bestRun = BestRun.Of(h.Runtime);
        bestRun.Replace(best);
        Assert.True(bestRun.WaitUntilReady(Patience));
        Assert.Same(best, bestRun.Replay); // still there to be watched
        Assert.Null(bestRun.Ghost);
        h.Play();
        h.StartClock();
        h.Frame(30);
        Assert.False(GhostOf(h).Showing);

        prefs.Ghost = true;
        h.Frame(); // the switch is read: the best run is sampled
        Assert.True(bestRun.WaitUntilReady(Patience));
        Assert.NotNull(bestRun.Ghost);
        h.Frame(2);
        Assert.True(GhostOf(h).Showing);
    }

    [Fact]
    public void A_runtime_that_draws_nothing_keeps_the_best_run_but_never_samples_its_ghost()
    {
        var best = RideOnce(seed: 6);
        using var h = GameHarness.Scene(seed: 9);
        var bestRun = BestRun.Of(h.Runtime);
        bestRun.Drawn = false;
        h.Frame();
        bestRun.Replace(best);
        Assert.True(bestRun.WaitUntilReady(Patience));
        Assert.Same(best, bestRun.Replay); // still there to be watched
        Assert.Null(bestRun.Ghost);
        // the switch is on, and a run is under way: still nothing is sampled or shown
        Assert.True(Preferences.Of(h.Runtime).Ghost);
        h.Play();
        h.StartClock();
        h.Frame(30);
        Assert.False(bestRun.Busy); // nothing asked again and again either
        Assert.Null(bestRun.Ghost);
        Assert.False(GhostOf(h).Showing);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"format\":\"pedalora-replay\"")]
    public void The_best_run_comes_from_the_data_folder_and_a_damaged_file_is_one_warning(string? damaged)
    {
        var best = RideOnce(seed: 4);
        string dir = Path.Combine(Path.GetTempPath(), "pedalora-ghost-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, ReplayShelf.FolderName));
            string file = Path.Combine(dir, ReplayShelf.FolderName, ReplayShelf.BestFileName);
            if (damaged == null) File.WriteAllBytes(file, ReplayFile.ToBytes(best));
            else File.WriteAllText(file, damaged);
            using var h = GameHarness.Scene(seed: 2);
            DataFolder.Install(h.Runtime, dir);
            h.Frame(); // the scene starts: the file is read on a worker
            var bestRun = BestRun.Of(h.Runtime);
            Assert.True(bestRun.WaitUntilReady(Patience));
            if (damaged == null)
            {
                Assert.Equal(best.ContentKey(), bestRun.Replay!.ContentKey());
                Assert.NotNull(bestRun.Ghost);
                Assert.Empty(h.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text));
            }
            else
            {
                Assert.Null(bestRun.Replay);
                Assert.Null(bestRun.Ghost);
                Assert.Single(h.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text), w => w.StartsWith("The best run's replay", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
