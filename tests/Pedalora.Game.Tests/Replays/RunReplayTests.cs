using System.Numerics;
using Pedalora.Autopilot;
using Pedalora.Cli;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Replays;
using Pedalora.Game.Rider;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Replays;

/// <summary>A run is a function of its seed, its presses, its step length and its cycle: recorded in a
/// session with any frame clock and any history, it rides the same, bit for bit, when replayed alone.</summary>
public class RunReplayTests
{
    /// <summary>One recorded run: its replay, the ride at chosen steps, and how many changes the physics
    /// world saw outside steps from the run's first step to the last captured one.</summary>
    private sealed record Recorded(Replay Replay, IReadOnlyDictionary<int, RideState> Rides, long ChangesOutsideSteps);

    /// <summary>After the game over the ride is compared once more, this many steps later.</summary>
    private const int StepsAfterEnd = 150;

    /// <summary>Plays a session with the balancing autopilot under a window's clock gone wrong in every
    /// way it can: a 144 Hz step, vsync jitter, frames with no step and frames with two or three, a
    /// hitch that hits the catch-up cap, a pause, and the window changing shape. A second finger on the
    /// left half tires the rider after <paramref name="rideSeconds"/> of each run so it falls. Every run
    /// after the first rides beside the first one's ghost.</summary>
    private static List<Recorded> RecordSession(int seed, double[] rideSeconds)
    {
        using var h = GameHarness.Scene(seed: seed);
        var rt = h.Runtime;
        float step = RideTuning.StepFor(144);
        rt.Time.FixedDeltaTime = step; // as a window on a 144 Hz display sets it once the scene stands
        var pilot = new AutopilotPlayer(AutopilotMode.Balance, 120, seed);
        pilot.ScreenActions.Add(MenuActions.Play());
        pilot.ScreenActions.Add(MenuActions.Restart());
        var clock = new Random(seed * 31 + 7);

        var recorded = new List<Recorded>();
        RideStateProbe? probe = null;
        CycleController? cycle = null;
        Replay? ended = null;
        h.Hub.RunRecorded += (replay, _) =>
        {
            ended = replay;
            probe!.Steps.Add(replay.Result.Steps);
            probe.Steps.Add(replay.Result.Steps + StepsAfterEnd);
        };

        // the first run is the best so far: the runs after it ride beside its ghost
        var ghost = rt.Objects.Select(o => o.GetComponent<GhostRider>()).First(g => g != null)!;
        var ghostFrames = new int[rideSeconds.Length];

        var touches = new List<Touch>();
        bool tiring = false;
        int run = 0;
        for (int frame = 0; frame < 200_000 && recorded.Count < rideSeconds.Length; frame++)
        {
            // a run begins with a new cycle: watch its steps
            if (h.Hub.HasRun && !ReferenceEquals(cycle, h.Cycle))
            {
                cycle = h.Cycle;
                probe = new RideStateProbe(cycle, cycle.RunHook);
                cycle.RunHook = probe;
                tiring = false;
            }
            if (ended != null && cycle!.RunStep > ended.Result.Steps + StepsAfterEnd)
            {
                recorded.Add(new Recorded(ended, probe!.Captured.ToDictionary(),
                    probe.ChangesOutsideSteps[ended.Result.Steps + StepsAfterEnd] - probe.ChangesOutsideStepsAtFirstStep));
                ended = null;
                run++;
                // its ghost is sampled on a worker: wait for it, so the next run has it from its start
                Assert.True(BestRun.Of(rt).WaitUntilReady(TimeSpan.FromSeconds(60)));
            }
            if (run < rideSeconds.Length && ghost.Showing) ghostFrames[run]++;

            touches.Clear();
            pilot.Produce(rt, touches);
            bool riding = cycle != null && h.State == GameManager.STATE.RUNNING && cycle.hasUserTouchedScreenFirstTime;
            if (riding && run < rideSeconds.Length && cycle!.RunStep * step > rideSeconds[run])
            {
                touches.Add(new Touch(5, tiring ? TouchPhase.Stationary : TouchPhase.Began, new Vector2(rt.Input.ScreenWidth * 0.2f, rt.Input.ScreenHeight * 0.5f)));
                tiring = true;
            }
            else if (tiring)
            {
                touches.Add(new Touch(5, TouchPhase.Ended, new Vector2(10, 10)));
                tiring = false;
            }

            // the window changes shape, and back: the split between the halves and the cameras follow
            if (frame == 900) Resize(rt, 1000, 1000);
            if (frame == 2500) Resize(rt, 2560, 1080);
            // a pause: for a while the host runs no game frame at all
            if (frame % 1700 >= 1640) continue;

            rt.Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(touches));
            rt.Frame(FrameTime(clock, step, frame));
        }
        Assert.Equal(rideSeconds.Length, recorded.Count);
        Assert.Equal(0, ghostFrames[0]); // no best before the first run
        Assert.All(ghostFrames.Skip(1), f => Assert.True(f > 100, $"the ghost showed in {f} frames"));
        Assert.Equal(0, rt.ExceptionCount);
        Assert.Empty(h.Log.Errors);
        return recorded;
    }

    /// <summary>A frame's length: mostly one step with jitter, sometimes none, two or three, and now and
    /// then a hitch the catch-up cap cuts short.</summary>
    private static float FrameTime(Random clock, float step, int frame)
    {
        if (frame % 997 == 500) return 0.25f;
        double r = clock.NextDouble();
        double steps = r < 0.12 ? 0.45 : r < 0.22 ? 2.4 : r < 0.26 ? 3.3 : 1.0 + (clock.NextDouble() - 0.5) * 0.3;
        return (float)(steps * step);
    }

    private static void Resize(Runtime rt, int width, int height)
    {
        rt.Input.ScreenWidth = width;
        rt.Input.ScreenHeight = height;
        foreach (var cam in RenderingSystem.Of(rt).Cameras) cam.Aspect = width / (float)height;
    }

    [Fact]
    public void Runs_recorded_under_an_irregular_clock_after_other_runs_replay_bit_for_bit_alone()
    {
        // the first run starts from the menu and rides past the first change of level (500 m), the
        // second starts from a restart after it
        var runs = RecordSession(seed: 3, rideSeconds: new[] { 56.0, 9.0 });
        foreach (var run in runs)
        {
            var replay = run.Replay;
            Assert.Equal(RideTuning.StepFor(144), replay.Setup.StepSeconds);
            Assert.True(replay.Result.DistanceMeters > 80, $"rode {replay.Result.DistanceMeters} m");
            Assert.True(replay.Changes.Count > 10);
            // nothing the frames did (generation, recycling, the label, the coins, the camera, the
            // window) touched the physics between the run's first step and its end
            Assert.Equal(0, run.ChangesOutsideSteps);
            int end = replay.Result.Steps;
            var sim = ReplaySimulator.Simulate(replay, new SimulationOptions
            {
                StepsAfterGameOver = StepsAfterEnd + 1,
                CaptureAtSteps = new[] { end, end + StepsAfterEnd },
            });
            Assert.Equal(replay.Result, sim.Outcome);
            Assert.True(sim.Matches(replay));
            foreach (int at in new[] { end, end + StepsAfterEnd })
            {
                var recordedRide = run.Rides[at];
                var replayedRide = sim.Rides[at];
                Assert.True(recordedRide.Bodies.Count > 10);
                Assert.True(recordedRide.SameAs(replayedRide), $"step {at}: {recordedRide.Difference(replayedRide)}");
            }
        }
        Assert.NotEqual(runs[0].Replay.Setup.Seed, runs[1].Replay.Setup.Seed);
    }

    [Fact]
    public void Simulations_on_several_threads_at_once_each_ride_the_recorded_run()
    {
        var run = RecordSession(seed: 4, rideSeconds: new[] { 6.0 })[0];
        int end = run.Replay.Result.Steps;
        var results = new SimulationResult[4];
        var threads = Enumerable.Range(0, results.Length).Select(i => new Thread(() =>
            results[i] = ReplaySimulator.Simulate(run.Replay, new SimulationOptions { CaptureAtSteps = new[] { end } }))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.All(results, r =>
        {
            Assert.True(r.Matches(run.Replay));
            Assert.True(r.Rides[end].SameAs(run.Rides[end]), r.Rides[end].Difference(run.Rides[end]));
            Assert.Equal(0, r.Exceptions);
        });
    }

    [Fact]
    public void A_press_one_step_late_rides_differently()
    {
        var run = RecordSession(seed: 4, rideSeconds: new[] { 6.0 })[0];
        var replay = run.Replay;
        var changes = replay.Changes.ToArray();
        int i = changes.Length / 2;
        // the change moves one step later, staying before the next one
        Assert.True(changes[i + 1].Step > changes[i].Step + 1);
        changes[i] = changes[i] with { Step = changes[i].Step + 1 };
        var late = new Replay { Setup = replay.Setup, Changes = changes, Result = replay.Result };
        int end = replay.Result.Steps;
        var sim = ReplaySimulator.Simulate(late, new SimulationOptions { CaptureAtSteps = new[] { end } });
        Assert.False(sim.Matches(replay) && sim.Rides.TryGetValue(end, out var ride) && ride.SameAs(run.Rides[end]));
    }
}
