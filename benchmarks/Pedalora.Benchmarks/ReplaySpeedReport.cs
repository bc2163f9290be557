using System.Diagnostics;
using System.Globalization;
using Pedalora.Cli;
using Pedalora.Engine.Input;
using Pedalora.Game.Flow;
using Pedalora.Game.Replays;
using Pedalora.Hosting;

namespace Pedalora.Benchmarks;

/// <summary>How fast the replay simulator rides a long run: the autopilot plays until it has ridden
/// one for at least five minutes (or the session's time is up; its longest run is taken), then the
/// replay is simulated alone a few times, and several at once on threads of their own, as a
/// leaderboard server's verifiers would. Prints the file's size and the speeds as multiples of real
/// time.</summary>
public static class ReplaySpeedReport
{
    public static int Run(int seed = 2, int sessionSeconds = 1500)
    {
        var replay = Record(seed, sessionSeconds);
        if (replay == null)
        {
            Console.WriteLine("replay speed: no run ended in the session");
            return 1;
        }
        double seconds = replay.Result.Steps * (double)replay.Setup.StepSeconds;
        int bytes = ReplayFile.ToBytes(replay).Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: {seconds:0.0} s of riding ({replay.Result.Steps} steps, {replay.Result.DistanceMeters} m), {replay.Changes.Count} press changes, file {bytes} bytes ({bytes / (seconds / 60.0):0} bytes a minute)"));

        // warm-up, then alone
        var first = ReplaySimulator.Simulate(replay);
        if (!first.Matches(replay))
        {
            Console.WriteLine("replay speed: the replay did not match");
            return 1;
        }
        var alone = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var clock = Stopwatch.StartNew();
            ReplaySimulator.Simulate(replay);
            alone.Add(seconds / clock.Elapsed.TotalSeconds);
        }
        alone.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"alone: {alone[1]:0}x real time (median of 3; {seconds / alone[1]:0.00} s of work)"));

        // a ghost from pose samples: every body's place and angle at every step, taken ahead
        var poses = new List<float>(1 << 20);
        Engine.Physics.Rigidbody2D[]? bodies = null;
        var sampling = Stopwatch.StartNew();
        ReplaySimulator.Simulate(replay, new SimulationOptions
        {
            OnStep = (_, cycle) =>
            {
                bodies ??= cycle.GetComponentsInChildren<Engine.Physics.Rigidbody2D>(includeInactive: true);
                foreach (var b in bodies)
                {
                    var p = b.Position;
                    poses.Add(p.X);
                    poses.Add(p.Y);
                    poses.Add(b.Rotation);
                }
            },
        });
        double sampleSeconds = sampling.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ghost pose samples: {bodies?.Length ?? 0} bodies at every step, {poses.Count * 4 / 1024.0 / 1024.0:0.0} MB, taken in {sampleSeconds:0.00} s ({sampleSeconds / replay.Result.Steps * 1e6:0.0} us a step; the same ride alone {seconds / alone[1] / replay.Result.Steps * 1e6:0.0} us a step)"));

        foreach (int threads in new[] { 4, 8 })
        {
            var clock = Stopwatch.StartNew();
            var workers = new Thread[threads];
            var each = new double[threads];
            for (int t = 0; t < threads; t++)
            {
                int id = t;
                workers[t] = new Thread(() =>
                {
                    var c = Stopwatch.StartNew();
                    bool ok = ReplaySimulator.Simulate(replay).Matches(replay);
                    each[id] = ok ? seconds / c.Elapsed.TotalSeconds : double.NaN;
                });
                workers[t].Start();
            }
            foreach (var w in workers) w.Join();
            double wall = clock.Elapsed.TotalSeconds;
            if (each.Any(double.IsNaN))
            {
                Console.WriteLine($"replay speed: a simulation of {threads} at once did not match");
                return 1;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{threads} at once: each {each.Min():0}x to {each.Max():0}x real time; together {threads * seconds / wall:0}x real time ({wall:0.00} s for all)"));
        }
        return 0;
    }

    /// <summary>The autopilot (reacting at once, so it rides long) plays until a run of five minutes
    /// has ended or the time is up; the longest run's replay.</summary>
    internal static Replay? Record(int seed, int sessionSeconds)
    {
        string folder = Path.Combine(Path.GetTempPath(), "pedalora-replay-speed-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = Options.Parse(new[] { "--headless", "--autopilot", "--autopilot-delay", "0", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", folder });
            using var session = GameSession.Create(options);
            var rt = session.Runtime;
            Replay? longest = null;
            var hub = rt.FindWithTag("MainCamera")!.GetComponent<LevelManager>()!;
            hub.RunRecorded += (r, _) => { if (longest == null || r.Result.Steps > longest.Result.Steps) longest = r; };
            var touches = new List<Touch>(8);
            for (long f = 0; f < sessionSeconds * 60L; f++)
            {
                touches.Clear();
                foreach (var p in session.TouchProducers) p.Produce(rt, touches);
                rt.Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(touches));
                rt.Frame(1f / 60f);
                if (longest != null && longest.Result.Steps * longest.Setup.StepSeconds >= 300) break;
            }
            return longest;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
