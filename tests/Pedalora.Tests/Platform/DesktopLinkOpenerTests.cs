using System.Diagnostics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Game.Tests.Services;
using Pedalora.Platform;

namespace Pedalora.Tests.Platform;

public class DesktopLinkOpenerTests
{
    private sealed class Harness : IDisposable
    {
        public readonly TempDir Data = new();
        public readonly Runtime Rt = new();
        public readonly MemoryLogSink Log = new();
        public readonly List<ProcessStartInfo> Started = new();

        public Harness() => Rt.Log.AddSink(Log);

        public DesktopLinkOpener Opener(DesktopPlatform platform = DesktopPlatform.Linux) =>
            new(Data.Path, Started.Add, platform);

        public void Dispose()
        {
            Rt.Dispose();
            Data.Dispose();
        }
    }

    [Theory]
    [InlineData("https://example.com", "https://example.com/")]
    [InlineData("http://example.com/ride?distance=1200&units=m#top", "http://example.com/ride?distance=1200&units=m#top")]
    [InlineData("HTTPS://Example.COM/Privacy", "https://example.com/Privacy")]
    [InlineData("https://example.com/a%20b/ä", "https://example.com/a%20b/%C3%A4")]
    [InlineData("https://example.com:8443/x;y", "https://example.com:8443/x;y")]
    public void Web_addresses_open_with_the_system_opener_as_one_argument(string address, string passed)
    {
        using var h = new Harness();
        Assert.True(h.Opener().OpenLink(address));

        var psi = Assert.Single(h.Started);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { passed }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
        Assert.Empty(h.Log.Lines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("example.com")]
    [InlineData("/relative/path")]
    [InlineData("../up")]
    [InlineData("www.example.com/page")]
    [InlineData("file:///etc/passwd")]
    [InlineData("FILE:///C:/Windows/System32/calc.exe")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("-https://example.com")]
    [InlineData("--help")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com ")]
    [InlineData("https://exa\nmple.com")]
    [InlineData("https://example.com/\r\nX-Injected: 1")]
    [InlineData("https://example.com/\0")]
    [InlineData("https://example.com/\t")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://\u202Emoc.elpmaxe")]
    [InlineData("https://example.com/\u200B")]
    [InlineData("https://user:secret@example.com/")]
    [InlineData("https://example.com@evil.example/")]
    [InlineData("http:/example.com")]
    [InlineData("https:\\\\example.com")]
    [InlineData("https://")]
    [InlineData("http://:80/")]
    [InlineData("https;//example.com")]
    public void Unsafe_or_empty_addresses_start_nothing_and_log_one_line(string? address)
    {
        using var h = new Harness();
        foreach (var platform in Enum.GetValues<DesktopPlatform>())
            Assert.False(h.Opener(platform).OpenLink(address!));

        Assert.Empty(h.Started);
        Assert.Equal(3, h.Log.Lines.Count); // one line per refused call
        Assert.All(h.Log.Lines, l => Assert.StartsWith("Link not opened: ", l.Text));
        Assert.All(h.Log.Lines, l => Assert.DoesNotContain("secret", l.Text));
    }

    [Fact]
    public void An_overlong_address_is_refused()
    {
        using var h = new Harness();
        Assert.False(h.Opener().OpenLink("https://example.com/" + new string('a', LinkRules.MaxAddressLength)));
        Assert.Empty(h.Started);
    }

    [Fact]
    public void Each_platform_uses_its_own_opener_without_a_shell_command_line()
    {
        using var h = new Harness();
        h.Opener(DesktopPlatform.MacOS).OpenLink("https://example.com/a");
        h.Opener(DesktopPlatform.Windows).OpenLink("https://example.com/b");
        h.Opener(DesktopPlatform.Windows).OpenFolder(h.Data.Path);
        h.Opener(DesktopPlatform.MacOS).OpenFolder(h.Data.Path);

        Assert.Equal(4, h.Started.Count);
        Assert.Equal(("open", false, "https://example.com/a"), (h.Started[0].FileName, h.Started[0].UseShellExecute, h.Started[0].ArgumentList.Single()));
        // Windows hands a checked web address to the shell as the file name
        Assert.Equal(("https://example.com/b", true, 0), (h.Started[1].FileName, h.Started[1].UseShellExecute, h.Started[1].ArgumentList.Count));
        Assert.Equal(("explorer.exe", false, Path.GetFullPath(h.Data.Path)), (h.Started[2].FileName, h.Started[2].UseShellExecute, h.Started[2].ArgumentList.Single()));
        Assert.Equal(("open", false), (h.Started[3].FileName, h.Started[3].UseShellExecute));
    }

    [Fact]
    public void Only_the_data_folder_and_folders_inside_it_open()
    {
        using var h = new Harness();
        using var outside = new TempDir();
        string inside = Path.Combine(h.Data.Path, "captures");
        Directory.CreateDirectory(inside);
        string sibling = h.Data.Path + "-evil"; // shares the data folder's name as a prefix
        Directory.CreateDirectory(sibling);
        var opener = h.Opener();
        try
        {
            Assert.True(opener.OpenFolder(h.Data.Path));
            Assert.True(opener.OpenFolder(inside + Path.DirectorySeparatorChar));
            Assert.True(opener.OpenFolder("captures")); // relative to the data folder
            Assert.Equal(new[] { Path.GetFullPath(h.Data.Path), inside, inside },
                h.Started.Select(p => p.ArgumentList.Single()));
            Assert.All(h.Started, p => Assert.Equal(("xdg-open", false), (p.FileName, p.UseShellExecute)));
            h.Started.Clear();

            string link = Path.Combine(h.Data.Path, "link-out");
            Directory.CreateSymbolicLink(link, outside.Path);
            foreach (var refused in new[]
                     {
                         outside.Path, sibling, Path.Combine(h.Data.Path, ".."), Path.Combine(inside, "..", ".."),
                         Path.Combine(h.Data.Path, "missing"), link, Path.Combine(h.Data.Path, "a\nb"), "", "/",
                     })
                Assert.False(opener.OpenFolder(refused), refused);
            Assert.Empty(h.Started);
            Assert.Equal(9, h.Log.CountStartingWith("Folder not opened: "));
        }
        finally
        {
            Directory.Delete(sibling);
        }
    }

    [Fact]
    public void A_failing_opener_is_logged_and_reported_not_thrown()
    {
        using var h = new Harness();
        var opener = new DesktopLinkOpener(h.Data.Path, _ => throw new System.ComponentModel.Win32Exception("no such program"));
        Assert.False(opener.OpenLink("https://example.com/"));
        Assert.Contains("could not be started", Assert.Single(h.Log.Errors));
    }

    [Theory]
    [InlineData("https://pedalora.example/", false)]
    [InlineData("https://example.com/page", false)]
    [InlineData("https://www.example.org/", false)]
    [InlineData("https://shop.test/", false)]
    [InlineData("https://a.invalid/", false)]
    [InlineData("http://localhost:8080/", false)]
    [InlineData("https://example.com.", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://pedalora.net/games", true)]
    [InlineData("https://notexample.com/", true)]
    [InlineData("https://example.company/", true)]
    public void Only_a_real_web_address_counts_as_configured(string? address, bool configured) =>
        Assert.Equal(configured, LinkRules.IsConfigured(address));

    [Theory]
    [InlineData("false", true)]
    [InlineData("true", false)]
    public void An_opener_that_exits_with_a_failure_is_reported_once(string program, bool fails)
    {
        using var h = new Harness();
        // the system's true and false stand in for an opener that worked or failed
        var opener = new DesktopLinkOpener(h.Data.Path, platform: DesktopPlatform.Linux, openerProgram: program);
        Assert.True(opener.OpenLink("https://pedalora.net/"));
        Assert.True(opener.OpenFolder(h.Data.Path));
        // the watch runs on a worker: wait for both exits, bounded
        var until = DateTime.UtcNow.AddSeconds(10);
        string link = "", folder = "";
        while (DateTime.UtcNow < until && fails && (link.Length == 0 || folder.Length == 0))
        {
            if (link.Length == 0) opener.TryTakeFailure(OpenKind.Link, out link);
            if (folder.Length == 0) opener.TryTakeFailure(OpenKind.Folder, out folder);
            Thread.Sleep(10);
        }
        if (!fails) Thread.Sleep(300);
        Assert.Equal(fails ? "https://pedalora.net/" : "", link);
        Assert.Equal(fails ? Path.GetFullPath(h.Data.Path).TrimEnd('/') : "", folder);
        Assert.False(opener.TryTakeFailure(OpenKind.Link, out _));
    }
}
