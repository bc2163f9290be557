using Pedalora.Desktop;
using Pedalora.Desktop.PauseAndSettings;
using Pedalora.Engine.Input;

namespace Pedalora.Tests.Desktop;

public class LostPressesTests
{
    // per frame: the event stream's presses read then, whether the polled state showed a press;
    // '!' marks the frames where a lost press is handed on
    [Theory]
    [InlineData("0. 0. 0.", "...")]        // nothing
    [InlineData("1P 0. 0.", "...")]        // a long press: both saw it in the same frame
    [InlineData("1. 0P 0.", "...")]        // the stream read it a frame before the poll showed it
    [InlineData("0P 1. 0.", "...")]        // the poll showed it a frame before the stream was read
    [InlineData("1. 0. 0.", ".!.")]        // pressed and let go between two polls: lost, handed on a frame late
    [InlineData("2P 0. 0.", ".!.")]        // a long press and a tap in one frame
    [InlineData("1. 1P 0. 0.", "..!.")]    // a tap, then a long press: the poll's press is the older stream press
    [InlineData("1. 1. 1. 0.", ".!!!")]    // taps frame after frame
    [InlineData("0P 0. 1. 0.", "...!")]    // a polled press waits one frame for its stream press; a later one is a tap of its own
    public void Stream_presses_the_poll_never_showed_are_handed_on_once(string frames, string lost)
    {
        var finder = new LostPresses();
        var got = string.Concat(frames.Split(' ').Select(f => finder.Step(7, f[0] - '0', f[1] == 'P') ? '!' : '.'));
        Assert.Equal(lost, got);
    }

    private static byte[] Record(ushort type, ushort code, int value)
    {
        var r = new byte[GamepadEvents.RecordSize];
        BitConverter.GetBytes(type).CopyTo(r, 16);
        BitConverter.GetBytes(code).CopyTo(r, 18);
        BitConverter.GetBytes(value).CopyTo(r, 20);
        return r;
    }

    [Fact]
    public void Gamepad_device_records_count_presses_of_buttons_and_hat_directions()
    {
        var data = new[]
        {
            Record(1, 0x130, 1), Record(0, 0, 0), Record(1, 0x130, 0), // A pressed and let go in one read
            Record(1, 0x131, 2),                                        // a key repeat is no press
            Record(3, 0x10, -1), Record(3, 0x10, -1), Record(3, 0x10, 0), Record(3, 0x10, 1), // left once, then right
            Record(3, 0x11, 1),                                         // down
            Record(1, 0x2c0, 1),                                        // a button the game does not know
        }.SelectMany(r => r).Concat(new byte[7]).ToArray();             // and a record cut short
        var presses = new Dictionary<GamepadButton, int>();
        var hat = (0, 0);
        GamepadEvents.Count(data, presses, ref hat);
        Assert.Equal(new Dictionary<GamepadButton, int>
        {
            [GamepadButton.RightFaceDown] = 1,
            [GamepadButton.LeftFaceLeft] = 1,
            [GamepadButton.LeftFaceRight] = 1,
            [GamepadButton.LeftFaceDown] = 1,
        }, presses);
        Assert.Equal((1, 1), hat);
    }

    [Theory]
    [InlineData("7fdb000000000000 0 0 0 0", true)]      // a gamepad: bits from 0x130 (BTN_SOUTH) up
    [InlineData("1000000000007 ff9f207ac14057ff febeffdfffefffff fffffffffffffffe", false)] // a keyboard
    [InlineData("", false)]
    public void A_device_is_read_as_a_gamepad_when_it_has_the_lower_face_button(string capabilities, bool gamepad) =>
        Assert.Equal(gamepad, EvdevGamepads.HasKey(capabilities, 0x130));
}
