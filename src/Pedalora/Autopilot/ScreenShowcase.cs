/*
 * Turns a screen name from the environment into a scripted series of taps. Install checks the name
 * and adds a holding autopilot player that carries one ScreenShowcase as a screen action.
 * TapPosition then answers each request with a button's position or null, choosing by the game's
 * state, the open panels and _step, which records how far the script has got. Taps on the
 * game-over screen also wait for _settledAt.
 */
using System.Numerics;
using Pedalora.Cli;
using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Scenes;
using Pedalora.Game.Services;
using Pedalora.Game.Templates.Screens;
using Pedalora.Hosting;

namespace Pedalora.Autopilot;

/// <summary>Opens one screen and stays on it, for window captures: set PEDALORA_SCREEN to "gameover",
/// "selection-cycle", "selection-outfit", "leaderboard", "share" or "name" (the main menu needs
/// nothing). The autopilot holds the press so the ride ends quickly, then taps its way to the screen
/// like a player and stops there.</summary>
public sealed class ScreenShowcase : IAutopilotScreenAction
{
    public const string EnvironmentVariable = "PEDALORA_SCREEN";
    public static readonly string[] Screens = { "gameover", "selection-cycle", "selection-outfit", "leaderboard", "share", "name" };

    private readonly string _screen;
    private readonly ButtonFinder _find = new();
    /// <summary>
    /// Closing a panel or pressing play leaves this alone. Its meaning depends on _screen: 1 means
    /// the menu's leaderboard button was dealt with for "leaderboard", but the gift box was tapped
    /// for the selection screens.
    /// </summary>
    private int _step;
    private double _settledAt = -1;

    public ScreenShowcase(string screen) => _screen = screen;

    /// <summary>Adds the showcase player to a session when the variable names a screen; a bad name is logged.</summary>
    public static void Install(GameSession session)
    {
        string? screen = Environment.GetEnvironmentVariable(EnvironmentVariable)?.Trim().ToLowerInvariant();
        // "menu" is not in Screens, so without this test it would be logged as a bad name.
        if (string.IsNullOrEmpty(screen) || screen == "menu" || session.Options.Sandbox) return;
        if (Array.IndexOf(Screens, screen) < 0)
        {
            session.Runtime.Log.Write(LogLevel.Error, $"{EnvironmentVariable}: '{screen}' is not a screen ({string.Join(", ", Screens)}).");
            return;
        }
        var pilot = new AutopilotPlayer(AutopilotMode.Hold, session.Options.AutopilotDelayMs, session.Options.Seed);
        pilot.ScreenActions.Add(new ScreenShowcase(screen));
        session.TouchProducers.Add(pilot);
    }

    public Vector2? TapPosition(Runtime runtime, in RideSnapshot view)
    {
        var panels = ScreenPanels.Of(runtime);
        bool signIn = _screen is "leaderboard" or "name";
        if (view.State == GameManager.STATE.MAIN_MENU)
        {
            if (signIn && _step == 0) { _step = 1; return _find.Tap(runtime, MenuTemplates.LeaderboardButton); }
            if (_screen == "name") return null; // stay on the prompt
            // Only "leaderboard" meets these panels by its own taps: it answers the prompt, closes
            // what is open, one tap a call, then presses play with _step at 1, as the game-over
            // branch expects.
            if (panels.NamePrompt is { IsOpen: true } prompt) return _find.TapButton(prompt.mOkButton);
            if (panels.Leaderboard is { IsOpen: true } board) return _find.TapButton(board.mCloseButton);
            if (panels.Scores is { IsOpen: true } scores) return _find.TapButton(scores.mCloseButton);
            return _find.Tap(runtime, MenuTemplates.PlayButton);
        }
        if (view.State != GameManager.STATE.GAME_OVER) return null;
        var animator = _find.Controller(runtime)?.mGameoverAnimator;
        bool settled = animator is { IsInTransition: false, CurrentStateName: "gameover_countdown" or "gameover_gift_ready" };
        // The first settled moment is kept and never reset, so later animation can't restart the
        // wait: settled at 12.0 s, taps may begin at 12.8 s.
        if (settled && _settledAt < 0) _settledAt = view.RealTime;
        if (_settledAt < 0 || view.RealTime - _settledAt < 0.8) return null;
        switch (_screen)
        {
            case "selection-cycle":
            case "selection-outfit":
                // Once the gift box is tapped _step is 1, so this gives null until the scene has
                // loaded instead of tapping again.
                if (!runtime.Scenes.IsLoaded(SelectionScene.Index))
                    return _step == 0 ? Step(_find.Tap(runtime, MenuTemplates.GiftBoxButton)) : null;
                if (_screen == "selection-outfit" && _step == 1) return Step(_find.Tap(runtime, SelectionScreen.OutfitTab));
                if (_screen == "selection-outfit" && _step == 2) return Step(_find.Tap(runtime, SelectionScreen.NextButton));
                return null;
            case "leaderboard":
                return _step == 1 ? Step(_find.Tap(runtime, MenuTemplates.GameOverLeaderboardButton)) : null;
            case "share":
                return _step == 0 ? Step(_find.Tap(runtime, MenuTemplates.ShareButton)) : null;
            default:
                return null;
        }
    }

    private Vector2? Step(Vector2? tap)
    {
        // A null tap leaves _step as it is, so the same button is tried again on the next call.
        if (tap != null) _step++;
        return tap;
    }
}
