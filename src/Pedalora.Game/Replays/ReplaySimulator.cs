using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Game.Scenes;

namespace Pedalora.Game.Replays;

/// <summary>What simulating a replay gave.</summary>
/// <param name="Outcome">How the run ended, or null when it had not ended by the step cap.</param>
/// <param name="Steps">Physics steps simulated.</param>
/// <param name="DistanceMeters">The distance the run reached (at its end, or at the cap), metres as the leaderboard counts them.</param>
/// <param name="Rides">The ride at each step of <see cref="SimulationOptions.CaptureAtSteps"/> that was reached.</param>
/// <param name="Exceptions">Exceptions the game's code threw while it rode (a sound run throws none).</param>
/// <param name="ErrorLines">Error lines the game logged while it rode.</param>
public sealed record SimulationResult(RunResult? Outcome, int Steps, int DistanceMeters, IReadOnlyDictionary<int, RideState> Rides,
    int Exceptions, long ErrorLines)
{
    /// <summary>True when the run ended exactly as the replay says it did: distance, coins and the step of the game over.</summary>
    public bool Matches(Replay replay) => Outcome == replay.Result;
}

public sealed record SimulationOptions
{
    /// <summary>The most physics steps to simulate (the caller's bound on the work).</summary>
    public int MaxSteps { get; init; } = 10 * 60 * 360;
    /// <summary>Steps to go on after the game over (0: stop with it, or with the last step to capture).</summary>
    public int StepsAfterGameOver { get; init; }
    /// <summary>Capture the ride when these steps are about to run (the state after that many steps).</summary>
    public IReadOnlyCollection<int> CaptureAtSteps { get; init; } = Array.Empty<int>();
    /// <summary>Called as each step is about to run, with its number and the cycle (the state after
    /// that many steps), on the simulating thread: for pose samples of a ghost, say. Read only.</summary>
    public Action<int, Rider.CycleController>? OnStep { get; init; }
}

/// <summary>Rides a replay headless, as fast as the machine allows, and tells how it ended. Each call
/// builds the game scene in a runtime of its own (current on the calling thread only while it runs),
/// with settings kept in memory, no log file, no sound and no rasterised art: it touches no disk and no
/// other game, so several may run at once on different threads. (Their physics steps take turns:
/// the physics library keeps scratch values in statics.)</summary>
public static class ReplaySimulator
{
    /// <summary>The window size the scene is laid out for; it changes nothing of the ride.</summary>
    private const int ScreenWidth = 1280, ScreenHeight = 720;

    public static SimulationResult Simulate(Replay replay, SimulationOptions? options = null, CancellationToken cancel = default)
    {
        options ??= new SimulationOptions();
        var previous = Runtime.CurrentOrNull;
        try
        {
            using var rt = new Runtime(seed: 0);
            StoredSettings.Install(rt, StoredSettings.InMemory());
            rt.Input.ScreenWidth = ScreenWidth;
            rt.Input.ScreenHeight = ScreenHeight;
            GameScene.Register(rt, new GameSceneOptions { Sound = false });
            rt.Scenes.LoadNow(GameScene.Index);
            rt.Frame(0f); // the scene's starts

            var player = ReplayPlayer.Begin(rt, replay);
            var cycle = player.Cycle ?? throw new InvalidOperationException("The game scene made no cycle.");
            RideStateProbe? probe = null;
            if (options.CaptureAtSteps.Count > 0)
            {
                probe = new RideStateProbe(cycle, cycle.RunHook);
                probe.Steps.UnionWith(options.CaptureAtSteps);
                cycle.RunHook = probe;
            }
            if (options.OnStep != null) cycle.RunHook = new StepWatch(cycle, cycle.RunHook!, options.OnStep);
            rt.Frame(0f); // the new cycle's first frame: it starts, and the clock is set to run

            // one step a frame, up to the game over (and on to the last step asked to be captured);
            // the frames are a bound too, should the clock never start
            int lastCapture = options.CaptureAtSteps.Count > 0 ? options.CaptureAtSteps.Max() : -1;
            float step = replay.Setup.StepSeconds;
            int stopAt = options.MaxSteps;
            for (long frames = 0; cycle.RunStep < stopAt && frames <= (long)options.MaxSteps + 2; frames++)
            {
                if ((frames & 1023) == 0) cancel.ThrowIfCancellationRequested();
                rt.Frame(step);
                if (player.Outcome is { } end) stopAt = Math.Min(options.MaxSteps, Math.Max(end.Steps + options.StepsAfterGameOver, lastCapture + 1));
            }
            int reached = player.Outcome?.DistanceMeters ?? player.DistanceMeters;
            return new SimulationResult(player.Outcome, cycle.RunStep, reached,
                probe?.Captured.ToDictionary() ?? new Dictionary<int, RideState>(), rt.ExceptionCount, rt.Log.ErrorLines);
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    /// <summary>Passes the presses through and tells the caller of each step.</summary>
    private sealed class StepWatch(Rider.CycleController cycle, Rider.IRunStepHook inner, Action<int, Rider.CycleController> onStep) : Rider.IRunStepHook
    {
        public bool SuppliesPresses => inner.SuppliesPresses;

        public (bool Left, bool Right) StepPresses(int step, bool left, bool right, bool running)
        {
            onStep(step, cycle);
            return inner.StepPresses(step, left, right, running);
        }
    }
}
