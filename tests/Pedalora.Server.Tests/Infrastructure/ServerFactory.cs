/*
 * Hosts the server inside the test process through WebApplicationFactory. The constructor only
 * settles the settings, verifier and clock; ConfigureWebHost puts them into the container when the
 * host is built, which happens on first use, such as reading Services. One queue is shared by the
 * factory, the logging provider and its loggers, so server threads write to it while the test
 * reads Logs.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pedalora.Server.Verification;

namespace Pedalora.Server.Tests.Infrastructure;

/// <summary>The real server in memory on a test database, with its settings, verifier and clock
/// chosen by the test. Log lines are kept so tests can read what the server wrote.</summary>
public sealed class ServerFactory : WebApplicationFactory<Program>
{
    private readonly ServerSettings _settings;
    private readonly IRunVerifier _verifier;
    private readonly TimeProvider _clock;

    public ServerFactory(TestDatabase db, Func<ServerSettings, ServerSettings>? tune = null, IRunVerifier? verifier = null, TimeProvider? clock = null)
    {
        var settings = new ServerSettings
        {
            DataDir = db.DataDir!,
            Database = db.Connection,
            VerifyWorkers = 2,
            // generous limits: the tests of the limits set their own
            RequestBurst = 100_000,
            RequestsPerSecond = 100_000,
            RegistrationsPerHour = 100_000,
            SubmissionsPerMinute = 100_000,
            SqliteBusyTimeoutSeconds = 1,
        };
        // The function gets the defaults with the database already filled in, and what it returns
        // is used whole; changing one limit by a with expression keeps the rest.
        _settings = tune?.Invoke(settings) ?? settings;
        // With this default, submitted bytes must be the JSON that FakeVerifier.Replay makes; a
        // real replay file would be rejected as malformed.
        _verifier = verifier ?? new FakeVerifier();
        _clock = clock ?? TimeProvider.System;
    }

    public ConcurrentQueue<string> Logs { get; } = new();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        // as deployed: no developer error pages
        builder.UseEnvironment("Production");
        builder.ConfigureLogging(l => l.AddProvider(new CollectingLoggerProvider(Logs)));
        // Test services are registered after the server's own, and the last registration wins when
        // a single service is resolved.
        builder.ConfigureTestServices(s =>
        {
            s.AddSingleton(_settings);
            s.AddSingleton(_verifier);
            s.AddSingleton(_clock);
        });
    }
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Only GetUtcNow follows this value; timers and timestamps taken from the provider still run
    /// on system time.
    /// </summary>
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}

public sealed class CollectingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Collector(categoryName, lines);
    /// <summary>
    /// The queue belongs to the factory, so its lines stay readable after logging shuts down.
    /// </summary>
    public void Dispose() { }

    private sealed class Collector(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checked again because Log can be called without asking IsEnabled first. A line reads
            // "Warning category: message", with " | " and the exception appended when there is
            // one.
            if (IsEnabled(logLevel)) lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception == null ? "" : " | " + exception)}");
        }
    }
}
