using Pedalora.Engine.Core;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Flow;

/// <summary>The game's log at its levels: what repeats every step or frame is trace, the events of a
/// run are info, so a log that leaves out trace still tells the run.</summary>
public class LogLevelTests
{
    [Fact]
    public void The_per_step_and_per_frame_lines_are_trace_and_the_events_of_a_run_are_info()
    {
        using var h = GameHarness.Scene();
        var info = new MemoryLogSink();
        h.Runtime.Log.AddSink(info, LogLevel.Info);
        h.Play();
        h.StartClock();
        h.Fingers.Down(3, GameHarness.RightHalf);
        h.Frame(20);
        h.Fingers.Up(3);
        h.Frame(40);

        var expected = new (string Text, LogLevel Level)[]
        {
            ("Show start anim", LogLevel.Trace),        // every frame of the opening sweep
            ("True", LogLevel.Trace),                   // every physics step once the clock runs
            ("Show blank anim", LogLevel.Trace),        // every physics step while upright
            ("Pressing Right ", LogLevel.Trace),        // every frame of a press
            ("Update high score text", LogLevel.Trace), // every half second of the ride
            ("Start start anim", LogLevel.Info),
            ("Change character state", LogLevel.Info),
        };
        foreach (var (text, level) in expected)
        {
            var lines = h.Log.Lines.Where(l => l.Text == text).ToList();
            Assert.True(lines.Count > 0, $"no \"{text}\" line");
            Assert.All(lines, l => Assert.Equal(level, l.Level));
            Assert.Equal(level >= LogLevel.Info ? lines.Count : 0, info.Count(text));
        }
        Assert.DoesNotContain(info.Lines, l => l.Level == LogLevel.Trace);
    }
}
