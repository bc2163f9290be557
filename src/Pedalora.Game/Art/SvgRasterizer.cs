using System.Globalization;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Pedalora.Game.Art;

/// <summary>A rasterised picture: RGBA8 pixels with straight alpha, rows from the top.</summary>
public sealed record RasterImage(int Width, int Height, byte[] Pixels);

/// <summary>Turns SVG text into pixels with Svg.Skia. The picture's own size (its viewBox, in SVG
/// pixels) times the scale gives the bitmap size. Colours are bled into fully transparent pixels
/// so filtered and mipmapped edges keep their colour instead of darkening.</summary>
public static class SvgRasterizer
{
    /// <summary>The SVG's size in its own pixels, read from the root element's width and height when
    /// they are plain numbers (what the rasteriser's picture measures too), so art that is never drawn
    /// (a headless run) is not parsed into a picture just to learn its size. The text must still be
    /// well-formed XML; other roots are measured by <see cref="MeasureSvgPicture"/>.</summary>
    public static (float Width, float Height) MeasureSvg(string svg)
    {
        ArgumentNullException.ThrowIfNull(svg);
        float w = float.NaN, h = float.NaN;
        bool root = false;
        try
        {
            using var reader = XmlReader.Create(new StringReader(svg), ReaderSettings);
            while (reader.Read())
            {
                if (root || reader.NodeType != XmlNodeType.Element) continue;
                root = true;
                if (reader.LocalName != "svg") return MeasureSvgPicture(svg);
                w = PlainLength(reader.GetAttribute("width"));
                h = PlainLength(reader.GetAttribute("height"));
            }
        }
        catch (XmlException e)
        {
            throw new FormatException("The SVG text could not be read.", e);
        }
        if (!root) throw new FormatException("The SVG text could not be read.");
        // a view box only maps the drawing into the width and height: it leaves the picture's size alone
        if (!(w > 0f) || !(h > 0f)) return MeasureSvgPicture(svg);
        return (w, h);
    }

    /// <summary>The SVG's size in its own pixels as the rasteriser's picture measures it (parses the
    /// whole picture).</summary>
    public static (float Width, float Height) MeasureSvgPicture(string svg)
    {
        using var doc = new SKSvg();
        var pic = doc.FromSvg(svg) ?? throw new FormatException("The SVG text could not be read.");
        var r = pic.CullRect;
        if (r.Width <= 0 || r.Height <= 0) throw new FormatException("The SVG has no size (set width/height or a viewBox).");
        return (r.Width, r.Height);
    }

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
    };

    /// <summary>A length with no unit (or "px"), else NaN: percentages and other units are left to the picture.</summary>
    private static float PlainLength(string? text)
    {
        if (text == null) return float.NaN;
        var t = text.AsSpan().Trim();
        if (t.EndsWith("px", StringComparison.Ordinal)) t = t[..^2].TrimEnd();
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : float.NaN;
    }

    public static RasterImage Rasterize(string svg, float scale, int maxSide = 4096)
    {
        using var doc = new SKSvg();
        var pic = doc.FromSvg(svg) ?? throw new FormatException("The SVG text could not be read.");
        var cull = pic.CullRect;
        if (cull.Width <= 0 || cull.Height <= 0) throw new FormatException("The SVG has no size (set width/height or a viewBox).");
        int w = Math.Clamp((int)MathF.Ceiling(cull.Width * scale), 1, maxSide);
        int h = Math.Clamp((int)MathF.Ceiling(cull.Height * scale), 1, maxSide);

        var premul = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / cull.Width, h / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(pic);
            canvas.Flush();
        }
        var pixels = new byte[w * h * 4];
        var straight = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var pixmap = bitmap.PeekPixels();
            if (pixmap == null || !pixmap.ReadPixels(straight, pin.AddrOfPinnedObject(), w * 4, 0, 0))
                throw new InvalidOperationException("Could not read the rasterised pixels.");
        }
        finally
        {
            pin.Free();
        }
        BleedColours(pixels, w, h, passes: 4);
        return new RasterImage(w, h, pixels);
    }

    /// <summary>Gives fully transparent pixels next to visible ones the average colour of those
    /// neighbours (alpha stays 0), a few rings deep.</summary>
    public static void BleedColours(byte[] px, int w, int h, int passes)
    {
        var filled = new bool[w * h];
        for (int i = 0; i < w * h; i++) filled[i] = px[i * 4 + 3] != 0;
        var next = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (filled[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int yy = y + dy;
                        if ((uint)yy >= (uint)h) continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx;
                            if ((uint)xx >= (uint)w || (dx == 0 && dy == 0)) continue;
                            int j = yy * w + xx;
                            if (!filled[j]) continue;
                            r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2];
                            n++;
                        }
                    }
                    if (n == 0) continue;
                    px[i * 4] = (byte)(r / n);
                    px[i * 4 + 1] = (byte)(g / n);
                    px[i * 4 + 2] = (byte)(b / n);
                    next.Add(i);
                }
            }
            if (next.Count == 0) break;
            foreach (int i in next) filled[i] = true;
        }
    }
}
