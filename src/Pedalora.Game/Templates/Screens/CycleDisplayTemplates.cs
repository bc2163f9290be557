using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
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
    public const string SortingLayer = RiderVisuals.SortingLayer;
    /// <summary>How fast the display pedals, against the ride's cruising pace.</summary>
    public const float PedalSpeed = 0.45f;

    public static List<Template> CreateAll() => CycleTemplates.Designs.Select(Create).ToList();

    public static Template Create(CycleDesign design) => new("Display " + design.Name, root => Build(root, design));

    private static void Build(GameObject root, CycleDesign d)
    {
        int layer = Layers.Get(LayerName);
        var look = new RiderVisuals(d, layer);
        root.Layer = layer;
        var dress = root.AddComponent<CharacterDressController>();

        // the ride's pieces, hung on the root where the ride hangs them on the stick
        look.Wheel(root);
        look.Frame(root);
        var chain = look.Chain(root);
        look.Crank(root);
        var trunk = look.Trunk(root, out var jersey);
        var face = look.FaceOn(look.Head(trunk), moods: false);
        var legs = new[] { look.LegOn(trunk, near: true), look.LegOn(trunk, near: false) };
        // the arms the ride starts with: on the handle, or loose at rest
        if (d.HandFixedWithBikeHandle)
        {
            look.HandleArmOn(trunk, near: true);
            look.HandleArmOn(trunk, near: false);
        }
        else
        {
            look.ArmOn(trunk, near: true);
            look.ArmOn(trunk, near: false);
        }

        // gentle pedalling in place, on real time: the screen is open while the game clock may stand still
        var animator = root.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Speed = PedalSpeed;
        animator.Controller = DisplayController(look.Geometry.CrankFromHip);
        var chainAnimator = chain.AddComponent<Animator>();
        chainAnimator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        chainAnimator.Speed = PedalSpeed;
        var chainController = new AnimatorController("display chain");
        chainController.AddState("chain", RiderRig.ChainClip());
        chainAnimator.Controller = chainController;

        look.Dress(dress, jersey, face.Hat, legs);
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
}
