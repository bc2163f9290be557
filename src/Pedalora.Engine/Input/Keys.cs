namespace Pedalora.Engine.Input;

/// <summary>Keyboard keys by their common desktop key codes (the values windowing libraries use),
/// so a host converts with a cast.</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280, ScrollLock = 281, NumLock = 282, PrintScreen = 283, Pause = 284,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal = 330, KeypadDivide = 331, KeypadMultiply = 332, KeypadSubtract = 333, KeypadAdd = 334,
    KeypadEnter = 335, KeypadEqual = 336,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347, Menu = 348,
}

/// <summary>Gamepad buttons by position (the values windowing libraries use).</summary>
public enum GamepadButton
{
    None = 0,
    LeftFaceUp = 1, LeftFaceRight = 2, LeftFaceDown = 3, LeftFaceLeft = 4,
    RightFaceUp = 5, RightFaceRight = 6, RightFaceDown = 7, RightFaceLeft = 8,
    LeftTrigger1 = 9, LeftTrigger2 = 10, RightTrigger1 = 11, RightTrigger2 = 12,
    MiddleLeft = 13, Middle = 14, MiddleRight = 15, LeftThumb = 16, RightThumb = 17,
}

public enum InputControlKind { Key, GamepadButton }

/// <summary>One physical control: a key, or a button of a gamepad (<see cref="AnyGamepad"/>: the
/// button on whichever gamepad is plugged in).</summary>
public readonly record struct InputControl(InputControlKind Kind, int Code, int Gamepad = 0)
{
    /// <summary>The gamepad number meaning every connected gamepad.</summary>
    public const int AnyGamepad = -1;

    public static InputControl OfKey(Key key) => new(InputControlKind.Key, (int)key);
    public static InputControl OfGamepad(GamepadButton button, int gamepad = 0) => new(InputControlKind.GamepadButton, (int)button, gamepad);

    public override string ToString() => Kind == InputControlKind.Key ? ((Key)Code).ToString()
        : Gamepad == AnyGamepad ? $"Pad:{(GamepadButton)Code}" : $"Pad{Gamepad}:{(GamepadButton)Code}";
}
