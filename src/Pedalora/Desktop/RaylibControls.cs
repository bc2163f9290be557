using Pedalora.Engine.Input;
using Raylib_cs;

namespace Pedalora.Desktop;

/// <summary>Keys and gamepad buttons as raylib polled them this frame.</summary>
internal sealed class RaylibControls : IControlSource
{
    public bool IsDown(InputControl c) => c.Kind switch
    {
        InputControlKind.Key => Raylib.IsKeyDown((KeyboardKey)c.Code),
        InputControlKind.GamepadButton => Raylib.IsGamepadAvailable(c.Gamepad) && Raylib.IsGamepadButtonDown(c.Gamepad, (Raylib_cs.GamepadButton)c.Code),
        _ => false,
    };

    public bool WasPressed(InputControl c) => c.Kind switch
    {
        InputControlKind.Key => Raylib.IsKeyPressed((KeyboardKey)c.Code),
        InputControlKind.GamepadButton => Raylib.IsGamepadAvailable(c.Gamepad) && Raylib.IsGamepadButtonPressed(c.Gamepad, (Raylib_cs.GamepadButton)c.Code),
        _ => false,
    };
}
