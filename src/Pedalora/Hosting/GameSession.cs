using Pedalora.Cli;
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Services;
using Pedalora.Game.Services.Online;
using Pedalora.Platform;

namespace Pedalora.Hosting;

/// <summary>Everything a host sets up before the first frame, the same for the window and headless:
/// the runtime with its seed, clock offset and log, the data folder, the scenes.</summary>
public sealed class GameSession : IDisposable
{
    private readonly StreamWriter? _logWriter;
    private readonly DataFolderLock _lock;

    public Runtime Runtime { get; }
    public Options Options { get; }
    public RunReport Report { get; } = new();
    public string DataFolder { get; }
    private volatile bool _quitRequested;

    /// <summary>Set by Ctrl+C or SIGTERM (on any thread): the host ends the run as if the window were
    /// closed, writing everything, and the program exits with code 0.</summary>
    public bool QuitRequested => _quitRequested;
    public void RequestQuit() => _quitRequested = true;

    /// <summary>The replay this session plays (--replay), read before the session was made.</summary>
    public Game.Replays.Replay? Replay { get; private init; }

    /// <summary>Stand-in hands (autopilot, fuzzer) whose touches the host adds every frame.</summary>
    public List<ITouchProducer> TouchProducers { get; } = new();

    private GameSession(Options options, Runtime runtime, string dataFolder, StreamWriter? logWriter, DataFolderLock folderLock)
    {
        _lock = folderLock;
        Options = options;
        Runtime = runtime;
        DataFolder = dataFolder;
        _logWriter = logWriter;
    }

    /// <param name="loadScene">False when a window is still to open: its host builds the scene once
    /// the window's size is known (<see cref="EnsureSceneLoaded"/>), so the cameras are laid out for it.</param>
    /// <exception cref="StartupException">The data folder, the log file or the report file cannot be
    /// used, or another copy of the game holds the data folder: nothing has started.</exception>
    public static GameSession Create(Options options, bool loadScene = true, Game.Replays.Replay? replay = null)
    {
        string dataFolder;
        try
        {
            dataFolder = ResolveDataFolder(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException($"cannot use the data folder: {e.Message}");
        }
        // the report's file is checked now, so a run never ends in a report it cannot write
        if (options.ReportFile != null && RunReport.CheckWritable(options.ReportFile) is { } reportProblem)
            throw new StartupException($"--report: cannot write '{options.ReportFile}': {reportProblem}");
        var folderLock = DataFolderLock.TryTake(dataFolder, out string lockProblem)
                         ?? throw new StartupException(lockProblem + "; close it first or give another --data-dir.", folderInUse: true);
        StreamWriter? log = null;
        if (options.LogFile != null)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(options.LogFile));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // written as it goes: a kill or a signal leaves every line logged so far
                log = new StreamWriter(options.LogFile, append: false) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                folderLock.Dispose();
                throw new StartupException($"--log: cannot write '{options.LogFile}': {e.Message}");
            }
        }

        var rt = new Runtime(options.Seed);
        if (log != null) rt.Log.AddSink(new TextLogSink(log), options.LogLevel);
        rt.ClockOffset = TimeSpan.FromHours(options.ClockOffsetHours);
        rt.Input.ScreenWidth = options.Width;
        rt.Input.ScreenHeight = options.Height;
        // the command line's assist and display options hold for this session (a window gives them to
        // the preferences it loads as well)
        options.ApplyForSession(Preferences.Of(rt));
        Engine.UI.UiSystem.Of(rt).InterfaceScale = Preferences.Of(rt).UiScale / 100f;

        // the statistics overlay's machine facts come from the system's own files
        DeviceInfo.Install(rt, new SystemFacts());
        var services = GameServices.Of(rt);
        if (replay != null)
        {
            // watching a replay changes nothing the player keeps: settings in memory, no data folder
            // for the game (so no replay is written), the services' recorders
            StoredSettings.Install(rt, StoredSettings.InMemory());
        }
        else
        {
            // the game's stored settings and outside services live in the chosen data folder
            Engine.Storage.DataFolder.Install(rt, dataFolder);
            // progress is written off the game's thread: a coin never waits for the disk
            StoredSettings.Install(rt, new StoredSettings(dataFolder, new StoredSettingsOptions
            {
                CheckValue = Game.Flow.Core.ProgressRules.Check,
                WriteInBackground = true,
            }));
            services.Analytics = new FileAnalytics(dataFolder, rt.Log);
            // the leaderboard is kept on this computer; signing in asks for a name on the game's own panel
            services.Leaderboard = new LocalLeaderboard(dataFolder, new PanelNamePrompt(rt));
        }
        if (!options.Headless && replay == null)
        {
            // a window opens links and the data folder with the system's opener, and shares on a panel;
            // headless runs keep the recorders, so nothing opens
            services.Links = new DesktopLinkOpener(dataFolder);
            services.ShareSheet = new PanelShareSheet(rt);
        }
        // random hands must be able to reach the share panel too (its links and clipboard stay recorders)
        else if (options.Fuzz) services.ShareSheet = new PanelShareSheet(rt);
        // with no window nothing draws the best run's ghost: it is not sampled
        if (options.Headless) Game.Replays.BestRun.Of(rt).Drawn = false;

        var session = new GameSession(options, rt, dataFolder, log, folderLock) { Replay = replay };
        // --server for this session; a window may still take the preferences' address (ConnectServer)
        if (options.Server != null && replay == null) OnlineScores.Install(rt, options.Server, dataFolder);
        SceneSetup.Register(session);
        if (loadScene) session.EnsureSceneLoaded();
        return session;
    }

    private bool _sceneLoaded;

    /// <summary>Builds the first scene, once; the screen size in the runtime's input is the one it lays out for.</summary>
    public void EnsureSceneLoaded()
    {
        if (_sceneLoaded) return;
        _sceneLoaded = true;
        Runtime.MakeCurrent();
        Runtime.Scenes.LoadNow(0);
    }

    /// <summary>Uses the leaderboard server the preferences name, unless --server chose one or this
    /// session plays a replay. An address that is no server address is one warning line and the game
    /// keeps its local board. Call before the scene is built.</summary>
    public void ConnectServer(string? preferred)
    {
        if (Options.Server != null || Replay != null || string.IsNullOrWhiteSpace(preferred)) return;
        if (!ServerAddress.TryParse(preferred, out var root, out string why))
        {
            Runtime.Log.Write(LogLevel.Warning, $"The preferences' server address '{BoardAnswers.OneLine(preferred, 200)}' is not used ({why}): the scores stay on this computer.");
            return;
        }
        OnlineScores.Install(Runtime, root, DataFolder);
    }

    /// <summary>--data-dir, or the player's local application-data folder; created if missing.</summary>
    public static string ResolveDataFolder(string? requested) => Engine.Storage.DataFolder.Ensure(requested ?? Engine.Storage.DataFolder.DefaultPath);

    public void Dispose()
    {
        // the last flush point: whatever the game changed is on disk before the session goes
        Runtime.MakeCurrent();
        StoredSettings.Of(Runtime).Save();
        // runs still waiting for the server stay queued on disk for the next start
        OnlineScores.Of(Runtime)?.Dispose();
        try
        {
            _logWriter?.Flush();
            _logWriter?.Dispose();
        }
        catch (IOException)
        {
            // the log's disk is full: the sink has said so already
        }
        Runtime.Dispose();
        _lock.Dispose();
    }
}

/// <summary>Why a session could not start (bad folder, log or report path, or the data folder in use):
/// the program prints it as one line and exits with code 2.</summary>
public sealed class StartupException : Exception
{
    public StartupException(string message, bool folderInUse = false) : base(message) => FolderInUse = folderInUse;

    /// <summary>Another copy of the game holds the data folder.</summary>
    public bool FolderInUse { get; }
}
