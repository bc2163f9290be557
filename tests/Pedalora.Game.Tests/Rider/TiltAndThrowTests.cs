/*
 * Places the stick at a chosen angle, runs a frame and checks what the tilt watch decided: rider
 * state, hand clip, sad head, tutorial prompt or throw. Up to 10 degrees either way the rider
 * cycles, beyond that he falls while still attached, and from 60 he is thrown and grounded.
 * Falling can be undone by a smaller angle, but a throw cannot. Running prepares the ride with its
 * clock started, and StepAt sets the angle for a single frame; the velocity test and the game-over
 * test add their own set-up around these steps.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Rider;
using Pedalora.Game.Tests.Support;
using STATE = Pedalora.Game.Rider.CharacterStateController.STATE;

namespace Pedalora.Game.Tests.Rider;

/// <summary>The tilt watch: the row of the tilt table each step, and the throw at the detach angle.</summary>
public class TiltAndThrowTests
{
    /// <summary>
    /// The tutorial object starts hidden, so finding it active later means the tilt watch showed
    /// it. The caller owns the returned harness and must dispose it.
    /// </summary>
    private static GameHarness Running(out GameObject tutorial)
    {
        var h = GameHarness.Ride();
        tutorial = new GameObject("Tutorial");
        tutorial.SetActive(false);
        h.Hub.mTutorialCanvas = tutorial;
        h.Frame();
        h.StartClock();
        return h;
    }

    private static void StepAt(GameHarness h, float theta)
    {
        Assert.True(h.SetTilt(theta));
        // Spin left over from an earlier step would turn the stick away from theta, which matters
        // for rows that sit right on a limit.
        h.Cycle.mStickRigidBody.AngularVelocity = 0f;
        h.Frame();
    }

    /// <summary>
    /// The rows bracket both limits: 10 still counts as cycling while 10.5 falls, and 59.5 is still
    /// short of the throw. A positive angle picks the left clip and a negative one the right.
    /// </summary>
    [Theory]
    [InlineData(10f, STATE.CYCLING, "Blank", false, "Show blank anim")]
    [InlineData(-10f, STATE.CYCLING, "Blank", false, "Show blank anim")]
    [InlineData(10.5f, STATE.FALLING, "Falling_left", true, "Show falling left anim")]
    [InlineData(-10.5f, STATE.FALLING, "Falling_right", true, "Show falling right anim")]
    [InlineData(59.5f, STATE.FALLING, "Falling_left", true, "Show falling left anim")]
    [InlineData(-59.5f, STATE.FALLING, "Falling_right", true, "Show falling right anim")]
    public void Each_step_carries_out_the_row_of_the_tilt_table(float theta, STATE state, string handClip, bool sad, string line)
    {
        using var h = Running(out _);
        h.Log.Clear();
        StepAt(h, theta);
        var cycle = h.Cycle;
        Assert.Equal(state, h.Rider.mCharacterCurrentState);
        Assert.Equal(handClip, cycle.animatorOverrideController!["Hand_anim01"]!.Name);
        Assert.Equal(sad, cycle.mHeadAnimator.GetBool("head_anim_sad"));
        // The log was cleared just before the step, so a count of 1 also shows that the row was
        // carried out once in this frame.
        Assert.Equal(1, h.Count(line));
        // the classic cycle holds the handle while riding; falling shows the loose arms
        bool fixedHands = state == STATE.CYCLING;
        Assert.Equal(fixedHands, cycle.mLeftHandStatic.ActiveSelf);
        Assert.Equal(fixedHands, cycle.mRightHandStatic.ActiveSelf);
        Assert.Equal(!fixedHands, cycle.mLeftHandDynamic.ActiveSelf);
        Assert.True(cycle.isCharacterAttachedToStick);
    }

    [Fact]
    public void A_rider_who_recovers_rides_on_with_the_blank_clip()
    {
        using var h = Running(out _);
        StepAt(h, 20f);
        StepAt(h, 2f);
        Assert.Equal(STATE.CYCLING, h.Rider.mCharacterCurrentState);
        Assert.Equal("Blank", h.Cycle.animatorOverrideController!["Hand_anim01"]!.Name);
        Assert.False(h.Cycle.mHeadAnimator.GetBool("head_anim_sad"));
    }

    /// <summary>
    /// The comparison is strict: exactly 5 keeps the prompt hidden.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(5.5f, true)]
    public void The_tutorial_prompt_shows_only_above_five_degrees(float theta, bool shown)
    {
        using var h = Running(out var tutorial);
        StepAt(h, theta);
        Assert.Equal(shown, tutorial.ActiveSelf);
    }

    /// <summary>
    /// The detach limit includes 60 itself, applies on both sides, and holds for angles that jump
    /// past it.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(-60f)]
    [InlineData(75f)]
    public void At_the_detach_angle_the_rider_is_thrown_off_for_good(float theta)
    {
        using var h = Running(out var tutorial);
        // Shown by hand first, so that the hidden state checked after the throw is a real change.
        tutorial.SetActive(true);
        h.Log.Clear();
        StepAt(h, theta);
        var cycle = h.Cycle;
        Assert.False(cycle.isCharacterAttachedToStick);
        Assert.False(cycle.characterAttached);
        Assert.Equal(STATE.GROUNDED, h.Rider.mCharacterCurrentState);
        Assert.Equal("Blank", cycle.animatorOverrideController!["Hand_anim01"]!.Name);
        Assert.Equal("Blank", cycle.animatorOverrideController[cycle.paddleClipName]!.Name);
        Assert.True(cycle.mHeadAnimator.GetBool("head_anim_sad"));
        Assert.False(tutorial.ActiveSelf);
        Assert.Equal(1, h.Log.CountStartingWith("Detatch character  Character velocity "));
        Assert.Equal(1, RunFigures.Current.Get("throws"));

        // from now on the cycle only brakes and reports; the tilt no longer matters
        h.Fingers.Down(4, GameHarness.RightHalf);
        h.Frame();
        h.Cycle.mWheelRigidBody.Velocity = new Vector2(3f, 0f);
        StepAt(h, 0f);
        Assert.False(cycle.isCharacterAttachedToStick);
        Assert.Equal(STATE.GROUNDED, h.Rider.mCharacterCurrentState);
        Assert.Equal(0f, cycle.LastStickTorque);
        Assert.Equal(200f, cycle.LastWheelTorque);
        Assert.Equal(1, h.Log.CountStartingWith("Detatch character"));
    }

    [Fact]
    public void The_thrown_body_leaves_with_three_times_its_velocity_and_a_stronger_spin()
    {
        using var h = GameHarness.Ride(new[] { MiniCycle.Create() });
        h.Frame();
        h.StartClock();
        h.Runtime.Physics.Gravity = Vector2.Zero;
        var body = h.Cycle.mCharacterStateController.mCharacterBodyRigidBody;
        // Giving all bodies the same velocity and no spin keeps the joints from pulling on the
        // rider before the throw, so his final velocity is the throw's alone.
        foreach (var rb in h.Cycle.GetComponentsInChildren<Pedalora.Engine.Physics.Rigidbody2D>())
        {
            rb.Position += new Vector2(0, 3); // in the air: nothing but the throw acts
            rb.Velocity = new Vector2(4f, 1.5f);
            rb.AngularVelocity = 0f;
        }
        body.AngularVelocity = -30f;
        float spinBefore = body.AngularVelocity;
        h.SetTilt(61f);
        h.Cycle.mStickRigidBody.AngularVelocity = 0f;
        h.Frame();
        // Three times the starting velocity of 4 and 1.5 gives 12 and 4.5.
        Assert.Equal(12f, body.Velocity.X, 2);
        Assert.Equal(4.5f, body.Velocity.Y, 2);
        // -500 N·m for one step, in the sense it already turned
        float expected = spinBefore - 500f * Time.FixedDeltaTime / body.Inertia * Mathf.Rad2Deg;
        // The expected value is negative, so the factor 1.01 gives the lower bound: for -100 the
        // range runs from -101 to -99.
        Assert.InRange(body.AngularVelocity, expected * 1.01f, expected * 0.99f); // less a little angular damping
    }

    [Fact]
    public void Game_over_before_any_throw_still_leaves_the_tilt_watch_choosing_the_rider_state()
    {
        using var h = Running(out _);
        h.State = GameManager.STATE.GAME_OVER;
        h.Hub.onGameOver();
        // Game over grounds the rider without detaching him. The tilt watch only stops choosing
        // states after a throw, so the next step at 3 degrees puts him back to cycling.
        Assert.Equal(STATE.GROUNDED, h.Rider.mCharacterCurrentState);
        StepAt(h, 3f);
        Assert.Equal(STATE.CYCLING, h.Rider.mCharacterCurrentState);
        Assert.True(h.Cycle.isCharacterAttachedToStick);
    }
}
