/*
 * Assembles the web application and readies its database. Build registers the services as
 * singletons, most of them created when first asked for, then adds the middleware in the order
 * requests pass through it, then the routes. Settings reach the limiter, timeout and proxy options
 * through Configure callbacks, so those values are also read late. PrepareAsync must run after
 * Build and before the app starts, because it takes the store from the finished container and
 * creates the schema that requests rely on.
 */
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.AspNetCore.HttpOverrides;
using Pedalora.Server.Api;
using Pedalora.Server.Page;
using Pedalora.Server.Storage;
using Pedalora.Server.Verification;

namespace Pedalora.Server;

/// <summary>Builds the server: settings, storage, the verification pool, limits and routes.</summary>
public static class ServerApp
{
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args });
        // Added last, so for a key set in both places the environment wins over the command line.
        builder.Configuration.AddEnvironmentVariables();

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = ServerSettings.MaxReplayBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
            // a sender trickling its body slower than this is cut off (the default grace, stated)
            k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(240, TimeSpan.FromSeconds(5));
        });

        var services = builder.Services;
        // read when first needed, so that tests (and hosts) can set or replace them before that
        services.AddSingleton(sp => ServerSettings.From(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<SqlDialect>(sp =>
        {
            var settings = sp.GetRequiredService<ServerSettings>();
            var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Pedalora.Server.Storage");
            if (settings.Database != null)
            {
                log.LogInformation("Storage: PostgreSQL");
                return new PostgresDialect(settings.Database);
            }
            var sqlite = new SqliteDialect(settings.DataDir, settings.SqliteBusyTimeoutSeconds);
            log.LogInformation("Storage: SQLite at {Path}", sqlite.FilePath);
            return sqlite;
        });
        services.AddSingleton<IRunStore, SqlRunStore>();
        // One shared instance matters: Invalidate raises the generation of its own object only, so
        // a second cache would go on giving old boards after a stored run.
        services.AddSingleton<BoardCache>();
        services.AddSingleton<IRunVerifier, GameReplayVerifier>();
        services.AddSingleton<VerificationPool>();
        RateLimits.Add(services);
        services.AddRequestTimeouts();
        services.AddOptions<RequestTimeoutOptions>().Configure<ServerSettings>((o, settings) =>
        {
            o.DefaultPolicy = new RequestTimeoutPolicy { Timeout = TimeSpan.FromSeconds(10), TimeoutStatusCode = StatusCodes.Status503ServiceUnavailable };
            // Verification may use its whole limit, with 20 seconds left for the rest of the
            // request: 40 seconds by default. The limiter has a policy of the same name, kept
            // separately.
            o.AddPolicy(RateLimits.Submit, new RequestTimeoutPolicy
            {
                Timeout = settings.VerifyTimeLimit + TimeSpan.FromSeconds(20),
                TimeoutStatusCode = StatusCodes.Status503ServiceUnavailable,
            });
        });
        services.AddOptions<ForwardedHeadersOptions>().Configure<ServerSettings>((o, settings) =>
        {
            // only a listed load balancer may say who the sender is
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // The framework lists loopback by default; clearing both lists leaves just the
            // configured proxies.
            o.KnownIPNetworks.Clear();
            o.KnownProxies.Clear();
            foreach (var ip in settings.TrustedProxies) o.KnownProxies.Add(ip);
        });

        var app = builder.Build();
        // Comes first because it replaces the connection's address, which RateLimits.AddressKey
        // reads later. Behind a proxy without it, all senders would share the proxy's bucket.
        // Reading the settings here also makes an invalid value throw from Build, before the
        // server listens.
        if (app.Services.GetRequiredService<ServerSettings>().TrustedProxies.Count > 0) app.UseForwardedHeaders();
        app.UseMiddleware<ErrorsMiddleware>();
        // Runs ahead of the timeouts, so a refused request never starts one.
        app.UseRateLimiter();
        app.UseRequestTimeouts();

        // Exempt from the rate limiter but still under the default 10 second timeout.
        app.MapGet("/healthz", async (HttpContext ctx, IRunStore store, VerificationPool pool) =>
        {
            bool up;
            try
            {
                up = await store.PingAsync(ctx.RequestAborted);
            }
            catch (StoreUnavailableException)
            {
                up = false;
            }
            return Results.Json(new Health(up ? "ok" : "database unavailable", pool.Workers, pool.Waiting),
                statusCode: up ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
        });
        ApiEndpoints.Map(app);
        BoardPage.Map(app);
        return app;
    }

    /// <summary>Creates or migrates the schema before the first request; while the database cannot be
    /// reached at start it is tried again for a while rather than given up on at once.</summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken ct = default)
    {
        var store = app.Services.GetRequiredService<IRunStore>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Pedalora.Server");
        // The deadline is checked only when an attempt fails. Waits grow 1, 2, 3, 4, then stay at
        // 5 seconds, so instant failures allow about 15 attempts. After that the filter no longer
        // matches and the exception leaves PrepareAsync, ending the start. Other exceptions are
        // not retried.
        var give = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                // Called again after a failure, so it must tolerate a repeated run.
                await store.MigrateAsync(ct);
                log.LogInformation("Schema ready");
                return;
            }
            catch (StoreUnavailableException ex) when (DateTime.UtcNow < give)
            {
                log.LogWarning("Database not reachable at start (attempt {Attempt}): {Reason}", attempt, ex.InnerException?.Message);
                await Task.Delay(TimeSpan.FromSeconds(Math.Min(5, attempt)), ct);
            }
        }
    }

    /// <summary>
    /// The property names become the JSON fields of /healthz in camel case, such as verifyQueue;
    /// renaming one changes the response.
    /// </summary>
    public sealed record Health(string Status, int VerifyWorkers, int VerifyQueue);
}
