using System.Diagnostics;
using System.Globalization;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Replays;

namespace Pedalora.Benchmarks;

/// <summary>What the best run's ghost costs the headless game: the autopilot's longest run of a
/// session is the best run of two games that are alike in all else, one with the ghost on and one
/// with it off (the same seed, so the same rides); they play half a simulated minute each in turn, and
/// the time per frame of the two is compared. The stored best is set out of reach, so no new best
/// is sampled while they play. Also: how long the samples take to make and how much memory they hold.</summary>
public static class GhostCostReport
{
    private const int FramesPerRound = 1800;

    public static int Run(int rounds = 24)
    {
        var best = ReplaySpeedReport.Record(seed: 2, sessionSeconds: 1500);
        if (best == null)
        {
            Console.WriteLine("ghost cost: no run ended in the session");
            return 1;
        }
        double seconds = best.Result.Steps * (double)best.Setup.StepSeconds;
        GhostTrack.Record(best); // warm-up
        var clock = Stopwatch.StartNew();
        var track = GhostTrack.Record(best)!;
        double sampling = clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ghost samples of a {seconds:0} s run ({best.Result.DistanceMeters} m): {track.Parts.Count} pieces, {track.SampleCount} samples (every {track.Stride} steps), {track.Bytes / 1024.0 / 1024.0:0.00} MB ({track.Bytes / seconds / 1024.0:0.0} KB a second of riding), made in {sampling:0.00} s on one core"));

        byte[] file = ReplayFile.ToBytes(best);
        using var on = Game(file, ghost: true);
        using var off = Game(file, ghost: false);
        var bestOn = BestRun.Of(on.Runtime);
        if (!bestOn.WaitUntilReady(TimeSpan.FromSeconds(60)) || bestOn.Ghost == null)
        {
            Console.WriteLine("ghost cost: the ghost was not made");
            return 1;
        }
        var ghost = on.Runtime.Objects.Select(o => o.GetComponent<GhostRider>()).First(g => g != null)!;

        var onTimes = new List<double>();
        var offTimes = new List<double>();
        long shownFrames = 0, frames = 0;
        for (int r = 0; r < rounds; r++)
        {
            // alternate which goes first, so neither always meets a warmer cache
            foreach (bool ghostOn in r % 2 == 0 ? new[] { true, false } : new[] { false, true })
            {
                var run = ghostOn ? on : off;
                var c = Stopwatch.StartNew();
                for (int f = 0; f < FramesPerRound; f++)
                {
                    run.Frames(1);
                    if (ghostOn)
                    {
                        frames++;
                        if (ghost.Showing) shownFrames++;
                    }
                }
                (ghostOn ? onTimes : offTimes).Add(c.Elapsed.TotalSeconds / FramesPerRound * 1e6);
            }
        }
        onTimes.Sort();
        offTimes.Sort();
        double mOn = onTimes[onTimes.Count / 2], mOff = offTimes[offTimes.Count / 2];
        double ratio = mOn / mOff;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless frame with the ghost: {mOn:0.0} us, without: {mOff:0.0} us (medians of {rounds} rounds of {FramesPerRound / 60} simulated seconds each): {(ratio - 1) * 100:+0.0;-0.0} % ; the ghost showed in {100.0 * shownFrames / Math.Max(1, frames):0} % of the frames"));
        return 0;
    }

    /// <summary>A headless game with the autopilot whose data folder keeps <paramref name="bestReplay"/>
    /// as its best run and whose stored best no run reaches.</summary>
    private static GameRun Game(byte[] bestReplay, bool ghost) => new(seed: 3, warmupSeconds: 30, beforeScene: session =>
    {
        string folder = Path.Combine(session.DataFolder, ReplayShelf.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, ReplayShelf.BestFileName), bestReplay);
        StoredSettings.Of(session.Runtime).SetFloat(StoredKeys.Highscore, 999f);
        Preferences.Of(session.Runtime).Ghost = ghost;
        // sampled and drawn as in a window, though no window is open
        BestRun.Of(session.Runtime).Drawn = true;
    });
}
