using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Storage;
using Pedalora.Game.Art;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Ground;
using Pedalora.Game.Templates.Cycles;

namespace Pedalora.Game.Replays;

/// <summary>The best run's ghost: a translucent rider and cycle drawn from the best run's pose samples
/// (<see cref="BestRun.Ghost"/>) at the same run time as the player's run (the same number of physics
/// steps since the first press, or the same time when the step lengths differ), behind the player's
/// rider. It has no body and no collider and draws from no random source: it cannot touch the ride.
/// Every run has its own ground, so the ghost keeps its wheel's height above its own ground and stands
/// on the player's ground at its place. It shows while a run the player rides is under way and the
/// ghost is switched on (<see cref="Preferences.Ghost"/>), and fades once either run has ended.</summary>
public sealed class GhostRider : Behaviour
{
    /// <summary>How opaque the ghost is drawn.</summary>
    public const float Opacity = 0.42f;
    /// <summary>How much its colours are lightened toward white (so it reads as a ghost over any ground).</summary>
    public const float Lighten = 0.45f;
    /// <summary>Draw orders of the ghost's pieces are their own less this: behind everything of the rider's.</summary>
    public const int OrderBehindRider = 100;
    /// <summary>Simulated seconds over which the ghost fades after an end (its own, or the player's).</summary>
    public const float FadeSeconds = 0.6f;

    public LevelManager? mLevelManager;

    private GhostTrack? _track;
    private GameObject? _root;
    private readonly List<(GameObject Go, SpriteRenderer Sprite, LineRenderer Line)> _pieces = new();
    private readonly List<(GameObject Go, SpriteRenderer? Sprite, LineRenderer? Line, Color Color)> _parts = new();
    private float[] _floats = Array.Empty<float>();
    private readonly Vector3[] _line = new Vector3[3];
    private float _ghostSteps;
    private float _dy;
    private bool _hasDy;
    private float _shownAlpha = -1f;
    private bool _subscribed;

    /// <summary>Whether the ghost was drawn in the last frame.</summary>
    public bool Showing => _root is { ActiveSelf: true };
    /// <summary>The ghost's wheel where it was last drawn (world), for tests and captures.</summary>
    public Vector2 WheelPosition { get; private set; }
    /// <summary>The ghost's run step last drawn.</summary>
    public int Step { get; private set; }
    /// <summary>The samples drawn from.</summary>
    public GhostTrack? Track => _track;

    public override void Start()
    {
        mLevelManager ??= FindWithTag("MainCamera")?.GetComponent<LevelManager>();
        BestRun.Of(GameObject.Runtime).Load();
        if (mLevelManager != null && !_subscribed)
        {
            _subscribed = true;
            mLevelManager.RunRecorded += OnRunRecorded;
        }
        MakePieces();
    }

    public override void OnDestroy()
    {
        if (_subscribed && mLevelManager != null) mLevelManager.RunRecorded -= OnRunRecorded;
        _subscribed = false;
    }

    /// <summary>A new full-speed best is the ghost of the runs after it.</summary>
    private void OnRunRecorded(Replay replay, bool newBest)
    {
        if (newBest && mLevelManager is { RunIsAssisted: false }) BestRun.Of(GameObject.Runtime).Replace(replay);
    }

    public override void Update()
    {
        var best = BestRun.Of(GameObject.Runtime);
        best.GhostWanted = Preferences.Current.Ghost;
        if (!ReferenceEquals(best.Ghost, _track)) Rebuild(best.Ghost);
        if (_track == null || _root == null) return;

        float alpha = Visibility(out var cycle);
        if (alpha <= 0f || cycle == null)
        {
            if (_root.ActiveSelf) _root.SetActive(false);
            return;
        }
        if (!_root.ActiveSelf) _root.SetActive(true);
        Place(cycle, alpha);
    }

    /// <summary>How opaque the ghost is now (0: not shown), and the player's cycle it rides beside.</summary>
    private float Visibility(out Rider.CycleController? cycle)
    {
        cycle = null;
        var hub = mLevelManager;
        // only beside a run the player rides: not on the menu, not in a replay being watched
        if (hub == null || !hub.HasRun || hub.Recorder == null || !Preferences.Current.Ghost) return 0f;
        if (GameManager.Of(GameObject.Runtime)?.mCurrentGameState is not (GameManager.STATE.RUNNING or GameManager.STATE.GAME_OVER)) return 0f;
        cycle = hub.mCycleSpawnController?.getCycleController();
        if (cycle == null || !cycle.GameObject.IsAlive) return 0f;
        // the run that has just become the best is not its own ghost
        if (hub.EndedRunReplay != null && ReferenceEquals(hub.EndedRunReplay, _track!.Replay)) return 0f;
        float seconds = cycle.RunStep * hub.CurrentRun.StepSeconds;
        // the same step count when the steps are as long (as they are on the same display), else the same time
        float ghostSteps = hub.CurrentRun.StepSeconds == _track!.StepSeconds ? cycle.RunStep : seconds / _track.StepSeconds;
        _ghostSteps = ghostSteps;
        float fade = 1f;
        // after the ghost's own end (its fall has been seen), and after the player's game over
        float ghostEnd = _track.LastStep * _track.StepSeconds;
        if (seconds > ghostEnd) fade = 1f - (seconds - ghostEnd) / FadeSeconds;
        if (hub.RunOutcome is { } end)
            fade = MathF.Min(fade, 1f - (cycle.RunStep - end.Steps) * hub.CurrentRun.StepSeconds / FadeSeconds);
        Step = (int)MathF.Round(ghostSteps);
        return Math.Clamp(fade, 0f, 1f) * Opacity;
    }

    private void Place(Rider.CycleController cycle, float alpha)
    {
        var track = _track!;
        var hub = mLevelManager!;
        float sample = _ghostSteps / track.Stride;
        var pose = track.PoseAt(sample, _floats, out ulong shown);

        // on the player's ground under the ghost's wheel, as high above it as the ghost is above its own
        var ground = hub.mGroundTransform?.Transform;
        float here = ground != null ? GroundSurface.HeightAt(ground, pose.WheelX) : float.NaN;
        if (!float.IsNaN(here))
        {
            _dy = here + pose.HeightAboveGround - pose.WheelY;
            _hasDy = true;
        }
        else if (!_hasDy) _dy = 0f;
        WheelPosition = new Vector2(pose.WheelX, pose.WheelY + _dy);

        bool recolour = alpha != _shownAlpha;
        _shownAlpha = alpha;
        for (int i = 0; i < _parts.Count; i++)
        {
            var (go, sprite, line, colour) = _parts[i];
            bool on = (shown & (1UL << i)) != 0;
            if (go.ActiveSelf != on) go.SetActive(on);
            if (!on) continue;
            int k = track.OffsetOf(i);
            if (line != null)
            {
                _line[0] = new Vector3(_floats[k], _floats[k + 1] + _dy, 0f);
                _line[1] = new Vector3(_floats[k + 2], _floats[k + 3] + _dy, 0f);
                _line[2] = new Vector3(_floats[k + 4], _floats[k + 5] + _dy, 0f);
                line.SetPositions(_line);
                if (recolour) line.Color = colour.WithAlpha(colour.A * alpha);
            }
            else
            {
                // the root stands at the origin, unturned: local is world
                var t = go.Transform;
                t.LocalPosition = new Vector3(_floats[k], _floats[k + 1] + _dy, 0f);
                t.LocalAngle = _floats[k + 2];
                if (recolour && sprite != null) sprite.Color = colour.WithAlpha(colour.A * alpha);
            }
        }
    }

    /// <summary>The ghost's pieces, made once: flat objects under one root, each with a sprite and a
    /// line that samples switch on and dress. Made when the scene starts whether or not there is a ghost,
    /// so the game's objects are the same whenever the samples happen to arrive.</summary>
    private void MakePieces()
    {
        if (_root != null) return;
        _root = GameObject.CreateChild("Ghost Rider");
        int layer = Layers.Get(CycleTemplates.CycleLayerName);
        _root.Layer = layer;
        for (int i = 0; i < GhostTrack.MaxParts; i++)
        {
            var go = _root.CreateChild("Ghost Piece");
            go.Layer = layer;
            var sprite = go.AddComponent<SpriteRenderer>();
            var line = go.AddComponent<LineRenderer>();
            line.PositionCount = 3;
            sprite.Enabled = line.Enabled = false;
            go.SetActive(false);
            _pieces.Add((go, sprite, line));
        }
        _root.SetActive(false);
    }

    /// <summary>Dresses the pieces for new samples (or none).</summary>
    private void Rebuild(GhostTrack? track)
    {
        _track = track;
        _parts.Clear();
        _hasDy = false;
        _shownAlpha = -1f;
        if (_root == null) return;
        foreach (var (go, sprite, line) in _pieces)
        {
            sprite.Enabled = line.Enabled = false;
            if (go.ActiveSelf) go.SetActive(false);
        }
        if (_root.ActiveSelf) _root.SetActive(false);
        if (track == null) return;

        _floats = new float[track.FloatsPerSample];
        var art = RiderArt.Library();
        for (int i = 0; i < track.Parts.Count && i < _pieces.Count; i++)
        {
            var part = track.Parts[i];
            var (go, sprite, line) = _pieces[i];
            var colour = Color.Lerp(part.Color, Color.White, Lighten).WithAlpha(part.Color.A);
            if (part.IsLine)
            {
                go.Transform.LocalScale = Vector3.One;
                line.Width = part.LineWidth;
                line.RoundCaps = part.RoundCaps;
                line.SortingLayerName = part.SortingLayer;
                line.SortingOrder = part.SortingOrder - OrderBehindRider;
                line.Enabled = true;
                _parts.Add((go, null, line, colour));
            }
            else
            {
                go.Transform.LocalScale = new Vector3(part.Scale, 1f);
                sprite.Sprite = art.Get(part.Sprite!);
                sprite.FlipX = part.FlipX;
                sprite.FlipY = part.FlipY;
                sprite.SortingLayerName = part.SortingLayer;
                sprite.SortingOrder = part.SortingOrder - OrderBehindRider;
                sprite.Enabled = true;
                _parts.Add((go, sprite, null, colour));
            }
        }
    }
}
