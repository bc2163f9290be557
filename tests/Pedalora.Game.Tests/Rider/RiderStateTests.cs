/*
 * Drives the rider through cycling, falling and grounded, and checks what each state leaves on the
 * joints, colliders, rigid bodies and swapped objects. The tests build a ride and run one frame
 * first, because they start from the cycling state which that frame leaves behind. They then call
 * the state setters directly on the rider and read the outcome from its public lists. The last
 * test goes beyond flags: it lets physics run and measures the rider's position against the stick.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Game.Rider;
using Pedalora.Game.Tests.Support;
using STATE = Pedalora.Game.Rider.CharacterStateController.STATE;

namespace Pedalora.Game.Tests.Rider;

/// <summary>The ragdoll's three set-ups on the game's own cycles.</summary>
public class RiderStateTests
{
    /// <summary>
    /// One row per state, with the flags in the same order as the theory's parameters. A flag
    /// stands for a whole list, so a list whose members differ within one state cannot be described
    /// here.
    /// </summary>
    public static TheoryData<STATE, bool, bool, bool, bool, bool, bool, bool> Rows => new()
    {
        // state,        fixed, leg hinges, hand hinges, leg colliders, hand colliders, legs kinematic, hands kinematic
        { STATE.CYCLING,  true,  false,      true,        false,         true,           true,           false },
        { STATE.FALLING,  true,  false,      false,       true,          true,           true,           true },
        { STATE.GROUNDED, false, true,       true,        true,          true,           false,          false },
    };

    /// <summary>
    /// Any value other than CYCLING and FALLING ends in the grounded setter, so a new state would
    /// need its own branch before it gets a row.
    /// </summary>
    private static void Enter(CharacterStateController r, STATE s)
    {
        if (s == STATE.CYCLING) r.setCharacterStateCycling();
        else if (s == STATE.FALLING) r.setCharacterStateFalling();
        else r.setCharacterStateGrounded();
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_state_switches_the_joints_colliders_and_bodies(STATE state, bool fixedJoints, bool legHinges, bool handHinges,
        bool legColliders, bool handColliders, bool legsKinematic, bool handsKinematic)
    {
        using var h = GameHarness.Ride();
        h.Frame();
        var r = h.Rider;
        if (state == STATE.CYCLING) r.setCharacterStateFalling(); // so that riding is a real switch
        Enter(r, state);
        Assert.Equal(state, r.mCharacterCurrentState);
        Assert.All(r.mCycleCharacterFixedJoints, j => Assert.Equal(fixedJoints, j.Enabled));
        Assert.All(r.mCycleCharacterHindgeJointsLeg, j => Assert.Equal(legHinges, j.Enabled));
        Assert.All(r.mCycleCharacterHindgeJointsHand, j => Assert.Equal(handHinges, j.Enabled));
        Assert.All(r.mBoxCollidersLegs, c => Assert.Equal(legColliders, c.Enabled));
        Assert.All(r.mBoxCollidersHands, c => Assert.Equal(handColliders, c.Enabled));
        Assert.All(r.mCharacterRigidbodyLegs, b => Assert.Equal(legsKinematic, b.IsKinematic));
        Assert.All(r.mCharacterRigidbodyHands, b => Assert.Equal(handsKinematic, b.IsKinematic));
        Assert.False(r.mCharacterBodyRigidBody.IsKinematic);
        // Assert.All passes on an empty list, so these counts prove that the hinge checks above
        // looked at real joints.
        Assert.Equal(4, r.mCycleCharacterHindgeJointsLeg.Count);
        Assert.Equal(4, r.mCycleCharacterHindgeJointsHand.Count);
    }

    [Fact]
    public void The_first_state_is_logged_once_and_repeating_a_state_changes_nothing()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        Assert.Equal(STATE.CYCLING, h.Rider.mCharacterCurrentState);
        Assert.Equal(1, h.Count("Change character state"));
        // The rider is already cycling, so this call must return without logging; the count
        // staying at 1 shows it.
        h.Rider.setCharacterStateCycling();
        Assert.Equal(1, h.Count("Change character state"));
    }

    [Fact]
    public void After_a_fall_the_riding_and_falling_objects_stay_swapped()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        var r = h.Rider;
        Assert.All(r.mCycleGameObjectsEnabled, o => Assert.True(o.ActiveSelf));
        Assert.All(r.mCycleGameObjectsDisabled, o => Assert.False(o.ActiveSelf));
        r.setCharacterStateFalling();
        r.setCharacterStateCycling();
        // Going back to cycling does not undo the swap made by falling: the list named enabled
        // stays inactive and the list named disabled stays active.
        Assert.All(r.mCycleGameObjectsEnabled, o => Assert.False(o.ActiveSelf));
        Assert.All(r.mCycleGameObjectsDisabled, o => Assert.True(o.ActiveSelf));
        Assert.NotEmpty(r.mCycleGameObjectsEnabled);
        Assert.NotEmpty(r.mCycleGameObjectsDisabled);
    }

    [Fact]
    public void Riding_holds_the_rider_on_the_stick_and_grounded_lets_go()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        h.StartClock();
        var stick = h.Cycle.mStickRigidBody;
        var body = h.Rider.mCharacterBodyRigidBody;
        // where the body sits in the stick's own frame
        Vector2 Offset()
        {
            var p = stick.Transform.InverseTransformPoint(new Vector3(body.Position, 0));
            return new Vector2(p.X, p.Y);
        }
        var seated = Offset();
        h.Frame(20);
        Assert.True(Vector2.Distance(seated, Offset()) < 0.05f, $"seated {seated} now {Offset()}"); // welded: the seat holds

        // let the rider go (with the cycle's own tilt watch paused, which would seat an attached rider
        // again) and hold the cycle up: the body falls away from the stick
        h.Cycle.Enabled = false;
        h.Rider.setCharacterStateGrounded();
        stick.Position += new Vector2(0, 0.01f);
        // With no gravity and no velocity on stick and wheel, a growing offset can only come from
        // the rider falling, not from the cycle dropping along with it.
        stick.GravityScale = 0f;
        h.Cycle.mWheelRigidBody.GravityScale = 0f;
        stick.Velocity = Vector2.Zero;
        h.Cycle.mWheelRigidBody.Velocity = Vector2.Zero;
        h.Frame(30);
        Assert.True(Offset().Y < seated.Y - 0.5f, $"seated {seated}, now {Offset()}, joint {h.Rider.mCycleCharacterFixedJoints[0].Enabled} sim {h.Rider.mCycleCharacterFixedJoints[0].IsSimulated}");
    }
}
