/*
 * Drives the board cache against a store whose reads stay open until the test ends them, so the
 * number of reads can be checked while requests are still waiting. A request to the cache reaches
 * the store as a queued, unfinished task; the test then completes the oldest one with entries or
 * an error and awaits the cache's answer. Requests must therefore be started without awaiting
 * them, then answered, then awaited. Counters in the store tell a shared or kept answer from a new
 * trip to the database.
 */
using Pedalora.Server.Storage;

namespace Pedalora.Server.Tests;

/// <summary>The one-second copy of the boards: the requests that find no fresh answer share one read
/// of the database, whoever of them gives up waiting; a stored run, a failed read and an answer's end
/// each lead to a new read; a short board's places are found in a copy of it.</summary>
public sealed class BoardCacheTests
{
    /// <summary>A store whose reads of a board's top wait, in the order they came, until the test
    /// answers them.</summary>
    private sealed class HeldStore : IRunStore
    {
        /// <summary>
        /// Concurrent because reads may arrive from pool threads while the test's thread takes them
        /// out; first in, first out decides which answer goes to which read.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<TaskCompletionSource<IReadOnlyList<BoardEntry>>> _held = new();
        public int Reads => _reads;
        private int _reads;

        /// <summary>
        /// Takes the oldest unanswered read, waiting for it since a request may not have got this
        /// far yet. After ten seconds it fails with a message instead of hanging the run.
        /// </summary>
        private TaskCompletionSource<IReadOnlyList<BoardEntry>> Next()
        {
            var give = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (true)
            {
                if (_held.TryDequeue(out var next)) return next;
                Assert.True(DateTime.UtcNow < give, "no read reached the store");
                Thread.Sleep(1);
            }
        }

        public void Answer(params BoardEntry[] entries) => Next().SetResult(entries);
        public void Fail() => Next().SetException(new StoreUnavailableException(new IOException("down")));

        /// <summary>
        /// The token is ignored, so only the test ends a read. Counting comes before queueing, so a
        /// read that can be answered is already in Reads. Continuations run asynchronously to keep
        /// the cache's follow-up work from running inside Answer or Fail on the test's thread.
        /// </summary>
        public Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int top, CancellationToken ct)
        {
            Interlocked.Increment(ref _reads);
            var read = new TaskCompletionSource<IReadOnlyList<BoardEntry>>(TaskCreationOptions.RunContinuationsAsynchronously);
            _held.Enqueue(read);
            return read.Task;
        }

        public Task MigrateAsync(CancellationToken ct) => Task.CompletedTask;
        public Task<bool> PingAsync(CancellationToken ct) => Task.FromResult(true);
        /// <summary>
        /// The calls that throw are ones these tests do not expect from the cache, so an unexpected
        /// one shows up as a failure.
        /// </summary>
        public Task CreatePlayerAsync(string id, string name, byte[] tokenHash, long createdMs, CancellationToken ct) => throw new NotSupportedException();
        public Task<PlayerRecord?> FindPlayerByTokenHashAsync(byte[] tokenHash, CancellationToken ct) => throw new NotSupportedException();
        public Task<PlayerRecord?> FindPlayerAsync(string id, CancellationToken ct) => throw new NotSupportedException();
        public Task<AddRunOutcome> AddRunAsync(NewRun run, CancellationToken ct) => throw new NotSupportedException();
        public Task<int?> RankAsync(string board, string playerId, CancellationToken ct) => throw new NotSupportedException();
        /// <summary>
        /// A field, not a property, because Interlocked needs a reference to it.
        /// </summary>
        public int Arounds;

        public Task<AroundResult?> AroundAsync(string board, string playerId, int n, CancellationToken ct)
        {
            Interlocked.Increment(ref Arounds);
            // Rank 99 and the name "asked" occur on no board used here, so an answer from the
            // store cannot pass for one cut from the cache's copy.
            return Task.FromResult<AroundResult?>(new AroundResult(99, [new BoardEntry(99, playerId, "asked", 1, 0, "r")]));
        }
        public Task<byte[]?> ReplayAsync(string runId, CancellationToken ct) => throw new NotSupportedException();
    }

    /// <summary>
    /// Only the name varies, which makes it the mark of the read an answer came from.
    /// </summary>
    private static BoardEntry Entry(string name) => new(1, "p1", name, 100, 0, "r1");

    [Fact]
    public async Task Requests_without_a_fresh_answer_share_one_read_and_one_rendering()
    {
        var store = new HeldStore();
        var cache = new BoardCache();
        int renders = 0;
        byte[] Render(IReadOnlyList<BoardEntry> entries)
        {
            Interlocked.Increment(ref renders);
            return System.Text.Encoding.UTF8.GetBytes(entries[0].Name);
        }

        using var leaves = new CancellationTokenSource();
        var impatient = cache.RenderedAsync(store, "all-time", 10, Render, leaves.Token);
        // Sent from pool threads so that the requests overlap and compete for the same missing
        // answer.
        var waiting = Enumerable.Range(0, 50).Select(_ => Task.Run(() => cache.RenderedAsync(store, "all-time", 10, Render, default))).ToArray();
        var other = cache.TopAsync(store, "all-time", 100, default);
        // one request giving up does not end the read the others wait for
        leaves.Cancel();
        // ThrowsAny also accepts derived types such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => impatient);
        // Leaves the pool's requests time to arrive; any read they wrongly started would then be
        // in the count below.
        await Task.Delay(50);
        Assert.Equal(2, store.Reads); // one for the top 10, one for the top 100
        // The top 10 was asked for first, so Ann answers it and Bob the top 100: the two sizes are
        // separate reads with separate answers.
        store.Answer(Entry("Ann"));
        store.Answer(Entry("Bob"));
        foreach (var answer in await Task.WhenAll(waiting)) Assert.Equal("Ann"u8.ToArray(), answer);
        Assert.Equal("Bob", (await other)[0].Name);
        Assert.Equal(1, renders); // the kept bytes are sent after that
        // Still within the answer's lifetime, so no third read begins; if one did, this await
        // would hang, as nobody answers it.
        await cache.RenderedAsync(store, "all-time", 10, Render, default);
        Assert.Equal(2, store.Reads);

        // a stored run: the next request reads again and renders anew
        cache.Invalidate();
        var afterRun = cache.RenderedAsync(store, "all-time", 10, Render, default);
        store.Answer(Entry("Cid"));
        Assert.Equal("Cid"u8.ToArray(), await afterRun);
        Assert.Equal(3, store.Reads);
    }

    /// <summary>
    /// Five entries against a limit of five is still short enough; a sixth goes past it.
    /// </summary>
    [Fact]
    public async Task Places_are_found_in_a_copy_of_the_whole_board_while_it_is_short_enough()
    {
        var store = new HeldStore();
        var cache = new BoardCache(wholeBoardLimit: 5);
        var board = Enumerable.Range(1, 5).Select(r => new BoardEntry(r, $"p{r}", $"P{r}", 100 - r, 0, $"r{r}")).ToArray();

        // Different players and widths, yet both are served by the single read answered below.
        var third = cache.AroundAsync(store, "all-time", "p3", 1, default);
        var first = cache.AroundAsync(store, "all-time", "p1", 2, default);
        store.Answer(board);
        var place = (await third)!;
        Assert.Equal(3, place.Rank);
        Assert.Equal(["p2", "p3", "p4"], place.Entries.Select(e => e.PlayerId));
        Assert.Equal([1, 2, 3], (await first)!.Entries.Select(e => e.Rank)); // cut at the top
        Assert.Equal(["p4", "p5"], (await cache.AroundAsync(store, "all-time", "p5", 1, default))!.Entries.Select(e => e.PlayerId));
        // The copy holds the whole board, so a player missing from it has no place, and the store
        // need not be asked; the zero below confirms that.
        Assert.Null(await cache.AroundAsync(store, "all-time", "nobody", 1, default));
        Assert.Equal(1, store.Reads);
        Assert.Equal(0, store.Arounds);

        // a board past the limit: each place is asked of the database
        cache.Invalidate();
        var longer = cache.AroundAsync(store, "all-time", "p3", 1, default);
        // Six entries exceed the limit, so p3 is not looked up among them although present: the
        // cache makes one call to AroundAsync instead.
        store.Answer([.. board, new BoardEntry(6, "p6", "P6", 1, 0, "r6")]);
        Assert.Equal("asked", (await longer)!.Entries[0].Name);
        Assert.Equal(1, store.Arounds);
    }

    /// <summary>
    /// Both callers wait on one read, so a single Fail must reach both. The next request then
    /// starts a new read at once, with no Invalidate and no wait for a lifetime to end.
    /// </summary>
    [Fact]
    public async Task A_failed_read_fails_its_waiters_and_is_not_kept()
    {
        var store = new HeldStore();
        var cache = new BoardCache();
        var first = cache.TopAsync(store, "weekly-2026-W52", 10, default);
        var second = cache.TopAsync(store, "weekly-2026-W52", 10, default);
        store.Fail();
        await Assert.ThrowsAsync<StoreUnavailableException>(() => first);
        await Assert.ThrowsAsync<StoreUnavailableException>(() => second);
        Assert.Equal(1, store.Reads);

        var again = cache.TopAsync(store, "weekly-2026-W52", 10, default);
        store.Answer(Entry("Ann"));
        Assert.Equal("Ann", (await again)[0].Name);
        Assert.Equal(2, store.Reads);
    }

    [Fact]
    public async Task An_answer_is_read_again_after_its_second_and_given_as_it_was_meanwhile()
    {
        var store = new HeldStore();
        var cache = new BoardCache();
        var first = cache.TopAsync(store, "all-time", 10, default);
        store.Answer(Entry("Ann"));
        await first;
        // The margin of 100 ms puts the next request clearly past the end of the answer's life.
        await Task.Delay(BoardCache.Lifetime + TimeSpan.FromMilliseconds(100));
        // the answer that ran out is given while one read brings the next
        Assert.Equal("Ann", (await cache.TopAsync(store, "all-time", 10, default))[0].Name);
        // The second late request also gets the old answer and starts no read of its own, as one
        // is already open.
        Assert.Equal("Ann", (await cache.TopAsync(store, "all-time", 10, default))[0].Name);
        Assert.Equal(2, store.Reads);
        store.Answer(Entry("Bob"));
        // Bob reaches the cache some time after Answer returns, since continuations run on other
        // threads; hence the polling, with an end so that a lost answer fails the test.
        var give = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while ((await cache.TopAsync(store, "all-time", 10, default))[0].Name != "Bob" && DateTime.UtcNow < give) await Task.Delay(5);
        Assert.Equal("Bob", (await cache.TopAsync(store, "all-time", 10, default))[0].Name);
        // All the polling above cost no further read.
        Assert.Equal(2, store.Reads);
    }
}
