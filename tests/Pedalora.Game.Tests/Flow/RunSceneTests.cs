/*
 * Plays whole runs in the game scene through its own menu, buttons and clock, where the harness
 * supplies touches and frames. The order is fixed: Play takes the scene from the menu to the
 * waiting ride, StartClock sets it moving, and a fall leads to GAME_OVER, from which the restart
 * button makes a new cycle. RideThenFall does the same with the autopilot steering, for tests that
 * need a run of some length. Two scenes opened one after the other on the same folder stand for a
 * relaunch.
 */
using Pedalora.Autopilot;
using Pedalora.Cli;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Storage;
using Pedalora.Engine.Services;
using Pedalora.Game.Cameras;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Engine.UI;
using Pedalora.Game.Markers;
using Pedalora.Game.Tests.Services;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Flow;

/// <summary>Whole runs in the game scene: menu, sweep, ride, game over and restart, and the autopilot's sessions.</summary>
public class RunSceneTests
{
    [Fact]
    public void Play_sweeps_to_the_ride_slides_the_score_in_and_a_fall_brings_the_game_over_panel_and_restart()
    {
        using var h = GameHarness.Scene(settings: s => s.SetInt("coin_count", 12));
        h.Frame();
        var scoreAnimator = h.Hub.mScoreController!.mScoreAnimator!;
        Assert.False(scoreAnimator.GetBool(ScoreController.ShowParameter));
        Assert.Equal(" 012", h.Hub.mScoreController.mCoinText!.Value);
        Assert.False(h.Hub.mTutorialCanvas!.ActiveSelf);

        h.Play();
        Assert.True(scoreAnimator.GetBool(ScoreController.ShowParameter));
        Assert.True(Assert.IsType<CameraController>(h.Hub.mCameraController).startTracking);
        Assert.True(h.Hub.mTutorialCanvas.ActiveSelf); // the prompt waits for the first press
        Assert.Equal(0f, Time.TimeScale);
        h.Frame(30);
        Assert.Equal("shown", scoreAnimator.CurrentStateName); // it slides in on real time

        h.StartClock();
        // No balancing input is given, so the ride ends by itself; 600 frames, ten seconds, is the
        // most it may take.
        Assert.True(h.FrameUntil(() => h.State == GameManager.STATE.GAME_OVER, 60 * 10));
        var gameOver = h.Hub.mGameOverCanvas!.FindChild("Content")!;
        // The panel is still transparent on the frame of the game over, and the 90 frames after it
        // leave time for the fade.
        Assert.Equal(0f, gameOver.GetComponent<CanvasGroup>()!.Alpha);
        h.Frame(90);
        Assert.True(gameOver.ActiveSelf);
        Assert.Equal(1f, gameOver.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.False(h.Hub.mTutorialButton!.ActiveSelf);

        var first = h.Cycle;
        h.Click("Restart Button");
        h.Frame(30);
        // A restart must build a new cycle; keeping the fallen one would carry its pose and its
        // broken state into the next run.
        Assert.NotSame(first, h.Cycle);
        Assert.False(gameOver.ActiveSelf);
        Assert.True(h.Hub.mTutorialButton.ActiveSelf);
        Assert.Equal(GameManager.STATE.RUNNING, h.State);
        // The whole list is compared, so a second game_start sent on restart would fail here.
        Assert.Equal(new[] { "game_start", "game_restart" }, ((RecordingAnalytics)GameServices.Analytics).Events);
        Assert.Equal(0, h.Runtime.ExceptionCount);
        Assert.Empty(h.Log.Errors);
    }

    /// <summary>From the menu: the balancing autopilot rides for <paramref name="seconds"/>, then a
    /// held press throws the rider forward at speed, so the body slides on after the game over.</summary>
    internal static void RideThenFall(GameHarness h, double seconds = 12)
    {
        var pilot = new AutopilotPlayer(AutopilotMode.Balance, 120, 2);
        // The press on Play is given to the pilot as a screen action, so it leaves the menu by
        // itself before it starts to balance.
        pilot.ScreenActions.Add(MenuActions.Play());
        var touches = new List<Touch>();
        for (int f = 0; f < seconds * 60; f++)
        {
            // The list is reused from frame to frame, and a touch left in it would be sent again
            // as if the finger were still down.
            touches.Clear();
            pilot.Produce(h.Runtime, touches);
            // The touches are set before the frame that reads them. The span looks straight into
            // the list's storage, so the list must be filled before it is taken.
            h.Runtime.Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(touches));
            h.Runtime.Frame(GameHarness.FrameSeconds);
        }
        // If the pilot had already fallen, the state would be GAME_OVER here and the held press
        // would prove nothing.
        Assert.Equal(GameManager.STATE.RUNNING, h.State);
        h.Fingers.Down(3, h.Right);
        Assert.True(h.FrameUntil(() => h.State == GameManager.STATE.GAME_OVER, 60 * 10));
        h.Fingers.Up(3);
    }

    [Fact]
    public void The_best_shown_after_a_fall_and_after_a_relaunch_is_the_best_stored()
    {
        using var dir = new TempDir();
        // Both are declared outside the first harness, because they are compared again after it
        // has been disposed.
        float stored;
        string shown;
        using (var h = GameHarness.Scene(seed: 2, store: new StoredSettings(dir.Path)))
        {
            RideThenFall(h);
            var best = h.Hub.mScoreController!.mHighscoreText!;
            var label = h.Cycle.mDistanceText.GetComponent<DistanceTextController>()!;
            // Taken on the frame of the game over. The body slides on for another 300 frames, and
            // none of that distance may reach the stored best.
            float ended = h.Hub.TotalDistanceCovered;
            h.Frame(300); // the body slides on and comes to rest, the label rises
            stored = h.Settings.GetFloat("highscore", -1f);
            shown = best.Value;
            Assert.True(stored > 0.1f, $"the run ended at {stored}");
            Assert.Equal(ended, stored);
            Assert.Equal(ScoreController.FormatDistance(stored), shown);
            Assert.Equal(DistanceTextController.LabelText(stored), label.mDistanceTextMesh!.Text);
            // Metres are cut off, not rounded: 0.4567 km would count as 456.
            Assert.Equal((int)(stored * 1000f), h.Hub.RunOutcome!.Value.DistanceMeters);
            h.Settings.Save();
        }
        // A new store on the same folder has only the saved file to go by.
        using (var again = GameHarness.Scene(store: new StoredSettings(dir.Path)))
        {
            again.Frame();
            Assert.Equal(stored, again.Settings.GetFloat("highscore", -1f));
            Assert.Equal(shown, again.Hub.mScoreController!.mHighscoreText!.Value);
        }
    }

    [Fact]
    public void The_scene_frames_the_menu_wider_than_the_ride_and_caches_the_menu_width()
    {
        using var h = GameHarness.Scene();
        h.Frame();
        var framing = CameraFraming.For(GameHarness.ScreenWidth / (float)GameHarness.ScreenHeight);
        Assert.Equal(framing.CachedWidth, h.Manager.getScreenWidth(), 3);
        foreach (var tag in new[] { "MainCamera", "ground_cam", "coin_cam", "bgobject_cam", "cloud_cam" })
            Assert.Equal(framing.MenuZoom, h.Runtime.FindWithTag(tag)!.GetComponent<Pedalora.Engine.Rendering.Camera>()!.OrthographicSize, 3);
        h.Play();
        // The sweep may stop up to 0.05 wider than the ride's zoom but not closer than it.
        Assert.InRange(h.Runtime.FindWithTag("MainCamera")!.GetComponent<Pedalora.Engine.Rendering.Camera>()!.OrthographicSize,
            framing.RideZoom, framing.RideZoom + 0.05f);
    }
}
