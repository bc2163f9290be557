/*
 * Plays the full game scene through fingers, button clicks and autopilot touches, and judges the
 * ride by its state, stick angle and run figures. The first three tests step the harness
 * themselves, while Fly runs an autopilot for a set time and hands back the figures for the last
 * two. In each ride the clock stands still after play until a press starts it.
 */
using System.Numerics;
using Pedalora.Autopilot;
using Pedalora.Cli;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Rider;

/// <summary>The ride as a player meets it: the game scene, a press, the lean, and the stand-in players.</summary>
public class RideTests
{
    [Fact]
    public void The_game_scene_opens_on_the_menu_and_after_play_a_press_starts_it()
    {
        using var h = GameHarness.Scene();
        h.Frame(30);
        Assert.Equal(GameManager.STATE.MAIN_MENU, h.State);
        Assert.False(h.Cycle.isDistanceTextShown());
        h.Play();
        Assert.Equal(GameManager.STATE.RUNNING, h.State);
        // Play alone moves nothing: the state is already RUNNING, yet no physics step has been
        // taken before the press.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0, h.Runtime.Time.FixedStepCount);
        Assert.Single(h.Runtime.Objects, o => o.GetComponent<GameManager>() != null);
        Assert.True(h.Cycle.isDistanceTextShown());
        // on the ground: the level opening stretch at y = 0 has its collider 0.1 below the surface
        Assert.Equal(h.Cycle.mWheelCollider.Radius - 0.1f, h.Cycle.mWheelRigidBody.Position.Y, 2);

        h.StartClock();
        h.Frame(60);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(h.Cycle.mWheelRigidBody.Velocity.X > 1f);
        Assert.Equal(1, RunFigures.Current.Get("runs"));
        Assert.Equal(0, h.Runtime.ExceptionCount);
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void A_press_tips_the_cycle_forward_and_letting_go_lets_it_fall_back()
    {
        using var h = GameHarness.Scene();
        h.Play();
        h.StartClock();
        float before = h.StickAngle;
        h.Fingers.Down(1, GameHarness.RightHalf);
        h.Frame(30); // half a second
        float pressed = h.StickAngle;
        // A forward lean is a negative angle, so tipping forward makes the number smaller.
        Assert.True(pressed < before - 2f, $"{before} -> {pressed}");
        h.Fingers.Up(1);
        // The stick can go on leaning forward after the release, so the return is measured from
        // the lowest angle reached in the next 90 frames, not from the angle at the release.
        float lowest = pressed;
        for (int i = 0; i < 90; i++)
        {
            h.Frame();
            lowest = MathF.Min(lowest, h.StickAngle);
        }
        Assert.True(h.StickAngle > lowest + 2f, $"lowest {lowest}, after {h.StickAngle}");
        Assert.True(h.Cycle.isCharacterAttachedToStick);
    }

    [Fact]
    public void After_game_over_the_restart_button_rides_again_on_a_fresh_cycle()
    {
        using var h = GameHarness.Scene();
        h.Play();
        h.StartClock();
        var first = h.Cycle;
        // With no further press the rider falls by itself; 60 * 8 frames allow eight seconds for
        // it.
        Assert.True(h.FrameUntil(() => h.State == GameManager.STATE.GAME_OVER, 60 * 8));
        h.Fingers.Down(1, GameHarness.RightHalf);
        h.Frame();
        h.Fingers.Up(1);
        h.Frame();
        Assert.Same(first, h.Cycle); // a press on the ride does not restart
        h.Frame(70);
        h.Click("Restart Button");
        h.Frame();
        h.StartClock();
        Assert.Equal(GameManager.STATE.RUNNING, h.State);
        Assert.NotSame(first, h.Cycle);
        Assert.Equal(2, RunFigures.Current.Get("runs"));
    }

    /// <summary>
    /// Feeds the pilot's touches to the runtime one frame at a time at 60 frames a second, so 8
    /// seconds is 480 frames, menu included. The figures are read before the harness is disposed on
    /// return.
    /// </summary>
    private static (RunFigures Figures, AutopilotPlayer Pilot, int PressesLeftHalf) Fly(AutopilotMode mode, int seed, double seconds, bool restart = false)
    {
        using var h = GameHarness.Scene(seed: seed);
        var pilot = new AutopilotPlayer(mode, 120, seed);
        pilot.ScreenActions.Add(MenuActions.Play());
        if (restart) pilot.ScreenActions.Add(MenuActions.Restart());
        var touches = new List<Touch>();
        int left = 0;
        for (int f = 0; f < seconds * 60; f++)
        {
            // The list is reused, so it must be emptied before the pilot fills it, or old touches
            // would be sent again.
            touches.Clear();
            pilot.Produce(h.Runtime, touches);
            // Only the Began phase counts, so a finger held over many frames is one press.
            left += touches.Count(t => t.Phase == TouchPhase.Began && t.Position.X < GameHarness.ScreenWidth / 2);
            h.Runtime.Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(touches));
            h.Runtime.Frame(1f / 60f);
        }
        return (RunFigures.Current, pilot, left);
    }

    [Theory]
    [InlineData(AutopilotMode.Idle)]
    [InlineData(AutopilotMode.Hold)]
    public void Without_balancing_the_rider_is_thrown_within_six_seconds(AutopilotMode mode)
    {
        var (figures, pilot, _) = Fly(mode, seed: 1, seconds: 8);
        Assert.Equal(1, figures.Get("throws"));
        Assert.InRange(figures.Get("firstThrowSeconds"), 0.5, 6.0);
        // Both modes press exactly once, so nothing corrects the lean after that.
        Assert.Equal(1, pilot.Presses);
        // The throw comes at about 60 degrees of lean, and the largest angle recorded stays close
        // to it.
        Assert.InRange(figures.Get("maxStickAngle"), 60, 70);
    }

    [Fact]
    public void Balancing_through_touches_keeps_the_rider_on()
    {
        var (figures, pilot, left) = Fly(AutopilotMode.Balance, seed: 2, seconds: 27);
        Assert.Equal(0, figures.Get("throws"));
        // Of the 27 seconds flown, fewer than three may go to the menu and the start.
        Assert.True(figures.Get("rideSeconds") > 24);
        Assert.True(figures.Get("rideDistance") > 150);
        Assert.True(pilot.Presses > 5);
        Assert.Equal(0, left); // it presses the right half only
    }
}
