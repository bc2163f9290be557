using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Replays;
using Pedalora.Game.Templates.Screens;
using Pedalora.Game.Tests.Screens;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Assist;

/// <summary>Interface size: the screens' controls grow, and every one stays inside the window and
/// clear of the others, on the menu and on the game-over screen with its gift card and badge, and
/// with their labels on every screen of the game (the shop too).</summary>
public class InterfaceSizeTests
{
    private sealed class ShowsReplays : IReplayViewer
    {
        public bool IsAvailable => true;
        public void Watch(Replay replay, string title) { }
    }

    private static GameHarness Game(int width, int height, float size)
    {
        var g = GameHarness.Scene(width: width, height: height);
        UiSystem.Of(g.Runtime).InterfaceScale = size;
        ReplayViewer.Install(g.Runtime, new ShowsReplays()); // Watch and Best run show, as in a window
        Preferences.Of(g.Runtime).GameSpeed = 70; // the game-over screen's badge shows
        Preferences.Of(g.Runtime).SoundCues = true; // and the fall's cue
        return g;
    }

    private static float Height(GameHarness g, string name) =>
        VisualRect(g.Runtime.Objects.First(o => o.IsAlive && o.ActiveInHierarchy && o.Name == name).GetComponent<RectTransform>()!).Height;

    /// <summary>A shop's drawer tab that is tucked away stands half off the window's left edge by design.</summary>
    private static bool TuckedTab(ScreenLayout.Element e) => e.Name is SelectionScreen.CycleTab or SelectionScreen.OutfitTab && e.Bounds.X < 0;

    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1920, 1080, 2.0f)]
    [InlineData(1024, 768, 2.0f)]
    public void Every_screen_fits_with_its_labels_at_the_size_it_asks_for(int width, int height, float size)
    {
        float unit = MathF.Min(width / 1280f, height / 720f); // pixels per canvas unit at 100 %
        Replay ridden;
        using (var g = Game(width, height, size))
        {
            g.Frame(100);
            ScreenLayout.AssertFits(g.Runtime, "menu");
            Assert.Equal(unit * size * 104f, Height(g, MenuTemplates.PlayButton), 1); // 200 % is twice as large
            Assert.Equal(unit * size * 56f, Height(g, MenuTemplates.TutorialButton), 1);

            g.Play();
            g.Frame(60);
            ScreenLayout.AssertFits(g.Runtime, "the ride's start"); // the counters, the tutorial button, the hint card
            g.Fingers.Down(1, g.Right);
            Assert.True(g.FrameUntil(() => g.State == GameManager.STATE.GAME_OVER, 1200), "the rider did not fall");
            g.Fingers.Up(1);
            g.Frame(150);
            Assert.True(g.Runtime.Objects.First(o => o.Name == MenuTemplates.WatchButton).ActiveInHierarchy);
            Assert.True(g.Runtime.Objects.First(o => o.Name == MenuTemplates.AssistBadge).ActiveInHierarchy);
            ScreenLayout.AssertFits(g.Runtime, "game over");
            Assert.Equal(unit * size * 104f, Height(g, MenuTemplates.RestartButton), 1);
            ridden = g.Hub.EndedRunReplay!;

            // the shop grows up to 150 % of a 16:9 window: its tabs and arrows take the width
            g.Click(MenuTemplates.GiftBoxButton);
            g.Frame(60);
            ScreenLayout.AssertFits(g.Runtime, "shop", TuckedTab);
            g.Click(SelectionScreen.NextButton); // the second cycle: both arrows, the price
            g.Frame(30);
            ScreenLayout.AssertFits(g.Runtime, "shop, second cycle", TuckedTab);
            float shop = MathF.Min(size, MathF.Min(width / unit / ScreenKit.TwoThirdsRoom.X, height / unit / ScreenKit.TwoThirdsRoom.Y));
            Assert.Equal(unit * MathF.Max(1f, shop) * 96f, Height(g, SelectionScreen.NextButton), 1);
            g.Click(SelectionScreen.OutfitTab);
            g.Frame(60);
            g.Click(SelectionScreen.NextButton);
            g.Frame(30);
            ScreenLayout.AssertFits(g.Runtime, "shop, second outfit", TuckedTab);
        }

        // a best run to watch from the menu: it stands beside Settings, where the menu is wide enough
        using (var g = Game(width, height, size))
        {
            BestRun.Of(g.Runtime).Replace(ridden);
            Assert.True(BestRun.Of(g.Runtime).WaitUntilReady(TimeSpan.FromSeconds(60)));
            g.Frame(100);
            Assert.True(g.Runtime.Objects.First(o => o.Name == MenuTemplates.BestRunButton).ActiveInHierarchy);
            ScreenLayout.AssertFits(g.Runtime, "menu with the best run");

            // and watched: the card, the lights, the speed and Back, then the end card
            using var watch = new ReplayWatch(g.Runtime, ridden, ButtonController.BestRunTitle);
            void Frames(int n, bool untilEnd = false)
            {
                for (int i = 0; i < n && !(untilEnd && watch.Player.Ended); i++)
                {
                    watch.RunFrame(GameHarness.FrameSeconds);
                    watch.EndFrame();
                }
            }
            Frames(40);
            ScreenLayout.AssertFits(watch.Runtime, "watching");
            watch.SetSpeed(4);
            Frames(60 * 30, untilEnd: true);
            Frames(30);
            Assert.True(watch.Screen.Ended.ActiveSelf);
            ScreenLayout.AssertFits(watch.Runtime, "the end of the watch");
            g.Runtime.MakeCurrent();
        }
    }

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
        // the link buttons' second row holds two thirds of 1280x720: 150 % of a 16:9 window
        float expected = MathF.Min(width / 1280f, height / 720f) * MathF.Min(size, 1.5f) * 104f;
        Assert.Equal(expected, VisualRect(play).Height, 1);

        f.Buttons.hideMainMenu();
        f.Seconds(0.5f);
        f.Hub.beginRun(new Pedalora.Game.Replays.RunSetup(1, 0, 0, 1f / 60f, GameSpeed: 70));
        f.GameOver();
        f.Seconds(1.5f);
        AssertLaidOut(f.Runtime, width, height, "game over");
    }
}
