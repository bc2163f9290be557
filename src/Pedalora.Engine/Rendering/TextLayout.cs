namespace Pedalora.Engine.Rendering;

/// <summary>One laid-out line: a slice of the text and its width at the layout's font size.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Splits text into lines: at '\n', and at spaces where a line would be wider than the
/// room given. A single word wider than the room keeps its own line.</summary>
public static class TextLayout
{
    /// <summary>Fills <paramref name="lines"/> (cleared first); returns the widest line's width.
    /// maxWidth of 0 or less never wraps. Widths come from <paramref name="m"/> (the drawn runtime's
    /// <see cref="TextMetrics.Measurer"/>).</summary>
    public static float Layout(ITextMeasurer m, string? text, float fontSize, bool bold, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return 0;
        float widest = 0;
        int pos = 0;
        while (pos <= text.Length)
        {
            int nl = text.IndexOf('\n', pos);
            int end = nl < 0 ? text.Length : nl;
            int paraEnd = end;
            if (paraEnd > pos && text[paraEnd - 1] == '\r') paraEnd--;
            widest = MathF.Max(widest, LayoutParagraph(text, pos, paraEnd, fontSize, bold, maxWidth, m, lines));
            if (nl < 0) break;
            pos = nl + 1;
        }
        return widest;
    }

    private static float LayoutParagraph(string text, int start, int end, float size, bool bold, float maxWidth, ITextMeasurer m, List<TextLine> lines)
    {
        float W(int s, int e) => m.LineWidth(text.AsSpan(s, e - s), bold) * size;
        if (maxWidth <= 0 || end - start == 0)
        {
            float w = W(start, end);
            lines.Add(new TextLine(start, end - start, w));
            return w;
        }
        float widest = 0;
        int lineStart = start;
        while (lineStart < end)
        {
            float whole = W(lineStart, end);
            if (whole <= maxWidth)
            {
                lines.Add(new TextLine(lineStart, end - lineStart, whole));
                return MathF.Max(widest, whole);
            }
            // the longest run of words that fits
            int lastBreak = -1;
            for (int i = lineStart + 1; i < end; i++)
            {
                if (text[i] != ' ') continue;
                if (W(lineStart, i) <= maxWidth) lastBreak = i;
                else break;
            }
            int lineEnd;
            if (lastBreak < 0)
            {
                // a word wider than the room: keep it whole on its own line
                int sp = text.IndexOf(' ', lineStart, end - lineStart);
                lineEnd = sp < 0 ? end : sp;
            }
            else lineEnd = lastBreak;
            float w = W(lineStart, lineEnd);
            lines.Add(new TextLine(lineStart, lineEnd - lineStart, w));
            widest = MathF.Max(widest, w);
            lineStart = lineEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
        return widest;
    }
}
