using System.Numerics;
using System.Runtime.CompilerServices;
using Pedalora.Engine.Core;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pedalora.Engine.Physics;

/// <summary>Conversions between the engine's System.Numerics vectors and Aether's own vector type.</summary>
internal static class AetherConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static AVec ToAether(this Vector2 v) => new(v.X, v.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 ToNumerics(this AVec v) => new(v.X, v.Y);

    public static Vector2 Rotate(Vector2 v, float cos, float sin) => new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);

    /// <summary>Wraps an angle in radians into [-pi, pi].</summary>
    public static float WrapPi(float radians)
    {
        const float TwoPi = MathF.PI * 2f;
        radians %= TwoPi;
        if (radians > MathF.PI) radians -= TwoPi;
        else if (radians < -MathF.PI) radians += TwoPi;
        return radians;
    }

    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>Aether keeps a few scratch values in statics (time of impact, chain ray casts), so
    /// runtimes on different threads take turns stepping and casting.</summary>
    public static readonly object Gate = new();
}

/// <summary>Maps a collider's local geometry into the frame of the body carrying it:
/// scale by the collider's lossy scale, turn by its angle relative to the body, move by its offset.</summary>
internal readonly struct ShapeFrame
{
    public readonly Vector2 Position;
    public readonly float AngleDegrees;
    public readonly Vector2 Scale;
    private readonly float _cos, _sin;

    public ShapeFrame(Vector2 position, float angleDegrees, Vector2 scale)
    {
        Position = position;
        AngleDegrees = angleDegrees;
        Scale = scale;
        float a = angleDegrees * Mathf.Deg2Rad;
        _cos = MathF.Cos(a);
        _sin = MathF.Sin(a);
    }

    public Vector2 Map(Vector2 local) => Position + AetherConvert.Rotate(local * Scale, _cos, _sin);

    public float MapRadius(float r) => MathF.Abs(r) * MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));

    /// <summary>True when the scale mirrors the shape (odd number of negative axes): winding flips.</summary>
    public bool Mirrors => Scale.X * Scale.Y < 0f;

    /// <summary>This frame placed in a body at the given world pose.</summary>
    public ShapeFrame InWorld(Vector2 bodyPosition, float bodyAngleRadians)
    {
        float c = MathF.Cos(bodyAngleRadians), s = MathF.Sin(bodyAngleRadians);
        return new ShapeFrame(bodyPosition + AetherConvert.Rotate(Position, c, s), AngleDegrees + bodyAngleRadians * Mathf.Rad2Deg, Scale);
    }

    public bool ApproximatelyEquals(in ShapeFrame o)
    {
        const float Eps = 1e-4f;
        return MathF.Abs(Position.X - o.Position.X) < Eps && MathF.Abs(Position.Y - o.Position.Y) < Eps
            && MathF.Abs(Mathf.WrapAngle(AngleDegrees - o.AngleDegrees)) < 1e-3f
            && MathF.Abs(Scale.X - o.Scale.X) < Eps && MathF.Abs(Scale.Y - o.Scale.Y) < Eps;
    }

    /// <summary>The frame of a collider's transform inside the body on <paramref name="body"/>
    /// (the body's origin and angle, without scale).</summary>
    public static ShapeFrame Relative(Transform collider, Transform? body)
    {
        var ls = collider.LossyScale;
        var scale = new Vector2(ls.X, ls.Y);
        if (body == null || body == collider) return new ShapeFrame(Vector2.Zero, 0f, scale);
        var cp = collider.Position;
        var bp = body.Position;
        float ba = body.Angle * Mathf.Deg2Rad;
        var rel = AetherConvert.Rotate(new Vector2(cp.X - bp.X, cp.Y - bp.Y), MathF.Cos(-ba), MathF.Sin(-ba));
        return new ShapeFrame(rel, collider.Angle - body.Angle, scale);
    }
}
