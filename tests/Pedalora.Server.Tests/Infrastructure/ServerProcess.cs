using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pedalora.Server.Tests.Infrastructure;

/// <summary>The server as its own process on a free loopback port, started the way an operator
/// starts it, so a test can kill it outright.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Starts the server; <paramref name="settings"/> (option, value, ...) come after the
    /// tests' generous limits and override them.</summary>
    public static async Task<ServerProcess> Start(string dataDir, string? database = null, params string[] settings)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Pedalora.Server.dll");
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // the tests send more than one address may in production
        foreach (string arg in new[]
        {
            dll, "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir,
            "--limits:registrations-per-hour", "100000", "--limits:submissions-per-minute", "100000",
            "--limits:request-burst", "100000", "--limits:requests-per-second", "100000",
        })
        {
            start.ArgumentList.Add(arg);
        }
        if (database != null)
        {
            start.ArgumentList.Add("--database");
            start.ArgumentList.Add(database);
        }
        foreach (string arg in settings) start.ArgumentList.Add(arg);
        // the process's own log level: only warnings, so its pipes stay quiet
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}"));
        using var probe = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(2) };
        var give = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            try
            {
                if ((await probe.GetAsync("/healthz")).StatusCode == HttpStatusCode.OK) return server;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            if (process.HasExited || DateTime.UtcNow > give)
            {
                server.Dispose();
                throw new InvalidOperationException("the server process did not come up");
            }
            await Task.Delay(100);
        }
    }

    /// <summary>Ends the process at once, as a crash or an out-of-memory kill would.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
