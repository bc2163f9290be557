/*
 * Drives the hub through a ride in a test harness and checks what it leaves behind in the
 * settings, the clock, the log, the run's figures and the analytics events. Each test builds a
 * ride, runs one frame so that the scene has started, and then calls the hub's methods directly in
 * place of the physics or interface.
 */
using System.Globalization;
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Flow;

/// <summary>The hub's part in the ride: start, the stick and ground reports, game over, restart.</summary>
public class LevelManagerRideTests
{
    [Fact]
    public void Starting_freezes_the_clock_and_notes_the_first_launch_once()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        Assert.Equal(0f, Time.TimeScale);
        // The empty default cannot be parsed as a date, so the next check also fails when nothing
        // was written.
        string first = h.Settings.GetString("last_bonus_date", "");
        Assert.True(DateTime.TryParseExact(first, LevelManager.BonusDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _));

        // a later start on the same device leaves it
        using var again = GameHarness.Ride(settings: s => s.SetString("last_bonus_date", "2020-01-02 03:04:05"));
        again.Frame();
        Assert.Equal("2020-01-02 03:04:05", again.Settings.GetString("last_bonus_date", ""));
    }

    [Fact]
    public void Every_stick_contact_is_counted_and_a_restart_clears_the_count()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        for (int i = 0; i < 3; i++) h.Hub.cycleStickCollideWithGround();
        Assert.Equal(3, h.Hub.CycleStickGroundCollisionCount);
        Assert.Equal(3, h.Count("Play stick audio"));
        h.Hub.onRestartGame();
        Assert.Equal(0, h.Hub.CycleStickGroundCollisionCount);
    }

    [Fact]
    public void Game_over_grounds_the_rider_stops_the_head_and_keeps_a_better_best_only()
    {
        using var h = GameHarness.Ride(settings: s => s.SetFloat("highscore", 0.5f));
        h.Frame();
        // The state is set by hand first, as the test calls onGameOver directly.
        h.State = GameManager.STATE.GAME_OVER;
        h.Hub.onGameOver();
        Assert.Equal(Pedalora.Game.Rider.CharacterStateController.STATE.GROUNDED, h.Rider.mCharacterCurrentState);
        Assert.False(h.Cycle.getHeadAnimator().Enabled);
        // The stored best is seeded at 0.5 so that a run of 0 km, if written without comparing,
        // would show.
        Assert.Equal(0.5f, h.Settings.GetFloat("highscore", 0f)); // the run's 0 km is not better
        Assert.Equal(1, h.Count("Gameover 0"));
        Assert.Equal(1, RunFigures.Current.Get("gameOvers"));
    }

    [Fact]
    public void A_restart_brings_a_new_cycle_with_its_clock_stopped_and_its_label_on()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        h.StartClock();
        // The old cycle is kept here because h.Cycle gives the new one after the restart. Its
        // touched flag is true at this point, so the false read later can only belong to the
        // replacement.
        var old = h.Cycle;
        Assert.True(old.hasUserTouchedScreenFirstTime);

        h.Hub.onRestartGame();
        Assert.NotSame(old, h.Cycle);
        // The old cycle is only marked for destruction at this point and goes once frames have
        // run, so both exist for a moment after a restart.
        Assert.True(old.GameObject.IsPendingDestroy);
        Assert.Equal(1, h.Count("Destroy cycle gameobject"));
        Assert.False(h.Cycle.hasUserTouchedScreenFirstTime);
        Assert.True(h.Cycle.isDistanceTextShown());
        Assert.Contains("game_restart", ((RecordingAnalytics)GameServices.Analytics).Events);

        h.Frame(2);
        Assert.True(old.GameObject.IsDestroyed);
        Assert.Equal(0f, Time.TimeScale); // the new cycle waits for its first press
    }
}
