using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Rider;

public class GameClockTests
{
    [Fact]
    public void The_clock_is_frozen_until_the_first_press_and_runs_from_the_next_frame_on()
    {
        using var h = GameHarness.Ride();
        h.Frame(30);
        var wheel = h.Cycle.mWheelRigidBody.Position;
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0, h.Runtime.Time.FixedStepCount);
        Assert.Equal(wheel, h.Cycle.mWheelRigidBody.Position);

        h.Fingers.Down(1, GameHarness.RightHalf);
        h.Frame();
        Assert.Equal(0f, Time.TimeScale);      // the press frame: the rule sees the press after its own step
        Assert.True(h.Cycle.hasUserTouchedScreenFirstTime);
        h.Frame();
        Assert.Equal(1f, Time.TimeScale);      // the next frame sets the clock running
        h.Fingers.Up(1);
        h.Frame();
        Assert.True(h.Runtime.Time.FixedStepCount > 0);

        // other settings of the time scale are overridden while the cycle exists, game over included
        h.State = GameManager.STATE.GAME_OVER;
        Time.TimeScale = 0f;
        h.Frame();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Clearing_the_first_press_flag_freezes_the_clock_again()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        h.StartClock();
        h.Frame();
        h.Cycle.setHasUserTouchedScreenForFirstTime(false);
        h.Frame();
        Assert.Equal(0f, Time.TimeScale);
    }
}
