namespace Pedalora.Engine.Storage;

/// <summary>Where the game keeps what it stores: settings, leaderboard, analytics, captures.
/// The host chooses the folder once at start-up (the program's --data-dir, or the default).</summary>
public static class DataFolder
{
    public const string AppFolderName = "pedalora";

    private static readonly object Gate = new();
    private static string? _chosen;

    /// <summary>The per-user folder: local application data, then "pedalora"
    /// (~/.local/share/pedalora on Linux, %LOCALAPPDATA%\pedalora on Windows).</summary>
    public static string DefaultPath
    {
        get
        {
            string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.DoNotVerify);
            // some headless accounts have no home; keep the data beside the program rather than fail
            if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
            return System.IO.Path.Combine(root, AppFolderName);
        }
    }

    /// <summary>The folder the host chose, or null while none was chosen (tests, tools).</summary>
    public static string? Chosen
    {
        get { lock (Gate) return _chosen; }
    }

    /// <summary>The chosen folder, or the default one when the host chose none.</summary>
    public static string Path => Chosen ?? DefaultPath;

    /// <summary>Chooses the data folder for this process (made absolute; created on first use).
    /// Null or empty means the default folder.</summary>
    public static string Use(string? folder)
    {
        string full = System.IO.Path.GetFullPath(string.IsNullOrWhiteSpace(folder) ? DefaultPath : folder);
        lock (Gate) _chosen = full;
        return full;
    }

    /// <summary>Forgets the chosen folder (tests and tools).</summary>
    public static void Reset()
    {
        lock (Gate) _chosen = null;
    }

    /// <summary>Makes sure the folder exists and returns its absolute path.</summary>
    public static string Ensure(string? folder = null)
    {
        string full = System.IO.Path.GetFullPath(folder ?? Path);
        Directory.CreateDirectory(full);
        return full;
    }

    /// <summary>Turns a plain file name (no folders, no "..", no control characters) into a path
    /// inside <paramref name="folder"/>; false for anything else, so outside text never picks
    /// where a file goes.</summary>
    public static bool TryResolveFile(string folder, string? fileName, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrWhiteSpace(fileName) || fileName.Length > 200) return false;
        if (fileName != fileName.Trim() || fileName == "." || fileName == "..") return false;
        foreach (char c in fileName)
            if (char.IsControl(c) || c == '/' || c == '\\' || c == ':' || c == '\0') return false;
        if (fileName.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0) return false;
        string root = System.IO.Path.GetFullPath(folder);
        string candidate = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, fileName));
        if (!string.Equals(System.IO.Path.GetDirectoryName(candidate), System.IO.Path.TrimEndingDirectorySeparator(root),
                OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase))
            return false;
        fullPath = candidate;
        return true;
    }
}
