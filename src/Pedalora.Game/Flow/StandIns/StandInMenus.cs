/*
 * Builds the main menu, the game-over panel and the tutorial button in code, and wires their
 * clicks to handlers that drive the level manager and the game state. Build makes the canvas, puts
 * the StandInMenus component on it and fills in the references the handlers and Update work on. At
 * game over showGameover only sets a deadline; Update fills and opens the panel once it has
 * passed, and hideGameover cancels or closes it. StandInLeaderBoard shares no state with the menus
 * and passes scores to the leaderboard service.
 */
using System.Globalization;
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Art;

namespace Pedalora.Game.Flow.StandIns;

/// <summary>Plain stand-ins for the menus until the real screens exist: a main menu with a play
/// button, a game-over panel with the run's distance and a restart button, and the tutorial button.
/// They call the hub exactly as the real buttons will.</summary>
public sealed class StandInMenus : Behaviour, IGameOverScreen
{
    /// <summary>How long the game-over panel waits before it shows, so the fall is seen first (real seconds).</summary>
    public const float GameOverPanelDelay = 0.8f;

    public LevelManager? mLevelManager;
    public GameObject? mMainMenu;
    public GameObject? mGameOverPanel;
    public Text? mRunText;
    public Text? mBestText;

    /// <summary>
    /// Real time at which the panel is due, or −1 when none is pending; Update clears it as it
    /// opens the panel.
    /// </summary>
    private float _showPanelAt = -1f;

    /// <summary>Real time at which the game-over panel appeared, or −1 while it is hidden.</summary>
    public float GameOverShownAt { get; private set; } = -1f;

    public void onPlayButtonClicked()
    {
        mMainMenu?.SetActive(false);
        mLevelManager?.onGameStart();
        // Set after the hub's start, so RUNNING stands whatever state onGameStart leaves behind.
        if (GameManager.instance is { } gm) gm.mCurrentGameState = GameManager.STATE.RUNNING;
    }

    public void onRestartButtonClicked()
    {
        mLevelManager?.onRestartGame();
        hideGameover();
        if (GameManager.instance is { } gm) gm.mCurrentGameState = GameManager.STATE.RUNNING;
        mLevelManager?.playButtonAudio();
    }

    /// <summary>The tutorial again: the prompt may show on the next lean.</summary>
    public void onTutorialInfoButtonClicked()
    {
        // The key comes from the game manager, or from the literal when there is no instance; 0 is
        // stored before the hub is called, so the hub already finds the reset value.
        StoredSettings.Current.SetInt(GameManager.instance?.SHOW_TUTORIAL ?? "show_tutorial", 0);
        mLevelManager?.showTutorialCanvas();
    }

    /// <summary>
    /// Only sets the deadline: called at real time 10.0, the panel opens in the first Update at or
    /// after 10.8. A second call during the wait starts it over; one while the panel is open makes
    /// Update refresh its texts.
    /// </summary>
    public void showGameover()
    {
        _showPanelAt = Time.RealTime + GameOverPanelDelay;
    }

    /// <summary>
    /// Clears the deadline as well as the panel, so hiding during the wait also keeps the panel
    /// from opening later.
    /// </summary>
    public void hideGameover()
    {
        _showPanelAt = -1f;
        GameOverShownAt = -1f;
        mGameOverPanel?.SetActive(false);
    }

    public override void Update()
    {
        if (_showPanelAt < 0f || Time.RealTime < _showPanelAt) return;
        // Cleared first, so the block below runs once per showGameover and not in every later
        // frame.
        _showPanelAt = -1f;
        GameOverShownAt = Time.RealTime;
        // Distance and best are read when the panel opens, not when the run ended, so both must
        // still hold the finished run's values after the delay.
        float run = mLevelManager?.TotalDistanceCovered ?? 0f;
        float best = StoredSettings.Current.GetFloat(GameManager.instance?.HIGHSCORE_KEY ?? "highscore", 0f);
        // Uses the player's culture, so 1.5 reads "1.50 Km" or "1,50 Km", unlike the score layer,
        // which formats with the invariant culture.
        if (mRunText != null) mRunText.Value = run.ToString("0.00", CultureInfo.CurrentCulture) + " Km";
        if (mBestText != null) mBestText.Value = "Best " + best.ToString("0.00", CultureInfo.CurrentCulture) + " Km";
        mGameOverPanel?.SetActive(true);
    }

    // ---- building ----

    /// <summary>The stand-in screens, on one canvas above the score layer.</summary>
    public static StandInMenus Build(LevelManager? hub, out GameObject gameOverCanvas, out GameObject tutorialButton)
    {
        var art = ArtLibrary.Current;
        var canvas = new GameObject("Menus Canvas");
        canvas.AddComponent<Canvas>().SortOrder = 20;
        // The component sits on the canvas and not on the panel, so Update keeps running while the
        // panel is inactive.
        var menus = canvas.AddComponent<StandInMenus>();
        menus.mLevelManager = hub;

        // main menu: the title up top, the play button low, the rider between
        var menu = canvas.CreateChild("Main Menu");
        var title = menu.CreateChild("Title");
        title.AddComponent<RectTransform>().Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(800, 110));
        var tt = title.AddComponent<Text>();
        tt.Value = "Pedalora";
        tt.FontSize = 92;
        tt.Bold = true;
        tt.OutlineWidth = 5f;
        tt.ShadowColor = new Color(0.11f, 0.21f, 0.34f, 0.35f);
        tt.ShadowOffset = new Vector2(0, -5);
        var sub = menu.CreateChild("Subtitle");
        sub.AddComponent<RectTransform>().Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -148), new Vector2(800, 40));
        var st = sub.AddComponent<Text>();
        st.Value = "Balance the cycle as far as the hills go";
        st.FontSize = 28;
        st.Bold = true;
        st.OutlineWidth = 2.5f;
        var play = Pill(menu, "Play Button", "Play", Palette.Amber, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(260, 88), art.Get("icon-play"));
        play.OnClick = menus.onPlayButtonClicked;
        menus.mMainMenu = menu;

        // game over: a compact panel over the ground, leaving the rising label in view
        gameOverCanvas = canvas.CreateChild("Game Over");
        var panel = gameOverCanvas.CreateChild("Panel");
        panel.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(620, 132));
        var pi = panel.AddComponent<Image>();
        pi.Color = Palette.Panel;
        pi.CornerRadius = Palette.PanelCornerRadius;
        pi.ShadowColor = new Color(0.11f, 0.21f, 0.34f, 0.25f);
        pi.ShadowOffset = new Vector2(0, -4);
        var run = panel.CreateChild("Run");
        run.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(26, -18), new Vector2(300, 56));
        var rt = run.AddComponent<Text>();
        rt.FontSize = 44;
        rt.Bold = true;
        rt.Color = Palette.TextOutline;
        rt.Alignment = TextAnchor.MiddleLeft;
        rt.WordWrap = false;
        var best = panel.CreateChild("Best");
        best.AddComponent<RectTransform>().Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(28, 20), new Vector2(300, 36));
        var bt = best.AddComponent<Text>();
        bt.FontSize = 24;
        bt.Color = new Color(0.11f, 0.21f, 0.34f, 0.8f);
        bt.Alignment = TextAnchor.MiddleLeft;
        bt.WordWrap = false;
        var restart = Pill(panel, "Restart Button", "Again", Palette.UiGreen, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(250, 84), art.Get("icon-play"));
        restart.OnClick = menus.onRestartButtonClicked;
        // Holds the whole "Game Over" object, not its "Panel" child, so switching it shows or
        // hides everything under it.
        menus.mGameOverPanel = gameOverCanvas;
        menus.mRunText = rt;
        menus.mBestText = bt;
        // Starts hidden with both texts unset; Update writes them before it activates the panel.
        gameOverCanvas.SetActive(false);

        // the tutorial button, under the best distance
        tutorialButton = canvas.CreateChild("Tutorial Button");
        tutorialButton.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(26, -124), new Vector2(52, 52));
        var ti = tutorialButton.AddComponent<Image>();
        ti.Color = Palette.UiGreen;
        // Half of the 52 by 52 size, which makes the button a circle; change both together.
        ti.CornerRadius = 26;
        ti.OutlineColor = Palette.TextOutline;
        ti.OutlineWidth = 3;
        var tb = tutorialButton.AddComponent<Button>();
        var q = tutorialButton.CreateChild("Label");
        var qt = q.AddComponent<Text>();
        qt.Value = "?";
        qt.FontSize = 34;
        qt.Bold = true;
        qt.OutlineWidth = 2.5f;
        qt.RectTransform.Stretch(0, 2, 0, 0);
        tb.OnClick = menus.onTutorialInfoButtonClicked;
        return menus;
    }

    /// <summary>
    /// Makes a rounded button with a label and, when icon is not null, a picture at its left end.
    /// The caller must set OnClick on the returned button.
    /// </summary>
    private static Button Pill(GameObject parent, string name, string label, Color colour, Vector2 anchor, Vector2 position, Vector2 size, Sprite? icon)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<RectTransform>().Set(anchor, anchor, position, size);
        var bg = go.AddComponent<Image>();
        bg.Color = colour;
        // Half the height gives fully round ends: 44 for the 88 high play button, 42 for the 84
        // high restart button.
        bg.CornerRadius = size.Y / 2f;
        bg.OutlineColor = Palette.TextOutline;
        bg.OutlineWidth = 4;
        bg.ShadowColor = new Color(0.11f, 0.21f, 0.34f, 0.3f);
        bg.ShadowOffset = new Vector2(0, -5);
        var button = go.AddComponent<Button>();
        if (icon != null)
        {
            var ic = go.CreateChild("Icon");
            ic.AddComponent<RectTransform>().Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(48, 48));
            var img = ic.AddComponent<Image>();
            img.Sprite = icon;
            img.PreserveAspect = true;
            // The icon takes no pointer hits, so a click on it reaches the button beneath.
            img.RaycastTarget = false;
        }
        var text = go.CreateChild("Label");
        var t = text.AddComponent<Text>();
        t.Value = label;
        t.FontSize = 36;
        t.Bold = true;
        t.OutlineWidth = 3f;
        // With an icon the first inset grows from 12 to 64 to leave room for it.
        t.RectTransform.Stretch(icon != null ? 64 : 12, 2, 14, 0);
        return button;
    }
}

/// <summary>Stands in for the leaderboard screen's manager: each finished run goes to the board in
/// metres while the player is signed in.</summary>
public sealed class StandInLeaderBoard : Behaviour, IHighscoreBoard
{
    public const string LeaderboardId = "distance";

    public void updateHighscoreLeaderBoard(int score)
    {
        var board = GameServices.Leaderboard;
        // A score that arrives while signed out is dropped here, not kept for a later sign-in.
        if (!board.IsSignedIn) return;
        // The empty callback ignores the outcome, so a failed report is neither retried nor shown.
        board.ReportScore(score, LeaderboardId, static _ => { });
    }
}
