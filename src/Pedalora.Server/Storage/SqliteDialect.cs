using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pedalora.Server.Storage;

/// <summary>The embedded database: one file in the data folder, write-ahead log so readers never
/// wait for the writer, and full sync on commit so an answered run survives a power cut.</summary>
public sealed class SqliteDialect : SqlDialect
{
    public const string FileName = "pedalora.db";
    private readonly string _connectionString;

    public SqliteDialect(string dataDir, int busyTimeoutSeconds)
    {
        Directory.CreateDirectory(dataDir);
        FilePath = Path.Combine(Path.GetFullPath(dataDir), FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            // how long a statement waits for a lock held by another connection before giving up
            DefaultTimeout = Math.Max(1, busyTimeoutSeconds),
        }.ToString();
    }

    public string FilePath { get; }
    public override string Name => "sqlite";

    public override async Task<DbConnection> OpenAsync(bool forWrite, CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct);
            if (forWrite)
            {
                // per connection: the log mode is stored in the file, sync and foreign keys are not
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;";
                await cmd.ExecuteNonQueryAsync(ct);
            }
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public override IReadOnlyList<string[]> Migrations { get; } = Schema.Steps("BLOB", "REAL", "INTEGER");

    // the log mode cannot change inside a transaction; it is kept in the file once set
    public override async Task PrepareAsync(DbConnection connection, CancellationToken ct)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL";
        await cmd.ExecuteNonQueryAsync(ct);
    }

    // BEGIN IMMEDIATE (the transaction's default here) already holds the write lock.
    public override Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
        => Task.CompletedTask;

    public override bool IsUnavailable(Exception ex) => ex is SqliteException s && s.SqliteErrorCode switch
    {
        5 or 6 => true,   // busy, locked: another connection holds the file longer than the timeout
        10 or 13 => true, // disk I/O error, disk full
        14 => true,       // cannot open the file
        _ => false,
    };

    public override void Dispose()
    {
        SqliteConnection.ClearAllPools();
        base.Dispose();
    }
}
