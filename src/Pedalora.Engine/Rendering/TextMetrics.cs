using Pedalora.Engine.Core;

namespace Pedalora.Engine.Rendering;

/// <summary>Measures text for layout. The host installs one that knows its fonts; the default
/// guesses from character classes so headless layout is close to what a window shows.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line in units of the font size (line height 1).</summary>
    float LineWidth(ReadOnlySpan<char> line, bool bold);

    /// <summary>Whether the font has a glyph for the character (a Unicode scalar value); text fields
    /// refuse what it cannot draw rather than show a stand-in.</summary>
    bool CanDraw(int codePoint) => TextMetrics.IsCommonCharacter(codePoint);
}

/// <summary>One runtime's text measurer, a per-runtime facility like the service registry: the
/// desktop host installs its fonts into it; until then (headless runs, tests) widths are estimated
/// from character classes.</summary>
public sealed class TextMetrics
{
    /// <summary>The estimating measurer every runtime starts with (it keeps no state).</summary>
    public static ITextMeasurer Estimating { get; } = new EstimatingMeasurer();

    private ITextMeasurer _measurer = Estimating;

    /// <summary>The runtime's text metrics, made on first use.</summary>
    public static TextMetrics Of(Runtime runtime) => runtime.GetSystem(static _ => new TextMetrics());

    public ITextMeasurer Measurer
    {
        get => _measurer;
        set => _measurer = value ?? Estimating;
    }

    /// <summary>The characters the game's fonts are prepared with: printable ASCII, Latin-1 and a
    /// few symbols the screens use.</summary>
    public static readonly int[] CommonCodepoints = BuildCommon();

    private static readonly HashSet<int> Common = new(CommonCodepoints);

    public static bool IsCommonCharacter(int codePoint) => Common.Contains(codePoint);

    private static int[] BuildCommon()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (char ch in "€•…×÷←→↑↓★✓✗–—‘’“”·°±½¼¾™©®")
            if (!list.Contains(ch)) list.Add(ch);
        return list.ToArray();
    }

    /// <summary>Whether every character of <paramref name="text"/> can be drawn.</summary>
    public bool CanDraw(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!_measurer.CanDraw(rune.Value)) return false;
        return true;
    }

    /// <summary>Width and height of a text (lines split on '\n') at a font size (= line height).</summary>
    public System.Numerics.Vector2 Measure(string? text, float fontSize, bool bold = false, float lineSpacing = 1f)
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
