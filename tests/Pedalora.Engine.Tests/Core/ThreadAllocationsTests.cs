/*
 * Checks ThreadAllocations under pressure: background threads keep setting off collections while
 * this thread measures 200 windows of allocation-free work, then one known allocation.
 */
namespace Pedalora.Engine.Tests.Core;

public class ThreadAllocationsTests
{
    /// <summary>
    /// Storing the sum in a volatile field keeps the loop from being optimised away.
    /// </summary>
    private static volatile int Sink;

    /// <summary>About a millisecond of work that allocates nothing.</summary>
    private static void Work(int[] numbers)
    {
        int sum = 0;
        for (int r = 0; r < 200; r++)
            for (int i = 0; i < numbers.Length; i++) sum += numbers[i] * r;
        Sink = sum;
    }

    [Fact]
    public void Counts_nothing_for_work_that_allocates_nothing_while_other_threads_set_off_collections_and_counts_what_it_allocates()
    {
        var numbers = Enumerable.Range(0, 2000).ToArray();
        // A first run outside the windows keeps first-call costs out of the counts.
        Work(numbers);
        bool stop = false;
        // allocating threads whose own allocations set off young collections all through the windows
        void Allocate()
        {
            var kept = new byte[4096][];
            // The upper limit on n ends the thread even if stop is never set.
            for (long n = 0; !Volatile.Read(ref stop) && n < 50_000_000; n++) kept[n % kept.Length] = new byte[512];
        }
        var allocators = Enumerable.Range(0, 3).Select(_ => new Thread(Allocate) { IsBackground = true }).ToList();
        allocators.ForEach(t => t.Start());
        try
        {
            var counted = new List<long>();
            for (int window = 0; window < 200; window++)
            {
                // the thread holds part of a fresh allocation block when counting starts
                for (int i = 0; i < 200; i++) GC.KeepAlive(new object());
                var allocations = ThreadAllocations.Start();
                Work(numbers);
                // Bytes is read before Add can grow the list, and the next Start counts afresh, so
                // the list's own growth stays out.
                counted.Add(allocations.Bytes);
            }
            Assert.All(counted, bytes => Assert.Equal(0, bytes));

            var real = ThreadAllocations.Start();
            GC.KeepAlive(new byte[100]);
            // The array takes its 100 bytes plus a small header; the upper bound shows that a
            // whole allocation block isn't counted.
            Assert.InRange(real.Bytes, 100, 200);
        }
        finally
        {
            Volatile.Write(ref stop, true);
            allocators.ForEach(t => t.Join(TimeSpan.FromSeconds(10)));
        }
    }
}
