namespace Pedalora.Engine.Tests.Core;

/// <summary>Counts the bytes the calling thread allocates from <see cref="Start"/> on, for the tests
/// that promise a steady frame allocates nothing.</summary>
/// <remarks>
/// <see cref="GC.GetAllocatedBytesForCurrentThread"/> alone is not a sound start: a thread allocates
/// from a block of a few kilobytes the collector hands it, and the count is "the blocks handed out
/// minus what is left of the current one". When a collection that another thread's allocation set off
/// takes the blocks back while this thread still holds the rest of one, that rest can be counted as
/// allocated: the count jumps by the unused remainder (seen as 3 to 8 KB, at a random point inside
/// code that allocates nothing, in roughly one full test run in ten, when another test class
/// allocated heavily on its own thread at that moment). A collection started here takes this thread's
/// block back with the right count first, so the measured stretch begins holding no block and has no
/// remainder to miscount. Whatever the measured code does allocate still counts in full: its first
/// allocation takes a new block and counts the object.
/// </remarks>
public readonly struct ThreadAllocations
{
    private readonly long _start;

    private ThreadAllocations(long start) => _start = start;

    /// <summary>Empties this thread's allocation block (a young-generation collection), then starts counting.</summary>
    public static ThreadAllocations Start()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return new ThreadAllocations(GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>Bytes this thread allocated since <see cref="Start"/>.</summary>
    public long Bytes => GC.GetAllocatedBytesForCurrentThread() - _start;
}
