/*
 * Checks how DebugLog filters lines for its sinks and counts them, how TextLogSink formats a line,
 * and how LogLevels reads level names. The log tests write one line at a time and compare what
 * MemoryLogSink kept with the log's own counters, which don't depend on who listens.
 */
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Tests.Core;

/// <summary>Log levels: a sink hears its level and above, every line is counted, files name the level.</summary>
public class LogLevelTests
{
    /// <summary>
    /// Runs from least to most severe; the filter tests rely on this order and on the enum
    /// comparing the same way.
    /// </summary>
    private static readonly LogLevel[] All = { LogLevel.Trace, LogLevel.Info, LogLevel.Warning, LogLevel.Error };

    [Theory]
    [InlineData(LogLevel.Trace, "t i w e")]
    [InlineData(LogLevel.Info, "i w e")]
    [InlineData(LogLevel.Warning, "w e")]
    [InlineData(LogLevel.Error, "e")]
    public void A_sink_hears_its_level_and_above_and_every_line_is_counted(LogLevel least, string heard)
    {
        var log = new DebugLog();
        var everything = new MemoryLogSink();
        var filtered = new MemoryLogSink();
        log.AddSink(everything);
        log.AddSink(filtered, least);
        // Each line's text is the first letter of its level, so four writes give "t i w e" and the
        // filtered text shows which levels got through.
        foreach (var level in All) log.Write(level, level.ToString().ToLowerInvariant()[..1]);

        Assert.Equal(heard, string.Join(" ", filtered.Lines.Select(l => l.Text)));
        Assert.Equal(4, everything.Lines.Count);
        // One per level although two sinks are attached: the log counts lines written, not
        // deliveries.
        Assert.All(All, level => Assert.Equal(1, log.Lines(level)));
        Assert.True(log.Hears(LogLevel.Trace)); // the unfiltered sink still listens
        log.RemoveSink(everything);
        // With only the filtered sink left, Hears follows its threshold: for Warning the answers
        // are false, false, true, true.
        Assert.Equal(All.Select(l => l >= least), All.Select(log.Hears));
    }

    [Fact]
    public void With_no_sink_nothing_is_heard_but_lines_are_still_counted()
    {
        var log = new DebugLog();
        Assert.All(All, level => Assert.False(log.Hears(level)));
        log.Write(LogLevel.Error, "e");
        log.Write(LogLevel.Warning, "w");
        Assert.Equal(1, log.ErrorLines);
        Assert.Equal(1, log.WarningLines);
    }

    [Fact]
    public void A_log_file_line_is_frame_level_and_text()
    {
        var text = new StringWriter();
        var sink = new TextLogSink(text);
        foreach (var level in All) sink.Write(7, level, "x\ny");
        // The line break inside "x\ny" becomes a space, so one write stays one line of the file.
        Assert.Equal(new[] { "7 TRACE x y", "7 INFO x y", "7 WARNING x y", "7 ERROR x y" },
            text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("trace", LogLevel.Trace)]
    [InlineData("info", LogLevel.Info)]
    [InlineData("warning", LogLevel.Warning)]
    [InlineData("ERROR", LogLevel.Error)]
    public void Level_names_read_in_any_case(string name, LogLevel level)
    {
        Assert.True(LogLevels.TryParse(name, out var read));
        Assert.Equal(level, read);
    }

    /// <summary>
    /// Abbreviations and numbers are refused; "1" matters because a plain Enum.TryParse would
    /// accept it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("warn")]
    [InlineData("debug")]
    [InlineData("1")]
    public void Other_names_are_not_levels(string name) => Assert.False(LogLevels.TryParse(name, out _));
}
