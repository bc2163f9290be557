using Pedalora.Server.Storage;

namespace Pedalora.Server.Api;

/// <summary>Answers in JSON: <c>{"error": "..."}</c> with a message meant for the sender.</summary>
public static class ApiErrors
{
    public static IResult Error(int status, string message) => Results.Json(new ErrorBody(message), statusCode: status);

    public static IResult Unavailable(HttpContext ctx, int retryAfterSeconds, string message)
    {
        ctx.Response.Headers.RetryAfter = retryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Error(StatusCodes.Status503ServiceUnavailable, message);
    }

    public sealed record ErrorBody(string Error);
}

/// <summary>The outermost layer: whatever goes wrong inside, the sender gets a short JSON answer with
/// no stack trace and no internal message; the details go to the log. A database outage is a 503 the
/// client may retry, anything unexpected a plain 500.</summary>
public sealed class ErrorsMiddleware(RequestDelegate next, ILogger<ErrorsMiddleware> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        try
        {
            await next(ctx);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // the sender went away: nobody to answer
        }
        catch (StoreUnavailableException ex)
        {
            log.LogWarning("Database unavailable during {Method} {Path}: {Reason}",
                ctx.Request.Method, ctx.Request.Path.Value, ex.InnerException?.Message);
            await Answer(ctx, StatusCodes.Status503ServiceUnavailable, "the database is unavailable; try again shortly", retryAfter: 5);
        }
        catch (BadHttpRequestException ex)
        {
            // malformed requests and bodies over the server's limit, as the web server judged them
            log.LogInformation("Bad request {Method} {Path}: {Status}", ctx.Request.Method, ctx.Request.Path.Value, ex.StatusCode);
            await Answer(ctx, ex.StatusCode, ex.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the request body is too large" : "bad request", null);
        }
        catch (Exception ex)
        {
            log.LogError(ex, "Request {Method} {Path} failed", ctx.Request.Method, ctx.Request.Path.Value);
            await Answer(ctx, StatusCodes.Status500InternalServerError, "internal error", null);
        }
    }

    private static async Task Answer(HttpContext ctx, int status, string message, int? retryAfter)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        if (retryAfter is int s) ctx.Response.Headers.RetryAfter = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await ctx.Response.WriteAsJsonAsync(new ApiErrors.ErrorBody(message));
    }
}
