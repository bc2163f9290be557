/*
 * Drives the server with small limits and checks how it turns a sender away: 429 for a spent
 * allowance, 413 for an oversized body, 503 for a full verification queue, and short answers for
 * internal faults. Most tests get their host from Server(), which records it in _owned so that
 * Dispose can close it before the database it uses. The forwarded-address test starts a separate
 * server process instead, and the body-reading test calls RequestBodies directly with a stream
 * that counts what was pulled. The nested classes at the end stand in for a store whose board
 * reads fail and for bodies with controlled length behaviour.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Pedalora.Server.Api;
using Pedalora.Server.Storage;
using Pedalora.Server.Tests.Infrastructure;
using Pedalora.Server.Verification;

namespace Pedalora.Server.Tests;

/// <summary>What a sender cannot do: ask too often, send too much, or learn the server's insides.</summary>
public sealed class LimitsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so allowances, players and runs
    /// from one case cannot leak into another.
    /// </summary>
    private readonly TestDatabase _db = TestDatabase.Create(DatabaseKind.Sqlite);
    /// <summary>
    /// Kept in creation order: the fault test reads element 0 as the ServerFactory whose logs it
    /// inspects.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    /// <summary>
    /// Tests change only the settings they are about, through a with expression on the settings
    /// passed to tune. The factory is recorded before it is returned, so callers never dispose it
    /// themselves.
    /// </summary>
    private ServerFactory Server(Func<ServerSettings, ServerSettings>? tune = null, IRunVerifier? verifier = null)
    {
        var factory = new ServerFactory(_db, tune, verifier);
        _owned.Add(factory);
        return factory;
    }

    public void Dispose()
    {
        // Hosts go first because they still use the database; deleting it under a running server
        // could fail or disturb a late request.
        foreach (var d in _owned) d.Dispose();
        _db.Dispose();
    }

    /// <summary>
    /// Checks for 429 before reading the header, so a request that was let through fails on its
    /// status and not on a missing header. Only the form in seconds is accepted: a Retry-After
    /// given as a date leaves Delta null, and reading Value then throws.
    /// </summary>
    private static int RetryAfter(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
        return (int)response.Headers.RetryAfter!.Delta!.Value.TotalSeconds;
    }

    [Fact]
    public async Task Each_address_has_a_bucket_of_requests_and_health_checks_are_not_counted()
    {
        // A burst of three lets the loop through at once, and the slow refill of one per second
        // keeps the fourth request refused unless the loop itself takes about a second.
        var client = Server(s => s with { RequestBurst = 3, RequestsPerSecond = 1 }).CreateClient();
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/api/v1/boards/all-time")).StatusCode);
        var refused = await client.GetAsync("/api/v1/boards/all-time");
        // One request's worth refills in one second, so the wait is 1, or 2 when rounded up.
        Assert.InRange(RetryAfter(refused), 1, 2);
        Assert.Contains("too many requests", await refused.Content.ReadAsStringAsync());
        // Sent while the bucket is still empty, so a 200 here shows that health checks draw
        // nothing from it.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz")).StatusCode);
    }

    [Fact]
    public async Task Submissions_are_limited_per_token_and_registrations_per_address()
    {
        // Both limits are 2, which lets Ann and Bob register and makes the third registration the
        // first one refused.
        var client = Server(s => s with { SubmissionsPerMinute = 2, RegistrationsPerHour = 2 }).CreateClient();
        var ann = await Calls.Register(client, "Ann");
        var bob = await Calls.Register(client, "Bob");
        // The wait comes from an hourly allowance: at least a minute, at most the whole hour. The
        // submission wait further down is bounded by its own minute in the same way.
        Assert.InRange(RetryAfter(await client.PostAsJsonAsync("/api/v1/players", new { name = "Cid" })), 60, 3600);

        await Calls.SubmitOk(client, ann.Token, FakeVerifier.Replay(1, 10));
        await Calls.SubmitOk(client, ann.Token, FakeVerifier.Replay(2, 20));
        Assert.InRange(RetryAfter(await Calls.Submit(client, ann.Token, FakeVerifier.Replay(3, 30))), 1, 60);
        // another token has its own allowance
        await Calls.SubmitOk(client, bob.Token, FakeVerifier.Replay(4, 40));
    }

    /// <summary>Against the real process on 127.0.0.1, one registration allowed per address: an
    /// X-Forwarded-For header names the sender only when the connection comes from a listed proxy,
    /// and then only the address the proxy itself added (the last), never one the sender put before it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task X_Forwarded_For_is_believed_only_from_a_trusted_proxy(bool trusted)
    {
        string[] settings = trusted
            ? ["--limits:registrations-per-hour", "1", "--trusted-proxies", "127.0.0.1"]
            : ["--limits:registrations-per-hour", "1"];
        using var server = await ServerProcess.Start(_db.DataDir!, null, settings);
        using var client = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
        // Builds a new request each time because an HttpRequestMessage cannot be sent twice. Null
        // sends no header at all. TryAddWithoutValidation passes the text on as written, including
        // the list with two addresses.
        async Task<HttpStatusCode> Register(string? forwardedFor)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/players") { Content = JsonContent.Create(new { name = "Ann" }) };
            if (forwardedFor != null) request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
            using var response = await client.SendAsync(request);
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.Created, await Register("203.0.113.7"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Register("203.0.113.7"));
        // a forged first hop in front of the proxy's own entry names no new sender
        Assert.Equal(HttpStatusCode.TooManyRequests, await Register("198.51.100.1, 203.0.113.7"));
        // another sender behind the proxy has an allowance of its own; without the proxy listed the
        // header is only text, and every request is the connection's address
        var other = trusted ? HttpStatusCode.Created : HttpStatusCode.TooManyRequests;
        Assert.Equal(other, await Register("203.0.113.8"));
        Assert.Equal(other, await Register(null));
    }

    [Fact]
    public async Task Bodies_over_the_cap_are_refused_with_413()
    {
        var client = Server().CreateClient();
        var ann = await Calls.Register(client, "Ann");

        // One byte over the cap is the smallest body that must be refused.
        var declared = await Calls.Submit(client, ann.Token, new byte[ServerSettings.MaxReplayBytes + 1]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, declared.StatusCode);

        // StreamContent works out a Content-Length only from a seekable stream. The unseekable one
        // leaves the length unknown, so the server has to notice the excess while reading; the
        // assertion on ContentLength guards that precondition.
        var undeclared = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs")
        {
            Content = new StreamContent(new UnseekableStream(new byte[ServerSettings.MaxReplayBytes + 100])),
        };
        undeclared.Headers.Authorization = new("Bearer", ann.Token);
        Assert.Null(undeclared.Content.Headers.ContentLength);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await client.SendAsync(undeclared)).StatusCode);

        // exactly the cap is read and judged (the test verifier finds no replay in zeros)
        var atCap = await Calls.Submit(client, ann.Token, new byte[ServerSettings.MaxReplayBytes]);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, atCap.StatusCode);

        // A name this long would also break the name rules, so 413 instead of 400 shows that the
        // body's size is judged before its content.
        var bigName = await client.PostAsJsonAsync("/api/v1/players", new { name = new string('a', 5000) });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, bigName.StatusCode);
        // Nothing at all, JSON cut short, an array, a number as the name, and a JSON null: each
        // must end as the sender's error and not as a 500.
        foreach (string body in new[] { "", "{", "[]", "{\"name\": 5}", "null" })
        {
            var response = await client.PostAsync("/api/v1/players", new StringContent(body));
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }
    }

    /// <summary>
    /// The cap is 100 throughout. Exactly 100 declared bytes pass, 101 undeclared ones do not, and
    /// a declared 1000 is refused although only 100 bytes would arrive.
    /// </summary>
    [Theory]
    [InlineData(1000, 100, true)]         // declared over the cap: not a byte is read
    [InlineData(null, 101, true)]         // undeclared: reading stops at the first chunk past the cap
    [InlineData(null, 100_000, true)]
    [InlineData(100, 100, false)]
    [InlineData(null, 99, false)]
    public async Task A_body_is_never_read_much_past_its_cap(int? declared, int actual, bool refused)
    {
        var ctx = new DefaultHttpContext();
        var body = new CountingStream(actual);
        ctx.Request.Body = body;
        ctx.Request.ContentLength = declared;
        // Runs the reader on a bare HttpContext, where CountingStream can tell how much was
        // pulled; over real HTTP the transport's own buffering would blur that number.
        byte[]? read = await RequestBodies.ReadAsync(ctx.Request, cap: 100, CancellationToken.None);
        // Null is the reader's answer for a body over the cap.
        Assert.Equal(refused, read == null);
        // The comparison is false when declared is null, so undeclared bodies skip this check.
        if (declared > 100) Assert.Equal(0, body.Delivered);
        // Allows one chunk of 16 KiB beyond the cap. For the 100,000-byte body at most 16,484
        // bytes may be pulled, so reading to the end would fail here.
        Assert.True(body.Delivered <= 100 + 16 * 1024);
    }

    [Fact]
    public async Task Internal_faults_give_short_answers_and_full_log_lines()
    {
        // Wraps the real SQL store so that only the board query breaks. The container gives the
        // last registration when a service was added more than once, and this one has to be the
        // one resolved.
        var factory = Server().WithWebHostBuilder(b => b.ConfigureServices(s => s.AddSingleton<IRunStore>(sp =>
            new FaultyStore(new SqlRunStore(sp.GetRequiredService<SqlDialect>())))));
        _owned.Add(factory);
        var client = factory.CreateClient();
        var ann = await Calls.Register(client, "Ann");

        // The fake verifier fails with this text; the sender must get only the general reason,
        // while the log keeps the detail.
        var faulted = await Calls.Submit(client, ann.Token, FakeVerifier.Replay(1, 10, fault: "secret detail of the simulation"));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, faulted.StatusCode);
        Assert.Equal("the replay could not be verified", (await Calls.Json(faulted)).GetProperty("reason").GetString());

        // Reading a board reaches TopAsync, the one method of FaultyStore that throws.
        var broken = await client.GetAsync("/api/v1/boards/all-time");
        Assert.Equal(HttpStatusCode.InternalServerError, broken.StatusCode);
        Assert.Equal("{\"error\":\"internal error\"}", await broken.Content.ReadAsStringAsync());

        // WithWebHostBuilder returns a plain derived factory without Logs, so the lines are read
        // from the ServerFactory that Server() added first. The assertions need both details there
        // and the player's token absent.
        var logs = string.Join('\n', ((ServerFactory)_owned[0]).Logs);
        Assert.Contains("secret detail of the simulation", logs);
        Assert.Contains("secret detail of the store", logs);
        Assert.DoesNotContain(ann.Token, logs);
    }

    [Fact]
    public async Task A_flood_of_submissions_waits_for_the_workers_while_boards_still_answer()
    {
        var verifier = new FakeVerifier();
        // Closes the gate: replays made with hold: true stay inside the verifier until Gate.Set,
        // which keeps the only worker busy for as long as the test needs.
        verifier.Gate.Reset();
        // One run in the worker and two in the queue make room for three; the fourth has to be
        // turned away.
        var factory = Server(s => s with { VerifyWorkers = 1, VerifyQueueLength = 2 }, verifier);
        var client = factory.CreateClient();
        var pool = factory.Services.GetRequiredService<VerificationPool>();
        var ann = await Calls.Register(client, "Ann");

        // Not awaited, because the answer comes only after the verdict and the gate is still
        // closed.
        var first = Calls.Submit(client, ann.Token, FakeVerifier.Replay(1, 100, hold: true));
        // Without this wait the first run might still sit in the queue when the next two arrive,
        // and one of those would be refused instead of the fourth.
        await Until(() => pool.Waiting == 1 && pool.Queued == 0); // the worker holds it
        // ToList sends both requests now. A lazy Select would send nothing until it was
        // enumerated.
        var queued = new[] { 2, 3 }.Select(i => Calls.Submit(client, ann.Token, FakeVerifier.Replay(i, 100 * i, hold: true))).ToList();
        await Until(() => pool.Queued == 2);

        var turnedAway = await Calls.Submit(client, ann.Token, FakeVerifier.Replay(4, 400));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, turnedAway.StatusCode);
        Assert.NotNull(turnedAway.Headers.RetryAfter);
        // the API answers while the worker is busy and the queue is full
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/api/v1/boards/all-time")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/")).StatusCode);
        // Waiting counts the held run as well as the two queued ones, and the refused run has left
        // no trace in it.
        Assert.Equal(3, pool.Waiting);

        // Must come before the awaits below, which would otherwise wait on a closed gate.
        verifier.Gate.Set();
        foreach (var r in queued.Prepend(first)) Assert.Equal(HttpStatusCode.Created, (await r).StatusCode);
        // The runs are 100, 200 and 300 long. Ann has a single row with her best, and 300 / 100
        // gives 3.
        Assert.Equal(3, (await Calls.Board(client, "all-time")).Single().Distance / 100);
    }

    /// <summary>
    /// Polls every 10 ms, since the pool's counts change on other threads. After ten seconds the
    /// assertion fails the test instead of letting it hang.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        var give = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < give, "timed out waiting for the pool");
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Registration and submission go through to the inner store, so a test can set up a player
    /// before it meets the failure.
    /// </summary>
    private sealed class FaultyStore(IRunStore inner) : IRunStore
    {
        public Task MigrateAsync(CancellationToken ct) => inner.MigrateAsync(ct);
        public Task<bool> PingAsync(CancellationToken ct) => inner.PingAsync(ct);
        public Task CreatePlayerAsync(string id, string name, byte[] tokenHash, long createdMs, CancellationToken ct) => inner.CreatePlayerAsync(id, name, tokenHash, createdMs, ct);
        public Task<PlayerRecord?> FindPlayerByTokenHashAsync(byte[] tokenHash, CancellationToken ct) => inner.FindPlayerByTokenHashAsync(tokenHash, ct);
        public Task<PlayerRecord?> FindPlayerAsync(string id, CancellationToken ct) => inner.FindPlayerAsync(id, ct);
        public Task<AddRunOutcome> AddRunAsync(NewRun run, CancellationToken ct) => inner.AddRunAsync(run, ct);
        public Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int top, CancellationToken ct) => throw new InvalidOperationException("secret detail of the store");
        public Task<int?> RankAsync(string board, string playerId, CancellationToken ct) => inner.RankAsync(board, playerId, ct);
        public Task<AroundResult?> AroundAsync(string board, string playerId, int n, CancellationToken ct) => inner.AroundAsync(board, playerId, n, ct);
        public Task<byte[]?> ReplayAsync(string runId, CancellationToken ct) => inner.ReplayAsync(runId, ct);
    }

    /// <summary>A body of a given length whose length is not known up front.</summary>
    private sealed class UnseekableStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent asks this before it measures a stream; false is what makes it omit the
        /// length.
        /// </summary>
        public override bool CanSeek => false;
    }

    /// <summary>Counts the bytes the server pulled.</summary>
    private sealed class CountingStream(int length) : Stream
    {
        public int Delivered { get; private set; }
        /// <summary>
        /// Hands out at most what is left and then 0, the end of the stream: with a length of 101
        /// and a large buffer the reads give 101, then 0. The buffer's content is left alone, as
        /// only the count matters. The base class routes ReadAsync through this method, so
        /// asynchronous reads are counted too.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = Math.Min(count, length - Delivered);
            Delivered += n;
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Delivered; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
