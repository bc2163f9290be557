using System.Numerics;
using Raylib_cs;
using GpuTexture = Raylib_cs.Texture2D;

namespace Pedalora.Desktop;

/// <summary>Where a picture is on the graphics card: a texture, and the part of it the picture's
/// texture coordinates (0 to 1 across the picture) map to. A picture with a texture of its own maps
/// to the whole texture.</summary>
internal readonly record struct GpuImage(uint Id, Vector2 Origin, Vector2 Scale)
{
    public static GpuImage Whole(uint id) => new(id, Vector2.Zero, Vector2.One);

    public Vector2 Map(float u, float v) => new(Origin.X + u * Scale.X, Origin.Y + v * Scale.Y);
}

/// <summary>One page of the texture atlas: a large mipmapped texture on the card that many small
/// pictures share, so drawing them one after another needs no texture switch (on a software
/// renderer each switch costs a draw call of its own). Pictures are placed on shelves, each in a slot
/// whose position and size are multiples of <see cref="Gutter"/>, with their edge pixels repeated
/// <see cref="Gutter"/> pixels outwards: sampling at a picture's edge, and its mipmap levels, see what
/// a texture of its own clamped at the edge would. The page has the levels a gutter keeps apart
/// (<see cref="Levels"/>), each picture's made from its own slot when it is placed, so adding one
/// touches nothing else (where the GL calls for that are missing, the page's mipmaps are made again
/// whole before the frame draws). A page also holds a white patch for untextured shapes. Slots are
/// not freed one by one: a page that is full is emptied whole.</summary>
internal sealed unsafe class AtlasPage : IDisposable
{
    /// <summary>Side of a page in pixels.</summary>
    public int Size { get; }
    public const int Gutter = 8;
    /// <summary>Mipmap levels below the full size: at the third, a gutter is one texel.</summary>
    public const int Levels = 3;
    /// <summary>Pictures up to this size on both sides go on a page; larger ones keep a texture of their own.</summary>
    public int MaxPicture => Size - 2 * Gutter;
    private const int WhiteSide = 16;

    private GpuTexture _texture;
    private int _shelfY, _shelfHeight, _shelfX;

    // the pages of the one GL context, so shapes drawn after a picture stay on its page
    private static readonly HashSet<uint> PageIds = new();

    public static bool IsPage(uint id) => id != 0 && PageIds.Contains(id);

    public uint Id => _texture.Id;
    /// <summary>Where untextured shapes sample: the middle of the white patch.</summary>
    public Vector2 WhiteUv => new((WhiteSide / 2f) / Size, (WhiteSide / 2f) / Size);
    /// <summary>Pixels uploaded since the mipmaps were last made.</summary>
    public bool MipmapsStale { get; private set; }
    /// <summary>Slots taken (pictures placed since the page was last emptied, the white patch not counted).</summary>
    public int Pictures { get; private set; }

    public AtlasPage(int size, bool nearestMipLevel)
    {
        Size = size;
        if (GlTextures.Available)
        {
            // no pixels to send: every slot is written whole before anything samples it
            uint id = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
            _texture = new GpuTexture { Id = id, Width = Size, Height = Size, Mipmaps = Levels + 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            GlTextures.AllocateLevels(id, Size, Levels, nearestMipLevel);
        }
        else
        {
            var blank = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
            _texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.GenTextureMipmaps(ref _texture);
            Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
            if (nearestMipLevel) Rlgl.TextureParameters(_texture.Id, TextureCache.GlTextureMinFilter, TextureCache.GlLinearMipmapNearest);
            Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        }
        PageIds.Add(_texture.Id);
        Clear();
    }

    /// <summary>Forgets every picture and puts the white patch back.</summary>
    public void Clear()
    {
        _shelfX = _shelfY = _shelfHeight = 0;
        Pictures = 0;
        var white = new byte[WhiteSide * WhiteSide * 4];
        Array.Fill(white, (byte)255);
        if (!TryPlace(WhiteSide, WhiteSide, out int x, out int y)) throw new InvalidOperationException("An empty atlas page has no room.");
        Upload(x, y, WhiteSide, WhiteSide, white);
    }

    /// <summary>Places a picture of w x h pixels (straight RGBA rows from the top); false when the page has no room.</summary>
    public bool TryAdd(int w, int h, byte[] pixels, out GpuImage image)
    {
        image = default;
        if (w <= 0 || h <= 0 || w > MaxPicture || h > MaxPicture || pixels.Length < w * h * 4) return false;
        int sw = Slot(w), sh = Slot(h);
        if (!TryPlace(sw, sh, out int x, out int y)) return false;
        Upload(x, y, sw, sh, Extrude(pixels, w, h, sw, sh));
        Pictures++;
        image = new GpuImage(Id, new Vector2((x + Gutter) / (float)Size, (y + Gutter) / (float)Size), new Vector2(w / (float)Size, h / (float)Size));
        return true;
    }

    /// <summary>Makes the mipmaps again after pictures were added (before the frame draws from them).</summary>
    public void RefreshMipmaps()
    {
        if (!MipmapsStale) return;
        Raylib.GenTextureMipmaps(ref _texture);
        MipmapsStale = false;
    }

    /// <summary>The picture with its gutter, rounded up to whole slots.</summary>
    public static int Slot(int side) => (side + 2 * Gutter + Gutter - 1) / Gutter * Gutter;

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (_shelfX + w > Size)
        {
            // a new shelf under the last one
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h > Size || w > Size) return false;
        x = _shelfX;
        y = _shelfY;
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    /// <summary>The picture in a slot of sw x sh, its edge pixels repeated into the gutter around it
    /// (and into the slot's rounding at the right and bottom).</summary>
    internal static byte[] Extrude(byte[] pixels, int w, int h, int sw, int sh)
    {
        var slot = new byte[sw * sh * 4];
        for (int y = 0; y < sh; y++)
        {
            int sy = Math.Clamp(y - Gutter, 0, h - 1);
            int row = y * sw * 4, src = sy * w * 4;
            for (int x = 0; x < Gutter; x++) Buffer.BlockCopy(pixels, src, slot, row + x * 4, 4);
            Buffer.BlockCopy(pixels, src, slot, row + Gutter * 4, w * 4);
            int last = src + (w - 1) * 4;
            for (int x = Gutter + w; x < sw; x++) Buffer.BlockCopy(pixels, last, slot, row + x * 4, 4);
        }
        return slot;
    }

    private void Upload(int x, int y, int w, int h, byte[] pixels)
    {
        if (!GlTextures.Available)
        {
            fixed (byte* p = pixels) Raylib.UpdateTextureRec(_texture, new Rectangle(x, y, w, h), p);
            MipmapsStale = true;
            return;
        }
        GlTextures.Write(_texture.Id, 0, x, y, w, h, pixels);
        // the slot's own smaller levels: x, y, w and h are multiples of 2^Levels, so each halves exactly
        for (int level = 1; level <= Levels; level++)
        {
            pixels = Halve(pixels, w, h);
            w /= 2; h /= 2; x /= 2; y /= 2;
            GlTextures.Write(_texture.Id, level, x, y, w, h, pixels);
        }
    }

    /// <summary>The next mipmap level: each pixel the mean of a 2 x 2 block (w and h even).</summary>
    internal static byte[] Halve(byte[] src, int w, int h)
    {
        int hw = w / 2, hh = h / 2;
        var dst = new byte[hw * hh * 4];
        for (int y = 0; y < hh; y++)
        {
            int r0 = 2 * y * w * 4, r1 = r0 + w * 4, o = y * hw * 4;
            for (int x = 0; x < hw; x++, o += 4)
            {
                int a = r0 + 8 * x, b = r1 + 8 * x;
                for (int c = 0; c < 4; c++)
                    dst[o + c] = (byte)((src[a + c] + src[a + 4 + c] + src[b + c] + src[b + 4 + c] + 2) >> 2);
            }
        }
        return dst;
    }

    public void Dispose()
    {
        if (_texture.Id != 0)
        {
            PageIds.Remove(_texture.Id);
            Raylib.UnloadTexture(_texture);
        }
        _texture = default;
    }
}
