using Pedalora.Desktop.PauseAndSettings;
using Pedalora.Engine.Input;
using Raylib_cs;

namespace Pedalora.Desktop;

/// <summary>Keys and gamepad buttons as raylib polled them this frame, with the presses its polled
/// state misses: a key pressed and let go between two frames is in raylib's queue of pressed keys,
/// and a gamepad button's is in the device's own event stream (<see cref="EvdevGamepads"/>); both
/// count as went-down this frame.</summary>
internal sealed class RaylibDevice : IDeviceState, IDisposable
{
    private static readonly Engine.Input.GamepadButton[] Buttons = Enum.GetValues<Engine.Input.GamepadButton>()
        .Where(b => b != Engine.Input.GamepadButton.None).ToArray();

    private readonly HashSet<Key> _queued = new();
    private readonly HashSet<Engine.Input.GamepadButton> _padTaps = new();
    private readonly Dictionary<Engine.Input.GamepadButton, int> _streamPresses = new();
    private readonly LostPresses _lost = new();
    private readonly EvdevGamepads? _gamepads = EvdevGamepads.TryOpen();
    private int _firstPad = -1;
    private int _padsSeen = -1;

    /// <summary>After raylib's poll, before anything reads the device: the keys that went down since
    /// the last poll (raylib's queue), and the gamepad presses its state missed.</summary>
    public void BeginFrame(IEnumerable<Key> keysPressed)
    {
        _queued.Clear();
        _queued.UnionWith(keysPressed);

        _padTaps.Clear();
        _firstPad = -1;
        int pads = 0;
        for (int i = 0; i < DeviceControls.GamepadSlots; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            pads++;
            if (_firstPad < 0) _firstPad = i;
        }
        if (_gamepads == null) return;
        if (pads != _padsSeen)
        {
            // a gamepad came or went: read the devices there are now
            _padsSeen = pads;
            _gamepads.Rescan();
            _lost.Clear();
        }
        if (_firstPad < 0 || _gamepads.DeviceCount == 0) return;
        _streamPresses.Clear();
        _gamepads.Read(_streamPresses);
        foreach (var b in Buttons)
        {
            bool polled = false;
            for (int i = 0; i < DeviceControls.GamepadSlots && !polled; i++)
                polled = Raylib.IsGamepadAvailable(i) && Raylib.IsGamepadButtonPressed(i, (Raylib_cs.GamepadButton)b);
            if (_lost.Step((int)b, _streamPresses.GetValueOrDefault(b), polled)) _padTaps.Add(b);
        }
    }

    public bool IsKeyDown(Key key) => Raylib.IsKeyDown((KeyboardKey)key);
    public bool IsKeyPressed(Key key) => _queued.Contains(key) || Raylib.IsKeyPressed((KeyboardKey)key);
    public bool IsGamepadAvailable(int gamepad) => Raylib.IsGamepadAvailable(gamepad);
    public bool IsGamepadButtonDown(int gamepad, Engine.Input.GamepadButton button) => Raylib.IsGamepadButtonDown(gamepad, (Raylib_cs.GamepadButton)button);

    public bool IsGamepadButtonPressed(int gamepad, Engine.Input.GamepadButton button) =>
        Raylib.IsGamepadButtonPressed(gamepad, (Raylib_cs.GamepadButton)button) || gamepad == _firstPad && _padTaps.Contains(button);

    public void Dispose() => _gamepads?.Dispose();
}
