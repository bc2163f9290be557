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

/// <summary>An opener that puts every link and folder through <see cref="LinkRules"/> first: a refused
/// request starts nothing and logs one line. What starts the system's opener is the host's (the
/// program's <c>DesktopLinkOpener</c>); the engine starts no process.</summary>
public abstract class CheckedLinkOpener : ILinkOpener
{
    /// <param name="dataFolder">The only folder (with its subfolders) that <see cref="OpenFolder"/> shows.</param>
    protected CheckedLinkOpener(string dataFolder) => DataFolder = Path.GetFullPath(dataFolder);

    public string DataFolder { get; }

    public bool OpenLink(string address)
    {
        if (!LinkRules.TryCheckLink(address, out string url, out string reason))
        {
            Debug.LogWarning($"Link not opened: {reason}.");
            return false;
        }
        return StartLink(url);
    }

    public bool OpenFolder(string path)
    {
        if (!LinkRules.TryCheckFolder(DataFolder, path, out string full, out string reason))
        {
            Debug.LogWarning($"Folder not opened: {reason}.");
            return false;
        }
        return StartFolder(full);
    }

    public virtual bool TryTakeFailure(OpenKind kind, out string target)
    {
        target = "";
        return false;
    }

    /// <summary>Opens a checked, escaped web address; true when the opener was started.</summary>
    protected abstract bool StartLink(string checkedAddress);
    /// <summary>Shows a checked folder inside the data folder; true when the opener was started.</summary>
    protected abstract bool StartFolder(string checkedFolder);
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
