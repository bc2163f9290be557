using System.Collections.Concurrent;
using System.Diagnostics;
using Pedalora.Game.Replays;

namespace Pedalora.Server.Tests.Infrastructure;

/// <summary>Real replays made through the game's own API: a run's setup and presses are chosen, the
/// run is ridden headless to see how it ends, and that ending is written as its result, exactly as
/// the game records a run. A run is a pure function of these, so each is made once per test process.</summary>
public static class RealReplays
{
    private static readonly ConcurrentDictionary<(ulong, int, string), Replay> Made = new();

    /// <summary>A run of <paramref name="seed"/> that holds the right half from step 0 and toggles it
    /// at each of <paramref name="toggles"/>; holding throws the rider within seconds.</summary>
    public static Replay Ride(ulong seed, params int[] toggles) => RideAt(100, seed, toggles);

    /// <summary>The same at a game speed below full, as the speed assist plays.</summary>
    public static Replay RideAt(int gameSpeed, ulong seed, params int[] toggles) => Made.GetOrAdd((seed, gameSpeed, string.Join(',', toggles)), _ =>
    {
        var changes = new List<PressChange> { new(0, false, true) };
        bool right = true;
        foreach (int step in toggles)
        {
            right = !right;
            changes.Add(new PressChange(step, false, right));
        }
        var draft = new Replay
        {
            Setup = new RunSetup(seed, 0, 0, 1f / 60f, gameSpeed),
            Changes = changes,
            Result = new RunResult(0, 0, 1),
        };
        var ridden = ReplaySimulator.Simulate(draft, new SimulationOptions { MaxSteps = 60 * 60 });
        var outcome = ridden.Outcome ?? throw new InvalidOperationException($"the run of seed {seed} did not end within a minute");
        return new Replay { Setup = draft.Setup, Changes = changes, Result = outcome, RecordedAt = new DateTime(2026, 12, 24, 12, 0, 0) };
    });

    public static byte[] Bytes(Replay replay) => ReplayFile.ToBytes(replay);

    private static readonly Lazy<byte[][]> Autopilot = new(RecordWithAutopilot);

    /// <summary>Runs the game records when its autopilot plays: the game itself, headless, for
    /// 400 simulated seconds of seed 4, made once per test process. The autopilot keeps the rider up for
    /// a minute or more, so these are runs with distance, coins and hundreds of presses.</summary>
    public static byte[][] Recorded => Autopilot.Value;

    private static byte[][] RecordWithAutopilot()
    {
        string dir = Directory.CreateTempSubdirectory("pedalora-autopilot-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string arg in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "Pedalora.dll"), "--headless", "--autopilot", "balance",
                "--seconds", "400", "--seed", "4", "--data-dir", dir,
            })
            {
                start.ArgumentList.Add(arg);
            }
            using var game = Process.Start(start)!;
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            if (!game.WaitForExit(120_000))
            {
                game.Kill(entireProcessTree: true);
                throw new TimeoutException("the game's autopilot did not finish in two minutes");
            }
            if (game.ExitCode != 0) throw new InvalidOperationException($"the game exited with {game.ExitCode}: {errors.Result}{output.Result}");
            return Directory.GetFiles(Path.Combine(dir, "replays"), "run-*.replay").Order(StringComparer.Ordinal)
                .Select(File.ReadAllBytes).ToArray();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
