using System.Diagnostics;
using Pedalora.Engine.Core;
using Debug = Pedalora.Engine.Core.Debug;

namespace Pedalora.Engine.Services;

/// <summary>Opens web pages and the game's own data folder with the system's opener.</summary>
public interface ILinkOpener
{
    /// <summary>Opens an absolute http or https address; anything else is refused. True when the
    /// opener was started (it may still fail: see <see cref="TryTakeFailure"/>).</summary>
    bool OpenLink(string address);
    /// <summary>Shows the data folder, or a folder inside it, in the file manager. True when the
    /// opener was started.</summary>
    bool OpenFolder(string path);

    /// <summary>An opener started for a link or a folder that reported afterwards that it could not
    /// open it (no browser or file manager set up, say): the address or folder, once. Called from
    /// the game's frames; false when there is none.</summary>
    bool TryTakeFailure(OpenKind kind, out string target)
    {
        target = "";
        return false;
    }
}

/// <summary>What an opener was asked to show.</summary>
public enum OpenKind { Link, Folder }

public enum DesktopPlatform { Linux, MacOS, Windows }

/// <summary>The checks every link and folder goes through before anything is started.</summary>
public static class LinkRules
{
    public const int MaxAddressLength = 2048;

    /// <summary>True for an absolute http/https address that is safe to hand to the system opener;
    /// <paramref name="normalized"/> is then the escaped form to pass on, else <paramref name="reason"/>
    /// says why it was refused.</summary>
    public static bool TryCheckLink(string? address, out string normalized, out string reason)
    {
        normalized = "";
        if (string.IsNullOrWhiteSpace(address)) { reason = "the address is empty"; return false; }
        if (address.Length > MaxAddressLength) { reason = "the address is too long"; return false; }
        foreach (char c in address)
        {
            // no blanks, control or invisible formatting characters (line breaks, NUL, direction overrides)
            if (c <= ' ' || char.IsControl(c) || char.IsWhiteSpace(c)
                || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
            {
                reason = "the address holds blank, control or formatting characters";
                return false;
            }
        }
        // the literal prefix rules out other schemes, relative paths and a leading '-'
        if (!address.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            && !address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            reason = "only http and https addresses are opened";
            return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            reason = "the address is not a valid web address";
            return false;
        }
        if (uri.UserInfo.Length > 0)
        {
            reason = "the address holds a user name or password";
            return false;
        }
        normalized = uri.AbsoluteUri;
        reason = "";
        return true;
    }

    /// <summary>True when <paramref name="path"/> (absolute, or relative to the data folder) is the data
    /// folder or an existing folder inside it, without a link that leads outside.</summary>
    public static bool TryCheckFolder(string dataFolder, string? path, out string fullPath, out string reason)
    {
        fullPath = "";
        if (string.IsNullOrWhiteSpace(path)) { reason = "the folder is empty"; return false; }
        foreach (char c in path)
        {
            if (char.IsControl(c)) { reason = "the folder holds control characters"; return false; }
        }
        var cmp = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        string full;
        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(root, path)));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = "the folder is not a valid path";
            return false;
        }
        if (!IsInside(root, full, cmp)) { reason = "only the data folder and folders inside it are opened"; return false; }
        if (string.Equals(full, root, cmp)) Directory.CreateDirectory(root);
        if (!Directory.Exists(full)) { reason = "the folder does not exist"; return false; }

        // a link inside the data folder must not lead out of it
        for (string? p = full; p != null && !string.Equals(p, root, cmp); p = Path.GetDirectoryName(p))
        {
            var info = new DirectoryInfo(p);
            if (info.LinkTarget == null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !IsInside(root, Path.TrimEndingDirectorySeparator(target.FullName), cmp))
            {
                reason = "the folder links outside the data folder";
                return false;
            }
        }
        fullPath = full;
        reason = "";
        return true;
    }

    /// <summary>Domains set aside for examples and tests (RFC 2606, 6761): pages there are stand-ins,
    /// not places a player can be sent.</summary>
    private static readonly string[] PlaceholderDomains = { "example", "invalid", "test", "localhost", "example.com", "example.net", "example.org" };

    /// <summary>True for an address a button can offer: a safe web address (<see cref="TryCheckLink"/>)
    /// whose host is not a stand-in under a domain set aside for examples and tests.</summary>
    public static bool IsConfigured(string? address)
    {
        if (!TryCheckLink(address, out var url, out _)) return false;
        string host = new Uri(url).IdnHost.TrimEnd('.');
        foreach (var d in PlaceholderDomains)
            if (host.Equals(d, StringComparison.OrdinalIgnoreCase) || host.EndsWith("." + d, StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }

    private static bool IsInside(string root, string full, StringComparison cmp) =>
        string.Equals(full, root, cmp)
        || full.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, cmp);
}

/// <summary>Opens links with xdg-open (Linux), open (macOS) or the shell (Windows), and the data
/// folder with the file manager. The address is always one argument of a directly started program,
/// never a shell command line; refused requests start nothing and log one line. An opener that ends
/// with a failure within <see cref="ExitWatchSeconds"/> (xdg-open finds no browser, say) is logged and
/// reported through <see cref="TryTakeFailure"/>.</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    /// <summary>How long an opener is watched for a failing exit; one still running then is taken to have worked.</summary>
    public const double ExitWatchSeconds = 10;

    private readonly string _dataFolder;
    private readonly Action<ProcessStartInfo, OpenKind, string> _start;
    private readonly string? _program;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(OpenKind Kind, string Target, int Code)> _failures = new();

    public DesktopPlatform Platform { get; }

    /// <param name="dataFolder">The only folder (with its subfolders) that <see cref="OpenFolder"/> shows.</param>
    /// <param name="startProcess">Starts the opener; tests pass a recorder so nothing is launched.</param>
    /// <param name="platform">Which system's opener to use; the running one by default.</param>
    /// <param name="openerProgram">Another program to start in place of the system's opener (tests).</param>
    public DesktopLinkOpener(string dataFolder, Action<ProcessStartInfo>? startProcess = null, DesktopPlatform? platform = null, string? openerProgram = null)
    {
        _dataFolder = Path.GetFullPath(dataFolder);
        _program = openerProgram;
        Platform = platform ?? (OperatingSystem.IsWindows() ? DesktopPlatform.Windows
            : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS : DesktopPlatform.Linux);
        _start = startProcess != null ? (psi, _, _) => startProcess(psi) : StartAndWatch;
    }

    public bool TryTakeFailure(OpenKind kind, out string target)
    {
        target = "";
        // failures of the other kind wait for their own caller
        int n = _failures.Count;
        for (int i = 0; i < n && _failures.TryDequeue(out var f); i++)
        {
            if (f.Kind == kind && target.Length == 0)
            {
                Debug.Log($"The system opener could not open '{f.Target}' (exit code {f.Code}).");
                target = f.Target;
            }
            else _failures.Enqueue(f);
        }
        return target.Length > 0;
    }

    public bool OpenLink(string address)
    {
        if (!LinkRules.TryCheckLink(address, out string url, out string reason))
        {
            Debug.LogWarning($"Link not opened: {reason}.");
            return false;
        }
        ProcessStartInfo psi;
        if (Platform == DesktopPlatform.Windows)
        {
            // the shell picks the browser; the checked address is the whole file name, nothing else
            psi = new ProcessStartInfo { FileName = url, UseShellExecute = true };
        }
        else
        {
            psi = new ProcessStartInfo { FileName = _program ?? (Platform == DesktopPlatform.MacOS ? "open" : "xdg-open"), UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        return Start(psi, OpenKind.Link, url);
    }

    public bool OpenFolder(string path)
    {
        if (!LinkRules.TryCheckFolder(_dataFolder, path, out string full, out string reason))
        {
            Debug.LogWarning($"Folder not opened: {reason}.");
            return false;
        }
        var psi = new ProcessStartInfo
        {
            FileName = _program ?? Platform switch
            {
                DesktopPlatform.Windows => "explorer.exe",
                DesktopPlatform.MacOS => "open",
                _ => "xdg-open",
            },
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(full);
        return Start(psi, OpenKind.Folder, full);
    }

    private bool Start(ProcessStartInfo psi, OpenKind kind, string target)
    {
        try
        {
            _start(psi, kind, target);
            return true;
        }
        catch (Exception ex)
        {
            Debug.LogError($"The system opener '{Path.GetFileName(psi.FileName)}' could not be started: {ex.Message}");
            return false;
        }
    }

    /// <summary>Starts the opener with its output kept off the game's console, and watches on a
    /// worker thread for it ending with a failure.</summary>
    private void StartAndWatch(ProcessStartInfo psi, OpenKind kind, string target)
    {
        if (!psi.UseShellExecute)
        {
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
        }
        var p = Process.Start(psi);
        if (p == null) return; // handed to a running program (Windows' shell): nothing to watch
        if (!psi.UseShellExecute)
        {
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }
        _ = Task.Run(async () =>
        {
            using (p)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(ExitWatchSeconds));
                try { await p.WaitForExitAsync(cts.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; } // still running: it is showing the page
                if (p.ExitCode != 0) _failures.Enqueue((kind, target, p.ExitCode));
            }
        });
    }
}

/// <summary>Records requests without opening anything (headless runs and tests).
/// Links are judged by the same rules as on the desktop.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> _links = new();
    private readonly List<string> _folders = new();
    public IReadOnlyList<string> Links => _links;
    public IReadOnlyList<string> Folders => _folders;

    public bool OpenLink(string address)
    {
        _links.Add(address);
        return LinkRules.TryCheckLink(address, out _, out _);
    }

    public bool OpenFolder(string path)
    {
        _folders.Add(path);
        return !string.IsNullOrWhiteSpace(path);
    }
}
