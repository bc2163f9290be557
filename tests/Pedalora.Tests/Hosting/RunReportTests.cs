using System.Text.Encodings.Web;
using System.Text.Json;
using Pedalora.Cli;
using Pedalora.Engine.Core;
using Pedalora.Game.Tests.Services;
using Pedalora.Hosting;

namespace Pedalora.Tests.Hosting;

public class RunReportTests
{
    private sealed record Unlisted(string Kind, int Count);

    [Fact]
    public void The_report_file_is_the_json_reflection_would_write_for_every_kind_of_figure()
    {
        using var rt = new Runtime(seed: 1);
        using var dir = new TempDir();
        rt.MakeCurrent();
        RunFigures.Current.Set("rideDistance", 123.456789);
        RunFigures.Current.Append("runKm", 1.25);
        var report = new RunReport();
        report.SampleFrame(4.5);
        report.SampleMinute(rt, 1);
        report.Extra["window"] = "1280x720 \"quoted\" <ü>";
        report.Extra["paced"] = true;
        report.Extra["textureUploads"] = 7;
        report.Extra["framesPerSecond"] = 59.9;
        report.Extra["ratio"] = 0.5f;
        report.Extra["notANumber"] = double.NaN;
        report.Extra["fuzz"] = new Dictionary<string, object>
        {
            ["screenVisits"] = new SortedDictionary<string, int> { ["menu"] = 2 },
            ["screenSeconds"] = new SortedDictionary<string, double> { ["menu"] = 1.5 },
            ["screensNotSeen"] = new[] { "shop" },
            ["firstViolations"] = new List<string> { "none" },
        };
        report.Extra["unlisted"] = new Unlisted("not known to the generator", 3);

        var figures = report.Build(rt);
        var reflection = JsonSerializer.Serialize(figures, new JsonSerializerOptions
        {
            WriteIndented = true,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        var written = RunReport.ToJson(figures);
        Assert.Equal(reflection, written);
        Assert.Contains("\"Kind\": \"not known to the generator\"", written);
        Assert.Contains("\"samples\": [", written);

        string file = Path.Combine(dir.Path, "sub", "report.json");
        report.Write(rt, file);
        Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(File.ReadAllText(file)).RootElement.ValueKind);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Per_minute_samples_and_their_collections_only_when_asked_for(bool asked)
    {
        using var dir = new TempDir();
        var args = new List<string> { "--headless", "--frames", "3600", "--seed", "3", "--data-dir", dir.Path };
        if (asked) args.Add("--report-samples");
        using var session = GameSession.Create(Options.Parse(args));
        Assert.Equal(0, Headless.HeadlessHost.Run(session));
        var report = session.Report.Build(session.Runtime);
        Assert.Equal(asked, report.ContainsKey("samples"));
        if (asked) Assert.Equal(1, ((List<Dictionary<string, object>>)report["samples"])[0]["minute"]);
    }

    [Theory]
    [InlineData(null, 100, 0)]
    [InlineData("60", 60, 1)]
    public void The_report_gives_the_game_speed_and_counts_the_assisted_runs(string? speed, int gameSpeed, int assisted)
    {
        using var dir = new TempDir();
        var args = new List<string> { "--headless", "--seconds", "20", "--seed", "3", "--autopilot", "--data-dir", dir.Path };
        if (speed != null) args.AddRange(new[] { "--game-speed", speed });
        using var session = GameSession.Create(Options.Parse(args));
        Assert.Equal(0, Headless.HeadlessHost.Run(session));
        var report = session.Report.Build(session.Runtime);
        Assert.Equal(gameSpeed, Convert.ToInt32(report["gameSpeed"]));
        Assert.True(Convert.ToInt32(report["runs"]) >= 1);
        Assert.Equal(assisted * Convert.ToInt32(report["runs"]), Convert.ToInt32(report["assistedRuns"]));
        // the command line's speed is for the session: nothing of it is written for the next
        Assert.False(File.Exists(Path.Combine(dir.Path, Engine.Storage.Preferences.FileName)));
    }
}
