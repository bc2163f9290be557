using Pedalora.Cli;
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Game.Services;

namespace Pedalora.Hosting;

/// <summary>Everything a host sets up before the first frame, the same for the window and headless:
/// the runtime with its seed, clock offset and log, the data folder, the scenes.</summary>
public sealed class GameSession : IDisposable
{
    private readonly StreamWriter? _logWriter;

    public Runtime Runtime { get; }
    public Options Options { get; }
    public RunReport Report { get; } = new();
    public string DataFolder { get; }
    /// <summary>Stand-in hands (autopilot, fuzzer) whose touches the host adds every frame.</summary>
    public List<ITouchProducer> TouchProducers { get; } = new();

    private GameSession(Options options, Runtime runtime, string dataFolder, StreamWriter? logWriter)
    {
        Options = options;
        Runtime = runtime;
        DataFolder = dataFolder;
        _logWriter = logWriter;
    }

    /// <param name="loadScene">False when a window is still to open: its host builds the scene once
    /// the window's size is known (<see cref="EnsureSceneLoaded"/>), so the cameras are laid out for it.</param>
    public static GameSession Create(Options options, bool loadScene = true)
    {
        string dataFolder = ResolveDataFolder(options.DataDir);
        StreamWriter? log = null;
        if (options.LogFile != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(options.LogFile));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            log = new StreamWriter(options.LogFile, append: false) { AutoFlush = false };
        }

        var rt = new Runtime(options.Seed);
        if (log != null) rt.Log.AddSink(new TextLogSink(log), options.LogLevel);
        rt.ClockOffset = TimeSpan.FromHours(options.ClockOffsetHours);
        rt.Input.ScreenWidth = options.Width;
        rt.Input.ScreenHeight = options.Height;

        // the game's stored settings and outside services live in the chosen data folder
        Engine.Storage.DataFolder.Install(rt, dataFolder);
        StoredSettings.Install(rt, new StoredSettings(dataFolder, new StoredSettingsOptions { CheckValue = Game.Flow.ProgressRules.Check }));
        var services = GameServices.Of(rt);
        services.Analytics = new FileAnalytics(dataFolder);
        // the leaderboard is kept on this computer; signing in asks for a name on the game's own panel
        services.Leaderboard = new LocalLeaderboard(dataFolder, new PanelNamePrompt(rt));
        if (!options.Headless)
        {
            // a window opens links and the data folder with the system's opener, and shares on a panel;
            // headless runs keep the recorders, so nothing opens
            services.Links = new DesktopLinkOpener(dataFolder);
            services.ShareSheet = new PanelShareSheet(rt);
        }
        // random hands must be able to reach the share panel too (its links and clipboard stay recorders)
        else if (options.Fuzz) services.ShareSheet = new PanelShareSheet(rt);

        var session = new GameSession(options, rt, dataFolder, log);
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

    /// <summary>--data-dir, or the player's local application-data folder; created if missing.</summary>
    public static string ResolveDataFolder(string? requested) => Engine.Storage.DataFolder.Ensure(requested ?? Engine.Storage.DataFolder.DefaultPath);

    public void Dispose()
    {
        _logWriter?.Flush();
        _logWriter?.Dispose();
        Runtime.Dispose();
    }
}
