using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using Pedalora.Server.Tests.Infrastructure;

namespace Pedalora.Server.Tests;

/// <summary>The server process killed in the middle of a stream of writes: every write it answered
/// 201 is there after a restart.</summary>
public sealed class KillTests
{
    [Fact]
    public async Task A_killed_server_loses_nothing_it_answered_201()
    {
        using var db = TestDatabase.Create(DatabaseKind.Sqlite);
        var answered = new ConcurrentBag<string>();
        using (var server = await ServerProcess.Start(db.DataDir!))
        {
            using var client = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                // bounded: at most 500 writes each, and the kill ends them sooner
                for (int i = 0; i < 500 && !stop.IsCancellationRequested; i++)
                {
                    try
                    {
                        var response = await client.PostAsJsonAsync("/api/v1/players", new { name = $"W{w} #{i}" });
                        if (response.StatusCode == HttpStatusCode.Created)
                            answered.Add((await response.Content.ReadFromJsonAsync<Calls.Player>())!.PlayerId);
                    }
                    catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
                    {
                        return; // the server is gone
                    }
                }
            })).ToArray();
            var give = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (answered.Count < 100 && DateTime.UtcNow < give) await Task.Delay(5);
            server.Kill();
            stop.Cancel();
            await Task.WhenAll(writers);
        }
        Assert.True(answered.Count >= 100, $"only {answered.Count} writes were answered before the kill");

        using var restarted = new ServerFactory(db);
        var store = (Pedalora.Server.Storage.IRunStore)restarted.Services.GetService(typeof(Pedalora.Server.Storage.IRunStore))!;
        foreach (string id in answered) Assert.NotNull(await store.FindPlayerAsync(id, CancellationToken.None));
    }
}
