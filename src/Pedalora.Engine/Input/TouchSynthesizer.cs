using System.Numerics;

namespace Pedalora.Engine.Input;

/// <summary>Which half of the screen a key press stands for.</summary>
public enum TouchSide { Left, Right }

/// <summary>A control that acts as a finger held on one half of the screen.</summary>
public readonly record struct TouchBinding(InputControl Control, TouchSide Side)
{
    public TouchBinding(Key key, TouchSide side) : this(InputControl.OfKey(key), side) { }
}

/// <summary>The state of the desktop controls in one frame, as the host polled it.</summary>
public interface IControlSource
{
    /// <summary>Held down now.</summary>
    bool IsDown(InputControl control);
    /// <summary>Went down since the last poll (true even if it was let go again in between).</summary>
    bool WasPressed(InputControl control);
}

/// <summary>The mouse in one frame: the left button and the pointer in pixels (bottom-left origin, y up).</summary>
public readonly record struct MouseSample(bool LeftDown, bool LeftPressed, Vector2 Position);

/// <summary>Turns desktop controls into the touches the game reads. The left mouse button is
/// finger 0 at the pointer; each bound control is its own finger (ids from 100) held on its half of
/// the screen (x at a quarter or three quarters of the width, y at half the height). A press and release
/// between two polls still gives a began touch, then an ended one the next frame.</summary>
public sealed class TouchSynthesizer
{
    /// <summary>The keys that press a half of the screen unless the player chose others.</summary>
    public static readonly IReadOnlyList<TouchBinding> DefaultKeyBindings = new TouchBinding[]
    {
        new(Key.Left, TouchSide.Left),
        new(Key.A, TouchSide.Left),
        new(Key.Right, TouchSide.Right),
        new(Key.D, TouchSide.Right),
        new(Key.Space, TouchSide.Right),
    };

    /// <summary>A gamepad's shoulder buttons and face buttons, on any connected gamepad: the left
    /// shoulder, trigger and direction pad press the left half; the right shoulder, trigger and the
    /// four action buttons press the right half.</summary>
    public static readonly IReadOnlyList<TouchBinding> GamepadBindings = new TouchBinding[]
    {
        Pad(GamepadButton.LeftTrigger1, TouchSide.Left),
        Pad(GamepadButton.LeftTrigger2, TouchSide.Left),
        Pad(GamepadButton.LeftFaceUp, TouchSide.Left),
        Pad(GamepadButton.LeftFaceRight, TouchSide.Left),
        Pad(GamepadButton.LeftFaceDown, TouchSide.Left),
        Pad(GamepadButton.LeftFaceLeft, TouchSide.Left),
        Pad(GamepadButton.RightTrigger1, TouchSide.Right),
        Pad(GamepadButton.RightTrigger2, TouchSide.Right),
        Pad(GamepadButton.RightFaceUp, TouchSide.Right),
        Pad(GamepadButton.RightFaceRight, TouchSide.Right),
        Pad(GamepadButton.RightFaceDown, TouchSide.Right),
        Pad(GamepadButton.RightFaceLeft, TouchSide.Right),
    };

    /// <summary>The default keys, then the gamepad buttons.</summary>
    public static readonly IReadOnlyList<TouchBinding> DefaultBindings = Combine(DefaultKeyBindings, GamepadBindings);

    private static TouchBinding Pad(GamepadButton button, TouchSide side) => new(InputControl.OfGamepad(button, InputControl.AnyGamepad), side);

    /// <summary>Key bindings followed by the gamepad bindings, as one list for <see cref="InputState.TouchBindings"/>.</summary>
    public static IReadOnlyList<TouchBinding> Combine(IEnumerable<TouchBinding> keys, IEnumerable<TouchBinding> gamepad)
    {
        var list = new List<TouchBinding>(keys);
        list.AddRange(gamepad);
        return list.ToArray();
    }

    public const int MouseFingerId = 0;
    /// <summary>Key and button fingers are numbered from here, apart from pointer-like touches.</summary>
    public const int FirstControlFingerId = 100;

    /// <summary>Whether a finger stands for a key or gamepad button rather than a point someone pressed.
    /// Screen controls ignore such fingers: a key does not press whatever button sits at a quarter of the screen.</summary>
    public static bool IsControlFinger(int fingerId) => fingerId >= FirstControlFingerId && fingerId < FirstControlFingerId + 1000;

    private struct FingerState
    {
        public bool Held;
        public bool ReleasePending;
        public Vector2 Position;
    }

    private TouchBinding[] _bindings = Array.Empty<TouchBinding>();
    private FingerState[] _keys = Array.Empty<FingerState>();
    private FingerState _mouse;
    private readonly List<(int Finger, Vector2 Position)> _pendingEnds = new();
    private Touch[] _out = new Touch[8];
    private int _outCount;

    public TouchSynthesizer(IEnumerable<TouchBinding>? bindings = null) => SetBindings(bindings ?? DefaultBindings);

    public IReadOnlyList<TouchBinding> Bindings => _bindings;

    /// <summary>Finger id of the binding at an index of <see cref="Bindings"/>.</summary>
    public static int FingerIdOfBinding(int index) => FirstControlFingerId + index;

    /// <summary>Replaces the bound controls (a control listed twice counts once). Fingers of
    /// controls held at that moment end on the next update.</summary>
    public void SetBindings(IEnumerable<TouchBinding> bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var list = new List<TouchBinding>();
        foreach (var b in bindings)
        {
            if (b.Control.Code == 0) continue;
            bool dup = false;
            foreach (var x in list) if (x.Control == b.Control) { dup = true; break; }
            if (!dup) list.Add(b);
        }
        var oldKeys = _keys;
        _bindings = list.ToArray();
        _keys = new FingerState[_bindings.Length];
        _pendingEnds.Clear();
        for (int i = 0; i < oldKeys.Length; i++)
            if (oldKeys[i].Held) _pendingEnds.Add((FingerIdOfBinding(i), oldKeys[i].Position));
        if (list.Count + 1 + _pendingEnds.Count > _out.Length) _out = new Touch[list.Count + 1 + _pendingEnds.Count + 4];
    }

    /// <summary>This frame's touches from the polled controls and screen size in pixels.</summary>
    public ReadOnlySpan<Touch> Update(MouseSample mouse, IControlSource controls, int screenWidth, int screenHeight)
    {
        _outCount = 0;
        foreach (var (finger, pos) in _pendingEnds) Emit(finger, TouchPhase.Ended, pos);
        _pendingEnds.Clear();

        Step(ref _mouse, MouseFingerId, mouse.LeftDown, mouse.LeftPressed, mouse.Position, trackMoves: true);

        var left = new Vector2(screenWidth * 0.25f, screenHeight * 0.5f);
        var right = new Vector2(screenWidth * 0.75f, screenHeight * 0.5f);
        for (int i = 0; i < _bindings.Length; i++)
        {
            var b = _bindings[i];
            bool down = controls.IsDown(b.Control);
            bool pressed = controls.WasPressed(b.Control);
            Step(ref _keys[i], FingerIdOfBinding(i), down, pressed, b.Side == TouchSide.Left ? left : right, trackMoves: false);
        }
        return _out.AsSpan(0, _outCount);
    }

    /// <summary>Ends every held finger on the next update (window lost focus, game paused).</summary>
    public void ReleaseAll()
    {
        if (_mouse.Held) { _pendingEnds.Add((MouseFingerId, _mouse.Position)); _mouse = default; }
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i].Held) { _pendingEnds.Add((FingerIdOfBinding(i), _keys[i].Position)); _keys[i] = default; }
    }

    private void Step(ref FingerState s, int finger, bool down, bool pressed, Vector2 pos, bool trackMoves)
    {
        if (s.ReleasePending)
        {
            // pressed and let go between two polls: the began went out last frame, now the end
            s.ReleasePending = false;
            s.Held = false;
            Emit(finger, TouchPhase.Ended, s.Position);
            return;
        }
        if (!s.Held)
        {
            if (!down && !pressed) return;
            s.Held = true;
            s.Position = pos;
            s.ReleasePending = !down;
            Emit(finger, TouchPhase.Began, pos);
            return;
        }
        if (!down)
        {
            s.Held = false;
            if (trackMoves) s.Position = pos;
            Emit(finger, TouchPhase.Ended, s.Position);
            return;
        }
        bool moved = trackMoves && pos != s.Position;
        s.Position = pos; // key fingers follow the screen size
        Emit(finger, moved ? TouchPhase.Moved : TouchPhase.Stationary, s.Position);
    }

    private void Emit(int finger, TouchPhase phase, Vector2 pos)
    {
        if (_outCount == _out.Length) Array.Resize(ref _out, _out.Length * 2);
        _out[_outCount++] = new Touch(finger, phase, pos);
    }
}

/// <summary>The raw state of keys and gamepads as a windowing library reports it.</summary>
public interface IDeviceState
{
    bool IsKeyDown(Key key);
    bool IsKeyPressed(Key key);
    bool IsGamepadAvailable(int gamepad);
    bool IsGamepadButtonDown(int gamepad, GamepadButton button);
    bool IsGamepadButtonPressed(int gamepad, GamepadButton button);
}

/// <summary>Controls from a device state: keys as they are; a gamepad button bound on
/// <see cref="InputControl.AnyGamepad"/> counts on each connected gamepad of the first
/// <see cref="GamepadSlots"/>, one bound on a numbered gamepad only there.</summary>
public sealed class DeviceControls : IControlSource
{
    public const int GamepadSlots = 4;
    private readonly IDeviceState _device;

    public DeviceControls(IDeviceState device) => _device = device ?? throw new ArgumentNullException(nameof(device));

    public bool IsDown(InputControl c) => c.Kind switch
    {
        InputControlKind.Key => _device.IsKeyDown((Key)c.Code),
        InputControlKind.GamepadButton => AnyPad(c, pressed: false),
        _ => false,
    };

    public bool WasPressed(InputControl c) => c.Kind switch
    {
        InputControlKind.Key => _device.IsKeyPressed((Key)c.Code),
        InputControlKind.GamepadButton => AnyPad(c, pressed: true),
        _ => false,
    };

    /// <summary>Whether a button went down on any connected gamepad since the last poll.</summary>
    public bool AnyGamepadPressed(GamepadButton button) => AnyPad(InputControl.OfGamepad(button, InputControl.AnyGamepad), pressed: true);

    private bool AnyPad(InputControl c, bool pressed)
    {
        var button = (GamepadButton)c.Code;
        if (c.Gamepad != InputControl.AnyGamepad) return Test(c.Gamepad, button, pressed);
        for (int pad = 0; pad < GamepadSlots; pad++)
            if (Test(pad, button, pressed)) return true;
        return false;
    }

    private bool Test(int pad, GamepadButton button, bool pressed) =>
        pad >= 0 && _device.IsGamepadAvailable(pad) &&
        (pressed ? _device.IsGamepadButtonPressed(pad, button) : _device.IsGamepadButtonDown(pad, button));
}
