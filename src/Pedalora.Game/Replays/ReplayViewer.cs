using Pedalora.Engine.Core;

namespace Pedalora.Game.Replays;

/// <summary>Where the game asks to watch a replay: the host's screen for it (the window's), which
/// plays the replay in a runtime of its own and comes back to where the player was, or none.</summary>
public interface IReplayViewer
{
    /// <summary>Whether this host can show a replay (the window can; headless runs cannot).</summary>
    bool IsAvailable { get; }

    /// <summary>Starts watching after the game's current frame; the player's game is held, untouched,
    /// until the player leaves. <paramref name="title"/> says what is watched ("Your last run").</summary>
    void Watch(Replay replay, string title);
}

/// <summary>The runtime's replay viewer, and the one entry point for watching a replay the game holds
/// as a file or as bytes (a run listed on a scores screen): it is read whole and checked, or nothing
/// is watched and the reason is one line.</summary>
public static class ReplayViewer
{
    private sealed class Slot { public IReplayViewer Value = None.Instance; }

    /// <summary>The viewer installed in a runtime (one that is not available until a host installs its own).</summary>
    public static IReplayViewer Of(Runtime runtime) => runtime.GetSystem(static _ => new Slot()).Value;

    public static void Install(Runtime runtime, IReplayViewer viewer)
    {
        ArgumentNullException.ThrowIfNull(viewer);
        runtime.GetSystem(static _ => new Slot()).Value = viewer;
    }

    /// <summary>Watches a replay given as the bytes of a replay file; false with the reason when the
    /// bytes are not a valid replay or no viewer is available.</summary>
    public static bool TryWatch(Runtime runtime, ReadOnlySpan<byte> bytes, string title, out string? problem)
    {
        var copy = bytes.ToArray();
        return TryRead(() => ReplayFile.Parse(copy), out var replay, out problem) && TryWatch(runtime, replay!, title, out problem);
    }

    /// <summary>Watches the replay in a file; false with the reason when it cannot be read or is not valid.</summary>
    public static bool TryWatchFile(Runtime runtime, string path, string title, out string? problem) =>
        TryRead(() => ReplayFile.Load(path), out var replay, out problem) && TryWatch(runtime, replay!, title, out problem);

    private static bool TryRead(Func<Replay> read, out Replay? replay, out string? problem)
    {
        try
        {
            replay = read();
            problem = null;
            return true;
        }
        catch (ReplayFormatException e)
        {
            replay = null;
            problem = "The replay " + e.Message;
            return false;
        }
    }

    /// <summary>Watches a replay already read; false when no viewer is available.</summary>
    public static bool TryWatch(Runtime runtime, Replay replay, string title, out string? problem)
    {
        var viewer = Of(runtime);
        if (!viewer.IsAvailable)
        {
            problem = "Replays cannot be watched here.";
            return false;
        }
        viewer.Watch(replay, title);
        problem = null;
        return true;
    }

    private sealed class None : IReplayViewer
    {
        public static readonly None Instance = new();
        public bool IsAvailable => false;
        public void Watch(Replay replay, string title) { }
    }
}
