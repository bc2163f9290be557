using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Overlay;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Overlay;

/// <summary>The statistics overlay keeps clear of the screens under it: the menu's title and buttons,
/// the counters, the game-over screen's buttons and gift card, at every interface size (of the buttons
/// at least, where a screen leaves no room at all).</summary>
public class StatsPlacementTests
{
    private static List<string> Covered(Runtime rt, bool buttonsOnly = false)
    {
        var elements = ScreenLayout.Elements(rt);
        var overlay = elements.Where(e => e.Canvas == StatsOverlay.CanvasSortOrder).ToList();
        Assert.NotEmpty(overlay);
        var covered = new List<string>();
        foreach (var o in overlay)
            foreach (var e in elements.Where(e => e.Canvas != StatsOverlay.CanvasSortOrder && (!buttonsOnly || e.Owner.GetComponent<Button>() != null)))
            {
                var (a, b) = (o.Bounds, e.Bounds);
                if (a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax) covered.Add(ScreenLayout.Path(o.Owner) + " covers " + ScreenLayout.Path(e.Owner));
            }
        return covered;
    }

    [Theory]
    [InlineData(1280, 720, 1.0f, true)]
    [InlineData(1280, 720, 1.5f, true)]
    [InlineData(1920, 1080, 2.0f, false)] // the menu at 200 % leaves no room clear of its title
    [InlineData(1024, 768, 2.0f, true)]
    public void The_overlay_covers_no_title_button_or_counter(int width, int height, float size, bool menuLeavesRoom)
    {
        using var g = GameHarness.Scene(width: width, height: height);
        UiSystem.Of(g.Runtime).InterfaceScale = size;
        Preferences.Of(g.Runtime).ShowStatistics = true;
        g.Frame(100); // the menu has come in
        Assert.Empty(Covered(g.Runtime, buttonsOnly: !menuLeavesRoom));

        g.Play();
        g.Fingers.Down(1, g.Right); // lean until the rider falls
        Assert.True(g.FrameUntil(() => g.State == GameManager.STATE.GAME_OVER, 1200), "the rider did not fall");
        g.Fingers.Up(1);
        g.Frame(150);
        Assert.Empty(Covered(g.Runtime));
    }
}
