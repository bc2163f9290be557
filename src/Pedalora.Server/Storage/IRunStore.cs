namespace Pedalora.Server.Storage;

/// <summary>Everything the server keeps: players, verified runs with their replays, and the boards.
/// Implementations hold no state that matters between calls, so many server instances can share one
/// database. Database outages surface as <see cref="StoreUnavailableException"/>.</summary>
public interface IRunStore
{
    /// <summary>Creates the schema or brings it up to date; safe to call from several instances at once.</summary>
    Task MigrateAsync(CancellationToken ct);
    Task<bool> PingAsync(CancellationToken ct);
    Task CreatePlayerAsync(string id, string name, byte[] tokenHash, long createdMs, CancellationToken ct);
    Task<PlayerRecord?> FindPlayerByTokenHashAsync(byte[] tokenHash, CancellationToken ct);
    Task<PlayerRecord?> FindPlayerAsync(string id, CancellationToken ct);
    /// <summary>Stores a run and raises the player's entry on each of its boards if the run beats it,
    /// in one transaction. A run whose key is already stored is not stored again.</summary>
    Task<AddRunOutcome> AddRunAsync(NewRun run, CancellationToken ct);
    Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int top, CancellationToken ct);
    /// <summary>The player's rank on the board, or null when they have no run on it.</summary>
    Task<int?> RankAsync(string board, string playerId, CancellationToken ct);
    Task<AroundResult?> AroundAsync(string board, string playerId, int n, CancellationToken ct);
    Task<byte[]?> ReplayAsync(string runId, CancellationToken ct);
}
