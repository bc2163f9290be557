using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Art;

/// <summary>World art is sized in metres (100 SVG pixels = 1 m); screen art in canvas units
/// (1 SVG pixel = 1 unit at the 1280×720 reference).</summary>
public enum ArtKind { World, Screen }

/// <summary>One piece of art: SVG text plus how to use it. The SVG root may carry the settings
/// itself: data-pivot="x y" (0..1 from the bottom-left), data-kind="screen",
/// data-border="left bottom right top" (nine-slice, SVG pixels), data-wrap="repeat", data-detail="1.5".</summary>
public sealed record ArtSource(string Name, string Svg)
{
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public ArtKind Kind { get; init; } = ArtKind.World;
    /// <summary>Extra resolution for art shown larger than its natural size.</summary>
    public float Detail { get; init; } = 1f;
    public bool Mipmaps { get; init; } = true;
    public TextureWrapMode Wrap { get; init; } = TextureWrapMode.Clamp;
    /// <summary>Nine-slice borders in SVG pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }

    private static readonly Regex Attr = new("""data-(pivot|kind|border|wrap|detail)\s*=\s*"([^"]*)""", RegexOptions.CultureInvariant);

    /// <summary>Reads the data-* settings from the SVG's root element.</summary>
    public static ArtSource FromSvg(string name, string svg)
    {
        var src = new ArtSource(name, svg);
        int rootEnd = svg.IndexOf('>', Math.Max(0, svg.IndexOf("<svg", StringComparison.Ordinal)));
        if (rootEnd < 0) return src;
        foreach (Match m in Attr.Matches(svg[..rootEnd]))
        {
            var v = m.Groups[2].Value.Trim();
            var nums = v.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : float.NaN).ToArray();
            switch (m.Groups[1].Value)
            {
                case "pivot" when nums.Length == 2 && nums.All(float.IsFinite): src = src with { Pivot = new Vector2(nums[0], nums[1]) }; break;
                case "kind": src = src with { Kind = v.Equals("screen", StringComparison.OrdinalIgnoreCase) ? ArtKind.Screen : ArtKind.World }; break;
                case "border" when nums.Length == 4 && nums.All(float.IsFinite): src = src with { Border = new Vector4(nums[0], nums[1], nums[2], nums[3]) }; break;
                case "wrap": src = src with { Wrap = v.Equals("repeat", StringComparison.OrdinalIgnoreCase) ? TextureWrapMode.Repeat : TextureWrapMode.Clamp }; break;
                case "detail" when nums.Length == 1 && nums[0] > 0: src = src with { Detail = nums[0] }; break;
            }
        }
        return src;
    }
}

/// <summary>Builds and caches the game's sprites from SVG sources, rasterised at a resolution that
/// follows the window: world art at 100 px per metre on a 1080-pixel-high window, screen art at its
/// natural size on a 720-pixel-high one, scaled in quarter steps between ½ and 3. When the window
/// changes enough to change the step, the built sprites are rasterised again (same sprite objects,
/// same world size, sharper or lighter pixels).</summary>
public sealed class ArtLibrary
{
    public const float WorldPixelsPerUnit = 100f;
    public const float WorldReferenceHeight = 1080f;
    public const float ScreenReferenceHeight = 720f;
    public const float MinScale = 0.5f, MaxScale = 3f;

    private sealed class Entry
    {
        public required ArtSource Source;
        public required Texture2D Texture;
        public required Sprite Sprite;
        public float SvgWidth, SvgHeight;
        public float BuiltScale;
    }

    private readonly Dictionary<string, ArtSource> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _built = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private Sprite? _placeholder;

    /// <summary>Rasterisation scale of world art (1 at a 1080-pixel-high window).</summary>
    public float WorldScale { get; private set; } = 1f;
    /// <summary>Rasterisation scale of screen art (1 at a 720-pixel-high window).</summary>
    public float ScreenScale { get; private set; } = 1.5f;

    /// <param name="withBuiltIns">Registers the shared art (<see cref="BuiltInArt"/>) and every .svg
    /// file under src/Pedalora.Game/Art/ (embedded; a file replaces built-in art of the same name).</param>
    public ArtLibrary(bool withBuiltIns = true)
    {
        if (!withBuiltIns) return;
        BuiltInArt.RegisterAll(this);
        RegisterEmbedded(typeof(ArtLibrary).Assembly);
    }

    public static ArtLibrary Of(Runtime rt) => rt.GetSystem(static _ => new ArtLibrary());
    public static ArtLibrary Current => Of(Runtime.Current);

    public IEnumerable<string> Names => _sources.Keys;
    public bool Contains(string name) => _sources.ContainsKey(name);
    internal ArtSource Source(string name) => _sources[name];

    /// <summary>Adds or replaces a source; a replaced sprite is rebuilt on next use.</summary>
    public void Register(ArtSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (string.IsNullOrWhiteSpace(source.Name)) throw new ArgumentException("Art needs a name.");
        _sources[source.Name] = source;
        _built.Remove(source.Name);
    }

    /// <summary>Adds an SVG, reading its data-* settings.</summary>
    public void RegisterSvg(string name, string svg) => Register(ArtSource.FromSvg(name, svg));

    /// <summary>Adds every embedded *.svg resource of an assembly, named by its file name without
    /// the extension ("art/Scenery/tree-big.svg" gives "tree-big"). Resources embedded without a
    /// path keep the part after the last dot of their dotted name.</summary>
    public int RegisterEmbedded(Assembly assembly)
    {
        int n = 0;
        foreach (var res in assembly.GetManifestResourceNames().OrderBy(r => r, StringComparer.Ordinal))
        {
            if (!res.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) continue;
            using var stream = assembly.GetManifestResourceStream(res);
            if (stream == null) continue;
            using var reader = new StreamReader(stream);
            RegisterSvg(EmbeddedArtName(res), reader.ReadToEnd());
            n++;
        }
        return n;
    }

    internal static string EmbeddedArtName(string resource)
    {
        var baseName = resource[..^4];
        int slash = baseName.LastIndexOfAny(new[] { '/', '\\' });
        if (slash >= 0) return baseName[(slash + 1)..];
        int dot = baseName.LastIndexOf('.');
        return dot >= 0 ? baseName[(dot + 1)..] : baseName;
    }

    /// <summary>The sprite of a named piece of art. Unknown or broken art logs one error and gives
    /// a visible placeholder instead of failing the scene.</summary>
    public Sprite Get(string name)
    {
        if (_built.TryGetValue(name, out var e)) return e.Sprite;
        if (!_sources.TryGetValue(name, out var src))
        {
            if (_reported.Add(name)) Debug.LogError($"No art named '{name}': showing a placeholder.");
            return Placeholder;
        }
        try
        {
            var (w, h) = SvgRasterizer.MeasureSvg(src.Svg);
            e = new Entry { Source = src, SvgWidth = w, SvgHeight = h, Texture = null!, Sprite = null! };
            var scale = ScaleFor(src);
            var (pw, ph) = PixelSize(e, scale);
            e.Texture = Texture2D.FromSource(pw, ph, MakeSource(e, pw, ph), name);
            e.Texture.WrapMode = src.Wrap;
            e.Texture.Mipmaps = src.Mipmaps;
            e.Texture.FilterMode = src.Mipmaps ? FilterMode.Trilinear : FilterMode.Bilinear;
            e.Sprite = new Sprite(e.Texture, new Rect(0, 0, pw, ph), src.Pivot, PixelsPerUnitFor(e, pw), name) { Border = src.Border * (pw / w) };
            e.BuiltScale = scale;
            _built[name] = e;
            return e.Sprite;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or System.Xml.XmlException or ArgumentException)
        {
            if (_reported.Add(name)) Debug.LogError($"Art '{name}' could not be read ({ex.Message}): showing a placeholder.");
            return Placeholder;
        }
    }

    /// <summary>The texture of a named piece of art (for meshes: ground, turf).</summary>
    public Texture2D GetTexture(string name) => Get(name).Texture;

    /// <summary>Follows the window's height in pixels; rebuilds built art when the scale step changes.</summary>
    public bool SetDisplayHeight(int pixels)
    {
        if (pixels <= 0) return false;
        float world = Quantise(pixels / WorldReferenceHeight);
        float screen = Quantise(pixels / ScreenReferenceHeight);
        if (world == WorldScale && screen == ScreenScale) return false;
        WorldScale = world;
        ScreenScale = screen;
        foreach (var e in _built.Values)
        {
            float s = ScaleFor(e.Source);
            if (s == e.BuiltScale) continue;
            var (pw, ph) = PixelSize(e, s);
            e.Texture.Reset(pw, ph, MakeSource(e, pw, ph));
            e.Sprite.SetRegion(new Rect(0, 0, pw, ph), PixelsPerUnitFor(e, pw), e.Source.Border * (pw / e.SvgWidth));
            e.BuiltScale = s;
        }
        return true;
    }

    /// <summary>Rasterises every built sprite that has no pixels yet, in parallel (at start and
    /// after a scale change, so the first frames do not stall).</summary>
    public void Prewarm() => Parallel.ForEach(Pending(), t => t.GetPixels());

    /// <summary>Starts rasterising, on other cores, every sprite built so far that has no pixels yet,
    /// and returns at once (the window's start: the scene's art is made while the window builds the
    /// rest). Art that fails here is left without pixels: the next <see cref="Prewarm"/> or its first
    /// draw makes it again and reports what is wrong then.</summary>
    public Task PrewarmInBackground()
    {
        var pending = Pending(); // read here: the library itself is the caller's thread's
        if (pending.Length == 0) return Task.CompletedTask;
        return Task.Run(() =>
        {
            try { Parallel.ForEach(pending, t => t.GetPixels()); }
            catch (AggregateException) { }
        });
    }

    private Texture2D[] Pending() => _built.Values.Where(e => !e.Texture.HasPixels).Select(e => e.Texture).ToArray();

    private static float Quantise(float s) => Math.Clamp(MathF.Round(s * 4f) / 4f, MinScale, MaxScale);

    private float ScaleFor(ArtSource s) => (s.Kind == ArtKind.World ? WorldScale : ScreenScale) * s.Detail;

    private static (int, int) PixelSize(Entry e, float scale) =>
        (Math.Clamp((int)MathF.Ceiling(e.SvgWidth * scale), 1, 4096), Math.Clamp((int)MathF.Ceiling(e.SvgHeight * scale), 1, 4096));

    /// <summary>Keeps the world size fixed whatever the pixel size: world art 100 SVG px per metre,
    /// screen art 1 SVG px per canvas unit.</summary>
    private static float PixelsPerUnitFor(Entry e, int pixelWidth)
    {
        float perSvgPixel = pixelWidth / e.SvgWidth;
        return e.Source.Kind == ArtKind.World ? WorldPixelsPerUnit * perSvgPixel : perSvgPixel;
    }

    private static Func<byte[]> MakeSource(Entry e, int w, int h)
    {
        var svg = e.Source.Svg;
        float scale = w / e.SvgWidth;
        return () =>
        {
            var img = SvgRasterizer.Rasterize(svg, scale);
            if (img.Width == w && img.Height == h) return img.Pixels;
            // rounding can differ by a pixel: fit into the promised size
            var fitted = new byte[w * h * 4];
            int cw = Math.Min(w, img.Width), ch = Math.Min(h, img.Height);
            for (int y = 0; y < ch; y++) Array.Copy(img.Pixels, y * img.Width * 4, fitted, y * w * 4, cw * 4);
            return fitted;
        };
    }

    private Sprite Placeholder => _placeholder ??= MakePlaceholder();

    private static Sprite MakePlaceholder()
    {
        const int n = 16;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool on = ((x / 4) + (y / 4)) % 2 == 0;
                int i = (y * n + x) * 4;
                px[i] = 255; px[i + 1] = on ? (byte)64 : (byte)255; px[i + 2] = on ? (byte)160 : (byte)255; px[i + 3] = 255;
            }
        var tex = Texture2D.FromPixels(n, n, px, "placeholder");
        tex.FilterMode = FilterMode.Point;
        return Sprite.Create(tex, new Vector2(0.5f), n / 0.5f, "placeholder");
    }
}
