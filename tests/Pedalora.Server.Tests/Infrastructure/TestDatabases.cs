using Npgsql;

namespace Pedalora.Server.Tests.Infrastructure;

public enum DatabaseKind { Sqlite, Postgres }

/// <summary>A fresh, empty database for one server under test: a temporary folder for SQLite, a new
/// database on the configured PostgreSQL cluster (dropped afterwards).</summary>
public sealed class TestDatabase : IDisposable
{
    private readonly string? _postgresName;

    private TestDatabase(DatabaseKind kind, string? dataDir, string? connection, string? postgresName)
    {
        Kind = kind;
        DataDir = dataDir;
        Connection = connection;
        _postgresName = postgresName;
    }

    public DatabaseKind Kind { get; }
    /// <summary>The SQLite data folder (also made for PostgreSQL, unused there).</summary>
    public string? DataDir { get; }
    /// <summary>The PostgreSQL connection string, null on SQLite.</summary>
    public string? Connection { get; }

    public static TestDatabase Create(DatabaseKind kind)
    {
        if (kind == DatabaseKind.Sqlite)
            return new TestDatabase(kind, Directory.CreateTempSubdirectory("pedalora-server-test-").FullName, null, null);
        string admin = TestDatabases.PostgresConnection
            ?? throw new InvalidOperationException($"{TestDatabases.PostgresVariable} is not set");
        string name = "pedalora_test_" + Guid.NewGuid().ToString("N")[..16];
        using (var connection = new NpgsqlConnection(admin))
        {
            connection.Open();
            using var cmd = connection.CreateCommand();
            // the name is made here of hex digits, never outside input
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 30 };
        return new TestDatabase(kind, Directory.CreateTempSubdirectory("pedalora-server-test-").FullName, builder.ConnectionString, name);
    }

    public void Dispose()
    {
        if (_postgresName != null)
        {
            NpgsqlConnection.ClearAllPools();
            using var connection = new NpgsqlConnection(TestDatabases.PostgresConnection);
            connection.Open();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = $"DROP DATABASE IF EXISTS {_postgresName} WITH (FORCE)";
            cmd.ExecuteNonQuery();
        }
        if (DataDir != null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
                // a file still held open is left to the system's temporary folder
            }
        }
    }
}

public static class TestDatabases
{
    public const string PostgresVariable = "PEDALORA_TEST_POSTGRES";

    /// <summary>A connection string to a PostgreSQL cluster where tests may create databases.</summary>
    public static string? PostgresConnection
    {
        get
        {
            string? value = Environment.GetEnvironmentVariable(PostgresVariable);
            return string.IsNullOrWhiteSpace(value) ? null : value;
        }
    }
}
