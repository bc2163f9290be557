using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Game.Replays;
using Pedalora.Game.Services.Online;

namespace Pedalora.Game.Tests.Services.Online;

/// <summary>The game's side of the online board against a fake server on 127.0.0.1: registration and
/// the kept token, the queue of runs and what each answer to a run means, waiting out a server that is
/// away, and no network work on the game's thread.</summary>
public sealed class OnlineScoresTests
{
    private const string Registered = "{\"playerId\":\"p1\",\"token\":\"pdl_FirstToken0123456789\",\"name\":\"Ann\"}";
    private const string Verified = "{\"status\":\"verified\",\"runId\":\"r1\",\"distanceMeters\":1234,\"coins\":3,\"board\":\"all-time\",\"rank\":4,\"weeklyBoard\":\"weekly-2026-W52\",\"weeklyRank\":2,\"duplicate\":false,\"replay\":\"/api/v1/replays/r1\"}";

    internal static Replay Run(int steps = 600) => new()
    {
        Setup = new RunSetup((ulong)steps * 7919, 0, 0, 1f / 60f),
        Changes = new[] { new PressChange(0, false, true), new PressChange(steps / 2, false, false) },
        Result = new RunResult(steps, 1, steps),
    };

    /// <summary>Answers the registration, the token check and the boards as a good server would, and
    /// each run with the next of <paramref name="runs"/> (then 201).</summary>
    private static FakeBoardServer Server(params Func<Stream, CancellationToken, Task>[] runs)
    {
        int next = -1;
        return new FakeBoardServer((r, s, ct) =>
        {
            if (r.Path == "/api/v1/players") return FakeBoardServer.Json(s, 201, Registered, ct);
            if (r.Path == "/api/v1/players/me") return FakeBoardServer.Json(s, 200, "{\"playerId\":\"p1\",\"name\":\"Ann\"}", ct);
            if (r.Path == "/api/v1/runs")
            {
                int i = Interlocked.Increment(ref next);
                return i < runs.Length ? runs[i](s, ct) : FakeBoardServer.Json(s, 201, Verified, ct);
            }
            return FakeBoardServer.Json(s, 404, "{\"error\":\"no such page\"}", ct);
        });
    }

    private static Func<Stream, CancellationToken, Task> Answer(int status, string body, string? headers = null) =>
        (s, ct) => FakeBoardServer.Json(s, status, body, ct, headers);

    [Theory]
    [InlineData(201, Verified, true)]
    [InlineData(200, "{\"status\":\"verified\",\"duplicate\":true}", true)]
    [InlineData(409, "{\"status\":\"rejected\",\"reason\":\"another player sent this run first\"}", true)]
    [InlineData(422, "{\"status\":\"rejected\",\"reason\":\"the result does not match the replay\"}", false)]
    [InlineData(413, "{\"error\":\"the replay is too large\"}", false)]
    public void A_final_answer_settles_a_queued_run_once(int status, string body, bool sent)
    {
        using var server = Server(Answer(status, body));
        using var rig = new OnlineRig(server.Root);
        rig.Online.Queue(Run());
        Assert.True(rig.Pump(() => rig.Online.RunsSent + rig.Online.RunsRefused == 1 && rig.Online.Pending == 0));

        Assert.Equal(sent ? 1 : 0, rig.Online.RunsSent);
        Assert.Equal(sent ? 0 : 1, rig.Online.RunsRefused);
        Assert.Empty(rig.Online.Outbox.Names());
        Assert.Single(server.To("/api/v1/runs")); // a final answer is never asked again
        Assert.Equal("Bearer pdl_FirstToken0123456789", server.To("/api/v1/runs").Single().Authorization);
        var lines = rig.Lines(LogLevel.Warning).ToList();
        if (sent) Assert.Empty(lines);
        else Assert.StartsWith("Run refused by the server: 00000001.replay (", Assert.Single(lines));
        Assert.Contains(rig.Lines(LogLevel.Info), l => l.StartsWith("Run sent to the server", StringComparison.Ordinal) == sent);
    }

    [Theory]
    [InlineData(429, "1", 1.0)]
    [InlineData(503, "1", 1.0)]
    [InlineData(503, "0", 1.0)] // at least a second
    [InlineData(429, "86400000", 1.5)] // at most the cap
    [InlineData(500, null, -1.0)]
    [InlineData(0, null, -1.0)] // the connection dropped
    public void A_busy_or_broken_answer_is_sent_again_after_the_wait_it_asks_for(int status, string? retryAfter, double waitSeconds)
    {
        var waits = new ConcurrentQueue<TimeSpan>();
        using var server = Server(status == 0
            ? (_, _) => Task.CompletedTask
            : Answer(status, "{\"error\":\"busy\"}", retryAfter != null ? "Retry-After: " + retryAfter + "\r\n" : null));
        using var rig = new OnlineRig(server.Root, options: OnlineRig.Quick(retries: waits.Enqueue));
        rig.Online.Queue(Run());
        Assert.True(rig.Pump(() => rig.Online.RunsSent == 1 && rig.Online.Pending == 0, seconds: 20));

        Assert.Equal(2, server.To("/api/v1/runs").Count());
        var wait = Assert.Single(waits);
        if (waitSeconds > 0) Assert.Equal(TimeSpan.FromSeconds(waitSeconds), wait);
        else Assert.InRange(wait, TimeSpan.Zero, OnlineRig.Quick().MaxRetryDelay);
        // said once when it started failing and once when it worked again
        Assert.StartsWith("Runs wait to be sent to the server: ", Assert.Single(rig.Lines(LogLevel.Warning)));
        Assert.Contains("The server answers again: the waiting runs are being sent.", rig.Lines(LogLevel.Info));
    }

    [Fact]
    public void Runs_wait_on_disk_while_the_server_is_away_and_go_when_it_answers()
    {
        int port = FakeBoardServer.FreePort();
        var root = new Uri($"http://127.0.0.1:{port}/");
        string folder = Directory.CreateTempSubdirectory("pedalora-online-").FullName;
        try
        {
            using (var away = new OnlineRig(root, folder: folder))
            {
                for (int i = 0; i < 3; i++) away.Online.Queue(Run(600 + i));
                Assert.True(away.Pump(() => away.Online.RunsQueued == 3 && away.Lines(LogLevel.Warning).Any()));
                Assert.Equal(3, away.Online.Outbox.Count);
                Assert.StartsWith("Runs wait to be sent to the server: the server could not be reached", away.Lines(LogLevel.Warning).Single());
                // the game quits: nothing is lost
            }
            using var server = new FakeBoardServer((r, s, ct) => r.Path switch
            {
                "/api/v1/players" => FakeBoardServer.Json(s, 201, Registered, ct),
                "/api/v1/runs" => FakeBoardServer.Json(s, 201, Verified, ct),
                _ => FakeBoardServer.Json(s, 404, "{}", ct),
            }, port);
            using var back = new OnlineRig(root, folder: folder);
            Assert.True(back.Pump(() => back.Online.RunsSent == 3));
            Assert.Empty(back.Online.Outbox.Names());
            var sent = server.To("/api/v1/runs").Select(r => ReplayFile.Parse(r.Body).Setup.Seed).ToArray();
            Assert.Equal(new[] { 600UL * 7919, 601UL * 7919, 602UL * 7919 }, sent); // oldest first
            Assert.Single(server.To("/api/v1/players"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_token_is_kept_for_the_owner_alone_and_never_logged()
    {
        using var server = Server();
        using var rig = new OnlineRig(server.Root);
        rig.Online.Queue(Run());
        Assert.True(rig.Pump(() => rig.Online.RunsSent == 1));

        string file = Path.Combine(rig.Folder, AccountFile.FileName);
        Assert.Contains("pdl_FirstToken0123456789", File.ReadAllText(file));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal("p1", rig.Online.PlayerId);
        foreach (var line in rig.Log.Lines) Assert.DoesNotContain("FirstToken", line.Text);
        foreach (var other in Directory.GetFiles(rig.Folder, "*", SearchOption.AllDirectories).Where(f => f != file))
            Assert.DoesNotContain("FirstToken", File.ReadAllText(other));

        // a copy readable by others is made the owner's again at the next start
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var log = new List<string>();
        var again = AccountFile.Open(rig.Folder, (_, text) => log.Add(text));
        Assert.Equal("p1", again.For(server.Root)!.PlayerId);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Contains("could be read by others", Assert.Single(log));
        Assert.DoesNotContain("pdl_", again.For(server.Root)!.ToString());
    }

    [Fact]
    public void A_kept_token_the_server_no_longer_knows_leads_to_one_new_registration()
    {
        int registrations = 0;
        using var server = new FakeBoardServer((r, s, ct) =>
        {
            if (r.Path == "/api/v1/players")
            {
                Interlocked.Increment(ref registrations);
                return FakeBoardServer.Json(s, 201, "{\"playerId\":\"p2\",\"token\":\"pdl_SecondToken012345678\",\"name\":\"Ann\"}", ct);
            }
            bool known = r.Authorization == "Bearer pdl_SecondToken012345678";
            if (!known) return FakeBoardServer.Json(s, 401, "{\"error\":\"a valid token is required\"}", ct, "WWW-Authenticate: Bearer\r\n");
            return r.Path == "/api/v1/runs" ? FakeBoardServer.Json(s, 201, Verified, ct) : FakeBoardServer.Json(s, 200, "{\"playerId\":\"p2\",\"name\":\"Ann\"}", ct);
        });
        string folder = Directory.CreateTempSubdirectory("pedalora-online-").FullName;
        try
        {
            // an account from an earlier session, on a server whose database was since wiped
            AccountFile.Open(folder, (_, _) => { }).Keep(new ServerAccount(server.Root.AbsoluteUri, "p1", "Ann", "pdl_ForgottenToken0123456"));
            using var rig = new OnlineRig(server.Root, folder: folder);
            rig.Online.Queue(Run());
            Assert.True(rig.Pump(() => rig.Online.RunsSent == 1));

            Assert.Equal(1, registrations);
            Assert.Equal("p2", rig.Online.PlayerId);
            Assert.Equal("p2", AccountFile.Open(folder, (_, _) => { }).For(server.Root)!.PlayerId);
            Assert.Contains(rig.Lines(LogLevel.Warning), l => l == "The server no longer knows the player p1: registering Ann again.");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_server_that_refuses_every_token_leaves_the_player_signed_out_not_in_a_loop()
    {
        int registrations = 0;
        using var server = new FakeBoardServer((r, s, ct) =>
        {
            if (r.Path == "/api/v1/players")
            {
                int n = Interlocked.Increment(ref registrations);
                return FakeBoardServer.Json(s, 201, $"{{\"playerId\":\"p{n}\",\"token\":\"pdl_Token{n}_0123456789abc\",\"name\":\"Ann\"}}", ct);
            }
            return FakeBoardServer.Json(s, 401, "{\"error\":\"a valid token is required\"}", ct);
        });
        using var rig = new OnlineRig(server.Root);
        rig.Online.Queue(Run());
        Assert.True(rig.Pump(() => rig.Online.AccountProblem != null));
        rig.Pump(() => false, seconds: 1); // time for a loop to show itself

        Assert.Equal(1, registrations); // a token made this session and refused: no second try
        Assert.Equal("The server does not know this player: runs are kept in the queue", rig.Online.AccountProblem);
        Assert.Null(rig.Online.PlayerId);
        Assert.Single(rig.Online.Outbox.Names());
        Assert.Single(server.To("/api/v1/runs"));
    }

    [Theory]
    [InlineData(400, "{\"error\":\"a name may not hold control characters\"}", "The server refused the name Ann (a name may not hold control characters)")]
    [InlineData(404, "<html>nothing here</html>", "The server answered 404 to the registration")]
    [InlineData(201, "{\"playerId\":\"p1\",\"token\":\"short\",\"name\":\"Ann\"}", "The server's answer to the registration could not be read")]
    [InlineData(201, "{\"playerId\":\"p1\",\"token\":\"pdl_with\\r\\nX-Injected: yes\",\"name\":\"Ann\"}", "The server's answer to the registration could not be read")]
    public void A_registration_that_fails_for_good_is_told_once_and_the_runs_stay(int status, string body, string problem)
    {
        using var server = FakeBoardServer.Always(status, body);
        using var rig = new OnlineRig(server.Root);
        rig.Online.Queue(Run());
        Assert.True(rig.Pump(() => rig.Online.AccountProblem != null && rig.Online.RunsQueued == 1));
        rig.Pump(() => false, seconds: 0.5);

        Assert.Equal(problem, rig.Online.AccountProblem);
        Assert.Single(server.To("/api/v1/players"));
        Assert.Empty(server.To("/api/v1/runs"));
        Assert.Single(rig.Online.Outbox.Names());
        Assert.False(File.Exists(Path.Combine(rig.Folder, AccountFile.FileName)));
    }

    [Fact]
    public void No_network_work_runs_on_the_game_thread_and_frames_go_on_while_it_waits()
    {
        var calls = new ConcurrentQueue<(int Thread, bool RuntimeCurrent)>();
        using var gate = new ManualResetEventSlim(false);
        var handler = new GatedHandler(gate, calls);
        using var rig = new OnlineRig(new Uri("http://127.0.0.1:9/"), options: OnlineRig.Quick(() => handler));
        int gameThread = Environment.CurrentManagedThreadId;

        // every kind of call at once: a registration, a run, both boards with places, a replay
        rig.Online.Queue(Run());
        rig.Online.RefreshBoards(assisted: false);
        rig.Online.Watch(new OnlineEntry(1, "p1", "Ann", 10, DateTimeOffset.UnixEpoch, "r1"));
        // while the server holds every answer, the game's frames run one after another
        Assert.True(rig.Pump(() => handler.Waiting >= 4), "the calls did not reach the network");
        for (int i = 0; i < 120; i++) rig.Runtime.Frame(1f / 60f);
        Assert.Equal(OnlineState.Loading, rig.Online.State);
        Assert.True(rig.Online.Watching);

        gate.Set();
        Assert.True(rig.Pump(() => rig.Online.RunsSent == 1 && rig.Online.State != OnlineState.Loading && !rig.Online.Watching));
        Assert.NotEmpty(calls);
        Assert.All(calls, c =>
        {
            Assert.NotEqual(gameThread, c.Thread);
            Assert.False(c.RuntimeCurrent, "a network call ran where a game runtime is current");
        });
    }

    /// <summary>Holds every request until the gate opens, noting the thread it was made on.</summary>
    private sealed class GatedHandler(ManualResetEventSlim gate, ConcurrentQueue<(int, bool)> calls) : HttpMessageHandler
    {
        private int _waiting;
        public int Waiting => Volatile.Read(ref _waiting);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            calls.Enqueue((Environment.CurrentManagedThreadId, Runtime.CurrentOrNull != null));
            Interlocked.Increment(ref _waiting);
            await Task.Run(() => gate.Wait(TimeSpan.FromSeconds(30)), CancellationToken.None);
            string path = request.RequestUri!.AbsolutePath;
            var (status, body) = path switch
            {
                "/api/v1/players" => (201, Registered),
                "/api/v1/runs" => (201, Verified),
                _ when path.Contains("/around/", StringComparison.Ordinal) => (404, "{}"),
                _ when path.StartsWith("/api/v1/boards/", StringComparison.Ordinal) => (200, FakeBoardServer.Board(path.EndsWith("weekly", StringComparison.Ordinal) ? "weekly-2026-W52" : "all-time")),
                _ => (404, "{}"),
            };
            return new HttpResponseMessage((HttpStatusCode)status) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        }
    }
}
