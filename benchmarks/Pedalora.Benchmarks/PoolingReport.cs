using System.Diagnostics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Tests.Core;

namespace Pedalora.Benchmarks;

/// <summary>What pooling the ride's clones saves: the headless game with the autopilot (seed 3, after
/// two simulated minutes of warm-up) with every clone new and with pooled templates taking back their
/// recycled clones, in alternating rounds of five simulated minutes. For each: bytes allocated per
/// frame on the game's thread, split into the physics library's steps, the library's shapes and
/// fixtures for colliders that joined the world, and the rest (the game and the engine); collections
/// and time per frame; and how many clones were made and taken back.</summary>
public static class PoolingReport
{
    public static int Run(int rounds = 2, int minutes = 5)
    {
        int failed = 0;
        for (int round = 1; round <= rounds; round++)
            foreach (bool pooling in round % 2 == 1 ? new[] { false, true } : new[] { true, false })
                failed |= Measure(round, pooling, minutes);
        return failed;
    }

    private static int Measure(int round, bool pooling, int minutes)
    {
        using var run = new GameRun(warmupSeconds: 120, beforeScene: s => TemplatePool.Of(s.Runtime).Enabled = pooling);
        var rt = run.Runtime;
        var pool = TemplatePool.Of(rt);
        var physics = rt.Physics;
        long made = pool.Made, reused = pool.Reused;
        long solver = physics.SolverAllocatedBytes, shapes = physics.ShapeAllocatedBytes;
        // from an emptied allocation block, so a collection another thread sets off cannot count its rest
        var allocations = ThreadAllocations.Start();
        int g0 = GC.CollectionCount(0);
        var clock = Stopwatch.StartNew();
        int frames = minutes * 3600;
        run.Frames(frames);
        clock.Stop();
        double total = allocations.Bytes / (double)frames;
        double inSteps = (physics.SolverAllocatedBytes - solver) / (double)frames;
        double inShapes = (physics.ShapeAllocatedBytes - shapes) / (double)frames;
        Console.WriteLine($"round {round}, {(pooling ? "pooled clones" : "every clone new")}: {total:0} B per frame (the physics library's steps {inSteps:0} B, its shapes for new colliders {inShapes:0} B, the rest {total - inSteps - inShapes:0} B); " +
            $"gen0 {(GC.CollectionCount(0) - g0) / (double)minutes:0.00} per simulated minute; {clock.Elapsed.TotalMilliseconds * 1000.0 / frames:0.0} us per frame; " +
            $"clones made {pool.Made - made}, taken back {pool.Reused - reused}");
        return rt.ExceptionCount == 0 ? 0 : 1;
    }
}
