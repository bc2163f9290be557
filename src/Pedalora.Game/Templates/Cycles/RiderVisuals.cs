using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;
using Pedalora.Game.Rider;

namespace Pedalora.Game.Templates.Cycles;

/// <summary>How a cycle and its rider look: which drawing each piece shows, where it sits and which
/// piece covers which. The ride's cycle (which adds bodies, colliders and joints to the pieces) and the
/// shop's display cycle (which pedals in place) are both built from here, so the rider's look is
/// changed in one place. Offsets are in the stick's frame (the axle at the origin); the trunk's origin
/// is the hip.</summary>
public sealed class RiderVisuals
{
    public const string SortingLayer = "Cycle";

    /// <summary>Sorting orders inside <see cref="SortingLayer"/>, back to front: the far limbs behind
    /// the cycle, the near ones in front of it and of the rider's body.</summary>
    public static class Order
    {
        public const int FarArm = 0, FarLegLine = 1, FarPedal = 2, FarKnee = 3, FarShoe = 4;
        public const int Wheel = 10, Chain = 11, Frame = 12, Chainring = 14, NearPedal = 15;
        public const int Dress = 20, Head = 22, Blush = 23, Mouth = 24, Hat = 25, Sweat = 26;
        public const int NearLegLine = 26, NearKnee = 27, NearShoe = 28, NearUpperArm = 31, NearForearm = 32;
    }

    /// <summary>The trousers: the line from hip to knee to ankle, darker on the far leg.</summary>
    public static readonly Color Trousers = Color.FromHex("#3D405B");
    public static readonly Color TrousersFar = Color.FromHex("#2E3047");
    public const float TrouserWidth = 0.17f;

    /// <summary>A leg's pieces: the thigh (the hip joint's end) and the shin (the knee's), their
    /// bones for the trouser line, and the shoe and knee cap the outfit tints.</summary>
    public readonly record struct Leg(GameObject Thigh, GameObject Shin, Bone UpperBone, Bone LowerBone, SpriteRenderer Shoe, SpriteRenderer Cap);

    /// <summary>The face's pieces that the head's states switch (the moods only where asked for).</summary>
    public readonly record struct Face(GameObject MouthHappy, GameObject? MouthSad, GameObject Blush, GameObject? Sweat, SpriteRenderer Hat);

    private readonly ArtLibrary _art;
    private readonly CycleDesign _design;
    private readonly int _layer;
    private readonly string? _cycleTag, _riderTag;

    /// <param name="layer">Object layer of every piece.</param>
    /// <param name="cycleTag">Tag of the cycle's pieces (none: left untagged).</param>
    /// <param name="riderTag">Tag of the rider's pieces.</param>
    public RiderVisuals(CycleDesign design, int layer, string? cycleTag = null, string? riderTag = null)
    {
        _art = RiderArt.Library();
        _design = design;
        _layer = layer;
        _cycleTag = cycleTag;
        _riderTag = riderTag;
        Geometry = new CycleGeometry(design);
    }

    public CycleGeometry Geometry { get; }

    /// <summary>A child on the pieces' layer at a local position; tagged when a tag is given.</summary>
    public GameObject Part(GameObject parent, string name, Vector2 localPosition, string? tag)
    {
        var go = parent.CreateChild(name);
        if (tag != null) go.Tag = tag;
        go.Layer = _layer;
        go.Transform.LocalPosition = new Vector3(localPosition, 0f);
        return go;
    }

    /// <summary>A drawing on a piece, in the cycle's sorting layer.</summary>
    public SpriteRenderer Sprite(GameObject go, string art, int order)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = _art.Get(art);
        r.SortingLayerName = SortingLayer;
        r.SortingOrder = order;
        return r;
    }

    // ---- the cycle ----

    /// <summary>The large wheel on the axle.</summary>
    public GameObject Wheel(GameObject parent)
    {
        var wheel = Part(parent, "Wheel", Vector2.Zero, _cycleTag);
        Sprite(wheel, _design.WheelArt, Order.Wheel);
        return wheel;
    }

    /// <summary>The frame (fork, seat post, saddle, handle), drawn on the stick.</summary>
    public SpriteRenderer Frame(GameObject stick) => Sprite(stick, _design.FrameArt, Order.Frame);

    /// <summary>The chain from the hub to the crank: two frames, the second hidden until the chain animates.</summary>
    public GameObject Chain(GameObject stick)
    {
        var g = Geometry;
        var chain = Part(stick, "Chain", Vector2.Zero, _cycleTag);
        chain.Transform.LocalAngle = MathF.Atan2(-g.Crank.X, g.Crank.Y) * Mathf.Rad2Deg;
        for (int i = 0; i < 2; i++)
        {
            var frame = Part(chain, i == 0 ? "ChainA" : "ChainB", Vector2.Zero, _cycleTag);
            frame.Transform.LocalScale = new Vector3(1f, g.Crank.Length(), 1f);
            Sprite(frame, i == 0 ? "cycle-chain-0" : "cycle-chain-1", Order.Chain);
            if (i == 1) frame.SetActive(false);
        }
        return chain;
    }

    /// <summary>The crank (the small wheel) with its two pedals.</summary>
    public GameObject Crank(GameObject stick)
    {
        var small = Part(stick, "SmallWheel", Geometry.Crank, _cycleTag);
        Sprite(small, "cycle-chainring", Order.Chainring);
        Sprite(Part(small, "PedalNear", new Vector2(RiderRig.CrankLength, 0f), _cycleTag), "cycle-pedal", Order.NearPedal);
        Sprite(Part(small, "PedalFar", new Vector2(-RiderRig.CrankLength, 0f), _cycleTag), "cycle-pedal", Order.FarPedal);
        return small;
    }

    // ---- the rider ----

    /// <summary>The trunk on the saddle, in the first outfit's jersey.</summary>
    public GameObject Trunk(GameObject stick, out SpriteRenderer dress)
    {
        var trunk = Part(stick, "Trunk", Geometry.Hip, _riderTag);
        dress = Sprite(trunk, RiderOutfits.All[0].DressArt, Order.Dress);
        return trunk;
    }

    /// <summary>The head on the neck.</summary>
    public GameObject Head(GameObject trunk)
    {
        var head = Part(trunk, "Head", RiderRig.Neck, _riderTag);
        Sprite(head, "rider-head", Order.Head);
        return head;
    }

    /// <summary>The face and the hat; with <paramref name="moods"/> also the sad mouth and the sweat
    /// the head's states show, both hidden at first.</summary>
    public Face FaceOn(GameObject head, bool moods)
    {
        var happy = Part(head, "MouthHappy", new Vector2(0.2f, 0.18f), _riderTag);
        Sprite(happy, "rider-mouth-happy", Order.Mouth);
        GameObject? sad = null;
        if (moods)
        {
            sad = Part(head, "MouthSad", new Vector2(0.2f, 0.18f), _riderTag);
            Sprite(sad, "rider-mouth-sad", Order.Mouth);
            sad.SetActive(false);
        }
        var blush = Part(head, "Blush", new Vector2(0.17f, 0.24f), _riderTag);
        Sprite(blush, "rider-blush", Order.Blush);
        GameObject? sweat = null;
        if (moods)
        {
            sweat = Part(head, "Sweat", new Vector2(0.24f, 0.43f), _riderTag);
            Sprite(sweat, "rider-sweat", Order.Sweat);
            sweat.SetActive(false);
        }
        var hat = Sprite(Part(head, "Hat", new Vector2(0.02f, 0.42f), _riderTag), "rider-hat", Order.Hat);
        return new Face(happy, sad, blush, sweat, hat);
    }

    /// <summary>One leg with its foot on its pedal at the start of the turn: thigh and shin with
    /// their bones, the shoe, the knee cap and the trouser line drawn along the bones.</summary>
    public Leg LegOn(GameObject trunk, bool near)
    {
        string side = near ? "Near" : "Far";
        var (thighAngle, shinAngle) = RiderRig.LegPose(Geometry.CrankFromHip, near ? RiderRig.NearPedalStart : RiderRig.NearPedalStart + 180f);
        var thigh = Part(trunk, "Thigh" + side, Vector2.Zero, _riderTag);
        thigh.Transform.LocalAngle = thighAngle;
        var upperBone = thigh.AddComponent<Bone>();
        upperBone.Length = RiderRig.ThighLength;

        var shin = Part(thigh, "Shin" + side, new Vector2(RiderRig.ThighLength, 0f), _riderTag);
        shin.Transform.LocalAngle = shinAngle;
        var lowerBone = shin.AddComponent<Bone>();
        lowerBone.Length = RiderRig.ShinLength;

        var shoe = Part(shin, "Shoe" + side, new Vector2(RiderRig.ShinLength, 0f), _riderTag);
        shoe.Transform.LocalAngle = -(thighAngle + shinAngle);
        var shoeRenderer = Sprite(shoe, "rider-shoe", near ? Order.NearShoe : Order.FarShoe);
        var cap = Sprite(Part(thigh, "Knee" + side, new Vector2(RiderRig.ThighLength, 0f), _riderTag), "rider-kneecap", near ? Order.NearKnee : Order.FarKnee);

        TrouserLine(Part(trunk, "LegLine" + side, Vector2.Zero, _riderTag), near, upperBone, lowerBone);
        return new Leg(thigh, shin, upperBone, lowerBone, shoeRenderer, cap);
    }

    /// <summary>A loose arm at rest: the upper arm from the shoulder and the forearm from the elbow.</summary>
    public (GameObject Upper, GameObject Forearm) ArmOn(GameObject trunk, bool near)
    {
        string side = near ? "Near" : "Far";
        var arm = Part(trunk, "Arm" + side, RiderRig.Shoulder, _riderTag);
        arm.Transform.LocalAngle = RiderRig.UpperArmRest;
        Sprite(arm, "rider-arm-upper", near ? Order.NearUpperArm : Order.FarArm);
        var fore = Part(arm, "Forearm" + side, new Vector2(RiderRig.UpperArmLength, 0f), _riderTag);
        fore.Transform.LocalAngle = RiderRig.ForearmRest;
        Sprite(fore, "rider-arm-lower", near ? Order.NearForearm : Order.FarArm);
        return (arm, fore);
    }

    /// <summary>The arm that holds the handle, from the shoulder.</summary>
    public GameObject HandleArmOn(GameObject trunk, bool near)
    {
        var arm = Part(trunk, near ? "ArmNearStatic" : "ArmFarStatic", RiderRig.Shoulder, _riderTag);
        Sprite(arm, "rider-arm-static", near ? Order.NearUpperArm : Order.FarArm);
        return arm;
    }

    /// <summary>Hands the outfit switcher what it dresses: the jersey, the hat, the shoes and knee
    /// caps of <paramref name="legs"/>, and every outfit's jersey and tint.</summary>
    public void Dress(CharacterDressController dress, SpriteRenderer jersey, SpriteRenderer hat, IEnumerable<Leg> legs)
    {
        foreach (var leg in legs)
        {
            dress.mShoeCharacter.Add(leg.Shoe);
            dress.mKneeCap.Add(leg.Cap);
        }
        dress.mHatCharacter = hat;
        dress.mDressCharacter = jersey;
        foreach (var o in RiderOutfits.All)
        {
            dress.mDress.Add(_art.Get(o.DressArt));
            dress.mDressColorCodes.Add(o.Tint);
        }
    }

    /// <summary>The trouser line drawn from hip to knee to ankle along the leg's bones, every frame.</summary>
    private static void TrouserLine(GameObject lineObject, bool near, Bone upperBone, Bone lowerBone)
    {
        var line = lineObject.AddComponent<LineRenderer>();
        line.Width = TrouserWidth;
        line.RoundCaps = true;
        line.Color = near ? Trousers : TrousersFar;
        line.SortingLayerName = SortingLayer;
        line.SortingOrder = near ? Order.NearLegLine : Order.FarLegLine;
        line.PositionCount = 3;
        var bones = lineObject.AddComponent<DrawBoneLines>();
        bones.boneUpperLeg = upperBone;
        bones.boneLowerLeg = lowerBone;
        bones.mLineRenderer = line;
    }
}
