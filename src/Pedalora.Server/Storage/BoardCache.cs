using System.Collections.Concurrent;

namespace Pedalora.Server.Storage;

/// <summary>The top of each board as read a moment ago. Board reads are most of the traffic and
/// mostly the same few questions; keeping each answer for a second takes them off the database. A run
/// stored through this instance drops every kept answer at once, so its sender reads the new board
/// straight away; another instance's run shows here within the second. Nothing kept here matters
/// when the instance goes away.</summary>
public sealed class BoardCache
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(1);
    // far more than the boards anyone reads; a flood of odd questions cannot grow it without bound
    private const int MaxAnswers = 2_000;

    private readonly ConcurrentDictionary<(string Board, int Top), Answer> _answers = new();
    private long _generation;

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(IRunStore store, string board, int top, CancellationToken ct)
    {
        long generation = Volatile.Read(ref _generation);
        long now = Environment.TickCount64;
        if (_answers.TryGetValue((board, top), out var kept) && kept.Generation == generation && kept.Until > now)
            return kept.Entries;
        var entries = await store.TopAsync(board, top, ct);
        if (_answers.Count >= MaxAnswers) _answers.Clear();
        _answers[(board, top)] = new Answer(entries, generation, now + (long)Lifetime.TotalMilliseconds);
        return entries;
    }

    /// <summary>Forgets every kept answer (called after a run is stored).</summary>
    public void Invalidate() => Interlocked.Increment(ref _generation);

    private sealed record Answer(IReadOnlyList<BoardEntry> Entries, long Generation, long Until);
}
