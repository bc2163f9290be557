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
        Assert.Equal(40, img.Width);
        Assert.Equal(20, img.Height);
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
