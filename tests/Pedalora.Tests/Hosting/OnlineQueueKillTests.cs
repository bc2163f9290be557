using System.Diagnostics;
using Pedalora.Engine.Core;
using Pedalora.Game.Replays;
using Pedalora.Game.Services.Online;
using Pedalora.Game.Tests.Services;
using Pedalora.Game.Tests.Services.Online;

namespace Pedalora.Tests.Hosting;

/// <summary>The real game, headless with the autopilot and a leaderboard server that is not there,
/// killed (SIGKILL) at random moments and started again: every run it queued is on disk whole, the
/// queue goes on from where it was, and when the server finally answers, the next start sends every
/// queued run, oldest first, once.</summary>
public sealed class OnlineQueueKillTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Kills = 3;

    [Fact]
    public void Runs_queued_while_the_server_is_away_survive_kills_and_are_sent_when_it_answers()
    {
        using var dir = new TempDir();
        int port = FakeBoardServer.FreePort();
        var server = new Uri($"http://127.0.0.1:{port}/");
        string outbox = Path.Combine(dir.Path, Outbox.FolderName);
        var random = new Random(20261225);
        int queued = 0;

        for (int k = 0; k < Kills; k++)
        {
            using var game = Pedalora.Tests.Fuzz.GameKillTests.Start(dir.Path, "idle", k, "--server", server.AbsoluteUri);
            var clock = Stopwatch.StartNew();
            int want = queued + 4 + random.Next(4);
            // the kill comes at a random moment once a few more runs are queued
            while (Count(outbox) < want && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(90)) Thread.Sleep(2);
            Thread.Sleep(random.Next(40));
            if (game.HasExited) Assert.Fail($"kill {k + 1}: the game ended by itself ({game.ExitCode})");
            game.Kill(entireProcessTree: false);
            game.WaitForExit();
            Assert.True(Count(outbox) >= want, $"kill {k + 1}: only {Count(outbox)} runs were queued in {clock.Elapsed.TotalSeconds:0} s");

            // every entry is a whole replay, numbered on from the runs before the kill
            var names = Directory.GetFiles(outbox, "*" + Outbox.Extension).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(Enumerable.Range(1, names.Length).Select(Outbox.EntryName), names);
            foreach (var name in names) ReplayFile.Parse(File.ReadAllBytes(Path.Combine(outbox, name!)));
            queued = names.Length;
        }
        Assert.False(File.Exists(Path.Combine(dir.Path, AccountFile.FileName))); // never registered: the server was away

        // the server is back; the game starts again on the folder
        var expected = Directory.GetFiles(outbox, "*" + Outbox.Extension).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        using var fake = new FakeBoardServer((r, s, ct) => r.Path switch
        {
            "/api/v1/players" => FakeBoardServer.Json(s, 201, "{\"playerId\":\"p1\",\"token\":\"pdl_FirstToken0123456789\",\"name\":\"Rider\"}", ct),
            "/api/v1/runs" => FakeBoardServer.Json(s, 201, "{\"status\":\"verified\",\"distanceMeters\":0}", ct),
            _ => FakeBoardServer.Json(s, 404, "{}", ct),
        }, port);
        using (var back = new OnlineRig(server, folder: dir.Path))
        {
            Assert.True(back.Pump(() => back.Online.RunsSent == expected.Length, seconds: 60), $"{back.Online.RunsSent} of {expected.Length} runs sent");
            Assert.Empty(back.Lines(LogLevel.Error));
        }
        var sent = fake.To("/api/v1/runs").Select(r => r.Body).ToArray();
        Assert.Equal(expected.Length, sent.Length);
        for (int i = 0; i < sent.Length; i++) Assert.Equal(expected[i], sent[i]);
        Assert.Contains("\"name\":\"Rider\"", System.Text.Encoding.UTF8.GetString(Assert.Single(fake.To("/api/v1/players")).Body));
        Assert.Equal(0, Count(outbox));
        Assert.Empty(Directory.GetFiles(outbox, "*.tmp"));
        output.WriteLine($"{Kills} kills, {expected.Length} runs queued offline and sent afterwards");
    }

    private static int Count(string outbox) => Directory.Exists(outbox) ? Directory.GetFiles(outbox, "*" + Outbox.Extension).Length : 0;
}
