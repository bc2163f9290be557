using System.Collections;
using System.Numerics;
using Pedalora.Desktop.PauseAndSettings;
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Hosting;

namespace Pedalora.Tests.Desktop;

/// <summary>The window host's comforts without a window: a game runtime, the comforts with a
/// stand-in window and a preferences file in a temporary folder, a wall clock the test moves, and
/// the host's frame order (comforts first; then the game's touches and frame, or the host screens
/// with the mouse). Keys and gamepad buttons are held through a stand-in device.</summary>
internal sealed class ComfortsHarness : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;
    public const int Width = 1280, Height = 720;

    public string Folder { get; }
    public Runtime Game { get; }
    public MemoryLogSink Log { get; } = new();
    public FakeWindow Window { get; } = new();
    public FakeDevice Device { get; } = new();
    public StoredSettings Stored { get; }
    public PreferencesFile File { get; private set; } = null!;
    public DesktopComforts Comforts { get; private set; } = null!;
    public NullAudioBackend Audio { get; } = new();
    public GameTouchFeed Touches { get; } = new();
    public Probe Probe { get; }
    /// <summary>Wall-clock seconds the test moves on.</summary>
    public double Now { get; set; } = 100.0;
    public int GameFrames { get; private set; }
    public float LastGameStep { get; private set; }
    private readonly DeviceControls _controls;
    private MouseSample _mouse = new(false, false, Vector2.Zero);

    /// <summary>The comforts around the whole game scene, with the desktop's panels for sharing and
    /// signing in (links and captures recorded, nothing opens).</summary>
    public static ComfortsHarness WithGameScene()
    {
        var h = new ComfortsHarness();
        var rt = h.Game;
        var services = GameServices.Of(rt);
        services.Leaderboard = new LocalLeaderboard(h.Folder, new Pedalora.Game.Services.PanelNamePrompt(rt));
        services.ShareSheet = new Pedalora.Game.Services.PanelShareSheet(rt);
        Pedalora.Game.Scenes.GameScene.Register(rt);
        rt.MakeCurrent();
        rt.Scenes.LoadNow(Pedalora.Game.Scenes.GameScene.Index);
        return h;
    }

    public ComfortsHarness(string? folder = null)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "pedalora-comforts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Game = new Runtime(1);
        Game.Log.AddSink(Log);
        Game.Input.ScreenWidth = Width;
        Game.Input.ScreenHeight = Height;
        Stored = new StoredSettings(Folder);
        StoredSettings.Install(Game, Stored);
        AudioSystem.For(Game).Backend = Audio;
        _controls = new DeviceControls(Device);
        Probe = new GameObject("Probe").AddComponent<Probe>();
        Open();
    }

    /// <summary>(Re)opens the preferences file and the comforts, as a new launch does.</summary>
    public void Open()
    {
        Comforts?.Dispose();
        File = PreferencesFile.Open(Folder, out var prefs);
        Comforts = new DesktopComforts(Game, prefs, File, Window, FrameSeconds);
        Comforts.Paused = Touches.ReleaseAll;
        GameServices.Of(Game).SettingsScreen = Comforts;
        Game.MakeCurrent();
    }

    public Preferences Prefs => Comforts.Preferences;
    public HostScreens Screens => Comforts.Screens;
    /// <summary>Stand-in hands asked before each of the game's frames, as the window asks the session's.</summary>
    public List<ITouchProducer> Producers { get; } = new();

    /// <summary>The window's replay viewer, once <see cref="WithWatching"/> made it.</summary>
    public ReplayWatching? Watching { get; private set; }

    /// <summary>Gives the game the window's replay viewer (the game-over screen's Watch, the menu's Best run).</summary>
    public ComfortsHarness WithWatching()
    {
        Watching = new ReplayWatching(Game, Comforts);
        return this;
    }

    /// <summary>What shows: the replay being watched, or the game.</summary>
    public Runtime Shown => Watching?.Active ?? Game;

    /// <summary>One host frame at the current wall time, then the clock moves one frame on.</summary>
    public bool Step(params Key[] keys) => Step(keys, gamepadStart: false);

    /// <summary>One host frame in the window host's order: the keys that went down since the last
    /// poll and the gamepad buttons pressed (<see cref="FakeDevice.PadPressed"/>) go through the
    /// host's mapping to the comforts, then to the game's touches, keys and navigation.</summary>
    public bool Step(Key[] keys, bool gamepadStart)
    {
        Device.Pressed.Clear();
        Device.Pressed.UnionWith(keys);
        gamepadStart |= _controls.AnyGamepadPressed(GamepadButton.MiddleRight);
        var pad = UiNavigation.FromGamepad(_controls);
        bool ran = Comforts.BeginFrame(Now, Window.State, keys, gamepadStart, pad, out float step);
        if (ran)
        {
            var shown = Shown;
            bool watching = Watching?.Current != null;
            if (watching) Watching!.Touches.Feed(shown, _mouse, _controls, Array.Empty<ITouchProducer>(), Width, Height);
            else Touches.Feed(shown, _mouse, _controls, Producers, Width, Height);
            Comforts.FeedGame(shown.Input, keys);
            if (_controls.AnyGamepadPressed(GamepadButton.RightFaceUp)) Watching?.Current?.NextSpeed();
            LastGameStep = step;
            if (Watching != null) Watching.RunFrame(step);
            else Game.RunFrame(step);
            Comforts.AfterGameFrame();
            if (Watching != null) Watching.EndFrame();
            else Game.EndFrame();
            if (!watching) GameFrames++;
        }
        else
        {
            Comforts.ScreensFrame((float)FrameSeconds, _mouse, _mouse.Position, Width, Height);
        }
        if (Watching?.SwitchBetweenFrames() == true) Touches.ReleaseAll();
        Game.MakeCurrent();
        Now += FrameSeconds;
        // a press lasts one poll
        _mouse = _mouse with { LeftPressed = false };
        Device.Pressed.Clear();
        Device.PadPressed.Clear();
        return ran;
    }

    /// <summary>One frame in which a gamepad button went down and up again (pad 0).</summary>
    public bool Pad(GamepadButton button)
    {
        Device.PadPressed.Add((0, button));
        return Step();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Presses and lets go of the left mouse button on a button of the showing screen.</summary>
    public void Click(string button)
    {
        Step(); // lays the screen out at the window's size
        Assert.True(Screens.TryFindButton(button, out var at), $"no button '{button}' on {Screens.Showing}");
        PressMouse(at);
        ReleaseMouse(at);
    }

    public void PressMouse(Vector2 at)
    {
        _mouse = new MouseSample(true, true, at);
        Step();
    }

    public void MoveMouse(Vector2 to)
    {
        _mouse = _mouse with { Position = to };
        Step();
    }

    /// <summary>A click pressed and let go between two polls: the poll shows it went down, not that it is down.</summary>
    public void TapMouse(Vector2 at)
    {
        _mouse = new MouseSample(false, true, at);
        Step();
    }

    public void ReleaseMouse(Vector2 at)
    {
        _mouse = new MouseSample(false, false, at);
        Step();
    }

    public void Dispose()
    {
        Watching?.Dispose();
        Comforts.Dispose();
        Game.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A window that does what it is told and reports it.</summary>
internal sealed class FakeWindow : IWindowControl
{
    public WindowSample State = new(200, 150, 1280, 720, false, false, false, true, new MonitorInfo("DP-1", 0, 0, 1920, 1080));
    public bool VSync { get; private set; } = true;
    public int FullscreenSwitches { get; private set; }
    public WindowSample Sample() => State;

    public void SetFullscreen(bool on)
    {
        FullscreenSwitches++;
        State = State with { Fullscreen = on };
    }

    public void SetVSync(bool on) => VSync = on;
}

/// <summary>Keys and gamepads as a test holds them.</summary>
internal sealed class FakeDevice : IDeviceState
{
    public readonly HashSet<Key> Down = new();
    public readonly HashSet<(int, GamepadButton)> PadDown = new();
    /// <summary>Went down since the last poll (the harness fills them for one step).</summary>
    public readonly HashSet<Key> Pressed = new();
    public readonly HashSet<(int, GamepadButton)> PadPressed = new();
    public bool IsKeyDown(Key key) => Down.Contains(key);
    public bool IsKeyPressed(Key key) => Pressed.Contains(key);
    public bool IsGamepadAvailable(int gamepad) => gamepad == 0;
    public bool IsGamepadButtonDown(int gamepad, GamepadButton button) => PadDown.Contains((gamepad, button));
    public bool IsGamepadButtonPressed(int gamepad, GamepadButton button) => PadPressed.Contains((gamepad, button));
}

/// <summary>A behaviour of the game that counts its frames and waits one second of real time.</summary>
internal sealed class Probe : Behaviour
{
    public int Updates;
    public bool WaitOver;
    public double WaitOverAt = double.NaN;
    public bool OpenSettingsNextFrame;
    public readonly List<Touch> Touches = new();

    public override void Start() => StartCoroutine(Wait());

    private IEnumerator Wait()
    {
        yield return new WaitForSecondsRealtime(1f);
        WaitOver = true;
        WaitOverAt = Time.RealTime;
    }

    public override void Update()
    {
        Updates++;
        Touches.Clear();
        for (int i = 0; i < Input.TouchCount; i++) Touches.Add(Input.GetTouch(i));
        if (OpenSettingsNextFrame)
        {
            OpenSettingsNextFrame = false;
            GameServices.SettingsScreen.Open(); // as the main menu's settings button does
        }
    }
}
