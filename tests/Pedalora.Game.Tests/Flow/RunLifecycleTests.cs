/*
 * Drives the run hub by calling its event methods directly, such as cycleDistanceCovered,
 * onDistanceCrossed and onGameOver, instead of waiting for a ride to cause them. Run builds a ride
 * harness, hangs a score display, a sky, fireworks and a recorder on the hub, and runs one frame
 * so that the new components have started. Results are read back from the stored settings, counts
 * of log lines, RunFigures and the recorder. A test that ends a run sets the state to GAME_OVER
 * before it calls onGameOver, and onRestartGame then opens the next run on the same hub.
 */
using System.Numerics;
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Services;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Flow;

/// <summary>The run hub's rules: the tutorial's end, the best-distance display and its one
/// celebration per run, milestones, game over, restart, coins and the sound requests.</summary>
public class RunLifecycleTests
{
    /// <summary>Records the hub's calls into the screens and the board, in order.</summary>
    private sealed class Recorder : IGameOverScreen, IHighscoreBoard
    {
        /// <summary>
        /// Both interfaces write to this one list, which is what makes the order between the screen
        /// and the board visible.
        /// </summary>
        public readonly List<string> Calls = new();
        public void showGameover() => Calls.Add("screen");
        public void updateHighscoreLeaderBoard(int score) => Calls.Add("board " + score);
    }

    /// <summary>The ride harness with a score display and recorders on the hub.</summary>
    private static (GameHarness H, ScoreController Score, Recorder Rec) Run(float? storedBest = null, bool withCycle = true)
    {
        // Without a stored best the highscore key is left unset. An empty cycle array gives a ride
        // with no cycle, while null leaves the choice to the harness.
        var h = GameHarness.Ride(cycles: withCycle ? null : Array.Empty<Template>(), settings: s => { if (storedBest is { } b) s.SetFloat("highscore", b); });
        var score = new GameObject("Score").AddComponent<ScoreController>();
        score.mHighscoreText = new GameObject("Best").AddComponent<Text>();
        score.mCoinText = new GameObject("Coins").AddComponent<Text>();
        var rec = new Recorder();
        h.Hub.mScoreController = score;
        h.Hub.mButtonController = rec;
        h.Hub.mLeaderBoardManager = rec;
        var sky = new GameObject("Sky").AddComponent<Pedalora.Game.Backdrop.BackgroundColorManager>();
        // The sky colours the main camera, so the harness must already have an object with that
        // tag; the null-forgiving marks turn a missing one into a failure here.
        sky.mBackground = h.Runtime.FindWithTag("MainCamera")!.GetComponent<Pedalora.Engine.Rendering.Camera>()!;
        sky.mColors = new[] { Color.White, Color.Black };
        h.Hub.mBackgroundColorManager = sky;
        h.Hub.mFireWork = new GameObject("Fireworks").AddComponent<Pedalora.Engine.Rendering.ParticleSystem>();
        // Stopped and cleared, so that fireworks found playing later were started by a
        // celebration.
        h.Hub.mFireWork.Stop(clear: true);
        // The display writes its texts when it starts; this frame gets that done before a test
        // reports a distance.
        h.Frame();
        return (h, score, rec);
    }

    /// <summary>
    /// The limit itself does not count: 0.2 leaves the flag at 0 and the prompt showing, 0.21 sets
    /// the flag and hides it.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0)]
    [InlineData(0.21f, 1)]
    public void The_tutorial_ends_once_the_run_is_past_a_fifth_of_a_kilometre(float distance, int flag)
    {
        var (h, _, _) = Run();
        // Run hands the harness back inside a tuple, so each caller needs its own using
        // declaration to have it disposed when the test ends.
        using var _h = h;
        var prompt = new GameObject("Prompt");
        h.Hub.mTutorialCanvas = prompt;
        h.Hub.cycleDistanceCovered(distance);
        Assert.Equal(flag, h.Settings.GetInt("show_tutorial", 0));
        Assert.Equal(flag == 0, prompt.ActiveSelf);

        // later reports leave it, and the prompt no longer shows
        h.Hub.cycleDistanceCovered(0.1f);
        Assert.Equal(flag, h.Settings.GetInt("show_tutorial", 0));
        // Asking for the prompt again must not bring it back once the flag is stored; in the 0.2
        // case it simply stays up.
        h.Hub.showTutorialCanvas();
        Assert.Equal(flag == 0, prompt.ActiveSelf);
    }

    /// <summary>
    /// In the first row 0.4 is below the best of 0.5, so only 0.6 and 0.7 are shown, with one
    /// celebration between them. In the second row 0.15 and 0.25 beat a best of 0.1 yet bring no
    /// celebration, so passing a short best is not enough by itself. The last row shows that an
    /// equal distance is not a better one.
    /// </summary>
    public static IEnumerable<object[]> BestCases() => new[]
    {
        // stored best, reports of one run, what the display was given, celebrations
        new object[] { 0.5f, new[] { 0.4f, 0.6f, 0.7f }, new[] { 0.6f, 0.7f }, 1 },
        new object[] { 0.1f, new[] { 0.05f, 0.15f, 0.25f }, new[] { 0.15f, 0.25f }, 0 },
        new object[] { 0f, new[] { 0.29f, 0.31f, 0.5f }, new[] { 0.29f, 0.31f, 0.5f }, 1 },
        new object[] { 0.5f, new[] { 0.5f }, Array.Empty<float>(), 0 },
    };

    [Theory]
    [MemberData(nameof(BestCases))]
    public void The_best_distance_display_follows_a_better_run_and_celebrates_once(float best, float[] reports, float[] shown, int celebrations)
    {
        // no cycle, so nothing ends the run and the clock can simply run
        var (h, score, _) = Run(best, withCycle: false);
        using var _h = h;
        // The display's interval counts game time. With the scale left at 0 the frames run between
        // reports would add nothing to it, and the later distances would be refused.
        Time.TimeScale = 1f;
        var seen = new List<float>();
        foreach (var d in reports)
        {
            h.Frame(40); // past the display's half second
            string before = score.mHighscoreText!.Value;
            h.Hub.cycleDistanceCovered(d);
            // Only a changed text is noted, so a report that is no better than the best leaves no
            // entry in the list.
            if (score.mHighscoreText.Value != before)
            {
                Assert.Equal(ScoreController.FormatDistance(d), score.mHighscoreText.Value);
                seen.Add(d);
            }
        }
        Assert.Equal(shown, seen);
        Assert.Equal(celebrations, h.Count("New highscore"));
        Assert.Equal(celebrations, h.Count("On new high score"));
        Assert.Equal(celebrations, (int)RunFigures.Current.Get("highscoreCelebrations"));
        Assert.Equal(celebrations == 1, h.Hub.mFireWork!.IsPlaying);
        // the stored best changes only at game over
        Assert.Equal(best, h.Settings.GetFloat("highscore", 0f));
        // The state is set by hand because no cycle is there to fall and end the run.
        h.State = GameManager.STATE.GAME_OVER;
        h.Hub.onGameOver();
        // The last report is also the longest in each row: the first row stores 0.7 over 0.5, and
        // the last keeps 0.5.
        Assert.Equal(Math.Max(best, reports[^1]), h.Settings.GetFloat("highscore", 0f));
        Assert.Equal(0, h.Runtime.ExceptionCount);
    }

    [Fact]
    public void After_a_restart_the_next_better_run_celebrates_again()
    {
        var (h, _, _) = Run(0.2f);
        using var _h = h;
        h.Hub.cycleDistanceCovered(0.5f);
        h.Hub.cycleDistanceCovered(0.6f);
        h.Hub.onRestartGame();
        // 0.45 is less than the 0.6 of the run before, but no game over has stored that distance.
        // The new run is measured against the stored 0.2, so it counts as better and celebrates;
        // the second celebration in the total is this one.
        h.Hub.cycleDistanceCovered(0.45f);
        Assert.Equal(2, h.Count("New highscore"));
    }

    [Fact]
    public void Milestones_set_the_level_and_change_the_sky_at_the_fourth_seventh_and_tenth_marker()
    {
        var (h, _, _) = Run();
        using var _h = h;
        var changedAt = new List<int>();
        for (int marker = 1; marker <= 10; marker++)
        {
            int before = h.Hub.SkyChanges;
            // With 500 units to the kilometre, markers 1 to 9 lie at 50 to 450 and keep level 1;
            // marker 10 lies at 500 and gives level 2.
            h.Hub.onDistanceCrossed(marker * 50f, 500f);
            if (h.Hub.SkyChanges > before) changedAt.Add(marker);
        }
        // The first change waits for the fourth marker, and each later one comes three markers
        // after the last.
        Assert.Equal(new[] { 4, 7, 10 }, changedAt);
        Assert.Equal(3, (int)RunFigures.Current.Get(ReportFigures.SkyChanges));
        Assert.Equal(2, h.Manager.getCurrentGameLevel()); // 500 / 500 + 1
        Assert.Equal(1, h.Count("Distance crossed 50 : WorldUnit 500"));
        Assert.Equal(1, h.Count("Game level 2"));

        // a restart counts again from the first marker, and the new run starts at level 1 (its ground
        // must not depend on how far the run before it went)
        h.Hub.onRestartGame();
        Assert.Equal(1, h.Manager.getCurrentGameLevel());
        for (int marker = 1; marker <= 3; marker++) h.Hub.onDistanceCrossed(marker * 50f, 500f);
        // SkyChanges runs on across the restart and only the marker count begins again. Three
        // markers therefore leave it at 3, and the fourth takes it to 4.
        Assert.Equal(3, h.Hub.SkyChanges);
        h.Hub.onDistanceCrossed(200f, 500f);
        Assert.Equal(4, h.Hub.SkyChanges);
    }

    /// <summary>
    /// The unit is the length of a kilometre in the caller's measure, and the quotient is rounded
    /// down: 1000 / 500 + 1 is level 3, while 499.9 / 500 counts as 0 and gives level 1.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1f, 3)]
    [InlineData(0.99f, 1f, 1)]
    [InlineData(1000f, 500f, 3)]
    [InlineData(499.9f, 500f, 1)]
    public void A_marker_sets_the_level_to_the_whole_kilometres_plus_one(float distance, float unit, int level)
    {
        var (h, _, _) = Run();
        using var _h = h;
        h.Hub.onDistanceCrossed(distance, unit);
        Assert.Equal(level, h.Manager.getCurrentGameLevel());
    }

    /// <summary>
    /// No run here beats its stored best, so the highscore has to come through the game over
    /// unchanged. A run of no distance at all still reports 0 metres to the board.
    /// </summary>
    [Theory]
    [InlineData(1.23f, 2f, 1230)]
    [InlineData(0.05f, 1f, 50)]
    [InlineData(0f, 0f, 0)]
    public void Game_over_shows_the_screen_first_and_reports_the_run_in_whole_metres(float run, float best, int metres)
    {
        var (h, _, rec) = Run(best);
        using var _h = h;
        h.Hub.mTutorialButton = new GameObject("Tutorial Button");
        h.Hub.cycleDistanceCovered(run);
        int linesBefore = h.Log.Lines.Count;
        // Cleared so that the comparison below covers only the calls made by the game over.
        rec.Calls.Clear();
        h.State = GameManager.STATE.GAME_OVER;
        h.Hub.onGameOver();

        Assert.Equal(new[] { "screen", "board " + metres }, rec.Calls);
        Assert.False(h.Hub.mTutorialButton.ActiveSelf);
        Assert.Equal(Pedalora.Game.Rider.CharacterStateController.STATE.GROUNDED, h.Rider.mCharacterCurrentState);
        Assert.False(h.Cycle.getHeadAnimator().Enabled);
        // The line must be the last one logged, and its number has a decimal point whatever the
        // culture of the machine.
        Assert.Equal("Gameover " + run.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Log.Lines[^1].Text);
        Assert.True(h.Log.Lines.Count > linesBefore);
        Assert.Equal(Math.Max(run, best), h.Settings.GetFloat("highscore", 0f));
        Assert.Equal(run, RunFigures.Current.Lists["runKm"][^1]);
    }

    [Fact]
    public void The_board_reports_only_while_signed_in()
    {
        using var h = GameHarness.Ride();
        var board = new RecordingLeaderboard();
        // The manager reaches the board through this shared service, so it is replaced before the
        // first report.
        GameServices.Leaderboard = board;
        var standIn = new GameObject("Board").AddComponent<LeaderBoardManager>();
        standIn.updateHighscoreLeaderBoard(50);
        Assert.Empty(board.Reports);
        board.SignIn(_ => { });
        standIn.updateHighscoreLeaderBoard(1230);
        // The 50 sent before signing in is dropped, not held back for later: only the 1230
        // arrives.
        Assert.Equal(new[] { (1230L, LocalLeaderboard.DefaultLeaderboardId) }, board.Reports);
    }

    [Fact]
    public void A_restart_clears_the_run_and_shows_the_tutorial_button_after_three_tenths_of_real_time()
    {
        var (h, _, _) = Run(1f);
        using var _h = h;
        var button = new GameObject("Tutorial Button");
        h.Hub.mTutorialButton = button;
        // The calls from here to the game over give the restart something to clear, so that the
        // zeros checked afterwards are not just values nobody had touched.
        h.Hub.cycleDistanceCovered(0.8f);
        h.Hub.onDistanceCrossed(300f, 500f);
        h.Hub.cycleStickCollideWithGround();
        // 0.8 km does not beat the stored 1 km, so the celebration has to be asked for directly.
        h.Hub.onNewHighScore(0f);
        h.State = GameManager.STATE.GAME_OVER;
        h.Hub.onGameOver();
        Assert.False(button.ActiveSelf);

        h.Hub.onRestartGame();
        Assert.Equal(0, h.Hub.MilestoneCount);
        Assert.Equal(0f, h.Hub.TotalDistanceCovered);
        Assert.Equal(0, h.Hub.CycleStickGroundCollisionCount);
        Assert.False(h.Hub.IsHighscoreAnimPlayed);
        Assert.Equal(1, h.Manager.getCurrentGameLevel()); // 300 / 500 + 1, kept
        Assert.Contains("game_restart", ((RecordingAnalytics)GameServices.Analytics).Events);

        // the clock is stopped (the new cycle waits for its press): real time still counts
        h.Frame(17);
        // 17 frames are 0.283 s, just short of 0.3; the two that follow make 0.317 s.
        Assert.False(button.ActiveSelf);
        h.Frame(2);
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void Each_coin_adds_one_and_a_gift_adds_its_size()
    {
        var (h, score, _) = Run();
        using var _h = h;
        // Written straight to the settings, so the hub has to start from the stored count: 6 + 1 =
        // 7, and then 7 + 10 = 17.
        h.Settings.SetInt("coin_count", 6);
        h.Hub.onCollidedWithCoin(new GameObject("Coin"));
        Assert.Equal(7, h.Settings.GetInt("coin_count", 0));
        Assert.Equal(" 007", score.mCoinText!.Value);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var icon = canvas.CreateChild("Gift");
        var rect = icon.AddComponent<RectTransform>();
        // The icon is passed as a RectTransform under a canvas, because the hub also starts the
        // coin animation for the gift.
        h.Hub.onGiftBonusIconClicked(10, rect);
        Assert.Equal(17, h.Settings.GetInt("coin_count", 0));
        Assert.Equal(" 017", score.mCoinText.Value);
        Assert.Equal(1, h.Count("Play gift bonus coin anim"));
        // Only the exact stored format passes, read without regard to the machine's culture, so
        // the date can be parsed again on another system.
        Assert.True(DateTime.TryParseExact(h.Settings.GetString("last_bonus_date", ""), LevelManager.BonusDateFormat,
            System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _));
    }

    [Fact]
    public void The_stick_sounds_once_a_run_and_the_sound_requests_reach_their_sources()
    {
        var (h, _, _) = Run();
        using var _h = h;
        var audio = AudioFixture.Manager();
        h.Hub.mAudioManager = audio;
        for (int i = 0; i < 3; i++) h.Hub.cycleStickCollideWithGround();
        h.Hub.onRestartGame();
        h.Hub.cycleStickCollideWithGround();
        h.Hub.characterGroundCollision();
        h.Hub.onSuccessfullyPurchasedItem();
        h.Hub.playButtonAudio();
        h.Hub.onScreenshotIconClicked();
        h.Hub.characterJustDetachedFromCycle();
        var counts = AudioSystem.For(h.Runtime).PlayCounts;
        // Three hits in the first run sound once and the hit after the restart sounds again, which
        // makes 2. The log line comes with each of the 3 + 1 calls, so it cannot be used to count
        // sounds.
        Assert.Equal(2, counts["stick_hit"]);
        Assert.Equal(4, h.Count("Play stick audio"));
        foreach (var name in new[] { "body_hit", "purchase", "button", "screenshot", "falling" }) Assert.Equal(1, counts[name]);
    }

    [Fact]
    public void Opening_the_selection_scene_stops_the_clock_and_closing_it_restores_the_layers()
    {
        var (h, score, _) = Run();
        using var _h = h;
        h.Hub.mScoreCanvas = new GameObject("Score Canvas");
        h.Hub.mGameOverCanvas = new GameObject("Game Over");
        h.Hub.onCycleSelectionOpened();
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(h.Hub.mScoreCanvas.ActiveSelf);
        Assert.Equal(1, h.Count("Load cycle selection"));
        // Changed behind the display's back while the selection is open: the text can become 003
        // only if closing it reads the stored count again.
        h.Settings.SetInt("coin_count", 3);
        h.Hub.onCycleSelectionClosed();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(h.Hub.mGameOverCanvas.ActiveSelf);
        Assert.Equal(" 003", score.mCoinText!.Value);
        Assert.Equal(1, h.Count("Un Load cycle selection"));
        Assert.Equal(0, h.Runtime.ExceptionCount);
    }
}
