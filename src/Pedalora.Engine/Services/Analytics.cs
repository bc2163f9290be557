using System.Globalization;
using System.Text;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Services;

/// <summary>Records that something happened in the game (a ride started, a cycle was bought).</summary>
public interface IAnalytics
{
    void LogEvent(string name);
}

/// <summary>Appends events to "analytics.log" in the data folder, one per line:
/// local ISO 8601 time with offset, a space, the event name. Nothing leaves the machine.
/// A failing disk is reported once in the log of the game it records and never stops the game.</summary>
public sealed class FileAnalytics : IAnalytics
{
    public const string FileName = "analytics.log";
    public const int MaxNameLength = 200;

    private readonly Func<DateTimeOffset> _clock;
    private readonly DebugLog _log;
    private readonly object _gate = new();
    private bool _errorLogged;

    public string FilePath { get; }

    /// <summary>Events into <paramref name="dataFolder"/>; a failure is told to <paramref name="log"/>
    /// (the game's runtime's), whichever runtime is current when the event comes.</summary>
    public FileAnalytics(string dataFolder, DebugLog log, Func<DateTimeOffset>? clock = null)
    {
        _log = log;
        FilePath = Path.GetFullPath(Path.Combine(dataFolder, FileName));
        _clock = clock ?? (() => DateTimeOffset.Now);
    }

    public void LogEvent(string name)
    {
        string clean = CleanName(name);
        if (clean.Length == 0) return;
        string line = _clock().ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture) + " " + clean + "\n";
        byte[] bytes = Encoding.UTF8.GetBytes(line);
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                // one write per line, in append mode, so lines never interleave; never through a link,
                // never into a pipe or a device
                using var fs = Storage.SafeFile.OpenAppend(FilePath);
                fs.Write(bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (_errorLogged) return;
                _errorLogged = true;
                _log.Write(LogLevel.Error, $"Analytics events could not be written to '{FilePath}' ({ex.Message}); they are dropped.");
            }
        }
    }

    /// <summary>One line per event: control characters go, the name is trimmed and shortened.</summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (char c in name)
            if (!char.IsControl(c)) sb.Append(c);
        string s = sb.ToString().Trim();
        if (s.Length > MaxNameLength)
        {
            int cut = char.IsHighSurrogate(s[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength;
            s = s[..cut].TrimEnd();
        }
        return Storage.StoredFile.WellFormed(s);
    }
}

/// <summary>Keeps event names in memory (headless runs and tests).</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<string> _events = new();
    public IReadOnlyList<string> Events => _events;
    public void LogEvent(string name) => _events.Add(name);
}
