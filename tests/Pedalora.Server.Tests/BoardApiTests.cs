/*
 * Runs the server in-process on a test database and checks through HTTP what players, submitted
 * runs, boards and replays answer. Each test gets its client from the shared helper, which starts
 * the server on first use. It then registers players, submits replays built by the fake verifier
 * and reads the boards back. Time is a field of the test: moving the clock decides ties between
 * equal runs and the week a run falls in. The facts live in an abstract class and run once for
 * each sealed subclass at the end, which only picks the database.
 */
using System.Net;
using System.Net.Http.Json;
using Pedalora.Server.Tests.Infrastructure;

namespace Pedalora.Server.Tests;

/// <summary>Players, runs and boards through the HTTP API, on each database.</summary>
public abstract class BoardApiTests(DatabaseKind kind) : IDisposable
{
    // Thursday of ISO week 2026-W52; Monday 2026-12-28 starts W53
    private static readonly DateTimeOffset Thursday = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the database, clock and server
    /// below are not shared between tests, and counts and ranks can be exact.
    /// </summary>
    private readonly TestDatabase _db = TestDatabase.Create(kind);
    private readonly ManualClock _clock = new(Thursday);
    /// <summary>
    /// Null until a test first asks for a client; the restart test swaps it for a second server,
    /// and Dispose then ends whichever one is current.
    /// </summary>
    private ServerFactory? _factory;

    /// <summary>
    /// Repeated calls give new clients of the same server. The server holds the very clock object
    /// the test holds, so moving _clock.Now changes the time of a server that is already running.
    /// </summary>
    private HttpClient Client() => (_factory ??= new ServerFactory(_db, clock: _clock)).CreateClient();

    /// <summary>
    /// The server goes first because it works on the database; a test that failed before asking for
    /// a client has no server to end.
    /// </summary>
    public void Dispose()
    {
        _factory?.Dispose();
        _db.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Covers both sides of the token: what registering hands out, and what the server says to a
    /// request that carries no usable one.
    /// </summary>
    [DatabaseFact]
    public async Task Registering_gives_an_id_and_a_token_that_signs_requests()
    {
        var client = Client();
        // The spaces around the name are cut off before it is stored. Names need not be unique: a
        // second Ann gets her own id and token, so boards and lookups must go by id.
        var ann = await Calls.Register(client, "  Ann  ");
        Assert.Equal("Ann", ann.Name);
        Assert.StartsWith("pdl_", ann.Token);
        var other = await Calls.Register(client, "Ann");
        Assert.NotEqual(ann.PlayerId, other.PlayerId);
        Assert.NotEqual(ann.Token, other.Token);

        var me = new HttpRequestMessage(HttpMethod.Get, "/api/v1/players/me");
        me.Headers.Authorization = new("Bearer", ann.Token);
        var json = await Calls.Json(await client.SendAsync(me));
        Assert.Equal(ann.PlayerId, json.GetProperty("playerId").GetString());

        // Null sends no header at all, while the empty string sends the scheme with nothing after
        // it; the others are a token never issued, an overlong one and a piece of SQL.
        foreach (string? bad in new[] { null, "", "pdl_wrong", "pdl_" + new string('x', 200), "'; DROP TABLE players; --" })
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "/api/v1/players/me");
            // Added without validation so that the client's own header parsing cannot stop a
            // malformed value before it reaches the server.
            if (bad != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bad);
            var response = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            // A 401 names the scheme to use; Single also fails the test if the challenge is
            // missing or sent twice.
            Assert.Equal("Bearer", response.Headers.WwwAuthenticate.Single().Scheme);
        }
    }

    /// <summary>
    /// Runs by time: Ann 500 at 12:00, Bob 800 at 12:01, Ann 800 at 12:02, then Ann 300 and Cid
    /// 1200.5 at 12:03.
    /// </summary>
    [DatabaseFact]
    public async Task Each_player_appears_once_with_their_best_run_and_ties_go_to_the_earlier_run()
    {
        var client = Client();
        var ann = await Calls.Register(client, "Ann");
        var bob = await Calls.Register(client, "Bob");
        var cid = await Calls.Register(client, "Cid");

        await Calls.SubmitOk(client, ann.Token, FakeVerifier.Replay(1, 500));
        // Without this step and the next, the two runs of 800 would carry the same time and
        // nothing would say which came earlier.
        _clock.Now += TimeSpan.FromMinutes(1);
        var bobFirst = await Calls.SubmitOk(client, bob.Token, FakeVerifier.Replay(2, 800));
        Assert.Equal(1, bobFirst.GetProperty("rank").GetInt32());
        _clock.Now += TimeSpan.FromMinutes(1);
        var annBest = await Calls.SubmitOk(client, ann.Token, FakeVerifier.Replay(3, 800)); // ties Bob, later
        Assert.Equal(2, annBest.GetProperty("rank").GetInt32());
        _clock.Now += TimeSpan.FromMinutes(1);
        var annWorse = await Calls.SubmitOk(client, ann.Token, FakeVerifier.Replay(4, 300)); // stored, not her best
        Assert.Equal(300, annWorse.GetProperty("distanceMeters").GetDouble());
        // The distance is that of the run just sent, the rank that of the player. With only Bob
        // ahead, 2 would come out for 300 as well, so it is the board below, with Ann at 800, that
        // shows her best was kept.
        Assert.Equal(2, annWorse.GetProperty("rank").GetInt32());
        await Calls.SubmitOk(client, cid.Token, FakeVerifier.Replay(5, 1200.5));

        // Tied players get places 2 and 3, not a shared 2. Comparing the doubles exactly works
        // because 1200.5 has an exact binary form.
        var expected = new[] { ("Cid", 1200.5, 1), ("Bob", 800.0, 2), ("Ann", 800.0, 3) };
        Assert.Equal(expected, await Calls.Board(client, "all-time"));
        // The plain weekly name stands for the week of the server's clock, so it must match the
        // board asked for by its full name.
        Assert.Equal(expected, await Calls.Board(client, "weekly"));
        Assert.Equal(expected, await Calls.Board(client, "weekly-2026-W52"));
        Assert.Equal(expected[..2], await Calls.Board(client, "all-time", top: 2));

        var board = await Calls.Json(await client.GetAsync("/api/v1/boards/all-time"));
        var first = board.GetProperty("entries")[0];
        Assert.Equal(cid.PlayerId, first.GetProperty("playerId").GetString());
        // The clock was moved three times before Cid's run, so 12:03 shows that the time comes
        // from the server's clock and not from the machine's.
        Assert.Equal(Thursday + TimeSpan.FromMinutes(3), first.GetProperty("at").GetDateTimeOffset());
        // the listed replay is the stored file, byte for byte
        var replay = await client.GetAsync(first.GetProperty("replay").GetString());
        // Building the replay again from the same arguments must give the same bytes, or this
        // comparison says nothing about the store.
        Assert.Equal(FakeVerifier.Replay(5, 1200.5), await replay.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", replay.Content.Headers.ContentType!.MediaType);
    }

    /// <summary>
    /// One player runs in two weeks, the second time much shorter, so each board shows which runs
    /// it counts.
    /// </summary>
    [DatabaseFact]
    public async Task A_weekly_board_is_kept_under_its_name_after_the_week_ends()
    {
        var client = Client();
        var ann = await Calls.Register(client, "Ann");
        var first = await Calls.SubmitOk(client, ann.Token, FakeVerifier.Replay(1, 900));
        Assert.Equal("weekly-2026-W52", first.GetProperty("weeklyBoard").GetString());

        // The very first instant of the new week, so a boundary that is off by one tick or uses
        // local time would put the run in W52.
        _clock.Now = new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero); // Monday 00:00 UTC: a new week
        var next = await Calls.SubmitOk(client, ann.Token, FakeVerifier.Replay(2, 100));
        Assert.Equal("weekly-2026-W53", next.GetProperty("weeklyBoard").GetString());
        // First place with only 100, because last week's 900 does not count here; on the all-time
        // board it still does.
        Assert.Equal(1, next.GetProperty("weeklyRank").GetInt32());

        Assert.Equal([("Ann", 100.0, 1)], await Calls.Board(client, "weekly"));
        Assert.Equal([("Ann", 900.0, 1)], await Calls.Board(client, "weekly-2026-W52"));
        Assert.Equal([("Ann", 900.0, 1)], await Calls.Board(client, "all-time"));
        // A week that exists but has no runs is an empty board, unlike W54, which the bad-query
        // test expects to be not found.
        Assert.Empty(await Calls.Board(client, "weekly-2026-W50"));
        // The answer gives the full name of the week that "weekly" stood for, so a reader can come
        // back to it later.
        var weekly = await Calls.Json(await client.GetAsync("/api/v1/boards/weekly"));
        Assert.Equal("weekly-2026-W53", weekly.GetProperty("board").GetString());
    }

    /// <summary>
    /// The number n counts neighbours on each side of the player, so a full answer has 2n + 1
    /// entries and one near an end of the board has fewer.
    /// </summary>
    [DatabaseFact]
    public async Task Around_me_gives_the_rank_and_the_neighbours()
    {
        var client = Client();
        var players = new List<Calls.Player>();
        for (int i = 0; i < 12; i++)
        {
            var p = await Calls.Register(client, $"P{i:D2}");
            players.Add(p);
            // Player i runs 100 * (i + 1) metres and so stands at place 12 - i: P05 with 600 is
            // 7th, P00 with 100 is last.
            await Calls.SubmitOk(client, p.Token, FakeVerifier.Replay(i, 100 * (i + 1))); // P11 is first
        }
        // In turn: the middle of the board, the top with nobody above, the bottom with nobody
        // below, and n = 0, which leaves the player alone. A side that is cut short is not made up
        // for on the other.
        foreach (var (who, n, rank, names) in new[]
        {
            (5, 2, 7, new[] { "P07", "P06", "P05", "P04", "P03" }),
            (11, 3, 1, new[] { "P11", "P10", "P09", "P08" }),
            (0, 1, 12, new[] { "P01", "P00" }),
            (3, 0, 9, new[] { "P03" }),
        })
        {
            var json = await Calls.Json(await client.GetAsync($"/api/v1/boards/all-time/around/{players[who].PlayerId}?n={n}"));
            Assert.Equal(rank, json.GetProperty("rank").GetInt32());
            var entries = json.GetProperty("entries").EnumerateArray().ToList();
            Assert.Equal(names, entries.Select(e => e.GetProperty("name").GetString()));
            // The first entry's place is the player's rank less their position in the list: for
            // P05, 7 - 2 = 5, so the places run from 5 to 9.
            Assert.Equal(Enumerable.Range(rank - names.ToList().IndexOf($"P{who:D2}"), names.Length), entries.Select(e => e.GetProperty("rank").GetInt32()));
        }
        // equal distances: the later run stands behind, and its neighbours are found across the tie
        var tied = new List<Calls.Player>();
        for (int i = 1; i <= 2; i++)
        {
            // Moving the clock first puts T1 behind P05 and T2 behind T1, though all three ran
            // 600; P04 slips from 8th to 10th.
            _clock.Now += TimeSpan.FromMinutes(1);
            var p = await Calls.Register(client, $"T{i}");
            tied.Add(p);
            await Calls.SubmitOk(client, p.Token, FakeVerifier.Replay(100 + i, 600)); // as far as P05, later
        }
        foreach (var (who, n, rank, names) in new[]
        {
            (0, 1, 8, new[] { "P05", "T1", "T2" }),
            (1, 2, 9, new[] { "P05", "T1", "T2", "P04", "P03" }),
        })
        {
            var json = await Calls.Json(await client.GetAsync($"/api/v1/boards/all-time/around/{tied[who].PlayerId}?n={n}"));
            Assert.Equal(rank, json.GetProperty("rank").GetInt32());
            var entries = json.GetProperty("entries").EnumerateArray().ToList();
            Assert.Equal(names, entries.Select(e => e.GetProperty("name").GetString()));
            // Both windows begin at P05, who keeps 7th place: three entries give 7 to 9, five give
            // 7 to 11.
            Assert.Equal(Enumerable.Range(7, names.Length), entries.Select(e => e.GetProperty("rank").GetInt32()));
        }
        // Registered but without a run, so there is no place to show: not found, not an empty
        // list.
        var nobody = await Calls.Register(client, "Nobody");
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"/api/v1/boards/all-time/around/{nobody.PlayerId}")).StatusCode);
    }

    /// <summary>
    /// A run is known by its replay, so sending the same bytes again must not make a second run,
    /// whoever sends them.
    /// </summary>
    [DatabaseFact]
    public async Task The_same_run_counts_once_and_belongs_to_whoever_sent_it_first()
    {
        var client = Client();
        var ann = await Calls.Register(client, "Ann");
        var bob = await Calls.Register(client, "Bob");
        var first = await Calls.SubmitOk(client, ann.Token, FakeVerifier.Replay(42, 700));

        // The same player sending again gets a success with the first run's id, so a client that
        // lost the answer can simply retry.
        var again = await Calls.Submit(client, ann.Token, FakeVerifier.Replay(42, 700));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        var json = await Calls.Json(again);
        Assert.True(json.GetProperty("duplicate").GetBoolean());
        Assert.Equal(first.GetProperty("runId").GetString(), json.GetProperty("runId").GetString());

        // copied from the replay download and sent as someone else's
        var stolen = await Calls.Submit(client, bob.Token, FakeVerifier.Replay(42, 700));
        Assert.Equal(HttpStatusCode.Conflict, stolen.StatusCode);
        Assert.Equal([("Ann", 700.0, 1)], await Calls.Board(client, "all-time"));
    }

    /// <summary>
    /// Three ways to be refused: a replay the verifier turns down, bytes that are no replay, and an
    /// empty body. Each has its own reason, and the exact text is part of what is checked.
    /// </summary>
    [DatabaseFact]
    public async Task Refused_runs_answer_422_with_the_reason_and_stay_off_the_boards()
    {
        var client = Client();
        var ann = await Calls.Register(client, "Ann");
        foreach (var (replay, reason) in new[]
        {
            (FakeVerifier.Replay(1, 900, reject: "the result does not match the replay"), "the result does not match the replay"),
            ("not a replay"u8.ToArray(), "the replay is malformed"),
            ([], "the replay is empty"),
        })
        {
            var response = await Calls.Submit(client, ann.Token, replay);
            Assert.Equal(HttpStatusCode.UnprocessableEntity, response.StatusCode);
            var json = await Calls.Json(response);
            Assert.Equal("rejected", json.GetProperty("status").GetString());
            Assert.Equal(reason, json.GetProperty("reason").GetString());
        }
        // These replays would be accepted from a known player, so the 401 can only come from the
        // missing or unknown token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Calls.Submit(client, null, FakeVerifier.Replay(2, 900))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Calls.Submit(client, "pdl_guess", FakeVerifier.Replay(3, 900))).StatusCode);
        Assert.Empty(await Calls.Board(client, "all-time"));
    }

    /// <summary>
    /// The slow run is four times as long as the full-speed one, so it would lead the ordinary
    /// boards if it leaked into them.
    /// </summary>
    [DatabaseFact]
    public async Task Runs_below_full_game_speed_go_to_the_assisted_boards_only()
    {
        var client = Client();
        var ann = await Calls.Register(client, "Ann");
        var slow = await Calls.SubmitOk(client, ann.Token, FakeVerifier.Replay(1, 2000, speed: 70));
        Assert.Equal("assisted-all-time", slow.GetProperty("board").GetString());
        Assert.Equal("assisted-weekly-2026-W52", slow.GetProperty("weeklyBoard").GetString());
        await Calls.SubmitOk(client, ann.Token, FakeVerifier.Replay(2, 500, speed: 100));

        Assert.Equal([("Ann", 500.0, 1)], await Calls.Board(client, "all-time"));
        Assert.Equal([("Ann", 500.0, 1)], await Calls.Board(client, "weekly"));
        Assert.Equal([("Ann", 2000.0, 1)], await Calls.Board(client, "assisted-all-time"));
        Assert.Equal([("Ann", 2000.0, 1)], await Calls.Board(client, "assisted-weekly"));
    }

    /// <summary>
    /// Shows the accepted ranges by their edges: top may be 100 but not 0 or 101 and must be plain
    /// digits, so "1e2" fails. A week needs two digits and must exist in its year; 2026 ends with
    /// W53. The same unknown player gives 400 with n=21 and 404 without it, so the range is checked
    /// ahead of the lookup.
    /// </summary>
    [DatabaseFact]
    public async Task Bad_queries_get_clear_client_errors()
    {
        var client = Client();
        foreach (var (path, status) in new[]
        {
            ("/api/v1/boards/all-time?top=0", HttpStatusCode.BadRequest),
            ("/api/v1/boards/all-time?top=101", HttpStatusCode.BadRequest),
            ("/api/v1/boards/all-time?top=ten", HttpStatusCode.BadRequest),
            ("/api/v1/boards/all-time?top=1e2", HttpStatusCode.BadRequest),
            ("/api/v1/boards/all-time?top=100", HttpStatusCode.OK),
            ("/api/v1/boards/daily", HttpStatusCode.NotFound),
            ("/api/v1/boards/weekly-2026-W54", HttpStatusCode.NotFound),
            ("/api/v1/boards/weekly-2026-W1", HttpStatusCode.NotFound),
            ("/api/v1/boards/all-time'%20OR%20'1'='1", HttpStatusCode.NotFound),
            ("/api/v1/boards/all-time/around/AAAAAAAAAAAAAAAAAAAAAA?n=21", HttpStatusCode.BadRequest),
            ("/api/v1/boards/all-time/around/AAAAAAAAAAAAAAAAAAAAAA", HttpStatusCode.NotFound),
            ("/api/v1/boards/all-time/around/'%20OR%201=1", HttpStatusCode.NotFound),
            ("/api/v1/replays/AAAAAAAAAAAAAAAAAAAAAA", HttpStatusCode.NotFound),
            ("/api/v1/replays/..%2F..%2Fetc%2Fpasswd", HttpStatusCode.NotFound),
        })
        {
            var response = await client.GetAsync(path);
            // The message carries the path, since a bare comparison of statuses would not tell
            // which case of the loop failed.
            Assert.True(status == response.StatusCode, $"{path}: {(int)response.StatusCode}");
            if (status != HttpStatusCode.OK) Assert.False(string.IsNullOrEmpty((await Calls.Json(response)).GetProperty("error").GetString()));
        }
    }

    /// <summary>
    /// Only the server is replaced; the database and the clock stay, so whatever the second server
    /// knows it has read from storage.
    /// </summary>
    [DatabaseFact]
    public async Task The_schema_is_made_once_and_a_restarted_server_finds_everything()
    {
        var client = Client();
        var ann = await Calls.Register(client, "Ann");
        await Calls.SubmitOk(client, ann.Token, FakeVerifier.Replay(1, 640));
        _factory!.Dispose();

        // a second start on the same database migrates nothing and loses nothing
        _factory = new ServerFactory(_db, clock: _clock);
        // The earlier client belongs to the server that was ended, so a new one is needed.
        client = _factory.CreateClient();
        Assert.Equal([("Ann", 640.0, 1)], await Calls.Board(client, "all-time"));
        // Ann's token was issued before the restart and still signs, so tokens too are kept in the
        // database.
        await Calls.SubmitOk(client, ann.Token, FakeVerifier.Replay(2, 650));
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz")).StatusCode);
    }
}

/// <summary>
/// The test runner skips the abstract base, so its facts run only through subclasses such as this
/// one; another database needs another subclass.
/// </summary>
public sealed class BoardApiTestsOnSqlite() : BoardApiTests(DatabaseKind.Sqlite);

[OnPostgres]
public sealed class BoardApiTestsOnPostgres() : BoardApiTests(DatabaseKind.Postgres);
