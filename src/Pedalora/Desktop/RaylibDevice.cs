using Pedalora.Engine.Input;
using Raylib_cs;

namespace Pedalora.Desktop;

/// <summary>Keys and gamepad buttons as raylib polled them this frame.</summary>
internal sealed class RaylibDevice : IDeviceState
{
    public bool IsKeyDown(Key key) => Raylib.IsKeyDown((KeyboardKey)key);
    public bool IsKeyPressed(Key key) => Raylib.IsKeyPressed((KeyboardKey)key);
    public bool IsGamepadAvailable(int gamepad) => Raylib.IsGamepadAvailable(gamepad);
    public bool IsGamepadButtonDown(int gamepad, Engine.Input.GamepadButton button) => Raylib.IsGamepadButtonDown(gamepad, (Raylib_cs.GamepadButton)button);
    public bool IsGamepadButtonPressed(int gamepad, Engine.Input.GamepadButton button) => Raylib.IsGamepadButtonPressed(gamepad, (Raylib_cs.GamepadButton)button);
}
