/*
 * Turns a runtime's canvas graphics into window-pixel draw calls. Draw builds the list of items,
 * puts their textures on the card and commits them, then walks the list in order and sends each
 * item to the focus ring, picture or text path with a matrix from its local units to window
 * pixels. Pictures without a sprite and focus rings end in DrawPanel, which builds rounded
 * outlines in local units and transforms them just before drawing. The point buffers and the line
 * list are scratch space shared between calls, so an instance must not draw from two threads at
 * once.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;
using Raylib_cs;
using Image = Pedalora.Engine.UI.Image;
using Color = Pedalora.Engine.Core.Color;
using Text = Pedalora.Engine.UI.Text;

namespace Pedalora.Desktop;

/// <summary>Draws the canvases over the world: pictures (plain, fitted, nine-sliced, partly
/// filled), rounded panels with outline and soft shadow, and texts with outline and shadow.</summary>
internal sealed class UiRenderer
{
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly UiDrawList _list = new();
    /// <summary>
    /// Scratch for the text being drawn: TextBlock.Lay fills it and DrawText reads it before the
    /// next text is laid out.
    /// </summary>
    private readonly List<TextLine> _lines = new();
    /// <summary>
    /// Scratch outlines for DrawPanel. A rounded rectangle must come to 80 points or fewer, since
    /// slicing a longer count out of the array throws; keep that in step with the segment counts
    /// Draw2D.SegmentsFor gives.
    /// </summary>
    private readonly Vector2[] _outer = new Vector2[80];
    private readonly Vector2[] _inner = new Vector2[80];

    public UiRenderer(TextureCache textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>
    /// Reads the list left by the last Draw, so it counts items that were listed but drew nothing,
    /// such as a picture with an empty rectangle.
    /// </summary>
    public int DrawnLastFrame => _list.Count;

    /// <param name="focusRing">False leaves out the focus ring (the host's own screens cover this runtime's).</param>
    public void Draw(Runtime rt, int width, int height, bool focusRing = true)
    {
        _list.Build(rt, focusRing);
        // the pictures go on the card (and their atlas pages get their mipmaps) before drawing starts
        foreach (ref readonly var item in _list.Items)
            if (!item.FocusRing && item.Graphic is Image { Sprite: { } s }) _textures.Get(s.Texture);
        // Has to follow the loop above and precede the first quad: the drawing below fetches the
        // same textures again and counts on their pages being complete.
        _textures.Commit();
        var flip = new Matrix3x2(1, 0, 0, -1, 0, height); // screen (y up) to window pixels (y down)
        foreach (ref readonly var item in _list.Items)
        {
            // Vectors are rows here, so the left matrix acts first: local to screen, then the
            // flip. At height 720 a screen y of 700 becomes window y 20.
            var m = item.Frame.ToScreen * flip;
            // A ring item is drawn from its frame, RingRadius and GroupAlpha alone; the continue
            // keeps its Graphic out of the switch.
            if (item.FocusRing)
            {
                DrawFocusRing(item, m);
                continue;
            }
            switch (item.Graphic)
            {
                case Image img: DrawImage(img, item, m); break;
                case Text txt: DrawText(txt, item, m); break;
            }
        }
    }

    /// <summary>
    /// The second row is where the local unit y vector lands, so its length is the vertical scale
    /// in pixels, unaffected by rotation. Under uneven scaling the horizontal factor plays no part.
    /// </summary>
    private static float PixelsPerUnit(in Matrix3x2 m) => new Vector2(m.M21, m.M22).Length();

    /// <summary>The focus ring: a white band between two dark lines, standing a little off the
    /// button all round, so it reads on the sky, on the ground and on white panels alike. Its sizes
    /// are canvas units, so it scales with the screen layer.</summary>
    private void DrawFocusRing(in UiDrawItem item, in Matrix3x2 m)
    {
        var r = item.Frame.LocalRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float ppu = PixelsPerUnit(m);
        float a = item.GroupAlpha;
        var dark = Game.Art.Palette.TextOutline.WithAlpha(a);
        var white = Color.White.WithAlpha(a);
        const float gap = 3f, outer = 11f, band = 4f;
        float radius = MathF.Max(0f, item.RingRadius);
        DrawPanel(Grow(r, outer), radius + outer, Color.Clear, outer - gap, dark, Color.Clear, Vector2.Zero, m, ppu);
        float mid = (outer + gap + band) * 0.5f;
        DrawPanel(Grow(r, mid), radius + mid, Color.Clear, band, white, Color.Clear, Vector2.Zero, m, ppu);
    }

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private void DrawImage(Image img, in UiDrawItem item, in Matrix3x2 m)
    {
        var r = item.Frame.LocalRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        // Clamped so that a fraction outside 0 to 1 can't stretch the picture past its rectangle;
        // at zero nothing is drawn, not even the shadow.
        float fill = Mathf.Clamp01(img.FillAmount);
        if (fill <= 0) return;
        // Carries the item's tint and group alpha over to the shadow and outline colours, which
        // come straight from the image; the body uses item.Color instead.
        var fade = new Color(item.Tint.R, item.Tint.G, item.Tint.B, item.GroupAlpha * item.Tint.A);
        if (img.Sprite == null)
        {
            // Without a sprite the partial fill shortens the panel from the right: a 200 unit wide
            // bar at 0.25 becomes a 50 unit panel with its own rounded corners and outline.
            var rect = new Rect(r.X, r.Y, r.Width * fill, r.Height);
            float ppu = PixelsPerUnit(m);
            DrawPanel(rect, img.CornerRadius, item.Color, img.OutlineWidth, img.OutlineColor * fade, img.ShadowColor * fade, img.ShadowOffset, m, ppu);
            return;
        }
        var sprite = img.Sprite;
        if (img.ShadowColor.A > 0)
        {
            // The shift comes before m, so the shadow's offset is in local units and turns and
            // scales with the picture. The shadow must be drawn first to lie underneath.
            var sm = Matrix3x2.CreateTranslation(img.ShadowOffset) * m;
            DrawSprite(sprite, img, r, fill, Draw2D.ToRaylib(img.ShadowColor * fade), sm);
        }
        DrawSprite(sprite, img, r, fill, Draw2D.ToRaylib(item.Color), m);
    }

    private void DrawSprite(Sprite sprite, Image img, Rect r, float fill, Raylib_cs.Color c, in Matrix3x2 m)
    {
        var gpu = _textures.Get(sprite.Texture);
        var tr = sprite.TextureRect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        // Sliced pictures leave here, so the aspect fit and the cropping by fill shape just the
        // plain quad below. A sliced type with a zero border is drawn as that plain quad too.
        if (img.Type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            DrawSliced(gpu, sprite, r, c, m);
            return;
        }
        if (img.PreserveAspect && tr.Width > 0 && tr.Height > 0)
        {
            float aspect = tr.Width / tr.Height;
            float w = r.Width, h = r.Height;
            // Shrinks the side that is too long and centres the result. A square sprite in a 200
            // by 100 rectangle has aspect 1 against 2, so w becomes 100 and the picture moves in
            // by 50 on the left. DrawImage has already turned away empty rectangles, so h is not
            // zero.
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            r = new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
        // u1 and x1 are cut by the same fraction, which crops the picture from the right instead
        // of squeezing it. Texture rows count from the top, so t0 belongs to r.YMax.
        float u0 = tr.X / tw, u1 = (tr.X + tr.Width * fill) / tw, t0 = tr.Y / th, t1 = (tr.Y + tr.Height) / th;
        float x1 = r.X + r.Width * fill;
        // Corners go top left, bottom left, bottom right, top right; positions and texture
        // coordinates must keep the same order.
        Draw2D.Quad(gpu.Id, c,
            Vector2.Transform(new Vector2(r.X, r.YMax), m), Vector2.Transform(new Vector2(r.X, r.Y), m),
            Vector2.Transform(new Vector2(x1, r.Y), m), Vector2.Transform(new Vector2(x1, r.YMax), m),
            gpu.Map(u0, t0), gpu.Map(u0, t1), gpu.Map(u1, t1), gpu.Map(u1, t0));
    }

    /// <summary>Nine-slice: corners keep their size (borders in texture pixels over the sprite's
    /// pixels per unit), edges stretch one way, the middle both.</summary>
    private static void DrawSliced(GpuImage tex, Sprite sprite, Rect r, Raylib_cs.Color c, in Matrix3x2 m)
    {
        var tr = sprite.TextureRect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var b = sprite.Border; // left, bottom, right, top in texture pixels
        float ppu = sprite.PixelsPerUnit;
        float l = b.X / ppu, bo = b.Y / ppu, rr = b.Z / ppu, to = b.W / ppu;
        // Borders too big for the rectangle shrink together. With l and rr at 30 and a width of
        // 40, sx is 2/3, both become 20 and the middle column vanishes. The texture cuts below
        // keep the full borders, so corners are squeezed, not cropped.
        float sx = (l + rr) > r.Width ? r.Width / (l + rr) : 1f;
        float sy = (bo + to) > r.Height ? r.Height / (bo + to) : 1f;
        l *= sx; rr *= sx; bo *= sy; to *= sy;
        Span<float> xs = stackalloc float[4] { r.X, r.X + l, r.XMax - rr, r.XMax };
        Span<float> ys = stackalloc float[4] { r.YMax, r.YMax - to, r.Y + bo, r.Y }; // top to bottom
        Span<float> us = stackalloc float[4] { tr.X / tw, (tr.X + b.X) / tw, (tr.X + tr.Width - b.Z) / tw, (tr.X + tr.Width) / tw };
        Span<float> vs = stackalloc float[4] { tr.Y / th, (tr.Y + b.W) / th, (tr.Y + tr.Height - b.Y) / th, (tr.Y + tr.Height) / th };
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                // Columns or rows with no extent are left out. ys falls from top to bottom while
                // xs rises, hence the swapped subtraction.
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi] - ys[yi + 1] <= 0) continue;
                Draw2D.Quad(tex.Id, c,
                    Vector2.Transform(new Vector2(xs[xi], ys[yi]), m), Vector2.Transform(new Vector2(xs[xi], ys[yi + 1]), m),
                    Vector2.Transform(new Vector2(xs[xi + 1], ys[yi + 1]), m), Vector2.Transform(new Vector2(xs[xi + 1], ys[yi]), m),
                    tex.Map(us[xi], vs[yi]), tex.Map(us[xi], vs[yi + 1]), tex.Map(us[xi + 1], vs[yi + 1]), tex.Map(us[xi + 1], vs[yi]));
            }
        }
    }

    private void DrawPanel(Rect r, float radius, Color fill, float outlineWidth, Color outline, Color shadow, Vector2 shadowOffset, in Matrix3x2 m, float ppu)
    {
        // The segment count follows the corner's size in pixels, and the one value serves the
        // outer and inner outlines so that their points can pair up.
        int seg = Draw2D.SegmentsFor(radius * ppu);
        if (shadow.A > 0)
        {
            // three widening layers make a soft edge
            for (int layer = 0; layer < 3; layer++)
            {
                // Layers grow by 0, 2 and 4 units at 0.5, 0.25 and 0.25 of the shadow's alpha.
                // They overlap, so the shadow is densest in the middle and thins outwards.
                float grow = layer * 2f;
                var sc = shadow.WithAlpha(shadow.A * (layer == 0 ? 0.5f : 0.25f));
                int ns = Draw2D.RoundedRectPoints(r.X + shadowOffset.X - grow, r.Y + shadowOffset.Y - grow, r.XMax + shadowOffset.X + grow, r.YMax + shadowOffset.Y + grow, radius + grow, seg, _outer);
                Fill(_outer.AsSpan(0, ns), m, Draw2D.ToRaylib(sc));
            }
        }
        // Built again after the shadow, because Fill has overwritten _outer with transformed
        // shadow points.
        int n = Draw2D.RoundedRectPoints(r.X, r.Y, r.XMax, r.YMax, radius, seg, _outer);
        if (outlineWidth > 0 && outline.A > 0)
        {
            // At most half the shorter side, so the inner outline can't turn inside out: a width
            // of 10 on a 12 by 40 panel is cut to 6.
            float ow = MathF.Min(outlineWidth, MathF.Min(r.Width, r.Height) * 0.5f);
            int ni = Draw2D.RoundedRectPoints(r.X + ow, r.Y + ow, r.XMax - ow, r.YMax - ow, MathF.Max(0, radius - ow), seg, _inner);
            // The ring needs an inner point for each outer one. If the counts differ, the plain
            // fill below takes over, with _outer still in local units because nothing has
            // transformed it yet.
            if (ni == n)
            {
                Transform(_outer.AsSpan(0, n), m);
                Transform(_inner.AsSpan(0, n), m);
                var oc = Draw2D.ToRaylib(outline);
                Draw2D.Ring(_outer.AsSpan(0, n), _inner.AsSpan(0, n), oc);
                Draw2D.Feather(_outer.AsSpan(0, n), oc, 1f);
                // Just the inside of the ring is filled, so a translucent fill does not mix with
                // the outline's colour.
                if (fill.A > 0) Draw2D.ConvexFill(_inner.AsSpan(0, n), Draw2D.ToRaylib(fill));
                return;
            }
        }
        if (fill.A > 0)
        {
            Transform(_outer.AsSpan(0, n), m);
            Draw2D.ConvexFillFeathered(_outer.AsSpan(0, n), Draw2D.ToRaylib(fill), 1f);
        }
    }

    /// <summary>
    /// Works in place: a second call on the same points would apply the matrix twice.
    /// </summary>
    private static void Transform(Span<Vector2> pts, in Matrix3x2 m)
    {
        for (int i = 0; i < pts.Length; i++) pts[i] = Vector2.Transform(pts[i], m);
    }

    private static void Fill(Span<Vector2> pts, in Matrix3x2 m, Raylib_cs.Color c)
    {
        Transform(pts, m);
        Draw2D.ConvexFill(pts, c);
    }

    private void DrawText(Text txt, in UiDrawItem item, in Matrix3x2 m)
    {
        var r = item.Frame.LocalRect;
        // Lay chooses the size and the top edge and fills _lines; when it returns false there is
        // nothing to draw.
        if (!TextBlock.Lay(txt, r, _fonts, _lines, out float size, out float top)) return;
        var value = txt.Value;
        float advance = size * txt.LineSpacing;
        float ppu = PixelsPerUnit(m);
        var fade = item.GroupAlpha * item.Tint.A;
        var fill = Draw2D.ToRaylib(item.Color);
        // The outline and shadow fade with the letters: alpha 1 with a fade of 0.5 and a text
        // alpha of 0.5 gives 0.25.
        var outline = Draw2D.ToRaylib(txt.OutlineColor.WithAlpha(txt.OutlineColor.A * fade * txt.Color.A));
        var shadow = Draw2D.ToRaylib(txt.ShadowColor.WithAlpha(txt.ShadowColor.A * fade * txt.Color.A));
        float outlinePx = txt.OutlineWidth * ppu;
        // shadow offset is in canvas units, y up; window pixels run y down
        var shadowPx = new Vector2(txt.ShadowOffset.X * ppu, -txt.ShadowOffset.Y * ppu);
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            float x = TextBlock.LineX(txt, r, line);
            float y = top - i * advance;
            // Text runs y down from the line's top left, local space y up, so this flips and
            // places the line before m. Snapping follows the whole product, since it is the final
            // pixel position that must be whole.
            var lm = new Matrix3x2(1, 0, 0, -1, x, y) * m;
            WorldRenderer.SnapIfUpright(ref lm);
            _fonts.DrawStyledLine(value.AsSpan(line.Start, line.Length), txt.Bold, size, lm, fill, outline, outlinePx, shadow, shadowPx);
        }
    }
}
