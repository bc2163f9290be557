using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;

namespace Pedalora.Game.Templates.Ground;

/// <summary>The ground's pictures: the SVG files under Art/Ground/, which the art library registers
/// by file name.</summary>
public static class GroundArt
{

    public static Sprite Sprite(string name) => ArtLibrary.Current.Get(name);

    public static Texture2D Texture(string name) => ArtLibrary.Current.GetTexture(name);

    /// <summary>The names of the ground's art files.</summary>
    public static IEnumerable<string> Names()
    {
        foreach (var res in typeof(GroundArt).Assembly.GetManifestResourceNames())
            if (res.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) &&
                (res.Contains("Ground/", StringComparison.Ordinal) || res.Contains("Ground\\", StringComparison.Ordinal)))
                yield return ArtLibrary.EmbeddedArtName(res);
    }
}
