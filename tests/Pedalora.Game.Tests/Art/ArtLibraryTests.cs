/*
 * Checks how an ArtLibrary turns SVG text into sprites: their size, when pixels are made, how
 * settings are read and what happens to bad art. Most tests start from an empty library, register
 * variants of one small SVG, choose a display height and then call Get. Building a sprite and
 * filling its pixels are separate steps, so the order of the HasPixels checks and pixel reads
 * matters. The last test loads the built-in art instead and draws each piece.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;

namespace Pedalora.Game.Tests.Art;

public class ArtLibraryTests
{
    /// <summary>
    /// Other tests make variants by replacing exact pieces of this text, the fill colour and the
    /// pivot attribute. Replace changes nothing when the piece is not found, so edit those calls
    /// together with this string.
    /// </summary>
    private const string RedBox = """
        <svg xmlns="http://www.w3.org/2000/svg" width="200" height="100" viewBox="0 0 200 100" data-pivot="0.5 0">
          <rect x="0" y="0" width="200" height="100" fill="#E63946"/>
        </svg>
        """;

    [Fact]
    public void Sprites_keep_their_world_size_while_the_pixels_follow_the_window()
    {
        var lib = new ArtLibrary(withBuiltIns: false);
        lib.RegisterSvg("box", RedBox);
        lib.SetDisplayHeight(1080);
        var sprite = lib.Get("box");
        Assert.Equal(new Vector2(2, 1), sprite.Size);          // 100 SVG px = 1 m
        Assert.Equal(new Vector2(0.5f, 0), sprite.Pivot);
        Assert.Equal(200, sprite.Texture.Width);
        // This has to come before GetPixels below, which fills the texture.
        Assert.False(sprite.Texture.HasPixels);                 // rasterised on first use
        int version = sprite.Texture.Version;

        Assert.True(lib.SetDisplayHeight(2160));               // twice the pixels, same metres
        // The sprite is resized in place, so code that already holds it sees the new pixels.
        // Texture width and pixels per unit double together, and 400 / 200 is still 2 metres.
        Assert.Same(sprite, lib.Get("box"));
        Assert.Equal(400, sprite.Texture.Width);
        Assert.Equal(200f, sprite.PixelsPerUnit);
        Assert.Equal(new Vector2(2, 1), sprite.Size);
        Assert.True(sprite.Texture.Version > version);
        var px = sprite.Texture.GetPixels();
        Assert.Equal(400 * 200 * 4, px.Length);
        Assert.Equal(Color.FromHex("#E63946"), sprite.Texture.GetPixel(200, 100));

        // World art scales against 1080 pixels in quarter steps: 2170 / 1080 is about 2.01, which
        // still lands on 2.
        Assert.False(lib.SetDisplayHeight(2170));              // the same quarter step: nothing to do
        lib.SetDisplayHeight(100);                             // tiny windows stop at half resolution
        Assert.Equal(ArtLibrary.MinScale, lib.WorldScale);
        lib.SetDisplayHeight(20000);
        Assert.Equal(ArtLibrary.MaxScale, lib.WorldScale);
    }

    /// <summary>
    /// "later" is registered before the warming starts but fetched after it, which shows that Get,
    /// not registration, puts a sprite in line. The time limits turn a hang into a failure.
    /// </summary>
    [Fact]
    public async Task Art_built_so_far_is_rasterised_on_other_cores_and_art_built_after_is_left_for_later()
    {
        var lib = new ArtLibrary(withBuiltIns: false);
        lib.RegisterSvg("a", RedBox);
        lib.RegisterSvg("b", RedBox.Replace("#E63946", "#2A9D8F"));
        lib.RegisterSvg("later", RedBox);
        var a = lib.Get("a");
        var b = lib.Get("b");
        var warming = lib.PrewarmInBackground();
        var later = lib.Get("later");
        await warming.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(a.Texture.HasPixels && b.Texture.HasPixels);
        Assert.Equal(Color.FromHex("#2A9D8F"), b.Texture.GetPixel(100, 50));
        // Must be checked before the second warming, which picks this sprite up.
        Assert.False(later.Texture.HasPixels);
        await lib.PrewarmInBackground().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(later.Texture.HasPixels);
        Assert.Same(Task.CompletedTask, lib.PrewarmInBackground()); // nothing left to make
    }

    [Fact]
    public void Screen_art_is_sized_in_canvas_units_against_a_720_pixel_window()
    {
        var lib = new ArtLibrary(withBuiltIns: false);
        lib.RegisterSvg("icon", RedBox.Replace("data-pivot=\"0.5 0\"", "data-kind=\"screen\" data-border=\"10 20 30 40\""));
        lib.SetDisplayHeight(1080);
        var s = lib.Get("icon");
        // Screen art scales against 720 pixels, not 1080, so the 200-pixel drawing becomes 300. At
        // 1.5 pixels per unit it still measures 200 canvas units.
        Assert.Equal(300, s.Texture.Width);                     // 1.5 x at 1080 pixels
        Assert.Equal(1.5f, s.PixelsPerUnit);
        Assert.Equal(new Vector4(15, 30, 45, 60), s.Border);    // borders scale with the pixels
    }

    /// <summary>
    /// Bad art must not throw: Get hands out one shared placeholder. The library is given no log,
    /// so its messages are read from a sink on the runtime created first. Asking twice for "nope"
    /// must log once.
    /// </summary>
    [Fact]
    public void Unknown_or_broken_art_shows_a_placeholder_and_logs_once()
    {
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var lib = new ArtLibrary(withBuiltIns: false);
        lib.RegisterSvg("broken", "<svg this is not svg");
        var a = lib.Get("nope");
        lib.Get("nope");
        var b = lib.Get("broken");
        Assert.Equal("placeholder", a.Name);
        Assert.Same(a, b);
        Assert.Equal(1, log.Count("No art named 'nope': showing a placeholder."));
        Assert.Equal(1, log.CountStartingWith("Art 'broken' could not be read"));
    }

    /// <summary>
    /// The inner group carries a pivot of its own, which must not override the root's. A pivot that
    /// cannot be parsed falls back to the middle.
    /// </summary>
    [Fact]
    public void Svg_settings_come_from_the_root_element()
    {
        var src = ArtSource.FromSvg("x", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10" data-pivot="0.25 0.75" data-wrap="repeat" data-detail="2" data-kind="screen"><g data-pivot="9 9"/></svg>""");
        Assert.Equal(new Vector2(0.25f, 0.75f), src.Pivot);
        Assert.Equal(TextureWrapMode.Repeat, src.Wrap);
        Assert.Equal(2f, src.Detail);
        Assert.Equal(ArtKind.Screen, src.Kind);
        var plain = ArtSource.FromSvg("y", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10" data-pivot="oops"/>""");
        Assert.Equal(new Vector2(0.5f), plain.Pivot);
    }

    /// <summary>
    /// Covers both kinds of path separator and dotted resource names, where the name is the part
    /// between the last two dots.
    /// </summary>
    [Theory]
    [InlineData("art/Scenery/tree-big.svg", "tree-big")]
    [InlineData("art\\Ui\\panel.svg", "panel")]
    [InlineData("Pedalora.Game.Art.coin.svg", "coin")]
    public void Embedded_files_are_named_by_file_name(string resource, string name) =>
        Assert.Equal(name, ArtLibrary.EmbeddedArtName(resource));

    [Fact]
    public void Every_built_in_piece_rasterises_into_visible_pixels()
    {
        var lib = new ArtLibrary();
        lib.SetDisplayHeight(720);
        foreach (var name in lib.Names)
        {
            var s = lib.Get(name);
            // Get returns a placeholder for unreadable art instead of throwing, so the name has to
            // be checked or a broken piece would pass.
            Assert.NotEqual("placeholder", s.Name);
            var px = s.Texture.GetPixels();
            int visible = 0;
            // Pixels are four bytes with alpha last, so the loop starts at 3 and steps by 4. More
            // than a twentieth must be visible: of 20,000 pixels, over 1,000.
            for (int i = 3; i < px.Length; i += 4) if (px[i] > 0) visible++;
            Assert.True(visible > px.Length / 4 / 20, $"{name} is almost empty");
        }
    }
}
