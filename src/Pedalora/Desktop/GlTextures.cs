using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pedalora.Desktop;

/// <summary>The few OpenGL texture calls rlgl does not offer (writing one mipmap level of part of a
/// texture, allocating levels, limiting a texture to its first levels), called through the function
/// pointers raylib's own GL loader filled in, so they act on raylib's context. Where raylib does
/// not expose them, <see cref="Available"/> is false and callers do without.</summary>
internal static unsafe class GlTextures
{
    public const uint Texture2D = 0x0DE1;
    public const uint Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401;
    public const uint MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, MaxLevel = 0x813D;
    public const int Linear = 0x2601, LinearMipmapNearest = 0x2701, LinearMipmapLinear = 0x2703, ClampToEdge = 0x812F;

    private static readonly delegate* unmanaged<uint, uint, void> BindTexture;
    private static readonly delegate* unmanaged<uint, uint, int, void> TexParameteri;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage2D;
    private static readonly delegate* unmanaged<uint, int*, void> GetIntegerv;
    private const uint MaxTextureSizeName = 0x0D33;

    public static bool Available { get; }

    static GlTextures()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)) return;
        // glad keeps each entry point in an exported pointer variable: read the pointer it holds
        static nint Pointer(nint lib, string name) =>
            NativeLibrary.TryGetExport(lib, name, out var slot) && slot != 0 ? *(nint*)slot : 0;
        nint bind = Pointer(raylib, "glad_glBindTexture"), param = Pointer(raylib, "glad_glTexParameteri");
        nint image = Pointer(raylib, "glad_glTexImage2D"), sub = Pointer(raylib, "glad_glTexSubImage2D");
        nint get = Pointer(raylib, "glad_glGetIntegerv");
        if (bind == 0 || param == 0 || image == 0 || sub == 0 || get == 0) return;
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)get;
        BindTexture = (delegate* unmanaged<uint, uint, void>)bind;
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)param;
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)image;
        TexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)sub;
        Available = true;
    }

    /// <summary>The largest texture side the card takes (0 when unknown).</summary>
    public static int MaxTextureSize()
    {
        if (!Available) return 0;
        int size = 0;
        GetIntegerv(MaxTextureSizeName, &size);
        return size;
    }

    /// <summary>Gives a texture mipmap levels 1 to <paramref name="lastLevel"/> (their pixels left to
    /// be written), makes it complete with those levels only, and sets its filters and clamping.</summary>
    public static void AllocateLevels(uint texture, int size, int lastLevel, bool nearestLevel)
    {
        BindTexture(Texture2D, texture);
        for (int level = 1; level <= lastLevel; level++)
        {
            int side = Math.Max(1, size >> level);
            TexImage2D(Texture2D, level, (int)Rgba8, side, side, 0, Rgba, UnsignedByte, null);
        }
        TexParameteri(Texture2D, MaxLevel, lastLevel);
        TexParameteri(Texture2D, MinFilter, nearestLevel ? LinearMipmapNearest : LinearMipmapLinear);
        TexParameteri(Texture2D, MagFilter, Linear);
        TexParameteri(Texture2D, WrapS, ClampToEdge);
        TexParameteri(Texture2D, WrapT, ClampToEdge);
        BindTexture(Texture2D, 0);
    }

    /// <summary>Writes RGBA pixels into part of one mipmap level.</summary>
    public static void Write(uint texture, int level, int x, int y, int w, int h, byte[] pixels)
    {
        BindTexture(Texture2D, texture);
        fixed (byte* p = pixels) TexSubImage2D(Texture2D, level, x, y, w, h, Rgba, UnsignedByte, p);
        BindTexture(Texture2D, 0);
    }
}
