using Pedalora.Engine.Input;

namespace Pedalora.Desktop.PauseAndSettings;

/// <summary>Finds the presses a polled button state never showed. The window library keeps only each
/// button's latest state, so a press and its release that both come between two polls leave no trace
/// there; an event stream read beside it (X input's raw button events, a gamepad's device events)
/// still has them. Each frame the stream's new presses are matched with the presses the polled state
/// showed, in this frame or the next either way (the two are read at slightly different moments, so
/// either may come first). A stream press that no polled press matched by the end of the next frame
/// was lost, and is handed on as a tap then, one frame late.</summary>
public sealed class LostPresses
{
    /// <summary>By button: stream presses read last frame that no polled press has matched yet, and
    /// whether last frame's polled press found no stream press yet.</summary>
    private readonly Dictionary<int, (int Waiting, bool Polled)> _buttons = new();

    /// <summary>One frame of one button: the presses the stream showed since the last frame and
    /// whether the polled state showed one. True when a press was lost and counts now.</summary>
    public bool Step(int button, int streamPresses, bool polledPress)
    {
        _buttons.TryGetValue(button, out var last);
        int waiting = last.Waiting, fresh = Math.Max(0, streamPresses);
        // last frame's polled press whose stream press comes only now
        if (last.Polled && fresh > 0) fresh--;
        bool unmatched = false;
        if (polledPress)
        {
            // the oldest stream press is the one the polled state shows
            if (waiting > 0) waiting--;
            else if (fresh > 0) fresh--;
            else unmatched = true;
        }
        if (fresh > 0 || unmatched) _buttons[button] = (fresh, unmatched);
        else _buttons.Remove(button);
        return waiting > 0;
    }

    /// <summary>Forgets every press waiting for a match (focus lost, the device went away).</summary>
    public void Clear() => _buttons.Clear();
}

/// <summary>Reads the Linux input event records of a gamepad (16 bytes of time, then type, code and
/// value) and counts the presses of the buttons the game knows, by the kernel's standard gamepad
/// codes: the four face buttons, shoulders, triggers, Select, Start, the stick buttons, and the d-pad
/// as buttons or as the hat axes.</summary>
public static class GamepadEvents
{
    public const int RecordSize = 24;
    private const ushort EvKey = 1, EvAbs = 3;
    private const ushort AbsHat0X = 0x10, AbsHat0Y = 0x11;

    /// <summary>The game's button for a kernel key code, or none.</summary>
    public static GamepadButton? ButtonOf(int code) => code switch
    {
        0x130 => GamepadButton.RightFaceDown,  // BTN_SOUTH (A)
        0x131 => GamepadButton.RightFaceRight, // BTN_EAST (B)
        0x133 => GamepadButton.RightFaceUp,    // BTN_NORTH
        0x134 => GamepadButton.RightFaceLeft,  // BTN_WEST
        0x136 => GamepadButton.LeftTrigger1,   // BTN_TL
        0x137 => GamepadButton.RightTrigger1,  // BTN_TR
        0x138 => GamepadButton.LeftTrigger2,   // BTN_TL2
        0x139 => GamepadButton.RightTrigger2,  // BTN_TR2
        0x13a => GamepadButton.MiddleLeft,     // BTN_SELECT
        0x13b => GamepadButton.MiddleRight,    // BTN_START
        0x13c => GamepadButton.Middle,         // BTN_MODE
        0x13d => GamepadButton.LeftThumb,      // BTN_THUMBL
        0x13e => GamepadButton.RightThumb,     // BTN_THUMBR
        0x220 => GamepadButton.LeftFaceUp,     // BTN_DPAD_UP
        0x221 => GamepadButton.LeftFaceDown,
        0x222 => GamepadButton.LeftFaceLeft,
        0x223 => GamepadButton.LeftFaceRight,
        _ => null,
    };

    /// <summary>Adds the presses in whole records of <paramref name="data"/> to <paramref name="presses"/>;
    /// <paramref name="hat"/> keeps the hat axes' last values (x, y) between reads.</summary>
    public static void Count(ReadOnlySpan<byte> data, Dictionary<GamepadButton, int> presses, ref (int X, int Y) hat)
    {
        for (int at = 0; at + RecordSize <= data.Length; at += RecordSize)
        {
            ushort type = BitConverter.ToUInt16(data.Slice(at + 16, 2));
            ushort code = BitConverter.ToUInt16(data.Slice(at + 18, 2));
            int value = BitConverter.ToInt32(data.Slice(at + 20, 4));
            if (type == EvKey && value == 1 && ButtonOf(code) is { } b) Add(presses, b);
            else if (type == EvAbs && code == AbsHat0X)
            {
                if (value != 0 && value != hat.X) Add(presses, value < 0 ? GamepadButton.LeftFaceLeft : GamepadButton.LeftFaceRight);
                hat.X = value;
            }
            else if (type == EvAbs && code == AbsHat0Y)
            {
                if (value != 0 && value != hat.Y) Add(presses, value < 0 ? GamepadButton.LeftFaceUp : GamepadButton.LeftFaceDown);
                hat.Y = value;
            }
        }
    }

    private static void Add(Dictionary<GamepadButton, int> presses, GamepadButton b) =>
        presses[b] = presses.TryGetValue(b, out int n) ? n + 1 : 1;
}
