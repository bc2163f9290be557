using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch of the frame: finger id, phase and pixel position (origin bottom-left, y up).</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>The touches and key presses of the current frame and the screen size in pixels, as a host hands them over.</summary>
public sealed class InputState
{
    private Touch[] _touches = new Touch[8];

    public int TouchCount { get; private set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>Where the mouse pointer is, in pixels (bottom-left origin, y up), while it is over
    /// the window; null without a pointer (headless, touch screens). Screen controls show hover from it.</summary>
    public Vector2? PointerPosition { get; set; }

    private IReadOnlyList<TouchBinding> _bindings = TouchSynthesizer.DefaultBindings;

    /// <summary>The keys (and gamepad buttons) that act as fingers held on a half of the screen;
    /// the window host follows changes from the next frame (a settings screen remaps them here).</summary>
    public IReadOnlyList<TouchBinding> TouchBindings
    {
        get => _bindings;
        set
        {
            _bindings = value?.ToArray() ?? throw new ArgumentNullException(nameof(value));
            TouchBindingsVersion++;
        }
    }

    /// <summary>Grows when <see cref="TouchBindings"/> is replaced.</summary>
    public int TouchBindingsVersion { get; private set; }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[index];
    }

    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, TouchCount);

    /// <summary>Replaces this frame's touches (step 1 of the frame loop).</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        if (touches.Length > _touches.Length) _touches = new Touch[Math.Max(touches.Length, _touches.Length * 2)];
        touches.CopyTo(_touches);
        TouchCount = touches.Length;
    }

    public void ClearTouches() => TouchCount = 0;

    // ---- key presses ----

    private Key[] _keysDown = new Key[8];

    /// <summary>Keys that went down this frame (each once), as the host polled them.</summary>
    public ReadOnlySpan<Key> KeysDown => _keysDown.AsSpan(0, KeysDownCount);
    public int KeysDownCount { get; private set; }

    /// <summary>Replaces this frame's key presses (the host calls it each frame; none is kept
    /// into the next frame). A key listed twice counts once; <see cref="Key.None"/> is ignored.</summary>
    public void SetKeysDown(ReadOnlySpan<Key> keys)
    {
        KeysDownCount = 0;
        foreach (var k in keys)
        {
            if (k == Key.None || GetKeyDown(k)) continue;
            if (KeysDownCount == _keysDown.Length) Array.Resize(ref _keysDown, _keysDown.Length * 2);
            _keysDown[KeysDownCount++] = k;
        }
    }

    /// <summary>Whether the key went down this frame.</summary>
    public bool GetKeyDown(Key key)
    {
        for (int i = 0; i < KeysDownCount; i++)
            if (_keysDown[i] == key) return true;
        return false;
    }

    public void ClearKeysDown() => KeysDownCount = 0;

    // ---- typed text ----

    private char[] _typed = new char[16];

    /// <summary>The characters typed this frame, in order (a text field reads them; keys such as
    /// Backspace and Enter come as <see cref="KeysDown"/>).</summary>
    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, TypedCount);
    public int TypedCount { get; private set; }

    /// <summary>Replaces this frame's typed characters (the host calls it each frame). Control
    /// characters are dropped: line breaks, tabs and the like never reach a text field.</summary>
    public void SetTypedText(ReadOnlySpan<char> text)
    {
        TypedCount = 0;
        foreach (char c in text)
        {
            if (char.IsControl(c)) continue;
            if (TypedCount == _typed.Length) Array.Resize(ref _typed, _typed.Length * 2);
            _typed[TypedCount++] = c;
        }
    }

    public void ClearTypedText() => TypedCount = 0;

    /// <summary>True while a text field of the game has the keyboard, so a host keeps its
    /// single-letter shortcuts (a pause key, say) out of the typing. The field sets and clears it.</summary>
    public bool TextInputWanted { get; set; }

    // ---- screen navigation ----

    /// <summary>This frame's navigation commands (the host sets them from keys and gamepad buttons
    /// each frame, see <see cref="UiNavigation"/>). A control that acts on one itself (a slider
    /// taking Left and Right) consumes it, so the screen controls do not move the focus as well.</summary>
    public UiCommand UiCommands { get; set; }

    /// <summary>Takes a command of this frame: true (and it is gone) when it was there.</summary>
    public bool ConsumeUiCommand(UiCommand command)
    {
        if ((UiCommands & command) == 0) return false;
        UiCommands &= ~command;
        return true;
    }
}

/// <summary>Input of the current runtime: the touches the game plays with, and the key presses
/// of the frame for desktop shortcuts.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static Vector2? PointerPosition => S.PointerPosition;
    /// <summary>The controls that act as held fingers (see <see cref="InputState.TouchBindings"/>).</summary>
    public static IReadOnlyList<TouchBinding> TouchBindings { get => S.TouchBindings; set => S.TouchBindings = value; }
    /// <summary>Whether a key went down this frame (desktop shortcuts such as the statistics overlay;
    /// the ride itself reads only touches).</summary>
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    /// <summary>The characters typed this frame (for text fields).</summary>
    public static ReadOnlySpan<char> TypedText => S.TypedText;
    /// <summary>Whether a text field has the keyboard (see <see cref="InputState.TextInputWanted"/>).</summary>
    public static bool TextInputWanted { get => S.TextInputWanted; set => S.TextInputWanted = value; }
    /// <summary>This frame's navigation commands not yet taken (see <see cref="InputState.UiCommands"/>).</summary>
    public static UiCommand UiCommands => S.UiCommands;
    public static bool ConsumeUiCommand(UiCommand command) => S.ConsumeUiCommand(command);
}

/// <summary>The screen size in pixels.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.Input.ScreenWidth;
    public static int Height => Runtime.Current.Input.ScreenHeight;
}
