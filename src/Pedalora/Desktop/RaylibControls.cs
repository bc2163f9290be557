using Pedalora.Engine.Input;
using Raylib_cs;

namespace Pedalora.Desktop;

/// <summary>Keys and gamepad buttons as raylib polled them this frame. A button bound on any gamepad
/// counts on each of the first four that are plugged in.</summary>
internal sealed class RaylibControls : IControlSource
{
    public const int GamepadSlots = 4;

    public bool IsDown(InputControl c) => c.Kind switch
    {
        InputControlKind.Key => Raylib.IsKeyDown((KeyboardKey)c.Code),
        InputControlKind.GamepadButton => AnyPad(c, static (pad, b) => Raylib.IsGamepadButtonDown(pad, b)),
        _ => false,
    };

    public bool WasPressed(InputControl c) => c.Kind switch
    {
        InputControlKind.Key => Raylib.IsKeyPressed((KeyboardKey)c.Code),
        InputControlKind.GamepadButton => AnyPad(c, static (pad, b) => Raylib.IsGamepadButtonPressed(pad, b)),
        _ => false,
    };

    /// <summary>Whether a button went down on any connected gamepad since the last poll.</summary>
    public static bool AnyGamepadPressed(Engine.Input.GamepadButton button)
    {
        for (int pad = 0; pad < GamepadSlots; pad++)
            if (Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonPressed(pad, (Raylib_cs.GamepadButton)button)) return true;
        return false;
    }

    private static bool AnyPad(InputControl c, Func<int, Raylib_cs.GamepadButton, bool> test)
    {
        var button = (Raylib_cs.GamepadButton)c.Code;
        if (c.Gamepad != InputControl.AnyGamepad)
            return Raylib.IsGamepadAvailable(c.Gamepad) && test(c.Gamepad, button);
        for (int pad = 0; pad < GamepadSlots; pad++)
            if (Raylib.IsGamepadAvailable(pad) && test(pad, button)) return true;
        return false;
    }
}
