namespace Pedalora.Engine.Core;

/// <summary>How much a log line matters, least first. Trace is the per-step and per-frame progress
/// of the ride; info the events a run is made of; warning something missing or refused that the
/// game works around; error a fault.</summary>
public enum LogLevel { Trace, Info, Warning, Error }

public static class LogLevels
{
    /// <summary>The names the command line takes, least first.</summary>
    public static readonly IReadOnlyList<string> Names = new[] { "trace", "info", "warning", "error" };

    public static bool TryParse(string text, out LogLevel level)
    {
        int i = -1;
        for (int n = 0; n < Names.Count; n++)
            if (string.Equals(Names[n], text, StringComparison.OrdinalIgnoreCase)) i = n;
        level = i < 0 ? LogLevel.Info : (LogLevel)i;
        return i >= 0;
    }

    /// <summary>The level's word in a log file: TRACE, INFO, WARNING or ERROR.</summary>
    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        _ => "ERROR",
    };
}

/// <summary>Receives every log line of a runtime: frame number, level and text.</summary>
public interface ILogSink
{
    void Write(long frame, LogLevel level, string text);
}

/// <summary>Keeps lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(long Frame, LogLevel Level, string Text)> _lines = new();
    public IReadOnlyList<(long Frame, LogLevel Level, string Text)> Lines => _lines;
    public void Write(long frame, LogLevel level, string text) => _lines.Add((frame, level, text));
    public void Clear() => _lines.Clear();
    public int Count(string text) => _lines.Count(l => l.Text == text);
    public int CountStartingWith(string prefix) => _lines.Count(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));
    public IEnumerable<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
}

/// <summary>Writes "frame LEVEL text" lines to a text writer.</summary>
public sealed class TextLogSink : ILogSink
{
    private readonly TextWriter _writer;
    public TextLogSink(TextWriter writer) => _writer = writer;
    public void Write(long frame, LogLevel level, string text)
    {
        _writer.Write(frame);
        _writer.Write(' ');
        _writer.Write(LogLevels.Tag(level));
        _writer.Write(' ');
        // one line per entry, whatever the text holds
        _writer.WriteLine(text.Contains('\n') ? text.Replace("\r", "").Replace('\n', ' ') : text);
    }
}

/// <summary>The log of one runtime: counts lines by level and fans them out to the sinks that
/// listen at that level.</summary>
public sealed class DebugLog
{
    private (ILogSink Sink, LogLevel Least)[] _sinks = Array.Empty<(ILogSink, LogLevel)>();
    private LogLevel _leastHeard = NoneHeard;
    private readonly long[] _counts = new long[4];
    internal Func<long> FrameSource = () => 0;

    private const LogLevel NoneHeard = (LogLevel)int.MaxValue;

    /// <summary>Lines written at this level, whether or not a sink heard them.</summary>
    public long Lines(LogLevel level) => _counts[(int)level];
    public long ErrorLines => _counts[(int)LogLevel.Error];
    public long WarningLines => _counts[(int)LogLevel.Warning];
    /// <summary>False when no sink listens; callers may skip building costly texts.</summary>
    public bool HasSinks => _sinks.Length > 0;
    /// <summary>True when some sink takes lines of this level.</summary>
    public bool Hears(LogLevel level) => level >= _leastHeard;

    /// <summary>Adds a sink that takes every line at <paramref name="least"/> or above (all by default).</summary>
    public void AddSink(ILogSink sink, LogLevel least = LogLevel.Trace)
    {
        _sinks = _sinks.Append((sink, least)).ToArray();
        Refresh();
    }

    public void RemoveSink(ILogSink sink)
    {
        _sinks = _sinks.Where(s => s.Sink != sink).ToArray();
        Refresh();
    }

    private void Refresh() => _leastHeard = _sinks.Length == 0 ? NoneHeard : _sinks.Min(s => s.Least);

    public void Write(LogLevel level, string text)
    {
        _counts[(int)level]++;
        if (level < _leastHeard) return;
        var sinks = _sinks;
        long frame = FrameSource();
        for (int i = 0; i < sinks.Length; i++)
        {
            if (level < sinks[i].Least) continue;
            try
            {
                sinks[i].Sink.Write(frame, level, text);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                // a log file on a full disk must not stop the game: that sink goes, with one line to stderr
                RemoveSink(sinks[i].Sink);
                SinkFailed(sinks[i].Sink, ex);
            }
        }
    }

    /// <summary>Told when a sink failed and was dropped; by default one line to standard error.</summary>
    public Action<ILogSink, Exception> SinkFailed { get; set; } = static (_, ex) =>
    {
        try { Console.Error.WriteLine($"pedalora: the log could not be written ({ex.Message.ReplaceLineEndings(" ")}); the game goes on without it."); }
        catch (IOException) { }
    };

    /// <summary>Used when no runtime is current (start-up, tools).</summary>
    public static DebugLog Global { get; } = new();
}

/// <summary>The game's log: plain sentences and error lines, to the current runtime's sinks.</summary>
public static class Debug
{
    private static DebugLog Target => Runtime.CurrentOrNull?.Log ?? DebugLog.Global;

    /// <summary>True when info lines are heard; callers may skip building costly texts.</summary>
    public static bool Enabled => Target.Hears(LogLevel.Info);
    /// <summary>Per-step and per-frame progress: heard only at the trace level.</summary>
    public static void LogTrace(string text) => Target.Write(LogLevel.Trace, text);
    public static void Log(string text) => Target.Write(LogLevel.Info, text);
    public static void LogWarning(string text) => Target.Write(LogLevel.Warning, text);
    public static void LogError(string text) => Target.Write(LogLevel.Error, text);
}
