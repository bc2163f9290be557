using Pedalora.Cli;
using Pedalora.Engine.Core;
using Pedalora.Tests.Desktop;
using Pedalora.Headless;
using Pedalora.Hosting;

namespace Pedalora.Tests.Cli;

/// <summary>The command line: the log's level, bad values refused in one line with exit code 2.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData(new string[0], LogLevel.Info)]
    [InlineData(new[] { "--log-level", "trace" }, LogLevel.Trace)]
    [InlineData(new[] { "--log-level", "warning" }, LogLevel.Warning)]
    [InlineData(new[] { "--log-level", "Error" }, LogLevel.Error)]
    public void The_log_level_is_info_unless_named(string[] args, LogLevel level) =>
        Assert.Equal(level, Options.Parse(args).LogLevel);

    [Theory]
    [InlineData(new[] { "--log-level", "loud" }, "--log-level: unknown level 'loud' (trace, info, warning, error).")]
    [InlineData(new[] { "--log-level" }, "--log-level needs a level.")]
    [InlineData(new[] { "--log-level", "--headless" }, "--log-level needs a level.")]
    public void A_bad_log_level_is_refused(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<UsageException>(() => Options.Parse(args)).Message);

    [Fact]
    public void The_assist_options_are_read_for_the_session()
    {
        var o = Options.Parse(new[] { "--game-speed", "70", "--toggle-press", "--ui-scale", "150%", "--reduced-motion", "--sound-cues" });
        Assert.Equal((70, true, 150, true, true), (o.GameSpeed, o.TogglePress, o.UiScale, o.ReducedMotion, o.SoundCues));
        var none = Options.Parse(Array.Empty<string>());
        Assert.Equal((null, null, null, null, null), (none.GameSpeed, none.TogglePress, none.UiScale, none.ReducedMotion, none.SoundCues));
    }

    [Theory]
    [InlineData(new[] { "--game-speed", "75" }, "--game-speed: 75 is not a game speed (100, 90, 80, 70, 60 or 50).")]
    [InlineData(new[] { "--game-speed", "fast" }, "--game-speed: 'fast' is not a whole number.")]
    [InlineData(new[] { "--game-speed" }, "--game-speed needs a percentage (100, 90, 80, 70, 60 or 50).")]
    [InlineData(new[] { "--ui-scale", "250" }, "--ui-scale: 250 is out of range (100..200).")]
    [InlineData(new[] { "--ui-scale", "99" }, "--ui-scale: 99 is out of range (100..200).")]
    public void A_bad_assist_value_is_refused(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<UsageException>(() => Options.Parse(args)).Message);

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("https://scores.example.org/pedalora", "https://scores.example.org/pedalora/")]
    [InlineData(" http://[::1]:5080/ ", "http://[::1]:5080/")]
    public void The_server_is_an_http_or_https_root(string given, string root) =>
        Assert.Equal(root, Options.Parse(new[] { "--server", given }).Server!.AbsoluteUri);

    [Theory]
    [InlineData("ftp://127.0.0.1/", "only http and https addresses are opened")]
    [InlineData("127.0.0.1:5080", "only http and https addresses are opened")]
    [InlineData("/api/v1", "only http and https addresses are opened")]
    [InlineData("http://ann:secret@127.0.0.1:5080", "the address holds a user name or password")]
    [InlineData("http://127.0.0.1:5080/?board=weekly", "the address holds a query or a fragment")]
    [InlineData("http://127.0.0.1:5080/\nX-Evil: 1", "the address holds blank, control or formatting characters")]
    [InlineData("", "the address is empty")]
    public void A_server_that_is_no_web_address_is_refused(string given, string why)
    {
        var e = Assert.Throws<UsageException>(() => Options.Parse(new[] { "--server", given.Replace("\\n", "\n") }));
        Assert.EndsWith($"is not a server address ({why}); give an http or https address such as http://127.0.0.1:5080.", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_program_refuses_a_bad_value_in_one_line_with_exit_code_2()
    {
        var (code, stdout, stderr) = WindowSmokeTests.RunProgram(new[] { "--headless", "--log-level", "loud" });
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal("pedalora: --log-level: unknown level 'loud' (trace, info, warning, error).", stderr.TrimEnd('\n'));
    }

    [Theory]
    [InlineData(null, false, true)]
    [InlineData("trace", true, true)]
    [InlineData("error", false, false)]
    public void The_log_file_takes_lines_of_its_level_and_above(string? level, bool trace, bool info)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pedalora-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(dir, "run.log");
            var args = new List<string> { "--headless", "--frames", "240", "--seed", "4", "--autopilot", "hold", "--data-dir", dir, "--log", file };
            if (level != null) args.AddRange(new[] { "--log-level", level });
            using (var session = GameSession.Create(Options.Parse(args)))
                Assert.Equal(0, HeadlessHost.Run(session));
            var lines = File.ReadAllLines(file);
            Assert.Equal(trace, lines.Any(l => l.EndsWith(" TRACE Show blank anim", StringComparison.Ordinal)));
            Assert.Equal(info, lines.Any(l => l.EndsWith(" INFO Change character state", StringComparison.Ordinal)));
            Assert.Equal(trace, lines.Any(l => l.Contains(" TRACE ", StringComparison.Ordinal)));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
