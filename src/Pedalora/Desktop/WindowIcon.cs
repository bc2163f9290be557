using System.Runtime.InteropServices;
using Pedalora.Game.Art;
using Raylib_cs;

namespace Pedalora.Desktop;

/// <summary>The window's icon, rasterised from the game's own SVG (Assets/pedalora.svg, which the
/// published build's launcher file uses too) at the sizes window systems pick from.</summary>
internal static unsafe class WindowIcon
{
    public const string ResourceName = "pedalora.svg";
    public static readonly int[] Sizes = { 256, 64, 48, 32, 16 };

    /// <summary>The icon's SVG text from the program itself.</summary>
    public static string Svg()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The program carries no '{ResourceName}'.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The icon at each size: straight RGBA rows, top first.</summary>
    public static IReadOnlyList<RasterImage> Images()
    {
        var svg = Svg();
        var (w, _) = SvgRasterizer.MeasureSvg(svg);
        return Sizes.Select(size => SvgRasterizer.Rasterize(svg, size / w, maxSide: size)).ToArray();
    }

    /// <summary>Gives the open window its icon, made by <see cref="Images"/> (on any thread).</summary>
    public static bool Apply(IReadOnlyList<RasterImage> images)
    {
        var handles = new List<GCHandle>(images.Count);
        try
        {
            var icons = new Image[images.Count];
            for (int i = 0; i < images.Count; i++)
            {
                var h = GCHandle.Alloc(images[i].Pixels, GCHandleType.Pinned);
                handles.Add(h);
                icons[i] = new Image
                {
                    Data = (void*)h.AddrOfPinnedObject(),
                    Width = images[i].Width,
                    Height = images[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // GLFW copies the pixels, so they may go once the call returns
            fixed (Image* p = icons) Raylib.SetWindowIcons(p, icons.Length);
            return true;
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }
}
