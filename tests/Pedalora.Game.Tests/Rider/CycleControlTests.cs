using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Rider;
using Pedalora.Game.Templates.Cycles;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Rider;

/// <summary>The control law, one physics step at a time: the rider's press through a real finger, the
/// stick's tilt and the wheel's velocity as the step finds them.</summary>
public class CycleControlTests
{
    /// <summary>A ride with the clock running; the finger is down when <paramref name="pressing"/>.</summary>
    private static GameHarness Running(bool pressing, float autoBalanceAngle = 10f)
    {
        var design = CycleTemplates.Classic with { MaxRightAutoBalanceAngle = autoBalanceAngle, AutoBalanceForceFactor = 0.3f };
        var h = GameHarness.Ride(new[] { CycleTemplates.Create(design) });
        h.Frame();
        h.StartClock();
        if (pressing)
        {
            h.Fingers.Down(3, GameHarness.RightHalf);
            h.Frame();
        }
        return h;
    }

    /// <summary>Puts the stick at θ and the wheel at velocity v, runs one step, returns the torques it applied.</summary>
    private static (float Wheel, float Stick) Step(GameHarness h, float theta, Vector2 v)
    {
        h.SetTilt(theta);
        h.Cycle.mWheelRigidBody.Velocity = v;
        long before = h.Runtime.Time.FixedStepCount;
        h.Frame();
        Assert.Equal(before + 1, h.Runtime.Time.FixedStepCount);
        return (h.Cycle.LastWheelTorque, h.Cycle.LastStickTorque);
    }

    [Theory]
    // cruise below the cruising speed, and none at it
    [InlineData(false, 0f, 5f, 0f, -100f, 0f)]
    [InlineData(false, 0f, 10f, 0f, 0f, 0f)]
    [InlineData(false, 0f, 6f, 8f, 0f, 0f)]            // the speed counts both components: |(6, 8)| = 10
    // a press while rolling forward: +150 against the cruise, and the stick tips forward
    [InlineData(true, 0f, 5f, 0f, 50f, -100f)]
    [InlineData(true, 0f, 12f, 0f, 150f, -100f)]
    // a press while standing or rolling back: the wheel gets nothing from it, the stick still tips
    [InlineData(true, 0f, 0f, 0f, -100f, -100f)]
    [InlineData(true, 0f, -2f, 0f, -100f, -100f)]
    // at -30 degrees and beyond a press does nothing at all
    [InlineData(true, -30f, 5f, 0f, -100f, 0f)]
    [InlineData(true, -29.5f, 5f, 0f, 50f, -100f)]
    [InlineData(true, -45f, 5f, 0f, -100f, 0f)]
    // the automatic balance: only without a press, only for a forward lean strictly between -10 and -1
    [InlineData(false, -1f, 5f, 0f, -100f, 0f)]
    [InlineData(false, -5f, 5f, 0f, -100f, 15f)]
    [InlineData(false, -10f, 5f, 0f, -100f, 0f)]
    [InlineData(false, 5f, 5f, 0f, -100f, 0f)]
    [InlineData(true, -5f, 5f, 0f, 50f, -100f)]
    public void Press_cruise_and_balance_torques(bool pressing, float theta, float vx, float vy, float wheel, float stick)
    {
        using var h = Running(pressing);
        var (w, s) = Step(h, theta, new Vector2(vx, vy));
        Assert.Equal(wheel, w, 3);
        Assert.Equal(stick, s, 3);
    }

    [Fact]
    public void With_the_default_balance_angle_the_automatic_balance_never_acts()
    {
        using var h = Running(pressing: false, autoBalanceAngle: 1f);
        foreach (float theta in new[] { -0.5f, -1f, -1.5f, -5f })
            Assert.Equal(0f, Step(h, theta, new Vector2(5, 0)).Stick);
    }

    [Theory]
    [InlineData(GameManager.STATE.MAIN_MENU, true, 4f, 200f)]
    [InlineData(GameManager.STATE.GAME_OVER, true, -4f, -200f)]
    [InlineData(GameManager.STATE.RUNNING, false, 4f, 200f)]    // no press yet in this run
    [InlineData(GameManager.STATE.RUNNING, false, 0f, -200f)]   // the brake with vx exactly 0
    public void The_wheel_brakes_outside_a_ridden_run(GameManager.STATE state, bool touched, float vx, float wheel)
    {
        using var h = Running(pressing: false);
        h.State = state;
        // the step that follows clearing the flag still runs (the clock stops after it)
        h.Cycle.hasUserTouchedScreenFirstTime = touched;
        Assert.Equal(wheel, Step(h, 0f, new Vector2(vx, 0)).Wheel, 3);
    }

    [Fact]
    public void The_speed_ratio_is_clamped_and_drives_the_pedalling_and_the_chain()
    {
        using var h = Running(pressing: false);
        Step(h, 0f, new Vector2(5, 0));
        Assert.Equal(0.5f, h.Cycle.mPaddleAnimator.GetFloat("cycle_speed"), 2);
        Step(h, 0f, new Vector2(14, 0));
        Assert.Equal(1f, h.Cycle.mPaddleAnimator.GetFloat("cycle_speed"), 4);
        Assert.Equal(1f, h.Cycle.mChainAnimator.GetFloat("cycle_speed"), 4);

        // after game over only the chain follows, and the small wheel (no longer pedalled once the
        // rider is off) copies the large wheel's turn
        Step(h, 61f, new Vector2(14, 0));
        h.State = GameManager.STATE.GAME_OVER;
        h.Cycle.mWheelRigidBody.Velocity = new Vector2(4, 0);
        h.Runtime.Physics.Gravity = Vector2.Zero; // keep the stick (the small wheel's parent) still over the step
        h.Cycle.mStickRigidBody.AngularVelocity = 0f;
        float wheelTurn = h.Cycle.mWheelRigidBody.Transform.Angle; // as the step finds it
        h.Frame();
        Assert.Equal(1f, h.Cycle.mPaddleAnimator.GetFloat("cycle_speed"), 4);
        Assert.Equal(0.4f, h.Cycle.mChainAnimator.GetFloat("cycle_speed"), 2);
        Assert.InRange(h.Cycle.mSmallWheel.Transform.Angle - wheelTurn, -0.5f, 0.5f);
    }

    [Fact]
    public void A_torque_on_the_wheel_reaches_the_wheel()
    {
        using var h = Running(pressing: false);
        var wheel = h.Cycle.mWheelRigidBody;
        // lift the cycle clear of the ground so nothing but the torque turns the wheel
        h.Runtime.Physics.Gravity = Vector2.Zero;
        foreach (var rb in h.Cycle.GetComponentsInChildren<Pedalora.Engine.Physics.Rigidbody2D>())
            rb.Position += new Vector2(0, 5);
        wheel.AngularDamping = 0f;
        wheel.AngularVelocity = 0f;
        var (w, _) = Step(h, 0f, new Vector2(5, 0));
        Assert.Equal(-100f, w);
        float expected = w * Time.FixedDeltaTime / wheel.Inertia * Mathf.Rad2Deg;
        Assert.Equal(expected, wheel.AngularVelocity, 1);
        Assert.True(wheel.AngularVelocity < 0f); // the cruise turns it clockwise: rolling right
    }
}
