/*
 * Builds a cut-down cycle as a template, entirely in code. Create hands Template a builder that
 * adds the behaviours to the root, then makes the wheel, stick and body with their joints, then
 * the animators, and last assigns all of these to the behaviours' fields. The stick is hinged to
 * the wheel and the body is fixed to the stick, so a push on the body also acts on the stick. A
 * part added here has no effect on a behaviour's field until it is assigned in that last block.
 */
using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Rider;

namespace Pedalora.Game.Tests.Support;

/// <summary>The smallest cycle the ride's behaviours run on: a wheel, a stick and a rider body with no
/// limbs (so a push on the body is all the body gets), the three state machines and the hand objects.</summary>
public static class MiniCycle
{
    public static Template Create(string name = "Mini") => new(name, root =>
    {
        // the input first, so the cycle sees a press in the frame it was made (as in the game's cycles)
        var touch = root.AddComponent<TouchController>();
        // These behaviours start without their references, which can only be filled in once the
        // parts below exist.
        var cycle = root.AddComponent<CycleController>();
        var states = root.AddComponent<CharacterStateController>();
        var dress = root.AddComponent<CharacterDressController>();
        touch.mCycleController = cycle;

        var wheel = root.CreateChild("Wheel");
        wheel.Tag = "bike";
        var wheelBody = wheel.AddComponent<Rigidbody2D>();
        wheelBody.Mass = 20f;
        var wheelCollider = wheel.AddComponent<CircleCollider2D>();
        wheelCollider.Radius = 0.5f;

        var stick = root.CreateChild("Stick");
        stick.Tag = "bike";
        var stickBody = stick.AddComponent<Rigidbody2D>();
        stickBody.Mass = 5f;
        var post = stick.AddComponent<BoxCollider2D>();
        // Centred at 1.2 and 1.2 tall, the box spans 0.6 to 1.8 above the stick's origin, which
        // clears the wheel's 0.5 radius around the same point.
        post.Offset = new Vector2(0, 1.2f);
        post.Size = new Vector2(0.1f, 1.2f);
        // A hinge leaves the stick free to turn about the wheel, so it can tilt and fall while the
        // wheel rolls.
        var axle = stick.AddComponent<HingeJoint2D>();
        axle.ConnectedBody = wheelBody;

        var body = stick.CreateChild("Body");
        body.Tag = "character";
        body.Transform.LocalPosition = new Vector3(0, 2f, 0);
        var bodyRb = body.AddComponent<Rigidbody2D>();
        bodyRb.Mass = 6f;
        // Without damping the body loses no speed by itself, so changes in its motion come from
        // forces and joints.
        bodyRb.LinearDamping = 0f;
        body.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 0.6f);
        // This joint holds the rider on; it is also listed in mCycleCharacterFixedJoints below,
        // where the character's state controller finds it.
        var seat = body.AddComponent<FixedJoint2D>();
        seat.ConnectedBody = stickBody;

        var small = stick.CreateChild("SmallWheel");
        var label = stick.CreateChild("Label");
        // Hidden from the start, as this is the object the cycle gets as its distance text.
        label.SetActive(false);
        GameObject Hand(string n) => stick.CreateChild(n);

        var paddle = stick.AddComponent<Animator>();
        var pc = new AnimatorController("paddle");
        pc.AddFloat("cycle_speed");
        // The clip's name must stay equal to paddleClipName, set below.
        pc.AddState("pedalling", new AnimationClip("Pedal", loop: true) { Length = 1f });
        pc.AddState("hands", new AnimationClip("Hand_anim01", loop: true) { Length = 1f });
        paddle.Controller = pc;
        // A second Animator on the same object: a lookup by type could not tell it from the
        // paddle's, so both are assigned by reference.
        var chain = stick.AddComponent<Animator>();
        var cc = new AnimatorController("chain");
        cc.AddFloat("cycle_speed");
        cc.AddState("chain", AnimationClip.Blank());
        chain.Controller = cc;
        var head = body.AddComponent<Animator>();
        var hc = new AnimatorController("head");
        hc.AddBool("head_anim_sad");
        hc.AddState("face", AnimationClip.Blank());
        head.Controller = hc;

        cycle.mWheelCollider = wheelCollider;
        cycle.mWheelRigidBody = wheelBody;
        cycle.mStickRigidBody = stickBody;
        cycle.mSmallWheel = small;
        // Loose and static hands are four separate empty objects, so each can be switched without
        // touching the others.
        cycle.mLeftHandDynamic = Hand("LeftLoose");
        cycle.mRightHandDynamic = Hand("RightLoose");
        cycle.mLeftHandStatic = Hand("LeftStatic");
        cycle.mRightHandStatic = Hand("RightStatic");
        cycle.handFixedWithBikeHandle = true;
        cycle.mCharacterStateController = states;
        cycle.mCharacterDressController = dress;
        cycle.mCharacter = bodyRb;
        cycle.mChainAnimator = chain;
        cycle.mPaddleAnimator = paddle;
        cycle.mHeadAnimator = head;
        cycle.paddleClipName = "Pedal";
        cycle.mBlankClip = AnimationClip.Blank("Blank");
        cycle.mLeftFallingClip = new AnimationClip("Falling_left");
        cycle.mRightFallingClip = new AnimationClip("Falling_right");
        cycle.mDistanceText = label;

        states.mCycleCharacterFixedJoints.Add(seat);
        states.mCharacterBodyRigidBody = bodyRb;
        dress.mHatCharacter = body.AddComponent<SpriteRenderer>();
        // Hat and dress share one renderer, so a change made through either field shows in both.
        dress.mDressCharacter = dress.mHatCharacter;
    });
}
