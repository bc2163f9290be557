/*
 * Ranks types by how often the runtime samples their allocation during headless autopilot play.
 * Run warms a game up before it attaches the listener, so start-up allocations stay out of the
 * tally, then plays 3,600 frames per minute asked for and prints the 25 highest counts.
 */
using System.Diagnostics.Tracing;

namespace Pedalora.Benchmarks;

/// <summary>Which types the riding game allocates: the runtime's allocation ticks (one sample about
/// every 100 KB) counted by type name over some simulated minutes of autopilot play.</summary>
public static class AllocationTypes
{
    public static int Run(int minutes = 5)
    {
        using var run = new GameRun(warmupSeconds: 120);
        using var listener = new TickListener();
        run.Frames(minutes * 3600);
        // Detached before the tally is read, because the loop below enumerates Counts without
        // taking the lock.
        listener.Dispose();
        Console.WriteLine($"allocation samples by type over {minutes} simulated minutes (one sample ~ 100 KB):");
        foreach (var (type, count) in listener.Counts.OrderByDescending(p => p.Value).Take(25))
            Console.WriteLine($"{count,6}  {type}");
        return 0;
    }

    private sealed class TickListener : EventListener
    {
        public readonly Dictionary<string, int> Counts = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The base constructor can already call this for existing sources; Counts is set by
            // then, since field initialisers run first.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.PayloadNames == null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            if (i < 0) return;
            string type = e.Payload![i] as string ?? "?";
            // Events can arrive on whichever thread allocated, hence the lock.
            lock (Counts) Counts[type] = Counts.GetValueOrDefault(type) + 1;
        }
    }
}
