using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Rendering;

/// <summary>Draws a sprite at the object's transform, tinted, optionally mirrored.</summary>
public sealed class SpriteRenderer : Renderer, IColorTarget
{
    public Sprite? Sprite { get; set; }
    /// <summary>Multiplies the sprite's pixels; alpha fades it.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Mirrors the picture left-right about the object's position (the quad stays).</summary>
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override bool HasContent => Sprite != null && Color.A > 0f;

    private (Sprite? Sprite, Color Color, bool FlipX, bool FlipY) _built;

    protected internal override void CaptureForReuse()
    {
        base.CaptureForReuse();
        _built = (Sprite, Color, FlipX, FlipY);
    }

    protected internal override void ResetForReuse()
    {
        base.ResetForReuse();
        (Sprite, Color, FlipX, FlipY) = _built;
    }

    /// <summary>The quad's corners in the world: bottom-left, bottom-right, top-right, top-left.
    /// Flipping mirrors the picture about the pivot.</summary>
    public void GetWorldQuad(out Vector2 bl, out Vector2 br, out Vector2 tr, out Vector2 tl)
    {
        var s = Sprite;
        if (s == null)
        {
            var p = Transform.Position;
            bl = br = tr = tl = new Vector2(p.X, p.Y);
            return;
        }
        var size = s.Size;
        float x0 = -s.Pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -s.Pivot.Y * size.Y, y1 = y0 + size.Y;
        if (FlipX) (x0, x1) = (-x1, -x0);
        if (FlipY) (y0, y1) = (-y1, -y0);
        var m = Transform.LocalToWorld;
        bl = Vector2.Transform(new Vector2(x0, y0), m);
        br = Vector2.Transform(new Vector2(x1, y0), m);
        tr = Vector2.Transform(new Vector2(x1, y1), m);
        tl = Vector2.Transform(new Vector2(x0, y1), m);
    }

    public override Bounds Bounds
    {
        get
        {
            GetWorldQuad(out var a, out var b, out var c, out var d);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            float z = Transform.Position.Z;
            return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
        }
    }
}
