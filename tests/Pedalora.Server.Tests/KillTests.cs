/*
 * Checks that a 201 answer means the run is durable. Eight players submit prepared replays to a
 * server process in parallel, and the process is killed once a third of the runs are accepted. An
 * in-process server is then opened on the same database, and its store is asked for each accepted
 * run's replay and each player's place on the board. The abstract class holds the test, and the
 * sealed classes choose the database.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Pedalora.Server.Storage;
using Pedalora.Server.Tests.Infrastructure;

namespace Pedalora.Server.Tests;

/// <summary>The server process killed in the middle of a stream of submissions: every run it
/// answered 201 is stored, with its replay and its board entry, after a restart, on either database.</summary>
public abstract class KillTests(DatabaseKind kind)
{
    private const int Runs = 48;

    [DatabaseFact]
    public async Task A_killed_server_loses_no_run_it_answered_201()
    {
        // distinct real runs, made before the server starts so the kill lands among submissions
        var replays = Enumerable.Range(0, Runs).AsParallel()
            .Select(i => RealReplays.Bytes(RealReplays.Ride(1000 + (ulong)i, 30 + i % 20))).ToArray();
        // Declared outside the server's block so that the data outlives the killed process and is
        // removed only at the end.
        using var db = TestDatabase.Create(kind);
        var accepted = new ConcurrentBag<(string RunId, string PlayerId)>();
        using (var server = await ServerProcess.Start(db.DataDir!, db.Connection))
        {
            using var client = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
            var players = new List<Calls.Player>();
            for (int i = 0; i < 8; i++) players.Add(await Calls.Register(client, $"Rider {i}"));
            // Starts at -1 because Increment returns the new value: the first sender gets 0, each
            // index goes to one sender, and a sender that gets 48 or more stops.
            int next = -1;
            var senders = players.Select(player => Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < Runs)
                {
                    try
                    {
                        var response = await Calls.Submit(client, player.Token, replays[i]);
                        if (response.StatusCode == HttpStatusCode.Created)
                        {
                            var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
                            // Added only once the whole body is read, so a run whose answer was
                            // cut off is not counted as promised.
                            accepted.Add((json.GetProperty("runId").GetString()!, player.PlayerId));
                        }
                    }
                    catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
                    {
                        return; // the server is gone
                    }
                }
            })).ToArray();
            // Waits for 16 of the 48 runs, leaving others to be sent when the kill comes. If the
            // time runs out first, the count assertion after the restart block reports it.
            var give = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (accepted.Count < Runs / 3 && DateTime.UtcNow < give) await Task.Delay(2);
            server.Kill();
            // Only when the senders have finished is the bag complete.
            await Task.WhenAll(senders);
        }
        Assert.True(accepted.Count >= Runs / 3, $"only {accepted.Count} runs were answered before the kill");

        using var restarted = new ServerFactory(db);
        var store = restarted.Services.GetRequiredService<IRunStore>();
        // The database began empty and was sent 48 runs at most, so a limit of 100 cannot push a
        // player off the list.
        var board = await store.TopAsync("all-time", 100, CancellationToken.None);
        foreach (var (runId, playerId) in accepted)
        {
            Assert.NotNull(await store.ReplayAsync(runId, CancellationToken.None));
            // Matched by player rather than by run, since a player's accepted run need not be the
            // one the board shows.
            Assert.Contains(board, e => e.PlayerId == playerId);
        }
    }
}

public sealed class KillTestsOnSqlite() : KillTests(DatabaseKind.Sqlite);

/// <summary>
/// DatabaseFact looks for this attribute, not at the kind passed to the base. Without it an unset
/// connection would make TestDatabase.Create throw instead of the test being skipped.
/// </summary>
[OnPostgres]
public sealed class KillTestsOnPostgres() : KillTests(DatabaseKind.Postgres);
