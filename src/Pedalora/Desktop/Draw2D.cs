using System.Numerics;
using Raylib_cs;
using EngineColor = Pedalora.Engine.Core.Color;

namespace Pedalora.Desktop;

/// <summary>Immediate-mode drawing in window pixels (origin top-left, y down) through rlgl:
/// textured quads, triangles, thick polylines with round joins, rounded rectangles. Everything is
/// drawn in rlgl's quad mode (a triangle is a quad with its last corner doubled), with the texture
/// chosen before each primitive begins, so rlgl batches it all and only a texture change starts a
/// new draw call. Untextured shapes sample the white patch of the atlas page in use.</summary>
internal static class Draw2D
{
    // the one GL context's drawing state: the texture the batched draws use, and where shapes sample white
    private static uint _current;
    private static uint _defaultWhite;
    private static uint _pageWhite;
    private static Vector2 _pageWhiteUv;
    private static Vector2 _whiteUv;

    /// <summary>Texture switches since <see cref="BeginFrame"/>: each starts a draw call of its own.</summary>
    public static int TextureSwitches { get; private set; }

    /// <summary>rlgl's default 1x1 white texture.</summary>
    private static uint DefaultWhite => _defaultWhite != 0 ? _defaultWhite : _defaultWhite = Rlgl.GetTextureIdDefault();

    /// <summary>Where the texture coordinates of the last <see cref="UseWhite"/> point: a white texel.</summary>
    public static Vector2 WhiteUv => _whiteUv;

    /// <summary>Untextured shapes sample the white patch of this atlas page (or rlgl's white texture without one).</summary>
    public static void SetWhite(AtlasPage? page)
    {
        _pageWhite = page?.Id ?? 0;
        _pageWhiteUv = page?.WhiteUv ?? Vector2.Zero;
    }

    /// <summary>Starts counting the frame's texture switches (after the batch was drawn out).</summary>
    public static void BeginFrame()
    {
        TextureSwitches = 0;
        _current = 0;
    }

    /// <summary>Draws out the batch: what is drawn next starts a new draw call.</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        _current = 0;
    }

    /// <summary>Draws what follows with a texture; a different one from the last starts a new draw call.</summary>
    public static void UseTexture(uint texture)
    {
        if (texture != _current)
        {
            TextureSwitches++;
            _current = texture;
        }
        Rlgl.SetTexture(texture);
    }

    /// <summary>Draws what follows untextured: from the atlas's white patch, staying on the page in use
    /// when it is one; <see cref="WhiteUv"/> is where to sample.</summary>
    public static void UseWhite()
    {
        if (AtlasPage.IsPage(_current))
        {
            _whiteUv = _pageWhiteUv;
            UseTexture(_current);
            return;
        }
        if (_pageWhite != 0)
        {
            _whiteUv = _pageWhiteUv;
            UseTexture(_pageWhite);
            return;
        }
        _whiteUv = Vector2.Zero;
        UseTexture(DefaultWhite);
    }

    public static Color ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    /// <summary>A quad: corners top-left, bottom-left, bottom-right, top-right with their texture coordinates.</summary>
    public static void Quad(uint texture, Color c,
        Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr)
    {
        UseTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uvTl.X, uvTl.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uvBl.X, uvBl.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uvBr.X, uvBr.Y); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uvTr.X, uvTr.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }

    /// <summary>An untextured quad (corners in any order around the edge).</summary>
    public static void Quad(Color c, Vector2 a, Vector2 b, Vector2 d, Vector2 e)
    {
        BeginShapes(4, c);
        QuadVerts(a, b, d, e);
        Rlgl.End();
    }

    /// <summary>A convex polygon filled from its first point.</summary>
    public static void ConvexFill(ReadOnlySpan<Vector2> pts, Color c)
    {
        if (pts.Length < 3) return;
        BeginShapes((pts.Length - 2) * 4, c);
        for (int i = 1; i < pts.Length - 1; i++) Tri(pts[0], pts[i], pts[i + 1]);
        Rlgl.End();
    }

    /// <summary>A convex polygon with a soft rim: the colour fades to nothing over
    /// <paramref name="feather"/> pixels outside the edge, so shapes stay smooth without multisampling.</summary>
    public static void ConvexFillFeathered(ReadOnlySpan<Vector2> pts, Color c, float feather)
    {
        ConvexFill(pts, c);
        Feather(pts, c, feather);
    }

    /// <summary>The fading rim outside a convex outline.</summary>
    public static void Feather(ReadOnlySpan<Vector2> pts, Color c, float feather)
    {
        int n = pts.Length;
        if (n < 3 || feather <= 0 || n > 256) return;
        Span<Vector2> outer = stackalloc Vector2[n];
        var centre = Vector2.Zero;
        for (int i = 0; i < n; i++) centre += pts[i];
        centre /= n;
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n];
            var next = pts[(i + 1) % n];
            var e = next - prev;
            var nrm = e.LengthSquared() > 1e-8f ? Vector2.Normalize(new Vector2(e.Y, -e.X)) : Vector2.Zero;
            if (Vector2.Dot(nrm, pts[i] - centre) < 0) nrm = -nrm;
            outer[i] = pts[i] + nrm * feather;
        }
        Rlgl.CheckRenderBatchLimit(n * 4);
        UseWhite();
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(pts[i].X, pts[i].Y);
            Rlgl.Color4ub(c.R, c.G, c.B, 0);
            Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(outer[i].X, outer[i].Y);
            Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(outer[j].X, outer[j].Y);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(pts[j].X, pts[j].Y);
        }
        Rlgl.End();
    }

    /// <summary>The band between two closed outlines with the same number of points.</summary>
    public static void Ring(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, Color c)
    {
        int n = Math.Min(outer.Length, inner.Length);
        if (n < 3) return;
        BeginShapes(n * 4, c);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            QuadVerts(outer[i], inner[i], inner[j], outer[j]);
        }
        Rlgl.End();
    }

    /// <summary>A filled circle.</summary>
    public static void Disc(Vector2 center, float radius, Color c)
    {
        if (radius <= 0.05f) return;
        int seg = Math.Clamp((int)(radius * 0.9f) + 8, 8, 48);
        BeginShapes(seg * 4, c);
        float step = MathF.Tau / seg;
        var prev = center + new Vector2(radius, 0);
        for (int i = 1; i <= seg; i++)
        {
            var next = center + new Vector2(MathF.Cos(i * step) * radius, MathF.Sin(i * step) * radius);
            Tri(center, prev, next);
            prev = next;
        }
        Rlgl.End();
    }

    /// <summary>Points of a rounded rectangle (local space, y up) clockwise from the top-left corner's
    /// end, written into <paramref name="into"/>; returns the count.</summary>
    public static int RoundedRectPoints(float x0, float y0, float x1, float y1, float radius, int segmentsPerCorner, Span<Vector2> into)
    {
        float w = x1 - x0, h = y1 - y0;
        float r = MathF.Max(0, MathF.Min(radius, MathF.Min(w, h) * 0.5f));
        if (r <= 0.01f || segmentsPerCorner <= 0)
        {
            into[0] = new(x0, y1); into[1] = new(x1, y1); into[2] = new(x1, y0); into[3] = new(x0, y0);
            return 4;
        }
        int n = 0;
        // corners: top-right, bottom-right, bottom-left, top-left (y up); a point equal to the one
        // before (pill shapes, where corners meet) is left out
        Span<Vector2> centres = stackalloc Vector2[4] { new(x1 - r, y1 - r), new(x1 - r, y0 + r), new(x0 + r, y0 + r), new(x0 + r, y1 - r) };
        Span<float> starts = stackalloc float[4] { MathF.PI / 2, 0, -MathF.PI / 2, MathF.PI };
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i <= segmentsPerCorner; i++)
            {
                float a = starts[c] - (MathF.PI / 2) * i / segmentsPerCorner;
                var p = centres[c] + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
                if (n > 0 && Vector2.DistanceSquared(p, into[n - 1]) < 1e-6f) continue;
                into[n++] = p;
            }
        }
        if (n > 1 && Vector2.DistanceSquared(into[0], into[n - 1]) < 1e-6f) n--;
        return n;
    }

    public static int SegmentsFor(float radiusPixels) => Math.Clamp((int)(radiusPixels / 2.5f) + 3, 3, 16);

    /// <summary>A thick polyline with round joins (and optional round caps); width per point.</summary>
    public static void Polyline(ReadOnlySpan<Vector2> pts, ReadOnlySpan<float> widths, Color startColor, Color endColor, bool roundCaps, bool loop)
    {
        int n = pts.Length;
        if (n < 2) return;
        int segs = loop ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            var a = pts[i];
            var b = pts[j];
            var d = b - a;
            float len = d.Length();
            if (len < 1e-4f) continue;
            var nrm = new Vector2(-d.Y, d.X) / len;
            float wa = widths[i] * 0.5f, wb = widths[j] * 0.5f;
            var ca = Lerp(startColor, endColor, segs == 0 ? 0 : (float)i / segs);
            var cb = Lerp(startColor, endColor, segs == 0 ? 0 : (float)(i + 1) / segs);
            BeginShapes(4, ca);
            Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(a.X + nrm.X * wa, a.Y + nrm.Y * wa);
            Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(a.X - nrm.X * wa, a.Y - nrm.Y * wa);
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
            Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(b.X - nrm.X * wb, b.Y - nrm.Y * wb);
            Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(b.X + nrm.X * wb, b.Y + nrm.Y * wb);
            Rlgl.End();
        }
        for (int i = 0; i < n; i++)
        {
            bool isEnd = !loop && (i == 0 || i == n - 1);
            if (isEnd && !roundCaps) continue;
            Disc(pts[i], widths[i] * 0.5f, Lerp(startColor, endColor, (float)i / Math.Max(1, n - 1)));
        }
    }

    /// <summary>Starts untextured shapes: white texture, quad mode, room for the vertices, colour.</summary>
    private static void BeginShapes(int vertices, Color c)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        UseWhite();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }

    /// <summary>A triangle inside quad mode: the last corner doubled.</summary>
    public static void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(c.X, c.Y);
    }

    private static void QuadVerts(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y); Rlgl.Vertex2f(d.X, d.Y);
    }

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}
