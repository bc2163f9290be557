using Pedalora.Engine.Core;

namespace Pedalora.Engine.Storage;

/// <summary>Where one game keeps what it stores: settings, preferences, leaderboard, analytics,
/// captures. A per-runtime facility like the service registry: the host installs the folder it chose
/// (the program's --data-dir, or the default) into the runtime before the game starts; a runtime
/// without one (tests, tools) has no data folder and stores nothing on disk.</summary>
public sealed class DataFolder
{
    public const string AppFolderName = "pedalora";

    private DataFolder(string path) => Path = path;

    /// <summary>The folder's absolute path.</summary>
    public string Path { get; }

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

    /// <summary>Gives <paramref name="runtime"/> its data folder (made absolute; null means the
    /// default folder). Returns the absolute path.</summary>
    public static string Install(Runtime runtime, string? folder)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        string full = System.IO.Path.GetFullPath(folder ?? DefaultPath);
        var slot = runtime.GetSystem(static _ => new Slot());
        slot.Value = new DataFolder(full);
        return full;
    }

    /// <summary>The runtime's data folder, or null when the host installed none.</summary>
    public static DataFolder? Of(Runtime runtime) => runtime.TryGetSystem<Slot>()?.Value;

    /// <summary>The current runtime's data folder, or null (no runtime, or none installed).</summary>
    public static DataFolder? Current => Runtime.CurrentOrNull is { } rt ? Of(rt) : null;

    private sealed class Slot { public DataFolder? Value; }

    /// <summary>Makes sure the folder exists and returns its absolute path.</summary>
    public static string Ensure(string folder)
    {
        string full = System.IO.Path.GetFullPath(folder);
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
