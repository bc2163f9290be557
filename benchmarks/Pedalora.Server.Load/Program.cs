/*
 * Measures a server that runs inside this same process, first while it verifies submitted replays
 * and then while clients read its boards. Main starts the server on a free loopback port and runs
 * the phases in a fixed order, because the later ones use what the earlier ones made: Register
 * yields the player tokens that Submit and SendAgain send with, and Seed yields the player ids
 * that the reads ask for. The phase loops share one pattern, in which several tasks draw indexes
 * from an interlocked counter until a count or a time limit is reached. Read watches the server
 * while ReadLoop makes the load, either here or in child processes of the same program that hand
 * their latencies back as Samples files. Report then merges the samples into one set of figures.
 */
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
///       [--readers 200] [--read-seconds 10] [--seed-players 5000] [--players 200] [--reader-processes 1] [--in-process-readers] [--read-while-verifying] [--store-only]
/// The readers run in a process of their own (the program started again with --reader-of URL).</summary>
public static class Program
{
    /// <summary>
    /// Caps the loops of Register, Submit and Seed, and in StoreReads the loop of each kind of
    /// read. It is checked before a piece of work begins, so work already under way still runs to
    /// its end and a phase can last somewhat longer than this.
    /// </summary>
    private static readonly TimeSpan PhaseLimit = TimeSpan.FromSeconds(120);

    public static async Task<int> Main(string[] args)
    {
        // Both are set because the first applies to threads that have no culture of their own yet,
        // such as pool threads, and the second to the current one. The figures are printed with
        // plain interpolation, so this keeps the decimal point the same on any machine.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var options = Options.Parse(args);
        // Has to come before the temporary folder, the database and the server are made: a
        // readers' process uses the server whose address it was given and must not start one
        // itself.
        if (options.ReaderOf != null) return await Reader(options);
        string dataDir = Directory.CreateTempSubdirectory("pedalora-load-").FullName;
        // Port 0 lets the system pick a free port, which is read back after the start. The limits
        // are set far above the counts this program sends by default, so that the phases measure
        // work rather than refusals.
        var serverArgs = new List<string>
        {
            "--urls", "http://127.0.0.1:0", "--data-dir", dataDir,
            "--limits:request-burst", "1000000", "--limits:requests-per-second", "1000000",
            "--limits:registrations-per-hour", "1000000", "--limits:submissions-per-minute", "1000000",
            "--verify-queue", "100000", "--Logging:LogLevel:Default", "Warning",
        };
        // Stays null when no connection string is given. The vacuum and the drop below test this
        // variable, so they happen only for a database created here.
        string? database = null;
        if (options.Database != null)
        {
            // a database of its own on the given cluster, dropped at the end, so runs never meet a
            // previous run's replays
            database = "pedalora_load_" + Guid.NewGuid().ToString("N")[..12];
            await Admin(options.Database, $"CREATE DATABASE {database}");
            // Keeps the given host, user and other settings and replaces just the database name,
            // so the server works in the new database while Admin still creates and drops it
            // through the given one.
            serverArgs.AddRange(["--database", new Npgsql.NpgsqlConnectionStringBuilder(options.Database) { Database = database }.ConnectionString]);
        }
        if (options.Workers is int w) serverArgs.AddRange(["--verify-workers", w.ToString(CultureInfo.InvariantCulture)]);
        var app = ServerApp.Build([.. serverArgs]);
        await ServerApp.PrepareAsync(app);
        await app.StartAsync();
        try
        {
            // Can be read only after StartAsync, since the requested port 0 becomes a real port
            // number when the server binds.
            string baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var settings = app.Services.GetRequiredService<ServerSettings>();
            Console.WriteLine($"server: {baseUrl} on {(options.Database == null ? "SQLite" : "PostgreSQL")}, {settings.VerifyWorkers} verify workers, {Environment.ProcessorCount} cores");
            // Up to 1000 requests can be on the wire at once. With more concurrent clients than
            // that, some would wait for a connection, and the wait would count in their latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
            {
                BaseAddress = new Uri(baseUrl),
                Timeout = TimeSpan.FromSeconds(60),
            };

            // Comes first because the submissions pick a token by index modulo the number of
            // players, so the list must not be empty when there are replays to send.
            var players = await Register(http, options.Players, concurrency: 32);
            await Submit(http, players, options.ReplayDir, concurrency: options.Submitters);
            var seeded = await Seed(app.Services.GetRequiredService<IRunStore>(), options.SeedPlayers);
            // VACUUM works on the database it is connected to, so this connection names the new
            // database and not the one in the given connection string.
            if (database != null)
            {
                // what autovacuum does within a minute of a burst of writes: statistics and the
                // visibility map, so counts over the board's index need not visit the table
                await Admin(new Npgsql.NpgsqlConnectionStringBuilder(options.Database) { Database = database }.ConnectionString, "VACUUM ANALYZE");
            }
            // Leaves before any HTTP read, but from inside the try, so the server is still stopped
            // and the database dropped. This way needs at least one seeded player, because two of
            // the three reads pick one from the list.
            if (options.StoreOnly)
            {
                await StoreReads(app.Services.GetRequiredService<IRunStore>(), seeded);
                return 0;
            }
            // the places asked for are of players with a run, all down the board (most of the registered
            // ones have none, and would only be answered 404)
            var placed = seeded.Count > 0 ? seeded : players.Select(p => p.PlayerId).ToList();
            await Read(http, baseUrl, placed, players, options);
            return 0;
        }
        finally
        {
            // The order matters: PostgreSQL refuses to drop a database that has sessions. Stopping
            // the server ends its work, clearing the pools closes the idle connections this
            // process still holds, and FORCE ends sessions that remain.
            await app.StopAsync();
            await app.DisposeAsync();
            if (database != null)
            {
                Npgsql.NpgsqlConnection.ClearAllPools();
                await Admin(options.Database!, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
            }
            // An IOException, for instance from a file still in use, is swallowed so that a
            // leftover folder does not replace the result of the run or an exception already on
            // its way out.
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
        // Starts at -1 because Increment returns the new value, so the first index drawn is 0. No
        // two clients can draw the same index. With 200 players and 32 clients, the indexes 0 to
        // 199 are used, then each client draws one number of 200 or more and stops.
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count && sw.Elapsed < PhaseLimit)
            {
                var response = await http.PostAsJsonAsync("/api/v1/players", new { name = $"Rider {i}" });
                // A refused registration throws, and WhenAll passes that on, so the run ends
                // through Main's cleanup instead of going on with fewer players.
                response.EnsureSuccessStatusCode();
                players.Add((await response.Content.ReadFromJsonAsync<Calls.Player>())!);
            }
        }));
        Console.WriteLine($"registered {players.Count} players in {sw.Elapsed.TotalSeconds:F2} s: {players.Count / sw.Elapsed.TotalSeconds:F0} per second ({concurrency} clients)");
        // The bag has no useful order, but copying it to a list fixes one for the rest of the run.
        // SendAgain relies on this: the same index must give the same player as it did in Submit.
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
        // The ordinal sort gives a file the same index here and in SendAgain, which pairs files
        // with players by index. The files are read into memory before the clock starts, so the
        // disk is not part of the measured rate.
        var files = Directory.GetFiles(replayDir, "*.replay").Order(StringComparer.Ordinal).ToArray();
        var replays = files.Select(File.ReadAllBytes).ToArray();
        // the ride time the files hold, read from their headers, to set the CPU time against
        double rideSeconds = 0;
        foreach (var bytes in replays)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            // Riding time is steps times the length of a step: 18,000 steps of 0.02 s are 360 s. A
            // file without these properties throws here, before anything is sent.
            rideSeconds += root.GetProperty("result").GetProperty("steps").GetDouble() * root.GetProperty("run").GetProperty("stepSeconds").GetDouble();
        }
        var process = Process.GetCurrentProcess();
        // The server shares this process, so the difference taken later holds both the server's
        // verifying and the clients' sending.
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
                // Wraps around when there are more replays than players: with 200 players, replay
                // 200 is sent by player 0 again.
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[i % players.Count].Token);
                long t0 = Stopwatch.GetTimestamp();
                var response = await http.SendAsync(request);
                // SendAsync returns by default once the whole body has arrived, so this is the
                // time to the complete answer, including any wait in the verification queue before
                // the server replies.
                latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // Just 201 counts as verified. Any other status, even another success code, is
                // counted as refused and printed with the file's name and the server's answer.
                if (response.StatusCode == HttpStatusCode.Created) Interlocked.Increment(ref verified);
                else
                {
                    Interlocked.Increment(ref refused);
                    Console.WriteLine($"  {Path.GetFileName(files[i])}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                }
            }
        }));
        // Process keeps the values it has read, so without Refresh the processor time could be the
        // old one and the difference zero.
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        double wall = sw.Elapsed.TotalSeconds;
        var sorted = latencies.Order().ToArray();
        // The Max keeps the cost per run finite when nothing was verified. For example, 500
        // verified runs on 20 s of CPU give 40 ms per run and 25 runs per CPU-second.
        Console.WriteLine($"submitted {verified + refused} replays ({verified} verified, {refused} refused) in {wall:F2} s by {concurrency} clients: " +
            $"{verified / wall:F1} verified per second, {cpu / Math.Max(1, verified) * 1000:F1} ms CPU per verified run, " +
            $"{verified / cpu:F1} verified per CPU-second (per core); answer p50 {Percentile(sorted, 0.50):F0} ms, p99 {Percentile(sorted, 0.99):F0} ms");
        // The riding time was summed over all files, so setting it against the CPU time is
        // misleading once some were refused. As an example, 60 s of CPU for 6,000 s of riding
        // prints 1.00 % and 100 x real time.
        if (refused == 0)
        {
            Console.WriteLine($"  the runs hold {rideSeconds:F0} s of riding ({rideSeconds / replays.Length:F0} s each on average): " +
                $"verifying costs {cpu / rideSeconds * 100:F2} % of the ride's length in CPU time, {rideSeconds / cpu:F0} x real time per core");
        }
    }

    /// <summary>Fills the boards with many players' runs straight through the store (their replays are
    /// not real, which the reads do not look at), so the reads below work on a board of some size.</summary>
    private static async Task<List<string>> Seed(IRunStore store, int count)
    {
        var sw = Stopwatch.StartNew();
        // The fixed seed repeats the same sequence of distances from run to run. Which player gets
        // which distance can still differ, as eight tasks draw from it in turn and the ids are
        // new.
        var random = new Random(7);
        var now = DateTimeOffset.UtcNow;
        var ids = new List<string>(count);
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count && sw.Elapsed < PhaseLimit)
            {
                string id = Tokens.NewId();
                // The eight tasks share this list and the Random below, and neither may be used
                // from several threads at once, hence the locks. They are released before the
                // store is awaited, so the writes still overlap.
                lock (ids) ids.Add(id);
                // The player has to be stored before the run, which names the player by this id.
                await store.CreatePlayerAsync(id, $"Seeded {i}", RandomNumberGenerator.GetBytes(32), now.ToUnixTimeMilliseconds(), default);
                double distance;
                lock (random) distance = Math.Round(random.NextDouble() * 5000, 1);
                await store.AddRunAsync(new NewRun(Tokens.NewId(), id, RandomNumberGenerator.GetBytes(32), distance, 0, 1, 100, "seed",
                    now.ToUnixTimeMilliseconds(), new byte[2048], Boards.For(now, assisted: false)), default);
            }
        }));
        // The counter overshoots, because each of the eight tasks draws one index too many before
        // it stops: with 5,000 players it ends at 5,007, and Min brings the printed number back to
        // 5,000.
        Console.WriteLine($"seeded {Math.Min(count, next)} more players with a run each in {sw.Elapsed.TotalSeconds:F1} s");
        return ids;
    }

    /// <summary>
    /// The position in this array is the kind of read throughout: ReadLoop picks by it, Samples
    /// stores its lists in this order and Report prints by it. ReadLoop fills {0} with a player id;
    /// a path without it comes out of the formatting unchanged.
    /// </summary>
    private static readonly string[] ReadPaths =
    [
        "/api/v1/boards/all-time?top=10",
        "/api/v1/boards/weekly?top=10",
        "/api/v1/boards/all-time?top=100",
        "/api/v1/boards/all-time/around/{0}?n=5",
    ];

    /// <summary>The read phase, measured on the server's side while the readers run: in a process of
    /// their own (this program started again with --reader-of), so that their work, their allocations
    /// and their garbage collections are not the server's, or in this process with --in-process-readers.</summary>
    private static async Task Read(HttpClient http, string baseUrl, List<string> placed, List<Calls.Player> players, Options options)
    {
        var duration = TimeSpan.FromSeconds(options.ReadSeconds);
        // the server's own time for each request (ASP.NET's request-duration measurement, from the
        // request's first byte read to its answer written), its GC pauses and its thread pool's queue:
        // what the readers see beyond the server's time is spent in the client, the sockets, or waiting
        // for a core
        var serverMs = new System.Collections.Concurrent.ConcurrentBag<double>();
        using var listener = new System.Diagnostics.Metrics.MeterListener();
        // Called for instruments that exist already as well as for new ones. Enabling this single
        // one keeps other measurements of the process out of the figures.
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == "Microsoft.AspNetCore.Hosting" && instrument.Name == "http.server.request.duration") l.EnableMeasurementEvents(instrument);
        };
        var serverByRoute = new System.Collections.Concurrent.ConcurrentDictionary<string, System.Collections.Concurrent.ConcurrentBag<double>>();
        // Runs on whichever thread finishes a request, possibly several at once, hence the
        // concurrent collections. The measurement comes in seconds and is kept in milliseconds. A
        // request without a route tag counts in the total alone.
        listener.SetMeasurementEventCallback<double>((_, seconds, tags, _) =>
        {
            serverMs.Add(seconds * 1000);
            foreach (var tag in tags)
            {
                if (tag.Key == "http.route" && tag.Value is string route) serverByRoute.GetOrAdd(route, _ => []).Add(seconds * 1000);
            }
        });
        // Comes after both callbacks are set, since Start is what announces the instruments
        // already published; a handler attached later would miss them.
        listener.Start();
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var gc = GcFigures.Now();
        long queuedMax = 0;
        using var sampling = new CancellationTokenSource();
        // Looks at the queue about every 5 ms, so a shorter peak can be missed. This task alone
        // writes queuedMax, and the value is read after the task has been awaited, so it needs no
        // lock.
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                queuedMax = Math.Max(queuedMax, ThreadPool.PendingWorkItemCount);
                try
                {
                    // Cancelling cuts the delay short. The exception is swallowed because the
                    // loop's own condition then ends the task normally.
                    await Task.Delay(5, sampling.Token);
                }
                catch (OperationCanceledException)
                {
                }
            }
        });
        Console.WriteLine($"load average before the reads: {LoadAverage()}");
        // with --read-while-verifying, the replays are sent again all through the reads (each by the
        // player who sent it first: answered as duplicates, but verified anew each time), so the
        // verification workers are busy while the boards are read
        using var stopSending = new CancellationTokenSource();
        var sending = options.ReadWhileVerifying && options.ReplayDir != null
            ? SendAgain(http, players, options.ReplayDir, options.Submitters, stopSending.Token)
            : Task.FromResult(0);
        var sw = Stopwatch.StartNew();
        // In this process the readers' CPU time, collections and pool work are counted in the
        // server's figures below; in processes of their own they are not.
        if (options.InProcessReaders)
        {
            Console.WriteLine($"readers: {options.Readers} in the server's process");
            Report(options.Readers, [await ReadLoop(http, [.. placed], options.Readers, duration)]);
        }
        else
        {
            await ReadersProcesses(baseUrl, placed, options.Readers, options.ReaderProcesses, duration);
        }
        // Taken as soon as the readers are done, before waiting for the senders to stop. With
        // child processes it also covers their start-up and warm-up, so it is longer than the
        // reading time that Report prints.
        double wall = sw.Elapsed.TotalSeconds;
        stopSending.Cancel();
        int sentAgain = await sending;
        if (options.ReadWhileVerifying) Console.WriteLine($"  verified while reading: {sentAgain} runs ({sentAgain / wall:F1} per second)");
        Console.WriteLine($"  load average after the reads: {LoadAverage()}");
        // The sampler and the listener are ended before their results are used, so that queuedMax
        // is final and no more request times are added while they are sorted.
        sampling.Cancel();
        await sampler;
        listener.Dispose();
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        var server = serverMs.Order().ToArray();
        Console.WriteLine($"  the server's own time for {server.Length} requests: p50 {Percentile(server, 0.50):F2} ms, p99 {Percentile(server, 0.99):F2} ms; " +
            $"the server's process used {cpu / wall:F1} cores; GC {gc.Since()}; thread pool: {ThreadPool.ThreadCount} threads, at most {queuedMax} items waiting");
        foreach (var (route, times) in serverByRoute.OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            var sorted = times.Order().ToArray();
            // Routes with 100 requests or fewer are not printed, because their p99 would rest on
            // one or two values. Their times are still in the total above.
            if (sorted.Length > 100) Console.WriteLine($"    the server's own time on {route}: p50 {Percentile(sorted, 0.50):F2} ms, p99 {Percentile(sorted, 0.99):F2} ms");
        }
    }

    private static async Task<int> SendAgain(HttpClient http, List<Calls.Player> players, string replayDir, int concurrency, CancellationToken stop)
    {
        // Bounds the sends of all senders together, as they share one counter. Normally the
        // cancellation at the end of the reads comes first.
        const int MaxSends = 100_000;
        var replays = Directory.GetFiles(replayDir, "*.replay").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        int next = -1, verified = 0;
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            int i;
            while (!stop.IsCancellationRequested && (i = Interlocked.Increment(ref next)) < MaxSends)
            {
                var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = new ByteArrayContent(replays[i % replays.Length]) };
                // Reduces to the file first and then to the player, which finds the one who sent
                // that file in Submit. With 300 files and 200 players, send 550 is file 250 and
                // player 50, as before; 550 modulo 200 alone would give player 150.
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[i % replays.Length % players.Count].Token);
                try
                {
                    using var response = await http.SendAsync(request, stop);
                    if (response.IsSuccessStatusCode) Interlocked.Increment(ref verified);
                }
                catch (OperationCanceledException)
                {
                }
            }
        }));
        return verified;
    }

    /// <summary>The store's reads alone, one after another on one thread (--store-only): what one
    /// board read costs the database and its driver, apart from HTTP and from other requests.</summary>
    private static async Task StoreReads(IRunStore store, List<string> seeded)
    {
        const int Rounds = 2_000;
        var random = new Random(11);
        // The lambdas draw a new player on each call, so the two player reads move about the board
        // instead of asking for one row again and again.
        foreach (var (what, read) in new (string, Func<Task>)[]
        {
            ("top 100", () => store.TopAsync("all-time", 100, default)),
            ("around n=5, a player anywhere on the board", () => store.AroundAsync("all-time", seeded[random.Next(seeded.Count)], 5, default)),
            ("rank, a player anywhere on the board", () => store.RankAsync("all-time", seeded[random.Next(seeded.Count)], default)),
        })
        {
            // Fifty reads outside the measurement let connections, caches and compiled code
            // settle, so the first slow calls do not weigh on the mean.
            for (int i = 0; i < 50; i++) await read();
            var times = new double[Rounds];
            var limit = Stopwatch.StartNew();
            int done = 0;
            for (; done < Rounds && limit.Elapsed < PhaseLimit; done++)
            {
                long t0 = Stopwatch.GetTimestamp();
                await read();
                times[done] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            // Cuts off the unused end of the array, whose zeros would pull the figures down if the
            // time limit stopped the loop early.
            var sorted = times[..done].Order().ToArray();
            Console.WriteLine($"store: {what}: {done} reads, mean {sorted.Average():F3} ms, p50 {Percentile(sorted, 0.50):F3} ms, p99 {Percentile(sorted, 0.99):F3} ms");
        }
    }

    /// <summary>The machine's load average over 1, 5 and 15 minutes, as the kernel tells it.</summary>
    private static string LoadAverage()
    {
        // The file exists on Linux. Elsewhere the missing file or folder raises a kind of
        // IOException, and the answer is "unknown" instead of a failed run.
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>Runs the readers in child processes against the server, bounded in time; each writes
    /// its latencies to a file, and they are reported together.</summary>
    private static async Task ReadersProcesses(string baseUrl, List<string> placed, int readers, int processes, TimeSpan duration)
    {
        string folder = Directory.CreateTempSubdirectory("pedalora-readers-").FullName;
        try
        {
            string ids = Path.Combine(folder, "players");
            // The ids go through a file because thousands of them could exceed the length allowed
            // for a command line.
            await File.WriteAllLinesAsync(ids, placed);
            Console.WriteLine($"readers: {readers} in {processes} process(es) of their own (workstation GC)");
            // Select is lazy, so it is the ToArray at the end that starts the children. Each call
            // runs as far as its first await, which lies after the process start, so all are under
            // way before any is waited for.
            var children = Enumerable.Range(0, processes).Select(async Task<(string Output, Samples? Samples)> (c) =>
            {
                // Shares out the remainder one by one: 200 readers in 3 processes become 67, 67
                // and 66.
                int mine = readers / processes + (c < readers % processes ? 1 : 0);
                string samples = Path.Combine(folder, $"samples-{c}");
                var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                // the readers are one client program, whatever collector the server is measured with
                start.Environment["DOTNET_gcServer"] = "0";
                // The assembly path comes first because the dotnet host needs it to know what to
                // run. If the process was started from its own executable, the path is just one
                // more argument, which Options ignores as it looks values up by name.
                foreach (string arg in new[]
                {
                    typeof(Program).Assembly.Location, "--reader-of", baseUrl, "--player-ids", ids, "--samples", samples,
                    "--readers", mine.ToString(CultureInfo.InvariantCulture),
                    "--read-seconds", ((int)duration.TotalSeconds).ToString(CultureInfo.InvariantCulture),
                })
                {
                    start.ArgumentList.Add(arg);
                }
                using var child = Process.Start(start) ?? throw new InvalidOperationException("a readers' process did not start");
                // The extra 60 s leave room for start-up, warm-up and writing the samples, so a
                // child that hangs cannot hold up the run for good.
                using var give = new CancellationTokenSource(duration + TimeSpan.FromSeconds(60));
                try
                {
                    // The output is read before waiting for the exit, since a child blocked on a
                    // full pipe would never exit. Waiting for the exit then ensures that the
                    // samples file is complete before it is loaded.
                    string output = await child.StandardOutput.ReadToEndAsync(give.Token);
                    await child.WaitForExitAsync(give.Token);
                    return (output, Samples.Load(samples));
                }
                catch (OperationCanceledException)
                {
                    // The stopped child gives a message and no samples, so the others' results are
                    // still reported.
                    child.Kill(entireProcessTree: true);
                    return ("  a readers' process did not finish in time and was stopped\n", null);
                }
            }).ToArray();
            var done = await Task.WhenAll(children);
            Report(readers, [.. done.Where(d => d.Samples != null).Select(d => d.Samples!)]);
            foreach (var d in done) Console.Write(d.Output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A readers' process: the read loop against a running server; its latencies go to a file.</summary>
    private static async Task<int> Reader(Options options)
    {
        string[] ids = await File.ReadAllLinesAsync(options.PlayerIds ?? throw new ArgumentException("--player-ids FILE is needed"));
        // Has the same settings as the client in Main, so reads from a process of their own and
        // reads from the server's process are comparable.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = new Uri(options.ReaderOf!),
            Timeout = TimeSpan.FromSeconds(60),
        };
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var gc = GcFigures.Now();
        var samples = await ReadLoop(http, ids, options.Readers, TimeSpan.FromSeconds(options.ReadSeconds));
        process.Refresh();
        samples.Save(options.SamplesFile ?? throw new ArgumentException("--samples FILE is needed"));
        // The parent captures this line and prints it below the joined report.
        Console.WriteLine($"  a readers' process ({options.Readers} readers) used {(process.TotalProcessorTime - cpuBefore).TotalSeconds / samples.Seconds:F1} cores; GC {gc.Since()}");
        return 0;
    }

    /// <summary>What readers measured: each read's latency by the kind of read, and the errors.</summary>
    private sealed class Samples(List<double>[] byPath, int errors, double seconds)
    {
        public List<double>[] ByPath { get; } = byPath;
        public int Errors { get; } = errors;
        public double Seconds { get; } = seconds;

        /// <summary>
        /// The layout is the error count, the seconds, then for each kind of read its count and its
        /// latencies. Load must read the same fields in the same order and width; the number of
        /// kinds is not stored but comes from ReadPaths.
        /// </summary>
        public void Save(string file)
        {
            using var w = new BinaryWriter(File.Create(file));
            w.Write(Errors);
            w.Write(Seconds);
            foreach (var list in ByPath)
            {
                w.Write(list.Count);
                foreach (double ms in list) w.Write(ms);
            }
        }

        public static Samples Load(string file)
        {
            using var r = new BinaryReader(File.OpenRead(file));
            int errors = r.ReadInt32();
            double seconds = r.ReadDouble();
            var byPath = ReadPaths.Select(_ =>
            {
                int n = r.ReadInt32();
                var list = new List<double>(n);
                for (int i = 0; i < n; i++) list.Add(r.ReadDouble());
                return list;
            }).ToArray();
            return new Samples(byPath, errors, seconds);
        }
    }

    /// <summary>Readers in closed loops with no pause: each sends its next read as soon as the last
    /// answer is read whole.</summary>
    private static async Task<Samples> ReadLoop(HttpClient http, string[] playerIds, int readers, TimeSpan duration)
    {
        // Bounds the memory and the load next to the time limit: 200 readers make at most a
        // million reads.
        const int MaxPerReader = 5_000;
        // warm the connections and the caches first
        await Task.WhenAll(Enumerable.Range(0, readers).Select(_ => http.GetAsync(ReadPaths[0])));
        // Every reader fills a list of its own, so adding a latency needs no lock that would
        // disturb the timing. The lists are joined after all readers have ended.
        var perReader = new List<(int Kind, double Ms)>[readers];
        int errors = 0;
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, readers).Select(r => Task.Run(async () =>
        {
            var mine = perReader[r] = new List<(int, double)>(MaxPerReader);
            for (int i = 0; i < MaxPerReader && sw.Elapsed < duration; i++)
            {
                // Readers begin at different kinds, so that they do not all ask for the same board
                // in step: with four kinds, reader 0 goes 0, 1, 2, 3 and reader 1 goes 1, 2, 3, 0.
                int kind = (r + i) % ReadPaths.Length;
                string path = string.Format(CultureInfo.InvariantCulture, ReadPaths[kind], playerIds[(r + i) % playerIds.Length]);
                long t0 = Stopwatch.GetTimestamp();
                using var response = await http.GetAsync(path);
                await response.Content.ReadAsByteArrayAsync();
                mine.Add((kind, Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
                // A 404 is a valid answer for a player without a run, so it is no error. The
                // latency has been recorded by then whatever the status.
                if (!response.IsSuccessStatusCode && response.StatusCode != HttpStatusCode.NotFound) Interlocked.Increment(ref errors);
            }
        })));
        double wall = sw.Elapsed.TotalSeconds;
        var byPath = ReadPaths.Select((_, k) => perReader.SelectMany(l => l).Where(x => x.Kind == k).Select(x => x.Ms).ToList()).ToArray();
        return new Samples(byPath, errors, wall);
    }

    private static void Report(int readers, Samples[] parts)
    {
        // Happens when all the readers' processes were stopped for taking too long. There is then
        // no longest time and no last latency to print.
        if (parts.Length == 0) return;
        // The parts ran side by side, so the longest one stands for the whole time; adding them up
        // would make the rate too low.
        double wall = parts.Max(p => p.Seconds);
        // The single latencies are pooled and sorted anew, because percentiles of the parts cannot
        // be combined into a percentile of the whole.
        var all = parts.SelectMany(p => p.ByPath.SelectMany(l => l)).Order().ToArray();
        Console.WriteLine($"reads: {readers} concurrent readers, {all.Length} reads in {wall:F1} s ({all.Length / wall:F0} per second), {parts.Sum(p => p.Errors)} errors; " +
            $"latency p50 {Percentile(all, 0.50):F2} ms, p99 {Percentile(all, 0.99):F2} ms, max {all[^1]:F1} ms");
        for (int k = 0; k < ReadPaths.Length; k++)
        {
            var sorted = parts.SelectMany(p => p.ByPath[k]).Order().ToArray();
            Console.WriteLine($"  {ReadPaths[k],-40} p50 {Percentile(sorted, 0.50):F2} ms, p99 {Percentile(sorted, 0.99):F2} ms");
        }
    }

    /// <summary>Garbage collections and their pauses from a moment on.</summary>
    private sealed record GcFigures(TimeSpan Pause, int Gen0, int Gen1, int Gen2)
    {
        public static GcFigures Now() => new(GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

        /// <summary>
        /// The runtime's counters run from the start of the process, so the figures are differences
        /// between two readings. The generations overlap: a gen2 collection also raises the counts
        /// of gen1 and gen0.
        /// </summary>
        public string Since()
        {
            var now = Now();
            string kind = System.Runtime.GCSettings.IsServerGC ? "server" : "workstation";
            return $"({kind}): {now.Gen0 - Gen0} gen0, {now.Gen1 - Gen1} gen1, {now.Gen2 - Gen2} gen2, paused {(now.Pause - Pause).TotalMilliseconds:F0} ms in all";
        }
    }

    /// <summary>One statement of constant text (the names in it are made here of hex digits).</summary>
    private static async Task Admin(string connectionString, string sql)
    {
        // Runs without a transaction, which PostgreSQL requires for CREATE DATABASE, DROP DATABASE
        // and VACUUM.
        await using var connection = new Npgsql.NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, connection);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Takes the nearest rank, without interpolating, from values sorted in ascending order; p must
    /// be above 0. Of five values, p50 is ceil(2.5) = 3, the third, and p99 is ceil(4.95) = 5, the
    /// largest. No values give NaN, which prints instead of throwing.
    /// </summary>
    private static double Percentile(double[] sorted, double p)
        => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>
    /// A value for ReaderOf turns the program into a readers' process, which then also needs
    /// PlayerIds and SamplesFile. Workers stays null when not given, and Main then passes no worker
    /// count to the server.
    /// </summary>
    private sealed record Options(string? Database, string? ReplayDir, int Readers, int ReadSeconds, int SeedPlayers, int Players, int Submitters, int? Workers,
        bool InProcessReaders, bool ReadWhileVerifying, bool StoreOnly, int ReaderProcesses, string? ReaderOf, string? PlayerIds, string? SamplesFile)
    {
        public static Options Parse(string[] args)
        {
            // Finds the first place where the name stands and returns the argument after it,
            // whatever that is. A name that is missing or stands last gives null and so the
            // fallback; unknown arguments are ignored without a message.
            string? Get(string name)
            {
                int i = Array.IndexOf(args, name);
                return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
            }
            int Int(string name, int fallback) => Get(name) is string s ? int.Parse(s, CultureInfo.InvariantCulture) : fallback;
            // Numbers that do not parse throw. The read time is cut to 60 s, so asking for 300
            // gives 60, and the process count is held between 1 and 16, so that dividing the
            // readers among the processes never divides by zero.
            return new Options(
                Get("--database") ?? Environment.GetEnvironmentVariable("PEDALORA_DATABASE"),
                Get("--replays"),
                Int("--readers", 200),
                Math.Min(Int("--read-seconds", 10), 60),
                Int("--seed-players", 5_000),
                Int("--players", 200),
                Int("--submitters", 32),
                Get("--workers") is string w ? int.Parse(w, CultureInfo.InvariantCulture) : null,
                args.Contains("--in-process-readers"),
                args.Contains("--read-while-verifying"),
                args.Contains("--store-only"),
                Math.Clamp(Int("--reader-processes", 1), 1, 16),
                Get("--reader-of"),
                Get("--player-ids"),
                Get("--samples"));
        }
    }

    private static class Calls
    {
        /// <summary>
        /// Filled from the JSON answer to a registration, whose property names are matched without
        /// regard to case. The token is what the submissions send as their bearer credential.
        /// </summary>
        public sealed record Player(string PlayerId, string Token, string Name);
    }
}
