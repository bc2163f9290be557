/*
 * Checks the overlay that shows frame rates and device facts: which updates run periodically, when
 * they run, what they write into the labels and what is stored. The fixture builds a runtime with
 * made-up device facts and only the labels a test asks for. Labels and settings have to be in
 * place before the first frame, because the gatherer initialises itself there. After that the
 * tests drive time through frame lengths they choose, so sample values and refresh frames can be
 * worked out. The last test builds the whole overlay and toggles it with a key.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Overlay;
using InfoType = Pedalora.Game.Overlay.InfoGatherer.InfoType;

namespace Pedalora.Game.Tests.Overlay;

public class InfoGathererTests
{
    private const float Dt = 1f / 32f; // exact: samples come out as 32 frames a second

    /// <summary>
    /// Holds one runtime, its log, its settings in memory and the gatherer under test. The order in
    /// the constructor matters: stored values and device facts come first, then the labels, and the
    /// test's own setup last, so that it can override anything before a frame runs.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly Runtime Rt = new(seed: 1);
        public readonly MemoryLogSink Log = new();
        public readonly StoredSettings Store = StoredSettings.InMemory();
        public readonly InfoGatherer Gatherer;
        /// <summary>
        /// Indexed by the number of the info type, like the gatherer's own texts; an entry stays
        /// null when the test asked for no such label.
        /// </summary>
        public readonly Text?[] Labels = new Text?[InfoGatherer.InfoCount];

        public Fixture(IEnumerable<int> labels, Action<InfoGatherer>? setup = null, Action<StoredSettings>? stored = null)
        {
            Rt.Log.AddSink(Log);
            StoredSettings.Install(Rt, Store);
            stored?.Invoke(Store);
            var info = DeviceInfo.Of(Rt);
            info.ProcessorType = "Test CPU 9000";
            info.ProcessorCount = 12;
            info.ProcessorFrequencyMHz = () => 2362;
            info.SystemMemoryMB = 16384;
            info.ReservedMemoryBytes = () => 123_456_789UL;
            info.OperatingSystem = "Test OS 1";
            info.DeviceModel = "Test Maker Board";
            var root = new GameObject("Overlay");
            root.AddComponent<Canvas>();
            Gatherer = root.AddComponent<InfoGatherer>();
            foreach (int i in labels)
            {
                Labels[i] = root.CreateChild(((InfoType)i).ToString()).AddComponent<Text>();
                Gatherer.texts[i] = Labels[i];
            }
            setup?.Invoke(Gatherer);
        }

        public string? Shown(InfoType t) => Labels[(int)t]?.Value;
        /// <summary>
        /// The periodic updates are compared by method name and in order, so renaming an update
        /// method in the gatherer breaks these tests.
        /// </summary>
        public string[] ActionNames => Gatherer.actions.Select(a => a.Method.Name).ToArray();
        public void Frames(int n, float dt = Dt) { for (int i = 0; i < n; i++) Rt.Frame(dt); }
        public void Dispose() => Rt.Dispose();
    }

    private static readonly int[] All = Enumerable.Range(0, InfoGatherer.InfoCount).ToArray();

    /// <summary>
    /// The expected order is that of the info types, not of the labels given: { 3, 2 } still yields
    /// the highest rate before the average. UpdateFPS leads whenever a rate label exists, even
    /// without a label of its own, as the other three depend on its sample. Types 6, 9, 11 and 12
    /// are filled once and so add nothing to the list.
    /// </summary>
    public static TheoryData<int[], string[]> LabelSets => new()
    {
        { All, new[] { "UpdateFPS", "UpdateFPSMin", "UpdateFPSMax", "UpdateFPSAvg", "UpdateGPU", "UpdateGPUMem", "UpdateCPUCores", "UpdateCPUFreq", "UpdateRAMAlloc" } },
        { new[] { 1 }, new[] { "UpdateFPS", "UpdateFPSMin" } },
        { new[] { 3, 2 }, new[] { "UpdateFPS", "UpdateFPSMax", "UpdateFPSAvg" } },
        { new[] { 10, 8, 0 }, new[] { "UpdateFPS", "UpdateCPUFreq", "UpdateRAMAlloc" } },
        { new[] { 6, 9, 11, 12 }, Array.Empty<string>() },
        { Array.Empty<int>(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(LabelSets))]
    public void The_periodic_list_follows_the_labels_that_exist(int[] labels, string[] expected)
    {
        using var f = new Fixture(labels);
        f.Frames(1);
        Assert.Equal(expected, f.ActionNames);
    }

    [Fact]
    public void Unchanging_facts_are_filled_once_at_initialisation_and_the_others_at_each_refresh()
    {
        using var f = new Fixture(All, g => g.showOnStart = true);
        f.Frames(1);
        Assert.Equal("Test CPU 9000", f.Shown(InfoType.CPU));
        Assert.Equal("16384 MB", f.Shown(InfoType.RAMTotal));
        Assert.Equal("Test OS 1", f.Shown(InfoType.OperatingSystem));
        Assert.Equal("Test Maker Board", f.Shown(InfoType.DeviceModel));
        // At ten refreshes a second, five more frames of 1/32 s are enough for the first refresh,
        // which fills the labels that were not filled at initialisation.
        f.Frames(5);
        Assert.Equal("32", f.Shown(InfoType.FPS));
        Assert.Equal("12", f.Shown(InfoType.CPUCores));
        Assert.Equal("2.37 GHz", f.Shown(InfoType.CPUFrequency));
        Assert.Equal("123 MB", f.Shown(InfoType.RAMAlloc));
        // this runtime has no window: the graphics facts say why they are missing
        Assert.Equal("not available (headless, no graphics device)", f.Shown(InfoType.GPU));
        Assert.Equal("not available (headless, no graphics device)", f.Shown(InfoType.GPUMemory));

        // The graphics facts change after initialisation and have to appear at the next refresh,
        // because their updates are periodic. The processor name isn't, so its update is called by
        // hand below.
        DeviceInfo.Of(f.Rt).SetGraphics("Test GPU", "Test Vendor", 2048);
        DeviceInfo.Of(f.Rt).ProcessorType = null;
        f.Frames(4);
        Assert.Equal("Test GPU", f.Shown(InfoType.GPU));
        Assert.Equal("2048 MB", f.Shown(InfoType.GPUMemory));
        f.Gatherer.UpdateCPU(); // nothing reported: the label keeps its text
        Assert.Equal("Test CPU 9000", f.Shown(InfoType.CPU));
    }

    /// <summary>
    /// A refresh goes by the time gathered before its frame. At 10 a second, frame 5 comes after
    /// 4/32 = 0.125 s, while frame 4 has only 0.094 s behind it. At 5 a second, frame 8 comes after
    /// 7/32 = 0.219 s, and frame 7 with 0.1875 s is still too early.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]   // 0 becomes 10 a second: the first refresh once 0.1 s has gathered
    [InlineData(10, 5)]
    [InlineData(5, 8)]   // 0.2 s
    public void Refreshes_come_at_the_update_frequency(int frequency, int firstRefreshFrame)
    {
        using var f = new Fixture(new[] { 3 }, g => { g.updateFrequency = frequency; g.showOnStart = true; });
        for (int frame = 1; frame <= firstRefreshFrame; frame++)
        {
            f.Frames(1);
            // The number of samples serves as the refresh counter, so the average label, type 3,
            // has to be present.
            Assert.Equal(frame == firstRefreshFrame ? 1 : 0, f.Gatherer.dataAmount);
        }
    }

    [Fact]
    public void While_hidden_nothing_is_refreshed_and_a_stopped_game_clock_does_not_stop_it()
    {
        using var f = new Fixture(new[] { 0, 3 }, g => g.showOnStart = false);
        f.Frames(20);
        Assert.Equal(0, f.Gatherer.dataAmount);
        Assert.False(f.Labels[3]!.GameObject.ActiveSelf);

        f.Gatherer.Show();
        Assert.True(f.Labels[3]!.GameObject.ActiveSelf);
        // the menu and the wait for the first press stand the game clock still: real time counts
        f.Rt.Time.TimeScale = 0f;
        // Eight frames are 0.25 s of real time, room for two refreshes at 0.1 s, although the
        // game's time scale is zero.
        f.Frames(8);
        Assert.Equal(2, f.Gatherer.dataAmount);
        Assert.Equal("32", f.Shown(InfoType.FPS));
    }

    /// <summary>
    /// The rows at 59.6 and 59.4 lie on either side of the half, so cutting off the decimals would
    /// fail the first and rounding up would fail the second.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, "60")]
    [InlineData(1f / 144f, "144")]
    [InlineData(1f / 59.6f, "60")]
    [InlineData(1f / 59.4f, "59")]
    public void The_rate_is_the_nearest_whole_number(float frame, string shown)
    {
        using var f = new Fixture(new[] { 0 }, g => { g.showOnStart = true; g.updateFrequency = 10; });
        f.Frames(30, frame);
        Assert.Equal(shown, f.Shown(InfoType.FPS));
    }

    [Fact]
    public void A_zero_sample_never_becomes_the_lowest_rate()
    {
        using var f = new Fixture(new[] { 1 }, g => { g.showOnStart = true; g.updateFrequency = 10; });
        f.Frames(1, 0.1f); // the timer reaches the period
        f.Frames(1, 0f);   // a refresh in a frame that took no time: a sample of 0
        // The lowest rate starts at 1000000 so that any real sample is below it. A sample of 0
        // would win for good if it were taken, so the label must still show the starting value
        // here.
        Assert.Equal("1000000", f.Shown(InfoType.FPSMin));
        f.Frames(3, 1f / 16f);
        Assert.Equal("16", f.Shown(InfoType.FPSMin));
    }

    [Fact]
    public void The_stored_figures_are_written_every_five_seconds_at_most_and_when_the_overlay_hides()
    {
        // A real folder with a unique name is needed because the test counts writes to disk. The
        // fixture is disposed at the end of the try block, before the folder is deleted.
        string folder = Path.Combine(Path.GetTempPath(), "pedalora-stats-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var f = new Fixture(new[] { 0, 1, 2, 3 }, g => { g.saveMinMaxAvgData = true; g.showOnStart = true; });
            var store = new StoredSettings(folder);
            // The store on disk replaces the one in memory before the first frame, so
            // initialisation already works with it.
            StoredSettings.Install(f.Rt, store);
            f.Frames(1);
            long before = store.WriteCount;
            f.Frames(32 * 20); // twenty seconds shown, 200 refreshes
            // Twenty seconds at one write per five seconds allow four writes at most; three are
            // accepted because the timing may start a little late. Writing at each refresh would
            // give about 200.
            Assert.InRange(store.WriteCount - before, 3, 4);
            Assert.Equal(32, store.GetInt("FPSMax"));

            f.Frames(32); // a second more: the figures wait for the next write...
            int samples = store.GetInt("FPSDataAmount");
            f.Gatherer.Hide(); // ...or for the overlay to hide
            // Around ten samples have been taken since the last write, so hiding must raise the
            // stored count, and up to exactly what the gatherer holds.
            Assert.True(store.GetInt("FPSDataAmount") > samples);
            Assert.Equal(f.Gatherer.dataAmount, store.GetInt("FPSDataAmount"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Without_stored_statistics_initialisation_stores_the_starting_values()
    {
        using var f = new Fixture(new[] { 0 }, g => g.saveMinMaxAvgData = true);
        f.Frames(1);
        // The default of -1 isn't among the starting values, so a key that was never written can't
        // be mistaken for a stored 0.
        Assert.Equal(1_000_000, f.Store.GetInt("FPSMin", -1));
        Assert.Equal(0, f.Store.GetInt("FPSMax", -1));
        Assert.Equal(0, f.Store.GetInt("TotalFPS", -1));
        Assert.Equal(0, f.Store.GetInt("FPSDataAmount", -1));
    }

    [Fact]
    public void Stored_statistics_are_read_when_asked_and_samples_are_stored()
    {
        // Ten earlier samples that add up to 300, an average of 30, with 20 as the lowest and 40
        // as the highest.
        void Stored(StoredSettings s)
        {
            s.SetInt("FPSMin", 20);
            s.SetInt("FPSMax", 40);
            s.SetInt("TotalFPS", 300);
            s.SetInt("FPSDataAmount", 10);
        }
        using (var f = new Fixture(new[] { 1, 2, 3 }, g => { g.saveMinMaxAvgData = true; g.showOnStart = true; }, Stored))
        {
            f.Frames(8, 1f / 64f); // the first refresh, at 7/64 s, samples 64
            // The new sample of 64 raises the highest rate from 40 but leaves the lowest at 20.
            Assert.Equal("20", f.Shown(InfoType.FPSMin));
            Assert.Equal("64", f.Shown(InfoType.FPSMax));
            Assert.Equal("33", f.Shown(InfoType.FPSAvg)); // 364 / 11 = 33.09
            f.Gatherer.StoreFigures();
            Assert.Equal(64, f.Store.GetInt("FPSMax"));
            Assert.Equal(364, f.Store.GetInt("TotalFPS"));
            Assert.Equal(11, f.Store.GetInt("FPSDataAmount"));
            Assert.Equal(20, f.Store.GetInt("FPSMin"));
        }
        // the flag only decides the reading; samples are stored either way
        using (var f = new Fixture(new[] { 1, 3 }, g => { g.saveMinMaxAvgData = false; g.showOnStart = true; }, Stored))
        {
            f.Frames(8, 1f / 64f);
            // With the flag off the stored 20, 40 and 300 are ignored, so the single sample of 64
            // is both the lowest rate and the average. Storing then replaces the old figures.
            Assert.Equal("64", f.Shown(InfoType.FPSMin));
            Assert.Equal("64", f.Shown(InfoType.FPSAvg));
            f.Gatherer.StoreFigures();
            Assert.Equal(64, f.Store.GetInt("FPSMin"));
            Assert.Equal(64, f.Store.GetInt("TotalFPS"));
            Assert.Equal(1, f.Store.GetInt("FPSDataAmount"));
        }
    }

    [Fact]
    public void An_average_past_the_32_bit_range_keeps_its_value()
    {
        using var f = new Fixture(new[] { 3 }, g => g.showOnStart = true);
        f.Frames(1);
        // The total starts at 2147483637, ten below the 32-bit limit, with a count that makes the
        // average 50. A sample of 32 would carry it 22 past the limit.
        f.Gatherer.totalFPS = int.MaxValue - 10;
        f.Gatherer.dataAmount = (int.MaxValue - 10) / 50;
        f.Frames(4); // the first refresh adds a sample of 32
        Assert.True(f.Gatherer.totalFPS > 0);
        // The count may not end above where it began, although a sample was added. So total and
        // count have to shrink together, which keeps the average at 50.
        Assert.InRange(f.Gatherer.dataAmount, 1, (int.MaxValue - 10) / 50);
        Assert.Equal("50", f.Shown(InfoType.FPSAvg)); // not a wrapped, negative average
    }

    /// <summary>
    /// Type GPU has no label in this fixture and none is passed along, so the call must log exactly
    /// one error and leave the periodic list alone.
    /// </summary>
    [Fact]
    public void Enabling_an_info_without_a_label_logs_the_error_and_changes_nothing()
    {
        using var f = new Fixture(new[] { 0 });
        f.Frames(1);
        var before = f.ActionNames;
        f.Gatherer.SetEnabled(InfoType.GPU, true);
        Assert.Equal(
            "Stats&Info  -  You are trying to enable the info GPU, but its text field is empty. Either set it in the inspector, or pass a 'Text' value with the 'SetEnabled' function.",
            Assert.Single(f.Log.Errors));
        Assert.Equal(before, f.ActionNames);
        Assert.False(f.Gatherer.GetEnabled(InfoType.GPU));
    }

    [Fact]
    public void Once_only_facts_are_not_periodic_until_enabled_with_a_label()
    {
        using var f = new Fixture(new[] { 6 });
        f.Frames(1);
        // GetEnabled tells whether the info is updated periodically, not whether it has a label:
        // the processor label exists here, and the answer is still false.
        Assert.False(f.Gatherer.GetEnabled(InfoType.CPU));
        var other = new GameObject("Other").AddComponent<Text>();
        // The label passed with the first enable replaces the one from the fixture; from then on
        // the info counts as enabled and a further label is ignored.
        f.Gatherer.SetEnabled(InfoType.CPU, true, other);
        Assert.True(f.Gatherer.GetEnabled(InfoType.CPU));
        Assert.Same(other, f.Gatherer.texts[(int)InfoType.CPU]);
        // a second enable keeps the list as it is and the label it has
        f.Gatherer.SetEnabled(InfoType.CPU, true, new GameObject("Third").AddComponent<Text>());
        Assert.Same(other, f.Gatherer.texts[(int)InfoType.CPU]);
        Assert.Equal(new[] { "UpdateCPU" }, f.ActionNames);
        f.Gatherer.SetEnabled(InfoType.CPU, false);
        Assert.Empty(f.ActionNames);
        Assert.False(f.Gatherer.GetEnabled(InfoType.CPU));
    }

    [Fact]
    public void Enabling_the_lowest_rate_later_samples_the_frame_rate_before_it()
    {
        using var f = new Fixture(Array.Empty<int>(), g => g.showOnStart = true);
        f.Frames(1);
        var lowest = new GameObject("Lowest").AddComponent<Text>();
        f.Gatherer.SetEnabled(InfoType.FPSMin, true, lowest);
        // Enabling the lowest rate must also bring in UpdateFPS and place it first, since the
        // lowest rate is taken from the sample that update makes.
        Assert.Equal(new[] { "UpdateFPS", "UpdateFPSMin" }, f.ActionNames);
        f.Frames(5);
        Assert.Equal("32", lowest.Value);
    }

    [Fact]
    public void The_frame_rate_label_takes_the_warning_colour_below_the_limit()
    {
        var own = new Color(0.1f, 0.2f, 0.3f, 1f);
        var warn = new Color(1f, 0f, 0f, 1f);
        using var f = new Fixture(new[] { 0 }, g => { g.showOnStart = true; g.fpsWarning = true; });
        f.Labels[0]!.Color = own;
        // The limit of 40 lies between the two rates used, 32 and 64, so the first part must turn
        // the label to the warning colour and the second must give it back its own.
        f.Gatherer.SetFPSWarning(40, warn);
        f.Frames(5); // 32 a second
        Assert.Equal(warn, f.Labels[0]!.Color);
        f.Frames(10, 1f / 64f);
        Assert.Equal("64", f.Shown(InfoType.FPS));
        Assert.Equal(own, f.Labels[0]!.Color);
    }

    /// <summary>
    /// Any remainder rounds up: 2362 MHz is 2.362 GHz and shows 2.37, and 2001 already shows 2.01,
    /// while an exact 2000 stays 2.00.
    /// </summary>
    [Theory]
    [InlineData(2362, "2.37 GHz")]
    [InlineData(2000, "2.00 GHz")]
    [InlineData(2001, "2.01 GHz")]
    [InlineData(999, "1.00 GHz")]
    public void Frequencies_round_up_to_hundredths_of_a_gigahertz(int mhz, string text) => Assert.Equal(text, InfoGatherer.FormatGHz(mhz));

    /// <summary>
    /// A megabyte is 1,000,000 bytes here, rounded to the nearest: 12.6 becomes 13 and 123.46
    /// becomes 123. Cut to 32 bits, the last value would have shown as 705 MB.
    /// </summary>
    [Theory]
    [InlineData(123_456_789UL, "123 MB")]
    [InlineData(12_600_000UL, "13 MB")]
    [InlineData(5_000_000_000UL, "5000 MB")] // past 4 GB: no 32-bit wrap
    public void Reserved_memory_is_shown_in_millions_of_bytes(ulong bytes, string text) => Assert.Equal(text, InfoGatherer.FormatMegabytes(bytes));

    [Fact]
    public void F3_shows_and_hides_the_overlay_and_its_panel()
    {
        using var rt = new Runtime(seed: 1);
        StoredSettings.Install(rt, StoredSettings.InMemory());
        var gatherer = StatsOverlay.Build();
        var panel = gatherer.GameObject.GetComponent<StatsPanel>()!.mPanel;
        rt.Frame(Dt);
        Assert.False(gatherer.IsShown);
        Assert.False(panel.ActiveInHierarchy);

        // The key is listed twice for the same frame and must still toggle only once; two toggles
        // would leave the overlay hidden.
        rt.Input.SetKeysDown(new[] { Key.F3, Key.F3 });
        rt.Frame(Dt);
        Assert.True(gatherer.IsShown);
        Assert.True(panel.ActiveInHierarchy);
        Assert.All(gatherer.texts, t => Assert.True(t!.GameObject.ActiveInHierarchy));

        // Clearing the keys gives a frame without a new press, which must leave the overlay as it
        // is. The next F3 then counts as a press of its own and hides it.
        rt.Input.SetKeysDown(ReadOnlySpan<Key>.Empty);
        rt.Frame(Dt);
        Assert.True(gatherer.IsShown); // a key counts only in the frame it went down

        rt.Input.SetKeysDown(new[] { Key.F3 });
        rt.Frame(Dt);
        Assert.False(gatherer.IsShown);
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal(0, rt.ExceptionCount);
    }
}
