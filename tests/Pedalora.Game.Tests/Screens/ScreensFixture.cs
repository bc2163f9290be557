using System.Globalization;
using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Scenes;
using Pedalora.Game.Shop;
using Pedalora.Game.Audio;
using Pedalora.Game.Templates;
using Pedalora.Game.Templates.Screens;

namespace Pedalora.Game.Tests.Screens;

/// <summary>The screens without the ride: a runtime with in-memory settings and a wall clock the test
/// sets, the game manager, the hub on the main camera with sound sources (so each sound is counted),
/// the menus, game-over screen and panels as the game builds them, and the selection scene registered.</summary>
public sealed class ScreensFixture : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public Runtime Runtime { get; }
    public MemoryLogSink Log { get; } = new();
    public StoredSettings Settings { get; } = StoredSettings.InMemory();
    public DateTime Now { get; set; } = new(2026, 12, 23, 11, 2, 3, 400);
    public LevelManager Hub { get; }
    public MenuTemplates.Built Screens { get; }
    public ButtonController Buttons => Screens.Buttons;
    public RecordingLinkOpener Links { get; } = new();
    public RecordingScreenCapture Capture { get; } = new();
    public RecordingShareSheet ShareSheet { get; } = new();

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pedalora-screens-" + Guid.NewGuid().ToString("N"));

    public ScreensFixture(Action<ScreensFixture>? before = null, ILeaderboard? leaderboard = null)
    {
        Runtime = new Runtime(1);
        Runtime.Log.AddSink(Log);
        Runtime.ClockOverride = () => Now;
        StoredSettings.Install(Runtime, Settings);
        // a data folder of its own: a run that ends on a screen keeps its replay there
        DataFolder.Install(Runtime, _folder);
        var services = GameServices.Of(Runtime);
        services.Links = Links;
        services.ScreenCapture = Capture;
        services.ShareSheet = ShareSheet;
        if (leaderboard != null) services.Leaderboard = leaderboard;
        before?.Invoke(this);

        GameManagerTemplate.Create().Clone();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        Hub = cam.AddComponent<LevelManager>();
        var audio = new GameObject("Audio").AddComponent<AudioManager>();
        audio.mButtonSource = Source(audio.GameObject, "button");
        audio.mScreenshotSource = Source(audio.GameObject, "screenshot");
        audio.mPurchaseItemSource = Source(audio.GameObject, "purchase");
        audio.mCoinAudioSource = Source(audio.GameObject, "coin");
        audio.mRefusalSource = Source(audio.GameObject, "refusal");
        Hub.mAudioManager = audio;

        Screens = MenuTemplates.Build();
        Buttons.mLevelManager = Hub;
        Hub.mButtonController = Buttons;
        Hub.mLeaderBoardManager = Screens.LeaderBoard;
        Hub.mGameOverCanvas = Screens.GameOver;
        Hub.mTutorialButton = Screens.TutorialButton;
        SelectionScene.Register(Runtime);
        Frame();
    }

    private static AudioSource Source(GameObject parent, string clip)
    {
        var s = parent.CreateChild(clip).AddComponent<AudioSource>();
        s.Clip = new AudioClip(clip, new float[441]);
        return s;
    }

    public GameManager Manager => GameManager.Of(Runtime)!;

    /// <summary>Gives the link settings addresses that are real pages (the game's own are stand-ins
    /// under a domain kept for examples, whose buttons hide), and lets the menu show their buttons.</summary>
    public void UseRealLinks()
    {
        Manager.androidAppUrl = "https://rate.pedalora.net/";
        Manager.FACEBOOK_URL = "https://social.pedalora.net/";
        Manager.moreGamesUrlAndroid = "https://games.pedalora.net/";
        Frame();
    }

    public GameManager.STATE State
    {
        get => Manager.mCurrentGameState;
        set => Manager.mCurrentGameState = value;
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.MakeCurrent();
            Runtime.Frame(FrameSeconds);
        }
    }

    /// <summary>Runs frames covering the given seconds (of real time; of game time too at scale 1).</summary>
    public void Seconds(float seconds) => Frame((int)MathF.Ceiling(seconds / FrameSeconds));

    /// <summary>Presses a button by its object's name, as a click would.</summary>
    public void Click(string name)
    {
        Runtime.MakeCurrent();
        var button = Runtime.Objects.FirstOrDefault(o => o.IsAlive && o.Name == name && o.ActiveInHierarchy)?.GetComponent<Button>()
                     ?? throw new InvalidOperationException("No active button " + name + ".");
        button.Click();
    }

    public long Sound(string clip) => AudioSystem.For(Runtime).PlayCounts.TryGetValue(clip, out var n) ? n : 0;
    public long AllSounds => AudioSystem.For(Runtime).PlayCounts.Values.Sum();

    public string LastBonusDate
    {
        get => Settings.GetString("last_bonus_date");
        set => Settings.SetString("last_bonus_date", value);
    }

    public static string DateText(DateTime t) => t.ToString(LevelManager.BonusDateFormat, CultureInfo.InvariantCulture);

    /// <summary>The run ends: the state the rider's contact sets, then the hub's game-over sequence, with the clock at <paramref name="timeScale"/>.</summary>
    public void GameOver(float timeScale = 1f)
    {
        State = GameManager.STATE.GAME_OVER;
        Runtime.MakeCurrent();
        // as the cycle's clock rule has it after a run (below 1 for a run at a slower game speed)
        Runtime.Time.TimeScale = timeScale;
        Hub.onGameOver();
        Frame();
    }

    public Animator GameOverAnimator => Buttons.mGameoverAnimator!;

    public CycleSelectController? Selection =>
        Runtime.Objects.Select(o => o.IsAlive ? o.GetComponent<CycleSelectController>() : null).FirstOrDefault(c => c != null);

    public void Dispose()
    {
        Runtime.Dispose();
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
