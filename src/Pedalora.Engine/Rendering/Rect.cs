/*
 * Stores one corner and a size, and computes edges, corners and centre from them on every read.
 */
using System.Numerics;

namespace Pedalora.Engine.Rendering;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Corners are not reordered, so min must be the smaller on both axes: (1,2) and (4,6) give
    /// size 3 by 4.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>
    /// Touching edges count: spans 0..2 and 2..5 overlap.
    /// </summary>
    public bool Overlaps(Rect o) => X <= o.XMax && XMax >= o.X && Y <= o.YMax && YMax >= o.Y;
}
