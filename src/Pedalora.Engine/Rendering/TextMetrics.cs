namespace Pedalora.Engine.Rendering;

/// <summary>Measures text for layout. The host installs one that knows its fonts; the default
/// guesses from character classes so headless layout is close to what a window shows.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line in units of the font size (line height 1).</summary>
    float LineWidth(ReadOnlySpan<char> line, bool bold);
}

public static class TextMetrics
{
    private static ITextMeasurer _measurer = new EstimatingMeasurer();

    public static ITextMeasurer Measurer
    {
        get => _measurer;
        set => _measurer = value ?? new EstimatingMeasurer();
    }

    /// <summary>Width and height of a text (lines split on '\n') at a font size (= line height).</summary>
    public static System.Numerics.Vector2 Measure(string? text, float fontSize, bool bold = false, float lineSpacing = 1f)
    {
        if (string.IsNullOrEmpty(text)) return System.Numerics.Vector2.Zero;
        var span = text.AsSpan();
        float widest = 0;
        int lines = 0;
        while (true)
        {
            int nl = span.IndexOf('\n');
            var line = nl < 0 ? span : span[..nl];
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            widest = MathF.Max(widest, _measurer.LineWidth(line, bold));
            lines++;
            if (nl < 0) break;
            span = span[(nl + 1)..];
        }
        return new System.Numerics.Vector2(widest * fontSize, fontSize * (1 + (lines - 1) * lineSpacing));
    }

    /// <summary>Average advance widths of a sans-serif font, in line heights.</summary>
    private sealed class EstimatingMeasurer : ITextMeasurer
    {
        public float LineWidth(ReadOnlySpan<char> line, bool bold)
        {
            float w = 0;
            foreach (char c in line)
            {
                w += c switch
                {
                    ' ' => 0.27f,
                    'i' or 'l' or 'j' or '!' or '|' or '.' or ',' or ':' or ';' or '\'' => 0.24f,
                    'f' or 't' or 'r' or 'I' or '(' or ')' => 0.35f,
                    'm' or 'w' or 'M' or 'W' => 0.78f,
                    >= 'A' and <= 'Z' => 0.64f,
                    >= '0' and <= '9' => 0.54f,
                    _ => 0.53f,
                };
            }
            return bold ? w * 1.08f : w;
        }
    }
}
