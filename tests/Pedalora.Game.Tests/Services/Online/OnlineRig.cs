using System.Diagnostics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Game.Services.Online;

namespace Pedalora.Game.Tests.Services.Online;

/// <summary>A runtime with the game's local leaderboard in a data folder of its own (signed in as
/// <paramref name="name"/> unless that is null) and online scores for a server, on short timeouts and
/// retry delays, with the log kept. <see cref="Pump"/> runs frames until a condition holds.</summary>
public sealed class OnlineRig : IDisposable
{
    public static BoardClientOptions Quick(Func<HttpMessageHandler>? handler = null, Action<TimeSpan>? retries = null) => new()
    {
        // a connection to a loopback port is made or refused at once, but on a machine busy with the
        // rest of the suite its completion can wait over a second for a thread: a board read (tried
        // once) given up on then leaves a screen offline and its test waiting
        ConnectTimeout = TimeSpan.FromSeconds(10),
        // a request may take long on a busy machine; a board read is bounded by BoardsTimeout
        RequestTimeout = TimeSpan.FromSeconds(10),
        BoardsTimeout = TimeSpan.FromSeconds(4),
        FirstRetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(150),
        MaxRetryAfter = TimeSpan.FromSeconds(1.5),
        Handler = handler,
        RetryObserved = retries,
    };

    private readonly bool _ownsFolder;

    public Runtime Runtime { get; } = new(1);
    public MemoryLogSink Log { get; } = new();
    public string Folder { get; }
    public LocalLeaderboard Board { get; }
    public OnlineScores Online { get; }

    public OnlineRig(Uri server, string? name = "Ann", BoardClientOptions? options = null, string? folder = null)
    {
        _ownsFolder = folder == null;
        Folder = folder ?? Directory.CreateTempSubdirectory("pedalora-online-").FullName;
        Runtime.Log.AddSink(Log);
        Runtime.MakeCurrent();
        Board = new LocalLeaderboard(Folder, new NamePrompt(answer => answer(name)));
        GameServices.Of(Runtime).Leaderboard = Board;
        if (name != null) Board.SignIn(_ => { });
        Online = OnlineScores.Install(Runtime, server, Folder, options ?? Quick());
    }

    /// <summary>Runs frames (a few milliseconds apart) until <paramref name="done"/> holds; false when
    /// <paramref name="seconds"/> passed first.</summary>
    public bool Pump(Func<bool> done, double seconds = 15)
    {
        Runtime.MakeCurrent();
        var clock = Stopwatch.StartNew();
        for (int frame = 0; frame < 100_000 && clock.Elapsed.TotalSeconds < seconds; frame++)
        {
            Runtime.Frame(1f / 60f);
            if (done()) return true;
            Thread.Sleep(5);
        }
        return done();
    }

    public IEnumerable<string> Lines(LogLevel least) => Log.Lines.Where(l => l.Level >= least).Select(l => l.Text);

    public void Dispose()
    {
        Runtime.MakeCurrent();
        Online.Dispose();
        Runtime.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
