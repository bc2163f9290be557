using System.Data.Common;
using System.Net.Sockets;
using Npgsql;

namespace Pedalora.Server.Storage;

/// <summary>PostgreSQL through one pooled Npgsql data source. Broken pooled connections are dropped
/// by Npgsql itself, so after an outage the next request reconnects with no restart.</summary>
public sealed class PostgresDialect : SqlDialect
{
    // any constant: the key of the advisory lock that serialises schema migrations between instances
    private const long MigrationLockKey = 0x5065_6461_6C6F_7261;
    private readonly NpgsqlDataSource _source;

    public PostgresDialect(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!builder.ContainsKey("Timeout")) builder.Timeout = 5;
        if (!builder.ContainsKey("Command Timeout")) builder.CommandTimeout = 10;
        builder.ApplicationName ??= "pedalora-server";
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Name => "postgresql";

    public override async Task<DbConnection> OpenAsync(bool forWrite, CancellationToken ct)
        => await _source.OpenConnectionAsync(ct);

    public override IReadOnlyList<string[]> Migrations { get; } = Schema.Steps("BYTEA", "DOUBLE PRECISION", "BIGINT");

    public override async Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = "SELECT pg_advisory_xact_lock(@key)";
        cmd.Parameters.Add(new NpgsqlParameter("key", MigrationLockKey));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override bool IsUnavailable(Exception ex) => ex switch
    {
        PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal) // connection failures
            || pg.SqlState is "57P01" or "57P02" or "57P03" // shut down, crashed, starting up
            || pg.SqlState is "53300" or "53400" // too many connections, configured limit
            || pg.SqlState is "40001" or "40P01", // serialisation failure, deadlock: worth another try
        NpgsqlException => true, // everything short of a server answer: refused, reset, timed out
        SocketException or TimeoutException => true,
        _ => false,
    };

    public override void Dispose()
    {
        _source.Dispose();
        base.Dispose();
    }
}
