/*
 * Checks the window icon's pixels and the Alt+Enter shortcut. The icon test reads raw pixel bytes
 * and compares the SVG with the file beside the tests. The key tests call the rewrite on a plain
 * list first, then pass its result through a harness to the full-screen preference.
 */
using Pedalora.Desktop;
using Pedalora.Desktop.PauseAndSettings;
using Pedalora.Engine.Input;

namespace Pedalora.Tests.Desktop;

public class WindowIconAndKeysTests
{
    [Fact]
    public void The_icon_comes_from_the_programs_own_svg_at_every_size_square_with_clear_corners()
    {
        var images = WindowIcon.Images();
        // Compares as a sequence, so the images must come in the order of Sizes, one for each.
        Assert.Equal(WindowIcon.Sizes, images.Select(i => i.Width));
        foreach (var img in images)
        {
            Assert.Equal(img.Width, img.Height);
            // Rows run one after another at four bytes a pixel, alpha last: at width 16, pixel (2,
            // 1) has its alpha at (16 + 2) * 4 + 3 = 75.
            byte Alpha(int x, int y) => img.Pixels[(y * img.Width + x) * 4 + 3];
            Assert.Equal(0, Alpha(0, 0)); // a rounded badge: the corners show the desktop
            Assert.Equal(255, Alpha(img.Width / 2, img.Height / 4)); // the sky is solid
        }
        // the same file the published build's launcher names
        Assert.Equal(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, WindowIcon.ResourceName)), WindowIcon.Svg());
    }

    [Theory]
    [InlineData(new[] { Key.Enter }, true, new[] { Key.F11 })]
    [InlineData(new[] { Key.KeypadEnter, Key.A }, true, new[] { Key.F11, Key.A })]
    [InlineData(new[] { Key.Enter }, false, new[] { Key.Enter })]
    public void Alt_and_Enter_become_the_full_screen_key(Key[] pressed, bool alt, Key[] seen)
    {
        var keys = pressed.ToList();
        // The list is edited in place, and the keys not involved keep their positions.
        DesktopComforts.AltEnterIsFullScreen(keys, alt);
        Assert.Equal(seen, keys);
    }

    [Fact]
    public void Alt_Enter_switches_full_screen_and_back_like_F11()
    {
        using var h = new ComfortsHarness();
        h.Step();
        var keys = new List<Key> { Key.Enter };
        DesktopComforts.AltEnterIsFullScreen(keys, altHeld: true);
        h.Step(keys.ToArray());
        Assert.True(h.Prefs.Fullscreen);
        Assert.True(h.Window.State.Fullscreen);
        h.Step(Key.F11);
        Assert.False(h.Prefs.Fullscreen);
    }
}
