/*
 * Checks what each menu and game-over button does when pressed: its sound, the state or scene it
 * leads to, the link it opens and the notice shown when a link fails. The tests build a
 * ScreensFixture, bring it to the menu or game-over state, press a button and read what the
 * recording services noted. Click finds a button by object name and throws unless it is active, so
 * tests of hidden or blocked buttons call the ButtonController handlers directly. Effects that
 * take time need frames run through Frame or Seconds before they can be asserted.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Scenes;
using Pedalora.Game.Services;
using Pedalora.Game.Templates.Screens;

namespace Pedalora.Game.Tests.Screens;

public class ButtonTests
{
    /// <summary>
    /// Each row gives a button, the screen it is on, its sound clip and how many sounds to expect.
    /// The total over all clips is compared first, so an extra sound from another source fails the
    /// row even when the right clip played.
    /// </summary>
    [Theory]
    [InlineData(MenuTemplates.PlayButton, GameManager.STATE.MAIN_MENU, "", 0)]
    [InlineData(MenuTemplates.TutorialButton, GameManager.STATE.MAIN_MENU, "", 0)]
    [InlineData(MenuTemplates.LeaderboardButton, GameManager.STATE.MAIN_MENU, "button", 1)]
    [InlineData(MenuTemplates.FacebookButton, GameManager.STATE.MAIN_MENU, "button", 1)]
    [InlineData(MenuTemplates.MoreGamesButton, GameManager.STATE.MAIN_MENU, "button", 1)]
    [InlineData(MenuTemplates.RateButton, GameManager.STATE.MAIN_MENU, "button", 1)]
    [InlineData(MenuTemplates.RestartButton, GameManager.STATE.GAME_OVER, "button", 1)]
    [InlineData(MenuTemplates.ShareButton, GameManager.STATE.GAME_OVER, "screenshot", 1)]
    [InlineData(MenuTemplates.GiftBoxButton, GameManager.STATE.GAME_OVER, "button", 1)]
    public void Each_button_makes_its_sound_and_no_other(string button, GameManager.STATE state, string sound, int count)
    {
        using var f = new ScreensFixture();
        // The link buttons are hidden for the addresses the game ships with, and Click would throw
        // on them, so real ones are set before any press.
        f.UseRealLinks();
        // The game-over buttons need the game-over sequence and about 90 frames of slide-in before
        // they are pressed.
        if (state == GameManager.STATE.GAME_OVER) { f.GameOver(); f.Seconds(1.5f); }
        f.Click(button);
        Assert.Equal(count, f.AllSounds);
        if (count > 0) Assert.Equal(count, f.Sound(sound));
    }

    [Fact]
    public void Play_starts_one_run_and_slides_the_menu_away_on_real_time()
    {
        using var f = new ScreensFixture();
        var menu = f.Buttons.mMainMenuAnimator!;
        Assert.True(menu.GetBool(ButtonController.ShowMainMenuParameter));
        // The game clock is at scale 0 on the menu, so whatever moves from here on is driven by
        // real time.
        Assert.Equal(0f, f.Runtime.Time.TimeScale);
        f.Seconds(1f);
        Assert.True(f.Runtime.Objects.First(o => o.Name == MenuTemplates.PlayButton).ActiveInHierarchy);

        f.Click(MenuTemplates.PlayButton);
        f.Click(MenuTemplates.PlayButton); // a second press while it leaves starts nothing more
        Assert.Equal(GameManager.STATE.RUNNING, f.State);
        Assert.Equal(ButtonController.HideMainMenuState, menu.CurrentStateName);
        // Two presses but one event: the second press neither starts a run nor reports one.
        Assert.Equal(new[] { "game_start" }, ((RecordingAnalytics)GameServices.Analytics).Events);
        f.Seconds(0.6f); // the clock is still frozen: the menu goes all the same
        Assert.False(f.Runtime.Objects.First(o => o.Name == MenuTemplates.PlayButton).ActiveInHierarchy);
    }

    [Fact]
    public void Restart_and_the_gift_box_do_nothing_outside_game_over()
    {
        using var f = new ScreensFixture();
        // Only the state is set, without the game-over sequence, so the handlers are called
        // directly and must refuse by looking at the state themselves.
        f.State = GameManager.STATE.RUNNING;
        f.Buttons.onRestartButtonClicked();
        f.Buttons.onGiftBoxClicked();
        f.Frame();
        Assert.Equal(0, f.AllSounds);
        Assert.False(f.Runtime.Scenes.IsLoaded(SelectionScene.Index));
        Assert.Empty(((RecordingAnalytics)GameServices.Analytics).Events);
    }

    [Fact]
    public void The_gift_box_opens_the_selection_scene_over_the_game_once()
    {
        using var f = new ScreensFixture();
        f.GameOver();
        f.Seconds(1.5f);
        f.Buttons.onGiftBoxClicked();
        f.Buttons.onGiftBoxClicked(); // the same frame: the load is already on its way
        f.Frame();
        Assert.True(f.Runtime.Scenes.IsLoaded(SelectionScene.Index));
        Assert.False(f.Screens.GameOver.ActiveSelf);
        // The log line stands for one load request. It is counted again after a third press with
        // the scene already loaded, so both a pending load and a finished one must block another.
        Assert.Equal(1, f.Log.Count("Load cycle selection"));
        f.Buttons.onGiftBoxClicked();
        Assert.Equal(1, f.Log.Count("Load cycle selection"));
    }

    [Fact]
    public void The_links_open_the_settings_of_the_game_manager()
    {
        using var f = new ScreensFixture();
        f.UseRealLinks();
        f.Click(MenuTemplates.FacebookButton);
        f.Click(MenuTemplates.MoreGamesButton);
        f.Click(MenuTemplates.RateButton);
        // The recorded addresses follow the order of the presses, so a button wired to the wrong
        // setting shows up as a swapped entry.
        Assert.Equal(new[] { f.Manager.FACEBOOK_URL, f.Manager.moreGamesUrlAndroid, f.Manager.androidAppUrl }, f.Links.Links);
        Assert.Null(f.Buttons.Notice);
    }

    /// <summary>
    /// Addresses that are reserved for examples or tests, local, or not web pages hide their
    /// button. In the third row only the follow address counts, because the games address is on
    /// localhost, so F alone is shown.
    /// </summary>
    [Theory]
    // rate, follow, more games: shown ones take the places from the left
    [InlineData("https://pedalora.example/", "https://pedalora.example/community", "https://pedalora.example/games", "")]
    [InlineData("https://rate.pedalora.net/", "https://example.com/x", "", "R")]
    [InlineData("", "https://social.pedalora.net/", "http://localhost/games", "F")]
    [InlineData("javascript:alert(1)", "https://a.test/", "https://games.pedalora.net/", "M")]
    [InlineData("https://rate.pedalora.net/", "https://social.pedalora.net/", "https://games.pedalora.net/", "RFM")]
    public void A_link_button_shows_only_for_a_real_address(string rate, string follow, string more, string shown)
    {
        using var f = new ScreensFixture();
        f.Manager.androidAppUrl = rate;
        f.Manager.FACEBOOK_URL = follow;
        f.Manager.moreGamesUrlAndroid = more;
        // The settings were changed after the menu was built; a frame lets the menu look at them
        // again before the buttons are checked.
        f.Frame();
        var buttons = new[] { ('R', MenuTemplates.RateButton), ('F', MenuTemplates.FacebookButton), ('M', MenuTemplates.MoreGamesButton) };
        var places = new List<float>();
        foreach (var (letter, name) in buttons)
        {
            var b = f.Runtime.Objects.First(o => o.Name == name);
            Assert.Equal(shown.Contains(letter), b.ActiveSelf);
            // Only shown buttons add a place, and the array order R, F, M is also the expected
            // order on screen from left to right.
            if (b.ActiveSelf) places.Add(b.GetComponent<RectTransform>()!.AnchoredPosition.X);
        }
        // Shown buttons close up without gaps, 112 apart from 188: three of them stand at 188, 300
        // and 412, while a lone M stands at 188 and not at 412.
        Assert.Equal(Enumerable.Range(0, places.Count).Select(i => 188f + 112f * i), places);
    }

    [Fact]
    public void A_link_that_cannot_be_opened_is_told_on_the_menu()
    {
        using var f = new ScreensFixture();
        f.UseRealLinks();
        // no opener at all: refused at once
        GameServices.Links = new FailingOpener();
        f.Click(MenuTemplates.RateButton);
        Assert.Equal(ButtonController.LinkFailedNotice, f.Buttons.Notice);
        // The extra 0.1 s carries the clock past the end of the notice, so the second half starts
        // with no notice left over.
        f.Seconds(ButtonController.NoticeSeconds + 0.1f);
        Assert.Null(f.Buttons.Notice);

        // an opener that started, then reported that it could not show the page
        var late = new FailingOpener { StartsThenFails = true };
        GameServices.Links = late;
        f.Click(MenuTemplates.FacebookButton);
        // OpenLink returned true, so nothing is known to be wrong yet. The failure is collected
        // during the next frame, and that notice also carries the address so the player can still
        // use it.
        Assert.Null(f.Buttons.Notice);
        f.Frame();
        Assert.Equal(ButtonController.LinkFailedNotice + "\n" + f.Manager.FACEBOOK_URL, f.Buttons.Notice);
    }

    /// <summary>
    /// Plays both ways an opener can fail. By default OpenLink refuses with false; with
    /// StartsThenFails it accepts, and the address comes back later through TryTakeFailure.
    /// </summary>
    private sealed class FailingOpener : ILinkOpener
    {
        public bool StartsThenFails;
        /// <summary>
        /// Addresses accepted but not yet reported as failed, oldest first; each is handed out
        /// once.
        /// </summary>
        private readonly Queue<string> _failed = new();

        public bool OpenLink(string address)
        {
            if (!StartsThenFails) return false;
            _failed.Enqueue(address);
            return true;
        }

        public bool OpenFolder(string path) => false;

        public bool TryTakeFailure(OpenKind kind, out string target)
        {
            // The out value must be set even when the kind is not Link and the queue is not
            // touched. On an empty queue TryDequeue overwrites it with null, so the target is
            // meaningful only when the result is true.
            target = "";
            return kind == OpenKind.Link && _failed.TryDequeue(out target!);
        }
    }

    /// <summary>An opener with the engine's checks that notes what it would have started.</summary>
    private sealed class StartedLinks(string dataFolder) : CheckedLinkOpener(dataFolder)
    {
        public readonly List<string> Started = new();
        /// <summary>
        /// Reached only for an address the base class let through, so an address missing from
        /// Started was refused before this point.
        /// </summary>
        protected override bool StartLink(string checkedAddress)
        {
            Started.Add(checkedAddress);
            return true;
        }
        protected override bool StartFolder(string checkedFolder) => true;
    }

    [Fact]
    public void An_unsafe_link_setting_opens_nothing_and_logs_one_line()
    {
        using var f = new ScreensFixture();
        using var folder = new Services.TempDir();
        var opener = new StartedLinks(folder.Path);
        var started = opener.Started;
        // Replaces the fixture's recording opener, so the presses below go through the engine's
        // own address checks.
        GameServices.Links = opener;
        f.Manager.FACEBOOK_URL = "javascript:alert(1)";
        f.Manager.androidAppUrl = "";
        f.Manager.moreGamesUrlAndroid = "https://games.pedalora.net/";
        f.Frame();
        // the buttons are hidden; their handlers still refuse
        f.Buttons.onFacebookButtonClicked();
        f.Buttons.onRateButtonClicked();
        Assert.Empty(started);
        // One line for each of the two refused presses, so a refusal is neither silent nor logged
        // twice.
        Assert.Equal(2, f.Log.CountStartingWith("Link not opened: "));
        // A good address still gets through, which shows that the empty list above came from the
        // checks and not from an opener that starts nothing.
        f.Click(MenuTemplates.MoreGamesButton);
        Assert.Equal(new[] { "https://games.pedalora.net/" }, started);
    }

    [Fact]
    public void Tutorial_information_asks_for_the_tutorial_again()
    {
        // The callback runs before the menus are built, so the game starts with the tutorial value
        // at 1 and the press has something to change. The read below defaults to -1, so a missing
        // value cannot pass for 0.
        using var f = new ScreensFixture(x => x.Settings.SetInt("show_tutorial", 1));
        f.Click(MenuTemplates.TutorialButton);
        Assert.Equal(0, f.Settings.GetInt("show_tutorial", -1));
    }

    [Fact]
    public void Share_hides_the_buttons_captures_shares_and_brings_the_buttons_back()
    {
        using var f = new ScreensFixture();
        f.GameOver();
        f.Seconds(1.5f);
        var group = f.Screens.GameOver.FindChild("Content")!.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.Alpha, 3);
        f.Click(MenuTemplates.ShareButton);
        Assert.Equal(ButtonController.HideButtonState, f.GameOverAnimator.CurrentStateName);
        // 0.08 s is 5 frames, about 0.083 s, so the buttons are already invisible but the 0.1 s
        // wait is not over. The next 0.05 s adds 3 frames, about 0.133 s in all, and the capture
        // has happened.
        f.Seconds(0.08f);
        Assert.Empty(f.Capture.Captures); // 0.1 s of game time first
        Assert.Equal(0f, group.Alpha);
        f.Seconds(0.05f);
        Assert.Equal(new[] { ("screenshot.jpg", 1) }, f.Capture.Captures);
        Assert.Equal(1, f.Log.Count("Capture screenshot"));
        // The share sheet must not open in the same step as the capture; it follows within the
        // next 0.55 s.
        Assert.Empty(f.ShareSheet.Requests);
        f.Seconds(0.55f);
        var share = Assert.Single(f.ShareSheet.Requests);
        Assert.Equal(Sharing.ShareMessage, share.Text);
        Assert.EndsWith("/screenshot.jpg", share.FilePath);
        Assert.Equal(("", "", "image/jpeg", true, "share screenshot using"), (share.Link, share.Subject, share.MimeType, share.Chooser, share.ChooserTitle));
        f.Seconds(0.6f);
        Assert.Equal(1f, group.Alpha, 3);
        // Which of the two states comes back depends on whether the daily gift is due, which is
        // not the subject here, so either is accepted.
        Assert.Contains(f.GameOverAnimator.CurrentStateName, new[] { "gameover_countdown", "gameover_gift_ready" });
        Assert.Equal(1, RunFigures.Current.Get("sharedScreenshots"));
    }

    [Fact]
    public void The_settings_button_shows_only_where_the_host_has_a_settings_screen()
    {
        using var f = new ScreensFixture();
        Assert.False(f.Buttons.mSettingsButton!.ActiveSelf);

        int opened = 0;
        using var g = new ScreensFixture();
        // The test supplies the host's action and activates the button by hand, because Click
        // works only on an active one. This half therefore checks the press, and the first half
        // checks that the button stays hidden by default.
        g.Buttons.mOpenSettings = () => opened++;
        g.Buttons.mSettingsButton!.SetActive(true);
        g.Click(MenuTemplates.SettingsButton);
        Assert.Equal(1, opened);
        Assert.Equal(1, g.Sound("button"));
    }
}
