using System.Numerics;
using System.Text;
using Pedalora.Engine.Rendering;
using Pedalora.Platform;
using Raylib_cs;
using EngineTexture = Pedalora.Engine.Rendering.Texture2D;

namespace Pedalora.Desktop;

/// <summary>The game's fonts: a vector font found on the system (regular and bold), rasterised into
/// atlases at a few pixel sizes so text is drawn close to its native size and stays crisp. Glyphs are
/// placed with one set of precise advances for every size, the same the layout measures with.
/// Without a font file it falls back to raylib's built-in font, so a label is never blank.</summary>
internal sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    private static readonly int[] Buckets = { 12, 15, 19, 24, 30, 37, 46, 58, 72, 90, 112, 140, 176 };
    private const int ReferenceSize = 90; // one of the buckets

    private sealed class Atlas
    {
        public Font Font;
        public bool Owned;
        /// <summary>The glyphs' pixels as a picture the texture cache can put on an atlas page, so text
        /// between sprites and panels needs no texture switch; null: draw from the font's own texture.</summary>
        public EngineTexture? Picture;
    }

    private sealed class Face
    {
        public string? Path;
        public readonly Atlas?[] Atlases = new Atlas?[Buckets.Length];
        public Dictionary<int, int> Index = new();
        public float[] Advance = Array.Empty<float>(); // line heights
        public int Fallback;                             // glyph used for missing characters
        public bool IsDefault;
    }

    private readonly int[] _codepoints;
    private readonly Face _regular = new();
    private readonly Face _bold = new();

    public string Description { get; }

    private readonly TextureCache? _textures;

    /// <param name="textures">Where the glyph atlases go (atlas pages); without it text draws from the fonts' own textures.</param>
    public FontSet(TextureCache? textures = null)
    {
        _textures = textures;
        _codepoints = TextMetrics.CommonCodepoints;
        _regular.Path = FontLocator.Find(bold: false);
        _bold.Path = FontLocator.Find(bold: true) ?? _regular.Path;
        Prepare(_regular);
        Prepare(_bold);
        Description = _regular.IsDefault ? "built-in font" : $"{System.IO.Path.GetFileName(_regular.Path)}, {System.IO.Path.GetFileName(_bold.Path)}";
    }

    public bool UsesBuiltInFont => _regular.IsDefault;

    private void Prepare(Face face)
    {
        if (face.Path != null)
        {
            // the advances come from a large atlas; it stays as the atlas of its size
            var reference = Load(face.Path, ReferenceSize);
            if (reference != null)
            {
                FillMetrics(face, reference.Font);
                face.Atlases[Array.IndexOf(Buckets, ReferenceSize)] = reference;
                return;
            }
        }
        // raylib's own font: one small atlas scaled to every size
        face.IsDefault = true;
        face.Path = null;
        var def = new Atlas { Font = Raylib.GetFontDefault(), Owned = false };
        for (int i = 0; i < Buckets.Length; i++) face.Atlases[i] = def;
        FillMetrics(face, def.Font);
    }

    private static void FillMetrics(Face face, Font font)
    {
        face.Index = new Dictionary<int, int>(font.GlyphCount);
        face.Advance = new float[font.GlyphCount];
        float spacing = face.IsDefault ? font.BaseSize / 10f : 0f; // raylib spaces its bitmap font by a tenth
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            face.Index.TryAdd(g.Value, i);
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            face.Advance[i] = (adv + spacing) / font.BaseSize;
        }
        face.Fallback = face.Index.TryGetValue('?', out var q) ? q : 0;
    }

    private Atlas? Load(string path, int size)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // what LoadFontEx does, with the glyph atlas kept on this side: the picture for the atlas
        // pages comes from it as made, not read back from the card
        var font = new Font { BaseSize = size, GlyphCount = _codepoints.Length, GlyphPadding = GlyphPadding };
        Image atlas;
        fixed (byte* data = file)
        fixed (int* cps = _codepoints)
        {
            font.Glyphs = Raylib.LoadFontData(data, file.Length, size, cps, _codepoints.Length, FontType.Default);
            if (font.Glyphs == null) return null;
            Rectangle* recs;
            atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, GlyphPadding, 0);
            font.Recs = recs;
        }
        try
        {
            if (atlas.Data == null || atlas.Width <= 0 || atlas.Height <= 0 || atlas.Format != PixelFormat.UncompressedGrayAlpha)
            {
                Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
                Raylib.MemFree(font.Recs);
                return null;
            }
            font.Texture = Raylib.LoadTextureFromImage(atlas);
            if (font.Texture.Id == 0)
            {
                Raylib.UnloadFont(font);
                return null;
            }
            var picture = _textures != null ? Picture(atlas, $"font {System.IO.Path.GetFileName(path)} {size}") : null;
            if (picture == null)
            {
                // drawn from its own texture: that one needs the smaller copies
                Raylib.GenTextureMipmaps(&font.Texture);
            }
            Raylib.SetTextureFilter(font.Texture, font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            return new Atlas { Font = font, Owned = true, Picture = picture };
        }
        finally
        {
            Raylib.UnloadImage(atlas);
        }
    }

    /// <summary>Space around each glyph in its atlas, as LoadFontEx leaves it.</summary>
    private const int GlyphPadding = 4;

    /// <summary>The glyph atlas (grey and coverage) as a mipmapped picture: white, with the glyphs' coverage as alpha.</summary>
    private static EngineTexture Picture(Image grayAlpha, string name)
    {
        int n = grayAlpha.Width * grayAlpha.Height;
        var source = new ReadOnlySpan<byte>(grayAlpha.Data, n * 2);
        var pixels = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            byte g = source[2 * i];
            pixels[4 * i] = g;
            pixels[4 * i + 1] = g;
            pixels[4 * i + 2] = g;
            pixels[4 * i + 3] = source[2 * i + 1];
        }
        var picture = EngineTexture.FromPixels(grayAlpha.Width, grayAlpha.Height, pixels, name);
        picture.Mipmaps = true;
        picture.FilterMode = FilterMode.Trilinear;
        picture.WrapMode = TextureWrapMode.Clamp;
        return picture;
    }

    private static void UnloadAtlas(Atlas a)
    {
        if (a.Owned) Raylib.UnloadFont(a.Font);
    }

    private static int BucketFor(float pixels)
    {
        for (int i = 0; i < Buckets.Length; i++)
            if (Buckets[i] >= pixels * 0.97f) return i;
        return Buckets.Length - 1;
    }

    private Atlas AtlasFor(Face face, float pixels)
    {
        int b = BucketFor(pixels);
        var a = face.Atlases[b];
        if (a != null) return a;
        a = Load(face.Path!, Buckets[b]);
        if (a == null)
        {
            a = new Atlas { Font = Raylib.GetFontDefault(), Owned = false };
        }
        face.Atlases[b] = a;
        return a;
    }

    private Face FaceOf(bool bold) => bold ? _bold : _regular;

    // ---- measuring ----

    public float LineWidth(ReadOnlySpan<char> line, bool bold)
    {
        var face = FaceOf(bold);
        float w = 0;
        foreach (var rune in line.EnumerateRunes())
            w += face.Advance[face.Index.TryGetValue(rune.Value, out int i) ? i : face.Fallback];
        return w;
    }

    /// <summary>Whether both faces have a glyph of their own for the character (not the "?" stand-in).</summary>
    public bool CanDraw(int codePoint) => _regular.Index.ContainsKey(codePoint) && _bold.Index.ContainsKey(codePoint);

    // ---- drawing ----

    /// <summary>Draws one line. Text space: origin at the line box's top-left, x right, y down, in
    /// units where the line is <paramref name="size"/> high; <paramref name="toScreen"/> maps that
    /// space to window pixels (y down).</summary>
    public void DrawLine(ReadOnlySpan<char> text, bool bold, float size, in Matrix3x2 toScreen, Color color)
    {
        if (text.IsEmpty || size <= 0 || color.A == 0) return;
        var face = FaceOf(bold);
        float pixelScale = new Vector2(toScreen.M21, toScreen.M22).Length();
        var atlas = AtlasFor(face, size * pixelScale);
        var font = atlas.Font;
        float k = size / font.BaseSize;
        float pad = font.GlyphPadding;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        var image = GpuImage.Whole(font.Texture.Id);
        if (atlas.Picture != null && _textures != null)
        {
            image = _textures.Get(atlas.Picture);
            _textures.Commit(); // a size drawn for the first time lands on a page now
        }
        float pen = 0;
        Rlgl.CheckRenderBatchLimit(text.Length * 4);
        Draw2D.UseTexture(image.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (var rune in text.EnumerateRunes())
        {
            int gi = face.Index.TryGetValue(rune.Value, out int idx) ? idx : face.Fallback;
            float advance = face.Advance[gi] * size;
            if (rune.Value != ' ' && gi < font.GlyphCount)
            {
                var rec = font.Recs[gi];
                var g = font.Glyphs[gi];
                float x0 = pen + (g.OffsetX - pad) * k, y0 = (g.OffsetY - pad) * k;
                float x1 = x0 + (rec.Width + 2 * pad) * k, y1 = y0 + (rec.Height + 2 * pad) * k;
                var uv0 = image.Map((rec.X - pad) / texW, (rec.Y - pad) / texH);
                var uv1 = image.Map((rec.X + rec.Width + pad) / texW, (rec.Y + rec.Height + pad) / texH);
                float u0 = uv0.X, v0 = uv0.Y, u1 = uv1.X, v1 = uv1.Y;
                var tl = Vector2.Transform(new Vector2(x0, y0), toScreen);
                var bl = Vector2.Transform(new Vector2(x0, y1), toScreen);
                var br = Vector2.Transform(new Vector2(x1, y1), toScreen);
                var tr = Vector2.Transform(new Vector2(x1, y0), toScreen);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
            }
            pen += advance;
        }
        Rlgl.End();
    }

    /// <summary>Draws a line with an optional shadow and outline (offsets in window pixels).</summary>
    public void DrawStyledLine(ReadOnlySpan<char> text, bool bold, float size, Matrix3x2 toScreen, Color fill,
        Color outline, float outlinePixels, Color shadow, Vector2 shadowPixels)
    {
        if (shadow.A > 0)
        {
            var m = toScreen;
            m.Translation += shadowPixels;
            DrawLine(text, bold, size, m, shadow);
            if (outlinePixels > 0.3f)
            {
                // the shadow follows the outlined shape
                DrawRing(text, bold, size, m, shadow, outlinePixels);
            }
        }
        if (outlinePixels > 0.3f && outline.A > 0) DrawRing(text, bold, size, toScreen, outline, outlinePixels);
        DrawLine(text, bold, size, toScreen, fill);
    }

    private void DrawRing(ReadOnlySpan<char> text, bool bold, float size, Matrix3x2 toScreen, Color c, float radius)
    {
        int steps = radius > 2.5f ? 16 : 8;
        for (int i = 0; i < steps; i++)
        {
            float a = MathF.Tau * i / steps;
            var m = toScreen;
            m.Translation += new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
            DrawLine(text, bold, size, m, c);
        }
    }

    public void Dispose()
    {
        foreach (var face in new[] { _regular, _bold })
        {
            for (int i = 0; i < face.Atlases.Length; i++)
            {
                if (face.Atlases[i] is { Owned: true } a) UnloadAtlas(a);
                face.Atlases[i] = null;
            }
        }
    }
}
