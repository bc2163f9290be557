/*
 * Times a whole engine frame and, separately, ray casts on a scene of the same make. Each class
 * builds its own FrameScene in global setup, outside the timing, and disposes it in cleanup. Frame
 * calls advance one scene, so its state carries over between calls, while the queries never step
 * theirs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;

namespace Pedalora.Benchmarks;

/// <summary>One whole frame (one physics step) of the busy scene.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private FrameScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new FrameScene();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Description = "frame: 1000 behaviours, 200 bodies")]
    public void Frame() => _scene.Frame();
}

/// <summary>Ray casts against the same scene, nearest hit and all hits into a buffer.</summary>
[MemoryDiagnoser]
public class QueryBenchmarks
{
    private FrameScene _scene = null!;
    private readonly RaycastHit2D[] _buffer = new RaycastHit2D[32];

    [GlobalSetup]
    public void Setup() => _scene = new FrameScene();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public float RaycastDown()
    {
        // The static Physics2D call is given no runtime, so the scene's own is made current first.
        _scene.Runtime.MakeCurrent();
        return Physics2D.Raycast(new Vector2(3f, 20f), -Vector2.UnitY).Distance;
    }

    [Benchmark]
    public int RaycastAllAcross()
    {
        _scene.Runtime.MakeCurrent();
        return Physics2D.RaycastAll(new Vector2(-19f, 1f), Vector2.UnitX, _buffer, float.PositiveInfinity, Layers.All);
    }
}
