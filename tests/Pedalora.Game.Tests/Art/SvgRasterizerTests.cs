/*
 * Checks the SVG rasteriser in two ways: the bytes of a drawn picture, and the size reported
 * without drawing it. The pixel test draws one half-transparent rectangle and samples it inside,
 * just outside and far away. The size tests compare two ways of measuring the same text, then
 * require malformed text to be refused. They share no state.
 */
using Pedalora.Game.Art;

namespace Pedalora.Game.Tests.Art;

public class SvgRasterizerTests
{
    [Fact]
    public void Rasterises_at_a_scale_with_straight_alpha_and_bleeds_colour_into_clear_pixels()
    {
        var img = SvgRasterizer.Rasterize("""
            <svg xmlns="http://www.w3.org/2000/svg" width="20" height="10" viewBox="0 0 20 10">
              <rect x="0" y="0" width="10" height="10" fill="#2A9D8F" fill-opacity="0.5"/>
            </svg>
            """, 2f);
        // Twenty by ten units at scale 2 give 40x20 pixels, so the rectangle, ten units wide,
        // fills pixel columns 0 to 19.
        Assert.Equal(40, img.Width);
        Assert.Equal(20, img.Height);
        // Pixels run row by row, four bytes each, with alpha at offset 3: (21, 5) starts at byte
        // (5 * 40 + 21) * 4 = 884.
        int Px(int x, int y, int ch) => img.Pixels[(y * img.Width + x) * 4 + ch];
        // inside: the colour itself (not darkened by premultiplying) at half alpha
        Assert.InRange(Px(5, 5, 0), 0x28, 0x2C);
        Assert.InRange(Px(5, 5, 1), 0x9B, 0x9F);
        Assert.InRange(Px(5, 5, 3), 126, 129);
        // just outside: clear, but carrying the neighbour's colour so filtering does not darken the edge
        Assert.Equal(0, Px(21, 5, 3));
        Assert.InRange(Px(21, 5, 1), 0x9B, 0x9F);
        // far outside: untouched
        Assert.Equal(0, Px(39, 5, 1));
    }
}

public class SvgMeasureTests
{
    [Fact]
    public void The_root_size_read_cheaply_is_the_size_the_picture_measures_for_every_piece_of_art()
    {
        var lib = new ArtLibrary();
        var svgs = lib.Names.Select(n => (n, lib.Source(n).Svg)).Concat(
        [
            ("view box only", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 30 12"><rect width="30" height="12"/></svg>"""),
            ("pixels", """<?xml version="1.0"?><!-- art --><svg xmlns="http://www.w3.org/2000/svg" width="30px" height="12px"><rect width="30" height="12"/></svg>"""),
            ("view box that scales", """<svg xmlns="http://www.w3.org/2000/svg" width="60" height="24" viewBox="0 0 30 12"><rect width="30" height="12"/></svg>"""),
            ("view box of another shape", """<svg xmlns="http://www.w3.org/2000/svg" width="66" height="53" viewBox="0 0 50 40"><rect width="50" height="40"/></svg>"""),
            ("view box away from the origin", """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="-5 10 80 40" preserveAspectRatio="none"><rect width="30" height="12"/></svg>"""),
        ]);
        // The name goes in as the failure message, so a mismatch tells which picture it was.
        foreach (var (name, svg) in svgs)
            Assert.True(SvgRasterizer.MeasureSvgPicture(svg) == SvgRasterizer.MeasureSvg(svg), name);
    }

    /// <summary>
    /// The second text has a readable root with a width and height, yet its rect is left open: a
    /// size found in the root does not excuse broken text after it.
    /// </summary>
    [Theory]
    [InlineData("<svg this is not svg")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect></svg>""")]
    [InlineData("")]
    public void Text_that_is_not_well_formed_is_refused(string svg) =>
        Assert.Throws<FormatException>(() => SvgRasterizer.MeasureSvg(svg));
}
