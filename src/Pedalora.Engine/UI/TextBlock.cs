using System.Numerics;
using Pedalora.Engine.Rendering;

namespace Pedalora.Engine.UI;

/// <summary>How a <see cref="Text"/> lays its words out in its rectangle: wrapped at the rectangle's
/// width, shrunk (down to half) where it is set to fit, and placed by its alignment. The window draws
/// from this, and layout checks read from it where the words really stand (a label's rectangle is
/// often wider than its words).</summary>
public static class TextBlock
{
    /// <summary>Lays <paramref name="txt"/> out in <paramref name="r"/> (canvas units, y up): fills
    /// <paramref name="lines"/>, gives the font size used and the top edge of the first line. False when
    /// there is nothing to draw.</summary>
    public static bool Lay(Text txt, Rect r, ITextMeasurer m, List<TextLine> lines, out float size, out float top)
    {
        size = txt.FontSize;
        top = 0;
        lines.Clear();
        var value = txt.Value;
        if (string.IsNullOrEmpty(value) || size <= 0) return false;
        float room = txt.WordWrap && r.Width > 0 ? r.Width : 0;
        float widest = TextLayout.Layout(m, value, size, txt.Bold, room, lines);
        if (txt.ShrinkToFit && r.Width > 0)
        {
            float fit = widest > r.Width ? r.Width / widest : 1f;
            float tall = lines.Count * size * txt.LineSpacing;
            if (tall > r.Height && r.Height > 0) fit = MathF.Min(fit, r.Height / tall);
            if (fit < 1f)
            {
                size *= MathF.Max(0.5f, fit);
                TextLayout.Layout(m, value, size, txt.Bold, room, lines);
            }
        }
        if (lines.Count == 0) return false;
        float blockH = size + (lines.Count - 1) * size * txt.LineSpacing;
        var pivot = txt.Alignment.ToPivot();
        top = pivot.Y switch { 1f => r.YMax, 0f => r.Y + blockH, _ => r.Center.Y + blockH * 0.5f };
        return true;
    }

    /// <summary>Where a laid-out line starts along x.</summary>
    public static float LineX(Text txt, Rect r, in TextLine line) => txt.Alignment.Horizontal() switch
    {
        TextAlignment.Left => r.X,
        TextAlignment.Right => r.XMax - line.Width,
        _ => r.X + (r.Width - line.Width) * 0.5f,
    };

    /// <summary>The words' block in canvas units (y up), outline included; empty when nothing shows.</summary>
    public static Rect LocalBounds(Text txt, Rect r, ITextMeasurer m, List<TextLine> lines)
    {
        if (!Lay(txt, r, m, lines, out float size, out float top)) return default;
        float x0 = float.MaxValue, x1 = float.MinValue;
        foreach (var line in lines)
        {
            float x = LineX(txt, r, line);
            x0 = MathF.Min(x0, x);
            x1 = MathF.Max(x1, x + line.Width);
        }
        float blockH = size + (lines.Count - 1) * size * txt.LineSpacing;
        float o = MathF.Max(0, txt.OutlineWidth);
        return Rect.FromMinMax(new Vector2(x0 - o, top - blockH - o), new Vector2(x1 + o, top + o));
    }

    [ThreadStatic] private static List<TextLine>? _scratch;

    /// <summary>The words' block on screen (pixels, as the control's rectangle is given), measured
    /// with the runtime's fonts; false when the text is not under a canvas or shows nothing.</summary>
    public static bool TryGetScreenBounds(Text txt, out Rect bounds)
    {
        bounds = default;
        if (!UiLayout.TryGetFrame(txt.GameObject, includeVisualScale: true, out var frame)) return false;
        var lines = _scratch ??= new List<TextLine>();
        var local = LocalBounds(txt, frame.LocalRect, TextMetrics.Of(txt.GameObject.Runtime).Measurer, lines);
        if (local.Width <= 0 || local.Height <= 0) return false;
        bounds = new UiFrame(frame.ToScreen, local).ScreenBounds;
        return true;
    }
}
