using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Engine.UI;

/// <summary>A screen text's look as one value, for templates: every default is the <see cref="Text"/>'s
/// own, so a style names only what it changes, and <c>with</c> makes a variant (the same figures
/// aligned right).</summary>
public sealed record TextStyle
{
    public float FontSize { get; init; } = 28f;
    public TextAnchor Alignment { get; init; } = TextAnchor.MiddleCenter;
    public bool Bold { get; init; }
    public bool WordWrap { get; init; } = true;
    public bool ShrinkToFit { get; init; }
    public float LineSpacing { get; init; } = 1.05f;
    public Color Color { get; init; } = Color.White;
    public Color OutlineColor { get; init; } = Color.FromHex("#1D3557");
    public float OutlineWidth { get; init; }
    public Color ShadowColor { get; init; } = Color.Clear;
    public Vector2 ShadowOffset { get; init; } = new(0, -2);

    /// <summary>A text with this look showing <paramref name="value"/> on <paramref name="go"/>.</summary>
    public Text AddTo(GameObject go, string value = "")
    {
        var t = go.AddComponent<Text>();
        t.Value = value;
        ApplyTo(t);
        return t;
    }

    public void ApplyTo(Text t)
    {
        t.FontSize = FontSize;
        t.Alignment = Alignment;
        t.Bold = Bold;
        t.WordWrap = WordWrap;
        t.ShrinkToFit = ShrinkToFit;
        t.LineSpacing = LineSpacing;
        t.Color = Color;
        t.OutlineColor = OutlineColor;
        t.OutlineWidth = OutlineWidth;
        t.ShadowColor = ShadowColor;
        t.ShadowOffset = ShadowOffset;
    }
}
