namespace Pedalora.Server.Storage;

/// <summary>A registered player: the token itself is never stored, only its hash.</summary>
public sealed record PlayerRecord(string Id, string Name, long CreatedMs);

/// <summary>A verified run about to be stored, with the boards it counts on.</summary>
public sealed record NewRun(
    string Id,
    string PlayerId,
    byte[] RunKey,
    double DistanceMeters,
    long Coins,
    long Steps,
    int GameSpeedPercent,
    string GameVersion,
    long SubmittedMs,
    byte[] Replay,
    IReadOnlyList<string> Boards);

/// <summary>What storing a run did: stored it, or found the same run stored before (by whom).</summary>
public sealed record AddRunOutcome(bool Added, string RunId, string PlayerId, double DistanceMeters, long SubmittedMs);

/// <summary>One line of a board: a player's best verified run on it.</summary>
public sealed record BoardEntry(int Rank, string PlayerId, string Name, double DistanceMeters, long AtMs, string RunId);

/// <summary>A player's place on a board and the entries around it.</summary>
public sealed record AroundResult(int Rank, IReadOnlyList<BoardEntry> Entries);

/// <summary>Thrown when the database cannot be reached or is too busy right now; answered with 503.</summary>
public sealed class StoreUnavailableException(Exception inner)
    : Exception("the database is unavailable", inner);
