/*
 * Checks how gamepad buttons become touches: a FakeDevice says what is plugged in and held,
 * DeviceControls answers questions about bindings from it, and TouchSynthesizer turns the held
 * controls into fingers on the left or right half of the screen. The tests change the fake's sets
 * between calls, and each Update stands for one frame.
 */
using System.Numerics;
using Pedalora.Engine.Input;

namespace Pedalora.Engine.Tests.Input;

public class GamepadTests
{
    /// <summary>Gamepads as a test plugs them in: which are connected, which buttons are held.</summary>
    private sealed class FakeDevice : IDeviceState
    {
        /// <summary>
        /// The sets are independent, so a test can report a button on a pad that isn't connected.
        /// </summary>
        public readonly HashSet<int> Connected = new();
        public readonly HashSet<(int Pad, GamepadButton Button)> Down = new();
        /// <summary>
        /// Buttons that went down in this frame. Nothing empties the set by itself, so a test
        /// clears it before the next Update while Down keeps the button held.
        /// </summary>
        public readonly HashSet<(int Pad, GamepadButton Button)> Pressed = new();
        public bool IsKeyDown(Key key) => false;
        public bool IsKeyPressed(Key key) => false;
        public bool IsGamepadAvailable(int gamepad) => Connected.Contains(gamepad);
        public bool IsGamepadButtonDown(int gamepad, GamepadButton button) => Down.Contains((gamepad, button));
        public bool IsGamepadButtonPressed(int gamepad, GamepadButton button) => Pressed.Contains((gamepad, button));
    }

    /// <summary>
    /// Adds no finger of its own, so the single touch found can only come from the gamepad.
    /// </summary>
    private static readonly MouseSample NoMouse = new(false, false, Vector2.Zero);

    [Theory]
    [InlineData(GamepadButton.LeftTrigger1, true)]
    [InlineData(GamepadButton.LeftTrigger2, true)]
    [InlineData(GamepadButton.LeftFaceLeft, true)]
    [InlineData(GamepadButton.LeftFaceDown, true)]
    [InlineData(GamepadButton.RightTrigger1, false)]
    [InlineData(GamepadButton.RightTrigger2, false)]
    [InlineData(GamepadButton.RightFaceDown, false)]
    [InlineData(GamepadButton.RightFaceUp, false)]
    public void Shoulder_and_face_buttons_of_any_connected_gamepad_hold_a_finger_on_their_half(GamepadButton button, bool left)
    {
        var device = new FakeDevice();
        device.Connected.Add(2); // the only pad, in the third slot
        var controls = new DeviceControls(device);
        var synth = new TouchSynthesizer();

        device.Down.Add((2, button));
        device.Pressed.Add((2, button));
        var began = Assert.Single(synth.Update(NoMouse, controls, 1280, 720).ToArray());
        device.Pressed.Clear();
        Assert.Equal(TouchPhase.Began, began.Phase);
        // The finger sits in the middle of its half: with a width of 1280 the halves are 640 wide,
        // so 640 / 2 = 320 and 640 + 320 = 960.
        Assert.Equal(left ? 320 : 960, began.Position.X);
        Assert.True(TouchSynthesizer.IsControlFinger(began.FingerId)); // never presses a screen button

        // Still in Down but no longer in Pressed, the button keeps its finger, which has not
        // moved.
        Assert.Equal(TouchPhase.Stationary, Assert.Single(synth.Update(NoMouse, controls, 1280, 720).ToArray()).Phase);
        device.Down.Clear();
        // Letting go still yields one touch, in phase Ended, so a listener hears of the release.
        Assert.Equal(TouchPhase.Ended, Assert.Single(synth.Update(NoMouse, controls, 1280, 720).ToArray()).Phase);
    }

    [Fact]
    public void Buttons_count_only_on_connected_gamepads_and_a_numbered_binding_only_on_its_own()
    {
        var device = new FakeDevice();
        var controls = new DeviceControls(device);
        // AnyGamepad matches whichever connected pad holds the button; the bindings numbered 1 and
        // 0 below look at that pad alone.
        var any = InputControl.OfGamepad(GamepadButton.RightFaceDown, InputControl.AnyGamepad);
        device.Down.Add((1, GamepadButton.RightFaceDown));
        Assert.False(controls.IsDown(any)); // pad 1 reports a button but is not connected

        device.Connected.Add(1);
        Assert.True(controls.IsDown(any));
        Assert.True(controls.IsDown(InputControl.OfGamepad(GamepadButton.RightFaceDown, 1)));
        Assert.False(controls.IsDown(InputControl.OfGamepad(GamepadButton.RightFaceDown, 0)));

        // Slots count from 0, so the number GamepadSlots is the first one outside the range, and a
        // press there is ignored even though the pad is connected.
        device.Connected.Add(DeviceControls.GamepadSlots); // beyond the slots looked at
        device.Pressed.Add((DeviceControls.GamepadSlots, GamepadButton.MiddleRight));
        Assert.False(controls.AnyGamepadPressed(GamepadButton.MiddleRight));
        // The same button on connected pad 1 is found, so the refusal above was due to the slot
        // and not to the button.
        device.Pressed.Add((1, GamepadButton.MiddleRight));
        Assert.True(controls.AnyGamepadPressed(GamepadButton.MiddleRight));
    }

    [Fact]
    public void Start_select_and_the_sticks_are_not_presses()
    {
        // Gathers the controls of all default bindings, so the buttons below are checked against
        // everything that can make a finger by default.
        var bound = TouchSynthesizer.DefaultBindings.Select(b => b.Control).ToHashSet();
        foreach (var b in new[] { GamepadButton.MiddleLeft, GamepadButton.Middle, GamepadButton.MiddleRight, GamepadButton.LeftThumb, GamepadButton.RightThumb })
            Assert.DoesNotContain(InputControl.OfGamepad(b, InputControl.AnyGamepad), bound);
        // Pins the number of gamepad bindings: adding or removing one fails here until the count
        // is changed with it.
        Assert.Equal(12, TouchSynthesizer.GamepadBindings.Count);
    }
}
