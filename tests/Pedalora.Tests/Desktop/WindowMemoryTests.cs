/*
 * Covers where the window opens, what is remembered of it on closing, and the timed screen script.
 * The placement tests feed made-up monitors and memories to WindowPlacement, whose answers depend
 * only on those arguments, so no display is needed. The closing test and the script test drive a
 * ComfortsHarness step by step instead, changing its window state or sending keys and then looking
 * at the outcome. In the placement cases the first monitor in the array plays the primary one.
 */
using Pedalora.Desktop.PauseAndSettings;
using Pedalora.Engine.Input;
using Pedalora.Engine.Storage;

namespace Pedalora.Tests.Desktop;

public class WindowMemoryTests
{
    private static readonly MonitorInfo Left = new("DP-1", 0, 0, 1920, 1080);
    /// <summary>
    /// Starts where Left ends and 200 pixels higher, so it covers x 1920 to 4480 and y -200 to
    /// 1240. The negative top catches code that takes 0 for the upper limit.
    /// </summary>
    private static readonly MonitorInfo Right = new("HDMI-1", 1920, -200, 2560, 1440);
    /// <summary>
    /// The monitor's name and rectangle repeat those of Right. They must stay equal to it, or the
    /// cases that expect the remembered place would fall back to the primary monitor.
    /// </summary>
    private static WindowMemory OnRight(int x, int y, int w = 1400, int h = 800, bool max = false) =>
        new(x, y, w, h, max, "HDMI-1", 1920, -200, 2560, 1440);

    public static IEnumerable<object[]> Cases()
    {
        // remembered monitor present: back where it was
        yield return new object[] { "same monitor", OnRight(2100, 0), new[] { Left, Right }, 1400, 800, new WindowStart(2100, 0, 1400, 800, false, true) };
        // The last two flags of WindowStart are maximised, then whether the remembered monitor was
        // used. A maximised window still carries its windowed place and size. In the next case 192
        // pixels must stay on the monitor, which ends at 1920 + 2560 = 4480, so x 4450 becomes
        // 4288 and y -600 becomes the top, -200.
        yield return new object[] { "maximised", OnRight(2100, 0, max: true), new[] { Left, Right }, 1400, 800, new WindowStart(2100, 0, 1400, 800, true, true) };
        // dragged half off the monitor: the title bar is brought back on it
        yield return new object[] { "off the edge", OnRight(4450, -600), new[] { Left, Right }, 1400, 800, new WindowStart(4480 - 192, -200, 1400, 800, false, true) };
        // monitor unplugged, or it changed: centred on the primary one
        yield return new object[] { "monitor gone", OnRight(2100, 0), new[] { Left }, 1400, 800, new WindowStart(260, 140, 1400, 800, false, false) };
        // The name still matches but the width is 1920 and not the remembered 2560, so the old
        // place no longer counts. Centring on Left gives (1920 - 1400) / 2 = 260 and (1080 - 800)
        // / 2 = 140.
        yield return new object[] { "monitor resized", OnRight(2100, 0), new[] { Left, Right with { Width = 1920 } }, 1400, 800, new WindowStart(260, 140, 1400, 800, false, false) };
        // Without a memory the size passed in is used, centred: (1920 - 1280) / 2 = 320 and (1080
        // - 720) / 2 = 180.
        yield return new object[] { "nothing remembered", null!, new[] { Left }, 1280, 720, new WindowStart(320, 180, 1280, 720, false, false) };
        // never larger than the monitor it opens on
        yield return new object[] { "too large", null!, new[] { Left }, 4000, 3000, new WindowStart(0, 0, 1920, 1080, false, false) };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_where_it_was_if_that_monitor_is_still_there_else_centred_on_the_primary(
        string what, WindowMemory? memory, MonitorInfo[] monitors, int width, int height, WindowStart expected)
    {
        // The records are compared by value in a single condition, so that the name of the case
        // can be the failure message.
        Assert.True(expected == WindowPlacement.Plan(memory, monitors, width, height), what);
    }

    private static readonly MonitorInfo Uhd = new("eDP-1", 0, 0, 3840, 2160);
    /// <summary>
    /// Begins at x 1920, so a centring sum that forgets the monitor's own origin gives 640 where
    /// 2560 is expected.
    /// </summary>
    private static readonly MonitorInfo UhdRight = new("DP-2", 1920, 0, 3840, 2160);

    /// <summary>Monitors in real pixels, the window asked for in its own units, the display's scaling:
    /// the window's pixels stand centred on the monitor, and its size in its units is what comes back.</summary>
    public static TheoryData<string, MonitorInfo[], int, int, float, int, int, int, int> ScaledCases => new()
    {
        { "4K at 200 %", new[] { Uhd }, 1280, 720, 2f, 640, 360, 1280, 720 },
        { "4K at 150 %", new[] { Uhd }, 1280, 720, 1.5f, 960, 540, 1280, 720 },
        { "4K at 100 %", new[] { Uhd }, 1280, 720, 1f, 1280, 720, 1280, 720 },
        { "4K on the right at 200 %", new[] { UhdRight, Left }, 1280, 720, 2f, 1920 + 640, 360, 1280, 720 },
        { "full HD at 200 %: at most the monitor", new[] { Left }, 1280, 720, 2f, 0, 0, 960, 540 },
        { "odd scaling 1.25", new[] { Left }, 1280, 720, 1.25f, 160, 90, 1280, 720 },
        { "nonsense scaling counts as 1", new[] { Left }, 1280, 720, float.NaN, 320, 180, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(ScaledCases))]
    public void On_a_scaled_display_the_window_is_centred_in_real_pixels(string what, MonitorInfo[] monitors, int width, int height, float scale,
        int x, int y, int units, int unitsHigh)
    {
        // Centring is done in pixels and the size handed back in units. At scale 2, 1280 units are
        // 2560 pixels, which leaves (3840 - 2560) / 2 = 640 at the left. On Left the same request
        // is wider than the 1920 pixels there are, so it is cut to 1920 / 2 = 960 units.
        var start = WindowPlacement.Plan(null, monitors, width, height, scale);
        Assert.True((x, y, units, unitsHigh) == (start.X, start.Y, start.Width, start.Height), $"{what}: {start}");
        // The first monitor is the one planned for, which is why the case with UhdRight lists it
        // ahead of Left.
        var mon = monitors[0];
        // as many pixels left and right of it, above and below it (to a pixel)
        Assert.InRange(mon.X + mon.Width - (start.X + start.PixelWidth) - (start.X - mon.X), -1, 1);
        // The gap below minus the gap above. An odd number of spare pixels can't be split evenly,
        // hence the allowance of one either way.
        Assert.InRange(mon.Y + mon.Height - (start.Y + start.PixelHeight) - (start.Y - mon.Y), -1, 1);
    }

    [Fact]
    public void A_remembered_window_on_a_scaled_display_comes_back_at_its_size_in_its_units_and_keeps_its_grip_in_pixels()
    {
        // Name and rectangle are exactly those of Uhd, so this counts as the same monitor and the
        // remembered place applies.
        var memory = new WindowMemory(3500, 100, 1280, 720, false, "eDP-1", 0, 0, 3840, 2160);
        var start = WindowPlacement.Plan(memory, new[] { Uhd }, 1280, 720, 2f);
        Assert.Equal((1280, 720, 2560, 1440), (start.Width, start.Height, start.PixelWidth, start.PixelHeight));
        Assert.Equal((3500, 100), (start.X, start.Y)); // 3500 + 192 pixels of title bar still on it
        // 3800 + 192 = 3992 runs past the right edge at 3840, so x is pulled back to 3648. The 192
        // is not multiplied by the scale of 2.
        var far = WindowPlacement.Plan(memory with { X = 3800 }, new[] { Uhd }, 1280, 720, 2f);
        Assert.Equal(3840 - 192, far.X);
    }

    [Theory]
    [InlineData(false, 1280, 720, 1400, 800)]
    [InlineData(true, 800, 600, 800, 600)] // --size wins
    public void The_remembered_size_opens_the_window_unless_the_command_line_gives_one(bool sizeGiven, int w, int h, int expectW, int expectH)
    {
        // OnRight remembers 1400 by 800. That is the answer in the first row, while in the second
        // the given 800 by 600 takes its place.
        Assert.Equal((expectW, expectH), WindowPlacement.InitialSize(OnRight(0, 0), sizeGiven, w, h));
        // With nothing remembered, the size passed in is used whether or not it came from the
        // command line.
        Assert.Equal((w, h), WindowPlacement.InitialSize(null, sizeGiven, w, h));
    }

    [Theory]
    [InlineData(false, 1_000_000, 1_000_000)] // a remembered size far beyond any screen
    [InlineData(true, 16384, 16384)]          // the largest --size
    public void A_size_larger_than_the_screen_opens_small_and_is_fitted_to_the_monitor(bool sizeGiven, int w, int h)
    {
        // The monitor named here is not in the list given to Plan, so only the size of this memory
        // can matter.
        var memory = new WindowMemory(0, 0, w, h, false, "gone", 0, 0, 9999, 9999);
        var (openW, openH) = WindowPlacement.InitialSize(memory, sizeGiven, w, h);
        Assert.True(openW <= WindowPlacement.MaxOpeningWidth && openH <= WindowPlacement.MaxOpeningHeight);
        // The window is first opened within the MaxOpening limits and then gets its real size from
        // Plan. Plan works from the wanted size and cuts it to the 1920 by 1080 of the monitor.
        var (wantW, wantH) = WindowPlacement.WantedSize(memory, sizeGiven, w, h);
        var start = WindowPlacement.Plan(memory, new[] { Left }, wantW, wantH);
        Assert.Equal((1920, 1080), (start.Width, start.Height));
    }

    [Fact]
    public void Closing_remembers_the_last_windowed_place_and_writes_everything_held_back()
    {
        using var h = new ComfortsHarness();
        h.Frames(2);
        // The last state that is neither maximised nor full screen. Its position and size are what
        // the file must hold at the end.
        h.Window.State = h.Window.State with { X = 2300, Y = 40, Width = 1500, Height = 900, Monitor = Right };
        h.Step();
        // The size changes along with the flag, as it does when a real window is maximised. Only
        // the flag may reach the memory: 2560 by 1400 must not replace 1500 by 900.
        h.Window.State = h.Window.State with { Maximized = true, Width = 2560, Height = 1400 };
        h.Step();
        h.Step(Key.F11); // full screen at quit: the window place from before is what is kept

        // the game holds a write back in a deferred scope and has not closed it
        var scope = h.Stored.DeferWrites();
        // Inside the deferred scope the value stays in memory and the file is not yet written,
        // which the next line confirms.
        h.Stored.SetInt("coin_count", 42);
        Assert.True(h.Stored.HasUnsavedChanges);

        h.Step(Key.Escape);
        h.Click("Quit");
        Assert.True(h.Comforts.QuitRequested);
        // A step answers false once quitting has been requested, which is how the loop learns to
        // stop. Shutdown comes after that.
        Assert.False(h.Step());
        h.Comforts.Shutdown();

        // A fresh StoredSettings on the same folder sees only what is on disk. The scope is still
        // open here and is disposed at the very end, so the write must have come from Shutdown.
        Assert.Equal(42, new StoredSettings(h.Folder).GetInt("coin_count"));
        PreferencesFile.Open(h.Folder, out var p);
        Assert.True(p.Fullscreen);
        Assert.Equal(new WindowMemory(2300, 40, 1500, 900, true, "HDMI-1", 1920, -200, 2560, 1440), p.Window);
        scope.Dispose();
    }
}

public class ScreenScriptTests
{
    [Fact]
    public void Good_steps_run_in_time_order_and_bad_ones_are_named_and_left_out()
    {
        var errors = new List<string>();
        // Four steps are good: settings, pause, listen:right:3 and key:J. Five are not: an unknown
        // word, a click with no label, a side that does not exist, a step with no time and an
        // unknown key.
        var script = ScreenScript.Parse("settings@2; pause@1;listen:right:3@2.5;key:J@3;bogus@4;click:@5;listen:up:1@6;pause;key:Nope@7", errors);
        Assert.Equal(4, script.Remaining);
        Assert.Equal(5, errors.Count);

        using var h = new ComfortsHarness();
        var keys = new List<Key>();
        // A step is due when its time is reached exactly. Pause at 1 runs first although settings
        // at 2 stands before it in the text.
        script.RunDue(1.0, h.Comforts, keys);
        Assert.Equal(HostScreen.Pause, h.Screens.Showing);
        script.RunDue(2.6, h.Comforts, keys);
        Assert.Equal(HostScreen.Settings, h.Screens.Showing);
        // Steps at 2 and 2.5 both fell due in the one call, in that order. The script counts
        // bindings from 1 and Listening from 0, so 3 becomes 2.
        Assert.Equal((TouchSide.Right, 2), h.Screens.Listening);
        script.RunDue(3.0, h.Comforts, keys);
        // Key steps do not act on the screens themselves; they are added to the list the caller
        // passes in.
        Assert.Equal(new[] { Key.J }, keys);
        Assert.Equal(0, script.Remaining);
    }
}
