using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Rendering;

/// <summary>A particle effect's settings as one value, for templates: every default is the
/// <see cref="ParticleSystem"/>'s own, so a preset names only what it changes, and <c>with</c> makes a
/// variant of another (the same puff in another colour).</summary>
public sealed record ParticlePreset
{
    public bool PlayOnAwake { get; init; } = true;
    public bool Loop { get; init; } = true;
    public float Duration { get; init; } = 1f;
    public float RateOverTime { get; init; } = 10f;
    /// <summary>Bursts within a cycle, by time from its start.</summary>
    public IReadOnlyList<ParticleBurst> Bursts { get; init; } = Array.Empty<ParticleBurst>();
    public int MaxParticles { get; init; } = 100;
    public ParticleSimulationSpace SimulationSpace { get; init; } = ParticleSimulationSpace.World;
    public bool UseUnscaledTime { get; init; }

    public ParticleRange StartLifetime { get; init; } = 1f;
    public ParticleRange StartSpeed { get; init; } = 1f;
    public ParticleRange StartSize { get; init; } = 0.2f;
    public ParticleRange StartRotation { get; init; } = 0f;
    public ParticleRange RotationSpeed { get; init; } = 0f;
    public float Direction { get; init; } = 90f;
    public float SpreadAngle { get; init; } = 30f;
    public float ShapeRadius { get; init; }

    public float SizeOverLifeStart { get; init; } = 1f;
    public float SizeOverLifeEnd { get; init; } = 1f;
    public Color StartColor { get; init; } = Color.White;
    public Color EndColor { get; init; } = Color.White;
    public Vector2 Gravity { get; init; }
    public float Drag { get; init; }

    public string? SpriteKey { get; init; }
    public string SortingLayerName { get; init; } = "Default";
    public int SortingOrder { get; init; }

    /// <summary>A particle system with these settings on <paramref name="go"/>.</summary>
    public ParticleSystem AddTo(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ApplyTo(ps);
        return ps;
    }

    /// <summary>Gives <paramref name="ps"/> every setting of the preset (its bursts replace the system's).</summary>
    public void ApplyTo(ParticleSystem ps)
    {
        ps.PlayOnAwake = PlayOnAwake;
        ps.Loop = Loop;
        ps.Duration = Duration;
        ps.RateOverTime = RateOverTime;
        ps.Bursts.Clear();
        ps.Bursts.AddRange(Bursts);
        ps.MaxParticles = MaxParticles;
        ps.SimulationSpace = SimulationSpace;
        ps.UseUnscaledTime = UseUnscaledTime;
        ps.StartLifetime = StartLifetime;
        ps.StartSpeed = StartSpeed;
        ps.StartSize = StartSize;
        ps.StartRotation = StartRotation;
        ps.RotationSpeed = RotationSpeed;
        ps.Direction = Direction;
        ps.SpreadAngle = SpreadAngle;
        ps.ShapeRadius = ShapeRadius;
        ps.SizeOverLifeStart = SizeOverLifeStart;
        ps.SizeOverLifeEnd = SizeOverLifeEnd;
        ps.StartColor = StartColor;
        ps.EndColor = EndColor;
        ps.Gravity = Gravity;
        ps.Drag = Drag;
        ps.SpriteKey = SpriteKey;
        ps.SortingLayerName = SortingLayerName;
        ps.SortingOrder = SortingOrder;
    }
}
