using System.Numerics;
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;

namespace Pedalora.Desktop.PauseAndSettings;

/// <summary>Why the game is held.</summary>
public enum PauseReason { Player, FocusLost, Minimised, Settings }

/// <summary>The desktop player's comforts around the game, kept free of the window library so they
/// run headless in tests: pausing (Esc, P, a gamepad's Start, the window losing focus or being
/// minimised) with no game frame, no sound and no clock running meanwhile; the pause overlay and the
/// settings screen; the player's preferences applied at once (volumes, mute, full screen, vsync, keys)
/// and kept in their own file; and everything written when the game closes. The game's menu opens the
/// settings screen through <see cref="ISettingsScreen"/>.</summary>
public sealed class DesktopComforts : ISettingsScreen, IDisposable
{
    private readonly Runtime _game;
    private readonly PreferencesFile? _file;
    private readonly IWindowControl? _window;
    private readonly Key[] _appliedLeft = new Key[Preferences.MaxKeysPerSide];
    private readonly Key[] _appliedRight = new Key[Preferences.MaxKeysPerSide];
    private int _appliedVersion = -1;
    private bool? _appliedVSync;
    private bool _unsaved;
    private bool _settingsRequested;
    private bool _wasFocused;
    private bool _seenFocus;
    private WindowSample? _lastWindowed;
    private bool _lastMaximized;
    private double _now;
    private double _focusGraceUntil = double.NegativeInfinity;

    /// <summary>Seconds after a switch of full screen in which a focus loss does not pause (some
    /// window systems take focus away for a moment while the window changes).</summary>
    public const double FocusGraceSeconds = 0.75;

    public DesktopComforts(Runtime game, Preferences preferences, PreferencesFile? file, IWindowControl? window, double nominalFrameSeconds)
    {
        _game = game;
        Preferences = preferences;
        _file = file;
        _window = window;
        Clock = new FrameClock(nominalFrameSeconds);
        Preferences.Install(game, preferences);
        Screens = new HostScreens(preferences, game.Log)
        {
            ResumeRequested = Resume,
            QuitRequested = RequestQuit,
            SettingsClosedToGame = Resume,
        };
        ApplyPreferences();
    }

    public Preferences Preferences { get; }
    public HostScreens Screens { get; }
    /// <summary>The runtime of a replay being watched instead of the game (<see cref="ReplayWatching"/>):
    /// its screen gets the keys' way back, and a pause holds its sound rather than the game's (which
    /// the watch holds already).</summary>
    public Runtime? Watching { get; set; }
    /// <summary>What shows: the replay being watched, or the game.</summary>
    private Runtime Shown => Watching ?? _game;
    public FrameClock Clock { get; }
    public bool IsPaused => Screens.Showing != HostScreen.None;
    public PauseReason? PausedBy { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Whether losing focus or being minimised pauses (off while a stand-in player such as
    /// the autopilot drives the game, so a demo rides on behind other windows).</summary>
    public bool PauseWhenInactive { get; set; } = true;
    /// <summary>Called when a pause begins (the host lets go of the game's held touches).</summary>
    public Action Paused { get; set; } = () => { };

    // ---- ISettingsScreen: the game's menu ----

    public bool IsAvailable => true;

    /// <summary>Opens the settings screen after the game's current frame; the game is held until the
    /// player closes it, then goes on where it was.</summary>
    public void Open() => _settingsRequested = true;

    /// <summary>The same as <see cref="Open"/>, for the host's own callers.</summary>
    public void OpenSettings() => Open();

    // ---- the frame ----

    /// <summary>Before a frame: follows the window (focus, minimised, its place), handles the pause
    /// and full-screen keys and the keys a waiting key box takes, applies changed preferences and
    /// writes them. True when the game's frame runs, with its step; false while the game is held.</summary>
    public bool BeginFrame(double now, in WindowSample window, ReadOnlySpan<Key> keysPressed, bool gamepadStart, out float gameStep) =>
        BeginFrame(now, window, keysPressed, gamepadStart, UiCommand.None, out gameStep);

    /// <summary>As above, with the navigation commands of the gamepads' buttons this frame
    /// (<see cref="UiNavigation.FromGamepad"/>). Keys and gamepad buttons move and press on the
    /// showing host screen, or on the game's screens (<see cref="FeedGame"/>) while it runs. Escape
    /// goes back on a game screen that has a way back (a panel, the shop) instead of pausing.</summary>
    public bool BeginFrame(double now, in WindowSample window, ReadOnlySpan<Key> keysPressed, bool gamepadStart, UiCommand padCommands, out float gameStep)
    {
        _gameCommands = UiCommand.None;
        _screenCommands = UiCommand.None;
        _now = now;
        // a focus loss pauses only once the window has had focus (some displays never give it)
        if (window.Focused) _seenFocus = true;
        if (!IsPaused && PauseWhenInactive)
        {
            if (window.Minimized) Pause(PauseReason.Minimised);
            else if (_seenFocus && _wasFocused && !window.Focused && now >= _focusGraceUntil) Pause(PauseReason.FocusLost);
        }
        _wasFocused = window.Focused;
        TrackWindow(window);

        foreach (var key in keysPressed)
        {
            if (Screens.Listening != null && Screens.HandleKey(key)) continue;
            switch (key)
            {
                case Key.F11:
                    // from what the window is, should it have left full screen by other means
                    Preferences.Fullscreen = !(_window != null ? window.Fullscreen : Preferences.Fullscreen);
                    break;
                case Key.Escape:
                    if (IsPaused) Screens.Back();
                    else if (!Shown.Input.TextInputWanted && GameHasWayBack()) _gameCommands |= UiCommand.Cancel;
                    else Pause(PauseReason.Player);
                    break;
                case Key.P:
                    if (!IsPaused) Pause(PauseReason.Player);
                    else if (Screens.Showing == HostScreen.Pause) Resume();
                    break;
                default:
                    if (IsPaused) _screenCommands |= UiNavigation.ForKey(key);
                    else if (!Shown.Input.TextInputWanted) _gameCommands |= UiNavigation.ForKey(key);
                    break;
            }
        }
        if (gamepadStart)
        {
            if (!IsPaused) Pause(PauseReason.Player);
            else if (Screens.Showing == HostScreen.Pause) Resume();
            else Screens.Back();
        }
        else if (IsPaused)
        {
            if ((padCommands & UiCommand.Cancel) != 0) Screens.Back();
            _screenCommands |= padCommands & ~UiCommand.Cancel;
        }
        else _gameCommands |= padCommands;

        ApplyPreferences();
        SaveIfChanged();

        if (IsPaused || QuitRequested)
        {
            Clock.Reset();
            gameStep = 0f;
            return false;
        }
        gameStep = Clock.Step(now);
        return true;
    }

    /// <summary>Alt+Enter switches full screen as F11 does: with an Alt key held, each Enter of the
    /// frame's keys becomes F11 (so neither the game nor a screen takes it as Enter).</summary>
    public static void AltEnterIsFullScreen(List<Key> keysPressed, bool altHeld)
    {
        if (!altHeld) return;
        for (int i = 0; i < keysPressed.Count; i++)
            if (keysPressed[i] is Key.Enter or Key.KeypadEnter) keysPressed[i] = Key.F11;
    }

    /// <summary>Whether a key is one the comforts keep (the game is not told of it).</summary>
    public static bool IsHostKey(Key key) => key is Key.Escape or Key.P or Key.F11;

    private UiCommand _gameCommands, _screenCommands;

    /// <summary>The navigation commands the game's screens get this frame (keys and gamepad buttons
    /// while no host screen shows).</summary>
    public UiCommand GameCommands => _gameCommands;

    /// <summary>Whether the game shows a screen that Escape leaves (a panel's Close, the shop's Done).</summary>
    private bool GameHasWayBack()
    {
        var previous = Runtime.CurrentOrNull;
        var shown = Shown;
        shown.MakeCurrent();
        try { return UiSystem.Of(shown).CanCancel; }
        finally { previous?.MakeCurrent(); }
    }

    /// <summary>Hands the game this frame's keys (those the comforts keep left out, unless a text
    /// field has the keyboard and takes P and Escape) and its navigation commands.</summary>
    public void FeedGame(InputState input, ReadOnlySpan<Key> keysPressed)
    {
        _gameKeys.Clear();
        foreach (var k in keysPressed)
            if (!IsHostKey(k) || input.TextInputWanted && k is Key.P or Key.Escape) _gameKeys.Add(k);
        input.SetKeysDown(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_gameKeys));
        input.UiCommands = _gameCommands;
    }

    private readonly List<Key> _gameKeys = new(8);

    /// <summary>After the game's frame: opens the settings screen if the menu asked for it.</summary>
    public void AfterGameFrame()
    {
        if (!_settingsRequested) return;
        _settingsRequested = false;
        if (!IsPaused) HoldGame(PauseReason.Settings);
        Screens.ShowSettings(fromMenu: true);
    }

    /// <summary>A frame of the showing screen, with the mouse (pixels, bottom-left origin); what the
    /// player changed on it applies at once.</summary>
    public void ScreensFrame(float realSeconds, MouseSample mouse, Vector2? pointer, int width, int height)
    {
        // the host's screens take a new interface size once no slider is held: the size's own slider
        // would otherwise move under the pointer that drags it
        if (!Screens.IsDragging) UiSystem.Of(Screens.Runtime).InterfaceScale = Preferences.UiScale / 100f;
        Screens.Frame(Math.Clamp(realSeconds, 0f, 0.1f), mouse, pointer, width, height, _screenCommands);
        ApplyPreferences();
    }

    // ---- pause ----

    public void Pause(PauseReason reason)
    {
        if (IsPaused) return;
        HoldGame(reason);
        Screens.ShowPause();
    }

    private void HoldGame(PauseReason reason)
    {
        PausedBy = reason;
        AudioSystem.For(Shown).Paused = true;
        Paused();
        _game.Log.Write(LogLevel.Info, reason switch
        {
            PauseReason.FocusLost => "Paused: the window lost focus",
            PauseReason.Minimised => "Paused: the window was minimised",
            PauseReason.Settings => "Paused for the settings screen",
            _ => "Paused",
        });
    }

    /// <summary>Lets the game go on: the next game frame is one ordinary step, whatever time passed.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        Screens.Hide();
        PausedBy = null;
        AudioSystem.For(Shown).Paused = false;
        Clock.Reset();
        SaveIfChanged(force: true);
        _game.Log.Write(LogLevel.Info, "Resumed");
    }

    public void RequestQuit() => QuitRequested = true;

    // ---- preferences ----

    /// <summary>Applies what changed since the last call: volumes and mute to the audio system,
    /// full screen and vsync to the window, keys to the game's touch bindings.</summary>
    public void ApplyPreferences()
    {
        var p = Preferences;
        if (p.Version == _appliedVersion) return;
        bool first = _appliedVersion < 0;
        _appliedVersion = p.Version;
        if (!first) _unsaved = true;

        // the interface size of the game's screens (the host's follow in ScreensFrame)
        UiSystem.Of(_game).InterfaceScale = p.UiScale / 100f;
        if (Watching != null) UiSystem.Of(Watching).InterfaceScale = p.UiScale / 100f;
        if (first) UiSystem.Of(Screens.Runtime).InterfaceScale = p.UiScale / 100f;

        foreach (var audio in Watching != null
                     ? new[] { AudioSystem.For(_game), Screens.Audio, AudioSystem.For(Watching) }
                     : new[] { AudioSystem.For(_game), Screens.Audio })
        {
            audio.MasterVolume = p.MasterVolume;
            audio.EffectsVolume = p.EffectsVolume;
            audio.MasterMute = p.Mute;
        }

        if (_window != null)
        {
            if (_window.Sample().Fullscreen != p.Fullscreen)
            {
                _window.SetFullscreen(p.Fullscreen);
                _focusGraceUntil = _now + FocusGraceSeconds;
            }
            if (_appliedVSync != p.VSync)
            {
                _window.SetVSync(p.VSync);
                _appliedVSync = p.VSync;
            }
        }

        if (first || !p.Slots(TouchSide.Left).SequenceEqual(_appliedLeft) || !p.Slots(TouchSide.Right).SequenceEqual(_appliedRight))
        {
            p.Slots(TouchSide.Left).CopyTo(_appliedLeft);
            p.Slots(TouchSide.Right).CopyTo(_appliedRight);
            _game.Input.TouchBindings = p.TouchBindings();
        }
    }

    /// <summary>Writes the file when something changed, but not while a slider is held (the
    /// release writes once).</summary>
    private void SaveIfChanged(bool force = false)
    {
        if (!_unsaved || _file == null) return;
        if (!force && Screens.IsDragging) return;
        if (_file.Save(Preferences)) _unsaved = false;
    }

    private void TrackWindow(in WindowSample w)
    {
        if (w.Minimized || w.Fullscreen) return;
        _lastMaximized = w.Maximized;
        if (!w.Maximized && w.Width > 0 && w.Height > 0) _lastWindowed = w;
    }

    /// <summary>Where the window should open next time: its last place in a window (even when it is
    /// full screen or maximised now), or what was remembered before if it never was in a window.</summary>
    public WindowMemory? WindowToRemember()
    {
        if (_lastWindowed is not { } w) return Preferences.Window;
        var m = w.Monitor;
        return new WindowMemory(w.X, w.Y, w.Width, w.Height, _lastMaximized, m.Name, m.X, m.Y, m.Width, m.Height);
    }

    /// <summary>At quit or window close: remembers the window, writes the preferences, and makes
    /// sure the game's stored settings are on disk (a write held back or failed is tried now).</summary>
    public void Shutdown()
    {
        if (_window != null) TrackWindow(_window.Sample());
        if (_window != null && WindowToRemember() is { } memory) Preferences.Window = memory;
        ApplyPreferences();
        if (_file != null && !_file.Save(Preferences))
            _game.Log.Write(LogLevel.Error, "Preferences could not be written at quit.");

        var previous = Runtime.CurrentOrNull;
        _game.MakeCurrent();
        try
        {
            var stored = StoredSettings.Current;
            stored.Save();
            if (stored.HasUnsavedChanges)
                _game.Log.Write(LogLevel.Error, "Stored settings could not be written at quit; the last changes may be lost.");
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    public void Dispose() => Screens.Dispose();
}
