using Pedalora.Engine.Core;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Rider;

namespace Pedalora.Game.Replays;

/// <summary>Plays a replay in a runtime that holds the game scene (built and started): the run is laid
/// out from the replay's setup as any run is, and the replay's presses drive the cycle step by step.
/// The host keeps calling frames (headless as fast as it likes, or a window at 1x, 2x or 4x by giving
/// each frame that much time): however the steps fall into frames, the ride is the recorded one.
/// Play it in a runtime of its own with settings in memory, and watching changes nothing the player
/// keeps.</summary>
public sealed class ReplayPlayer
{
    private readonly LevelManager _hub;

    private ReplayPlayer(Runtime runtime, Replay replay, LevelManager hub, ReplayPresses presses)
    {
        Runtime = runtime;
        Replay = replay;
        _hub = hub;
        Presses = presses;
    }

    public Runtime Runtime { get; }
    public Replay Replay { get; }
    public ReplayPresses Presses { get; }

    /// <summary>Starts the replay's run. The clock runs from the frame after next (the new cycle's
    /// first frame lays it out, as in the game).</summary>
    public static ReplayPlayer Begin(Runtime runtime, Replay replay)
    {
        runtime.MakeCurrent();
        var hub = runtime.FindWithTag("MainCamera")?.GetComponent<LevelManager>()
                  ?? throw new InvalidOperationException("The runtime has no game scene (no run hub on the main camera).");
        var presses = new ReplayPresses(replay.Changes);
        foreach (var o in runtime.Objects) o.GetComponent<ButtonController>()?.hideMainMenu();
        if (GameManager.Of(runtime) is { } gm) gm.mCurrentGameState = GameManager.STATE.RUNNING;
        hub.beginReplay(replay.Setup, presses);
        return new ReplayPlayer(runtime, replay, hub, presses);
    }

    /// <summary>The cycle of the replayed run.</summary>
    public CycleController? Cycle => _hub.mCycleSpawnController?.getCycleController();

    /// <summary>Physics steps run so far.</summary>
    public int Step => Cycle?.RunStep ?? 0;

    /// <summary>The presses the last step acted on (for press indicators).</summary>
    public (bool Left, bool Right) CurrentPresses => Cycle?.StepPresses ?? default;

    /// <summary>How the replayed run ended, once it has.</summary>
    public RunResult? Outcome => _hub.RunOutcome;

    /// <summary>The replayed run has ended.</summary>
    public bool Ended => _hub.RunOutcome != null;

    /// <summary>The distance the run has reached, metres as the leaderboard counts them.</summary>
    public int DistanceMeters => (int)(_hub.TotalDistanceCovered * 1000f);
}
