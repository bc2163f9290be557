namespace Pedalora.Server.Storage;

/// <summary>The schema, one step per version: step i brings version i to version i + 1. The same
/// tables on both databases, with each database's names for the column types.</summary>
public static class Schema
{
    /// <param name="bytes">the type of a byte string (BLOB, BYTEA)</param>
    /// <param name="real">the type of a double (REAL, DOUBLE PRECISION)</param>
    /// <param name="whole">the type of a 64-bit integer (INTEGER, BIGINT)</param>
    public static IReadOnlyList<string[]> Steps(string bytes, string real, string whole) =>
    [
        [
            $"""
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                token_hash {bytes} NOT NULL UNIQUE,
                created_ms {whole} NOT NULL)
            """,
            $"""
            CREATE TABLE runs (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players (id),
                run_key {bytes} NOT NULL UNIQUE,
                distance_m {real} NOT NULL,
                coins {whole} NOT NULL,
                steps {whole} NOT NULL,
                game_speed INTEGER NOT NULL,
                game_version TEXT NOT NULL,
                submitted_ms {whole} NOT NULL,
                replay {bytes} NOT NULL)
            """,
            "CREATE INDEX runs_by_player ON runs (player_id)",
            $"""
            CREATE TABLE board_entries (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (id),
                run_id TEXT NOT NULL REFERENCES runs (id),
                distance_m {real} NOT NULL,
                at_ms {whole} NOT NULL,
                PRIMARY KEY (board, player_id))
            """,
            "CREATE INDEX board_order ON board_entries (board, distance_m DESC, at_ms, run_id)",
        ],
    ];
}
