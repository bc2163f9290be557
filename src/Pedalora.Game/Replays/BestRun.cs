using System.Diagnostics;
using System.Globalization;
using Pedalora.Engine.Core;

namespace Pedalora.Game.Replays;

/// <summary>The best full-speed run the data folder keeps: its replay ("best.replay", read once on a
/// worker thread and replaced in memory as soon as a run makes a new best), to be watched, and the
/// ghost sampled from it ahead of time, also on a worker thread, while the ghost is wanted. A runtime
/// without a data folder (tests, a replay being watched, a simulation) has none unless one is given.</summary>
public sealed class BestRun : IFrameSystem
{
    private readonly Runtime _runtime;
    private Task<Loaded>? _task;
    private CancellationTokenSource? _cancel;
    private int _generation;
    private bool _loadAsked;
    private bool _ghostWanted = true;

    private sealed record Loaded(int Generation, Replay? Replay, GhostTrack? Ghost, bool GhostSampled, string? Problem, double Milliseconds);

    private BestRun(Runtime runtime) => _runtime = runtime;

    public static BestRun Of(Runtime rt) => rt.GetSystem(static r => new BestRun(r));

    /// <summary>The best run's replay, once it has been read (or made in this session).</summary>
    public Replay? Replay { get; private set; }
    /// <summary>The ghost sampled from <see cref="Replay"/>, once it is ready (and while it is wanted).</summary>
    public GhostTrack? Ghost { get; private set; }
    /// <summary>A read or a sampling is under way.</summary>
    public bool Busy => _task != null;
    /// <summary>Grows whenever <see cref="Replay"/> or <see cref="Ghost"/> changes.</summary>
    public int Version { get; private set; }

    /// <summary>Whether anything draws this runtime's ghost (true unless its host says otherwise). A
    /// headless run has no window: its best run would be ridden again on another core for samples
    /// nobody sees, and that ride takes turns with the game's own physics steps (the physics library
    /// keeps scratch values in statics), so there the ghost is not sampled. The best run is still read
    /// and replaced as runs make new bests.</summary>
    public bool Drawn { get; set; } = true;

    public int Order => 940;

    /// <summary>Reads "best.replay" from the data folder's replays, once, on a worker thread (and samples
    /// its ghost there when the ghost is wanted).</summary>
    public void Load()
    {
        if (_loadAsked) return;
        _loadAsked = true;
        if (ReplayShelf.Of(_runtime).Folder is not { } folder) return;
        Start(null, Path.Combine(folder, ReplayShelf.BestFileName));
    }

    /// <summary>A run made a new best: its replay is the best run from now on, and its ghost is sampled afresh.</summary>
    public void Replace(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        Replay = replay;
        Ghost = null;
        Version++;
        Start(replay, null);
    }

    /// <summary>Whether the ghost is wanted (the player's switch). Switching it on samples the best run
    /// if it has no samples yet; switching it off lets the samples go.</summary>
    public bool GhostWanted
    {
        get => _ghostWanted;
        set
        {
            if (_ghostWanted == value) return;
            _ghostWanted = value;
            if (!value && Ghost != null)
            {
                Ghost = null;
                Version++;
            }
            if (value && Drawn && Replay != null && Ghost == null && !Busy) Start(Replay, null);
        }
    }

    /// <summary>Waits for a read or a sampling under way (tests, benchmarks) and takes its result; false when the time ran out.</summary>
    public bool WaitUntilReady(TimeSpan timeout)
    {
        var t = _task;
        if (t != null && !t.Wait(timeout)) return false;
        OnFrame();
        return true;
    }

    private void Start(Replay? replay, string? file)
    {
        _cancel?.Cancel();
        _cancel = new CancellationTokenSource();
        int generation = ++_generation;
        bool ghost = _ghostWanted && Drawn;
        var token = _cancel.Token;
        _task = Task.Run(() => Work(generation, replay, file, ghost, token), CancellationToken.None);
    }

    private static Loaded Work(int generation, Replay? replay, string? file, bool ghost, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            if (replay == null && file != null && File.Exists(file)) replay = ReplayFile.Load(file);
            if (replay == null) return new Loaded(generation, null, null, false, null, 0);
            var track = ghost ? GhostTrack.Record(replay, cancel) : null;
            return new Loaded(generation, replay, track, ghost, null, clock.Elapsed.TotalMilliseconds);
        }
        catch (ReplayFormatException e)
        {
            return new Loaded(generation, null, null, false, e.Message, 0);
        }
        catch (OperationCanceledException)
        {
            return new Loaded(generation, replay, null, false, null, 0);
        }
    }

    /// <summary>On the game's thread, once a frame: takes a finished read or sampling.</summary>
    public void OnFrame()
    {
        if (_task is not { IsCompleted: true } task) return;
        _task = null;
        if (!task.IsCompletedSuccessfully)
        {
            _runtime.Log.Write(LogLevel.Error, "The best run's ghost could not be made: " + (task.Exception?.GetBaseException().Message ?? "cancelled"));
            return;
        }
        var r = task.Result;
        if (r.Generation != _generation) return; // a newer best came meanwhile
        if (r.Problem != null)
        {
            _runtime.Log.Write(LogLevel.Warning, $"The best run's replay {r.Problem}: no ghost and no best run to watch");
            return;
        }
        if (r.Replay != null && !ReferenceEquals(r.Replay, Replay))
        {
            Replay = r.Replay;
            Version++;
        }
        if (r.Ghost != null && _ghostWanted)
        {
            Ghost = r.Ghost;
            Version++;
            _runtime.Log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
                $"Ghost of the best run ({r.Ghost.Replay.Result.DistanceMeters} m): {r.Ghost.SampleCount} samples, {r.Ghost.Bytes / 1024} KB, made in {r.Milliseconds:0} ms"));
        }
        // the switch went on while a read without a ghost was under way
        if (_ghostWanted && Drawn && !r.GhostSampled && Replay != null && Ghost == null) Start(Replay, null);
    }
}
