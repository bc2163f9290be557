using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Pedalora.Server.Api;

/// <summary>How much one sender may ask: every address has a bucket of requests, registering has a
/// small hourly allowance per address, and submitting a per-minute allowance per token. A refusal is
/// 429 with Retry-After. The limits live in each instance's memory: behind a load balancer each
/// instance enforces them on its share of the traffic.</summary>
public static class RateLimits
{
    public const string Register = "register";
    public const string Submit = "submit";

    public static void Add(IServiceCollection services)
    {
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<ServerSettings>((o, settings) =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (context, ct) =>
            {
                var response = context.HttpContext.Response;
                double seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan wait) ? wait.TotalSeconds : 1;
                response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(new ApiErrors.ErrorBody("too many requests; try again later"), ct);
            };
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                ctx.Request.Path.StartsWithSegments("/healthz")
                    ? RateLimitPartition.GetNoLimiter("health")
                    : RateLimitPartition.GetTokenBucketLimiter(AddressKey(ctx), _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = settings.RequestBurst,
                        TokensPerPeriod = settings.RequestsPerSecond,
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
            o.AddPolicy(Register, ctx => RateLimitPartition.GetFixedWindowLimiter(AddressKey(ctx), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = settings.RegistrationsPerHour,
                Window = TimeSpan.FromHours(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
            o.AddPolicy(Submit, ctx => RateLimitPartition.GetFixedWindowLimiter(TokenKey(ctx), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = settings.SubmissionsPerMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        });
    }

    /// <summary>The sender's address; IPv6 senders are grouped by their /64, which one household or
    /// one machine usually holds whole.</summary>
    public static string AddressKey(HttpContext ctx)
    {
        IPAddress? ip = ctx.Connection.RemoteIpAddress;
        if (ip == null) return "a:unknown";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily == AddressFamily.InterNetworkV6 && !IPAddress.IsLoopback(ip))
        {
            byte[] bytes = ip.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            ip = new IPAddress(bytes);
        }
        return "a:" + ip;
    }

    /// <summary>The submitting token (only a hash of it is kept in memory), or the address without one.</summary>
    public static string TokenKey(HttpContext ctx)
    {
        string? token = Tokens.FromHeader(ctx.Request);
        if (token == null) return AddressKey(ctx);
        return "t:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)), 0, 12);
    }
}
