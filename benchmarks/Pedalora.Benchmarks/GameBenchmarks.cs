using System.Globalization;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Pedalora.Cli;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Tests.Core;
using Pedalora.Hosting;

namespace Pedalora.Benchmarks;

/// <summary>The whole headless game as the program runs it: the game scene, the autopilot on the ride
/// and the screens, frames of 1/60 s, on a data folder of its own (removed afterwards).</summary>
public sealed class GameRun : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    private readonly List<Touch> _touches = new(8);
    private readonly string _folder;

    public GameSession Session { get; }
    public Runtime Runtime => Session.Runtime;

    /// <param name="beforeScene">Runs once the session stands and before its scene is built (a
    /// benchmark may swap a facility there).</param>
    public GameRun(int seed = 3, int warmupSeconds = 60, Action<GameSession>? beforeScene = null)
    {
        _folder = Path.Combine(Path.GetTempPath(), "pedalora-bench-" + Guid.NewGuid().ToString("N"));
        Session = GameSession.Create(Options.Parse(new[] { "--headless", "--autopilot", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", _folder }), loadScene: false);
        beforeScene?.Invoke(Session);
        Session.EnsureSceneLoaded();
        Frames(warmupSeconds * 60);
    }

    /// <summary>The headless host's loop: the stand-in hands' touches, then one frame.</summary>
    public void Frames(int n)
    {
        var rt = Session.Runtime;
        for (int f = 0; f < n; f++)
        {
            _touches.Clear();
            foreach (var p in Session.TouchProducers) p.Produce(rt, _touches);
            rt.Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_touches));
            rt.Frame(FrameSeconds);
        }
    }

    public void Dispose()
    {
        Session.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A simulated minute of autopilot play (3,600 frames). The mean gives the speed (60 s of
/// game divided by it); the memory columns give the bytes allocated and the collections per simulated
/// minute (BenchmarkDotNet shows collections per 1,000 operations).</summary>
[MemoryDiagnoser]
public class GameBenchmarks
{
    private GameRun _run = null!;

    [GlobalSetup]
    public void Setup() => _run = new GameRun();

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark(Description = "headless game: one simulated minute with the autopilot")]
    public void SimulatedMinute() => _run.Frames(3600);
}

/// <summary>The quick figures without BenchmarkDotNet: the game's speed, allocation and collections
/// per simulated minute, and the share of the frame spent inside the Aether solver.</summary>
public static class GameSpeedReport
{
    public static int Run(int minutes = 10)
    {
        using var run = new GameRun(warmupSeconds: 120);
        var rt = run.Runtime;
        var allocations = ThreadAllocations.Start(); // its collection is before the counts
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long solver = rt.Physics.SolverTicks, solverBytes = rt.Physics.SolverAllocatedBytes;
        var sw = Stopwatch.StartNew();
        run.Frames(minutes * 3600);
        sw.Stop();
        double wall = sw.Elapsed.TotalSeconds;
        long bytes = allocations.Bytes;
        long inSolver = rt.Physics.SolverAllocatedBytes - solverBytes;
        double solverSeconds = (rt.Physics.SolverTicks - solver) / (double)Stopwatch.Frequency;
        Console.WriteLine($"simulated {minutes * 60} s in {wall:0.00} s: {minutes * 60 / wall:0} simulated seconds per wall second ({wall * 1e6 / (minutes * 3600):0} us per frame)");
        Console.WriteLine($"allocated per frame: {(double)bytes / (minutes * 3600):0} B (inside the Aether solver {(double)inSolver / (minutes * 3600):0} B)");
        Console.WriteLine($"collections per simulated minute: gen0 {(GC.CollectionCount(0) - g0) / (double)minutes:0.00}, gen1 {(GC.CollectionCount(1) - g1) / (double)minutes:0.00}, gen2 {(GC.CollectionCount(2) - g2) / (double)minutes:0.00}");
        Console.WriteLine($"time inside the Aether step: {solverSeconds / wall * 100:0}% of the frame (whole frame = {wall / solverSeconds:0.0} x the solver)");
        Console.WriteLine($"exceptions: {rt.ExceptionCount}, error lines: {rt.Log.ErrorLines}");
        return rt.ExceptionCount == 0 ? 0 : 1;
    }
}
