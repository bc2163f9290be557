/*
 * Tests the file-backed analytics log and the registry that gives each Runtime its own services.
 * The file tests write to a temporary folder and use an adjustable clock or a blocked path to
 * check the exact lines and the handling of failure. The registry test switches the current
 * Runtime with MakeCurrent, since the static GameServices properties act on whichever one is
 * current, while GameServices.Of reaches a given one.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Engine.Tests.Storage;

namespace Pedalora.Engine.Tests.Services;

public class AnalyticsAndRegistryTests
{
    [Fact]
    public void Events_are_appended_one_per_line_with_local_time_and_name()
    {
        using var dir = new TempFolder();
        // The lambda below captures this variable, not its value, so reassigning it moves the time
        // the analytics see.
        var clock = new DateTimeOffset(2026, 12, 23, 11, 2, 3, 45, TimeSpan.FromHours(1));
        var analytics = new FileAnalytics(dir.Path, new DebugLog(), () => clock);
        analytics.LogEvent("ride_started");
        clock = clock.AddSeconds(61);
        // Line breaks are removed and outer spaces trimmed, giving "rideended", so one event
        // cannot spread over two lines.
        analytics.LogEvent("  ride\nended\r");
        // This name and the next have nothing left after cleaning and write no line, hence three
        // lines from five calls.
        analytics.LogEvent("");
        analytics.LogEvent("\n\t");
        new FileAnalytics(dir.Path, new DebugLog(), () => clock).LogEvent("cycle bought"); // a later launch appends

        Assert.Equal(new[]
        {
            "2026-12-23T11:02:03.045+01:00 ride_started",
            "2026-12-23T11:03:04.045+01:00 rideended",
            "2026-12-23T11:03:04.045+01:00 cycle bought",
        }, File.ReadAllLines(dir.File(FileAnalytics.FileName)));
    }

    [Fact]
    public void A_failing_disk_is_logged_once_in_its_games_log_and_never_thrown()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File(FileAnalytics.FileName)); // a folder where the log should go
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var analytics = new FileAnalytics(dir.Path, rt.Log);
        // another game current on this thread hears nothing of it: the failure is this game's
        using var other = new Runtime();
        var otherLog = new MemoryLogSink();
        other.Log.AddSink(otherLog);
        other.MakeCurrent();

        // Three failed writes leave a single error, and none of them throws into the caller.
        for (int i = 0; i < 3; i++) analytics.LogEvent("ride_started");
        Assert.Contains("could not be written", Assert.Single(log.Errors));
        Assert.Empty(otherLog.Lines);
    }

    [Fact]
    public void Each_runtime_has_its_own_services_and_the_defaults_only_record()
    {
        var a = new Runtime();
        var b = new Runtime();
        try
        {
            a.MakeCurrent();
            var installed = new RecordingAnalytics();
            // Installed while a is current, so it belongs to a alone; b still finds its own
            // default recorder below.
            GameServices.Analytics = installed;
            GameServices.Analytics.LogEvent("in a");
            GameServices.Leaderboard.SignIn(_ => { });
            GameServices.Links.OpenLink("https://example.com");

            b.MakeCurrent();
            Assert.NotSame(installed, GameServices.Analytics);
            Assert.IsType<RecordingAnalytics>(GameServices.Analytics);
            Assert.Empty(((RecordingAnalytics)GameServices.Analytics).Events);
            // A null service is refused on assignment, so callers need not expect one from this
            // setter.
            Assert.Throws<ArgumentNullException>(() => GameServices.Analytics = null!);

            Assert.Equal(new[] { "in a" }, installed.Events);
            // Reads the services of a while b is still current, without switching back.
            var links = (RecordingLinkOpener)GameServices.Of(a).Links;
            Assert.Equal(new[] { "https://example.com" }, links.Links);
            Assert.True(GameServices.Of(a).Leaderboard.IsSignedIn);
        }
        finally
        {
            a.Dispose();
            b.Dispose();
        }
    }
}
