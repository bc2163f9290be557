/*
 * Drives the host's pause, settings and assist screens through ComfortsHarness, where each Step
 * runs one host frame against a preferences file in a temporary folder. The tests press Escape to
 * pause first, because settings is opened from the pause screen and assist from settings. Values
 * are read from the live preferences; the tests of saving then open the file again, so a change
 * that stayed in memory would fail.
 */
using Pedalora.Desktop.PauseAndSettings;
using Pedalora.Engine.Input;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;

namespace Pedalora.Tests.Desktop;

/// <summary>Settings → Assist and display: reached and worked with the pointer, the keys or a gamepad,
/// kept in the file, and back to the settings screen.</summary>
public class AssistScreenTests
{
    [Fact]
    public void Every_option_is_set_with_the_pointer_and_kept_for_the_next_launch()
    {
        using var h = new ComfortsHarness();
        h.Frames(2);
        h.Step(Key.Escape);
        h.Click("Settings");
        h.Click("Assist Display");
        Assert.Equal(HostScreen.Assist, h.Screens.Showing);
        // One click flips each toggle, so the tuple checked after reopening also fixes the
        // starting values: the ghost starts on and ends off, the other three go from off to on.
        foreach (var toggle in new[] { "Toggle Press Toggle", "Reduced Motion Toggle", "Sound Cues Toggle", "Ghost Toggle" }) h.Click(toggle);
        Assert.True(h.Screens.TryFindSlider("Interface Size Slider", out var track));
        // Half-way along the track must give 150. Press and release share one point, so the
        // release cannot drag the value elsewhere.
        h.PressMouse(new System.Numerics.Vector2(track.X + track.Width * 0.5f, track.Center.Y));
        h.ReleaseMouse(new System.Numerics.Vector2(track.X + track.Width * 0.5f, track.Center.Y));
        Assert.Equal(150, h.Prefs.UiScale);
        h.Step(Key.Escape);
        Assert.Equal(HostScreen.Settings, h.Screens.Showing);
        h.Step(Key.Escape);
        Assert.Equal(HostScreen.Pause, h.Screens.Showing);

        h.Open(); // the next launch reads the file
        Assert.Equal((100, true, 150, true, true, false), (h.Prefs.GameSpeed, h.Prefs.TogglePress, h.Prefs.UiScale, h.Prefs.ReducedMotion, h.Prefs.SoundCues, h.Prefs.Ghost));
        Assert.True(Preferences.Of(h.Game).TogglePress); // what the game reads
        Assert.False(Preferences.Of(h.Game).Ghost);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_keys_or_a_gamepad_reach_the_screen_and_step_the_game_speed(bool gamepad)
    {
        using var h = new ComfortsHarness();
        h.Frames(2);
        h.Step(Key.Escape);
        h.Click("Settings");
        void Press(Key key, GamepadButton button)
        {
            if (gamepad) h.Pad(button);
            else h.Step(key);
        }
        // from the master volume (the settings' first control) down to the button, then in
        var ui = UiSystem.Of(h.Screens.Runtime);
        // Stops as soon as the button has the focus; the limit of 12 moves keeps a broken focus
        // order from looping forever, and the next assert reports it.
        for (int i = 0; i < 12 && ui.Focused?.GameObject.Name != "Assist Display"; i++) Press(Key.Down, GamepadButton.LeftFaceDown);
        Assert.Equal("Assist Display", ui.Focused?.GameObject.Name);
        Press(Key.Enter, GamepadButton.RightFaceDown);
        h.Step();
        Assert.Equal(HostScreen.Assist, h.Screens.Showing);
        Assert.Equal("Game Speed Slider", ui.Focused?.GameObject.Name); // the screen's first control
        Press(Key.Left, GamepadButton.LeftFaceLeft);
        Press(Key.Left, GamepadButton.LeftFaceLeft);
        // Two moves left from 100 give 80, so one move is worth 10.
        Assert.Equal(80, h.Prefs.GameSpeed);
        Press(Key.Escape, GamepadButton.RightFaceRight);
        Assert.Equal(HostScreen.Settings, h.Screens.Showing);
        h.Step();
        // Reads a second copy from disk while the first comforts are still open, so the value must
        // have been written by now, without waiting for Dispose.
        PreferencesFile.Open(h.Folder, out var disk);
        Assert.Equal(80, disk.GameSpeed);
    }

    [Theory]
    [InlineData(150)]
    [InlineData(200)]
    public void At_a_large_interface_size_the_host_screens_grow_and_keep_every_control_in_the_window(int size)
    {
        using var h = new ComfortsHarness();
        h.Prefs.UiScale = size;
        h.Frames(2);
        h.Step(Key.Escape);
        var resume = h.Screens.Runtime.Objects.First(o => o.Name == "Resume").GetComponent<RectTransform>()!;
        h.Step();
        // the pause panel has room to grow the whole way at 150 %, and as far as the window allows at 200 %
        Assert.True(resume.GetScreenRect().Height >= 64 * 1.2f, $"Resume is {resume.GetScreenRect().Height} px tall");
        // The order matters: each screen is reached by a button on the one before it.
        foreach (var screen in new[] { "pause", "settings", "assist" })
        {
            if (screen == "settings") h.Click("Settings");
            if (screen == "assist") h.Click("Assist Display");
            h.Step();
            // Objects of hidden screens are filtered out, and OfType drops the nulls from objects
            // that have no Button.
            foreach (var b in h.Screens.Runtime.Objects.Where(o => o.IsAlive && o.ActiveInHierarchy).Select(o => o.GetComponent<Button>()).OfType<Button>())
            {
                Assert.True(UiLayout.TryGetFrame(b.GameObject, includeVisualScale: true, out var f));
                var r = f.ScreenBounds;
                Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= ComfortsHarness.Width && r.YMax <= ComfortsHarness.Height, $"{screen}: {b.GameObject.Name} at {r}");
            }
        }
    }
}
