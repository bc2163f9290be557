/*
 * Checks that a sink which throws costs the log only that sink: it is dropped after its first
 * failure and reported once through SinkFailed.
 */
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Tests.Core;

public class LogSinkTests
{
    private sealed class FullDisk : ILogSink
    {
        public int Writes;
        public void Write(long frame, LogLevel level, string text)
        {
            // Counted before the throw, so Writes is the number of attempts.
            Writes++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_failing_sink_is_dropped_with_one_notice_and_the_other_sinks_and_the_frame_go_on()
    {
        using var rt = new Runtime();
        var full = new FullDisk();
        var kept = new MemoryLogSink();
        var notices = new List<string>();
        rt.Log.SinkFailed = (_, ex) => notices.Add(ex.Message);
        // Added ahead of the working sink, so the failure happens before that one has its turn at
        // "one".
        rt.Log.AddSink(full);
        rt.Log.AddSink(kept);

        rt.Log.Write(LogLevel.Info, "one");
        rt.Log.Write(LogLevel.Error, "two");
        rt.Frame(1f / 60f);

        Assert.Equal(1, full.Writes);
        Assert.Equal(new[] { "No space left on device" }, notices);
        Assert.Equal(new[] { "one", "two" }, kept.Lines.Select(l => l.Text));
        Assert.Equal(2, rt.Log.Lines(LogLevel.Info) + rt.Log.ErrorLines);
    }
}
