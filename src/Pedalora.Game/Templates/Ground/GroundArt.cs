using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;

namespace Pedalora.Game.Templates.Ground;

/// <summary>The ground's art (Art/Ground/*.svg, embedded): registered with the runtime's art library
/// the first time a ground template asks for a picture.</summary>
public static class GroundArt
{
    private const string ResourceFolder = ".Art.Ground.";
    public const string Turf = "ground-turf";

    public static Sprite Sprite(string name) => Library().Get(name);

    public static Texture2D Texture(string name) => Library().GetTexture(name);

    private static ArtLibrary Library()
    {
        var lib = ArtLibrary.Current;
        if (!lib.Contains(Turf)) Register(lib);
        return lib;
    }

    /// <summary>Adds the ground's SVG files, named by file name, leaving other art alone.</summary>
    public static void Register(ArtLibrary lib)
    {
        var assembly = typeof(GroundArt).Assembly;
        foreach (var res in assembly.GetManifestResourceNames())
        {
            if (!res.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || !res.Contains(ResourceFolder, StringComparison.Ordinal)) continue;
            var name = res[(res.IndexOf(ResourceFolder, StringComparison.Ordinal) + ResourceFolder.Length)..^4];
            if (lib.Contains(name)) continue;
            using var stream = assembly.GetManifestResourceStream(res);
            if (stream == null) continue;
            using var reader = new StreamReader(stream);
            lib.RegisterSvg(name, reader.ReadToEnd());
        }
    }

    /// <summary>The names of the ground's art files.</summary>
    public static IEnumerable<string> Names()
    {
        foreach (var res in typeof(GroundArt).Assembly.GetManifestResourceNames())
            if (res.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) && res.Contains(ResourceFolder, StringComparison.Ordinal))
                yield return res[(res.IndexOf(ResourceFolder, StringComparison.Ordinal) + ResourceFolder.Length)..^4];
    }
}
