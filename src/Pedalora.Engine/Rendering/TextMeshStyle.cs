using Pedalora.Engine.Core;

namespace Pedalora.Engine.Rendering;

/// <summary>A world text's look as one value, for templates: every default is the
/// <see cref="TextMesh"/>'s own, so a style names only what it changes.</summary>
public sealed record TextMeshStyle
{
    public int FontSize { get; init; } = 10;
    public float CharacterSize { get; init; } = 1f;
    public Color Color { get; init; } = Color.White;
    public bool Bold { get; init; } = true;
    public TextAnchor Anchor { get; init; } = TextAnchor.MiddleCenter;
    public TextAlignment Alignment { get; init; } = TextAlignment.Center;
    public float LineSpacing { get; init; } = 1f;
    public Color OutlineColor { get; init; } = Color.FromHex("#1D3557");
    public float OutlineWidth { get; init; }
    public string SortingLayerName { get; init; } = "Default";
    public int SortingOrder { get; init; }

    /// <summary>A text with this look and <paramref name="text"/> on <paramref name="go"/>.</summary>
    public TextMesh AddTo(GameObject go, string text = "")
    {
        var t = go.AddComponent<TextMesh>();
        t.Text = text;
        ApplyTo(t);
        return t;
    }

    public void ApplyTo(TextMesh t)
    {
        t.FontSize = FontSize;
        t.CharacterSize = CharacterSize;
        t.Color = Color;
        t.Bold = Bold;
        t.Anchor = Anchor;
        t.Alignment = Alignment;
        t.LineSpacing = LineSpacing;
        t.OutlineColor = OutlineColor;
        t.OutlineWidth = OutlineWidth;
        t.SortingLayerName = SortingLayerName;
        t.SortingOrder = SortingOrder;
    }
}
