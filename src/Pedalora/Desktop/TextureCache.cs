using Pedalora.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Pedalora.Engine.Rendering.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Pedalora.Desktop;

/// <summary>The graphics card's copies of the engine's textures: uploaded the first time they are
/// drawn, uploaded again when their version changes, freed after a while unused.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int GlTextureMinFilter = 0x2801, GlLinearMipmapNearest = 0x2701;

    /// <summary>Sample the nearest mipmap level bilinearly instead of blending two (trilinear).</summary>
    public bool NearestMipLevel { get; set; }

    private sealed class Entry
    {
        public GpuTexture Gpu;
        public int Version;
        public long LastUsedFrame;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _evict = new();
    private long _frame;

    /// <summary>Frames a texture may go undrawn before it is freed (re-uploaded if drawn again).</summary>
    public int KeepFrames { get; set; } = 60 * 30;
    public int Count => _entries.Count;
    public long Uploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _evict.Clear();
        foreach (var (tex, e) in _entries)
            if (_frame - e.LastUsedFrame > KeepFrames) _evict.Add(tex);
        foreach (var tex in _evict)
        {
            Raylib.UnloadTexture(_entries[tex].Gpu);
            _entries.Remove(tex);
        }
    }

    /// <summary>The card's texture for an engine texture, uploading when needed.</summary>
    public GpuTexture Get(EngineTexture tex)
    {
        if (_entries.TryGetValue(tex, out var e))
        {
            e.LastUsedFrame = _frame;
            if (e.Version == tex.Version) return e.Gpu;
            Upload(tex, e);
            return e.Gpu;
        }
        e = new Entry { LastUsedFrame = _frame };
        Upload(tex, e);
        _entries[tex] = e;
        return e.Gpu;
    }

    private readonly HashSet<EngineTexture> _failed = new(ReferenceEqualityComparer.Instance);

    /// <summary>Reported once per texture when its pixels cannot be made; it draws clear.</summary>
    public Action<string>? OnError { get; set; }

    private void Upload(EngineTexture tex, Entry e)
    {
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
        Uploads++;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
