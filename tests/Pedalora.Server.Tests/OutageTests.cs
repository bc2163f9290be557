/*
 * Takes the database away from a running server, checks that requests needing it get 503 with
 * Retry-After, then gives it back and repeats them on the same server. For SQLite a second
 * connection holds the write lock; for PostgreSQL the server connects through a TcpProxy that can
 * be cut and restored. Both tests share AssertUnavailable and register a player before the outage,
 * so that submissions have a valid token.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Pedalora.Server.Storage;
using Pedalora.Server.Tests.Infrastructure;

namespace Pedalora.Server.Tests;

/// <summary>A database that goes away for a moment: requests that need it get 503 with Retry-After
/// (never a 500, never a hang), and the server recovers by itself once it is back.</summary>
public sealed class OutageTests
{
    [Fact]
    public async Task A_locked_SQLite_file_gives_503_and_writes_resume_when_it_is_free()
    {
        using var db = TestDatabase.Create(DatabaseKind.Sqlite);
        using var factory = new ServerFactory(db);
        var client = factory.CreateClient();
        var ann = await Calls.Register(client, "Ann");

        // Pooling is off so that disposing the connection really closes it. A pooled one could
        // stay open and keep the lock into the recovery steps.
        using (var holder = new SqliteConnection($"Data Source={Path.Combine(db.DataDir!, SqliteDialect.FileName)};Pooling=False"))
        {
            holder.Open();
            using var lockIt = holder.CreateCommand();
            // Takes the write lock at once, without needing a write. Closing the connection at the
            // end of the block ends the transaction and frees the file.
            lockIt.CommandText = "BEGIN EXCLUSIVE";
            lockIt.ExecuteNonQuery();

            var register = await client.PostAsJsonAsync("/api/v1/players", new { name = "Bob" });
            AssertUnavailable(register);
            AssertUnavailable(await Calls.Submit(client, ann.Token, FakeVerifier.Replay(1, 100)));
            // readers never wait for the writer's lock in the write-ahead log
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/api/v1/boards/all-time")).StatusCode);
        }
        // The registration and the replay refused above now go through.
        await Calls.Register(client, "Bob");
        await Calls.SubmitOk(client, ann.Token, FakeVerifier.Replay(1, 100));
    }

    internal static void AssertUnavailable(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.NotNull(response.Headers.RetryAfter);
    }
}

[OnPostgres]
public sealed class PostgresOutageTests
{
    [DatabaseFact]
    public async Task PostgreSQL_cut_off_gives_503_and_the_server_reconnects_by_itself()
    {
        using var db = TestDatabase.Create(DatabaseKind.Postgres);
        var direct = new NpgsqlConnectionStringBuilder(db.Connection);
        // The host must be a numeric address: IPAddress.Parse throws on a name such as localhost.
        var target = new IPEndPoint(IPAddress.Parse(direct.Host!), direct.Port);
        using var proxy = new TcpProxy(target);
        // Only the server goes through the proxy. The connect timeout of two seconds keeps each
        // refused request short while the proxy is cut.
        var through = new NpgsqlConnectionStringBuilder(db.Connection) { Host = "127.0.0.1", Port = proxy.Port, Timeout = 2 };
        using var factory = new ServerFactory(db, s => s with { Database = through.ConnectionString });
        var client = factory.CreateClient();
        var ann = await Calls.Register(client, "Ann");
        await Calls.SubmitOk(client, ann.Token, FakeVerifier.Replay(1, 100));

        proxy.Cut();
        OutageTests.AssertUnavailable(await client.GetAsync("/api/v1/boards/all-time"));
        OutageTests.AssertUnavailable(await client.PostAsJsonAsync("/api/v1/players", new { name = "Bob" }));
        OutageTests.AssertUnavailable(await Calls.Submit(client, ann.Token, FakeVerifier.Replay(2, 200)));
        // The health check needs the database too, but only its status is checked here, not a
        // Retry-After.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.GetAsync("/healthz")).StatusCode);

        proxy.Restore();
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz")).StatusCode);
        await Calls.SubmitOk(client, ann.Token, FakeVerifier.Replay(2, 200));
        // The replay refused during the cut is accepted now, and its 200 replaces the earlier 100
        // as Ann's only row.
        Assert.Equal([("Ann", 200.0, 1)], await Calls.Board(client, "all-time"));
    }
}
