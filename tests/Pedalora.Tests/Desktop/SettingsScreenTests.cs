/*
 * Drives the host's pause overlay and Settings screen through ComfortsHarness with simulated
 * clicks, drags and keys. A change is followed from the preferences in memory to its effect on the
 * window, the sound or the game's touches, and on to the file. InSettings brings a harness to the
 * screen, OnDisk reads the file afresh so that it shows what was really saved, and SideOfPress
 * reports what the game receives. The game takes key presses as touches only when it is not
 * paused, so tests leave the screens before they call SideOfPress.
 */
using System.Numerics;
using Pedalora.Desktop.PauseAndSettings;
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Storage;

namespace Pedalora.Tests.Desktop;

public class SettingsScreenTests
{
    private static ComfortsHarness InSettings()
    {
        // The first Escape pauses the game and shows the overlay, which holds the Settings button.
        // The caller disposes the harness.
        var h = new ComfortsHarness();
        h.Frames(2);
        h.Step(Key.Escape);
        h.Click("Settings");
        Assert.Equal(HostScreen.Settings, h.Screens.Showing);
        return h;
    }

    private static Preferences OnDisk(ComfortsHarness h)
    {
        PreferencesFile.Open(h.Folder, out var p);
        return p;
    }

    [Fact]
    public void A_dragged_volume_reaches_the_playing_sources_at_once_and_the_file_when_let_go()
    {
        using var h = InSettings();
        var coin = new GameObject("coin").AddComponent<AudioSource>();
        coin.Clip = new AudioClip("coin", new float[5000], 1000);
        coin.Volume = 0.5f;
        coin.Play();
        h.Step(Key.Escape); // back to the overlay
        h.Step(Key.Escape); // resume: the source gets its voice
        h.Step();
        h.Step(Key.Escape);
        h.Click("Settings");
        var voice = h.Audio.Voices[0];
        // The voice gets the source's own volume times the master and effects volumes. Reading 0.5
        // here shows that those two do not scale it yet.
        Assert.Equal(0.5f, voice.Volume, 4);

        Assert.True(h.Screens.TryFindSlider("Master Slider", out var track));
        float y = track.Center.Y;
        long writes = h.File.WriteCount;
        h.PressMouse(new Vector2(track.X + track.Width * 0.2f, y));
        // The value is the pointer's place along the track as a fraction: on a track from 100 to
        // 300, a pointer at 220 gives 0.6.
        h.MoveMouse(new Vector2(track.X + track.Width * 0.6f, y));
        Assert.Equal(0.6f, h.Prefs.MasterVolume, 2);
        Assert.Equal(0.5f * 0.6f, voice.Volume, 2); // heard at once, while the game is still paused
        Assert.Equal(writes, h.File.WriteCount); // not while the slider is held
        h.ReleaseMouse(new Vector2(track.X + track.Width * 0.6f, y));
        h.Step();
        // The press, the move and the release together cost one write, made by the step after the
        // release.
        Assert.Equal(writes + 1, h.File.WriteCount);
        Assert.Equal(0.6f, OnDisk(h).MasterVolume, 2);

        // past the end of the track the value stops at the end
        Assert.True(h.Screens.TryFindSlider("Effects Slider", out var fx));
        h.PressMouse(new Vector2(fx.X + fx.Width * 0.5f, fx.Center.Y));
        h.MoveMouse(new Vector2(fx.XMax + 300, fx.Center.Y));
        h.ReleaseMouse(new Vector2(fx.X - 300, fx.Center.Y)); // let go far left: the release counts
        Assert.Equal(0f, h.Prefs.EffectsVolume);
        // The voice follows the effects volume too: 0.5 times 0.6 times 0 is 0.
        Assert.Equal(0f, voice.Volume);
        Assert.Equal(0f, AudioSystem.For(h.Game).EffectiveVolume(coin));
    }

    [Fact]
    public void Toggles_apply_at_once_to_the_window_and_sound_and_are_kept_in_the_file()
    {
        using var h = InSettings();
        h.Click("Mute Toggle");
        Assert.True(h.Prefs.Mute);
        Assert.True(AudioSystem.For(h.Game).MasterMute);
        h.Click("Fullscreen Toggle");
        Assert.True(h.Window.State.Fullscreen);
        // VSync starts on, unlike the other toggles here, so one click turns it off.
        h.Click("VSync Toggle");
        Assert.False(h.Window.VSync);
        h.Click("Statistics Toggle");
        Assert.True(Preferences.Of(h.Game).ShowStatistics); // what the game's overlay reads
        h.Step();

        var disk = OnDisk(h);
        Assert.True(disk.Mute);
        Assert.True(disk.Fullscreen);
        Assert.False(disk.VSync);
        Assert.True(disk.ShowStatistics);

        h.Click("Fullscreen Toggle");
        Assert.False(h.Window.State.Fullscreen);
        // One switch for each click on Fullscreen: the Mute, VSync and Statistics clicks did not
        // switch the window again.
        Assert.Equal(2, h.Window.FullscreenSwitches);
        // the game's stored settings never hold these
        Assert.Empty(h.Stored.Keys);
    }

    [Fact]
    public void A_remapped_key_reaches_the_game_as_a_touch_on_its_half_and_survives_a_restart()
    {
        using var h = InSettings();
        // Box names count from 1 and slots from 0, so Left Key 3 is slot 2 of the left half.
        h.Click("Left Key 3");
        Assert.Equal((TouchSide.Left, 2), h.Screens.Listening);
        h.Step(Key.P); // kept for pausing: refused, the box still waits
        Assert.Contains("P pauses", h.Screens.Status);
        Assert.NotNull(h.Screens.Listening);
        h.Step(Key.J);
        Assert.Null(h.Screens.Listening);
        Assert.Equal(new[] { Key.Left, Key.A, Key.J }, h.Prefs.KeysFor(TouchSide.Left));

        // D from the right half into the left's first box: Left goes to where D was
        h.Click("Left Key 1");
        h.Step(Key.D);
        Assert.Contains("took its old place", h.Screens.Status);
        Assert.Equal(new[] { Key.D, Key.A, Key.J }, h.Prefs.KeysFor(TouchSide.Left));
        Assert.Equal(new[] { Key.Right, Key.Left, Key.Space }, h.Prefs.KeysFor(TouchSide.Right));

        // One Escape leaves Settings for the overlay, the next resumes the game, which has to run
        // for the presses below to reach it.
        h.Step(Key.Escape);
        h.Step(Key.Escape);
        Assert.False(h.Comforts.IsPaused);

        Assert.Equal(TouchSide.Left, SideOfPress(h, Key.J));
        Assert.Equal(TouchSide.Left, SideOfPress(h, Key.D));
        Assert.Equal(TouchSide.Right, SideOfPress(h, Key.Left));
        Assert.Null(SideOfPress(h, Key.Q));

        h.Open(); // the next launch reads the file
        Assert.Equal(new[] { Key.D, Key.A, Key.J }, h.Prefs.KeysFor(TouchSide.Left));
        Assert.Equal(TouchSide.Left, SideOfPress(h, Key.J));

        // reset brings the defaults back
        h.Step(Key.Escape);
        h.Click("Settings");
        h.Click("Reset Keys");
        Assert.True(h.Prefs.KeysAreDefault);
    }

    [Fact]
    public void A_waiting_key_box_empties_with_backspace_and_esc_cancels_without_a_change()
    {
        using var h = InSettings();
        h.Click("Right Key 3");
        h.Step(Key.Escape);
        Assert.Null(h.Screens.Listening);
        Assert.Equal(HostScreen.Settings, h.Screens.Showing); // Esc cancelled the box only
        Assert.Equal(Key.Space, h.Prefs.Slots(TouchSide.Right)[2]);

        h.Click("Right Key 3");
        h.Step(Key.Backspace);
        // Slots keeps an emptied box in its place as Key.None, so the index of the other boxes
        // does not shift.
        Assert.Equal(Key.None, h.Prefs.Slots(TouchSide.Right)[2]);
        h.Step(Key.Escape);
        h.Step(Key.Escape);
        Assert.Null(SideOfPress(h, Key.Space));
    }

    [Fact]
    public void A_gamepad_button_presses_its_half_through_the_host()
    {
        using var h = new ComfortsHarness();
        h.Step();
        h.Device.PadDown.Add((0, GamepadButton.RightFaceDown));
        h.Step();
        var t = Assert.Single(h.Probe.Touches);
        Assert.Equal(TouchPhase.Began, t.Phase);
        Assert.True(t.Position.X >= ComfortsHarness.Width / 2);
        // The first button is let go and the other pressed in the same step, so the old touch may
        // still be listed as ending. That is why the check below looks for a match and not for a
        // single touch.
        h.Device.PadDown.Clear();
        h.Device.PadDown.Add((0, GamepadButton.LeftTrigger1));
        h.Step();
        Assert.Contains(h.Probe.Touches, x => x.Phase == TouchPhase.Began && x.Position.X < ComfortsHarness.Width / 2);
    }

    /// <summary>Holds a key for a frame and says which half the game saw pressed, if any.</summary>
    private static TouchSide? SideOfPress(ComfortsHarness h, Key key)
    {
        // This step lets earlier touches pass, so that only the tested key can begin one. The step
        // after the key is removed lets the game see the release; otherwise the next call could
        // start with a touch still held.
        h.Step();
        h.Device.Down.Add(key);
        h.Step();
        var began = h.Probe.Touches.Where(t => t.Phase == TouchPhase.Began).ToList();
        h.Device.Down.Remove(key);
        h.Step();
        if (began.Count == 0) return null;
        // Single throws if one key began more than one touch. A touch exactly on the middle line
        // counts as the right half.
        return began.Single().Position.X < ComfortsHarness.Width / 2 ? TouchSide.Left : TouchSide.Right;
    }
}
