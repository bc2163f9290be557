/*
 * Drives TouchSynthesizer through short scripts of polls and checks the touches it reports for the
 * mouse and for bound keys. Each Update call stands for one poll, taking a mouse sample, a
 * FakeControls and the screen size. The synthesizer carries finger state from one call to the
 * next, so the order of Update calls is part of what is tested. FakeControls keeps held keys apart
 * from fresh presses, and a test calls NextPoll after an Update when the press should not be seen
 * again.
 */
using System.Numerics;
using Pedalora.Engine.Input;

namespace Pedalora.Engine.Tests.Input;

public class TouchSynthesizerTests
{
    /// <summary>Controls as a test sets them: held keys, and presses since the last poll.</summary>
    private sealed class FakeControls : IControlSource
    {
        /// <summary>
        /// A key stays here until Release, while Pressed holds it only until NextPoll. Keeping the
        /// two apart lets a test describe a key that was pressed but is no longer down.
        /// </summary>
        public readonly HashSet<Key> Down = new();
        public readonly HashSet<Key> Pressed = new();
        /// <summary>
        /// The kind is checked before Code is cast to Key, so a control of another kind reads as up
        /// even if its code equals that of a held key.
        /// </summary>
        public bool IsDown(InputControl c) => c.Kind == InputControlKind.Key && Down.Contains((Key)c.Code);
        public bool WasPressed(InputControl c) => c.Kind == InputControlKind.Key && Pressed.Contains((Key)c.Code);

        public void Press(Key k) { Down.Add(k); Pressed.Add(k); }
        /// <summary>
        /// Pressed is left alone, so a key released before NextPoll still reads as pressed since
        /// the last poll.
        /// </summary>
        public void Release(Key k) => Down.Remove(k);
        public void NextPoll() => Pressed.Clear();
    }

    /// <summary>
    /// The arguments are button held, button pressed since the last poll, and pointer position.
    /// </summary>
    private static readonly MouseSample NoMouse = new(false, false, Vector2.Zero);

    [Fact]
    public void Left_mouse_button_is_finger_zero_through_a_whole_press()
    {
        var synth = new TouchSynthesizer();
        var keys = new FakeControls();
        var p = new Vector2(100, 200);

        Assert.Empty(synth.Update(NoMouse, keys, 1280, 720).ToArray());
        Assert.Equal(new[] { new Touch(0, TouchPhase.Began, p) }, synth.Update(new(true, true, p), keys, 1280, 720).ToArray());
        // Held without a new press, the finger is Stationary at an unchanged position and Moved
        // once the position differs, as with q below.
        Assert.Equal(new[] { new Touch(0, TouchPhase.Stationary, p) }, synth.Update(new(true, false, p), keys, 1280, 720).ToArray());
        var q = new Vector2(130, 180);
        Assert.Equal(new[] { new Touch(0, TouchPhase.Moved, q) }, synth.Update(new(true, false, q), keys, 1280, 720).ToArray());
        var r = new Vector2(140, 180);
        // The final touch takes the position of the releasing sample, r, and not the last held
        // position q.
        Assert.Equal(new[] { new Touch(0, TouchPhase.Ended, r) }, synth.Update(new(false, false, r), keys, 1280, 720).ToArray());
        Assert.Empty(synth.Update(new(false, false, r), keys, 1280, 720).ToArray());
    }

    [Fact]
    public void A_click_between_two_polls_still_begins_and_then_ends()
    {
        var synth = new TouchSynthesizer();
        var keys = new FakeControls();
        var p = new Vector2(10, 10);
        // The button is already up in this sample, so the press flag alone has to start the
        // finger.
        Assert.Equal(TouchPhase.Began, synth.Update(new(false, true, p), keys, 800, 600)[0].Phase);
        // The tap ends at p, where it began, although this sample's own position is zero.
        Assert.Equal(new[] { new Touch(0, TouchPhase.Ended, p) }, synth.Update(NoMouse, keys, 800, 600).ToArray());

        keys.Pressed.Add(Key.Space); // tapped and let go before the poll
        Assert.Equal(TouchPhase.Began, synth.Update(NoMouse, keys, 800, 600)[0].Phase);
        // Without this the press would still be visible and the next Update would see Space tapped
        // again.
        keys.NextPoll();
        Assert.Equal(TouchPhase.Ended, synth.Update(NoMouse, keys, 800, 600)[0].Phase);
        Assert.Empty(synth.Update(NoMouse, keys, 800, 600).ToArray());
    }

    [Theory]
    [InlineData(Key.Left, true)]
    [InlineData(Key.A, true)]
    [InlineData(Key.Right, false)]
    [InlineData(Key.D, false)]
    [InlineData(Key.Space, false)]
    public void Keys_hold_a_finger_on_their_half_of_the_screen(Key key, bool left)
    {
        var synth = new TouchSynthesizer();
        var keys = new FakeControls();
        // A key's finger sits at the centre of its half: on 1280 by 720 that is x = 320 or 960,
        // and y = 360.
        var at = new Vector2(left ? 320 : 960, 360);

        keys.Press(key);
        var began = synth.Update(NoMouse, keys, 1280, 720).ToArray();
        keys.NextPoll();
        Assert.Single(began);
        Assert.Equal(TouchPhase.Began, began[0].Phase);
        Assert.Equal(at, began[0].Position);
        Assert.NotEqual(TouchSynthesizer.MouseFingerId, began[0].FingerId);

        var held = synth.Update(NoMouse, keys, 1280, 720).ToArray();
        // The id must stay the same from Began to Ended, because that is how a reader of touches
        // follows one finger.
        Assert.Equal(new[] { new Touch(began[0].FingerId, TouchPhase.Stationary, at) }, held);

        keys.Release(key);
        var ended = synth.Update(NoMouse, keys, 1280, 720).ToArray();
        Assert.Equal(new[] { new Touch(began[0].FingerId, TouchPhase.Ended, at) }, ended);
    }

    [Fact]
    public void Each_key_and_the_mouse_are_separate_fingers()
    {
        var synth = new TouchSynthesizer();
        var keys = new FakeControls();
        keys.Press(Key.A);
        keys.Press(Key.Left);
        keys.Press(Key.D);
        // A and Left both land on (250, 250) and D on (750, 250), so fingers sharing a position
        // must still be told apart by id. The mouse at (5, 5) is the fourth.
        var touches = synth.Update(new(true, true, new Vector2(5, 5)), keys, 1000, 500).ToArray();
        Assert.Equal(4, touches.Length);
        Assert.Equal(4, touches.Select(t => t.FingerId).Distinct().Count());
        Assert.All(touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
        Assert.Equal(2, touches.Count(t => t.Position == new Vector2(250, 250)));
        Assert.Equal(1, touches.Count(t => t.Position == new Vector2(750, 250)));
    }

    [Fact]
    public void Rebinding_ends_held_fingers_and_the_new_keys_take_over()
    {
        var synth = new TouchSynthesizer();
        var keys = new FakeControls();
        keys.Press(Key.Space);
        int finger = synth.Update(NoMouse, keys, 1280, 720)[0].FingerId;
        keys.NextPoll();

        // Space is still held when its binding goes away, so the synthesizer has to remember that
        // finger and end it by itself.
        synth.SetBindings(new[] { new TouchBinding(Key.W, TouchSide.Right), new TouchBinding(Key.W, TouchSide.Left) });
        Assert.Single(synth.Bindings); // listed twice, counted once
        var after = synth.Update(NoMouse, keys, 1280, 720).ToArray();
        // The end arrives with the next Update, under the old id and at the old place, three
        // quarters of 1280 across.
        Assert.Equal(new[] { new Touch(finger, TouchPhase.Ended, new Vector2(960, 360)) }, after);
        Assert.Empty(synth.Update(NoMouse, keys, 1280, 720).ToArray()); // Space no longer bound

        keys.Press(Key.W);
        Assert.Equal(TouchPhase.Began, synth.Update(NoMouse, keys, 1280, 720)[0].Phase);
    }

    [Fact]
    public void Release_all_ends_what_is_held()
    {
        var synth = new TouchSynthesizer();
        var keys = new FakeControls();
        keys.Press(Key.D);
        synth.Update(new(true, true, new Vector2(1, 1)), keys, 1280, 720);
        keys.NextPoll();
        synth.ReleaseAll();
        // D is let go before the next Update, so the result shows only the ending of held fingers
        // and not how a key that stays down is treated.
        keys.Release(Key.D);
        var touches = synth.Update(NoMouse, keys, 1280, 720).ToArray();
        Assert.Equal(2, touches.Length);
        Assert.All(touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        Assert.Empty(synth.Update(NoMouse, keys, 1280, 720).ToArray());
    }
}
