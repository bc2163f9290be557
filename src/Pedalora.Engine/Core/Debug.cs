namespace Pedalora.Engine.Core;

public enum LogLevel { Info, Error }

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
        _writer.Write(level == LogLevel.Error ? " ERROR " : " INFO ");
        // one line per entry, whatever the text holds
        _writer.WriteLine(text.Contains('\n') ? text.Replace("\r", "").Replace('\n', ' ') : text);
    }
}

/// <summary>The log of one runtime: counts lines and fans them out to sinks.</summary>
public sealed class DebugLog
{
    private ILogSink[] _sinks = Array.Empty<ILogSink>();
    internal Func<long> FrameSource = () => 0;

    public long InfoLines { get; private set; }
    public long ErrorLines { get; private set; }
    /// <summary>False when no sink listens; callers may skip building costly texts.</summary>
    public bool HasSinks => _sinks.Length > 0;

    public void AddSink(ILogSink sink) => _sinks = _sinks.Append(sink).ToArray();
    public void RemoveSink(ILogSink sink) => _sinks = _sinks.Where(s => s != sink).ToArray();

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error) ErrorLines++; else InfoLines++;
        var sinks = _sinks;
        if (sinks.Length == 0) return;
        long frame = FrameSource();
        for (int i = 0; i < sinks.Length; i++) sinks[i].Write(frame, level, text);
    }

    /// <summary>Used when no runtime is current (start-up, tools).</summary>
    public static DebugLog Global { get; } = new();
}

/// <summary>The game's log: plain sentences and error lines, to the current runtime's sinks.</summary>
public static class Debug
{
    private static DebugLog Target => Runtime.CurrentOrNull?.Log ?? DebugLog.Global;

    public static bool Enabled => Target.HasSinks;
    public static void Log(string text) => Target.Write(LogLevel.Info, text);
    public static void LogError(string text) => Target.Write(LogLevel.Error, text);
}
