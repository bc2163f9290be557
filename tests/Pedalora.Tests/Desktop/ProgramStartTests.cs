/*
 * Checks what the program refuses at its start and how it ends, at two levels. Some tests call
 * Options.Parse and GameSession.Create inside the test process; the others launch the built
 * program as a child through Start, wait with WaitFor for a file it writes, then end it with Kill
 * or Signal. That wait has to come first, since a signal or a second launch proves nothing before
 * the child is up. WindowSignalTests uses the same helpers for a run with a window, and
 * NeedsDisplayFact skips it where no display can be opened.
 */
using System.Diagnostics;
using Pedalora.Cli;
using Pedalora.Desktop;
using Pedalora.Engine.Storage;
using Pedalora.Game.Tests.Services;
using Pedalora.Hosting;

namespace Pedalora.Tests.Desktop;

/// <summary>The program's start and end: bad paths and options are refused before the game starts
/// (one line, exit code 2), one game at a time holds a data folder, and a signal ends the run like
/// closing the window.</summary>
public class ProgramStartTests
{
    /// <summary>
    /// In each row the first string is the expected part of the message and the rest become args.
    /// An empty and a blank folder name both count as missing.
    /// </summary>
    [Theory]
    [InlineData("--data-dir needs a folder name", "--headless", "--data-dir", "")]
    [InlineData("--data-dir needs a folder name", "--data-dir", "  ")]
    [InlineData("cannot be used with --headless", "--headless", "--capture", "a.png@1")]
    public void Options_that_cannot_work_are_refused(string message, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => Options.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("--report")]
    [InlineData("--log")]
    public void A_report_or_log_path_that_cannot_be_written_is_refused_before_the_game_starts(string option)
    {
        using var dir = new TempDir();
        string aFile = Path.Combine(dir.Path, "plain.txt");
        File.WriteAllText(aFile, "x");
        // Two different failures: the first path would need a folder where a plain file stands,
        // the second names a folder where a file has to be opened.
        foreach (string bad in new[] { Path.Combine(aFile, "under-a-file.json"), dir.Path /* a folder */ })
        {
            // Both passes use the same data folder. If the first refusal kept its lock, the second
            // pass would fail with FolderInUse set, which the last assert would catch.
            var options = Options.Parse(new[] { "--headless", "--data-dir", Path.Combine(dir.Path, "data"), option, bad });
            var e = Assert.Throws<StartupException>(() => GameSession.Create(options));
            Assert.StartsWith(option + ": cannot write", e.Message);
            Assert.False(e.FolderInUse);
        }
        // the folder is free again for the next start
        using var ok = GameSession.Create(Options.Parse(new[] { "--headless", "--data-dir", Path.Combine(dir.Path, "data") }));
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused_until_the_first_has_gone()
    {
        using var dir = new TempDir();
        var options = Options.Parse(new[] { "--headless", "--data-dir", dir.Path });
        // Held without using, because it must be disposed halfway through the test to free the
        // folder.
        var first = GameSession.Create(options);
        var e = Assert.Throws<StartupException>(() => GameSession.Create(options));
        Assert.True(e.FolderInUse);
        Assert.Contains("already using the data folder", e.Message);
        first.Dispose();
        using var again = GameSession.Create(options);
        Assert.True(File.Exists(Path.Combine(dir.Path, DataFolderLock.FileName)));
    }

    [Fact]
    public void The_lock_of_a_killed_game_never_blocks_the_next_one_and_the_report_counts_coins_spent()
    {
        using var dir = new TempDir();
        using (var running = Start("--headless", "--autopilot", "--seconds", "1000000", "--data-dir", dir.Path))
        {
            // The settings file in the folder is taken as the sign that the child has started and
            // holds the folder.
            WaitFor(() => File.Exists(Path.Combine(dir.Path, StoredSettings.DefaultFileName)), running);
            var (code, _, err) = WindowSmokeTests.RunProgram(new[] { "--headless", "--frames", "1", "--data-dir", dir.Path });
            Assert.Equal(2, code);
            Assert.Contains("already using the data folder", err);
            // Trim drops the closing newline, so a one-line message splits into exactly one piece.
            Assert.Single(err.Trim().Split('\n'));
            running.Kill();
            // Kill only asks for the end. Without this wait the next launch could meet a process
            // that still holds the lock.
            running.WaitForExit();
        }
        string report = Path.Combine(dir.Path, "r.json");
        var (after, _, afterErr) = WindowSmokeTests.RunProgram(new[] { "--headless", "--frames", "60", "--data-dir", dir.Path, "--report", report });
        Assert.True(after == 0, afterErr);
        Assert.Contains("\"coinsSpent\": 0", File.ReadAllText(report));
    }

    [Fact]
    public void Sigterm_ends_a_headless_run_like_its_end_with_the_log_written_as_it_went()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        string log = Path.Combine(dir.Path, "run.log"), report = Path.Combine(dir.Path, "r.json");
        // The huge number of seconds keeps the run from ending by itself, so that the exit checked
        // below comes from the signal.
        using var game = Start("--headless", "--autopilot", "--seconds", "1000000", "--data-dir", Path.Combine(dir.Path, "data"), "--log", log, "--report", report);
        // the log has lines while the game still runs
        WaitFor(() => File.Exists(log) && new FileInfo(log).Length > 0, game);
        Signal(game, "TERM");
        Assert.True(game.WaitForExit(30_000), "the game did not stop on SIGTERM");
        Assert.Equal(0, game.ExitCode);
        Assert.True(File.Exists(report));
    }

    /// <summary>
    /// Launches the built program under the dotnet host named by DOTNET_HOST_PATH, or the one on
    /// the search path if that is unset or empty. The caller owns the process; disposing the object
    /// does not stop the program.
    /// </summary>
    internal static Process Start(params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(WindowSmokeTests.FindProgram());
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The output is read and thrown away. With redirected streams that nobody reads, the child
        // would block once a pipe's buffer was full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Polls every 50 ms until the condition holds, and fails at once if the game has exited or
    /// after 60 seconds, so a broken start cannot hang the test.
    /// </summary>
    internal static void WaitFor(Func<bool> ready, Process game)
    {
        var clock = Stopwatch.StartNew();
        while (!ready())
        {
            // The message is built even when the assert passes, and ExitCode throws while the
            // process runs, hence the inner check.
            Assert.False(game.HasExited, $"the game ended early with code {(game.HasExited ? game.ExitCode : 0)}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the game did not get going within a minute");
            Thread.Sleep(50);
        }
    }

    internal static void Signal(Process p, string signal)
    {
        // Waits for the kill command only, not for the game to end; callers wait for that
        // themselves.
        using var kill = Process.Start("kill", new[] { "-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
        kill.WaitForExit();
    }
}

/// <summary>The window's end on a signal; with the other window tests, one window at a time.</summary>
[Collection(WindowSmokeTests.OnTheDisplay)]
public class WindowSignalTests
{
    [NeedsDisplayFact]
    public void Sigterm_in_a_window_writes_the_preferences_and_exits_0()
    {
        using var dir = new TempDir();
        string log = Path.Combine(dir.Path, "run.log");
        using var game = ProgramStartTests.Start("--autopilot", "--data-dir", dir.Path, "--log", log);
        // A log with some lines is not enough here: the signal has to arrive once the window is
        // open.
        ProgramStartTests.WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("Window open"), game);
        ProgramStartTests.Signal(game, "TERM");
        Assert.True(game.WaitForExit(30_000), "the game did not stop on SIGTERM");
        Assert.Equal(0, game.ExitCode);
        PreferencesFile.Open(dir.Path, out _);
        Assert.True(File.Exists(Path.Combine(dir.Path, Preferences.FileName)));
    }

}

/// <summary>A test that opens a real window: skipped where there is no display to open it on.</summary>
public sealed class NeedsDisplayFact : FactAttribute
{
    public NeedsDisplayFact()
    {
        // A null reason means there is a display, and Skip stays unset so the test runs.
        if (DesktopHost.MissingDisplayReason() is { } why) Skip = "no display: " + why;
    }
}
