using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;
using Pedalora.Game.Templates.Screens;
using Pedalora.Game.Tests.Screens;

namespace Pedalora.Game.Tests.Assist;

/// <summary>Interface size: the screens' controls grow, and every one stays inside the window and
/// clear of the others, on the menu and on the game-over screen with its gift card and badge.</summary>
public class InterfaceSizeTests
{
    private static List<(string Name, Rect Rect)> Controls(Runtime rt)
    {
        rt.MakeCurrent();
        var list = new List<(string, Rect)>();
        foreach (var o in rt.Objects)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            var rect = o.GetComponent<RectTransform>();
            if (rect == null || o.GetComponent<Button>() is not { IsActiveAndEnabled: true }) continue;
            if (o.Name is MenuTemplates.GiftBonusIcon) continue; // on the card, checked as the card
            list.Add((o.Name, VisualRect(rect)));
        }
        var card = rt.Objects.FirstOrDefault(o => o.IsAlive && o.ActiveInHierarchy && o.Name == "Gift Card");
        if (card != null) list.Add(("Gift Card", VisualRect(card.GetComponent<RectTransform>()!)));
        var badge = rt.Objects.FirstOrDefault(o => o.IsAlive && o.ActiveInHierarchy && o.Name == MenuTemplates.AssistBadge);
        if (badge != null) list.Add(("Assist Badge", VisualRect(badge.GetComponent<RectTransform>()!)));
        return list;
    }

    /// <summary>The rectangle as drawn (with its own scale and its parents').</summary>
    private static Rect VisualRect(RectTransform rect) =>
        UiLayout.TryGetFrame(rect.GameObject, includeVisualScale: true, out var f) ? f.ScreenBounds : default;

    private static void AssertLaidOut(Runtime rt, int width, int height, string screen)
    {
        var controls = Controls(rt);
        Assert.NotEmpty(controls);
        foreach (var (name, r) in controls)
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{screen}: {name} at {r} leaves the {width}x{height} window");
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, ra) = controls[i];
                var (b, rb) = controls[j];
                bool overlap = ra.X < rb.XMax && rb.X < ra.XMax && ra.Y < rb.YMax && rb.Y < ra.YMax;
                Assert.False(overlap, $"{screen}: {a} {ra} and {b} {rb} overlap");
            }
    }

    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1920, 1080, 2.0f)]
    [InlineData(1024, 768, 2.0f)]
    public void Every_control_stays_inside_the_window_and_clear_of_the_others(int width, int height, float size)
    {
        using var f = new ScreensFixture();
        f.Runtime.Input.ScreenWidth = width;
        f.Runtime.Input.ScreenHeight = height;
        UiSystem.Of(f.Runtime).InterfaceScale = size;
        f.UseRealLinks(); // every button of the menu row shows
        f.Seconds(1f);
        AssertLaidOut(f.Runtime, width, height, "menu");
        var play = f.Runtime.Objects.First(o => o.Name == MenuTemplates.PlayButton).GetComponent<RectTransform>()!;
        float expected = MathF.Min(width / 1280f, height / 720f) * MathF.Min(size, 1.5f) * 104f; // held to what the layout holds
        Assert.Equal(expected, VisualRect(play).Height, 1);

        f.Buttons.hideMainMenu();
        f.Seconds(0.5f);
        f.Hub.beginRun(new Pedalora.Game.Replays.RunSetup(1, 0, 0, 1f / 60f, GameSpeed: 70));
        f.GameOver();
        f.Seconds(1.5f);
        AssertLaidOut(f.Runtime, width, height, "game over");
    }
}
