using System.Collections.Concurrent;

namespace Pedalora.Server.Storage;

/// <summary>The top of each board as read a moment ago. Board reads are most of the traffic and
/// mostly the same few questions; keeping each answer for a second takes them off the database. A run
/// stored through this instance drops every kept answer at once, so its sender reads the new board
/// straight away; another instance's run shows here within the second. Nothing kept here matters
/// when the instance goes away.
///
/// When an answer runs out, one read of the database brings the next, shared by every request
/// (at 200 readers a second's end would otherwise send dozens of the same query at once); while it is
/// under way the answer that ran out is still given, for a few seconds at most. After a stored run
/// the requests wait for the new answer instead. An answer keeps what was made of it (the JSON the
/// API sends, where each player stands), so a kept answer is not built again.</summary>
public sealed class BoardCache(int wholeBoardLimit = BoardCache.WholeBoardLimit)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(1);
    /// <summary>The most entries a board may have for a player's place on it to be read from a copy
    /// of the whole board (about 150 bytes an entry); a longer board is asked each time.</summary>
    public const int WholeBoardLimit = 20_000;
    // far more than the boards anyone reads; a flood of odd questions cannot grow it without bound
    private const int MaxAnswers = 2_000;

    private readonly ConcurrentDictionary<(string Board, int Top), Answer> _answers = new();
    private readonly ConcurrentDictionary<(string Board, int Top, long Generation), Lazy<Task<Answer>>> _reading = new();
    private long _generation;

    /// <summary>The board's top <paramref name="top"/> entries.</summary>
    public async Task<IReadOnlyList<BoardEntry>> TopAsync(IRunStore store, string board, int top, CancellationToken ct)
        => (await AnswerAsync(store, board, top, ct)).Entries;

    /// <summary>The board's top as <paramref name="render"/> makes it of the entries, made once for
    /// each answer read from the database.</summary>
    public async Task<byte[]> RenderedAsync(IRunStore store, string board, int top, Func<IReadOnlyList<BoardEntry>, byte[]> render, CancellationToken ct)
    {
        var answer = await AnswerAsync(store, board, top, ct);
        var rendered = Volatile.Read(ref answer.Rendered);
        if (rendered != null) return rendered;
        // the requests that waited for a new answer arrive here together: one renders it
        lock (answer)
        {
            rendered = answer.Rendered ?? render(answer.Entries);
            Volatile.Write(ref answer.Rendered, rendered);
            return rendered;
        }
    }

    /// <summary>The player's place on the board and the <paramref name="n"/> entries above and below,
    /// or null when they have no run on it. Found in a copy of the whole board, kept like any other
    /// answer, while the board has at most the limit's entries: a place then costs a lookup instead of
    /// a count over the entries ahead, and the database is read once a second for everyone's places
    /// instead of once for each. A longer board is asked each time.</summary>
    public async Task<AroundResult?> AroundAsync(IRunStore store, string board, string playerId, int n, CancellationToken ct)
    {
        var whole = await AnswerAsync(store, board, wholeBoardLimit + 1, ct);
        if (whole.Entries.Count > wholeBoardLimit) return await store.AroundAsync(board, playerId, n, ct);
        var positions = Volatile.Read(ref whole.Positions);
        if (positions == null)
        {
            lock (whole)
            {
                positions = whole.Positions;
                if (positions == null)
                {
                    positions = new Dictionary<string, int>(whole.Entries.Count, StringComparer.Ordinal);
                    for (int i = 0; i < whole.Entries.Count; i++) positions[whole.Entries[i].PlayerId] = i;
                    Volatile.Write(ref whole.Positions, positions);
                }
            }
        }
        if (!positions.TryGetValue(playerId, out int at)) return null;
        int first = Math.Max(0, at - n), last = Math.Min(whole.Entries.Count - 1, at + n);
        var entries = new BoardEntry[last - first + 1];
        for (int i = first; i <= last; i++) entries[i - first] = whole.Entries[i];
        return new AroundResult(whole.Entries[at].Rank, entries);
    }

    /// <summary>Forgets every kept answer (called after a run is stored).</summary>
    public void Invalidate() => Interlocked.Increment(ref _generation);

    private async Task<Answer> AnswerAsync(IRunStore store, string board, int top, CancellationToken ct)
    {
        long generation = Volatile.Read(ref _generation);
        var key = (board, top, generation);
        if (_answers.TryGetValue((board, top), out var kept) && kept.Generation == generation)
        {
            long now = Environment.TickCount64;
            if (kept.Until > now) return kept;
            if (kept.Until + (long)StaleGrace.TotalMilliseconds > now)
            {
                // run out by time only (no run stored here since): answered as it was while one read
                // brings the next, so no request waits for the database's answer each second
                _ = Reading(store, key).ContinueWith(t => _ = t.Exception, CancellationToken.None,
                    TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                return kept;
            }
        }
        // the read is shared, so no one request's end may cancel it; each request stops waiting on its own
        return await Reading(store, key).WaitAsync(ct);
    }

    /// <summary>How long past its second an answer may still be given while its next read is under
    /// way; after that (a database that does not answer) the requests wait for the read again.</summary>
    public static readonly TimeSpan StaleGrace = TimeSpan.FromSeconds(4);

    private Task<Answer> Reading(IRunStore store, (string Board, int Top, long Generation) key)
        => _reading.GetOrAdd(key, k => new Lazy<Task<Answer>>(() => ReadAsync(store, k))).Value;

    private async Task<Answer> ReadAsync(IRunStore store, (string Board, int Top, long Generation) key)
    {
        try
        {
            var entries = await store.TopAsync(key.Board, key.Top, CancellationToken.None).ConfigureAwait(false);
            var answer = new Answer(entries, key.Generation, Environment.TickCount64 + (long)Lifetime.TotalMilliseconds);
            if (_answers.Count >= MaxAnswers) _answers.Clear();
            _answers[(key.Board, key.Top)] = answer;
            return answer;
        }
        finally
        {
            // a failed read is not kept either: the next request asks the database again
            _reading.TryRemove(key, out _);
        }
    }

    private sealed class Answer(IReadOnlyList<BoardEntry> entries, long generation, long until)
    {
        public IReadOnlyList<BoardEntry> Entries { get; } = entries;
        public long Generation { get; } = generation;
        public long Until { get; } = until;
        public byte[]? Rendered;
        /// <summary>Where each player stands in <see cref="Entries"/>, made when first asked.</summary>
        public Dictionary<string, int>? Positions;
    }
}
