using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Replays;
using Pedalora.Game.Templates.Screens;
using Pedalora.Hosting;
using Pedalora.Replays;

namespace Pedalora.Tests.Desktop;

/// <summary>Watching a replay in the window: the game-over screen's Watch and the menu's Best run
/// play it in a runtime of its own through the host's frame order, with the presses shown, 1x, 2x
/// and 4x, and a way back at any time (keys, gamepad, mouse) to exactly where the player was, with
/// nothing the player keeps changed.</summary>
public class WatchTests
{
    public enum Hands { Keys, Gamepad, Mouse }

    private static string? Focus(Runtime rt) => UiSystem.Of(rt).Focused?.GameObject.Name;

    private static GameManager.STATE State(ComfortsHarness h)
    {
        h.Game.MakeCurrent();
        return GameManager.Of(Runtime.Current)!.mCurrentGameState;
    }

    /// <summary>From the menu: Play, the right half held until the rider falls, the game-over screen settled.</summary>
    private static void RideToGameOver(ComfortsHarness h)
    {
        h.Frames(60);
        h.Step(Key.Enter); // Play has the focus
        h.Frames(120);
        h.Device.Down.Add(Key.Space);
        h.Step(Key.Space);
        for (int i = 0; i < 60 * 20 && State(h) != GameManager.STATE.GAME_OVER; i++) h.Step();
        h.Device.Down.Clear();
        h.Frames(100);
    }

    /// <summary>The stored settings as they are kept (key and value text), to compare before and after.</summary>
    private static string Kept(ComfortsHarness h) =>
        string.Join(";", h.Stored.Keys.OrderBy(k => k, StringComparer.Ordinal).Select(k => k + "=" + h.Stored.GetString(k, "") + h.Stored.GetFloat(k, -1f) + h.Stored.GetInt(k, -1)));

    private static void Press(ComfortsHarness h, Hands hands, string watchButton)
    {
        switch (hands)
        {
            case Hands.Keys:
                h.Step(Key.Enter);
                break;
            case Hands.Gamepad:
                h.Pad(GamepadButton.RightFaceDown);
                break;
            default:
                var rect = h.Shown.Objects.First(o => o.IsAlive && o.Name == watchButton && o.ActiveInHierarchy).GetComponent<RectTransform>()!.GetScreenRect();
                h.PressMouse(rect.Center);
                h.ReleaseMouse(rect.Center);
                break;
        }
    }

    private static void Back(ComfortsHarness h, Hands hands)
    {
        switch (hands)
        {
            case Hands.Keys:
                h.Step(Key.Escape);
                break;
            case Hands.Gamepad:
                h.Pad(GamepadButton.RightFaceRight);
                break;
            default:
                Press(h, Hands.Mouse, ReplayWatch.BackButton);
                break;
        }
    }

    [Theory]
    [InlineData(Hands.Keys)]
    [InlineData(Hands.Gamepad)]
    [InlineData(Hands.Mouse)]
    public void Watch_plays_the_run_that_just_ended_and_back_is_the_game_over_screen_as_it_was(Hands hands)
    {
        using var h = ComfortsHarness.WithGameScene().WithWatching();
        var game = h.Game;
        RideToGameOver(h);
        Assert.Equal(GameManager.STATE.GAME_OVER, State(h));
        var hub = game.FindWithTag("MainCamera")!.GetComponent<LevelManager>()!;
        var replay = hub.EndedRunReplay!;
        Assert.NotNull(replay);

        // Watch stands left of Share; the keys and a gamepad reach it from Again
        for (int i = 0; i < 2; i++)
        {
            if (hands == Hands.Gamepad) h.Pad(GamepadButton.LeftFaceLeft);
            else h.Step(Key.Left);
        }
        if (hands != Hands.Mouse) Assert.Equal(MenuTemplates.WatchButton, Focus(game));
        string kept = Kept(h);

        Press(h, hands, MenuTemplates.WatchButton);
        var watch = h.Watching!.Current;
        Assert.NotNull(watch);
        // the game as it stands from the frame that pressed Watch
        long frame = game.Time.FrameCount;
        double gameTime = game.Time.GameTime, realTime = game.Time.RealTime;
        var gameOver = game.Objects.First(o => o.Name == "Game Over").GetComponent<Engine.Animation.Animator>()!;
        string? screenState = gameOver.CurrentStateName;
        string? focused = Focus(game);
        Assert.Equal(kept, Kept(h));
        Assert.Same(replay, watch.Replay);
        Assert.Equal(ButtonController.LastRunTitle, watch.Title);
        Assert.Equal(ReplayWatch.SpeedButton, Focus(watch.Runtime));

        // it plays: the game stands still, the lights follow the presses of the steps shown
        bool lit = false;
        for (int i = 0; i < 30; i++)
        {
            h.Step();
            var (left, right) = watch.Player.CurrentPresses;
            Assert.Equal(right, watch.Screen.RightLight.Color == Game.Art.Palette.Amber);
            Assert.Equal(left, watch.Screen.LeftLight.Color == Game.Art.Palette.Amber);
            lit |= right;
        }
        Assert.True(lit, "the held press showed");
        Assert.Equal(frame, game.Time.FrameCount);

        // faster: each frame is given two, then four frames' time
        int before = watch.Player.Step;
        h.Step(Key.S);
        Assert.Equal(2, watch.Speed);
        if (hands == Hands.Gamepad) h.Pad(GamepadButton.RightFaceUp);
        else h.Step(Key.S);
        Assert.Equal(4, watch.Speed);
        int at4 = watch.Player.Step;
        h.Frames(5);
        Assert.Equal(20, watch.Player.Step - at4);
        Assert.True(at4 - before >= 2);

        // back in the middle of it: the game-over screen as it stood, nothing kept changed
        Assert.False(watch.Player.Ended, $"the run has {replay.Result.Steps} steps; the watch is at {watch.Player.Step}");
        Back(h, hands);
        Assert.Null(h.Watching.Current);
        Assert.Equal(frame, game.Time.FrameCount);
        Assert.Equal(gameTime, game.Time.GameTime);
        Assert.Equal(realTime, game.Time.RealTime);
        Assert.Equal(kept, Kept(h));
        Assert.Equal(screenState, gameOver.CurrentStateName);
        h.Step();
        Assert.Equal(GameManager.STATE.GAME_OVER, State(h));
        Assert.Equal(frame + 1, game.Time.FrameCount);
        Assert.Equal(1f / 60f, (float)(game.Time.RealTime - realTime), 4); // one ordinary step, not the time it stood
        if (hands != Hands.Mouse) Assert.Equal(focused, Focus(game));
        Assert.Equal(1, h.Log.Count("Watching a replay: " + ButtonController.LastRunTitle));
        Assert.Equal(1, h.Log.Count("Back from the replay"));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Watched_to_its_end_a_replay_ends_as_recorded_and_watch_again_rides_it_once_more()
    {
        using var h = ComfortsHarness.WithGameScene().WithWatching();
        RideToGameOver(h);
        var hub = h.Game.FindWithTag("MainCamera")!.GetComponent<LevelManager>()!;
        var replay = hub.EndedRunReplay!;
        Assert.True(ReplayViewer.TryWatch(h.Game, ReplayFile.ToBytes(replay), "A run from a file", out var problem), problem);
        h.Step();
        var watch = h.Watching!.Current!;
        watch.SetSpeed(4);
        for (int i = 0; i < 60 * 30 && !watch.Player.Ended; i++) h.Step();
        Assert.Equal(replay.Result, watch.Player.Outcome);
        h.Frames(2);
        Assert.True(watch.Screen.Ended.ActiveSelf);
        Assert.False(watch.Screen.Playing.ActiveSelf);
        Assert.Equal(ReplayWatch.AgainButton, Focus(watch.Runtime));
        Assert.Equal(WatchScreen.ResultText(replay.Result), watch.Screen.EndResult.Value);

        h.Step(Key.Enter); // Watch again
        h.Frames(2);
        Assert.False(watch.Player.Ended);
        Assert.InRange(watch.Player.Step, 0, 8);
        Assert.True(watch.Screen.Playing.ActiveSelf);
        for (int i = 0; i < 60 * 30 && !watch.Player.Ended; i++) h.Step();
        Assert.Equal(replay.Result, watch.Player.Outcome);
        h.Step(Key.Escape);
        Assert.Null(h.Watching.Current);
        // nothing keeps a watch's runtime once it has ended: watching again and again costs no memory
        var gone = WatchAndLeave(h, replay);
        for (int i = 0; i < 3 && gone.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive, "the watch's runtime is still held");

        // bytes or a file that are no replay watch nothing and say why in one line; a file that is one is watched
        Assert.False(ReplayViewer.TryWatch(h.Game, "not a replay"u8, "x", out problem));
        Assert.StartsWith("The replay is not a complete replay file", problem);
        Assert.False(ReplayViewer.TryWatchFile(h.Game, Path.Combine(h.Folder, "none.replay"), "x", out problem));
        Assert.StartsWith("The replay cannot be read: ", problem);
        h.Step();
        Assert.Null(h.Watching.Current);
        string file = Path.Combine(h.Folder, "kept.replay");
        File.WriteAllBytes(file, ReplayFile.ToBytes(replay));
        Assert.True(ReplayViewer.TryWatchFile(h.Game, file, "A run from a file", out problem), problem);
        h.Step();
        Assert.Equal(replay.ContentKey(), h.Watching.Current!.Replay.ContentKey());
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference WatchAndLeave(ComfortsHarness h, Replay replay)
    {
        Assert.True(ReplayViewer.TryWatch(h.Game, replay, "Again", out _));
        h.Frames(30);
        var gone = new WeakReference(h.Watching!.Current!.Runtime);
        h.Step(Key.Escape);
        Assert.Null(h.Watching.Current);
        return gone;
    }

    [Fact]
    public void The_menu_offers_the_best_run_and_back_is_the_menu()
    {
        using var h = ComfortsHarness.WithGameScene().WithWatching();
        var game = h.Game;
        h.Frames(60);
        Assert.False(game.Objects.First(o => o.Name == MenuTemplates.BestRunButton).ActiveSelf); // no best run yet

        // a best run from an earlier session
        Replay best;
        using (var other = ComfortsHarness.WithGameScene())
        {
            RideToGameOver(other);
            best = other.Game.FindWithTag("MainCamera")!.GetComponent<LevelManager>()!.EndedRunReplay!;
        }
        BestRun.Of(game).Replace(best);
        Assert.True(BestRun.Of(game).WaitUntilReady(TimeSpan.FromSeconds(60)));
        h.Frames(2);
        Assert.True(game.Objects.First(o => o.Name == MenuTemplates.BestRunButton).ActiveSelf);

        h.Step(Key.Right); // from Play to Best run, the nearest that way
        Assert.Equal(MenuTemplates.BestRunButton, Focus(game));
        h.Step(Key.Enter);
        var watch = h.Watching!.Current!;
        Assert.Equal(ButtonController.BestRunTitle, watch.Title);
        Assert.Same(best, watch.Replay);
        h.Frames(30);
        Assert.True(watch.Player.Step > 0);
        h.Step(Key.Escape);
        Assert.Null(h.Watching.Current);
        h.Frames(2);
        Assert.Equal(GameManager.STATE.MAIN_MENU, State(h));
        Assert.Equal(MenuTemplates.BestRunButton, Focus(game));
    }

    /// <summary>A run ridden in another game, to replay.</summary>
    private static Replay RiddenRun()
    {
        using var other = ComfortsHarness.WithGameScene();
        RideToGameOver(other);
        return other.Game.FindWithTag("MainCamera")!.GetComponent<LevelManager>()!.EndedRunReplay!;
    }

    [Theory]
    [InlineData(false)] // left in the middle with Esc
    [InlineData(true)] // watched to its end
    public void A_replay_from_the_command_line_plays_on_the_watch_screen_and_then_ends_the_session(bool toTheEnd)
    {
        var replay = RiddenRun();
        using var h = ComfortsHarness.WithGameScene().WithWatching();
        int quits = 0;
        var watcher = new ReplayWatcher(replay, ReplayWatcher.TitleFor("/some/where/best.replay"), () => quits++, ownEnd: true);
        h.Producers.Add(watcher);
        h.Watching!.AfterWatchFrame = watcher.AfterWatchFrame;
        h.Frames(3);
        var watch = h.Watching.Current;
        Assert.NotNull(watch);
        Assert.Equal("Replay: best.replay", watch.Title);
        long gameFrames = h.Game.Time.FrameCount;
        Assert.Equal(ReplayWatch.SpeedButton, Focus(watch.Runtime));

        // the presses show, the speed changes, as in the game's Watch
        bool lit = false;
        for (int i = 0; i < 30; i++)
        {
            h.Step();
            lit |= watch.Screen.RightLight.Color == Game.Art.Palette.Amber;
        }
        Assert.True(lit, "the held press showed");
        h.Step(Key.S);
        Assert.Equal(2, watch.Speed);
        Assert.Equal(0, quits);

        var report = new RunReport();
        if (!toTheEnd)
        {
            h.Step(Key.Escape);
            Assert.Equal(1, quits);
            watcher.Finish(h.Game, report);
            Assert.Equal(false, report.Extra[ReportFigures.ReplayMatches]); // it did not reach its end
            Assert.Equal((long)watch.Player.DistanceMeters, report.Extra[ReportFigures.ReplayDistanceMeters]);
        }
        else
        {
            h.Step(Key.D4);
            for (int i = 0; i < 60 * 30 && !watch.Player.Ended; i++) h.Step();
            Assert.True(watch.Player.Ended);
            // the end card stays a few seconds, then the session ends by itself
            int frames = 0;
            for (; frames < 60 * 10 && quits == 0; frames++)
            {
                Assert.True(watch.Screen.Ended.ActiveSelf);
                h.Step();
            }
            Assert.InRange(frames, (int)(ReplayWatcher.SecondsAfterEnd * 60) - 2, (int)(ReplayWatcher.SecondsAfterEnd * 60) + 2);
            watcher.Finish(h.Game, report);
            Assert.Equal(true, report.Extra[ReportFigures.ReplayMatches]);
            Assert.Equal((long)replay.Result.DistanceMeters, report.Extra[ReportFigures.ReplayDistanceMeters]);
            Assert.Equal((long)replay.Result.Steps, report.Extra[ReportFigures.ReplayGameOverStep]);
        }
        Assert.Equal(gameFrames, h.Game.Time.FrameCount); // the session's own game never ran meanwhile
        Assert.Empty(h.Log.Errors);
    }
}
