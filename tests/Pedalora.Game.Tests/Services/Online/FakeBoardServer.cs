/*
 * Listens on a loopback TCP port and lets a delegate supplied by the test script the raw bytes of
 * each answer. The constructor starts an accept loop, which hands each connection to its own task;
 * that task reads one request, records it in a shared concurrent queue, runs the delegate and
 * closes the connection. The static helpers write framed or raw answers and build JSON bodies for
 * such delegates to send. One cancellation source links the accept loop and the connections, so
 * disposing the server asks them all to end.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pedalora.Game.Tests.Services.Online;

/// <summary>A request as the fake server read it.</summary>
public sealed record FakeRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// Found whatever the case the client sent, since the parser stores header names in lower case;
    /// null when the header is absent.
    /// </summary>
    public string? Authorization => Headers.TryGetValue("authorization", out var a) ? a : null;
}

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 that answers each request with whatever bytes a test
/// writes, or none at all: a well-formed answer, a broken one, a slow one, a connection dropped half
/// way. Every connection is closed after its answer, and every connection's work is bounded in time,
/// so a test cannot leave it running.</summary>
public sealed class FakeBoardServer : IDisposable
{
    /// <summary>How long one connection may be kept busy by a scripted answer, at most.</summary>
    public static readonly TimeSpan ConnectionLimit = TimeSpan.FromSeconds(20);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<FakeRequest, Stream, CancellationToken, Task> _answer;
    private readonly Task _accepting;

    /// <summary>
    /// Filled from connection tasks that may run in parallel, hence the concurrent queue. A request
    /// is added before its answer is written, so it counts even when the answer is cut short.
    /// </summary>
    public ConcurrentQueue<FakeRequest> Requests { get; } = new();
    public Uri Root { get; }

    /// <param name="port">0 for any free port.</param>
    public FakeBoardServer(Func<FakeRequest, Stream, CancellationToken, Task> answer, int port = 0)
    {
        _answer = answer;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Read only after Start, because port 0 is replaced by a real port number when the socket
        // binds.
        Root = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _accepting = Task.Run(Accept);
    }

    /// <summary>A server that answers every request with one status and JSON body.</summary>
    public static FakeBoardServer Always(int status, string body) => new((_, s, ct) => Json(s, status, body, ct));

    /// <summary>
    /// The path is the raw request target, so it includes any query string, and the match is
    /// case-sensitive. The filter is lazy: enumerating the result again later also sees requests
    /// that came in meanwhile.
    /// </summary>
    public IEnumerable<FakeRequest> To(string pathStart) => Requests.Where(r => r.Path.StartsWith(pathStart, StringComparison.Ordinal));

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, which
            // is how the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow or stalled answer doesn't hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        // Ends at whichever comes first, the server's disposal or the connection's own time limit.
        // The delegate gets this token and has to pass it on to its waits for the limit to reach
        // them.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        cts.CancelAfter(ConnectionLimit);
        try
        {
            var stream = client.GetStream();
            var request = await Read(stream, cts.Token);
            if (request == null) return;
            Requests.Enqueue(request);
            await _answer(request, stream, cts.Token);
            await stream.FlushAsync(cts.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // the client went away, or the test's time is up
        }
    }

    /// <summary>
    /// Returns null when the client closes before the head or the announced body is complete, or
    /// when the request line has fewer than two words; the caller then closes without recording or
    /// answering.
    /// </summary>
    private static async Task<FakeRequest?> Read(Stream stream, CancellationToken ct)
    {
        var head = new List<byte>(1024);
        var one = new byte[1];
        while (head.Count < 32 * 1024)
        {
            // One byte at a time, so reading stops exactly after the blank line and the body's
            // first bytes stay in the stream.
            if (await stream.ReadAsync(one, ct) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length < 2) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        byte[] body = Array.Empty<byte>();
        if (headers.TryGetValue("content-length", out var len) && int.TryParse(len, NumberStyles.None, CultureInfo.InvariantCulture, out int length) && length is > 0 and < 4 * 1024 * 1024)
        {
            body = new byte[length];
            int got = 0;
            while (got < length)
            {
                // A read may return only part of the body, so it repeats from the current offset
                // until the announced length has arrived.
                int n = await stream.ReadAsync(body.AsMemory(got), ct);
                if (n == 0) return null;
                got += n;
            }
        }
        return new FakeRequest(first[0], first[1], headers, body);
    }

    // ---- answers ----

    public static Task Json(Stream s, int status, string body, CancellationToken ct, string? extraHeaders = null) =>
        Raw(s, status, Encoding.UTF8.GetBytes(body), ct, "application/json", extraHeaders);

    public static async Task Raw(Stream s, int status, byte[] body, CancellationToken ct, string type = "application/json", string? extraHeaders = null)
    {
        // The length counts encoded bytes, not characters. The blank line follows the extra
        // headers directly, so each extra header must bring its own trailing \r\n.
        string head = string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extraHeaders ?? ""}\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        await s.WriteAsync(body, ct);
    }

    /// <summary>
    /// Adds no status line, length or framing, so a test can send a malformed or partial answer.
    /// </summary>
    public static Task Text(Stream s, string text, CancellationToken ct) => s.WriteAsync(Encoding.ASCII.GetBytes(text), ct).AsTask();

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        201 => "Created",
        302 => "Found",
        400 => "Bad Request",
        401 => "Unauthorized",
        404 => "Not Found",
        409 => "Conflict",
        413 => "Content Too Large",
        422 => "Unprocessable Content",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    // ---- bodies in the API's shape ----

    public static string Entry(int rank, string name, double metres, string playerId = "p1", string runId = "r1") =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"rank\":{rank},\"playerId\":\"{playerId}\",\"name\":{System.Text.Json.JsonSerializer.Serialize(name)},\"distanceMeters\":{metres},\"at\":\"2026-12-24T12:03:00+00:00\",\"runId\":\"{runId}\",\"replay\":\"/api/v1/replays/{runId}\"}}");

    /// <summary>
    /// The entries are inserted as finished JSON objects, such as those Entry returns; with none,
    /// the list is [].
    /// </summary>
    public static string Board(string board, params string[] entries) => $"{{\"board\":\"{board}\",\"entries\":[{string.Join(",", entries)}]}}";

    /// <summary>A loopback port nothing listens on (just now).</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Cancelling comes first to release the accept loop and the connections' waits. The source
        // is disposed last because the loop still reads its token; only the loop is waited for, at
        // most five seconds.
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}
