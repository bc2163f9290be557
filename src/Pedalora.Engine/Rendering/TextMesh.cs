using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Rendering;

/// <summary>Which point of a text block (or of an image's rectangle) sits at the anchor.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>How the lines of a block line up with each other.</summary>
public enum TextAlignment { Left, Center, Right }

public static class TextAnchorExtensions
{
    /// <summary>The anchor as a fraction of the block: (0,0) bottom-left, (1,1) top-right.</summary>
    public static Vector2 ToPivot(this TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => new(0, 1),
        TextAnchor.UpperCenter => new(0.5f, 1),
        TextAnchor.UpperRight => new(1, 1),
        TextAnchor.MiddleLeft => new(0, 0.5f),
        TextAnchor.MiddleCenter => new(0.5f, 0.5f),
        TextAnchor.MiddleRight => new(1, 0.5f),
        TextAnchor.LowerLeft => new(0, 0),
        TextAnchor.LowerCenter => new(0.5f, 0),
        _ => new(1, 0),
    };

    public static TextAlignment Horizontal(this TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => TextAlignment.Left,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => TextAlignment.Right,
        _ => TextAlignment.Center,
    };
}

/// <summary>Text placed in the world (signs, markers, floating labels). A line is
/// FontSize × CharacterSize × 0.1 world units high before the object's scale: the defaults give
/// one-metre lines.</summary>
public sealed class TextMesh : Renderer, IColorTarget
{
    /// <summary>World units per font-size unit at character size 1.</summary>
    public const float WorldUnitsPerFontUnit = 0.1f;

    public string Text { get; set; } = "";
    public float CharacterSize { get; set; } = 1f;
    public int FontSize { get; set; } = 10;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool Bold { get; set; } = true;
    /// <summary>Line advance in line heights.</summary>
    public float LineSpacing { get; set; } = 1f;
    public Color OutlineColor { get; set; } = Color.FromHex("#1D3557");
    /// <summary>Outline thickness in world units (0: none).</summary>
    public float OutlineWidth { get; set; }

    private (string Text, float CharacterSize, int FontSize, Color Color, TextAnchor Anchor, TextAlignment Alignment, bool Bold, float LineSpacing, Color OutlineColor, float OutlineWidth) _built;

    protected internal override void CaptureForReuse()
    {
        base.CaptureForReuse();
        _built = (Text, CharacterSize, FontSize, Color, Anchor, Alignment, Bold, LineSpacing, OutlineColor, OutlineWidth);
    }

    protected internal override void ResetForReuse()
    {
        base.ResetForReuse();
        (Text, CharacterSize, FontSize, Color, Anchor, Alignment, Bold, LineSpacing, OutlineColor, OutlineWidth) = _built;
    }

    /// <summary>Height of one line in the object's local units.</summary>
    public float LineHeight => FontSize * CharacterSize * WorldUnitsPerFontUnit;

    /// <summary>The text block in local units, placed by the anchor around the origin.</summary>
    public Rect LocalBlock
    {
        get
        {
            var size = TextMetrics.Of(GameObject.Runtime).Measure(Text, LineHeight, Bold, LineSpacing);
            var pivot = Anchor.ToPivot();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public override bool HasContent => !string.IsNullOrEmpty(Text) && Color.A > 0f && FontSize > 0 && CharacterSize > 0;

    public override Bounds Bounds
    {
        get
        {
            var r = LocalBlock;
            var m = Transform.LocalToWorld;
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
            var c = Vector2.Transform(r.Max, m);
            var d = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
            float z = Transform.Position.Z;
            var bounds = Bounds.FromMinMax(new Vector3(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), z),
                new Vector3(Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)), z));
            bounds.Expand(OutlineWidth * 2);
            return bounds;
        }
    }
}
