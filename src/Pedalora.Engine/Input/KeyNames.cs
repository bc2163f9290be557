/*
 * Turns a key code into the short label shown for it, through one switch with no state. Digits are
 * worked out from their offset in the enum, named cases cover symbols, modifiers and the keypad,
 * and the rest fall back to the enum member's name.
 */
namespace Pedalora.Engine.Input;

/// <summary>Short names of keys as a player reads them on a key cap.</summary>
public static class KeyNames
{
    /// <summary>
    /// The digit ranges rely on consecutive enum values: D7 is 55, 55 - 48 = 7, giving "7", and
    /// Keypad3 gives "Num 3". Letters and F1 to F12 reach the last arm, so renaming those members
    /// changes their labels.
    /// </summary>
    public static string Display(Key key) => key switch
    {
        Key.None => "—",
        Key.Left => "← Left",
        Key.Right => "Right →",
        Key.Up => "↑ Up",
        Key.Down => "↓ Down",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + (key - Key.Keypad0),
        Key.KeypadDecimal => "Num .",
        Key.KeypadDivide => "Num /",
        Key.KeypadMultiply => "Num *",
        Key.KeypadSubtract => "Num -",
        Key.KeypadAdd => "Num +",
        Key.KeypadEnter => "Num Enter",
        Key.KeypadEqual => "Num =",
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        Key.LeftSuper => "L Super",
        Key.RightSuper => "R Super",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.Backslash => "\\",
        Key.RightBracket => "]",
        Key.Grave => "`",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.CapsLock => "Caps Lock",
        Key.ScrollLock => "Scroll Lock",
        Key.NumLock => "Num Lock",
        Key.PrintScreen => "Print",
        _ => key.ToString(),
    };
}
