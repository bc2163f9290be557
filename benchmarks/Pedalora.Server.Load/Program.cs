using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Pedalora.Server;
using Pedalora.Server.Api;
using Pedalora.Server.Storage;

namespace Pedalora.Server.Load;

/// <summary>The server under load on this machine, loopback only: clients register, submit replays and
/// read boards; every loop stops at a count and at a time limit, whichever comes first. Prints the
/// registration and submission rates, the CPU spent per verified run, and board-read latencies.
///   dotnet run -c Release --project benchmarks/Pedalora.Server.Load -- [--database CONN] [--replays DIR]
///       [--readers 200] [--read-seconds 10] [--seed-players 5000] [--players 200]</summary>
public static class Program
{
    private static readonly TimeSpan PhaseLimit = TimeSpan.FromSeconds(120);

    public static async Task<int> Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var options = Options.Parse(args);
        string dataDir = Directory.CreateTempSubdirectory("pedalora-load-").FullName;
        var serverArgs = new List<string>
        {
            "--urls", "http://127.0.0.1:0", "--data-dir", dataDir,
            "--limits:request-burst", "1000000", "--limits:requests-per-second", "1000000",
            "--limits:registrations-per-hour", "1000000", "--limits:submissions-per-minute", "1000000",
            "--verify-queue", "100000", "--Logging:LogLevel:Default", "Warning",
        };
        string? database = null;
        if (options.Database != null)
        {
            // a database of its own on the given cluster, dropped at the end, so runs never meet a
            // previous run's replays
            database = "pedalora_load_" + Guid.NewGuid().ToString("N")[..12];
            await Admin(options.Database, $"CREATE DATABASE {database}");
            serverArgs.AddRange(["--database", new Npgsql.NpgsqlConnectionStringBuilder(options.Database) { Database = database }.ConnectionString]);
        }
        if (options.Workers is int w) serverArgs.AddRange(["--verify-workers", w.ToString(CultureInfo.InvariantCulture)]);
        var app = ServerApp.Build([.. serverArgs]);
        await ServerApp.PrepareAsync(app);
        await app.StartAsync();
        try
        {
            string baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var settings = app.Services.GetRequiredService<ServerSettings>();
            Console.WriteLine($"server: {baseUrl} on {(options.Database == null ? "SQLite" : "PostgreSQL")}, {settings.VerifyWorkers} verify workers, {Environment.ProcessorCount} cores");
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
            {
                BaseAddress = new Uri(baseUrl),
                Timeout = TimeSpan.FromSeconds(60),
            };

            var players = await Register(http, options.Players, concurrency: 32);
            await Submit(http, players, options.ReplayDir, concurrency: options.Submitters);
            await Seed(app.Services.GetRequiredService<IRunStore>(), options.SeedPlayers);
            if (database != null)
            {
                // what autovacuum does within a minute of a burst of writes: statistics and the
                // visibility map, so counts over the board's index need not visit the table
                await Admin(new Npgsql.NpgsqlConnectionStringBuilder(options.Database) { Database = database }.ConnectionString, "VACUUM ANALYZE");
            }
            await Read(http, players, options.Readers, TimeSpan.FromSeconds(options.ReadSeconds));
            return 0;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            if (database != null)
            {
                Npgsql.NpgsqlConnection.ClearAllPools();
                await Admin(options.Database!, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
            }
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<List<Calls.Player>> Register(HttpClient http, int count, int concurrency)
    {
        var players = new System.Collections.Concurrent.ConcurrentBag<Calls.Player>();
        var sw = Stopwatch.StartNew();
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count && sw.Elapsed < PhaseLimit)
            {
                var response = await http.PostAsJsonAsync("/api/v1/players", new { name = $"Rider {i}" });
                response.EnsureSuccessStatusCode();
                players.Add((await response.Content.ReadFromJsonAsync<Calls.Player>())!);
            }
        }));
        Console.WriteLine($"registered {players.Count} players in {sw.Elapsed.TotalSeconds:F2} s: {players.Count / sw.Elapsed.TotalSeconds:F0} per second ({concurrency} clients)");
        return [.. players];
    }

    /// <summary>Sends every replay file of the folder, each by one player, and measures the rate and
    /// the process's CPU time per verified run.</summary>
    private static async Task Submit(HttpClient http, List<Calls.Player> players, string? replayDir, int concurrency)
    {
        if (replayDir == null)
        {
            Console.WriteLine("submissions: skipped (no --replays DIR of recorded replays)");
            return;
        }
        var files = Directory.GetFiles(replayDir, "*.replay").Order(StringComparer.Ordinal).ToArray();
        var replays = files.Select(File.ReadAllBytes).ToArray();
        // the ride time the files hold, read from their headers, to set the CPU time against
        double rideSeconds = 0;
        foreach (var bytes in replays)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            rideSeconds += root.GetProperty("result").GetProperty("steps").GetDouble() * root.GetProperty("run").GetProperty("stepSeconds").GetDouble();
        }
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        int next = -1, verified = 0, refused = 0;
        var latencies = new System.Collections.Concurrent.ConcurrentBag<double>();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < replays.Length && sw.Elapsed < PhaseLimit)
            {
                var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = new ByteArrayContent(replays[i]) };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[i % players.Count].Token);
                long t0 = Stopwatch.GetTimestamp();
                var response = await http.SendAsync(request);
                latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (response.StatusCode == HttpStatusCode.Created) Interlocked.Increment(ref verified);
                else
                {
                    Interlocked.Increment(ref refused);
                    Console.WriteLine($"  {Path.GetFileName(files[i])}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                }
            }
        }));
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        double wall = sw.Elapsed.TotalSeconds;
        var sorted = latencies.Order().ToArray();
        Console.WriteLine($"submitted {verified + refused} replays ({verified} verified, {refused} refused) in {wall:F2} s by {concurrency} clients: " +
            $"{verified / wall:F1} verified per second, {cpu / Math.Max(1, verified) * 1000:F1} ms CPU per verified run, " +
            $"{verified / cpu:F1} verified per CPU-second (per core); answer p50 {Percentile(sorted, 0.50):F0} ms, p99 {Percentile(sorted, 0.99):F0} ms");
        if (refused == 0)
        {
            Console.WriteLine($"  the runs hold {rideSeconds:F0} s of riding ({rideSeconds / replays.Length:F0} s each on average): " +
                $"verifying costs {cpu / rideSeconds * 100:F2} % of the ride's length in CPU time, {rideSeconds / cpu:F0} x real time per core");
        }
    }

    /// <summary>Fills the boards with many players' runs straight through the store (their replays are
    /// not real, which the reads do not look at), so the reads below work on a board of some size.</summary>
    private static async Task Seed(IRunStore store, int count)
    {
        var sw = Stopwatch.StartNew();
        var random = new Random(7);
        var now = DateTimeOffset.UtcNow;
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count && sw.Elapsed < PhaseLimit)
            {
                string id = Tokens.NewId();
                await store.CreatePlayerAsync(id, $"Seeded {i}", RandomNumberGenerator.GetBytes(32), now.ToUnixTimeMilliseconds(), default);
                double distance;
                lock (random) distance = Math.Round(random.NextDouble() * 5000, 1);
                await store.AddRunAsync(new NewRun(Tokens.NewId(), id, RandomNumberGenerator.GetBytes(32), distance, 0, 1, 100, "seed",
                    now.ToUnixTimeMilliseconds(), new byte[2048], Boards.For(now, assisted: false)), default);
            }
        }));
        Console.WriteLine($"seeded {Math.Min(count, next)} more players with a run each in {sw.Elapsed.TotalSeconds:F1} s");
    }

    private static async Task Read(HttpClient http, List<Calls.Player> players, int readers, TimeSpan duration)
    {
        const int MaxPerReader = 5_000;
        string[] paths =
        [
            "/api/v1/boards/all-time?top=10",
            "/api/v1/boards/weekly?top=10",
            "/api/v1/boards/all-time?top=100",
            "/api/v1/boards/all-time/around/{0}?n=5",
        ];
        // warm the connections and the caches first
        await Task.WhenAll(Enumerable.Range(0, readers).Select(_ => http.GetAsync(paths[0])));
        var perReader = new List<double>[readers];
        var perPath = paths.Select(_ => new System.Collections.Concurrent.ConcurrentBag<double>()).ToArray();
        int errors = 0;
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, readers).Select(r => Task.Run(async () =>
        {
            var mine = perReader[r] = new List<double>(MaxPerReader);
            for (int i = 0; i < MaxPerReader && sw.Elapsed < duration; i++)
            {
                int kind = (r + i) % paths.Length;
                string path = string.Format(CultureInfo.InvariantCulture, paths[kind], players[(r + i) % players.Count].PlayerId);
                long t0 = Stopwatch.GetTimestamp();
                using var response = await http.GetAsync(path);
                await response.Content.ReadAsByteArrayAsync();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                mine.Add(ms);
                perPath[kind].Add(ms);
                if (!response.IsSuccessStatusCode && response.StatusCode != HttpStatusCode.NotFound) Interlocked.Increment(ref errors);
            }
        })));
        double wall = sw.Elapsed.TotalSeconds;
        var all = perReader.SelectMany(l => l).Order().ToArray();
        Console.WriteLine($"reads: {readers} concurrent readers, {all.Length} reads in {wall:F1} s ({all.Length / wall:F0} per second), {errors} errors; " +
            $"latency p50 {Percentile(all, 0.50):F2} ms, p99 {Percentile(all, 0.99):F2} ms, max {all[^1]:F1} ms");
        for (int k = 0; k < paths.Length; k++)
        {
            var sorted = perPath[k].Order().ToArray();
            Console.WriteLine($"  {paths[k],-40} p50 {Percentile(sorted, 0.50):F2} ms, p99 {Percentile(sorted, 0.99):F2} ms");
        }
    }

    /// <summary>One statement of constant text (the names in it are made here of hex digits).</summary>
    private static async Task Admin(string connectionString, string sql)
    {
        await using var connection = new Npgsql.NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, connection);
        await cmd.ExecuteNonQueryAsync();
    }

    private static double Percentile(double[] sorted, double p)
        => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private sealed record Options(string? Database, string? ReplayDir, int Readers, int ReadSeconds, int SeedPlayers, int Players, int Submitters, int? Workers)
    {
        public static Options Parse(string[] args)
        {
            string? Get(string name)
            {
                int i = Array.IndexOf(args, name);
                return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
            }
            int Int(string name, int fallback) => Get(name) is string s ? int.Parse(s, CultureInfo.InvariantCulture) : fallback;
            return new Options(
                Get("--database") ?? Environment.GetEnvironmentVariable("PEDALORA_DATABASE"),
                Get("--replays"),
                Int("--readers", 200),
                Math.Min(Int("--read-seconds", 10), 60),
                Int("--seed-players", 5_000),
                Int("--players", 200),
                Int("--submitters", 32),
                Get("--workers") is string w ? int.Parse(w, CultureInfo.InvariantCulture) : null);
        }
    }

    private static class Calls
    {
        public sealed record Player(string PlayerId, string Token, string Name);
    }
}
