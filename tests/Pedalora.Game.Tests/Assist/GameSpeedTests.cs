/*
 * Checks what the game speed preference changes and what it leaves alone. The first test counts
 * physics steps over a fixed stretch of real time at three speeds. The second takes one harness
 * through an assisted run and then a full-speed one, so its steps depend on each other: the stored
 * bests, the badge and the run figures left by the first run are checked again after the second.
 */
using Pedalora.Autopilot;
using Pedalora.Cli;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow;
using Pedalora.Game.Replays;
using Pedalora.Game.Rider;
using Pedalora.Game.Templates.Screens;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Assist;

/// <summary>Game speed: the ride runs fewer physics steps a second, each as long as ever, so an
/// assisted run replays like any other; its best, its badge and its figures are kept apart.</summary>
public class GameSpeedTests
{
    [Theory]
    [InlineData(100)]
    [InlineData(70)]
    [InlineData(50)]
    public void A_slower_game_runs_fewer_steps_of_the_same_length(int speed)
    {
        using var h = GameHarness.Scene();
        // Set before Play, so that the run is begun at this speed; the asserts below read it back
        // from the run itself.
        Preferences.Of(h.Runtime).GameSpeed = speed;
        h.Play();
        h.StartClock();
        int before = h.Cycle.RunStep;
        h.Frame(600); // ten seconds of real time
        int steps = h.Cycle.RunStep - before;
        // Ten seconds hold 60 * speed / 100 steps each, or 6 * speed in all: at 70 that is 420,
        // and 418 to 422 pass, leaving room for a step at either end.
        Assert.InRange(steps, 6 * speed - 2, 6 * speed + 2);
        Assert.Equal(RideTuning.FixedStep, h.Runtime.Time.FixedDeltaTime);
        Assert.Equal(speed / 100f, h.Runtime.Time.TimeScale);
        Assert.Equal(speed, h.Hub.CurrentRun.GameSpeed);
        Assert.Equal(speed < 100, h.Hub.RunIsAssisted);
    }

    [Fact]
    public void An_assisted_run_keeps_its_own_best_says_so_at_game_over_and_replays_exactly()
    {
        using var h = GameHarness.Scene(settings: s => s.SetFloat("highscore", 9f));
        var prefs = Preferences.Of(h.Runtime);
        prefs.GameSpeed = 70;
        AssistRides.RideThenFall(h, playFromMenu: true);
        float ridden = h.Hub.TotalDistanceCovered;
        Assert.True(ridden > 0f, $"the run went nowhere: {h.Cycle.RunStep} steps, {h.Runtime.ExceptionCount} exceptions, {string.Join(" / ", h.Log.Errors)}");
        // The seeded full-speed best must survive the assisted run, whose distance goes under its
        // own key.
        Assert.Equal(9f, h.Settings.GetFloat("highscore", 0f));
        Assert.Equal(ridden, h.Settings.GetFloat("highscore_assisted", 0f));
        h.Frame(90);
        var badge = h.Runtime.Objects.First(o => o.Name == MenuTemplates.AssistBadge);
        Assert.True(badge.ActiveInHierarchy);
        Assert.Equal("Assisted run: 70 % game speed", h.Hub.mButtonController is ButtonController b ? b.mAssistBadgeText!.Value : null);
        Assert.Equal("BEST ASSISTED", h.Hub.mScoreController!.mBestCaption!.Value);

        var replay = h.Hub.LastReplay!;
        Assert.Equal(70, replay.Setup.GameSpeed);
        Assert.True(ReplaySimulator.Simulate(replay).Matches(replay));

        // back to full speed: the next run is measured against the full-speed best, with no badge
        prefs.GameSpeed = 100;
        h.Click("Restart Button");
        Assert.Equal("BEST", h.Hub.mScoreController.mBestCaption.Value);
        // Restart has already begun this run, so the autopilot gets no Play press. The ride must
        // also stay short: covering more than 9 would move the full-speed best checked below.
        AssistRides.RideThenFall(h, playFromMenu: false);
        h.Frame(90);
        Assert.False(badge.ActiveInHierarchy);
        Assert.Equal(ridden, h.Settings.GetFloat("highscore_assisted", 0f));
        Assert.Equal(9f, h.Settings.GetFloat("highscore", 0f));
        var figures = RunFigures.Current;
        // Both runs are counted but one was assisted, and the speed shown is that of the latest
        // run.
        Assert.Equal(2, figures.Get("runs"));
        Assert.Equal(1, figures.Get("assistedRuns"));
        Assert.Equal(100, figures.Get("gameSpeed"));
        Assert.Equal(0, h.Runtime.ExceptionCount);
    }
}
