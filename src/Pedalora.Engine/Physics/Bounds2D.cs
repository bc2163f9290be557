/*
 * Holds an axis-aligned box as center and size, with the corners derived on each read, and a
 * builder that gathers outline points into such a box. A collider starts from BoundsBuilder.Empty,
 * adds its points, then asks Result for the finished box.
 */
using System.Globalization;
using System.Numerics;

namespace Pedalora.Engine.Physics;

/// <summary>An axis-aligned box in world units.</summary>
public readonly struct Bounds2D : IEquatable<Bounds2D>
{
    public Vector2 Center { get; }
    public Vector2 Size { get; }
    public Vector2 Extents => Size * 0.5f;
    public Vector2 Min => Center - Extents;
    public Vector2 Max => Center + Extents;

    public Bounds2D(Vector2 center, Vector2 size)
    {
        Center = center;
        // Taking the absolute value keeps Min at or below Max on both axes, so swapped corners
        // passed to FromMinMax still give the same box.
        Size = Vector2.Abs(size);
    }

    public static Bounds2D FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector2 point)
    {
        var min = Min; var max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }

    public bool Intersects(Bounds2D other)
    {
        var a0 = Min; var a1 = Max; var b0 = other.Min; var b1 = other.Max;
        // Boxes overlap only if their ranges meet on both axes; the inclusive comparison makes
        // touching edges count.
        return a0.X <= b1.X && b0.X <= a1.X && a0.Y <= b1.Y && b0.Y <= a1.Y;
    }

    /// <summary>The smallest box holding both.</summary>
    public Bounds2D Encapsulate(Bounds2D other) => FromMinMax(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));

    public bool Equals(Bounds2D other) => Center == other.Center && Size == other.Size;
    public override bool Equals(object? obj) => obj is Bounds2D b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Center, Size);
    public static bool operator ==(Bounds2D a, Bounds2D b) => a.Equals(b);
    public static bool operator !=(Bounds2D a, Bounds2D b) => !a.Equals(b);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Bounds2D(center {Center}, size {Size})");
}

/// <summary>Grows a box point by point (colliders report their world outline into it).</summary>
internal struct BoundsBuilder
{
    private Vector2 _min, _max;
    public bool IsEmpty { get; private set; }

    /// <summary>
    /// Start here, not from default: a default builder has IsEmpty false and would count the origin
    /// as a point already added.
    /// </summary>
    public static BoundsBuilder Empty => new() { IsEmpty = true };

    public void Add(Vector2 p)
    {
        if (IsEmpty) { _min = _max = p; IsEmpty = false; return; }
        _min = Vector2.Min(_min, p);
        _max = Vector2.Max(_max, p);
    }

    public void AddCircle(Vector2 c, float r)
    {
        // Two opposite corners are enough: center (2, 0) with radius 1 adds (1, -1) and (3, 1).
        Add(c - new Vector2(r, r));
        Add(c + new Vector2(r, r));
    }

    /// <summary>
    /// With no points added, the result is a zero-size box at the fallback center.
    /// </summary>
    public Bounds2D Result(Vector2 fallbackCenter) => IsEmpty ? new Bounds2D(fallbackCenter, Vector2.Zero) : Bounds2D.FromMinMax(_min, _max);
}
