/*
 * Draws the world of a runtime through its cameras, straight into window pixels. Draw first builds
 * a render queue for each camera and fetches the sprite and particle textures, commits them once,
 * and then goes through the cameras again, clearing where asked and handing each item to the
 * method for its kind. Those methods map world positions with the camera's View and send quads
 * through Draw2D or rlgl. The queues, point and width buffers and text lines are kept between
 * frames and reused, so their contents mean nothing outside the call that fills them.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Raylib_cs;
using Camera = Pedalora.Engine.Rendering.Camera;

namespace Pedalora.Desktop;

/// <summary>Draws the cameras in depth order, each its render queue back to front: sprites,
/// meshes, lines and world texts, in window pixels.</summary>
internal sealed class WorldRenderer
{
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    /// <summary>
    /// One queue for each camera position in the list, reused from frame to frame. The list grows
    /// with the number of cameras and does not shrink; surplus queues are left alone.
    /// </summary>
    private readonly List<RenderQueue> _queues = new();
    private readonly List<TextLine> _lines = new();
    /// <summary>
    /// Window positions of the mesh or line being drawn. It grows when needed and keeps its size,
    /// so entries past the current count are leftovers from earlier shapes.
    /// </summary>
    private Vector2[] _px = new Vector2[256];
    private float[] _widths = new float[64];

    /// <summary>
    /// The sum of the queue lengths over the cameras, so something queued for two cameras counts
    /// twice.
    /// </summary>
    public int DrawnLastFrame { get; private set; }

    private readonly Func<string, Sprite> _sprites;

    /// <param name="sprites">Finds the sprite a particle system names by key.</param>
    public WorldRenderer(TextureCache textures, FontSet fonts, Func<string, Sprite> sprites)
    {
        _textures = textures;
        _fonts = fonts;
        _sprites = sprites;
    }

    /// <summary>The sprite particles use when their system names none.</summary>
    public const string DefaultParticleSprite = "spark";

    /// <summary>Maps the world to window pixels (y down) for one camera.</summary>
    private readonly struct View
    {
        public readonly float Left, Top, Sx, Sy;

        /// <summary>
        /// Left and Top are the world position of the window's top left corner, Sx and Sy the
        /// pixels per world unit. Centred on the origin with half sizes 10 by 5 in a 1280 by 640
        /// window, both scales are 64 and the origin lands at (640, 320). The camera's half sizes
        /// must not be zero, as they divide.
        /// </summary>
        public View(Camera cam, int width, int height)
        {
            var p = cam.ViewCenter;
            float halfH = cam.ViewHalfHeight, halfW = cam.ViewHalfWidth;
            Left = p.X - halfW;
            Top = p.Y + halfH;
            Sx = width / (2 * halfW);
            Sy = height / (2 * halfH);
        }

        /// <summary>
        /// Must agree with Matrix below: sprites, particles and lines go through this one, meshes
        /// and texts through the matrix, and a change to one alone would shift them against each
        /// other.
        /// </summary>
        public Vector2 ToPx(Vector2 w) => new((w.X - Left) * Sx, (Top - w.Y) * Sy);

        /// <summary>World to pixels as a matrix (row vectors).</summary>
        public Matrix3x2 Matrix => new(Sx, 0, 0, -Sy, -Left * Sx, Top * Sy);
    }

    public void Draw(Runtime rt, int width, int height)
    {
        DrawnLastFrame = 0;
        var cams = RenderingSystem.Of(rt).Cameras;
        // every camera's queue first, and the pictures they draw on the card (the atlas pages made
        // complete once), then the drawing
        while (_queues.Count < cams.Length) _queues.Add(new RenderQueue());
        for (int c = 0; c < cams.Length; c++)
        {
            _queues[c].Build(cams[c]);
            Prepare(_queues[c].Items);
        }
        // Once for the whole frame, after the last Prepare and before the first quad, so that no
        // camera draws from a page another is still adding to.
        _textures.Commit();
        for (int c = 0; c < cams.Length; c++)
        {
            var cam = cams[c];
            if (cam.ClearFlags == CameraClearFlags.SolidColor)
            {
                // Quads wait in a batch while the clear acts at once, so what earlier cameras drew
                // has to go out first. The clear covers the whole window, which means a camera
                // with a solid colour hides the ones before it.
                Draw2D.Flush();
                Raylib.ClearBackground(Draw2D.ToRaylib(cam.BackgroundColor.WithAlpha(1f)));
            }
            var queue = _queues[c];
            var view = new View(cam, width, height);
            var items = queue.Items;
            for (int i = 0; i < items.Length; i++)
            {
                // Particle systems travel in their own field of the item, so they are tested
                // before the switch on the renderer's type. A renderer type with no case draws
                // nothing but still counts in DrawnLastFrame.
                if (items[i].Particles is { } ps) { DrawParticles(ps, view); continue; }
                switch (items[i].Renderer)
                {
                    case SpriteRenderer s: DrawSprite(s, view); break;
                    case MeshRenderer m: DrawMesh(m, view); break;
                    case LineRenderer l: DrawLine(l, view); break;
                    case TextMesh t: DrawText(t, view); break;
                }
            }
            DrawnLastFrame += items.Length;
            // Comes last, because items is a view of this queue's contents and is read until here.
            queue.Clear();
        }
    }

    /// <summary>Puts the pictures a camera's queue draws on the card before any of it is drawn, so
    /// the atlas pages they land on are complete (mipmaps included) when drawn from.</summary>
    private void Prepare(ReadOnlySpan<RenderItem> items)
    {
        for (int i = 0; i < items.Length; i++)
        {
            // Uses the same ParticleSprite choice as DrawParticles, so that the texture made ready
            // is the one drawn. Mesh textures are not fetched here; DrawMesh gets its own
            // separately.
            if (items[i].Particles is { } ps) _textures.Get(ParticleSprite(ps).Texture);
            else if (items[i].Renderer is SpriteRenderer { Sprite: { } s }) _textures.Get(s.Texture);
        }
    }

    /// <summary>
    /// The system's own sprite wins, then the one found by its key, then the default. A Sprite
    /// value of another type counts as none.
    /// </summary>
    private Sprite ParticleSprite(ParticleSystem ps) => ps.Sprite as Sprite ?? _sprites(ps.SpriteKey ?? DefaultParticleSprite);

    private void DrawSprite(SpriteRenderer r, in View v)
    {
        // Needs a renderer with its sprite set. Prepare passes over those without one, but this
        // method does not check.
        var sprite = r.Sprite!;
        var gpu = _textures.Get(sprite.Texture);
        r.GetWorldQuad(out var bl, out var br, out var tr, out var tl);
        var rect = sprite.TextureRect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        float u0 = rect.X / tw, u1 = (rect.X + rect.Width) / tw;
        float t0 = rect.Y / th, t1 = (rect.Y + rect.Height) / th;
        // Flipping swaps the texture edges and leaves the quad where it is, so the sprite mirrors
        // inside its own outline. t0 is the picture's top row and goes with the top corners.
        if (r.FlipX) (u0, u1) = (u1, u0);
        if (r.FlipY) (t0, t1) = (t1, t0);
        Draw2D.Quad(gpu.Id, Draw2D.ToRaylib(r.Color), v.ToPx(tl), v.ToPx(bl), v.ToPx(br), v.ToPx(tr),
            gpu.Map(u0, t0), gpu.Map(u0, t1), gpu.Map(u1, t1), gpu.Map(u1, t0));
    }

    /// <summary>Each particle a quad of its size across, turned by its rotation, tinted by its colour.</summary>
    private void DrawParticles(ParticleSystem ps, in View v)
    {
        var sprite = ParticleSprite(ps);
        var gpu = _textures.Get(sprite.Texture);
        var rect = sprite.TextureRect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var uvTl = gpu.Map(rect.X / tw, rect.Y / th);
        var uvBr = gpu.Map((rect.X + rect.Width) / tw, (rect.Y + rect.Height) / th);
        // Size is the particle's width, and the height follows the picture: a 64 by 32 sprite at
        // size 2 is drawn 2 wide and 1 high. A rectangle without width counts as square.
        float aspect = rect.Width > 0 ? rect.Height / rect.Width : 1f;
        var parts = ps.Particles;
        // Asks for four corners per particle before the quads begin; skipped particles merely
        // leave some of that room unused.
        Rlgl.CheckRenderBatchLimit(parts.Length * 4);
        Draw2D.UseTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            if (p.Size <= 0 || p.Color.A <= 0) continue;
            var c = Draw2D.ToRaylib(p.Color);
            float a = p.Rotation * Mathf.Deg2Rad;
            // Half axes of the turned quad in world space, y up, so a positive rotation in degrees
            // turns counter-clockwise on screen. At 90 degrees ax points up and ay left. ToPx does
            // the flip to window pixels afterwards.
            var ax = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (p.Size * 0.5f);
            var ay = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (p.Size * 0.5f * aspect);
            var tl = v.ToPx(p.Position - ax + ay);
            var bl = v.ToPx(p.Position - ax - ay);
            var br = v.ToPx(p.Position + ax - ay);
            var tr = v.ToPx(p.Position + ax + ay);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(uvTl.X, uvTl.Y); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(uvTl.X, uvBr.Y); Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.TexCoord2f(uvBr.X, uvBr.Y); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(uvBr.X, uvTl.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        }
        Rlgl.End();
    }

    private void DrawMesh(MeshRenderer r, in View v)
    {
        var mesh = r.Mesh!;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var uv = mesh.UV;
        var colors = mesh.Colors;
        int vc = verts.Length;
        // Texture coordinates and colours are used only when there is one for each vertex;
        // otherwise the mesh is drawn without them.
        bool hasUv = uv.Length == vc;
        bool hasColors = colors != null && colors.Length == vc;
        // At least doubles, so slowly growing shapes don't reallocate each time: 300 vertices take
        // the buffer from 256 to 512, while 1000 take it straight to 1000.
        if (_px.Length < vc) _px = new Vector2[Math.Max(vc, _px.Length * 2)];
        var m = r.Transform.LocalToWorld * v.Matrix;
        // Vertices are transformed once here and then looked up by index, however many triangles
        // share them. Their z is dropped.
        for (int i = 0; i < vc; i++) _px[i] = Vector2.Transform(new Vector2(verts[i].X, verts[i].Y), m);

        // a mesh's coordinates may run past its picture (repeating ground): it keeps a texture of its
        // own, unless the picture is one flat colour, which draws the same untextured
        var tint = r.Color;
        uint tex = 0;
        if (r.Texture != null)
        {
            // A flat picture's colour is multiplied into the tint, so it reaches the vertex
            // colours as well, and tex stays 0 to mark the mesh as untextured.
            if (_textures.UniformColour(r.Texture) is { } flatColour)
                tint *= new Pedalora.Engine.Core.Color(flatColour.R / 255f, flatColour.G / 255f, flatColour.B / 255f, flatColour.A / 255f);
            else tex = _textures.GetOwn(r.Texture).Id;
        }
        hasUv &= tex != 0; // untextured: every corner samples white
        var flat = Draw2D.ToRaylib(tint);
        int count = mesh.IndexCount;
        // Must stay a multiple of 3, or a triangle would be split between two chunks. A full chunk
        // is 512 triangles, 2048 corners; 3000 indices go out as 2048 and then 1952 corners.
        const int chunk = 3 * 512;
        // triangles go out as quads with the last corner doubled: rlgl batches textured quads
        for (int start = 0; start < count; start += chunk)
        {
            int end = Math.Min(count, start + chunk);
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            // Texture, mode and colour are set for each chunk after the limit check, as that check
            // may send off the batch and start an empty one.
            if (tex != 0) Draw2D.UseTexture(tex);
            else Draw2D.UseWhite();
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(flat.R, flat.G, flat.B, flat.A);
            for (int k = start; k < end; k += 3)
            {
                int a = tris[k], b = tris[k + 1], c = tris[k + 2];
                // As an unsigned number a negative index becomes huge (-1 turns into 4294967295),
                // so one comparison covers both ends of the range.
                if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)c >= (uint)vc) continue; // bad index: skip the triangle
                Vertex(a); Vertex(b); Vertex(c); Vertex(c);
            }
            Rlgl.End();
        }

        // Sends one corner, reading the arrays and flags of DrawMesh. Colour and texture
        // coordinates must precede the position, because rlgl attaches the current ones to a
        // vertex as it is added. Without vertex colours, the flat colour set after Begin stays in
        // force.
        void Vertex(int i)
        {
            if (hasColors)
            {
                var c = Draw2D.ToRaylib(colors![i] * tint);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            }
            // Mesh v runs upwards and texture rows downwards, so 0.25 becomes 0.75. No gpu.Map is
            // needed, since the texture holds this picture alone.
            if (hasUv) Rlgl.TexCoord2f(uv[i].X, 1f - uv[i].Y);
            else Rlgl.TexCoord2f(Draw2D.WhiteUv.X, Draw2D.WhiteUv.Y);
            Rlgl.Vertex2f(_px[i].X, _px[i].Y);
        }
    }

    private void DrawLine(LineRenderer l, in View v)
    {
        int n = l.PositionCount;
        if (_px.Length < n) _px = new Vector2[Math.Max(n, _px.Length * 2)];
        if (_widths.Length < n) _widths = new float[Math.Max(n, _widths.Length * 2)];
        float widthScale = v.Sy;
        if (!l.UseWorldSpace)
        {
            // A line in local space scales its width with its object. A width has no direction, so
            // the larger axis counts, sign ignored: a scale of (2, -3) gives 3.
            var ls = l.Transform.LossyScale;
            widthScale *= MathF.Max(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        }
        // The full length has to be known before any width can be set, hence two passes over the
        // points.
        float total = 0;
        for (int i = 0; i < n; i++)
        {
            var w = l.GetWorldPosition(i);
            _px[i] = v.ToPx(new Vector2(w.X, w.Y));
            if (i > 0) total += Vector2.Distance(_px[i], _px[i - 1]);
        }
        float run = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) run += Vector2.Distance(_px[i], _px[i - 1]);
            // Width changes with distance, not with point number. Points 0, 30 and 120 pixels
            // along give t of 0, 0.25 and 1, so widths from 0.1 to 0.3 give 0.15 at the second, or
            // 9.6 pixels at 64 per unit. A line of no length keeps its start width, and 0.75
            // pixels is the least.
            float t = total > 0 ? run / total : 0;
            _widths[i] = MathF.Max(0.75f, Mathf.LerpUnclamped(l.StartWidth, l.EndWidth, t) * widthScale);
        }
        Draw2D.Polyline(_px.AsSpan(0, n), _widths.AsSpan(0, n), Draw2D.ToRaylib(l.StartColor), Draw2D.ToRaylib(l.EndColor), l.RoundCaps, l.Loop);
    }

    private void DrawText(TextMesh t, in View v)
    {
        float size = t.LineHeight;
        float widest = TextLayout.Layout(_fonts, t.Text, size, t.Bold, 0, _lines);
        // An empty layout ends here, before any matrix or colour work.
        if (_lines.Count == 0) return;
        var block = t.LocalBlock;
        var toScreen = t.Transform.LocalToWorld * v.Matrix;
        // The length of the local y axis in pixels, object and camera scale together. It is zero
        // when the object is scaled flat, and then the lines below are not snapped. The outline's
        // width takes the camera's scale alone.
        float pxPerUnit = new Vector2(toScreen.M21, toScreen.M22).Length();
        float outlinePx = t.OutlineWidth * v.Sy;
        var fill = Draw2D.ToRaylib(t.Color);
        var outline = Draw2D.ToRaylib(t.OutlineColor.WithAlpha(t.OutlineColor.A * t.Color.A));
        float advance = size * t.LineSpacing;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            float x = t.Alignment switch
            {
                TextAlignment.Left => block.XMin,
                TextAlignment.Right => block.XMax - line.Width,
                _ => block.XMin + (block.Width - line.Width) * 0.5f,
            };
            // Local y points up, so later lines subtract: with YMax 2, size 1 and spacing 1.2 the
            // tops are 2, 0.8 and -0.4.
            float top = block.YMax - i * advance;
            // text space (y down) to the object's local space (y up), then on to the window
            var lineToLocal = new Matrix3x2(1, 0, 0, -1, x, top);
            var m = lineToLocal * toScreen;
            if (pxPerUnit > 0) SnapIfUpright(ref m);
            // The default colour is fully transparent and the offset zero, so world texts have no
            // shadow.
            _fonts.DrawStyledLine(t.Text.AsSpan(line.Start, line.Length), t.Bold, size, m, fill, outline, outlinePx, default, Vector2.Zero);
        }
        _ = widest;
    }

    /// <summary>Upright text lands on whole pixels so it stays sharp.</summary>
    internal static void SnapIfUpright(ref Matrix3x2 m)
    {
        // Off-diagonal terms mean the text is turned or skewed; rounding its position would make
        // it jump as it moves, so it is left alone. For the rest just the translation is rounded,
        // (100.4, 50.6) to (100, 51), and the scale stays as it is. UiRenderer uses this for its
        // lines too.
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f) return;
        m.M31 = MathF.Round(m.M31);
        m.M32 = MathF.Round(m.M32);
    }
}
