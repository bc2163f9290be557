using System.Globalization;
using System.Numerics;
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Art;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Scenes;
using static Pedalora.Game.Templates.Screens.ScreenKit;

namespace Pedalora.Game.Replays;

/// <summary>A replay watched beside the player's game: the game scene in a runtime of its own, with
/// settings in memory (the player's bests copied in, so the score layer and the best-distance flag
/// compare with them), no data folder and the outside services' recorders, so watching changes nothing
/// the player keeps: no coin, no best, no gift, no analytics, no replay, no leaderboard report. It
/// shares the player's art, fonts, preferences and sound device; the player's runtime is not touched
/// (the host stops running its frames and holds its sound while a watch runs). The watch's own screen
/// shows the presses of each step (a light for each half), the playback speed (1x, 2x, 4x: each frame
/// is given that much time, and the ride does not depend on how steps fall into frames) and a way
/// back; after the run's end, Watch again and Back.</summary>
public sealed class ReplayWatch : IDisposable
{
    /// <summary>The playback speeds, in turn.</summary>
    public static readonly IReadOnlyList<int> Speeds = new[] { 1, 2, 4 };
    /// <summary>Steps a frame may take (4x of a replay stepped at 1/144 s on a 60 Hz display needs about 10).</summary>
    public const int MaxStepsPerFrame = 48;
    /// <summary>The watch screen's canvas sits over the game's own screens.</summary>
    public const int CanvasSortOrder = 70;

    public const string SpeedButton = "Watch Speed Button", BackButton = "Watch Back Button",
        AgainButton = "Watch Again Button", EndBackButton = "Watch End Back Button";

    private readonly Runtime _player;
    private readonly bool _playerAudioWasHeld;
    private int _speedIndex;
    private bool _disposed;

    public ReplayWatch(Runtime player, Replay replay, string title)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(replay);
        _player = player;
        Replay = replay;
        Title = title;
        var previous = Runtime.CurrentOrNull;
        Runtime = new Runtime(seed: 0);
        try
        {
            var rt = Runtime;
            // what the player keeps is read, never written: the bests for the score layer and the flag
            var mine = StoredSettings.Of(player);
            var store = StoredSettings.InMemory();
            foreach (var key in new[] { StoredKeys.InUse.Highscore, StoredKeys.InUse.HighscoreAssisted })
                if (mine.HasKey(key)) store.SetFloat(key, mine.GetFloat(key, 0f));
            store.SetInt(StoredKeys.InUse.ShowTutorial, 1); // no hint card over somebody's ride
            StoredSettings.Install(rt, store);
            Preferences.Install(rt, Preferences.Of(player));
            rt.GetSystem(_ => ArtLibrary.Of(player));
            rt.GetSystem(_ => DeviceInfo.Of(player)); // the overlay tells of the same machine
            TextMetrics.Of(rt).Measurer = TextMetrics.Of(player).Measurer;
            rt.Input.ScreenWidth = player.Input.ScreenWidth;
            rt.Input.ScreenHeight = player.Input.ScreenHeight;
            rt.Input.TouchBindings = player.Input.TouchBindings;
            rt.Time.MaxFixedStepsPerFrame = MaxStepsPerFrame;
            UiSystem.Of(rt).InterfaceScale = UiSystem.Of(player).InterfaceScale;

            var mineAudio = AudioSystem.For(player);
            var audio = AudioSystem.For(rt);
            audio.Backend = mineAudio.Backend;
            audio.MasterVolume = mineAudio.MasterVolume;
            audio.EffectsVolume = mineAudio.EffectsVolume;
            audio.MasterMute = mineAudio.MasterMute;

            GameScene.Register(rt);
            rt.Scenes.LoadNow(GameScene.Index);
            rt.Frame(0f); // the scene's starts
            // the game's own menus and game-over screen have nothing to offer here
            foreach (var o in rt.Objects.Where(o => o.GetComponent<ButtonController>() != null).ToList()) o.SetActive(false);
            Player = ReplayPlayer.Begin(rt, replay);
            Screen = WatchScreen.Build(this);
            rt.Frame(0f); // the new cycle's first frame, and the watch's screen laid out with its focus
            // the player's game is held from here on: its sounds wait where they are
            _playerAudioWasHeld = mineAudio.Paused;
            mineAudio.Paused = true;
        }
        catch
        {
            // a watch that could not be made leaves no sound on the player's device
            AudioSystem.For(Runtime).Backend = new NullAudioBackend();
            Runtime.Dispose();
            throw;
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    public Replay Replay { get; }
    public string Title { get; }
    /// <summary>The watch's own runtime (the host runs and draws it instead of the player's).</summary>
    public Runtime Runtime { get; }
    public ReplayPlayer Player { get; private set; }
    public WatchScreen Screen { get; }
    /// <summary>The playback speed now: 1, 2 or 4.</summary>
    public int Speed => Speeds[_speedIndex];
    /// <summary>The player asked to go back.</summary>
    public bool LeaveRequested { get; private set; }
    /// <summary>The next speed: 1x, 2x, 4x, then 1x again (the speed button, S or Tab, a gamepad's Y).</summary>
    public void NextSpeed() => _speedIndex = (_speedIndex + 1) % Speeds.Count;

    public void SetSpeed(int speed)
    {
        for (int i = 0; i < Speeds.Count; i++)
            if (Speeds[i] == speed) _speedIndex = i;
    }

    public void Leave() => LeaveRequested = true;

    /// <summary>Rides the replay again from its start, in the same runtime.</summary>
    public void Again()
    {
        var previous = Runtime.CurrentOrNull;
        try { Player = ReplayPlayer.Begin(Runtime, Replay); }
        finally { previous?.MakeCurrent(); }
    }

    /// <summary>Steps 1-4 of the watch's frame: <paramref name="realSeconds"/> times the speed.</summary>
    public void RunFrame(float realSeconds) => Runtime.RunFrame(realSeconds * Speed);

    public void EndFrame() => Runtime.EndFrame();

    /// <summary>Frees the watch's sound voices and gives the player's sound back as it was.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var previous = Runtime.CurrentOrNull;
        AudioSystem.For(Runtime).Backend = new NullAudioBackend();
        AudioSystem.For(_player).Paused = _playerAudioWasHeld;
        Runtime.Dispose();
        if (previous != null && previous != Runtime) previous.MakeCurrent();
        else _player.MakeCurrent();
    }
}

/// <summary>The watch's screen: a card at the top with what is watched and how far it has come, a
/// light for each half that shows the presses of the step shown, the playback speed and Back at the
/// bottom, and once the run has ended, a card with its result, Watch again and Back. Keys: S (or Tab)
/// changes the speed, 1, 2 and 4 choose one, Esc goes back; the focus moves between the buttons as on
/// every screen.</summary>
public sealed class WatchScreen : Behaviour
{
    public ReplayWatch Watch = null!;
    public Image LeftLight = null!, RightLight = null!;
    public Text LeftWord = null!, RightWord = null!;
    public Text Progress = null!, SpeedLabel = null!, EndResult = null!, Title = null!;
    public GameObject Playing = null!, Ended = null!;
    public RectTransform Card = null!;
    /// <summary>Canvas units of width under which (a large interface size) the card keeps the time
    /// alone under the coins, and the lights stand above the speed and Back.</summary>
    public const float WideRoom = 840f;
    public const float CardTopY = -16f, LightY = 74f, LightRaisedY = 178f, CardWidth = 360f, CardHeight = 86f;
    public static readonly Vector2 CompactCardPlace = new(-26, -88), CompactCardSize = new(160, 46);
    private bool? _wideShown;

    private static readonly Color LightOff = new(0.11f, 0.21f, 0.34f, 0.55f);
    private string _shownProgress = "";
    private int _shownSpeed = -1;
    private bool? _shownEnded;

    /// <summary>What the card at the top says of how far the run has come: "0:42 / 3:09".</summary>
    public static string ProgressText(int step, Replay replay)
    {
        float stepSeconds = replay.Setup.StepSeconds;
        return Clock(Math.Min(step, replay.Result.Steps) * stepSeconds) + " / " + Clock(replay.Result.Steps * stepSeconds);
    }

    private static string Clock(float seconds)
    {
        int s = (int)seconds;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    public static string SpeedText(int speed) => speed.ToString(CultureInfo.InvariantCulture) + "×";

    /// <summary>"3.67 Km, 24 coins": the result as the score layer writes a distance.</summary>
    public static string ResultText(RunResult result) =>
        (result.DistanceMeters / 10 / 100.0).ToString("0.00", CultureInfo.InvariantCulture) + " Km, "
        + result.Coins.ToString(CultureInfo.InvariantCulture) + (result.Coins == 1 ? " coin" : " coins");

    public static WatchScreen Build(ReplayWatch watch)
    {
        var canvasObject = new GameObject("Watch Canvas");
        canvasObject.AddComponent(new Canvas { SortOrder = ReplayWatch.CanvasSortOrder, ScaleMode = CanvasScaleMode.ExpandToFitReference, MinimumRoom = SmallestRoom });
        canvasObject.AddComponent<RectTransform>();
        var screen = canvasObject.AddComponent<WatchScreen>();
        screen.Watch = watch;

        // the card at the top: what is watched, how far it has come, the keys
        var card = Rect(canvasObject, "Watch Card", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, CardTopY), new Vector2(CardWidth, CardHeight));
        screen.Card = card.GetComponent<RectTransform>()!;
        var cardImage = Panel(card, Color.White, 22f);
        cardImage.RaycastTarget = false;
        cardImage.OutlineColor = Palette.TextOutline;
        cardImage.OutlineWidth = 3f;
        var title = screen.Title = Label(Rect(card, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(336, 36)), watch.Title, 26, BodyText, bold: true);
        title.ShrinkToFit = true;
        title.WordWrap = false;
        screen.Progress = Label(Rect(card, "Progress", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(336, 32)), "", 21, Muted);
        screen.Progress.WordWrap = false;
        screen.Progress.ShrinkToFit = true;

        // a light for each half of the screen, lit while the step shown presses it
        (screen.LeftLight, screen.LeftWord) = Light(canvasObject, "Left Press", "Left", new Vector2(0, 0), new Vector2(96, LightY));
        (screen.RightLight, screen.RightWord) = Light(canvasObject, "Right Press", "Right", new Vector2(1, 0), new Vector2(-96, LightY));

        // while it plays: the speed and the way back
        var playing = Rect(canvasObject, "Playing", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(420, 90));
        var speed = Pill(playing, ReplayWatch.SpeedButton, "1×", "icon-speed", Palette.Amber, new Vector2(0.5f, 0.5f), new Vector2(-105, 0), new Vector2(190, 80), 36f);
        speed.OnClick = watch.NextSpeed;
        speed.IsDefault = true;
        screen.SpeedLabel = speed.GameObject.GetComponentInChildren<Text>()!;
        var back = Pill(playing, ReplayWatch.BackButton, "Back", "icon-close", Red, new Vector2(0.5f, 0.5f), new Vector2(105, 0), new Vector2(190, 80), 36f);
        back.OnClick = watch.Leave;
        back.IsCancel = true;
        screen.Playing = playing;

        // once the run has ended: its result, watch again or go back
        var ended = Rect(canvasObject, "Ended", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(620, 176));
        var endCard = Panel(ended, Color.White);
        endCard.OutlineColor = Palette.TextOutline;
        endCard.OutlineWidth = 3f;
        var heading = Label(Rect(ended, "Heading", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(580, 34)), "End of the run", 26, BodyText, bold: true);
        heading.WordWrap = false;
        screen.EndResult = Label(Rect(ended, "Result", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(580, 28)), "", 21, Muted);
        screen.EndResult.WordWrap = false;
        var again = Pill(ended, ReplayWatch.AgainButton, "Watch again", "icon-restart", Palette.Amber, new Vector2(0.5f, 0), new Vector2(-120, 16), new Vector2(280, 72), 30f);
        again.OnClick = watch.Again;
        again.IsDefault = true;
        var endBack = Pill(ended, ReplayWatch.EndBackButton, "Back", "icon-close", Red, new Vector2(0.5f, 0), new Vector2(155, 16), new Vector2(190, 72), 30f);
        endBack.OnClick = watch.Leave;
        endBack.IsCancel = true;
        screen.Ended = ended;
        ended.SetActive(false);
        return screen;
    }

    private static (Image, Text) Light(GameObject canvas, string name, string word, Vector2 anchor, Vector2 position)
    {
        var go = Rect(canvas, name, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(132, 58));
        var img = Panel(go, LightOff, 29f);
        img.RaycastTarget = false;
        img.OutlineColor = Palette.TextOutline;
        img.OutlineWidth = 3f;
        var t = Label(Rect(go, "Word", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 50)), word, 24, Color.White, bold: true, outline: 2f);
        t.WordWrap = false;
        return (img, t);
    }

    public override void Update()
    {
        // the game scene switches the focus off while its run rides; here the screen is always used
        UiSystem.Of(GameObject.Runtime).NavigationEnabled = true;
        if (Input.GetKeyDown(Key.S) || Input.GetKeyDown(Key.Tab)) Watch.NextSpeed();
        if (Input.GetKeyDown(Key.D1) || Input.GetKeyDown(Key.Keypad1)) Watch.SetSpeed(1);
        if (Input.GetKeyDown(Key.D2) || Input.GetKeyDown(Key.Keypad2)) Watch.SetSpeed(2);
        if (Input.GetKeyDown(Key.D4) || Input.GetKeyDown(Key.Keypad4)) Watch.SetSpeed(4);
        FitRoom();

        var player = Watch.Player;
        var (left, right) = player.Ended ? (false, false) : player.CurrentPresses;
        Lit(LeftLight, LeftWord, left);
        Lit(RightLight, RightWord, right);

        string progress = ProgressText(player.Step, Watch.Replay);
        if (progress != _shownProgress) Progress.Value = _shownProgress = progress;
        if (Watch.Speed != _shownSpeed) SpeedLabel.Value = SpeedText(_shownSpeed = Watch.Speed);
        bool ended = player.Ended;
        if (ended != _shownEnded)
        {
            _shownEnded = ended;
            if (ended && player.Outcome is { } outcome)
            {
                EndResult.Value = outcome == Watch.Replay.Result || Watch.Replay.SameBuild
                    ? ResultText(outcome)
                    : ResultText(outcome) + " (another build rode it to " + ResultText(Watch.Replay.Result) + ")";
            }
            Playing.SetActive(!ended);
            Ended.SetActive(ended);
            LeftLight.GameObject.SetActive(!ended);
            RightLight.GameObject.SetActive(!ended);
        }
    }

    /// <summary>On a narrow canvas (a large interface size) the card and the lights make way for the
    /// score layer, the buttons and the rider: the card keeps the time alone, under the coins (where the
    /// camera leaves sky), and the lights stand above the speed and Back.</summary>
    private void FitRoom()
    {
        if (GetComponent<Canvas>() is not { } canvas) return;
        bool wide = canvas.Size.X >= WideRoom;
        if (_wideShown != wide)
        {
            _wideShown = wide;
            var corner = wide ? new Vector2(0.5f, 1) : Vector2.One;
            Card.AnchorMin = Card.AnchorMax = Card.Pivot = corner;
            Card.AnchoredPosition = wide ? new Vector2(0, CardTopY) : CompactCardPlace;
            Card.SizeDelta = wide ? new Vector2(CardWidth, CardHeight) : CompactCardSize;
            for (int i = 0; i < Card.Transform.ChildCount; i++)
                if (Card.Transform.GetChild(i).GameObject.GetComponent<RectTransform>() is { } line) line.SizeDelta = line.SizeDelta with { X = Card.SizeDelta.X - 24f };
            Title.GameObject.SetActive(wide);
        }
        SetY(LeftLight.RectTransform, wide ? LightY : LightRaisedY);
        SetY(RightLight.RectTransform, wide ? LightY : LightRaisedY);
        // the sounds' cues stand under the card; on a narrow canvas the card, the lights and the
        // buttons leave them no room
        if (!_looked)
        {
            _looked = true;
            _cues = GameObject.Runtime.Objects.Select(o => o.IsAlive ? o.GetComponent<Assist.SoundCues>() : null).FirstOrDefault(c => c != null);
        }
        if (_cues != null)
        {
            _cues.ExtraTop = -CardTopY + Card.SizeDelta.Y + 8f - Assist.SoundCues.TopWide;
            _cues.Suppressed = !wide;
        }
    }

    private Assist.SoundCues? _cues;
    private bool _looked;

    private static void SetY(RectTransform? r, float y)
    {
        if (r != null && r.AnchoredPosition.Y != y) r.AnchoredPosition = r.AnchoredPosition with { Y = y };
    }

    private static void Lit(Image light, Text word, bool on)
    {
        var colour = on ? Palette.Amber : LightOff;
        if (light.Color != colour) light.Color = colour;
        var ink = on ? Palette.TextOutline : Color.White;
        if (word.Color != ink)
        {
            word.Color = ink;
            word.OutlineWidth = on ? 0f : 2f;
        }
    }
}
