using System.Globalization;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Clamp, Repeat }

/// <summary>An image the host uploads to the graphics card: RGBA8 pixels with straight (not
/// premultiplied) alpha, rows from the top. The pixels may come from a source that runs the first
/// time they are needed (art rasterised at load). Every change bumps <see cref="Version"/> so the
/// host uploads again.</summary>
public sealed class Texture2D
{
    private byte[]? _pixels;
    private Func<byte[]>? _source;
    private readonly object _gate = new();
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Clamp;
    private bool _mipmaps;

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Grows on every change of pixels, size or sampling.</summary>
    public int Version { get; private set; } = 1;

    public FilterMode FilterMode { get => _filter; set { if (_filter != value) { _filter = value; Version++; } } }
    public TextureWrapMode WrapMode { get => _wrap; set { if (_wrap != value) { _wrap = value; Version++; } } }
    /// <summary>Smaller copies for drawing far below the native size (zoomed-out cameras).</summary>
    public bool Mipmaps { get => _mipmaps; set { if (_mipmaps != value) { _mipmaps = value; Version++; } } }

    /// <summary>Whether the pixels are already made (false while a source waits to run).</summary>
    public bool HasPixels => _pixels != null;

    /// <summary>A blank (transparent) texture.</summary>
    public Texture2D(int width, int height, string name = "texture")
    {
        CheckSize(width, height);
        Name = name;
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    private Texture2D(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>A texture over RGBA8 pixels (rows from the top). The array is kept, not copied.</summary>
    public static Texture2D FromPixels(int width, int height, byte[] rgba, string name = "texture")
    {
        CheckSize(width, height);
        CheckLength(width, height, rgba);
        return new Texture2D(name, width, height) { _pixels = rgba };
    }

    /// <summary>A texture whose pixels are made by <paramref name="source"/> the first time they are needed.</summary>
    public static Texture2D FromSource(int width, int height, Func<byte[]> source, string name = "texture")
    {
        CheckSize(width, height);
        ArgumentNullException.ThrowIfNull(source);
        return new Texture2D(name, width, height) { _source = source };
    }

    /// <summary>The pixels, running a pending source first.</summary>
    public byte[] GetPixels()
    {
        var p = _pixels;
        if (p != null) return p;
        lock (_gate)
        {
            if (_pixels != null) return _pixels;
            var made = _source!();
            CheckLength(Width, Height, made);
            _pixels = made;
            _source = null;
            return made;
        }
    }

    /// <summary>Replaces all pixels (same size). The array is kept, not copied.</summary>
    public void SetPixels(byte[] rgba)
    {
        CheckLength(Width, Height, rgba);
        lock (_gate)
        {
            _pixels = rgba;
            _source = null;
            Version++;
        }
    }

    /// <summary>Changes size and content; the new pixels come from the source when first needed.</summary>
    public void Reset(int width, int height, Func<byte[]> source)
    {
        CheckSize(width, height);
        ArgumentNullException.ThrowIfNull(source);
        lock (_gate)
        {
            Width = width;
            Height = height;
            _pixels = null;
            _source = source;
            Version++;
        }
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        var p = GetPixels();
        int i = (y * Width + x) * 4;
        return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    /// <summary>Writes one pixel; call <see cref="Apply"/> when done so the host uploads the change.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        var p = GetPixels();
        int i = (y * Width + x) * 4;
        p[i] = ToByte(c.R);
        p[i + 1] = ToByte(c.G);
        p[i + 2] = ToByte(c.B);
        p[i + 3] = ToByte(c.A);
    }

    /// <summary>Marks pixel edits for upload.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), string.Create(CultureInfo.InvariantCulture, $"Texture size {width}x{height} is out of range."));
    }

    private static void CheckLength(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Expected {width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}."));
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
