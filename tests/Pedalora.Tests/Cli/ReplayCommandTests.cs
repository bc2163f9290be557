using System.Text.Json.Nodes;
using Pedalora.Cli;
using Pedalora.Game.Replays;
using Pedalora.Headless;
using Pedalora.Hosting;
using Pedalora.Replays;
using Pedalora.Tests.Desktop;

namespace Pedalora.Tests.Cli;

/// <summary>A session leaves a replay per run and the best run's in its data folder; played with
/// --headless --replay each tells whether it ends as recorded, and a damaged file is one line.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pedalora-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private string Replays => Path.Combine(_dir, "data", ReplayShelf.FolderName);

    /// <summary>A few minutes of a slow-reacting autopilot: a couple of runs that end.</summary>
    private Dictionary<string, JsonNode?> PlaySession()
    {
        string report = Path.Combine(_dir, "session.json");
        var options = Options.Parse(new[] { "--headless", "--autopilot", "--autopilot-delay", "300", "--seconds", "200", "--seed", "4",
            "--data-dir", Path.Combine(_dir, "data"), "--report", report });
        using (var session = GameSession.Create(options))
            Assert.Equal(0, HeadlessHost.Run(session));
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject().ToDictionary(p => p.Key, p => p.Value);
    }

    private (int Code, string Out, string Error, JsonObject? Report) Replay(string file)
    {
        string report = Path.Combine(_dir, Path.GetFileName(file) + ".json");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ReplayCommand.Run(Options.Parse(new[] { "--headless", "--replay", file, "--report", report }), output, error);
        var json = File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report))!.AsObject() : null;
        return (code, output.ToString(), error.ToString(), json);
    }

    private string Variant(string name, Func<Replay, Replay> change)
    {
        var replay = change(ReplayFile.Load(Path.Combine(Replays, ReplayShelf.BestFileName)));
        string file = Path.Combine(_dir, name + ".replay");
        File.WriteAllBytes(file, ReplayFile.ToBytes(replay));
        return file;
    }

    [Fact]
    public void Every_run_of_a_session_and_its_best_replay_as_recorded_and_changed_ones_do_not()
    {
        var session = PlaySession();
        int ended = session["gameOvers"]!.GetValue<int>();
        Assert.True(ended >= 2, $"{ended} runs ended");
        Assert.Equal(ended, session["replaysWritten"]!.GetValue<int>());
        var runs = ReplayShelf.RunNumbers(Replays);
        Assert.Equal(Enumerable.Range(1, ended), runs);
        Assert.True(File.Exists(Path.Combine(Replays, ReplayShelf.BestFileName)));

        var runKm = session["runKm"]!.AsArray().Select(n => n!.GetValue<double>()).ToArray();
        foreach (var (file, km) in runs.Select((n, i) => (ReplayShelf.RunFileName(n), runKm[i])).Append((ReplayShelf.BestFileName, runKm.Max())))
        {
            var (code, output, error, report) = Replay(Path.Combine(Replays, file));
            Assert.True(code == ReplayCommand.ExitMatches, $"{file}: {output}{error}");
            Assert.True(report!["replayMatches"]!.GetValue<bool>());
            // the leaderboard's metres: the run's distance as the game over stored it
            Assert.Equal((int)(km * 1000 + 0.5), report["replayDistanceMeters"]!.GetValue<int>());
            Assert.Equal(0, report["exceptions"]!.GetValue<int>());
            Assert.Contains("replays as recorded", output);
        }

        // one press a step later, or a distance written over: the ride does not end as the file says
        string late = Variant("late", r =>
        {
            var changes = r.Changes.ToArray();
            int i = Enumerable.Range(0, changes.Length - 1).First(k => changes[k + 1].Step > changes[k].Step + 1 && k > changes.Length / 3);
            changes[i] = changes[i] with { Step = changes[i].Step + 1 };
            return new Replay { Setup = r.Setup, Changes = changes, Result = r.Result };
        });
        string boasted = Variant("boasted", r => new Replay { Setup = r.Setup, Changes = r.Changes, Result = r.Result with { DistanceMeters = r.Result.DistanceMeters + 500 } });
        foreach (var file in new[] { late, boasted })
        {
            var (code, output, _, report) = Replay(file);
            Assert.Equal(ReplayCommand.ExitMismatch, code);
            Assert.False(report!["replayMatches"]!.GetValue<bool>());
            Assert.Contains("does not replay as recorded", output);
        }
    }

    [Theory]
    [InlineData("cut short", "is not a complete replay file")]
    [InlineData("binary", "is not a replay file (it is not text)")]
    [InlineData("missing", "cannot be read")]
    public void A_file_that_is_no_replay_is_one_line_and_exit_2_from_the_program(string what, string line)
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, what + ".replay");
        var good = ReplayFile.ToBytes(new Replay
        {
            Setup = new RunSetup(7, 0, 0, 1f / 60f),
            Changes = new[] { new PressChange(0, false, true) },
            Result = new RunResult(10, 0, 100),
        });
        if (what == "cut short") File.WriteAllBytes(file, good[..(good.Length * 2 / 3)]);
        if (what == "binary") File.WriteAllBytes(file, Enumerable.Range(0, 256).Select(i => (byte)i).ToArray());
        var (code, stdout, stderr) = WindowSmokeTests.RunProgram(new[] { "--headless", "--replay", file });
        Assert.Equal(ReplayCommand.ExitUnreadable, code);
        Assert.Equal("", stdout);
        var lines = stderr.TrimEnd('\n').Split('\n');
        Assert.Equal($"pedalora: {file} {line}", Assert.Single(lines)[..$"pedalora: {file} {line}".Length]);
    }

    [Fact]
    public void A_replay_presses_for_itself_so_no_stand_in_may_press_with_it()
    {
        foreach (var other in new[] { "--autopilot", "--fuzz", "--sandbox" })
            Assert.Contains("--replay plays the presses it holds", Assert.Throws<UsageException>(() => Options.Parse(new[] { "--replay", "a.replay", other })).Message);
    }
}
