using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Game.Flow;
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
        h.Fingers.Up(2);
        h.Frame();
        Assert.Equal((false, false), Flags(h));
    }
}
