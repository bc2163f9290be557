/*
 * Drives a whole run from play to game over, so that assist tests have a finished run to inspect.
 * Each frame collects the autopilot's touches, adds the tiring finger once the ride is long
 * enough, and hands them to the runtime before stepping it.
 */
using Pedalora.Autopilot;
using Pedalora.Cli;
using Pedalora.Engine.Input;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Rider;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Assist;

/// <summary>Whole runs for the assist tests.</summary>
internal static class AssistRides
{
    /// <summary>The balancing autopilot rides <paramref name="rideSeconds"/> of game time, then a finger
    /// held on the left half tires the rider until he falls.</summary>
    public static void RideThenFall(GameHarness h, bool playFromMenu, float rideSeconds = 4f)
    {
        var rt = h.Runtime;
        var pilot = new AutopilotPlayer(AutopilotMode.Balance, 120, 5);
        if (playFromMenu) pilot.ScreenActions.Add(MenuActions.Play());
        var touches = new List<Touch>();
        bool tiring = false;
        // The bound of 3600 frames ends a ride that does not fall, and the assert after the loop
        // then fails.
        for (int frame = 0; frame < 60 * 60 && h.State != GameManager.STATE.GAME_OVER; frame++)
        {
            touches.Clear();
            pilot.Produce(rt, touches);
            // Steps count game time: at 70 % speed, four seconds of riding take about 5.7 real
            // ones.
            if (h.Hub.HasRun && h.Cycle.RunStep * RideTuning.FixedStep > rideSeconds)
            {
                touches.Add(new Touch(5, tiring ? TouchPhase.Stationary : TouchPhase.Began, GameHarness.LeftHalf));
                tiring = true;
            }
            rt.MakeCurrent();
            rt.Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(touches));
            rt.Frame(GameHarness.FrameSeconds);
        }
        Assert.Equal(GameManager.STATE.GAME_OVER, h.State);
        if (tiring)
        {
            // Lifts the finger for one frame, so a second ride on the same harness does not start
            // with it held.
            rt.Input.SetTouches(new[] { new Touch(5, TouchPhase.Ended, GameHarness.LeftHalf) });
            rt.Frame(GameHarness.FrameSeconds);
        }
    }
}
