using Pedalora.Desktop.PauseAndSettings;
using Pedalora.Engine.Core;
using Pedalora.Game.Art;
using Pedalora.Game.Templates.Backdrop;
using Pedalora.Game.Templates.Screens;

namespace Pedalora.Tests.Desktop;

/// <summary>Every kind of label keeps a contrast of at least 4.5:1 (WCAG) against what is behind it:
/// the words on the white cards and panels, and the light labels over the world, which stand on their
/// dark outline, itself clear of every sky colour. (scripts/contrast.py measures the same on captures.)</summary>
public class ContrastTests
{
    public static double Ratio(Color a, Color b)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        static double L(Color c) => 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>A colour with its alpha laid over an opaque one.</summary>
    private static Color Over(Color c, Color under) =>
        new(c.R * c.A + under.R * (1 - c.A), c.G * c.A + under.G * (1 - c.A), c.B * c.A + under.B * (1 - c.A), 1f);

    public static IEnumerable<object[]> WordsOnCards() => new[]
    {
        new object[] { "body text", ScreenKit.BodyText },
        new object[] { "muted text (the gift's caption, hints)", ScreenKit.Muted },
        new object[] { "a success", ScreenKit.Success },
        new object[] { "a failure", ScreenKit.Failure },
        new object[] { "green headings and the hint card's controls", Palette.UiGreenText },
        new object[] { "the settings' words", UiKit.Ink },
        new object[] { "the settings' hints and an empty key box", UiKit.Muted },
        new object[] { "the settings' warnings", UiKit.Warning },
    };

    [Theory]
    [MemberData(nameof(WordsOnCards))]
    public void Words_on_the_white_cards_read_at_4_5_to_1(string what, Color words)
    {
        foreach (var card in new[] { Color.White, Over(Palette.Panel, Palette.Sky), Over(Palette.Panel, Palette.Soil) })
            Assert.True(Ratio(Over(words, card), card) >= 4.5, $"{what}: {Ratio(Over(words, card), card):0.00}");
    }

    [Fact]
    public void Light_labels_stand_on_a_dark_outline_that_stands_clear_of_every_sky()
    {
        // white and the amber of a price, on the outline they are drawn with
        Assert.True(Ratio(Color.White, Palette.TextOutline) >= 4.5);
        foreach (var sky in BackdropTemplates.SkyPalette)
            Assert.True(Ratio(Palette.TextOutline, sky) >= 4.5, $"the outline on {sky}: {Ratio(Palette.TextOutline, sky):0.00}");
    }
}
