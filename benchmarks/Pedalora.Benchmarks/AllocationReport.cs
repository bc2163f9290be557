using System.Diagnostics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Tests.Core;

namespace Pedalora.Benchmarks;

/// <summary>A quick check without BenchmarkDotNet: bytes allocated per frame in steady state, split into
/// the physics solver's own (inside the Aether step) and everything else (the engine).</summary>
public static class AllocationReport
{
    public static int Run(int warmupFrames = 3000, int frames = 3000)
    {
        using var scene = new FrameScene(warmupFrames);
        var physics = scene.Runtime.Physics;
        int Frames = frames;
        long solverBefore = physics.SolverAllocatedBytes;
        var allocations = ThreadAllocations.Start();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) scene.Frame();
        sw.Stop();
        long total = allocations.Bytes;
        long solver = physics.SolverAllocatedBytes - solverBefore;
        Console.WriteLine($"frames: {Frames}, bodies: {physics.BodyCount}, colliders: {physics.ColliderCount}, behaviours: {scene.Runtime.BehaviourCount}");
        Console.WriteLine($"time per frame: {sw.Elapsed.TotalMilliseconds * 1000.0 / Frames:0.0} us");
        Console.WriteLine($"allocated per frame: {(double)total / Frames:0.0} B (solver {(double)solver / Frames:0.0} B, engine {(double)(total - solver) / Frames:0.0} B)");
        Console.WriteLine($"exceptions: {scene.Runtime.ExceptionCount}");
        return 0;
    }
}
