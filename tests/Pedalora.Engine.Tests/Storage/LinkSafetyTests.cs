/*
 * Plants symbolic links and a named pipe where the engine is about to write, then checks that the
 * write goes nowhere else. In both tests a victim file in a second temporary folder holds "mine",
 * and finding that text unchanged shows that no write passed through a link. The checks run only
 * on Linux.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;

namespace Pedalora.Engine.Tests.Storage;

/// <summary>Nothing planted in the data folder turns a write of the game into a write somewhere else.</summary>
public class LinkSafetyTests
{
    [Fact]
    public async Task The_event_log_is_not_appended_through_a_link_nor_into_a_pipe()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        using var elsewhere = new TempFolder();
        string target = elsewhere.File("victim.txt");
        File.WriteAllText(target, "mine");
        File.CreateSymbolicLink(dir.File(FileAnalytics.FileName), target);
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);

        // The link is reported through the runtime's log, so the sink has to be attached before
        // this call.
        new FileAnalytics(dir.Path, rt.Log).LogEvent("ride_started");
        Assert.Equal("mine", File.ReadAllText(target));
        Assert.Contains("symbolic link", Assert.Single(log.Errors));

        using var pipeDir = new TempFolder();
        using (var mk = System.Diagnostics.Process.Start("mkfifo", pipeDir.File(FileAnalytics.FileName))) mk.WaitForExit();
        var events = new FileAnalytics(pipeDir.Path, rt.Log);
        // Opening a pipe to write can block until a reader appears, and none does here. Running
        // the call as a task turns a hang into a failed assertion after ten seconds.
        var write = Task.Run(() => events.LogEvent("ride_started"));
        Assert.True(await Task.WhenAny(write, Task.Delay(TimeSpan.FromSeconds(10))) == write, "appending to a pipe hung");
    }

    [Fact]
    public void A_link_planted_under_a_temporary_name_is_never_written_through()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        using var elsewhere = new TempFolder();
        string target = elsewhere.File("victim.txt");
        File.WriteAllText(target, "mine");
        string settings = dir.File(StoredSettings.DefaultFileName);
        // the name older builds used, and a link in the file's own place
        File.CreateSymbolicLink(AtomicFile.TempPathFor(settings, Environment.ProcessId), target);
        string screenshot = dir.File("screenshot.jpg");
        File.CreateSymbolicLink(screenshot, target);

        // Refusing to write would not pass either: both files must end up with their new content.
        AtomicFile.Write(settings, "{}"u8);
        AtomicFile.Write(screenshot, "picture"u8);

        Assert.Equal("mine", File.ReadAllText(target));
        Assert.Equal("{}", File.ReadAllText(settings));
        Assert.Null(new FileInfo(screenshot).LinkTarget); // the link was replaced, not followed
        Assert.Equal("picture", File.ReadAllText(screenshot));
    }
}
