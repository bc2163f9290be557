using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Rider;

/// <summary>Touches on the two halves become the cycle's pressing flags, through real frames.</summary>
public class TouchControllerTests
{
    private static readonly Vector2 Left = GameHarness.LeftHalf, Right = GameHarness.RightHalf;

    private static (bool Left, bool Right) Flags(GameHarness h) => (h.Cycle.isPressingLeft, h.Cycle.isPressingRight);

    [Fact]
    public void A_held_left_press_is_seen_every_frame_until_it_lifts()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        h.Fingers.Down(1, Left);
        for (int i = 0; i < 5; i++)
        {
            h.Frame();
            Assert.Equal((true, false), Flags(h));
        }
        h.Fingers.Up(1);
        h.Frame();
        Assert.Equal((false, false), Flags(h));
        Assert.True(h.Count("Pressing Left ") >= 5);
    }

    [Fact]
    public void Two_fingers_on_one_half_clear_the_flag_when_either_lifts()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        h.StartClock(); // a running ride: every frame has a physics step
        h.Fingers.Down(1, Right);
        h.Fingers.Down(2, Right + new Vector2(100, 0));
        h.Frame();
        h.Fingers.Up(1);
        h.Frame();
        Assert.Equal((false, false), Flags(h));
        h.Frame(3); // the other finger is still down, but only a new begin sets the flag again
        Assert.Equal((false, false), Flags(h));
    }

    [Fact]
    public void A_finger_that_slides_across_clears_the_half_it_lifts_on()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        h.Fingers.Down(1, Left);
        h.Frame();
        h.Fingers.Move(1, Right);
        h.Frame();
        h.Fingers.Up(1);
        h.Frame();
        Assert.Equal((true, false), Flags(h));

        // a touch cancelled on the left half clears it
        h.Fingers.Down(2, Left);
        h.Frame();
        h.Fingers.Cancel(2);
        h.Frame();
        Assert.Equal((false, false), Flags(h));
    }

    [Fact]
    public void Both_halves_at_once_set_both_flags()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        h.Fingers.Down(1, Left);
        h.Fingers.Down(2, Right);
        h.Frame();
        Assert.Equal((true, true), Flags(h));
    }

    [Theory]
    [InlineData(1081, 540f, false)]   // the split point is 1081 / 2 = 540 in whole pixels: right half
    [InlineData(1081, 539.9f, true)]
    [InlineData(1280, 640f, false)]
    [InlineData(1280, 0f, true)]
    public void The_split_point_belongs_to_the_right_half(int width, float x, bool left)
    {
        using var h = GameHarness.Ride();
        h.Runtime.Input.ScreenWidth = width;
        h.Frame();
        var touch = new Touch(1, TouchPhase.Began, new Vector2(x, 10));
        var input = h.Cycle.GetComponent<Pedalora.Game.Rider.TouchController>()!;
        Assert.Equal(left, input.isTochLeftHalfOfScreen(touch));
        Assert.Equal(!left, input.isTochRightHalfOfScreen(touch));

        h.Fingers.Down(1, new Vector2(x, 10));
        h.Frame();
        Assert.Equal((left, !left), Flags(h));
    }

    [Theory]
    [InlineData(GameManager.STATE.MAIN_MENU)]
    [InlineData(GameManager.STATE.GAME_OVER)]
    public void Outside_a_run_the_cycle_gets_no_press(GameManager.STATE state)
    {
        using var h = GameHarness.Ride(state: state);
        h.Frame();
        h.Fingers.Down(1, Left);
        h.Fingers.Down(2, Right);
        for (int i = 0; i < 3; i++)
        {
            h.Frame();
            Assert.Equal((false, false), Flags(h));
        }
        Assert.Equal(0f, Time.TimeScale); // and so the clock never starts

        // a press that began before the run sets nothing; its end still clears like any other
        h.State = GameManager.STATE.RUNNING;
        h.Frame();
        Assert.Equal((false, false), Flags(h));
        h.Fingers.Down(3, Right);
        h.Frame();
        Assert.Equal((false, true), Flags(h));
        h.Fingers.Up(3);
        h.Frame();
        // the run's first press ended before the clock ran: it is held for the first physics step
        Assert.Equal((false, true), Flags(h));
        Assert.True(h.FrameUntil(() => Flags(h) == (false, false), 5));
        Assert.True(h.Runtime.Time.FixedStepCount > 0);
        h.Fingers.Down(3, Right);
        h.Frame();
        Assert.Equal((false, true), Flags(h));
        h.Fingers.Up(2);
        h.Frame();
        Assert.Equal((false, false), Flags(h));
    }

    /// <summary>Counts the physics steps that saw the cycle pressed.</summary>
    private sealed class StepProbe : Behaviour
    {
        public Pedalora.Game.Rider.CycleController? Cycle;
        public int Pressed;
        public override void FixedUpdate() { if (Cycle is { isPressingRight: true }) Pressed++; }
    }

    [Theory]
    [InlineData(1, 1)]   // a step every frame
    [InlineData(4, 1)]   // a step every fourth frame: a one-frame press may fall between two
    [InlineData(4, 3)]
    public void A_press_that_ends_before_a_physics_step_saw_it_is_held_for_one(int framesPerStep, int pressFrames)
    {
        using var h = GameHarness.Ride();
        h.Frame();
        h.StartClock();
        h.Runtime.Time.FixedDeltaTime = framesPerStep * GameHarness.FrameSeconds;
        var probe = new GameObject("Probe").AddComponent<StepProbe>();
        probe.Cycle = h.Cycle;
        for (int press = 0; press < 2 * framesPerStep; press++)
        {
            probe.Pressed = 0;
            h.Fingers.Down(1, Right);
            h.Frame(pressFrames);
            h.Fingers.Up(1);
            h.Frame(2 * framesPerStep + 1);
            Assert.Equal((false, false), Flags(h));
            Assert.True(probe.Pressed >= 1, $"press {press}: seen by {probe.Pressed} steps");
            Assert.True(probe.Pressed <= (pressFrames + framesPerStep - 1) / framesPerStep + 1, $"press {press}: held for {probe.Pressed} steps");
            h.Frame(press % framesPerStep); // the next press begins at another point of the step
        }
    }
}

/// <summary>Toggle press with touches: each begin flips the lean, whatever half and however long it is held.</summary>
public class TogglePressTouchTests
{
    [Fact]
    public void A_tap_leans_and_the_next_tap_lets_go_on_either_half()
    {
        using var h = GameHarness.Ride();
        Pedalora.Engine.Storage.Preferences.Of(h.Runtime).TogglePress = true;
        h.Frame();
        (bool, bool) Flags() => (h.Cycle.isPressingLeft, h.Cycle.isPressingRight);

        h.Fingers.Down(1, GameHarness.RightHalf);
        h.Frame();
        h.Fingers.Up(1);
        h.Frame(5);
        Assert.Equal((false, true), Flags()); // the tap is over, the lean stays

        h.Fingers.Down(2, GameHarness.LeftHalf); // a long hold on the other half lets go at its start
        h.Frame(5);
        Assert.Equal((false, false), Flags());
        h.Fingers.Up(2);
        h.Frame(3);
        Assert.Equal((false, false), Flags());

        h.Fingers.Down(3, GameHarness.LeftHalf);
        h.Frame();
        Assert.Equal((true, false), Flags());
        h.Fingers.Cancel(3);
        h.Frame(2);
        Assert.Equal((true, false), Flags());

        // outside a run the lean is let go
        h.State = GameManager.STATE.GAME_OVER;
        h.Frame();
        Assert.Equal((false, false), Flags());
    }
}
