using System.Globalization;
using System.Net;

namespace Pedalora.Server;

/// <summary>The server's settings, read once at start from the command line (<c>--data-dir DIR</c>,
/// <c>--database "Host=..."</c>, ...), the environment (<c>PEDALORA_DATABASE</c>) or appsettings.</summary>
public sealed record ServerSettings
{
    public const int MaxReplayBytes = 256 * 1024;
    public const int MaxJsonBytes = 4 * 1024;

    public string DataDir { get; init; } = "pedalora-server-data";
    /// <summary>A PostgreSQL connection string; null runs on SQLite in <see cref="DataDir"/>.</summary>
    public string? Database { get; init; }
    /// <summary>The game's physics steps of simulations in one process take turns (the physics library
    /// keeps scratch state in statics), so more workers than two add no throughput, only waiting: two
    /// let one run build its scene while the other steps. Verification scales with processes.</summary>
    public int VerifyWorkers { get; init; } = Math.Min(2, Environment.ProcessorCount);
    public int VerifyQueueLength { get; init; } = 256;
    public TimeSpan VerifyTimeLimit { get; init; } = TimeSpan.FromSeconds(20);
    public int SqliteBusyTimeoutSeconds { get; init; } = 5;

    /// <summary>Per address, every request but /healthz: a bucket of this many requests, refilled at
    /// <see cref="RequestsPerSecond"/>.</summary>
    public int RequestBurst { get; init; } = 60;
    public int RequestsPerSecond { get; init; } = 20;
    /// <summary>Per address: new players in an hour.</summary>
    public int RegistrationsPerHour { get; init; } = 20;
    /// <summary>Per token (or per address for requests without one): submissions in a minute.</summary>
    public int SubmissionsPerMinute { get; init; } = 30;

    /// <summary>Proxies (load balancers) whose X-Forwarded-For is believed; empty believes none.</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];

    public static ServerSettings From(IConfiguration config)
    {
        var defaults = new ServerSettings();
        string? database = config["database"];
        if (string.IsNullOrWhiteSpace(database)) database = config["PEDALORA_DATABASE"];
        var proxies = new List<IPAddress>();
        foreach (string part in (config["trusted-proxies"] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!IPAddress.TryParse(part, out var ip))
                throw new ArgumentException($"trusted-proxies: '{part}' is not an IP address");
            proxies.Add(ip);
        }
        return new ServerSettings
        {
            DataDir = string.IsNullOrWhiteSpace(config["data-dir"]) ? defaults.DataDir : config["data-dir"]!,
            Database = string.IsNullOrWhiteSpace(database) ? null : database,
            VerifyWorkers = Int(config, "verify-workers", defaults.VerifyWorkers, 1, 1024),
            VerifyQueueLength = Int(config, "verify-queue", defaults.VerifyQueueLength, 1, 1_000_000),
            VerifyTimeLimit = TimeSpan.FromSeconds(Int(config, "verify-time-limit-seconds", (int)defaults.VerifyTimeLimit.TotalSeconds, 1, 3600)),
            SqliteBusyTimeoutSeconds = Int(config, "sqlite-busy-timeout-seconds", defaults.SqliteBusyTimeoutSeconds, 1, 600),
            RequestBurst = Int(config, "limits:request-burst", defaults.RequestBurst, 1, 1_000_000),
            RequestsPerSecond = Int(config, "limits:requests-per-second", defaults.RequestsPerSecond, 1, 1_000_000),
            RegistrationsPerHour = Int(config, "limits:registrations-per-hour", defaults.RegistrationsPerHour, 1, 1_000_000),
            SubmissionsPerMinute = Int(config, "limits:submissions-per-minute", defaults.SubmissionsPerMinute, 1, 1_000_000),
            TrustedProxies = proxies,
        };
    }

    private static int Int(IConfiguration config, string key, int fallback, int min, int max)
    {
        string? text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
            throw new ArgumentException($"{key}: '{text}' is not a whole number from {min} to {max}");
        return value;
    }
}
