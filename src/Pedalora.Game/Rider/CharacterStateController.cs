/*
 * Holds the rider's ragdoll in one of three modes by switching lists of joints, colliders, bodies
 * and objects together. Each setter first goes through Enter, which drops a repeat of the current
 * state, and then writes every joint, collider and body list, so those do not depend on the mode
 * being left. Start enters riding; CycleController then picks riding or falling from the stick's
 * tilt in its physics steps, and grounded when it throws the rider.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;

namespace Pedalora.Game.Rider;

/// <summary>Switches the rider's ragdoll between riding (legs animated, arms on their hinges),
/// falling (legs and arms animated, still held on) and grounded (a loose ragdoll off the cycle).</summary>
public sealed class CharacterStateController : Behaviour
{
    public enum STATE { NONE = 0, CYCLING = 1, FALLING = 2, GROUNDED = 3 }

    public List<FixedJoint2D> mCycleCharacterFixedJoints = new();
    public List<HingeJoint2D> mCycleCharacterHindgeJointsLeg = new();
    public List<HingeJoint2D> mCycleCharacterHindgeJointsHand = new();
    public List<BoxCollider2D> mBoxCollidersLegs = new();
    public List<BoxCollider2D> mBoxCollidersHands = new();
    public List<Rigidbody2D> mCharacterRigidbodyLegs = new();
    public List<Rigidbody2D> mCharacterRigidbodyHands = new();
    public List<GameObject> mCycleGameObjectsEnabled = new();
    public List<GameObject> mCycleGameObjectsDisabled = new();
    public Rigidbody2D mCharacterBodyRigidBody = null!;
    /// <summary>
    /// NONE is no setter's target, so the first setter call passes Enter and applies its settings;
    /// starting at CYCLING would make Start's call return with nothing set.
    /// </summary>
    public STATE mCharacterCurrentState = STATE.NONE;

    public override void Start() => setCharacterStateCycling();

    /// <summary>Riding: leg joints and colliders off and legs animated; arms simulated on their hinges; held on.</summary>
    public void setCharacterStateCycling()
    {
        if (!Enter(STATE.CYCLING)) return;
        SetJoints(mCycleCharacterHindgeJointsLeg, false);
        SetJoints(mCycleCharacterHindgeJointsHand, true);
        SetJoints(mCycleCharacterFixedJoints, true);
        SetColliders(mBoxCollidersLegs, false);
        SetColliders(mBoxCollidersHands, true);
        // Kinematic bodies ignore forces and gravity, which leaves the legs to the animation; the
        // arms stay dynamic and swing on the hinges enabled above.
        SetKinematic(mCharacterRigidbodyLegs, true);
        SetKinematic(mCharacterRigidbodyHands, false);
    }

    /// <summary>Falling: legs and arms animated with their colliders on; still held on; the riding-only objects swap.</summary>
    public void setCharacterStateFalling()
    {
        if (!Enter(STATE.FALLING)) return;
        SetJoints(mCycleCharacterFixedJoints, true);
        SetJoints(mCycleCharacterHindgeJointsLeg, false);
        SetJoints(mCycleCharacterHindgeJointsHand, false);
        SetColliders(mBoxCollidersLegs, true);
        SetColliders(mBoxCollidersHands, true);
        SetKinematic(mCharacterRigidbodyLegs, true);
        SetKinematic(mCharacterRigidbodyHands, true);
        SetActive(mCycleGameObjectsEnabled, false);
        SetActive(mCycleGameObjectsDisabled, true);
    }

    /// <summary>Grounded: released from the cycle, every limb simulated on its hinge.</summary>
    public void setCharacterStateGrounded()
    {
        if (!Enter(STATE.GROUNDED)) return;
        // Only this state turns the fixed joints off; the other two switch them on to keep the
        // rider held.
        SetJoints(mCycleCharacterFixedJoints, false);
        SetJoints(mCycleCharacterHindgeJointsLeg, true);
        SetJoints(mCycleCharacterHindgeJointsHand, true);
        SetColliders(mBoxCollidersLegs, true);
        SetColliders(mBoxCollidersHands, true);
        SetKinematic(mCharacterRigidbodyLegs, false);
        SetKinematic(mCharacterRigidbodyHands, false);
        // Repeated from falling because a throw can come straight from riding, when the tilt
        // passes both angles within one physics step.
        SetActive(mCycleGameObjectsEnabled, false);
        SetActive(mCycleGameObjectsDisabled, true);
    }

    public Rigidbody2D getCharacterBodyRigidbody() => mCharacterBodyRigidBody;

    private bool Enter(STATE target)
    {
        // CycleController repeats its request each physics step while the rider is attached, so
        // this return spares rewriting the lists and logging again. With its default 10 degree
        // falling angle, a tilt held at 4 degrees asks for CYCLING every step and changes nothing
        // after the first.
        if (mCharacterCurrentState == target) return false;
        mCharacterCurrentState = target;
        Debug.Log("Change character state");
        return true;
    }

    private static void SetJoints<T>(List<T> joints, bool enabled) where T : Joint2D
    {
        for (int i = 0; i < joints.Count; i++) joints[i].Enabled = enabled;
    }

    private static void SetColliders(List<BoxCollider2D> colliders, bool enabled)
    {
        for (int i = 0; i < colliders.Count; i++) colliders[i].Enabled = enabled;
    }

    private static void SetKinematic(List<Rigidbody2D> bodies, bool kinematic)
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].IsKinematic = kinematic;
    }

    private static void SetActive(List<GameObject> objects, bool active)
    {
        for (int i = 0; i < objects.Count; i++) objects[i].SetActive(active);
    }
}
