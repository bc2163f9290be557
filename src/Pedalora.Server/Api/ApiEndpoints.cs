/*
 * Answers the HTTP requests that register players, take in replays of runs, and read boards and
 * stored replays. Map ties each route to a private handler, whose parameters the framework fills
 * from the route and the registered services. Register issues the token that Me and Submit later
 * look up through Authenticate; board and replay reads need none. Submit has a replay verified
 * before storing it, then invalidates the BoardCache that Board and Around read through. Handlers
 * check their input first and return a finished error result as soon as a check fails.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.Options;
using Pedalora.Server.Storage;
using Pedalora.Server.Verification;

namespace Pedalora.Server.Api;

/// <summary>The JSON API under /api/v1: players, runs, boards and replays.</summary>
public static class ApiEndpoints
{
    public const int MaxTop = 100;
    public const int DefaultTop = 10;
    public const int MaxAround = 20;
    public const int DefaultAround = 5;
    private const string LogCategory = "Pedalora.Server.Api";

    public static void Map(WebApplication app)
    {
        var api = app.MapGroup("/api/v1");
        api.MapPost("/players", Register).RequireRateLimiting(RateLimits.Register);
        api.MapGet("/players/me", Me);
        // One constant names both a rate-limit policy and a request-timeout policy, so each kind
        // has to be registered under it.
        api.MapPost("/runs", Submit).RequireRateLimiting(RateLimits.Submit).WithRequestTimeout(RateLimits.Submit);
        api.MapGet("/boards/{board}", Board);
        api.MapGet("/boards/{board}/around/{playerId}", Around);
        api.MapGet("/replays/{runId}", Replay);
    }

    public sealed record RegisterRequest(string? Name);
    public sealed record Registered(string PlayerId, string Token, string Name);
    public sealed record PlayerView(string PlayerId, string Name);
    public sealed record Rejected(string Status, string Reason);
    /// <summary>
    /// A rank of 0 means the store gave none for that board. Duplicate is true when the same player
    /// sends a run that is already stored; RunId and Replay then point to the stored run.
    /// </summary>
    public sealed record Accepted(
        string Status, string RunId, double DistanceMeters, long Coins,
        string Board, int Rank, string WeeklyBoard, int WeeklyRank, bool Duplicate, string Replay);
    public sealed record EntryView(int Rank, string PlayerId, string Name, double DistanceMeters, DateTimeOffset At, string RunId, string Replay);
    public sealed record BoardView(string Board, IReadOnlyList<EntryView> Entries);
    public sealed record AroundView(string Board, string PlayerId, int Rank, IReadOnlyList<EntryView> Entries);

    private static async Task<IResult> Register(HttpContext ctx, IRunStore store, TimeProvider clock, ILoggerFactory logs)
    {
        // A null result means the body went over the limit; an empty body comes back as an array
        // and fails in the JSON parse below.
        byte[]? body = await RequestBodies.ReadAsync(ctx.Request, ServerSettings.MaxJsonBytes, ctx.RequestAborted);
        if (body == null) return ApiErrors.Error(StatusCodes.Status413PayloadTooLarge, "the request body is too large");
        RegisterRequest? request;
        try
        {
            request = JsonSerializer.Deserialize<RegisterRequest>(body, JsonSerializerOptions.Web);
        }
        catch (JsonException)
        {
            return ApiErrors.Error(StatusCodes.Status400BadRequest, "the body must be JSON: {\"name\": \"...\"}");
        }
        // The JSON literal null deserializes to a null request without an exception, hence the
        // null-conditional access.
        string? name = PlayerNames.Clean(request?.Name, out string error);
        if (name == null) return ApiErrors.Error(StatusCodes.Status400BadRequest, error);
        string id = Tokens.NewId();
        string token = Tokens.NewToken();
        // The store gets only the token's hash, so the answer below is the one place where the
        // player receives the token itself.
        await store.CreatePlayerAsync(id, name, Tokens.Hash(token), clock.GetUtcNow().ToUnixTimeMilliseconds(), ctx.RequestAborted);
        logs.CreateLogger(LogCategory).LogInformation("Player {PlayerId} registered", id);
        return Results.Json(new Registered(id, token, name), statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> Me(HttpContext ctx, IRunStore store)
    {
        var player = await Authenticate(ctx, store);
        return player == null ? Unauthorized(ctx) : Results.Json(new PlayerView(player.Id, player.Name));
    }

    private static async Task<IResult> Submit(HttpContext ctx, IRunStore store, BoardCache cache, VerificationPool pool, TimeProvider clock, ILoggerFactory logs)
    {
        var log = logs.CreateLogger(LogCategory);
        // A declared length over the limit is refused before any database lookup. The read below
        // applies the limit again, which covers a body that declares no length.
        if (RequestBodies.DeclaredTooLarge(ctx.Request, ServerSettings.MaxReplayBytes)) return TooLarge();
        // The player is looked up before the body is read, so a sender without a valid token
        // cannot make the server buffer a whole replay.
        var player = await Authenticate(ctx, store);
        if (player == null) return Unauthorized(ctx);
        byte[]? replay = await RequestBodies.ReadAsync(ctx.Request, ServerSettings.MaxReplayBytes, ctx.RequestAborted);
        if (replay == null) return TooLarge();
        if (replay.Length == 0) return Reject(log, player, "the replay is empty");

        // A full queue gives null instead of a task, so this must be checked before the await.
        var verifying = pool.TryVerify(replay, ctx.RequestAborted);
        if (verifying == null)
        {
            log.LogWarning("Verification queue full: a run of {PlayerId} was turned away", player.Id);
            return ApiErrors.Unavailable(ctx, 10, "the server is busy verifying runs; try again shortly");
        }
        var verdict = await verifying;
        if (verdict.Run is not VerifiedRun run) return Reject(log, player, verdict.Reason ?? "the replay was refused");

        var at = clock.GetUtcNow();
        // At 99 percent speed a run counts as assisted, at 100 it does not; the flag takes part in
        // choosing the boards.
        bool assisted = run.GameSpeedPercent < 100;
        // The new id counts only if the run is added. For a run already stored, outcome carries
        // the existing run's id, owner and submission time, so the code below reads those from
        // outcome.
        var outcome = await store.AddRunAsync(new NewRun(
            Tokens.NewId(), player.Id, run.RunKey, run.DistanceMeters, run.Coins, run.Steps, run.GameSpeedPercent,
            run.GameVersion, at.ToUnixTimeMilliseconds(), replay, Boards.For(at, assisted)), ctx.RequestAborted);
        // Cached boards are dropped only after the run is stored; a duplicate changes no board and
        // leaves the cache alone.
        if (outcome.Added) cache.Invalidate();
        if (!outcome.Added && outcome.PlayerId != player.Id)
        {
            log.LogWarning("Player {PlayerId} sent run {RunId}, already submitted by {OwnerId}", player.Id, outcome.RunId, outcome.PlayerId);
            return Results.Json(new Rejected("rejected", "this run was already submitted by another player"), statusCode: StatusCodes.Status409Conflict);
        }
        // the boards of a run sent again are those of its first acceptance
        string[] boards = Boards.For(DateTimeOffset.FromUnixTimeMilliseconds(outcome.SubmittedMs), assisted);
        // Ranks come straight from the store, not the cache. The order of names matters: the first
        // fills Board in the answer, the second WeeklyBoard.
        int rank = await store.RankAsync(boards[0], player.Id, ctx.RequestAborted) ?? 0;
        int weeklyRank = await store.RankAsync(boards[1], player.Id, ctx.RequestAborted) ?? 0;
        if (outcome.Added)
        {
            log.LogInformation("Run {RunId} of {PlayerId} verified: {DistanceMeters} m, {Steps} steps, rank {Rank} on {Board}",
                outcome.RunId, player.Id, run.DistanceMeters, run.Steps, rank, boards[0]);
        }
        var answer = new Accepted("verified", outcome.RunId, outcome.DistanceMeters, run.Coins, boards[0], rank, boards[1], weeklyRank,
            Duplicate: !outcome.Added, Replay: ReplayPath(outcome.RunId));
        if (outcome.Added) ctx.Response.Headers.Location = answer.Replay;
        return Results.Json(answer, statusCode: outcome.Added ? StatusCodes.Status201Created : StatusCodes.Status200OK);
    }

    private static async Task<IResult> Board(HttpContext ctx, string board, IRunStore store, BoardCache cache, TimeProvider clock, IOptions<JsonOptions> json)
    {
        string? name = Boards.Resolve(board, clock.GetUtcNow());
        if (name == null) return NoSuchBoard();
        if (!Count(ctx, "top", DefaultTop, 1, MaxTop, out int top, out var bad)) return bad!;
        // the JSON is made once for each answer the cache keeps, with the options Results.Json uses
        var options = json.Value.SerializerOptions;
        // The rendered bytes can be served to later callers, so the callback may depend only on
        // the board name and the entries, never on this request's sender.
        byte[] body = await cache.RenderedAsync(store, name, top,
            entries => JsonSerializer.SerializeToUtf8Bytes(new BoardView(name, entries.Select(View).ToList()), options), ctx.RequestAborted);
        return Results.Bytes(body, JsonContentType);
    }

    private const string JsonContentType = "application/json; charset=utf-8";

    private static async Task<IResult> Around(HttpContext ctx, string board, string playerId, IRunStore store, BoardCache cache, TimeProvider clock)
    {
        string? name = Boards.Resolve(board, clock.GetUtcNow());
        if (name == null) return NoSuchBoard();
        if (!Count(ctx, "n", DefaultAround, 0, MaxAround, out int n, out var bad)) return bad!;
        // A malformed id skips the lookup and gets the same 404 as a player without a run here.
        var around = Tokens.LooksLikeId(playerId) ? await cache.AroundAsync(store, name, playerId, n, ctx.RequestAborted) : null;
        if (around == null) return ApiErrors.Error(StatusCodes.Status404NotFound, "this player has no run on this board");
        return Results.Json(new AroundView(name, playerId, around.Rank, around.Entries.Select(View).ToList()));
    }

    private static async Task<IResult> Replay(HttpContext ctx, string runId, IRunStore store)
    {
        // The shape check also guards the file name built from runId below.
        byte[]? replay = Tokens.LooksLikeId(runId) ? await store.ReplayAsync(runId, ctx.RequestAborted) : null;
        if (replay == null) return ApiErrors.Error(StatusCodes.Status404NotFound, "no verified run has this id");
        // a stored replay never changes
        ctx.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return Results.File(replay, "application/octet-stream", $"pedalora-{runId}.replay");
    }

    /// <summary>
    /// Must stay in step with the replay route in Map, since answers, board entries and the
    /// Location header carry this path.
    /// </summary>
    public static string ReplayPath(string runId) => "/api/v1/replays/" + runId;

    private static EntryView View(BoardEntry e)
        => new(e.Rank, e.PlayerId, e.Name, e.DistanceMeters, DateTimeOffset.FromUnixTimeMilliseconds(e.AtMs), e.RunId, ReplayPath(e.RunId));

    /// <summary>
    /// Null covers both a missing token and an unknown one, so callers answer the two alike.
    /// </summary>
    private static async Task<PlayerRecord?> Authenticate(HttpContext ctx, IRunStore store)
    {
        string? token = Tokens.FromHeader(ctx.Request);
        return token == null ? null : await store.FindPlayerByTokenHashAsync(Tokens.Hash(token), ctx.RequestAborted);
    }

    private static IResult Unauthorized(HttpContext ctx)
    {
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return ApiErrors.Error(StatusCodes.Status401Unauthorized, "a valid player token is required (Authorization: Bearer TOKEN)");
    }

    /// <summary>
    /// The division drops any fraction of a KB from the limit shown.
    /// </summary>
    private static IResult TooLarge()
        => ApiErrors.Error(StatusCodes.Status413PayloadTooLarge, $"a replay may be at most {ServerSettings.MaxReplayBytes / 1024} KB");

    private static IResult NoSuchBoard()
        => ApiErrors.Error(StatusCodes.Status404NotFound, "no such board: use all-time, weekly or weekly-YYYY-Www");

    private static IResult Reject(ILogger log, PlayerRecord player, string reason)
    {
        log.LogInformation("Run of {PlayerId} rejected: {Reason}", player.Id, reason);
        return Results.Json(new Rejected("rejected", reason), statusCode: StatusCodes.Status422UnprocessableEntity);
    }

    /// <summary>
    /// Reads an optional whole number from the query. An absent key gives the fallback; an empty
    /// value, a sign, a space or a repeated key ("1,2" once joined) gives a 400, because
    /// NumberStyles.None takes digits only. With top limited to 1 to 100, "100" passes while "0"
    /// and "101" are refused. On false, bad is set and value must not be used, as the parse has
    /// overwritten the fallback.
    /// </summary>
    private static bool Count(HttpContext ctx, string key, int fallback, int min, int max, out int value, out IResult? bad)
    {
        bad = null;
        value = fallback;
        string? text = ctx.Request.Query[key];
        if (text == null) return true;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max) return true;
        bad = ApiErrors.Error(StatusCodes.Status400BadRequest, $"{key} must be a whole number from {min} to {max}");
        return false;
    }
}
