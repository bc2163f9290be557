/*
 * Drives the desktop host through a harness, frame by frame, to check what pausing holds back and
 * what it lets through. Each test sets window state, keys or mouse on the harness, then calls
 * Step, which stands for one host frame and returns true when the game ran in it. Results are read
 * from the game clock, the audio voices, the screen showing and a probe inside the game. Window
 * changes count only once a Step has followed them, so the order of assignments and steps is part
 * of each case. The later tests turn to sounds during a pause, allocations per frame and the frame
 * clock.
 */
using Pedalora.Desktop.PauseAndSettings;
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Game.SoundSynthesis;
using Pedalora.Engine.Tests.Core;

namespace Pedalora.Tests.Desktop;

public class PauseTests
{
    public enum Trigger { Escape, P, GamepadStart, FocusLost, Minimised }

    /// <summary>
    /// Brings the trigger about in exactly one host frame, so callers can compare figures taken
    /// just before with those just after. The two window cases set the state first because the host
    /// reads it during the step; minimising drops the focus as well.
    /// </summary>
    private static void Pause(ComfortsHarness h, Trigger how)
    {
        switch (how)
        {
            case Trigger.Escape: h.Step(Key.Escape); break;
            case Trigger.P: h.Step(Key.P); break;
            case Trigger.GamepadStart: h.Step(Array.Empty<Key>(), gamepadStart: true); break;
            case Trigger.FocusLost:
                h.Window.State = h.Window.State with { Focused = false };
                h.Step();
                break;
            case Trigger.Minimised:
                h.Window.State = h.Window.State with { Minimized = true, Focused = false };
                h.Step();
                break;
        }
    }

    [Theory]
    [InlineData(Trigger.Escape)]
    [InlineData(Trigger.P)]
    [InlineData(Trigger.GamepadStart)]
    [InlineData(Trigger.FocusLost)]
    [InlineData(Trigger.Minimised)]
    public void While_paused_no_game_frame_runs_and_neither_game_time_nor_real_time_waits_move_on(Trigger how)
    {
        using var h = new ComfortsHarness();
        var loop = new GameObject("pedalling").AddComponent<AudioSource>();
        loop.Clip = new AudioClip("pedal", new float[3000], 1000);
        loop.Loop = true;
        loop.Play();
        // The window is also seen with focus here, which the focus cases need: a window that never
        // had focus does not pause when it lacks it.
        h.Frames(30); // half a second of riding
        // Taken before the trigger, so the equalities below also prove that the frame carrying the
        // trigger runs no game frame.
        var time = h.Game.Time;
        double gameTime = time.GameTime, realTime = time.RealTime;
        long frames = time.FrameCount;
        float soundAt = h.Audio.Voices[0].Position;

        Pause(h, how);
        Assert.True(h.Comforts.IsPaused);
        Assert.Equal(HostScreen.Pause, h.Screens.Showing);
        for (int i = 0; i < 600; i++) h.Step(); // ten seconds on the wall clock
        h.Now += 3600; // and an hour minimised in one go
        h.Step();

        Assert.Equal(frames, time.FrameCount);
        Assert.Equal(gameTime, time.GameTime);
        Assert.Equal(realTime, time.RealTime);
        // The probe's one-second wait is about half through at the pause; wall time passing must
        // not finish it.
        Assert.False(h.Probe.WaitOver);
        Assert.True(h.Audio.Voices[0].Held);
        Assert.Equal(soundAt, h.Audio.Voices[0].Position);

        // back in focus the overlay stays until the player resumes
        h.Window.State = h.Window.State with { Focused = true, Minimized = false };
        h.Step();
        Assert.True(h.Comforts.IsPaused);

        // The frame that reads the key already runs the game, so one step both resumes and
        // advances the clock.
        Assert.True(h.Step(Key.Escape));
        Assert.False(h.Audio.Voices[0].Held);
        // the first frame after the pause is one ordinary frame, not the paused wall time
        Assert.Equal((float)ComfortsHarness.FrameSeconds, h.LastGameStep, 6);
        Assert.Equal(realTime + ComfortsHarness.FrameSeconds, time.RealTime, 6);

        // the one-second real-time wait ends after one second of frames that ran, not earlier
        while (time.RealTime < 0.98) h.Step();
        Assert.False(h.Probe.WaitOver);
        while (time.RealTime < 1.02) h.Step();
        Assert.True(h.Probe.WaitOver);
        // Frames are a sixtieth of a second, so the wait may end a frame or two past 1.0; the loop
        // above stops by about 1.037.
        Assert.InRange(h.Probe.WaitOverAt, 1.0, 1.04);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void The_pause_key_or_the_resume_button_lets_the_game_go_on(Key key)
    {
        using var h = new ComfortsHarness();
        h.Frames(3);
        h.Step(key);
        Assert.True(h.Comforts.IsPaused);
        h.Step(key);
        Assert.False(h.Comforts.IsPaused);

        h.Step(key);
        // The key paused again just before, so here the button alone does the resuming.
        h.Click("Resume");
        Assert.False(h.Comforts.IsPaused);
        Assert.True(h.Step());
        Assert.Contains("Resumed", h.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_window_that_never_had_focus_does_not_pause_and_held_presses_end_with_the_pause()
    {
        using var h = new ComfortsHarness();
        // Set before any step, so the host has not yet seen the window focused.
        h.Window.State = h.Window.State with { Focused = false }; // some virtual displays never focus
        h.Frames(5);
        Assert.False(h.Comforts.IsPaused);
        h.Window.State = h.Window.State with { Focused = true };

        h.Device.Down.Add(Key.Space);
        h.Step();
        Assert.Contains(h.Probe.Touches, t => t.Phase == TouchPhase.Began);
        h.Step(Key.Escape);
        // The key goes up while the game is held, so no running frame sees it down and then
        // released by the player; the end of the touch must still be delivered.
        h.Device.Down.Clear();
        h.Step(Key.Escape);
        // the game hears that the finger held at the pause has ended
        Assert.Contains(h.Probe.Touches, t => t.Phase == TouchPhase.Ended);
    }

    [Fact]
    public void Switching_full_screen_does_not_pause_when_the_window_loses_focus_for_a_moment()
    {
        using var h = new ComfortsHarness();
        h.Frames(2);
        h.Step(Key.F11);
        Assert.True(h.Window.State.Fullscreen);
        // The clock has moved no further than the switch's own frame, so this loss falls within
        // the grace time.
        h.Window.State = h.Window.State with { Focused = false };
        h.Step();
        Assert.False(h.Comforts.IsPaused);
        h.Window.State = h.Window.State with { Focused = true };
        // Passes the grace time with focus restored, so the second loss is an ordinary one and
        // must pause.
        h.Now += DesktopComforts.FocusGraceSeconds;
        h.Step();
        h.Window.State = h.Window.State with { Focused = false };
        h.Step();
        Assert.True(h.Comforts.IsPaused);
    }

    [Fact]
    public void The_game_menu_opens_the_settings_screen_after_its_frame_and_closing_it_returns_to_the_game()
    {
        using var h = new ComfortsHarness();
        h.Frames(3);
        h.Probe.OpenSettingsNextFrame = true;
        Assert.True(h.Step()); // the menu's frame runs to its end
        Assert.Equal(HostScreen.Settings, h.Screens.Showing);
        Assert.True(h.Screens.SettingsFromMenu);
        // Counted after the opening frame has finished; the thirty host frames that follow must
        // add nothing.
        int updates = h.Probe.Updates;
        h.Frames(30);
        Assert.Equal(updates, h.Probe.Updates);

        Assert.True(AudioSystem.For(h.Game).Paused);
        // Opened from the game's menu, the settings have no pause overlay beneath them, so Done
        // goes straight back to the game.
        h.Click("Done");
        Assert.False(h.Comforts.IsPaused);
        Assert.False(AudioSystem.For(h.Game).Paused);
        Assert.Equal("Resumed", h.Log.Lines[^1].Text);
        Assert.True(h.Step());
        Assert.Equal((float)ComfortsHarness.FrameSeconds, h.LastGameStep, 6);

        // from the pause overlay, Esc leaves the settings back to the overlay, then resumes
        h.Step(Key.Escape);
        h.Click("Settings");
        Assert.Equal(HostScreen.Settings, h.Screens.Showing);
        h.Step(Key.Escape);
        Assert.Equal(HostScreen.Pause, h.Screens.Showing);
        h.Step(Key.Escape);
        Assert.False(h.Comforts.IsPaused);
    }
}

/// <summary>
/// Covers what goes on around a held game: interface sounds, a host told not to pause for an
/// inactive window, allocations, and the clock that turns uneven frame times into steady physics
/// steps.
/// </summary>
public class InactiveWindowTests
{
    [Fact]
    public void The_click_that_opens_the_settings_and_the_screens_own_clicks_play_while_the_game_is_held()
    {
        using var h = new ComfortsHarness();
        var screens = new NullAudioBackend();
        // A backend apart from the game's, so the screens' clicks are counted without the game's
        // own button sound among them.
        h.Screens.Audio.Backend = screens;
        var sounds = new GameObject("sounds");
        var loop = sounds.AddComponent<AudioSource>();
        loop.Clip = SoundBank.Shared[SoundBank.Pedalling];
        loop.Loop = true;
        var click = sounds.AddComponent<AudioSource>();
        click.Clip = SoundBank.Shared[SoundBank.Button];
        click.IgnorePause = true; // as the game's interface sounds are
        loop.Play();
        h.Frames(3);

        // the menu's Settings button: its click plays in the frame that opens the screen
        click.Play();
        h.Probe.OpenSettingsNextFrame = true;
        h.Step();
        Assert.Equal(HostScreen.Settings, h.Screens.Showing);
        var clickVoice = Assert.Single(h.Audio.Voices, v => v.Clip == click.Clip);
        Assert.True(clickVoice.Playing);
        Assert.False(clickVoice.Held);
        Assert.True(Assert.Single(h.Audio.Voices, v => v.Clip == loop.Clip).Held);
        h.Frames(2);
        // Moves the audio on by hand; the click's position can only grow if its voice was left out
        // of the hold.
        h.Audio.Update(0.05f);
        Assert.True(clickVoice.Position > 0f); // it sounds on while the game stands still

        // the settings screen's own buttons click too, Done included
        h.Click("Done");
        Assert.False(h.Comforts.IsPaused);
        // Exactly one play, the click of Done: the menu button's click went to the game's backend.
        Assert.Equal(1, Assert.Single(screens.Voices).Plays);
        Assert.Equal(SoundBank.Button, screens.Voices[0].Clip.Name);
    }

    [Fact]
    public void With_a_stand_in_player_only_the_keys_pause()
    {
        using var h = new ComfortsHarness();
        h.Comforts.PauseWhenInactive = false;
        // One focused frame first, so the loss that follows would pause if the setting were on.
        h.Step();
        h.Window.State = h.Window.State with { Focused = false };
        h.Step();
        h.Window.State = h.Window.State with { Minimized = true };
        Assert.True(h.Step());
        h.Step(Key.Escape);
        Assert.True(h.Comforts.IsPaused);
    }

    [Fact]
    public void Steady_host_frames_allocate_nothing_running_or_paused_on_the_settings_screen()
    {
        using var h = new ComfortsHarness();
        // Lets one-off allocations of the first frames happen before measuring; the settings
        // screen gets the same warm-up below.
        h.Frames(30);
        var allocations = ThreadAllocations.Start();
        h.Frames(120);
        long running = allocations.Bytes;

        h.Step(Key.Escape);
        h.Click("Settings");
        h.MoveMouse(new System.Numerics.Vector2(400, 300)); // hovering over the panel
        h.Frames(30);
        allocations = ThreadAllocations.Start();
        h.Frames(120);
        long paused = allocations.Bytes;
        // The limit is about 17 bytes a frame, less than the smallest object on 64-bit .NET (24
        // bytes): one object per frame would make 2880 bytes and fail.
        Assert.True(running < 2048, $"{running} bytes in 120 running frames");
        Assert.True(paused < 2048, $"{paused} bytes in 120 paused frames");
    }

    /// <summary>
    /// Measured time over interval decides the case: 0.0162 s is 0.97 of a sixtieth and becomes
    /// one, 0.0330 s is 1.98 and becomes two, while 0.0250 s is 1.5, near no whole number, and
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(0.0162, 1.0 / 60)]  // vsync a little early or late: exactly one interval
    [InlineData(0.0175, 1.0 / 60)]
    [InlineData(0.0330, 2.0 / 60)]  // a missed refresh: exactly two
    [InlineData(0.0042, 0.0042)]    // no vsync (shorter than an interval): as measured
    [InlineData(0.0250, 0.0250)]    // half way between: as measured
    [InlineData(0.5000, 0.5000)]    // a long stall: as measured (the runtime caps it)
    public void Frame_steps_near_a_whole_number_of_display_intervals_are_snapped_to_it(double measured, double expected) =>
        Assert.Equal(expected, FrameClock.Snap(measured, 1.0 / 60), 9);

    [Theory]
    [InlineData(60, 1)]
    [InlineData(144, 1)]
    [InlineData(50, 2)]
    public void Jittery_vsync_frames_all_run_the_same_number_of_physics_steps(int hz, int stepsPerFrame)
    {
        double interval = 1.0 / hz;
        var clock = new FrameClock(interval);
        using var rt = new Runtime();
        // The physics step is fitted to the display rate, so a whole number of steps fills one
        // interval; at 50 Hz two steps share its 20 ms.
        rt.Time.FixedDeltaTime = Pedalora.Game.Rider.RideTuning.StepFor(hz);
        var counter = new GameObject("steps").AddComponent<StepCounter>();
        // A fixed seed gives the same run of jitter each time.
        var jitter = new Random(4);
        double now = 0;
        for (int f = 0; f < 600; f++)
        {
            // Varies each frame by up to 9 percent either way, at 60 Hz roughly 15.2 to 18.2 ms.
            // Unsnapped, a short frame could run no step and a later one two.
            now += interval * (1 + (jitter.NextDouble() - 0.5) * 0.18);
            rt.Frame(clock.Step(now));
            // Checked on the running total after each frame, so a missed step fails at once even
            // if a later frame would make up for it.
            Assert.Equal((f + 1) * stepsPerFrame, counter.Steps);
        }
    }

    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public override void FixedUpdate() => Steps++;
    }
}
