using System.Diagnostics;
using System.Globalization;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Benchmarks;

/// <summary>Frames of the headless game made long by storage: the autopilot rides for simulated
/// minutes with the progress written at once on the game's thread, then with the background writer
/// the game uses, alternately. Per frame it reads how long the game's thread spent on stored-settings
/// writes (<see cref="StoredSettings.TimeOnCallerThread"/>) and the frame's own time. The first ten
/// simulated seconds (start-up, the first use of every code path) are not counted.</summary>
public static class StorageFrameReport
{
    public static int Run(int minutes = 20, int rounds = 2)
    {
        Console.WriteLine($"storage and long frames: {minutes} simulated minutes per run, {rounds} rounds of both ways");
        int failed = 0;
        for (int round = 1; round <= rounds; round++)
        {
            foreach (bool background in new[] { false, true })
                failed |= Measure(minutes, background, round);
        }
        return failed;
    }

    /// <summary>The game's own way only (the background writer), one run: the quick figure.</summary>
    public static int RunGameWay(int minutes = 5)
    {
        Console.WriteLine($"storage and long frames: {minutes} simulated minutes with the game's background writer");
        return Measure(minutes, background: true, round: 1);
    }

    private static int Measure(int minutes, bool background, int round)
    {
        using var run = new GameRun(warmupSeconds: 10, beforeScene: session =>
        {
            // the session's own store writes in the background; the other way needs a store of its own
            if (!background)
                StoredSettings.Install(session.Runtime, new StoredSettings(session.DataFolder, new StoredSettingsOptions
                {
                    CheckValue = Game.Flow.Core.ProgressRules.Check,
                }));
        });
        var store = StoredSettings.Of(run.Runtime);
        int frames = minutes * 3600, storageLong = 0, longWithStorage = 0, longFrames = 0;
        double worstStorage = 0, totalStorage = 0;
        long writes0 = store.WriteCount;
        for (int f = 0; f < frames; f++)
        {
            var before = store.TimeOnCallerThread;
            long t0 = Stopwatch.GetTimestamp();
            run.Frames(1);
            double frameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double storageMs = (store.TimeOnCallerThread - before).TotalMilliseconds;
            totalStorage += storageMs;
            worstStorage = Math.Max(worstStorage, storageMs);
            if (storageMs > 1.0) storageLong++;
            if (frameMs > 1.0)
            {
                longFrames++;
                if (storageMs > 0.5 * (frameMs - 1.0) && storageMs > 0.05) longWithStorage++;
            }
        }
        store.Flush();
        long writes = store.WriteCount - writes0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"round {round}, {(background ? "background writer" : "writes at once  ")}: {writes} writes; frames over 1 ms: {longFrames}, " +
            $"of them caused by storage: {longWithStorage}; frames with over 1 ms of storage work: {storageLong}; " +
            $"storage on the game's thread: {totalStorage:0.0} ms in all, {worstStorage:0.000} ms at worst in one frame"));
        return run.Runtime.ExceptionCount == 0 ? 0 : 1;
    }
}
