using Pedalora.Engine.Core;
using Pedalora.Game.Replays;

namespace Pedalora.Desktop.PauseAndSettings;

/// <summary>The window's replay viewer. The game asks for a replay (the game-over screen's Watch, the
/// menu's Best run, any caller of <see cref="ReplayViewer"/>); after that frame the replay plays in a
/// watch of its own (<see cref="ReplayWatch"/>), whose frames the host runs and draws instead of the
/// game's, while the player's game stands still, untouched: no frame of it runs, its sound is held.
/// When the player leaves, the game goes on from the very frame it stood at (the game-over screen as
/// it was, or the menu). Kept free of the window library, so the host's frame order runs headless in
/// tests.</summary>
public sealed class ReplayWatching : IReplayViewer, IDisposable
{
    private readonly Runtime _game;
    private readonly DesktopComforts _comforts;
    private (Replay Replay, string Title)? _pending;

    /// <param name="install">Whether the game gets this viewer (otherwise it has none and offers no replay).</param>
    public ReplayWatching(Runtime game, DesktopComforts comforts, bool install = true)
    {
        _game = game;
        _comforts = comforts;
        if (install) ReplayViewer.Install(game, this);
    }

    public bool IsAvailable => true;

    /// <summary>Begins watching once the game's current frame has ended.</summary>
    public void Watch(Replay replay, string title) => _pending = (replay, title);

    /// <summary>The watch under way, if one is.</summary>
    public ReplayWatch? Current { get; private set; }

    /// <summary>The runtime the host runs and draws this frame: the watch's, or the game's.</summary>
    public Runtime Active => Current?.Runtime ?? _game;

    /// <summary>The watch's touches (the mouse on its buttons), apart from the game's.</summary>
    public GameTouchFeed Touches { get; private set; } = new();

    /// <summary>Told after each frame of a watch, with the frame's real seconds: a session that exists
    /// to show one replay (--replay) ends itself from here when the player leaves or the run is over.</summary>
    public Action<ReplayWatch, float>? AfterWatchFrame { get; set; }

    private float _frameSeconds;

    /// <summary>Steps 1-4 of the frame of whatever shows: the watch at its speed, or the game.</summary>
    public void RunFrame(float seconds)
    {
        _frameSeconds = seconds;
        if (Current != null) Current.RunFrame(seconds);
        else _game.RunFrame(seconds);
    }

    /// <summary>The end of the frame begun by <see cref="RunFrame"/>.</summary>
    public void EndFrame()
    {
        if (Current != null)
        {
            Current.EndFrame();
            AfterWatchFrame?.Invoke(Current, _frameSeconds);
        }
        else _game.EndFrame();
    }

    /// <summary>Between two frames: ends the watch the player left, or begins the one the game asked
    /// for. True when what shows changed (the host lets go of held touches).</summary>
    public bool SwitchBetweenFrames()
    {
        if (Current is { LeaveRequested: true })
        {
            End();
            return true;
        }
        if (_pending is not { } asked) return false;
        _pending = null;
        if (Current != null) return false;
        Begin(asked.Replay, asked.Title);
        return true;
    }

    private void Begin(Replay replay, string title)
    {
        try
        {
            Current = new ReplayWatch(_game, replay, title);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the game goes on where it was; the player is told in the log
            _game.MakeCurrent();
            _game.ReportException(null, "watching a replay", e);
            return;
        }
        Touches = new GameTouchFeed();
        _comforts.Watching = Current.Runtime;
        _comforts.Clock.Reset(); // the watch's first frame is one ordinary step
        _game.Log.Write(LogLevel.Info, "Watching a replay: " + title);
    }

    private void End()
    {
        Current?.Dispose();
        Current = null;
        _comforts.Watching = null;
        _comforts.Clock.Reset(); // the game's next frame is one ordinary step, not the time it stood still
        _game.MakeCurrent();
        _game.Log.Write(LogLevel.Info, "Back from the replay");
    }

    public void Dispose()
    {
        if (Current != null) End();
    }
}
