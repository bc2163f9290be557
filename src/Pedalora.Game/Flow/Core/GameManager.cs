using System.Globalization;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Flow.Core;

/// <summary>The state every subsystem of one game reads: where the game is (menu, ride, game over,
/// pause), the stored-settings key names, the link settings, the run's game level and difficulty,
/// and the main camera's cached view size. One per runtime (<see cref="Of"/>); it names nothing
/// of the game outside the flow's core, so any subsystem may read it without reaching the hub.</summary>
public sealed class GameManager : Behaviour
{
    public enum STATE { MAIN_MENU = 0, RUNNING = 1, GAME_OVER = 2, PAUSED = 3 }

    /// <summary>Holds the registered instance of one runtime, so many games in one process
    /// (tests, tools) each see their own.</summary>
    private sealed class InstanceSlot
    {
        public GameManager? Value;
    }

    /// <summary>The game manager of <paramref name="runtime"/>, or null when it has none registered
    /// (or the registered one was destroyed). Each runtime has its own: nothing of it is shared by
    /// the games of one process.</summary>
    public static GameManager? Of(Runtime? runtime)
    {
        var i = runtime?.TryGetSystem<InstanceSlot>()?.Value;
        if (i == null || i.GameObject.IsDestroyed) return null;
        return i;
    }

    private float mScreenWitdh = -1;
    private float mScreenHeight = -1;
    private Camera? mMainCamera;

    public STATE mCurrentGameState = STATE.MAIN_MENU;

    public string HIGHSCORE_KEY = StoredKeys.Highscore;
    public string HIGHSCORE_ASSISTED_KEY = StoredKeys.HighscoreAssisted;
    public string SHOW_TUTORIAL = StoredKeys.ShowTutorial;
    public string LAST_BONUS_DATE = StoredKeys.LastBonusDate;
    public string COIN_COUNT = StoredKeys.CoinCount;
    public string DRESS_INDEX = StoredKeys.DressIndex;
    public string CYCLE_INDEX = StoredKeys.CycleIndex;
    public string CYCLE_PURCHASE_INFO_JSON = StoredKeys.CyclePurchaseInfoJson;
    public string OUTFIT_PURCHASE_INFO_JSON = StoredKeys.OutfitPurchaseInfoJson;

    public string FACEBOOK_URL = GameLinks.SocialPage;
    public string moreGamesUrl = GameLinks.DeveloperPageIos;
    public string moreGamesUrlAndroid = GameLinks.DeveloperPageAndroid;
    public string iosAppUrl = "";
    public string androidAppUrl = "";

    private int currentLevel = 1;
    public int maxDifficultyOnLevel = 5;

    /// <summary>Single-instance rule, once when the object is created: the first one registers,
    /// any later one destroys itself; both are kept across scene loads.</summary>
    public override void Awake()
    {
        var current = Of(GameObject.Runtime);
        if (current == null) GameObject.Runtime.GetSystem(static _ => new InstanceSlot()).Value = this;
        else if (current != this) Destroy(GameObject);
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>The main camera's view width in world units, computed on the first call only.</summary>
    public float getScreenWidth()
    {
        if (mScreenWitdh != -1) return mScreenWitdh;
        var cam = TakeMainCamera();
        mScreenWitdh = 2f * cam.ViewHalfWidth;
        Debug.Log("get screen width = " + mScreenWitdh.ToString(CultureInfo.InvariantCulture));
        return mScreenWitdh;
    }

    /// <summary>The main camera's view height in world units, computed on the first call only.</summary>
    public float getScreenHeight()
    {
        if (mScreenHeight != -1) return mScreenHeight;
        var cam = TakeMainCamera();
        mScreenHeight = 2f * cam.ViewHalfHeight;
        Debug.Log("get screen height = " + mScreenHeight.ToString(CultureInfo.InvariantCulture));
        return mScreenHeight;
    }

    private Camera TakeMainCamera()
    {
        mMainCamera = FindWithTag("MainCamera")?.GetComponent<Camera>()
                      ?? throw new InvalidOperationException("The scene has no camera tagged MainCamera.");
        return mMainCamera;
    }

    public void setCurrentGameLevel(int level) => currentLevel = level;
    public int getCurrentGameLevel() => currentLevel;
    public int getMaximumDifficultyOnLevel() => maxDifficultyOnLevel;

    /// <summary>Level divided by the level of full difficulty (in floating point), clamped to 0..1.</summary>
    public float getGameCurrentDifficulty() => Mathf.Clamp01((float)currentLevel / (float)maxDifficultyOnLevel);
}

/// <summary>Default values of the outside link settings, pages of the game's own site; the game
/// manager's template sets them (and the app's own page, which the rate button opens and the share
/// message carries).</summary>
public static class GameLinks
{
    public const string SocialPage = "https://pedalora.example/community";
    public const string DeveloperPageIos = "https://pedalora.example/games";
    public const string DeveloperPageAndroid = "https://pedalora.example/games";
    public const string AppPage = "https://pedalora.example/";
}
