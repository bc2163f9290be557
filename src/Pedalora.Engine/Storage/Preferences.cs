using Pedalora.Engine.Core;
using Pedalora.Engine.Input;

namespace Pedalora.Engine.Storage;

/// <summary>Where the window was when the game last closed: its position and windowed size in screen
/// units, whether it was maximised, and the monitor it was on (name and rectangle), so the next launch
/// puts it back only if that monitor is still there.</summary>
public readonly record struct WindowMemory(int X, int Y, int Width, int Height, bool Maximized,
    string Monitor, int MonitorX, int MonitorY, int MonitorWidth, int MonitorHeight);

/// <summary>What became of a key the player asked to bind.</summary>
public enum KeyBindResult
{
    /// <summary>The slot now holds the key.</summary>
    Bound,
    /// <summary>The key was in another slot, which took this slot's old key (or became empty).</summary>
    Swapped,
    /// <summary>The slot held that key already.</summary>
    Unchanged,
    /// <summary>Not a key that can press a half (none, or out of range).</summary>
    Refused,
}

/// <summary>The player's own choices for the desktop: volumes, mute, full screen, vsync, the
/// statistics overlay, the best run's ghost, the keys that press each half of the screen, and where the window was. They
/// are kept apart from the game's stored settings, in their own file (<see cref="PreferencesFile"/>).
/// One per runtime: the host loads them at start and applies each change; the game reads them too
/// (<see cref="ShowStatistics"/>) and may change them. Every change makes <see cref="Version"/> grow.</summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";
    /// <summary>Keys each half can have.</summary>
    public const int MaxKeysPerSide = 3;

    public static readonly Key[] DefaultLeftKeys = { Key.Left, Key.A };
    public static readonly Key[] DefaultRightKeys = { Key.Right, Key.D, Key.Space };

    private float _masterVolume = 1f;
    private float _effectsVolume = 1f;
    private bool _mute;
    private bool _fullscreen;
    private bool _vsync = true;
    private bool _showStatistics;
    private bool _ghost = true;
    private readonly Key[] _left = new Key[MaxKeysPerSide];
    private readonly Key[] _right = new Key[MaxKeysPerSide];
    private WindowMemory? _window;
    private int _gameSpeed = FullGameSpeed;
    private bool _togglePress;
    private int _uiScale = MinUiScale;
    private bool _reducedMotion;
    private bool _soundCues;
    private string _serverAddress = "";
    // what the command line set for this session only: it wins over the saved value until the
    // player changes that option, and is never written to the file
    private int? _sessionGameSpeed, _sessionUiScale;
    private bool? _sessionTogglePress, _sessionReducedMotion, _sessionSoundCues;

    /// <summary>Game speeds a player can choose, in percent: the whole ride runs this much of its pace.</summary>
    public static readonly int[] GameSpeeds = { 100, 90, 80, 70, 60, 50 };
    public const int FullGameSpeed = 100;
    /// <summary>Interface sizes, in percent of the layouts' own size.</summary>
    public const int MinUiScale = 100, MaxUiScale = 200;

    public Preferences() => ResetKeysQuietly();

    /// <summary>Grows with every change, so a host or a behaviour notices one by comparing.</summary>
    public int Version { get; private set; }

    /// <summary>Overall volume 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => SetVolume(ref _masterVolume, value);
    }

    /// <summary>Volume of the sound effects 0..1 (on top of the master volume).</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => SetVolume(ref _effectsVolume, value);
    }

    public bool Mute { get => _mute; set => Set(ref _mute, value); }
    /// <summary>Full screen (borderless, the monitor's size) rather than a window.</summary>
    public bool Fullscreen { get => _fullscreen; set => Set(ref _fullscreen, value); }
    /// <summary>Frames wait for the display's refresh.</summary>
    public bool VSync { get => _vsync; set => Set(ref _vsync, value); }
    /// <summary>The statistics overlay (frame rate, device) is shown.</summary>
    public bool ShowStatistics { get => _showStatistics; set => Set(ref _showStatistics, value); }
    /// <summary>The best run's ghost rides beside the rider.</summary>
    public bool Ghost { get => _ghost; set => Set(ref _ghost, value); }

    // ---- assist and display ----

    /// <summary>Game speed in percent (one of <see cref="GameSpeeds"/>): below 100 the ride runs
    /// slower and its runs count as assisted.</summary>
    public int GameSpeed
    {
        get => _sessionGameSpeed ?? _gameSpeed;
        set => SetSaved(ref _gameSpeed, ref _sessionGameSpeed, NearestGameSpeed(value));
    }

    /// <summary>A tap leans, the next tap lets go, for players who cannot hold a press for long.</summary>
    public bool TogglePress
    {
        get => _sessionTogglePress ?? _togglePress;
        set => SetSaved(ref _togglePress, ref _sessionTogglePress, value);
    }

    /// <summary>Interface size in percent (<see cref="MinUiScale"/>..<see cref="MaxUiScale"/>): every
    /// screen control and label is drawn this much larger.</summary>
    public int UiScale
    {
        get => _sessionUiScale ?? _uiScale;
        set => SetSaved(ref _uiScale, ref _sessionUiScale, Math.Clamp(value, MinUiScale, MaxUiScale));
    }

    /// <summary>No opening sweep, no fireworks bursts, calmer dust, nothing flashing.</summary>
    public bool ReducedMotion
    {
        get => _sessionReducedMotion ?? _reducedMotion;
        set => SetSaved(ref _reducedMotion, ref _sessionReducedMotion, value);
    }

    /// <summary>A small picture shows each sound that matters to play (the stick's clack, the fall,
    /// a coin, a new best).</summary>
    public bool SoundCues
    {
        get => _sessionSoundCues ?? _soundCues;
        set => SetSaved(ref _soundCues, ref _sessionSoundCues, value);
    }

    // ---- the online leaderboard ----

    /// <summary>The address of the leaderboard server the game sends its runs to and reads its boards
    /// from (an http or https address, checked where it is used); empty, the default, keeps the board
    /// on this computer only. The command line's --server overrides it for a session.</summary>
    public string ServerAddress
    {
        get => _serverAddress;
        set
        {
            value = (value ?? "").Trim();
            if (value.Length > MaxServerAddressLength) value = value[..MaxServerAddressLength];
            if (_serverAddress == value) return;
            _serverAddress = value;
            Version++;
        }
    }

    public const int MaxServerAddressLength = 2048;

    /// <summary>The saved values (what the file holds), under any session values.</summary>
    public (int GameSpeed, bool TogglePress, int UiScale, bool ReducedMotion, bool SoundCues) Saved =>
        (_gameSpeed, _togglePress, _uiScale, _reducedMotion, _soundCues);

    /// <summary>Sets assist and display options for this session only (the command line): they win
    /// over the saved ones, are not written, and give way once the player changes that option.
    /// A null leaves an option as it is.</summary>
    public void SetForSession(int? gameSpeed = null, bool? togglePress = null, int? uiScale = null, bool? reducedMotion = null, bool? soundCues = null)
    {
        if (gameSpeed is int g) _sessionGameSpeed = NearestGameSpeed(g);
        if (uiScale is int u) _sessionUiScale = Math.Clamp(u, MinUiScale, MaxUiScale);
        _sessionTogglePress = togglePress ?? _sessionTogglePress;
        _sessionReducedMotion = reducedMotion ?? _sessionReducedMotion;
        _sessionSoundCues = soundCues ?? _sessionSoundCues;
        Version++;
    }

    /// <summary>The choosable game speed nearest to <paramref name="percent"/> (the faster of two as near).</summary>
    public static int NearestGameSpeed(int percent)
    {
        int best = FullGameSpeed;
        foreach (var g in GameSpeeds)
            if (Math.Abs(g - percent) < Math.Abs(best - percent)) best = g;
        return best;
    }

    /// <summary>The window's last place, or null before the first window closed.</summary>
    public WindowMemory? Window
    {
        get => _window;
        set
        {
            if (_window == value) return;
            _window = value;
            Version++;
        }
    }

    // ---- keys ----

    /// <summary>The key in each slot of a half; <see cref="Key.None"/> for an empty slot.</summary>
    public ReadOnlySpan<Key> Slots(TouchSide side) => side == TouchSide.Left ? _left : _right;

    /// <summary>The keys bound to a half, in slot order, without empty slots.</summary>
    public IReadOnlyList<Key> KeysFor(TouchSide side)
    {
        var list = new List<Key>(MaxKeysPerSide);
        foreach (var k in Slots(side)) if (k != Key.None) list.Add(k);
        return list;
    }

    /// <summary>Which half and slot hold a key, if any.</summary>
    public bool TryFind(Key key, out TouchSide side, out int slot)
    {
        for (int i = 0; i < MaxKeysPerSide; i++)
        {
            if (_left[i] == key && key != Key.None) { side = TouchSide.Left; slot = i; return true; }
            if (_right[i] == key && key != Key.None) { side = TouchSide.Right; slot = i; return true; }
        }
        side = default;
        slot = -1;
        return false;
    }

    /// <summary>Puts a key in a slot. A key can press only one half, once: if another slot holds
    /// it, that slot takes this slot's old key instead (so nothing is lost; an empty slot stays empty).</summary>
    public KeyBindResult BindKey(TouchSide side, int slot, Key key)
    {
        if ((uint)slot >= MaxKeysPerSide) throw new ArgumentOutOfRangeException(nameof(slot));
        if (key == Key.None || !Enum.IsDefined(key)) return KeyBindResult.Refused;
        var slots = side == TouchSide.Left ? _left : _right;
        if (slots[slot] == key) return KeyBindResult.Unchanged;
        var result = KeyBindResult.Bound;
        if (TryFind(key, out var otherSide, out int otherSlot))
        {
            (otherSide == TouchSide.Left ? _left : _right)[otherSlot] = slots[slot];
            result = KeyBindResult.Swapped;
        }
        slots[slot] = key;
        Version++;
        return result;
    }

    /// <summary>Empties a slot.</summary>
    public void ClearSlot(TouchSide side, int slot)
    {
        if ((uint)slot >= MaxKeysPerSide) throw new ArgumentOutOfRangeException(nameof(slot));
        var slots = side == TouchSide.Left ? _left : _right;
        if (slots[slot] == Key.None) return;
        slots[slot] = Key.None;
        Version++;
    }

    /// <summary>Replaces a half's keys (unknown keys, repeats and keys the other half holds are
    /// dropped; at most <see cref="MaxKeysPerSide"/>).</summary>
    public void SetKeys(TouchSide side, IEnumerable<Key> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var slots = side == TouchSide.Left ? _left : _right;
        var other = side == TouchSide.Left ? _right : _left;
        var next = new Key[MaxKeysPerSide];
        int n = 0;
        foreach (var k in keys)
        {
            if (n == MaxKeysPerSide) break;
            if (k == Key.None || !Enum.IsDefined(k) || Array.IndexOf(next, k, 0, n) >= 0 || Array.IndexOf(other, k) >= 0) continue;
            next[n++] = k;
        }
        if (next.AsSpan().SequenceEqual(slots)) return;
        next.CopyTo(slots, 0);
        Version++;
    }

    /// <summary>Back to Left and A for the left half, Right, D and Space for the right.</summary>
    public void ResetKeys()
    {
        var before = (Key[])_left.Clone();
        var beforeRight = (Key[])_right.Clone();
        ResetKeysQuietly();
        if (!before.AsSpan().SequenceEqual(_left) || !beforeRight.AsSpan().SequenceEqual(_right)) Version++;
    }

    public bool KeysAreDefault =>
        KeysFor(TouchSide.Left).SequenceEqual(DefaultLeftKeys) && KeysFor(TouchSide.Right).SequenceEqual(DefaultRightKeys);

    private void ResetKeysQuietly()
    {
        Array.Clear(_left);
        Array.Clear(_right);
        DefaultLeftKeys.CopyTo(_left, 0);
        DefaultRightKeys.CopyTo(_right, 0);
    }

    /// <summary>What presses each half: the player's keys, then every gamepad's shoulder and face
    /// buttons (for <see cref="InputState.TouchBindings"/>).</summary>
    public IReadOnlyList<TouchBinding> TouchBindings()
    {
        var keys = new List<TouchBinding>(MaxKeysPerSide * 2);
        foreach (var k in _left) if (k != Key.None) keys.Add(new TouchBinding(k, TouchSide.Left));
        foreach (var k in _right) if (k != Key.None) keys.Add(new TouchBinding(k, TouchSide.Right));
        return TouchSynthesizer.Combine(keys, TouchSynthesizer.GamepadBindings);
    }

    // ---- copies ----

    /// <summary>Takes every value of another set (one version step when anything differs).</summary>
    public void CopyFrom(Preferences other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (SameAs(other)) return;
        _masterVolume = other._masterVolume;
        _effectsVolume = other._effectsVolume;
        _mute = other._mute;
        _fullscreen = other._fullscreen;
        _vsync = other._vsync;
        _showStatistics = other._showStatistics;
        _ghost = other._ghost;
        other._left.CopyTo(_left, 0);
        other._right.CopyTo(_right, 0);
        _window = other._window;
        _gameSpeed = other._gameSpeed;
        _togglePress = other._togglePress;
        _uiScale = other._uiScale;
        _reducedMotion = other._reducedMotion;
        _soundCues = other._soundCues;
        _serverAddress = other._serverAddress;
        _sessionGameSpeed = other._sessionGameSpeed;
        _sessionTogglePress = other._sessionTogglePress;
        _sessionUiScale = other._sessionUiScale;
        _sessionReducedMotion = other._sessionReducedMotion;
        _sessionSoundCues = other._sessionSoundCues;
        Version++;
    }

    public Preferences Clone()
    {
        var p = new Preferences();
        p.CopyFrom(this);
        p.Version = 0;
        return p;
    }

    public bool SameAs(Preferences other) =>
        _masterVolume.Equals(other._masterVolume) && _effectsVolume.Equals(other._effectsVolume) &&
        _mute == other._mute && _fullscreen == other._fullscreen && _vsync == other._vsync &&
        _showStatistics == other._showStatistics && _ghost == other._ghost && _left.AsSpan().SequenceEqual(other._left) &&
        _right.AsSpan().SequenceEqual(other._right) && _window == other._window &&
        Saved == other.Saved && _serverAddress == other._serverAddress && _sessionGameSpeed == other._sessionGameSpeed && _sessionTogglePress == other._sessionTogglePress &&
        _sessionUiScale == other._sessionUiScale && _sessionReducedMotion == other._sessionReducedMotion &&
        _sessionSoundCues == other._sessionSoundCues;

    private void SetVolume(ref float field, float value)
    {
        value = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
        if (field.Equals(value)) return;
        field = value;
        Version++;
    }

    /// <summary>A change the player made: saved, and the session's value for it gone.</summary>
    private void SetSaved<T>(ref T field, ref T? session, T value) where T : struct
    {
        if (session == null && EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        session = null;
        Version++;
    }

    private void Set(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        Version++;
    }

    // ---- the runtime's set ----

    private sealed class Slot { public Preferences Value = new(); }

    /// <summary>The runtime's preferences (defaults in memory until a host installs loaded ones).</summary>
    public static Preferences Of(Runtime runtime) => runtime.GetSystem(static _ => new Slot()).Value;

    /// <summary>The current runtime's preferences.</summary>
    public static Preferences Current => Of(Runtime.Current);

    /// <summary>Gives a runtime its preferences (the host, after loading the file).</summary>
    public static void Install(Runtime runtime, Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(preferences);
        runtime.GetSystem(static _ => new Slot()).Value = preferences;
    }
}
