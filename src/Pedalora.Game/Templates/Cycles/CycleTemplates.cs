using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;
using Pedalora.Game.Rider;

namespace Pedalora.Game.Templates.Cycles;

/// <summary>The cycle templates: a whole cycle with its rider each. The list order is the order of
/// the stored "cycle_index" and of the selection screen.</summary>
public static class CycleTemplates
{
    /// <summary>Physics layer of every body of a cycle and its rider; it does not collide with itself,
    /// so the ragdoll's limbs never catch on each other or on the frame.</summary>
    public const string CycleLayerName = "cycle";
    public const string SortingLayer = RiderVisuals.SortingLayer;
    public const string LabelSortingLayer = "Labels";

    public static readonly CycleDesign Classic = new()
    {
        Name = "Classic",
        WheelArt = "cycle-classic-wheel",
        FrameArt = "cycle-classic-frame",
        WheelRadius = 0.55f,
        SaddleHeight = 2.0f,
        HandFixedWithBikeHandle = true,
    };

    public static readonly CycleDesign Penny = new()
    {
        Name = "Penny",
        WheelArt = "cycle-penny-wheel",
        FrameArt = "cycle-penny-frame",
        WheelRadius = 0.62f,
        SaddleHeight = 1.8f,
        HandFixedWithBikeHandle = false,
        CameraYOffsetForCycle = 1.9f,
    };

    public static readonly CycleDesign Racer = new()
    {
        Name = "Racer",
        WheelArt = "cycle-racer-wheel",
        FrameArt = "cycle-racer-frame",
        WheelRadius = 0.48f,
        SaddleHeight = 2.25f,
        HandFixedWithBikeHandle = true,
        CameraYOffsetForCycle = 2.2f,
    };

    /// <summary>The distance over the rider: white figures with the dark outline.</summary>
    private static readonly TextMeshStyle DistanceLabel = new()
    {
        FontSize = 5,
        OutlineColor = Palette.TextOutline,
        OutlineWidth = 0.05f,
        SortingLayerName = LabelSortingLayer,
    };

    public static readonly IReadOnlyList<CycleDesign> Designs = new[] { Classic, Penny, Racer };

    /// <summary>One template per design, in the order of <see cref="Designs"/>.</summary>
    public static List<Template> CreateAll() => Designs.Select(Create).ToList();

    public static Template Create(CycleDesign design) => new(design.Name, root => Build(root, design));

    /// <summary>Makes the cycle layer ignore itself in the current physics world.</summary>
    public static int EnsureCycleLayer()
    {
        int layer = Layers.Get(CycleLayerName);
        var world = Runtime.Current.Physics;
        if (!world.GetIgnoreLayerCollision(layer, layer)) world.IgnoreLayerCollision(layer, layer);
        return layer;
    }

    private static void Build(GameObject root, CycleDesign d)
    {
        int layer = EnsureCycleLayer();
        float R = d.WheelRadius;
        // the pieces as they look come from RiderVisuals (the shop builds its display from it too);
        // here they get their bodies, colliders and joints
        var look = new RiderVisuals(d, layer, cycleTag: "bike", riderTag: "character");
        var g = look.Geometry;
        root.Layer = layer;

        var touch = root.AddComponent<TouchController>();
        var cycle = root.AddComponent<CycleController>();
        var states = root.AddComponent<CharacterStateController>();
        var dress = root.AddComponent<CharacterDressController>();
        touch.mCycleController = cycle;

        // ---- the large wheel ----
        var wheel = look.Wheel(root);
        var wheelBody = Body(wheel, d.WheelMass, d.WheelInertia);
        wheelBody.AngularDamping = 0.05f;
        var wheelCollider = wheel.AddComponent<CircleCollider2D>();
        wheelCollider.Radius = R;
        wheelCollider.Friction = d.WheelFriction;

        // ---- the stick: fork, seat post, saddle, handle ----
        var stick = look.Part(root, "Stick", Vector2.Zero, "bike");
        var stickBody = Body(stick, d.StickMass, d.StickInertia);
        stickBody.AngularDamping = d.StickAngularDamping;
        // the seat post's collider lies along the raked post, from the fork's crown to the saddle
        var postObject = look.Part(stick, "Post", (g.Crown + g.Saddle) * 0.5f, "bike");
        postObject.Transform.LocalAngle = g.RakeDegrees;
        var post = postObject.AddComponent<BoxCollider2D>();
        post.Size = new Vector2(0.14f, Vector2.Distance(g.Crown, g.Saddle));
        post.Friction = 0.6f;
        var axle = stick.AddComponent<HingeJoint2D>();
        axle.ConnectedBody = wheelBody;
        axle.Anchor = Vector2.Zero;
        stick.AddComponent<StickGroundCollison>();
        look.Frame(stick);

        // the chain between the hub and the crank, and the crank itself (the small wheel)
        var chain = look.Chain(stick);
        var small = look.Crank(stick);

        // ---- the rider ----
        var trunk = look.Trunk(stick, out var jersey);
        var trunkBody = Body(trunk, d.TrunkMass, 0f);
        var trunkBox = trunk.AddComponent<BoxCollider2D>();
        trunkBox.Offset = new Vector2(0.02f, 0.34f);
        trunkBox.Size = new Vector2(0.42f, 0.66f);
        trunkBox.Friction = 0.8f;
        var seat = trunk.AddComponent<FixedJoint2D>();
        seat.ConnectedBody = stickBody;
        trunk.AddComponent<CharacterGroundCollisionDetection>();

        // head, with the face that the head state machine switches
        var head = look.Head(trunk);
        var face = look.FaceOn(head, moods: true);
        var headBody = Body(head, d.HeadMass, 0f);
        var skull = head.AddComponent<CircleCollider2D>();
        skull.Offset = new Vector2(0.04f, 0.27f);
        skull.Radius = 0.25f;
        skull.Friction = 0.8f;
        var neck = head.AddComponent<HingeJoint2D>();
        neck.ConnectedBody = trunkBody;
        neck.UseLimits = true;
        neck.LowerAngle = -20f;
        neck.UpperAngle = 25f;
        head.AddComponent<CharacterGroundCollisionDetection>();
        var headAnimator = head.AddComponent<Animator>();
        headAnimator.Controller = HeadController();

        // legs: animated (kinematic) while riding, loose on their hinges once grounded
        var legs = new List<(Rigidbody2D Thigh, Rigidbody2D Shin, HingeJoint2D Hip, HingeJoint2D Knee, BoxCollider2D ThighBox, BoxCollider2D ShinBox, RiderVisuals.Leg Look)>();
        foreach (bool near in new[] { true, false })
        {
            var leg = look.LegOn(trunk, near);
            var thighBody = Body(leg.Thigh, d.ThighMass, 0f);
            thighBody.IsKinematic = true;
            var thighBox = Limb(leg.Thigh, RiderRig.ThighLength, 0.17f);
            var hipJoint = Hinge(leg.Thigh, trunkBody, -70f, 80f);
            var shinBody = Body(leg.Shin, d.ShinMass, 0f);
            shinBody.IsKinematic = true;
            var shinBox = Limb(leg.Shin, RiderRig.ShinLength, 0.15f);
            var kneeJoint = Hinge(leg.Shin, thighBody, -100f, 60f);
            legs.Add((thighBody, shinBody, hipJoint, kneeJoint, thighBox, shinBox, leg));
        }

        // loose arms (ragdoll) and the arms that hold the handle
        var arms = new List<(GameObject Root, Rigidbody2D Upper, Rigidbody2D Lower, HingeJoint2D Shoulder, HingeJoint2D Elbow, BoxCollider2D UpperBox, BoxCollider2D LowerBox)>();
        foreach (bool near in new[] { true, false })
        {
            var (arm, fore) = look.ArmOn(trunk, near);
            var upper = Body(arm, d.UpperArmMass, 0f);
            var upperBox = Limb(arm, RiderRig.UpperArmLength, 0.13f);
            var shoulder = Hinge(arm, trunkBody, -110f, 150f);
            var lower = Body(fore, d.ForearmMass, 0f);
            var lowerBox = Limb(fore, RiderRig.ForearmLength, 0.12f);
            var elbow = Hinge(fore, upper, -25f, 110f);
            arms.Add((arm, upper, lower, shoulder, elbow, upperBox, lowerBox));
        }
        var staticNear = look.HandleArmOn(trunk, near: true);
        var staticFar = look.HandleArmOn(trunk, near: false);

        // ---- the distance label (its behaviour belongs to the distance counter); its text shows from
        // the end of the opening sweep, its trigger is part of the cycle from the start ----
        var label = look.Part(stick, "DistanceText", g.Hip + new Vector2(0.1f, 1.75f), "Untagged");
        // the text on a child of its own: the frame keeps it upright for the picture, while the
        // trigger moves only in the physics steps
        var text = DistanceLabel.AddTo(look.Part(label, "Text", Vector2.Zero, "Untagged"), "0.0Km");
        var labelBox = label.AddComponent<BoxCollider2D>();
        labelBox.IsTrigger = true;
        labelBox.Density = 0f;
        labelBox.Size = new Vector2(1.6f, 0.5f);
        var tie = label.CreateChild("Line").AddComponent<LineRenderer>();
        tie.PositionCount = 2;
        tie.Width = 0.08f;
        tie.Color = Palette.TextOutline;
        tie.RoundCaps = true;
        tie.SortingLayerName = LabelSortingLayer;
        tie.SortingOrder = -1;
        var counter = label.AddComponent<Pedalora.Game.Markers.DistanceTextController>();
        counter.mLineRenderer = tie;
        counter.mDistanceTextMesh = text;
        counter.mCharacter = trunkBody;

        // ---- state machines ----
        // the pedalling moves the kinematic legs and the hands' state the arms: both play in the
        // physics steps, so the limbs' poses (which become the ragdoll's start) never follow frame timing
        var paddle = stick.AddComponent<Animator>();
        paddle.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
        paddle.Controller = PaddleController(g.CrankFromHip);
        // the arms' state of the same state machine plays on a second animator beside it
        var handsAnimator = stick.AddComponent<Animator>();
        handsAnimator.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
        handsAnimator.KeepStateOnDisable = true;
        var hands = stick.AddComponent<PaddleHandsLayer>();
        hands.mPaddleAnimator = paddle;
        hands.mHandsAnimator = handsAnimator;
        var chainAnimator = chain.AddComponent<Animator>();
        chainAnimator.Controller = ChainController();

        // ---- wiring (designer values) ----
        cycle.mWheelCollider = wheelCollider;
        cycle.mWheelRigidBody = wheelBody;
        cycle.mStickRigidBody = stickBody;
        cycle.mSmallWheel = small;
        cycle.maxStickTorque = d.MaxStickTorque;
        cycle.maxWheelForce = d.MaxWheelForce;
        cycle.maxRightAutoBalanceAngle = d.MaxRightAutoBalanceAngle;
        cycle.autoBalanceForceFactor = d.AutoBalanceForceFactor;
        cycle.handFixedWithBikeHandle = d.HandFixedWithBikeHandle;
        cycle.mLeftHandDynamic = arms[1].Root;
        cycle.mRightHandDynamic = arms[0].Root;
        cycle.mLeftHandStatic = staticFar;
        cycle.mRightHandStatic = staticNear;
        cycle.bikeHorizontalSpeed = d.BikeHorizontalSpeed;
        cycle.showFallingAnimationAngle = d.ShowFallingAnimationAngle;
        cycle.detachCharacterAngleGreaterThan = d.DetachCharacterAngleGreaterThan;
        cycle.mCharacterStateController = states;
        cycle.mCharacterDressController = dress;
        cycle.mCharacter = trunkBody;
        cycle.mChainAnimator = chainAnimator;
        cycle.mPaddleAnimator = paddle;
        cycle.mHeadAnimator = headAnimator;
        cycle.paddleClipName = RiderRig.PaddleClipName;
        cycle.mBlankClip = AnimationClip.Blank("Blank");
        cycle.mLeftFallingClip = RiderRig.FallingBackClip();
        cycle.mRightFallingClip = RiderRig.FallingForwardClip();
        cycle.cameraYOffsetForCycle = d.CameraYOffsetForCycle;
        cycle.cameraYOffsetGameStart = d.CameraYOffsetGameStart;
        cycle.mDistanceText = label;

        states.mCycleCharacterFixedJoints.Add(seat);
        foreach (var l in legs)
        {
            states.mCycleCharacterHindgeJointsLeg.Add(l.Hip);
            states.mCycleCharacterHindgeJointsLeg.Add(l.Knee);
            states.mBoxCollidersLegs.Add(l.ThighBox);
            states.mBoxCollidersLegs.Add(l.ShinBox);
            states.mCharacterRigidbodyLegs.Add(l.Thigh);
            states.mCharacterRigidbodyLegs.Add(l.Shin);
        }
        foreach (var a in arms)
        {
            states.mCycleCharacterHindgeJointsHand.Add(a.Shoulder);
            states.mCycleCharacterHindgeJointsHand.Add(a.Elbow);
            states.mBoxCollidersHands.Add(a.UpperBox);
            states.mBoxCollidersHands.Add(a.LowerBox);
            states.mCharacterRigidbodyHands.Add(a.Upper);
            states.mCharacterRigidbodyHands.Add(a.Lower);
        }
        states.mCycleGameObjectsEnabled.Add(face.Blush);
        states.mCycleGameObjectsDisabled.Add(face.Sweat!);
        states.mCharacterBodyRigidBody = trunkBody;

        look.Dress(dress, jersey, face.Hat, legs.Select(l => l.Look));
    }

    // ---- state machines ----

    /// <summary>The paddle state machine: the pedalling (its speed follows "cycle_speed") and the
    /// hands' state holding "Hand_anim01", which the trunk's animator plays alongside.</summary>
    private static AnimatorController PaddleController(Vector2 crankFromHip)
    {
        var c = new AnimatorController("paddle");
        c.AddFloat(CycleController.CycleSpeedParameter, 0f);
        var pedal = c.AddState("pedalling", RiderRig.PedalClip(crankFromHip));
        pedal.SpeedParameter = CycleController.CycleSpeedParameter;
        c.AddState("hands", RiderRig.HandClip());
        return c;
    }

    private static AnimatorController ChainController()
    {
        var c = new AnimatorController("chain");
        c.AddFloat(CycleController.CycleSpeedParameter, 0f);
        var run = c.AddState("chain", RiderRig.ChainClip());
        run.SpeedParameter = CycleController.CycleSpeedParameter;
        return c;
    }

    private static AnimatorController HeadController()
    {
        var c = new AnimatorController("head");
        c.AddBool(CycleController.HeadSadParameter);
        var happy = c.AddState("happy", RiderRig.FaceClip(sad: false));
        var sad = c.AddState("sad", RiderRig.FaceClip(sad: true));
        happy.AddTransition(sad).When(CycleController.HeadSadParameter);
        sad.AddTransition(happy).When(CycleController.HeadSadParameter, false);
        return c;
    }

    // ---- building blocks ----

    private static Rigidbody2D Body(GameObject go, float mass, float inertia)
    {
        var rb = go.AddComponent<Rigidbody2D>();
        rb.Mass = mass;
        if (inertia > 0f) rb.Inertia = inertia;
        rb.AngularDamping = 0.05f;
        return rb;
    }

    /// <summary>A limb's collider along its local +x.</summary>
    private static BoxCollider2D Limb(GameObject go, float length, float thickness)
    {
        var box = go.AddComponent<BoxCollider2D>();
        box.Offset = new Vector2(length * 0.5f, 0f);
        box.Size = new Vector2(length, thickness);
        box.Friction = 0.8f;
        return box;
    }

    private static HingeJoint2D Hinge(GameObject go, Rigidbody2D connected, float lower, float upper)
    {
        var h = go.AddComponent<HingeJoint2D>();
        h.ConnectedBody = connected;
        h.UseLimits = true;
        h.LowerAngle = lower;
        h.UpperAngle = upper;
        return h;
    }
}

/// <summary>Makes sure the rider and cycle art (embedded SVG files under Art/Rider) is in the library.</summary>
public static class RiderArt
{
    public static ArtLibrary Library()
    {
        var lib = ArtLibrary.Current;
        if (!lib.Contains("rider-head")) lib.RegisterEmbedded(typeof(RiderArt).Assembly);
        return lib;
    }
}
