using System.Numerics;

namespace Pedalora.Engine.Rendering;

/// <summary>A region of a texture drawn as a quad: its pixel rectangle (x right, y down from the
/// texture's top-left corner), its pivot (0..1 from the region's bottom-left; the point placed at
/// the object's position) and how many texture pixels make one world unit.</summary>
public sealed class Sprite
{
    public string Name { get; set; }
    public Texture2D Texture { get; }
    /// <summary>The region in texture pixels, from the top-left corner of the texture.</summary>
    public Rect TextureRect { get; private set; }
    /// <summary>Normalised pivot, (0,0) bottom-left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; private set; }
    /// <summary>Nine-slice borders in texture pixels: left, bottom, right, top (zero: no slicing).</summary>
    public Vector4 Border { get; set; }
    /// <summary>Grows when the region or resolution changes (art rasterised again at another size).</summary>
    public int Version { get; private set; }

    public Sprite(Texture2D texture, Rect textureRect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0 || float.IsNaN(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Texture = texture;
        TextureRect = textureRect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    /// <summary>A sprite over a whole texture.</summary>
    public static Sprite Create(Texture2D texture, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit, name);

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(TextureRect.Width / PixelsPerUnit, TextureRect.Height / PixelsPerUnit);

    /// <summary>The quad in the object's local space (pivot at the origin).</summary>
    public Bounds LocalBounds
    {
        get
        {
            var s = Size;
            var min = new Vector3(-Pivot.X * s.X, -Pivot.Y * s.Y, 0);
            return Bounds.FromMinMax(min, min + new Vector3(s.X, s.Y, 0));
        }
    }

    /// <summary>Points the sprite at a new region and resolution, keeping its world size when the
    /// art is rasterised again for another window size.</summary>
    public void SetRegion(Rect textureRect, float pixelsPerUnit, Vector4? border = null)
    {
        if (pixelsPerUnit <= 0 || float.IsNaN(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        TextureRect = textureRect;
        PixelsPerUnit = pixelsPerUnit;
        if (border is { } b) Border = b;
        Version++;
    }

    public override string ToString() => $"Sprite {Name}";
}
