namespace Pedalora.Engine.Input;

/// <summary>What keys and gamepad buttons ask of the screen controls in one frame: move the focus,
/// press the focused control, or go back.</summary>
[Flags]
public enum UiCommand
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 4,
    Right = 8,
    Submit = 16,
    Cancel = 32,
}

/// <summary>The host's mapping from keys and gamepad buttons to <see cref="UiCommand"/>s: the arrow
/// keys and a gamepad's d-pad move the focus, Enter, Space and the gamepad's A (the lower face
/// button) press, Escape and B (the right face button) go back. The same keys and buttons still ride
/// as held fingers (<see cref="TouchSynthesizer"/>); the game turns navigation off while a run is on.</summary>
public static class UiNavigation
{
    public static UiCommand ForKey(Key key) => key switch
    {
        Key.Up => UiCommand.Up,
        Key.Down => UiCommand.Down,
        Key.Left => UiCommand.Left,
        Key.Right => UiCommand.Right,
        Key.Enter or Key.KeypadEnter or Key.Space => UiCommand.Submit,
        Key.Escape => UiCommand.Cancel,
        _ => UiCommand.None,
    };

    public static UiCommand ForGamepad(GamepadButton button) => button switch
    {
        GamepadButton.LeftFaceUp => UiCommand.Up,
        GamepadButton.LeftFaceDown => UiCommand.Down,
        GamepadButton.LeftFaceLeft => UiCommand.Left,
        GamepadButton.LeftFaceRight => UiCommand.Right,
        GamepadButton.RightFaceDown => UiCommand.Submit,
        GamepadButton.RightFaceRight => UiCommand.Cancel,
        _ => UiCommand.None,
    };

    private static readonly GamepadButton[] PadButtons =
    {
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight,
    };

    /// <summary>The commands of the keys that went down this frame. While a text field has the
    /// keyboard its typing keys stay its own: no key moves or presses then (the field takes Enter
    /// and Escape itself).</summary>
    public static UiCommand FromKeys(ReadOnlySpan<Key> pressed, bool textField = false)
    {
        if (textField) return UiCommand.None;
        var c = UiCommand.None;
        foreach (var k in pressed) c |= ForKey(k);
        return c;
    }

    /// <summary>The commands of the gamepad buttons that went down this frame, on any connected gamepad.</summary>
    public static UiCommand FromGamepad(IControlSource controls)
    {
        var c = UiCommand.None;
        foreach (var b in PadButtons)
            if (controls.WasPressed(InputControl.OfGamepad(b, InputControl.AnyGamepad))) c |= ForGamepad(b);
        return c;
    }
}
