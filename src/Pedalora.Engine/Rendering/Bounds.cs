using System.Globalization;
using System.Numerics;

namespace Pedalora.Engine.Rendering;

/// <summary>An axis-aligned box in world units (z is kept for depth but renderers are flat).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Min;
    public Vector3 Max;

    public Bounds(Vector3 center, Vector3 size)
    {
        var half = size * 0.5f;
        Min = center - half;
        Max = center + half;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new() { Min = Vector3.Min(min, max), Max = Vector3.Max(min, max) };

    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;
    public readonly Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>Grows the box so it holds the point.</summary>
    public void Encapsulate(Vector3 point)
    {
        Min = Vector3.Min(Min, point);
        Max = Vector3.Max(Max, point);
    }

    public void Encapsulate(Bounds other)
    {
        Min = Vector3.Min(Min, other.Min);
        Max = Vector3.Max(Max, other.Max);
    }

    /// <summary>Grows every side by half the amount (the size grows by the amount).</summary>
    public void Expand(float amount)
    {
        var h = new Vector3(amount * 0.5f);
        Min -= h;
        Max += h;
    }

    /// <summary>Inside in x and y (z ignored: the world is flat).</summary>
    public readonly bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>Overlap in x and y.</summary>
    public readonly bool Intersects(Bounds o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y;

    public readonly bool Equals(Bounds other) => Min == other.Min && Max == other.Max;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Min, Max);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Bounds(center {Center}, size {Size})");
}
