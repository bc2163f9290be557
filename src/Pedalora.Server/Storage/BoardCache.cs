using System.Collections.Concurrent;

namespace Pedalora.Server.Storage;

/// <summary>The top of each board as read a moment ago. Board reads are most of the traffic and
/// mostly the same few questions; keeping each answer for a second takes them off the database. A run
/// stored through this instance drops every kept answer at once, so its sender reads the new board
/// straight away; another instance's run shows here within the second. Nothing kept here matters
/// when the instance goes away.
///
/// When an answer runs out, the requests asking for it meanwhile share one read of the database
/// instead of each sending its own (at 200 readers a second's end would otherwise send dozens of the
/// same query at once), and the answer keeps what was made of it (the JSON the API sends), so a kept
/// answer is written out without being built again.</summary>
public sealed class BoardCache
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(1);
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
        // two requests may both render a new answer: the same bytes, one of them kept
        rendered = render(answer.Entries);
        Volatile.Write(ref answer.Rendered, rendered);
        return rendered;
    }

    /// <summary>Forgets every kept answer (called after a run is stored).</summary>
    public void Invalidate() => Interlocked.Increment(ref _generation);

    private async Task<Answer> AnswerAsync(IRunStore store, string board, int top, CancellationToken ct)
    {
        long generation = Volatile.Read(ref _generation);
        if (_answers.TryGetValue((board, top), out var kept) && kept.Generation == generation && kept.Until > Environment.TickCount64)
            return kept;
        var key = (board, top, generation);
        var reading = _reading.GetOrAdd(key, k => new Lazy<Task<Answer>>(() => ReadAsync(store, k)));
        // the read is shared, so no one request's end may cancel it; each request stops waiting on its own
        return await reading.Value.WaitAsync(ct);
    }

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
    }
}
