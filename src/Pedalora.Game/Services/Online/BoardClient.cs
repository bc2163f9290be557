using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Polly;
using Polly.Retry;
using Polly.Timeout;

namespace Pedalora.Game.Services.Online;

/// <summary>How the board client talks to a server: its timeouts, its retry delays, and (for tests)
/// the handler requests go through.</summary>
public sealed record BoardClientOptions
{
    /// <summary>A connection that is not made by then fails.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>One request, from sending it to the last byte of the answer.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>A board read (all its requests together) that takes longer is given up: the scores
    /// screen shows the local board instead.</summary>
    public TimeSpan BoardsTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>The first wait before a run is sent again; each next wait doubles, with jitter.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(2);
    /// <summary>The longest wait between two tries of sending a run.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(5);
    /// <summary>A server's Retry-After is honoured up to this long, and at least one second.</summary>
    public TimeSpan MaxRetryAfter { get; init; } = TimeSpan.FromHours(1);
    /// <summary>Makes the handler requests go through (tests); null: the system's sockets.</summary>
    public Func<HttpMessageHandler>? Handler { get; init; }
    /// <summary>Hears each wait before a retry (tests).</summary>
    public Action<TimeSpan>? RetryObserved { get; init; }
}

/// <summary>An answer read whole within its cap: status, the Retry-After the server asked for, the body.</summary>
public readonly record struct RawAnswer(HttpStatusCode Status, TimeSpan? RetryAfter, byte[] Body)
{
    public int Code => (int)Status;

    /// <summary>An answer that may be different if asked again later: the server is busy, down,
    /// rate limiting, or a gateway in front of it failed.</summary>
    public bool IsTransient => Code is 408 or 425 or 429 || Code >= 500;
}

/// <summary>The leaderboard server's API as the game uses it (docs/server.md): register, check the
/// token, send a run, read boards, fetch a replay. Every call is asynchronous and is meant to run off
/// the game's thread; every answer is read only up to a cap and within a time limit, and checked by
/// <see cref="BoardAnswers"/>. Registering and sending runs go through a Polly pipeline that retries
/// network failures and busy answers with exponential backoff and jitter, honouring Retry-After, for
/// as long as the caller's token allows; board reads and replay downloads try once.</summary>
public sealed class BoardClient : IDisposable
{
    public const string ApiRoot = "api/v1/";
    /// <summary>Caps on what is read of an answer: far above what the API sends.</summary>
    public const int MaxSmallAnswerBytes = 16 * 1024, MaxBoardAnswerBytes = 64 * 1024;
    /// <summary>The server keeps replays of at most 256 KB.</summary>
    public const int MaxReplayBytes = 256 * 1024;
    public const int Top = 10;
    public const int Around = 2;

    private readonly HttpClient _http;
    private readonly ResiliencePipeline<RawAnswer> _patient;
    private readonly ResiliencePipeline<RawAnswer> _once;

    public Uri Root { get; }
    public BoardClientOptions Options { get; }

    public BoardClient(Uri root, BoardClientOptions? options = null)
    {
        Root = root;
        Options = options ??= new BoardClientOptions();
        var handler = options.Handler?.Invoke() ?? new SocketsHttpHandler
        {
            ConnectTimeout = options.ConnectTimeout,
            // an answer is what the server said, never a page somewhere else
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            MaxResponseHeadersLength = 16, // KB
            MaxResponseDrainSize = 16 * 1024,
            ResponseDrainTimeout = TimeSpan.FromSeconds(1),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            MaxConnectionsPerServer = 4,
        };
        // the pipelines' timeouts bound every call; the client's own is only a backstop
        _http = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Pedalora", Replays.GameVersion.Current));

        _once = new ResiliencePipelineBuilder<RawAnswer>().AddTimeout(options.RequestTimeout).Build();
        var retry = new RetryStrategyOptions<RawAnswer>
        {
            ShouldHandle = new PredicateBuilder<RawAnswer>()
                .Handle<HttpRequestException>()
                .Handle<IOException>()
                .Handle<TimeoutRejectedException>()
                .Handle<OnlineAnswerException>()
                .HandleResult(static a => a.IsTransient),
            MaxRetryAttempts = int.MaxValue,
            BackoffType = DelayBackoffType.Exponential,
            UseJitter = true,
            Delay = options.FirstRetryDelay,
            MaxDelay = options.MaxRetryDelay,
            DelayGenerator = args => ValueTask.FromResult(RetryAfter(args.Outcome)),
            OnRetry = args =>
            {
                options.RetryObserved?.Invoke(args.RetryDelay);
                Retrying?.Invoke(Describe(args.Outcome));
                return default;
            },
        };
        _patient = new ResiliencePipelineBuilder<RawAnswer>().AddRetry(retry).AddTimeout(options.RequestTimeout).Build();
    }

    /// <summary>Raised (on the network's threads) before each retry of a patient call, with why the
    /// last try failed.</summary>
    public event Action<string>? Retrying;

    // ---- the calls ----

    /// <summary>Registers a name; retried until the server answers something final.</summary>
    public Task<RawAnswer> RegisterAsync(string name, CancellationToken cancel)
    {
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["name"] = name });
        return _patient.ExecuteAsync(async ct => await Send(HttpMethod.Post, "players", null, body, "application/json", MaxSmallAnswerBytes, ct).ConfigureAwait(false), cancel).AsTask();
    }

    /// <summary>Asks who the token belongs to, once.</summary>
    public Task<RawAnswer> MeAsync(string token, CancellationToken cancel) =>
        _once.ExecuteAsync(async ct => await Send(HttpMethod.Get, "players/me", token, null, null, MaxSmallAnswerBytes, ct).ConfigureAwait(false), cancel).AsTask();

    /// <summary>Sends a run's replay; retried until the server answers something final.</summary>
    public Task<RawAnswer> SubmitAsync(string token, byte[] replay, CancellationToken cancel) =>
        _patient.ExecuteAsync(async ct => await Send(HttpMethod.Post, "runs", token, replay, "application/octet-stream", MaxSmallAnswerBytes, ct).ConfigureAwait(false), cancel).AsTask();

    /// <summary>A board's first <paramref name="top"/> entries.</summary>
    public async Task<OnlineBoardPage> BoardAsync(string board, int top, CancellationToken cancel)
    {
        var answer = await Once($"boards/{board}?top={top}", MaxBoardAnswerBytes, cancel).ConfigureAwait(false);
        Expect(answer, "the board");
        return BoardAnswers.BoardPage(answer.Body, top);
    }

    /// <summary>The player's place on a board with <paramref name="around"/> entries either side, or
    /// null when the player has no run on it.</summary>
    public async Task<OnlinePlace?> PlaceAsync(string board, string playerId, int around, CancellationToken cancel)
    {
        if (!BoardAnswers.IsId(playerId)) throw new OnlineAnswerException("the player id is not an id");
        var answer = await Once($"boards/{board}/around/{playerId}?n={around}", MaxBoardAnswerBytes, cancel).ConfigureAwait(false);
        if (answer.Status == HttpStatusCode.NotFound) return null;
        Expect(answer, "the place");
        return BoardAnswers.Place(answer.Body, playerId, around);
    }

    /// <summary>The stored replay of a listed run, as bytes (checked by the replay reader afterwards).</summary>
    public async Task<byte[]> ReplayAsync(string runId, CancellationToken cancel)
    {
        if (!BoardAnswers.IsId(runId)) throw new OnlineAnswerException("the run id is not an id");
        var answer = await Once($"replays/{runId}", MaxReplayBytes, cancel).ConfigureAwait(false);
        Expect(answer, "the replay");
        return answer.Body;
    }

    private Task<RawAnswer> Once(string path, int cap, CancellationToken cancel) =>
        _once.ExecuteAsync(async ct => await Send(HttpMethod.Get, path, null, null, null, cap, ct).ConfigureAwait(false), cancel).AsTask();

    private static void Expect(RawAnswer answer, string what)
    {
        if (answer.Status != HttpStatusCode.OK)
            throw new OnlineAnswerException($"{what} was answered {answer.Code}{(BoardAnswers.Reason(answer.Body) is { } why ? " (" + why + ")" : "")}");
    }

    /// <summary>One request: sent, and its answer read whole, but never more than <paramref name="cap"/> bytes.</summary>
    private async Task<RawAnswer> Send(HttpMethod method, string path, string? token, byte[]? body, string? type, int cap, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, new Uri(Root, ApiRoot + path));
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(type!);
        }
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        if (response.Content.Headers.ContentLength is long declared && declared > cap)
            throw new OnlineAnswerException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the answer is too large ({declared} bytes)"));
        var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var buffer = new byte[Math.Min(cap + 1, 8192)];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length > cap) throw new OnlineAnswerException("the answer is too large");
                    Array.Resize(ref buffer, Math.Min(cap + 1, buffer.Length * 2));
                }
                int n = await stream.ReadAsync(buffer.AsMemory(filled), ct).ConfigureAwait(false);
                if (n == 0) break;
                filled += n;
            }
            if (filled > cap) throw new OnlineAnswerException("the answer is too large");
            Array.Resize(ref buffer, filled);
            return new RawAnswer(response.StatusCode, RetryAfterOf(response), buffer);
        }
    }

    private static TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is TimeSpan delta) return delta;
        if (header?.Date is DateTimeOffset date) return date - DateTimeOffset.UtcNow;
        return null;
    }

    /// <summary>The wait the server asked for, within one second and the cap; null leaves the backoff's own.</summary>
    private TimeSpan? RetryAfter(Outcome<RawAnswer> outcome)
    {
        if (outcome.Result is not { RetryAfter: TimeSpan asked }) return null;
        if (asked < TimeSpan.FromSeconds(1)) return TimeSpan.FromSeconds(1);
        return asked > Options.MaxRetryAfter ? Options.MaxRetryAfter : asked;
    }

    /// <summary>Why a try failed, in a few words for the log.</summary>
    public static string Describe(Outcome<RawAnswer> outcome) => outcome.Exception is { } e ? Describe(e)
        : $"the server answered {outcome.Result.Code}{(BoardAnswers.Reason(outcome.Result.Body) is { } why ? " (" + why + ")" : "")}";

    public static string Describe(Exception e) => e switch
    {
        TimeoutRejectedException => "the server did not answer in time",
        OperationCanceledException => "the server did not answer in time",
        OnlineAnswerException a => a.Message,
        HttpRequestException h => h.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "the server's name is not known",
            HttpRequestError.ConnectionError => "the server could not be reached",
            HttpRequestError.SecureConnectionError => "no secure connection could be made",
            HttpRequestError.ResponseEnded => "the server dropped the connection",
            HttpRequestError.InvalidResponse => "the answer is not HTTP",
            HttpRequestError.ConfigurationLimitExceeded => "the answer's headers are too large",
            HttpRequestError.ProxyTunnelError => "the proxy refused the connection",
            _ => "the request failed (" + BoardAnswers.OneLine(h.HttpRequestError.ToString(), 60) + ")",
        },
        IOException => "the connection broke",
        _ => BoardAnswers.OneLine(e.GetType().Name, 60),
    };

    public void Dispose() => _http.Dispose();
}
