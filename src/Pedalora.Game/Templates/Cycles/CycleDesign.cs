using Pedalora.Engine.Core;

namespace Pedalora.Game.Templates.Cycles;

/// <summary>What makes one cycle: its look, its size and its tuning. Lengths in metres above the
/// wheel's axle (the cycle's origin), masses in kg, inertias in kg·m² (see docs/ride-tuning.md).</summary>
public sealed record CycleDesign
{
    public required string Name { get; init; }
    /// <summary>Art names: the wheel (turns with the wheel body) and the frame (fork, seat post,
    /// saddle and handle, drawn on the stick with its origin at the axle).</summary>
    public required string WheelArt { get; init; }
    public required string FrameArt { get; init; }
    public float WheelRadius { get; init; } = 0.55f;
    /// <summary>Height of the saddle's top above the axle.</summary>
    public float SaddleHeight { get; init; } = 2.0f;
    /// <summary>The rider holds the handle while riding upright (static hands) instead of swinging free arms.</summary>
    public bool HandFixedWithBikeHandle { get; init; } = true;

    // ---- tuning ----
    public float WheelMass { get; init; } = 25f;
    public float WheelInertia { get; init; } = 5.4f;
    public float WheelFriction { get; init; } = 2f;
    public float StickMass { get; init; } = 4f;
    /// <summary>Rotational inertia of the stick about its centre of mass: mostly what makes the lean slow enough to ride.</summary>
    public float StickInertia { get; init; } = 60f;
    public float StickAngularDamping { get; init; } = 1.2f;
    public float TrunkMass { get; init; } = 4f;
    public float HeadMass { get; init; } = 1f;
    public float ThighMass { get; init; } = 2f;
    public float ShinMass { get; init; } = 1.5f;
    public float UpperArmMass { get; init; } = 0.35f;
    public float ForearmMass { get; init; } = 0.25f;

    /// <summary>Values the cycle controller takes; the defaults are the controller's own.</summary>
    public float MaxStickTorque { get; init; } = 100f;
    public float MaxWheelForce { get; init; } = 100f;
    public float BikeHorizontalSpeed { get; init; } = 10f;
    public float MaxRightAutoBalanceAngle { get; init; } = 15f;
    public float AutoBalanceForceFactor { get; init; } = 0.8f;
    public float ShowFallingAnimationAngle { get; init; } = 10f;
    public float DetachCharacterAngleGreaterThan { get; init; } = 60f;

    public float CameraYOffsetForCycle { get; init; } = 2f;
    public float CameraYOffsetGameStart { get; init; } = 1f;

    /// <summary>Trim colour of the frame (chain guard, pedals' highlights).</summary>
    public Color Trim { get; init; } = Color.White;
}
