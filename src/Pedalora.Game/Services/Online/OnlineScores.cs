using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Threading.Channels;
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Replays;

namespace Pedalora.Game.Services.Online;

/// <summary>What the scores screen can show of the server.</summary>
public enum OnlineState
{
    /// <summary>Nothing asked yet.</summary>
    Idle,
    /// <summary>Boards asked for, no answer yet.</summary>
    Loading,
    /// <summary>The last read of the boards worked.</summary>
    Online,
    /// <summary>The last read failed: the screen shows the local board.</summary>
    Offline,
}

/// <summary>The boards of one family (full speed or assisted) as last read: each board's top entries
/// and the player's place on it (null when the player has no run there or is not registered), read
/// for the player <see cref="PlayerId"/> (null: before the player was registered).</summary>
public sealed record OnlineBoards(bool Assisted, string? PlayerId, OnlineBoardPage AllTime, OnlinePlace? AllTimePlace, OnlineBoardPage Weekly, OnlinePlace? WeeklyPlace);

/// <summary>The game's side of an online leaderboard (docs/server.md), one per runtime, made when a
/// server address is configured. The game's thread only hands work over and reads results; all
/// network work, and the disk work it needs, runs on other threads, and what it finds comes back as
/// actions that <see cref="OnFrame"/> runs on the game's thread (as the storage writer's outcomes do),
/// so no frame ever waits for the network.
///
/// It registers the local leaderboard's name with the server once and keeps the token
/// (<see cref="AccountFile"/>); queues each finished run's replay durably (<see cref="Outbox"/>) and sends
/// the queue in the background with the client's retries; reads the boards for the scores screen; and
/// fetches a listed run's replay to watch.</summary>
public sealed class OnlineScores : IFrameSystem, IDisposable
{
    public static readonly string[] FullSpeedBoards = { "all-time", "weekly" };
    public static readonly string[] AssistedBoards = { "assisted-all-time", "assisted-weekly" };
    public const string OfflineText = "offline: showing your local board";

    private readonly Runtime _runtime;
    private readonly BoardClient _client;
    private readonly Outbox _outbox;
    private readonly string _dataFolder;
    private readonly ConcurrentQueue<Action> _toGame = new();
    private readonly Channel<bool> _wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly Task _sender;
    private readonly OrderedWork _writes = new();
    private CancellationTokenSource _hurry = new();
    private bool _disposed;

    // shared with the worker: written by one side, read by the other
    private volatile string? _playerName;
    private volatile bool _retrying;

    // the worker's own
    private AccountFile? _accounts;
    private ServerAccount? _account;
    private bool _checkedToken, _registrationStopped, _sendingStopped, _sendFailing;
    private int _registrations;
    /// <summary>The name to register again under when the server forgot the player and the local
    /// board has no name (its file was lost).</summary>
    private string? _formerName;

    // the game thread's own
    private bool _refreshing, _watching, _reading;
    private bool? _readNext;
    private string? _lastName;

    private OnlineScores(Runtime runtime, Uri server, string dataFolder, BoardClientOptions? options)
    {
        _runtime = runtime;
        Server = server;
        _dataFolder = dataFolder;
        _client = new BoardClient(server, options);
        _client.Retrying += OnRetrying;
        _outbox = new Outbox(dataFolder);
        _sender = Task.Run(() => SendLoop(_stop.Token));
    }

    /// <summary>Gives <paramref name="runtime"/> its online scores for the server at <paramref name="server"/>
    /// (a root from <see cref="ServerAddress.TryParse"/>), its account and queue in <paramref name="dataFolder"/>.</summary>
    public static OnlineScores Install(Runtime runtime, Uri server, string dataFolder, BoardClientOptions? options = null) =>
        runtime.GetSystem(r => new OnlineScores(r, server, dataFolder, options));

    /// <summary>The runtime's online scores, or null when no server is configured.</summary>
    public static OnlineScores? Of(Runtime runtime) => runtime.TryGetSystem<OnlineScores>();

    public Uri Server { get; }
    public BoardClient Client => _client;
    public Outbox Outbox => _outbox;
    public int Order => 955;

    // ---- what the game's thread reads ----

    public OnlineState State { get; private set; }
    /// <summary>Why the last read of the boards failed, in a few words.</summary>
    public string? OfflineReason { get; private set; }
    /// <summary>The boards as last read (null before the first read worked).</summary>
    public OnlineBoards? Boards { get; private set; }
    /// <summary>Grows with every answer the screen may want to show.</summary>
    public int Version { get; private set; }
    /// <summary>The player's id and name on the server, once registered.</summary>
    public string? PlayerId { get; private set; }
    public string? PlayerName { get; private set; }
    /// <summary>Why the player is not signed in to the server (a refused name, a token the server no
    /// longer knows twice); null while all is well.</summary>
    public string? AccountProblem { get; private set; }
    /// <summary>Runs in the queue, as last counted.</summary>
    public int Pending { get; private set; }
    public int RunsQueued { get; private set; }
    public int RunsSent { get; private set; }
    public int RunsRefused { get; private set; }
    /// <summary>A listed run's replay is being fetched.</summary>
    public bool Watching => _watching;

    /// <summary>A listed run's replay arrived and reads: the screens play it.</summary>
    public event Action<Replay, OnlineEntry>? WatchReady;
    /// <summary>A listed run's replay could not be fetched or read: why, in a few words.</summary>
    public event Action<OnlineEntry, string>? WatchFailed;

    // ---- what the game's thread hands over ----

    /// <summary>Queues a finished run's replay for the server: written to the queue off the game's
    /// thread, then sent in the background.</summary>
    public void Queue(Replay replay)
    {
        if (_disposed) return;
        byte[] bytes = ReplayFile.ToBytes(replay);
        Pending++;
        _writes.Add(() => WriteEntry(bytes));
    }

    /// <summary>Reads both boards of a family (and the player's place on each) for the scores screen.
    /// While a read is under way another is not started: a read of the other family asked for
    /// meanwhile follows it (false then).</summary>
    public bool RefreshBoards(bool assisted)
    {
        if (_disposed) return false;
        if (_refreshing)
        {
            if (assisted != _reading) _readNext = assisted;
            return false;
        }
        _refreshing = true;
        _reading = assisted;
        _readNext = null;
        State = OnlineState.Loading;
        Version++;
        string? playerId = PlayerId;
        var boards = assisted ? AssistedBoards : FullSpeedBoards;
        var stop = _stop.Token;
        var timeout = _client.Options.BoardsTimeout;
        _ = Task.Run(async () =>
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
            cts.CancelAfter(timeout);
            try
            {
                var allTime = _client.BoardAsync(boards[0], BoardClient.Top, cts.Token);
                var weekly = _client.BoardAsync(boards[1], BoardClient.Top, cts.Token);
                var allTimePlace = playerId == null ? Task.FromResult<OnlinePlace?>(null) : _client.PlaceAsync(boards[0], playerId, BoardClient.Around, cts.Token);
                var weeklyPlace = playerId == null ? Task.FromResult<OnlinePlace?>(null) : _client.PlaceAsync(boards[1], playerId, BoardClient.Around, cts.Token);
                try
                {
                    await Task.WhenAll(allTime, weekly, allTimePlace, weeklyPlace).ConfigureAwait(false);
                }
                finally
                {
                    cts.Cancel(); // one failed: the others need not go on
                }
                var read = new OnlineBoards(assisted, playerId, allTime.Result, allTimePlace.Result, weekly.Result, weeklyPlace.Result);
                ToGame(() =>
                {
                    _refreshing = false;
                    Boards = read;
                    State = OnlineState.Online;
                    OfflineReason = null;
                    Version++;
                    if (_readNext is bool next) RefreshBoards(next);
                });
                // the server answers: a run waiting out a backoff is sent now
                if (_retrying) Hurry();
            }
            catch (Exception e)
            {
                if (stop.IsCancellationRequested) return; // the game is closing
                string why = BoardClient.Describe(e);
                ToGame(() =>
                {
                    _refreshing = false;
                    State = OnlineState.Offline;
                    OfflineReason = why;
                    Version++;
                    _runtime.Log.Write(LogLevel.Warning, $"Scores: {OfflineText} ({why}).");
                    if (_readNext is bool next) RefreshBoards(next);
                });
            }
        }, CancellationToken.None);
        return true;
    }

    /// <summary>Fetches a listed run's replay; <see cref="WatchReady"/> or <see cref="WatchFailed"/>
    /// follows in a later frame. False when one is being fetched already.</summary>
    public bool Watch(OnlineEntry entry)
    {
        if (_watching || _disposed) return false;
        _watching = true;
        Version++;
        var stop = _stop.Token;
        var timeout = _client.Options.BoardsTimeout;
        _ = Task.Run(async () =>
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
            cts.CancelAfter(timeout);
            string why;
            try
            {
                byte[] bytes = await _client.ReplayAsync(entry.RunId, cts.Token).ConfigureAwait(false);
                var replay = ReplayFile.Parse(bytes);
                ToGame(() =>
                {
                    _watching = false;
                    Version++;
                    _runtime.Log.Write(LogLevel.Info, $"Watching the run {entry.RunId} of {entry.Name} ({entry.DistanceMeters.ToString(CultureInfo.InvariantCulture)} m).");
                    WatchReady?.Invoke(replay, entry);
                });
                return;
            }
            catch (ReplayFormatException e)
            {
                why = "the replay " + BoardAnswers.OneLine(e.Message, 160);
            }
            catch (Exception e)
            {
                if (stop.IsCancellationRequested) return;
                why = BoardClient.Describe(e);
            }
            ToGame(() =>
            {
                _watching = false;
                Version++;
                _runtime.Log.Write(LogLevel.Warning, $"The run {entry.RunId} could not be watched: {why}.");
                WatchFailed?.Invoke(entry, why);
            });
        }, CancellationToken.None);
        return true;
    }

    /// <summary>Runs what the network's threads handed back, and notes the local leaderboard's name
    /// (the name registered with the server). Called once a frame on the game's thread.</summary>
    public void OnFrame()
    {
        NoteName();
        RunPending();
    }

    private void NoteName()
    {
        if (GameServices.Of(_runtime).Leaderboard is LocalLeaderboard local)
        {
            string? name = local.IsSignedIn ? local.PlayerName : null;
            if (name != _lastName)
            {
                _lastName = name;
                _playerName = name;
                Wake();
            }
        }
    }

    private void RunPending()
    {
        while (_toGame.TryDequeue(out var action)) action();
        var figures = _runtime.TryGetSystem<RunFigures>();
        if (figures != null && (RunsQueued > 0 || figures.Numbers.ContainsKey(ReportFigures.OnlineRunsQueued)))
        {
            figures.Set(ReportFigures.OnlineRunsQueued, RunsQueued);
            figures.Set(ReportFigures.OnlineRunsSent, RunsSent);
            figures.Set(ReportFigures.OnlineRunsRefused, RunsRefused);
        }
    }

    /// <summary>Waits until every queued run is on disk, then runs what came back; false when the
    /// time ran out first. The hosts call it at exit; tests too.</summary>
    public bool Flush(TimeSpan timeout)
    {
        bool done = _writes.Wait(timeout);
        RunPending();
        return done;
    }

    /// <summary>Stops the network work: queued runs stay on disk and are sent at the next start.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Flush(TimeSpan.FromSeconds(2));
        _stop.Cancel();
        try { _sender.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _client.Dispose();
    }

    // ---- the worker ----

    private void ToGame(Action action) => _toGame.Enqueue(action);

    private void Log(LogLevel level, string text) => ToGame(() => _runtime.Log.Write(level, text));

    private void Wake() => _wake.Writer.TryWrite(true);

    /// <summary>Ends the current backoff at once (the server answers again).</summary>
    private void Hurry()
    {
        lock (_gate) _hurry.Cancel();
    }

    private void OnRetrying(string why)
    {
        _retrying = true;
        if (_sendFailing) return;
        _sendFailing = true;
        Log(LogLevel.Warning, $"Runs wait to be sent to the server: {why}; they are kept and sent when it answers.");
    }

    private void WriteEntry(byte[] bytes)
    {
        try
        {
            var (name, dropped) = _outbox.Add(bytes);
            int count = _outbox.Count;
            ToGame(() =>
            {
                RunsQueued++;
                Pending = count;
                Version++;
                _runtime.Log.Write(LogLevel.Info, $"Run queued for the server: {name} ({count} waiting).");
                if (dropped > 0) _runtime.Log.Write(LogLevel.Warning, $"The queue for the server holds {Outbox.MaxEntries} runs at most: the {dropped} oldest went.");
            });
            Wake();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = BoardAnswers.OneLine(e.Message, 160);
            ToGame(() =>
            {
                Pending = Math.Max(0, Pending - 1);
                _runtime.Log.Write(LogLevel.Error, $"Run not queued for the server: {why}.");
            });
        }
    }

    private async Task SendLoop(CancellationToken stop)
    {
        try
        {
            _accounts = AccountFile.Open(_dataFolder, Log);
            _outbox.CleanTemps();
            _account = _accounts.For(Server);
            int waiting = _outbox.Count;
            var known = _account;
            ToGame(() =>
            {
                Pending = waiting;
                if (known != null) SetPlayer(known);
                Version++;
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log(LogLevel.Error, $"Online scores are off this session: the data folder could not be read ({BoardAnswers.OneLine(e.Message, 120)}).");
            return;
        }
        while (!stop.IsCancellationRequested)
        {
            CancellationToken hurry;
            lock (_gate)
            {
                if (_hurry.IsCancellationRequested) { _hurry.Dispose(); _hurry = new CancellationTokenSource(); }
                hurry = _hurry.Token;
            }
            using var attempt = CancellationTokenSource.CreateLinkedTokenSource(stop, hurry);
            try
            {
                await SendWhatWaits(attempt.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (OperationCanceledException)
            {
                continue; // hurried: try again now
            }
            catch (Exception e)
            {
                // a fault of ours, not the network's: said once, and nothing more is sent this session
                _sendingStopped = true;
                Log(LogLevel.Error, $"Online scores stopped sending this session: {BoardAnswers.OneLine(e.GetType().Name + ": " + e.Message, 200)}");
            }
            try
            {
                await _wake.Reader.ReadAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Registers when needed, checks the kept token once, then sends the queue oldest first,
    /// until it is empty or something stops it.</summary>
    private async Task SendWhatWaits(CancellationToken ct)
    {
        while (!_sendingStopped)
        {
            if (_account == null)
            {
                string? name = _playerName ?? _formerName;
                if (name == null || _registrationStopped) return;
                if (!await Register(name, ct).ConfigureAwait(false)) return;
                continue;
            }
            if (!_checkedToken)
            {
                _checkedToken = true;
                if (!await TokenHolds(_account, ct).ConfigureAwait(false)) continue;
            }
            var entry = _outbox.Oldest(what => Log(LogLevel.Error, $"A run in the queue for the server is no run: {what}."));
            if (entry is not { } next) return;
            var answer = await _client.SubmitAsync(_account.Token, next.Bytes, ct).ConfigureAwait(false);
            _retrying = false;
            if (!Settle(next.Name, answer)) return;
        }
    }

    /// <summary>What a final answer to a run means; false when sending must stop for now.</summary>
    private bool Settle(string entry, RawAnswer answer)
    {
        SendingWorks();
        string? reason = BoardAnswers.Reason(answer.Body);
        switch (answer.Code)
        {
            case 201:
                Done(entry, true, false, $"Run sent to the server: {entry} verified, {BoardAnswers.AcceptedSummary(answer.Body)}.");
                return true;
            case 200:
                Done(entry, true, false, $"Run sent to the server: {entry} was there already.");
                return true;
            case 409:
                Done(entry, true, false, $"Run sent to the server: {entry} is listed for the player who sent it first.");
                return true;
            case 400:
            case 413:
            case 422:
                Done(entry, false, true, $"Run refused by the server: {entry} ({reason ?? answer.Code.ToString(CultureInfo.InvariantCulture)}); it is not sent again.");
                return true;
            case 401:
                TokenUnknown();
                return true;
            default:
                _sendingStopped = true;
                Log(LogLevel.Warning, $"Runs stay queued: the server answered {answer.Code} to a run{(reason != null ? " (" + reason + ")" : "")}; they are sent at the next start.");
                return false;
        }
    }

    private void Done(string entry, bool sent, bool refused, string line)
    {
        if (!_outbox.Remove(entry))
        {
            // it would be sent again and again: the queue waits for the next start instead
            _sendingStopped = true;
            Log(LogLevel.Error, $"Runs stay queued: {entry} could not be taken out of the queue in '{_outbox.Folder}'; sending goes on at the next start.");
        }
        int count = _outbox.Count;
        ToGame(() =>
        {
            if (sent) RunsSent++;
            if (refused) RunsRefused++;
            Pending = count;
            Version++;
            _runtime.Log.Write(refused ? LogLevel.Warning : LogLevel.Info, line);
        });
    }

    private void SendingWorks()
    {
        if (!_sendFailing) return;
        _sendFailing = false;
        Log(LogLevel.Info, "The server answers again: the waiting runs are being sent.");
    }

    private async Task<bool> Register(string name, CancellationToken ct)
    {
        var answer = await _client.RegisterAsync(name, ct).ConfigureAwait(false);
        _retrying = false;
        SendingWorks();
        string? reason = BoardAnswers.Reason(answer.Body);
        if (answer.Code != 201)
        {
            _registrationStopped = true;
            string problem = answer.Code == 400
                ? $"The server refused the name {name} ({reason ?? "no reason given"})"
                : $"The server answered {answer.Code} to the registration{(reason != null ? " (" + reason + ")" : "")}";
            Log(LogLevel.Warning, problem + ": runs are kept in the queue.");
            ToGame(() => { AccountProblem = problem; Version++; });
            return false;
        }
        OnlineRegistration registered;
        try
        {
            registered = BoardAnswers.Registration(answer.Body);
        }
        catch (OnlineAnswerException e)
        {
            _registrationStopped = true;
            Log(LogLevel.Warning, $"The server's answer to the registration could not be read ({e.Message}): runs are kept in the queue.");
            ToGame(() => { AccountProblem = "The server's answer to the registration could not be read"; Version++; });
            return false;
        }
        _registrations++;
        var account = new ServerAccount(Server.AbsoluteUri, registered.PlayerId, registered.Name, registered.Token);
        _account = account;
        _checkedToken = true; // just made
        _accounts!.Keep(account);
        ToGame(() =>
        {
            SetPlayer(account);
            AccountProblem = null;
            Version++;
            _runtime.Log.Write(LogLevel.Info, $"Registered with the server {Server.AbsoluteUri} as {account.Name} ({account.PlayerId}).");
        });
        return true;
    }

    /// <summary>Asks the server whether the kept token still works; false when it does not (and the
    /// account is then forgotten). A server that cannot be asked now leaves the token as it is.</summary>
    private async Task<bool> TokenHolds(ServerAccount account, CancellationToken ct)
    {
        RawAnswer answer;
        try
        {
            answer = await _client.MeAsync(account.Token, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            return true; // asked again by the runs themselves: a 401 to a run says the same
        }
        if (answer.Status == HttpStatusCode.Unauthorized)
        {
            TokenUnknown();
            return false;
        }
        if (answer.Status == HttpStatusCode.OK)
        {
            try
            {
                var (id, name) = BoardAnswers.Player(answer.Body);
                if (id == account.PlayerId && name != account.Name)
                {
                    var renamed = new ServerAccount(account.Server, id, name, account.Token);
                    _account = renamed;
                    _accounts!.Keep(renamed);
                    ToGame(() => { SetPlayer(renamed); Version++; });
                }
            }
            catch (OnlineAnswerException)
            {
                // the runs will tell
            }
        }
        return true;
    }

    /// <summary>The server does not know the kept token: it is forgotten, and the name is registered
    /// once more; a second refusal in one session leaves the player signed out of the server.</summary>
    private void TokenUnknown()
    {
        var old = _account;
        _account = null;
        _checkedToken = false;
        _accounts!.Forget(Server);
        bool again = _registrations < 1 && old != null;
        if (!again) _registrationStopped = true;
        string problem = again ? "" : "The server does not know this player: runs are kept in the queue";
        Log(LogLevel.Warning, again
            ? $"The server no longer knows the player {old!.PlayerId}: registering {_playerName ?? old.Name} again."
            : problem + ".");
        ToGame(() =>
        {
            PlayerId = null;
            PlayerName = null;
            AccountProblem = again ? null : problem;
            Version++;
        });
        if (again) _formerName = old!.Name;
    }

    private void SetPlayer(ServerAccount account)
    {
        PlayerId = account.PlayerId;
        PlayerName = account.Name;
    }
}
