using Pedalora.Engine.Core;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Rider;

namespace Pedalora.Autopilot;

/// <summary>What a player sees of the game at one moment: the game state, and for the cycle in play
/// how far the stick leans, how fast the cycle goes, whether the rider is still on, and whether its
/// distance label shows (it does once the opening sweep has ended).</summary>
public readonly record struct RideSnapshot(
    double RealTime,
    GameManager.STATE State,
    CycleController? Cycle,
    bool ClockStarted,
    bool RiderOn,
    float StickAngle,
    float Speed,
    bool LabelShown = false)
{
    /// <summary>A run is on screen and the rider sits on the cycle.</summary>
    public bool Riding => Cycle != null && State == GameManager.STATE.RUNNING && RiderOn;
}

/// <summary>Looks at the game the way the screen shows it: through the hub on the main camera to the
/// cycle in play. Reads only; it never calls the game.</summary>
public static class RideView
{
    public static RideSnapshot Observe(Runtime rt)
    {
        rt.MakeCurrent();
        var state = GameManager.Of(rt)?.mCurrentGameState ?? GameManager.STATE.MAIN_MENU;
        var hub = rt.FindWithTag("MainCamera")?.GetComponent<LevelManager>();
        var cycle = hub?.mCycleSpawnController?.getCycleController();
        if (cycle == null || !cycle.GameObject.IsAlive || cycle.mStickRigidBody == null)
            return new RideSnapshot(rt.Time.RealTime, state, null, false, false, 0f, 0f);
        return new RideSnapshot(
            rt.Time.RealTime,
            state,
            cycle,
            cycle.hasUserTouchedScreenFirstTime,
            cycle.isCharacterAttachedToStick,
            CycleController.StickAngle(cycle.mStickRigidBody),
            cycle.mWheelRigidBody.Velocity.Length(),
            cycle.isDistanceTextShown());
    }
}
