using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;
using Pedalora.Game.Rider;
using Pedalora.Game.Templates.Cycles;

namespace Pedalora.Game.Templates.Screens;

/// <summary>The selection screen's display cycles: each design of the ride with its rider, drawn from
/// the same art and proportions but without bodies or controllers, pedalling gently in place. One
/// template per cycle template, in the same order, each with the same outfit list.</summary>
public static class CycleDisplayTemplates
{
    /// <summary>Object layer of the display cycles (only the selection camera shows it).</summary>
    public const string LayerName = "selection";
    public const string SortingLayer = "Cycle";
    /// <summary>How fast the display pedals, against the ride's cruising pace.</summary>
    public const float PedalSpeed = 0.45f;

    public static List<Template> CreateAll() => CycleTemplates.Designs.Select(Create).ToList();

    public static Template Create(CycleDesign design) => new("Display " + design.Name, root => Build(root, design));

    private static void Build(GameObject root, CycleDesign d)
    {
        var art = RiderArt.Library();
        int layer = Layers.Get(LayerName);
        var g = new CycleGeometry(d);
        root.Layer = layer;
        var dress = root.AddComponent<CharacterDressController>();

        var wheel = Part(root, "Wheel", Vector2.Zero, layer);
        Sprite(wheel, art, d.WheelArt, 10);
        Sprite(root, art, d.FrameArt, 12);

        var chain = Part(root, "Chain", Vector2.Zero, layer);
        chain.Transform.LocalAngle = MathF.Atan2(-g.Crank.X, g.Crank.Y) * Mathf.Rad2Deg;
        for (int i = 0; i < 2; i++)
        {
            var frame = Part(chain, i == 0 ? "ChainA" : "ChainB", Vector2.Zero, layer);
            frame.Transform.LocalScale = new Vector3(1f, g.Crank.Length(), 1f);
            Sprite(frame, art, i == 0 ? "cycle-chain-0" : "cycle-chain-1", 11);
            if (i == 1) frame.SetActive(false);
        }
        var small = Part(root, "SmallWheel", g.Crank, layer);
        Sprite(small, art, "cycle-chainring", 14);
        Sprite(Part(small, "PedalNear", new Vector2(RiderRig.CrankLength, 0f), layer), art, "cycle-pedal", 15);
        Sprite(Part(small, "PedalFar", new Vector2(-RiderRig.CrankLength, 0f), layer), art, "cycle-pedal", 2);

        var trunk = Part(root, "Trunk", g.Hip, layer);
        var dressRenderer = Sprite(trunk, art, RiderOutfits.All[0].DressArt, 20);
        var head = Part(trunk, "Head", RiderRig.Neck, layer);
        Sprite(head, art, "rider-head", 22);
        Sprite(Part(head, "MouthHappy", new Vector2(0.2f, 0.18f), layer), art, "rider-mouth-happy", 24);
        Sprite(Part(head, "Blush", new Vector2(0.17f, 0.24f), layer), art, "rider-blush", 23);
        var hatRenderer = Sprite(Part(head, "Hat", new Vector2(0.02f, 0.42f), layer), art, "rider-hat", 25);

        foreach (var (side, near) in new[] { ("Near", true), ("Far", false) })
        {
            var (thighAngle, shinAngle) = RiderRig.LegPose(g.CrankFromHip, near ? RiderRig.NearPedalStart : RiderRig.NearPedalStart + 180f);
            var thigh = Part(trunk, "Thigh" + side, Vector2.Zero, layer);
            thigh.Transform.LocalAngle = thighAngle;
            var upperBone = thigh.AddComponent<Bone>();
            upperBone.Length = RiderRig.ThighLength;
            var shin = Part(thigh, "Shin" + side, new Vector2(RiderRig.ThighLength, 0f), layer);
            shin.Transform.LocalAngle = shinAngle;
            var lowerBone = shin.AddComponent<Bone>();
            lowerBone.Length = RiderRig.ShinLength;
            var shoe = Part(shin, "Shoe" + side, new Vector2(RiderRig.ShinLength, 0f), layer);
            shoe.Transform.LocalAngle = -(thighAngle + shinAngle);
            dress.mShoeCharacter.Add(Sprite(shoe, art, "rider-shoe", near ? 28 : 4));
            dress.mKneeCap.Add(Sprite(Part(thigh, "Knee" + side, new Vector2(RiderRig.ThighLength, 0f), layer), art, "rider-kneecap", near ? 27 : 3));

            CycleTemplates.LegLine(Part(trunk, "LegLine" + side, Vector2.Zero, layer), near, upperBone, lowerBone);
        }

        if (d.HandFixedWithBikeHandle)
        {
            Sprite(Part(trunk, "ArmNearStatic", RiderRig.Shoulder, layer), art, "rider-arm-static", 31);
            Sprite(Part(trunk, "ArmFarStatic", RiderRig.Shoulder, layer), art, "rider-arm-static", 0);
        }
        else
        {
            foreach (var (side, near) in new[] { ("Near", true), ("Far", false) })
            {
                var arm = Part(trunk, "Arm" + side, RiderRig.Shoulder, layer);
                arm.Transform.LocalAngle = RiderRig.UpperArmRest;
                Sprite(arm, art, "rider-arm-upper", near ? 31 : 0);
                var fore = Part(arm, "Forearm" + side, new Vector2(RiderRig.UpperArmLength, 0f), layer);
                fore.Transform.LocalAngle = RiderRig.ForearmRest;
                Sprite(fore, art, "rider-arm-lower", near ? 32 : 0);
            }
        }

        // gentle pedalling in place, on real time: the screen is open while the game clock may stand still
        var animator = root.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Speed = PedalSpeed;
        animator.Controller = DisplayController(g.CrankFromHip);
        var chainAnimator = chain.AddComponent<Animator>();
        chainAnimator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        chainAnimator.Speed = PedalSpeed;
        var chainController = new AnimatorController("display chain");
        chainController.AddState("chain", RiderRig.ChainClip());
        chainAnimator.Controller = chainController;

        dress.mHatCharacter = hatRenderer;
        dress.mDressCharacter = dressRenderer;
        foreach (var o in RiderOutfits.All)
        {
            dress.mDress.Add(art.Get(o.DressArt));
            dress.mDressColorCodes.Add(o.Tint);
        }
    }

    private static AnimatorController DisplayController(Vector2 crankFromHip)
    {
        var pedal = RiderRig.PedalClip(crankFromHip);
        var clip = new AnimationClip("Display_pedal", loop: true) { Length = pedal.Length };
        foreach (var curve in pedal.Curves) clip.SetCurve(curve.Path, curve.Property, curve.Curve);
        clip.SetCurve("Wheel", AnimatedProperty.RotationZ, AnimationCurve.Linear(0f, 0f, pedal.Length, -360f));
        var c = new AnimatorController("display");
        c.AddState("pedalling", clip);
        return c;
    }

    private static GameObject Part(GameObject parent, string name, Vector2 localPosition, int layer)
    {
        var go = parent.CreateChild(name);
        go.Layer = layer;
        go.Transform.LocalPosition = new Vector3(localPosition, 0f);
        return go;
    }

    private static SpriteRenderer Sprite(GameObject go, ArtLibrary art, string name, int order)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = art.Get(name);
        r.SortingLayerName = SortingLayer;
        r.SortingOrder = order;
        return r;
    }
}
