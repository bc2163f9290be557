using Pedalora.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Pedalora.Engine.Rendering.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Pedalora.Desktop;

/// <summary>The graphics card's copies of the engine's textures: uploaded the first time they are
/// drawn, uploaded again when their version changes, freed after a while unused. Small mipmapped
/// pictures that clamp at their edges share the pages of a texture atlas (<see cref="AtlasPage"/>):
/// a frame of sprites, particles, panels and shapes then switches texture only where the ground's
/// repeating textures, the large backdrops and the text come in.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    internal const int GlTextureMinFilter = 0x2801, GlLinearMipmapNearest = 0x2701;
    /// <summary>Pages of the atlas at most; when they are full they are emptied and filled again.</summary>
    private const int MaxPages = 4;

    /// <summary>Sample the nearest mipmap level bilinearly instead of blending two (trilinear).</summary>
    public bool NearestMipLevel { get; set; }

    /// <summary>Whether small pictures go on the atlas (off: every texture on its own, for comparison).</summary>
    public bool UseAtlas { get; set; } = true;

    private sealed class Entry
    {
        public GpuTexture Gpu;
        /// <summary>Every pixel of the picture is this colour (a flat fill needs no texture).</summary>
        public Color? Uniform;
        public GpuImage Image;
        public bool OnPage;
        public int Version;
        public long LastUsedFrame;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _evict = new();
    private readonly List<AtlasPage> _pages = new();
    private bool _emptyPages;
    private long _emptiedAt = long.MinValue / 2;
    /// <summary>Frames between two emptyings of full pages (pictures that find no room draw on their own meanwhile).</summary>
    private const int EmptyEvery = 600;

    /// <summary>Side of an atlas page in pixels: 4096 where the card takes it (at 1280x720 one page
    /// then holds a whole frame's pictures and text), else 2048; set when the first page is made.</summary>
    public int PageSize { get; set; }
    private long _frame;

    /// <summary>Frames a texture may go undrawn before it is freed (re-uploaded if drawn again).</summary>
    public int KeepFrames { get; set; } = 60 * 30;
    public int Count => _entries.Count;
    public long Uploads { get; private set; }
    /// <summary>Atlas pages in use.</summary>
    public int Pages => _pages.Count;

    /// <summary>The first atlas page (its white patch is where shapes sample), or none without an atlas.</summary>
    public AtlasPage? FirstPage => _pages.Count > 0 ? _pages[0] : null;

    /// <summary>Makes the first atlas page now, if the atlas is used and has none yet. A page with its
    /// smaller levels takes a software renderer some 70 ms to set up: the window's first frame does it
    /// while its art is rasterised on other cores.</summary>
    public void PreparePages()
    {
        if (!UseAtlas || _pages.Count > 0) return;
        if (PageSize <= 0) PageSize = GlTextures.MaxTextureSize() >= 4096 ? 4096 : 2048;
        _pages.Add(new AtlasPage(PageSize, NearestMipLevel));
    }

    public void BeginFrame()
    {
        _frame++;
        PreparePages();
        Draw2D.SetWhite(FirstPage);
        if (_emptyPages && _frame - _emptiedAt >= EmptyEvery)
        {
            // the pages filled up: start them again with what is drawn from now on
            _emptyPages = false;
            _emptiedAt = _frame;
            _evict.Clear();
            foreach (var (tex, e) in _entries) if (e.OnPage) _evict.Add(tex);
            foreach (var tex in _evict) _entries.Remove(tex);
            foreach (var page in _pages) page.Clear();
        }
        if (_frame % 120 != 0) return;
        _evict.Clear();
        foreach (var (tex, e) in _entries)
            if (_frame - e.LastUsedFrame > KeepFrames) _evict.Add(tex);
        foreach (var tex in _evict)
        {
            if (!_entries[tex].OnPage) Raylib.UnloadTexture(_entries[tex].Gpu);
            _entries.Remove(tex);
        }
    }

    /// <summary>Where a picture is on the card, uploading it when needed: on an atlas page when it
    /// fits one, else in a texture of its own. Call <see cref="Commit"/> before drawing from what
    /// this returned.</summary>
    public GpuImage Get(EngineTexture tex)
    {
        if (_entries.TryGetValue(tex, out var e))
        {
            e.LastUsedFrame = _frame;
            if (e.Version == tex.Version) return e.Image;
        }
        else
        {
            e = new Entry { LastUsedFrame = _frame };
            _entries[tex] = e;
        }
        // new, or a new version (a new version on a page takes a new slot there)
        if (!TryPlaceOnPage(tex, e)) UploadOwn(tex, e);
        return e.Image;
    }

    /// <summary>A texture of its own for an engine texture (meshes, whose coordinates may run past the
    /// picture's edge), uploading when needed.</summary>
    public GpuTexture GetOwn(EngineTexture tex)
    {
        if (_entries.TryGetValue(tex, out var e))
        {
            e.LastUsedFrame = _frame;
            if (e.Version == tex.Version && !e.OnPage) return e.Gpu;
        }
        else
        {
            e = new Entry { LastUsedFrame = _frame };
            _entries[tex] = e;
        }
        UploadOwn(tex, e);
        return e.Gpu;
    }

    /// <summary>The one colour every pixel of a texture drawn as a mesh has, or null: such a mesh can
    /// be drawn untextured in that colour, with the same picture and no texture switch.</summary>
    public Color? UniformColour(EngineTexture tex)
    {
        GetOwn(tex);
        return _entries.TryGetValue(tex, out var e) ? e.Uniform : null;
    }

    private static Color? Uniform(byte[] pixels)
    {
        if (pixels.Length < 4) return null;
        uint first = BitConverter.ToUInt32(pixels, 0);
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan(0, pixels.Length / 4 * 4));
        if (words.IndexOfAnyExcept(first) >= 0) return null;
        return new Color(pixels[0], pixels[1], pixels[2], pixels[3]);
    }

    /// <summary>Brings the atlas pages' mipmaps up to date after pictures were added.</summary>
    public void Commit()
    {
        for (int i = 0; i < _pages.Count; i++) _pages[i].RefreshMipmaps();
    }

    /// <summary>True for pictures the atlas takes: small, mipmapped and trilinear, clamped at the edge.</summary>
    private bool Fits(EngineTexture tex) => UseAtlas && tex.Mipmaps && tex.FilterMode == FilterMode.Trilinear &&
        tex.WrapMode == TextureWrapMode.Clamp && tex.Width <= PageSize - 2 * AtlasPage.Gutter && tex.Height <= PageSize - 2 * AtlasPage.Gutter;

    /// <summary>Puts a new picture, or a new version of one, on a page; false when it does not go on one.</summary>
    private bool TryPlaceOnPage(EngineTexture tex, Entry e)
    {
        if (!Fits(tex) || _pages.Count == 0) return false;
        byte[] pixels;
        try
        {
            pixels = tex.GetPixels();
        }
        catch (Exception)
        {
            return false; // its own texture reports the fault and draws clear
        }
        foreach (var page in _pages)
        {
            if (!page.TryAdd(tex.Width, tex.Height, pixels, out var image)) continue;
            Adopt(tex, e, image);
            return true;
        }
        if (_pages.Count < MaxPages)
        {
            var page = new AtlasPage(PageSize, NearestMipLevel);
            _pages.Add(page);
            if (page.TryAdd(tex.Width, tex.Height, pixels, out var image))
            {
                Adopt(tex, e, image);
                return true;
            }
        }
        // every page is full: this picture draws on its own for now, the pages start again soon
        _emptyPages = true;
        return false;
    }

    private void Adopt(EngineTexture tex, Entry e, GpuImage image)
    {
        if (!e.OnPage && e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        e.Gpu = default;
        e.OnPage = true;
        e.Image = image;
        e.Version = tex.Version;
        Uploads++;
    }

    private readonly HashSet<EngineTexture> _failed = new(ReferenceEqualityComparer.Instance);

    /// <summary>Reported once per texture when its pixels cannot be made; it draws clear.</summary>
    public Action<string>? OnError { get; set; }

    /// <summary>Uploads the picture as a texture of its own (again, when its version changed).</summary>
    private void UploadOwn(EngineTexture tex, Entry e)
    {
        if (e.OnPage)
        {
            e.OnPage = false;
            e.Gpu = default;
        }
        byte[] pixels;
        int w = tex.Width, h = tex.Height;
        try
        {
            pixels = tex.GetPixels();
        }
        catch (Exception ex)
        {
            // a broken pixel source must not take the frame down: draw nothing for it
            if (_failed.Add(tex)) OnError?.Invoke($"Texture '{tex.Name}' could not be made ({ex.GetType().Name}: {ex.Message}); drawing it clear.");
            pixels = new byte[w * h * 4];
        }
        e.Uniform = Uniform(pixels);
        bool sameShape = e.Gpu.Id != 0 && e.Gpu.Width == w && e.Gpu.Height == h && (e.Gpu.Mipmaps > 1) == tex.Mipmaps;
        fixed (byte* p = pixels)
        {
            if (sameShape)
            {
                Raylib.UpdateTexture(e.Gpu, p);
            }
            else
            {
                if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
                var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = Raylib.LoadTextureFromImage(img);
            }
        }
        if (tex.Mipmaps) Raylib.GenTextureMipmaps(ref e.Gpu);
        var filter = tex.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when e.Gpu.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        };
        Raylib.SetTextureFilter(e.Gpu, filter);
        // on a software renderer blending two mipmap levels costs a fifth of the frame; the nearest
        // level still keeps zoomed-out art from shimmering
        if (filter == TextureFilter.Trilinear && NearestMipLevel)
            Rlgl.TextureParameters(e.Gpu.Id, GlTextureMinFilter, GlLinearMipmapNearest);
        Raylib.SetTextureWrap(e.Gpu, tex.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        e.Version = tex.Version;
        e.Image = GpuImage.Whole(e.Gpu.Id);
        Uploads++;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (!e.OnPage && e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
        foreach (var page in _pages) page.Dispose();
        _pages.Clear();
    }
}
