/*
 * Persists players, verified runs and best-run board entries in SQL, and answers ranking queries
 * from them. Public methods run their bodies through Guard, which turns the dialect's outage
 * errors into StoreUnavailableException and lets other exceptions pass. MigrateAsync has to
 * succeed on a database before the player, run and board methods find their tables. AddRunAsync
 * writes a run and its board_entries rows in one transaction, and the ranking queries read only
 * those rows, joined to players where names are needed. The board order is spelled out in
 * BoardOrder, in AroundAsync, in Place and in the board_order index, so a change to it must reach
 * all four.
 */
using System.Data;
using System.Data.Common;

namespace Pedalora.Server.Storage;

/// <summary>The store over either database. Every statement is parameterised; the SQL text is made
/// only of constants. Each call opens a pooled connection and closes it, so nothing lives in memory
/// between requests.</summary>
public sealed class SqlRunStore(SqlDialect dialect) : IRunStore
{
    // board order: best distance first, then the earlier run, then the run id so the order is total
    private const string BoardOrder = "ORDER BY e.distance_m DESC, e.at_ms, e.run_id";

    /// <summary>
    /// The store does not dispose the dialect, so whoever created it has to, once no call is
    /// running.
    /// </summary>
    public SqlDialect Dialect { get; } = dialect;

    /// <summary>
    /// All steps and the version number commit together, so a failing step leaves the database at
    /// its previous version and the next start tries again.
    /// </summary>
    public Task MigrateAsync(CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await Dialect.OpenAsync(forWrite: true, ct);
        // Must stay ahead of BeginTransactionAsync: SQLite's switch to write-ahead logging is not
        // possible inside a transaction.
        await Dialect.PrepareAsync(connection, ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // On PostgreSQL a second instance waits here until the first commits, then reads the new
        // version and finds no steps left. Reading the version before taking the lock would let
        // both run the same CREATE TABLE statements.
        await Dialect.LockForMigrationAsync(connection, tx, ct);
        await Execute(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        object? current = await Scalar(connection, tx, "SELECT MAX(version) FROM schema_version", ct);
        // MAX over an empty table gives one row holding NULL, which arrives as DBNull and counts
        // as version 0. Convert accepts whichever integer width the provider returns.
        int version = current is null or DBNull ? 0 : Convert.ToInt32(current, System.Globalization.CultureInfo.InvariantCulture);
        // An older server refuses to start work on a schema it does not know. The throw leaves the
        // transaction uncommitted, so nothing has changed.
        if (version > Dialect.Migrations.Count)
            throw new InvalidOperationException(
                $"the database's schema is version {version}, newer than this server's {Dialect.Migrations.Count}");
        // The version doubles as the index of the next step: with one step defined, version 0 runs
        // Migrations[0] and version 1 runs nothing. Steps may therefore only be appended, since
        // databases already past an index do not run it again.
        for (int v = version; v < Dialect.Migrations.Count; v++)
        {
            foreach (string statement in Dialect.Migrations[v]) await Execute(connection, tx, statement, ct);
        }
        if (version < Dialect.Migrations.Count)
        {
            // Clearing the table first keeps it at a single row with the current version.
            await Execute(connection, tx, "DELETE FROM schema_version", ct);
            using var cmd = Command(connection, tx, "INSERT INTO schema_version (version) VALUES (@v)");
            Add(cmd, "v", Dialect.Migrations.Count);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        // The value is unused; Guard needs some result type, and callers see a plain Task.
        return true;
    });

    /// <summary>
    /// An unreachable database shows up as StoreUnavailableException from Guard, not as false.
    /// </summary>
    public Task<bool> PingAsync(CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await Dialect.OpenAsync(forWrite: false, ct);
        return await Scalar(connection, null, "SELECT 1", ct) is not null;
    });

    /// <summary>
    /// A single insert needs no explicit transaction. A repeated id or token hash breaks a unique
    /// constraint, which neither dialect counts as unavailable, so the provider's own exception
    /// reaches the caller.
    /// </summary>
    public Task CreatePlayerAsync(string id, string name, byte[] tokenHash, long createdMs, CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await Dialect.OpenAsync(forWrite: true, ct);
        using var cmd = Command(connection, null,
            "INSERT INTO players (id, name, token_hash, created_ms) VALUES (@id, @name, @hash, @at)");
        Add(cmd, "id", id);
        Add(cmd, "name", name);
        Add(cmd, "hash", tokenHash);
        Add(cmd, "at", createdMs);
        await cmd.ExecuteNonQueryAsync(ct);
        return true;
    });

    public Task<PlayerRecord?> FindPlayerByTokenHashAsync(byte[] tokenHash, CancellationToken ct)
        => FindPlayer("token_hash", tokenHash, ct);

    public Task<PlayerRecord?> FindPlayerAsync(string id, CancellationToken ct) => FindPlayer("id", id, ct);

    /// <summary>
    /// Both columns are unique, so at most one row matches. The value's type has to suit the
    /// column: a string for id, a byte array for token_hash.
    /// </summary>
    private Task<PlayerRecord?> FindPlayer(string column, object value, CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await Dialect.OpenAsync(forWrite: false, ct);
        // the column name is one of two constants above, never outside input
        using var cmd = Command(connection, null,
            column == "id"
                ? "SELECT id, name, created_ms FROM players WHERE id = @v"
                : "SELECT id, name, created_ms FROM players WHERE token_hash = @v");
        Add(cmd, "v", value);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new PlayerRecord(reader.GetString(0), reader.GetString(1), reader.GetInt64(2));
    });

    /// <summary>
    /// Only a repeated run_key is treated as a duplicate. A repeated run id or an unknown player
    /// still fails on its constraint, and the whole transaction is undone.
    /// </summary>
    public Task<AddRunOutcome> AddRunAsync(NewRun run, CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await Dialect.OpenAsync(forWrite: true, ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        using (var insert = Command(connection, tx, """
            INSERT INTO runs (id, player_id, run_key, distance_m, coins, steps, game_speed, game_version, submitted_ms, replay)
            VALUES (@id, @player, @key, @distance, @coins, @steps, @speed, @version, @at, @replay)
            ON CONFLICT (run_key) DO NOTHING
            """))
        {
            Add(insert, "id", run.Id);
            Add(insert, "player", run.PlayerId);
            Add(insert, "key", run.RunKey);
            Add(insert, "distance", run.DistanceMeters);
            Add(insert, "coins", run.Coins);
            Add(insert, "steps", run.Steps);
            Add(insert, "speed", run.GameSpeedPercent);
            Add(insert, "version", run.GameVersion);
            Add(insert, "at", run.SubmittedMs);
            Add(insert, "replay", run.Replay);
            // Zero affected rows means ON CONFLICT skipped the insert because the key is already
            // present.
            if (await insert.ExecuteNonQueryAsync(ct) == 0)
            {
                // the same run was stored before: answer with what is stored, change nothing
                using var existing = Command(connection, tx,
                    "SELECT id, player_id, distance_m, submitted_ms FROM runs WHERE run_key = @key");
                Add(existing, "key", run.RunKey);
                await using var reader = await existing.ExecuteReaderAsync(ct);
                if (!await reader.ReadAsync(ct)) throw new InvalidOperationException("a conflicting run vanished");
                // The stored run may belong to a different player than run.PlayerId, so the
                // outcome carries the stored owner, id, distance and time instead of the submitted
                // ones.
                var outcome = new AddRunOutcome(false, reader.GetString(0), reader.GetString(1), reader.GetDouble(2), reader.GetInt64(3));
                // The reader has to be closed before the rollback, because Npgsql runs one command
                // at a time on a connection. The second disposal at the end of the scope does
                // nothing.
                await reader.DisposeAsync();
                await tx.RollbackAsync(ct);
                return outcome;
            }
        }
        foreach (string board in run.Boards)
        {
            // a player's entry moves only for a strictly longer run: on a tie the earlier run stays
            using var upsert = Command(connection, tx, """
                INSERT INTO board_entries (board, player_id, run_id, distance_m, at_ms)
                VALUES (@board, @player, @run, @distance, @at)
                ON CONFLICT (board, player_id) DO UPDATE
                SET run_id = excluded.run_id, distance_m = excluded.distance_m, at_ms = excluded.at_ms
                WHERE excluded.distance_m > board_entries.distance_m
                """);
            Add(upsert, "board", board);
            Add(upsert, "player", run.PlayerId);
            Add(upsert, "run", run.Id);
            Add(upsert, "distance", run.DistanceMeters);
            Add(upsert, "at", run.SubmittedMs);
            // Zero affected rows is a normal result here: with 1000 m stored, a run of 900 m or of
            // exactly 1000 m leaves the entry alone, and 1001 m replaces it.
            await upsert.ExecuteNonQueryAsync(ct);
        }
        // An exception before this point disposes the transaction uncommitted, so a run is not
        // kept without its board entries. With no boards, the run is stored alone.
        await tx.CommitAsync(ct);
        return new AddRunOutcome(true, run.Id, run.PlayerId, run.DistanceMeters, run.SubmittedMs);
    });

    public Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int top, CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await Dialect.OpenAsync(forWrite: false, ct);
        return await Entries(connection, board, offset: 0, limit: top, ct);
    });

    public Task<int?> RankAsync(string board, string playerId, CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await Dialect.OpenAsync(forWrite: false, ct);
        return await Rank(connection, board, playerId, ct);
    });

    public Task<AroundResult?> AroundAsync(string board, string playerId, int n, CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await Dialect.OpenAsync(forWrite: false, ct);
        // Supplies the distance, time and run id that anchor both halves of the query below, and
        // the rank that numbering starts from.
        var place = await Place(connection, board, playerId, ct);
        if (place is not { } me) return null;
        // the n entries just ahead of the player and the player with the n just behind, each found
        // from the player's own entry in the board's index (not by skipping the entries ahead, which
        // cost as much as the player's rank); each part keeps its own order, the side tells them apart
        using var cmd = Command(connection, null, """
            SELECT * FROM (
                SELECT e.player_id, p.name, e.distance_m, e.at_ms, e.run_id, 0 AS side
                FROM board_entries e JOIN players p ON p.id = e.player_id
                WHERE e.board = @board AND e.distance_m >= @distance
                  AND (e.distance_m > @distance OR e.at_ms < @at OR (e.at_ms = @at AND e.run_id < @run))
                ORDER BY e.distance_m, e.at_ms DESC, e.run_id DESC
                LIMIT @above) ahead
            UNION ALL
            SELECT * FROM (
                SELECT e.player_id, p.name, e.distance_m, e.at_ms, e.run_id, 1 AS side
                FROM board_entries e JOIN players p ON p.id = e.player_id
                WHERE e.board = @board AND e.distance_m <= @distance
                  AND (e.distance_m < @distance OR e.at_ms > @at OR (e.at_ms = @at AND e.run_id >= @run))
                ORDER BY e.distance_m DESC, e.at_ms, e.run_id
                LIMIT @behind) behind
            """);
        Add(cmd, "board", board);
        Add(cmd, "distance", me.DistanceMeters);
        Add(cmd, "at", me.AtMs);
        Add(cmd, "run", me.RunId);
        Add(cmd, "above", n);
        Add(cmd, "behind", n + 1);
        var ahead = new List<(string Player, string Name, double Distance, long At, string Run)>();
        var behind = new List<(string Player, string Name, double Distance, long At, string Run)>();
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                // Columns follow the SELECT lists of both halves, with side last at index 5. It is
                // read through GetValue and Convert because the providers may return the literal
                // in different integer widths.
                var row = (reader.GetString(0), reader.GetString(1), reader.GetDouble(2), reader.GetInt64(3), reader.GetString(4));
                (Convert.ToInt32(reader.GetValue(5), System.Globalization.CultureInfo.InvariantCulture) == 0 ? ahead : behind).Add(row);
            }
        }
        // the closest entry ahead came first: the board reads from the farthest
        ahead.Reverse();
        var entries = new List<BoardEntry>(ahead.Count + behind.Count);
        // Counts back by the rows actually found, which can be fewer than n near the top: rank 5
        // with two ahead starts at 3, rank 2 with n = 3 finds one ahead and starts at 1.
        int rank = me.Rank - ahead.Count;
        foreach (var e in ahead.Concat(behind)) entries.Add(new BoardEntry(rank++, e.Player, e.Name, e.Distance, e.At, e.Run));
        return new AroundResult(me.Rank, entries);
    });

    public Task<byte[]?> ReplayAsync(string runId, CancellationToken ct) => Guard(async () =>
    {
        await using var connection = await Dialect.OpenAsync(forWrite: false, ct);
        using var cmd = Command(connection, null, "SELECT replay FROM runs WHERE id = @id");
        Add(cmd, "id", runId);
        // Without a matching run the scalar is null, and so is the result.
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    });

    private static async Task<IReadOnlyList<BoardEntry>> Entries(DbConnection connection, string board, int offset, int limit, CancellationToken ct)
    {
        using var cmd = Command(connection, null, $"""
            SELECT e.player_id, p.name, e.distance_m, e.at_ms, e.run_id
            FROM board_entries e JOIN players p ON p.id = e.player_id
            WHERE e.board = @board
            {BoardOrder}
            LIMIT @limit OFFSET @offset
            """);
        Add(cmd, "board", board);
        Add(cmd, "limit", limit);
        Add(cmd, "offset", offset);
        // The cap limits only the initial allocation, so a huge limit reserves no huge list. The
        // limit must not be negative, as the list constructor rejects that.
        var list = new List<BoardEntry>(Math.Min(limit, 128));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            // The count is read before the row is added, so ranks start at offset + 1: offset 0
            // gives 1, 2, 3.
            list.Add(new BoardEntry(offset + list.Count + 1, reader.GetString(0), reader.GetString(1),
                reader.GetDouble(2), reader.GetInt64(3), reader.GetString(4)));
        }
        return list;
    }

    private static async Task<int?> Rank(DbConnection connection, string board, string playerId, CancellationToken ct)
        => (await Place(connection, board, playerId, ct))?.Rank;

    /// <summary>The player's entry on the board and its rank, or null when they have no run on it.</summary>
    private static async Task<(int Rank, double DistanceMeters, long AtMs, string RunId)?> Place(DbConnection connection, string board, string playerId, CancellationToken ct)
    {
        // the player's entry and the entries ahead of it in board order (two ranges of the board's
        // index) in one statement: one trip to the database instead of two
        using var cmd = Command(connection, null, """
            SELECT 1 + (SELECT COUNT(*) FROM board_entries a WHERE a.board = m.board AND a.distance_m > m.distance_m)
                     + (SELECT COUNT(*) FROM board_entries a WHERE a.board = m.board AND a.distance_m = m.distance_m
                        AND (a.at_ms < m.at_ms OR (a.at_ms = m.at_ms AND a.run_id < m.run_id))),
                   m.distance_m, m.at_ms, m.run_id
            FROM board_entries m WHERE m.board = @board AND m.player_id = @player
            """);
        Add(cmd, "board", board);
        Add(cmd, "player", playerId);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        // The primary key (board, player_id) allows one row at most, and no row means the player
        // is not on the board.
        if (!await reader.ReadAsync(ct)) return null;
        // The rank is one plus the entries ahead: with one longer run and one equal but earlier
        // run, 1 + 1 + 1 = 3. COUNT yields a 64-bit value, and Convert throws on overflow instead
        // of wrapping.
        return (Convert.ToInt32(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), reader.GetDouble(1), reader.GetInt64(2), reader.GetString(3));
    }

    private async Task<T> Guard<T>(Func<Task<T>> work)
    {
        try
        {
            // The await has to stay inside the try: returning the task directly would let its
            // failure surface after the catch is gone.
            return await work();
        }
        catch (Exception ex) when (Dialect.IsUnavailable(ex))
        {
            throw new StoreUnavailableException(ex);
        }
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql)
    {
        // The transaction must be passed whenever one is open on the connection, since the SQLite
        // provider refuses a command that lacks it. The caller disposes the command.
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    private static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        // States the type outright so that hashes, keys and replays are bound as raw bytes.
        if (value is byte[]) p.DbType = DbType.Binary;
        cmd.Parameters.Add(p);
    }

    private static async Task Execute(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct)
    {
        using var cmd = Command(connection, tx, sql);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Returns null when there is no row but DBNull when the value is NULL, so callers that can
    /// meet both must test for both.
    /// </summary>
    private static async Task<object?> Scalar(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct)
    {
        using var cmd = Command(connection, tx, sql);
        return await cmd.ExecuteScalarAsync(ct);
    }
}
