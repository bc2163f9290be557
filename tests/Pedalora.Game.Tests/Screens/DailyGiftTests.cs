/*
 * Checks the daily gift on the game-over screen: when it falls due, what the countdown shows, what
 * a claim pays and how odd stored times are handled. Two clocks are at work: the fixture's Now is
 * the wall clock that decides the time left, while frames run through Seconds make the countdown
 * tick. A test must therefore move Now and then run frames before the label can change. The last
 * claim is kept as text in the last_bonus_date setting, usually placed there by the fixture's
 * callback before the screens are built.
 */
using Pedalora.Engine.Core;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Templates.Screens;

namespace Pedalora.Game.Tests.Screens;

public class DailyGiftTests
{
    /// <summary>
    /// The text is 24 hours minus the elapsed time, cut to whole seconds: 0.4 s elapsed leaves
    /// 23:59:59.6, shown as 23:59:59. Whole days are dropped, so 26 hours left reads 02:00:00, and
    /// 30 hours elapsed gives minus 6 hours.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 400, false, "23:59:59")]       // just claimed (the stored time has whole seconds)
    [InlineData(23, 59, 59, 0, false, "00:00:01")]      // one second before it is due
    [InlineData(24, 0, 0, 0, true, "00:00:00")]         // due exactly a day later
    [InlineData(-2, 0, 0, 0, false, "02:00:00")]        // a stored time 2 hours ahead: 26 hours left, shown within a day
    [InlineData(30, 0, 0, 0, true, "-06:00:00")]
    public void The_gift_is_due_after_a_whole_day_and_the_countdown_shows_the_time_left(int h, int m, int s, int ms, bool due, string text)
    {
        var elapsed = new TimeSpan(0, h, m, s, ms);
        Assert.Equal(due, ButtonController.IsDue(elapsed));
        Assert.Equal(text, ButtonController.CountdownText(elapsed));
    }

    [Fact]
    public void Game_over_with_the_gift_due_shows_it_ready_and_runs_no_countdown()
    {
        // Now carries 400 ms that the stored text loses, so the elapsed time is a day and 0.4 s.
        // That is why the log line below is matched by its start only.
        using var f = new ScreensFixture(x => x.LastBonusDate = ScreensFixture.DateText(x.Now.AddHours(-24)));
        f.GameOver();
        Assert.True(f.GameOverAnimator.GetBool(ButtonController.GiftBonusParameter));
        Assert.True(f.GameOverAnimator.GetBool(ButtonController.ShowGameoverParameter));
        Assert.False(f.Buttons.IsCountdownRunning);
        Assert.True(f.Buttons.mGiftCoinCount!.Enabled);
        Assert.True(f.Buttons.mDailyBonusCoin!.Enabled);
        // The countdown label and timer give way to the coin and its count; the two pairs are
        // never shown together.
        Assert.False(f.Buttons.dailyBonusTimerText!.Enabled);
        Assert.False(f.Buttons.dailyBonusLable!.Enabled);
        Assert.Equal("+10", f.Buttons.mGiftCoinCount.Value);
        Assert.Equal(1, f.Log.CountStartingWith("Gameover show bonus : 1.00:00:00"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)] // after a run at half game speed: the gift keeps the wall's pace all the same
    public void Game_over_before_the_gift_is_due_counts_down_once_a_second_and_shows_the_gift_when_due(float timeScale)
    {
        // Three seconds ago plus the 0.4 s lost in the text makes 3.4 s elapsed, which leaves
        // 23:59:56.6 and shows as 23:59:56.
        using var f = new ScreensFixture(x => x.LastBonusDate = ScreensFixture.DateText(x.Now.AddSeconds(-3)));
        f.GameOver(timeScale);
        var timer = f.Buttons.dailyBonusTimerText!;
        Assert.False(f.GameOverAnimator.GetBool(ButtonController.GiftBonusParameter));
        Assert.True(f.Buttons.IsCountdownRunning);
        Assert.True(timer.Enabled && f.Buttons.dailyBonusLable!.Enabled);
        Assert.False(f.Buttons.mGiftCoinCount!.Enabled || f.Buttons.mDailyBonusCoin!.Enabled);
        Assert.Equal("23:59:56", timer.Value);

        f.Now = f.Now.AddSeconds(1);
        f.Seconds(0.5f);
        Assert.Equal("23:59:56", timer.Value); // the next tick is a second of real time away
        // Now about 1.05 s of real time has passed since the sequence. At scale 0.5 that is only
        // half a second of game time, so a tick measured in plain game time would fail the second
        // row.
        f.Seconds(0.55f);
        Assert.Equal("23:59:55", timer.Value);

        // the clock moves on past the day: the gift shows at the end of the first tick that finds it due
        f.Now = f.Now.AddDays(1);
        f.Seconds(1.05f);
        // The tick in this stretch finds the gift due but does not show it yet; the change comes
        // one tick later, after the next 1.05 s.
        Assert.False(f.GameOverAnimator.GetBool(ButtonController.GiftBonusParameter));
        f.Seconds(1.05f);
        Assert.True(f.GameOverAnimator.GetBool(ButtonController.GiftBonusParameter));
        Assert.False(f.Buttons.IsCountdownRunning);
        Assert.True(f.Buttons.mGiftCoinCount.Enabled);
    }

    [Fact]
    public void The_countdown_stands_still_while_the_game_clock_is_stopped()
    {
        using var f = new ScreensFixture();
        f.GameOver();
        string shown = f.Buttons.dailyBonusTimerText!.Value;
        // Set after GameOver, which itself puts the scale at 1. With the scale at 0 no tick comes,
        // although the wall clock moves 5 s and 3 s of frames run.
        f.Runtime.Time.TimeScale = 0f;
        f.Now = f.Now.AddSeconds(5);
        f.Seconds(3f);
        Assert.Equal(shown, f.Buttons.dailyBonusTimerText.Value);
    }

    [Fact]
    public void Claiming_pays_the_gift_once_stores_the_time_and_starts_the_countdown()
    {
        using var f = new ScreensFixture(x =>
        {
            // Three days have passed, yet one gift of 10 is paid: 5 coins become 15. Missed days
            // do not add up.
            x.LastBonusDate = ScreensFixture.DateText(x.Now.AddDays(-3));
            x.Settings.SetInt("coin_count", 5);
        });
        f.GameOver();
        f.Click(MenuTemplates.GiftBonusIcon);
        Assert.Equal(15, f.Settings.GetInt("coin_count"));
        Assert.Equal(ScreensFixture.DateText(f.Now), f.LastBonusDate);
        Assert.False(f.GameOverAnimator.GetBool(ButtonController.GiftBonusParameter));
        Assert.Equal("23:59:59", f.Buttons.dailyBonusTimerText!.Value);
        Assert.Equal(1, f.Sound("button"));
        Assert.Equal(1, RunFigures.Current.Get("giftsClaimed"));

        // The icon is still active, or Click would throw, so it is the handler that ignores the
        // press: no coins, no sound, no count.
        f.Click(MenuTemplates.GiftBonusIcon); // right after: nothing at all
        Assert.Equal(15, f.Settings.GetInt("coin_count"));
        Assert.Equal(1, f.Sound("button"));
        Assert.Equal(1, RunFigures.Current.Get("giftsClaimed"));
    }

    [Fact]
    public void A_stored_time_two_hours_ahead_is_not_due_and_falls_due_a_day_after_it()
    {
        var stored = new DateTime(2026, 12, 23, 13, 2, 3);
        using var f = new ScreensFixture(x =>
        {
            x.Now = stored.AddHours(-2);
            x.LastBonusDate = ScreensFixture.DateText(stored);
        });
        f.GameOver();
        Assert.False(f.GameOverAnimator.GetBool(ButtonController.GiftBonusParameter));
        // The elapsed time is minus 2 hours, so 26 hours are left and the text shows only the part
        // beyond a whole day.
        Assert.Equal("02:00:00", f.Buttons.dailyBonusTimerText!.Value);
        Assert.Equal(ScreensFixture.DateText(stored), f.LastBonusDate); // kept, not rewritten

        // One second short of the day, a tick must still find the gift not due.
        f.Now = stored.AddHours(24).AddSeconds(-1);
        f.Seconds(1.05f);
        Assert.False(f.GameOverAnimator.GetBool(ButtonController.GiftBonusParameter));
        f.Now = stored.AddHours(24);
        // Two ticks are needed: one to find the gift due and one to show it.
        f.Seconds(2.1f);
        Assert.True(f.GameOverAnimator.GetBool(ButtonController.GiftBonusParameter));
    }

    [Fact]
    public void A_stored_time_more_than_a_day_ahead_starts_the_day_again_from_now()
    {
        // Two hours ahead is kept, but 40 days ahead would hold the gift back for 41 days, so the
        // stored time is replaced by the present one and a normal day's wait begins.
        using var f = new ScreensFixture(x => x.LastBonusDate = ScreensFixture.DateText(x.Now.AddDays(40)));
        f.GameOver();
        Assert.Equal(ScreensFixture.DateText(f.Now), f.LastBonusDate);
        Assert.Equal("23:59:59", f.Buttons.dailyBonusTimerText!.Value);
    }

    [Fact]
    public void Restart_while_the_countdown_runs_hides_the_screen_and_stops_it()
    {
        using var f = new ScreensFixture();
        f.GameOver();
        f.Seconds(1.5f);
        Assert.True(f.Buttons.IsCountdownRunning);
        f.Click(MenuTemplates.RestartButton);
        Assert.False(f.Buttons.IsCountdownRunning);
        Assert.False(f.GameOverAnimator.GetBool(ButtonController.ShowGameoverParameter));
        Assert.Equal(GameManager.STATE.RUNNING, f.State);
        string shown = f.Buttons.dailyBonusTimerText!.Value;
        // Wall clock and frames both move on, so a countdown still running would change the label.
        f.Now = f.Now.AddSeconds(10);
        f.Seconds(2f);
        Assert.Equal(shown, f.Buttons.dailyBonusTimerText.Value);
        Assert.False(f.Screens.GameOver.FindChild("Content")!.ActiveSelf); // slid away
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    [InlineData("2026-13-45 99:99:99")]
    public void An_unreadable_gift_time_is_kept_aside_and_the_gift_is_due_now(string damaged)
    {
        using var f = new ScreensFixture(x => x.LastBonusDate = damaged);
        f.GameOver(); // the game-over sequence completes
        Assert.True(f.GameOverAnimator.GetBool(ButtonController.GiftBonusParameter));
        // The damaged text is copied to its own setting before last_bonus_date is overwritten, so
        // the old value is not lost; one error names where it went.
        Assert.Equal(damaged, f.Settings.GetString("last_bonus_date_damaged"));
        Assert.Single(f.Log.Errors, e => e.Contains("last_bonus_date_damaged"));
        // The replacement must be readable, or the next game over would meet the same damage
        // again.
        Assert.True(ButtonController.TryParseBonusDate(f.LastBonusDate, out _));
        Assert.Equal(0, f.Runtime.ExceptionCount);

        f.Click(MenuTemplates.GiftBonusIcon);
        Assert.Equal(10, f.Settings.GetInt("coin_count"));
    }

    [Fact]
    public void A_gift_time_stored_as_a_number_is_kept_aside_too()
    {
        // The setting has the wrong type here, not just bad text; its value must survive as the
        // text 1234.
        using var f = new ScreensFixture(x => x.Settings.SetInt("last_bonus_date", 1234));
        f.GameOver();
        Assert.Equal("1234", f.Settings.GetString("last_bonus_date_damaged"));
        Assert.True(f.GameOverAnimator.GetBool(ButtonController.GiftBonusParameter));
    }
}
