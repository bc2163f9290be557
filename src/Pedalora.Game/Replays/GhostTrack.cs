using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Ground;
using Pedalora.Game.Rider;

namespace Pedalora.Game.Replays;

/// <summary>One drawn piece of the ghost: a sprite (by its art name) drawn at a pose, or a line
/// through three points (a leg's trouser line, from hip to knee to foot).</summary>
public sealed record GhostPart(string Name, string? Sprite, string SortingLayer, int SortingOrder, Color Color,
    Vector2 Scale, bool FlipX, bool FlipY, float LineWidth, bool RoundCaps)
{
    public bool IsLine => Sprite == null;
}

/// <summary>One moment of the ghost, interpolated between two samples: each part's place (lines: their
/// three points), which parts show, and the wheel's height above the ground under it in its own run.</summary>
public readonly record struct GhostPose(float WheelX, float WheelY, float HeightAboveGround, int Step);

/// <summary>The best run's rider and cycle as pose samples: ridden once ahead of time with the game's
/// own simulation (<see cref="ReplaySimulator"/>), every drawn piece's world pose noted every
/// <see cref="Stride"/> steps (about 30 times a simulated second) up to a little after the run's game
/// over. A ghost drawn from it needs no physics at all: it can neither touch nor change the player's
/// run, and it costs a few dozen transforms a frame.</summary>
public sealed class GhostTrack
{
    /// <summary>Floats a sample keeps for a sprite part (x, y, angle) and for a line part (three points).</summary>
    public const int SpriteFloats = 3, LineFloats = 6;
    /// <summary>Floats a sample keeps for the wheel: x, y and the height of the ground under it.</summary>
    public const int WheelFloats = 3;
    /// <summary>Samples a simulated second (at least one a step).</summary>
    public const float SamplesPerSecond = 30f;
    /// <summary>How long the ghost rides on after its game over, simulated seconds (the fall is seen).</summary>
    public const float SecondsAfterEnd = 1.5f;
    /// <summary>At most this many parts (one bit each shows which are drawn).</summary>
    public const int MaxParts = 40;

    private readonly int[] _offsets;
    private readonly float[] _poses;
    private readonly ulong[] _shown;

    private GhostTrack(Replay replay, int stride, IReadOnlyList<GhostPart> parts, int[] offsets, int floatsPerSample,
        float[] poses, ulong[] shown, int samples)
    {
        Replay = replay;
        Stride = stride;
        Parts = parts;
        _offsets = offsets;
        FloatsPerSample = floatsPerSample;
        _poses = poses;
        _shown = shown;
        SampleCount = samples;
    }

    /// <summary>The run the ghost rides.</summary>
    public Replay Replay { get; }
    public float StepSeconds => Replay.Setup.StepSeconds;
    /// <summary>Physics steps between two samples.</summary>
    public int Stride { get; }
    public IReadOnlyList<GhostPart> Parts { get; }
    public int FloatsPerSample { get; }
    public int SampleCount { get; }
    /// <summary>The step of the last sample.</summary>
    public int LastStep => (SampleCount - 1) * Stride;
    /// <summary>The step in which the run's game over came (the end the ghost fades after).</summary>
    public int EndStep => Replay.Result.Steps;
    /// <summary>Memory the samples take.</summary>
    public long Bytes => (long)_poses.Length * sizeof(float) + (long)_shown.Length * sizeof(ulong);

    /// <summary>Rides the replay with the game's own simulation (on the calling thread, in a runtime of
    /// its own) and samples the ghost from it; null when the simulation made no cycle to sample.</summary>
    public static GhostTrack? Record(Replay replay, CancellationToken cancel = default)
    {
        int stride = Math.Max(1, (int)MathF.Round(1f / (SamplesPerSecond * replay.Setup.StepSeconds)));
        int after = (int)MathF.Ceiling(SecondsAfterEnd / replay.Setup.StepSeconds);
        Sampler? sampler = null;
        ReplaySimulator.Simulate(replay, new SimulationOptions
        {
            MaxSteps = (int)Math.Min((long)replay.Result.Steps + after + 1, ReplayFile.MaxSteps),
            StepsAfterGameOver = after,
            OnStep = (step, cycle) =>
            {
                if (step % stride != 0) return;
                sampler ??= new Sampler(cycle, replay.Result.Steps + after + 1, stride);
                sampler.Take(cycle);
            },
        }, cancel);
        return sampler?.Finish(replay, stride);
    }

    /// <summary>The pose at a fractional sample (clamped to the track): each part's floats into
    /// <paramref name="floats"/> (<see cref="FloatsPerSample"/> long), which parts show into the result's mask.</summary>
    public GhostPose PoseAt(float sample, Span<float> floats, out ulong shown)
    {
        sample = Math.Clamp(sample, 0f, SampleCount - 1);
        int i0 = (int)MathF.Floor(sample);
        int i1 = Math.Min(i0 + 1, SampleCount - 1);
        float a = sample - i0;
        var p0 = _poses.AsSpan(i0 * FloatsPerSample, FloatsPerSample);
        var p1 = _poses.AsSpan(i1 * FloatsPerSample, FloatsPerSample);
        for (int i = 0; i < FloatsPerSample; i++) floats[i] = p0[i] + (p1[i] - p0[i]) * a;
        // angles the short way round
        for (int part = 0; part < Parts.Count; part++)
        {
            if (Parts[part].IsLine) continue;
            int k = _offsets[part] + 2;
            floats[k] = p0[k] + Mathf.WrapAngle(p1[k] - p0[k]) * a;
        }
        shown = _shown[a < 0.5f ? i0 : i1];
        return new GhostPose(floats[0], floats[1], floats[1] - floats[2], (int)MathF.Round(sample * Stride));
    }

    /// <summary>Where a part's floats start in a sample.</summary>
    public int OffsetOf(int part) => _offsets[part];

    /// <summary>Notes the drawn pieces of a cycle (all but its distance label) at every sampled step.</summary>
    private sealed class Sampler
    {
        private readonly List<GhostPart> _parts = new();
        private readonly List<(Renderer Renderer, Transform T, Bone? Upper, Bone? Lower)> _all = new();
        private readonly int[] _offsets;
        private readonly int _floats;
        private float[] _poses;
        private ulong[] _shown;
        private int _count;
        private readonly Transform? _ground;
        private readonly Engine.Physics.Rigidbody2D _wheel;

        public Sampler(CycleController cycle, int steps, int stride)
        {
            var label = cycle.mDistanceText?.Transform;
            foreach (var r in cycle.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                if (_all.Count == MaxParts) break;
                if (label != null && IsUnder(r.Transform, label)) continue;
                switch (r)
                {
                    case SpriteRenderer s when s.Sprite != null:
                        var scale = s.Transform.LossyScale;
                        _parts.Add(new GhostPart(s.GameObject.Name, s.Sprite.Name, s.SortingLayerName, s.SortingOrder, s.Color,
                            new Vector2(scale.X, scale.Y), s.FlipX, s.FlipY, 0f, false));
                        _all.Add((s, s.Transform, null, null));
                        break;
                    case LineRenderer l when l.GetComponent<DrawBoneLines>() is { } bones:
                        _parts.Add(new GhostPart(l.GameObject.Name, null, l.SortingLayerName, l.SortingOrder, l.StartColor,
                            Vector2.One, false, false, l.StartWidth, l.RoundCaps));
                        _all.Add((l, l.Transform, bones.boneUpperLeg, bones.boneLowerLeg));
                        break;
                }
            }
            _offsets = new int[_parts.Count];
            int n = WheelFloats;
            for (int i = 0; i < _parts.Count; i++)
            {
                _offsets[i] = n;
                n += _parts[i].IsLine ? LineFloats : SpriteFloats;
            }
            _floats = n;
            int samples = steps / stride + 2;
            _poses = new float[samples * n];
            _shown = new ulong[samples];
            _ground = (cycle.mLevelManager as IRouteEvents)?.GroundParent; // the hub on the main camera
            _wheel = cycle.mWheelRigidBody;
        }

        private static bool IsUnder(Transform t, Transform ancestor)
        {
            for (var p = t; p != null; p = p.Parent)
                if (p == ancestor) return true;
            return false;
        }

        public void Take(CycleController cycle)
        {
            if ((_count + 1) * _floats > _poses.Length)
            {
                Array.Resize(ref _poses, _poses.Length * 2);
                Array.Resize(ref _shown, _shown.Length * 2);
            }
            var p = _poses.AsSpan(_count * _floats, _floats);
            var wheel = _wheel.Position;
            p[0] = wheel.X;
            p[1] = wheel.Y;
            float ground = _ground != null ? GroundSurface.HeightAt(_ground, wheel.X) : float.NaN;
            // in the air over nothing (or before any ground): the height is kept as it was
            p[2] = float.IsNaN(ground) ? (_count > 0 ? _poses[(_count - 1) * _floats + 2] : wheel.Y) : ground;
            ulong shown = 0;
            for (int i = 0; i < _all.Count; i++)
            {
                var (r, t, upper, lower) = _all[i];
                int k = _offsets[i];
                if (upper != null && lower != null)
                {
                    var hip = upper.Transform.Position;
                    var knee = upper.TipPosition;
                    var foot = lower.TipPosition;
                    p[k] = hip.X; p[k + 1] = hip.Y;
                    p[k + 2] = knee.X; p[k + 3] = knee.Y;
                    p[k + 4] = foot.X; p[k + 5] = foot.Y;
                }
                else
                {
                    var at = t.Position;
                    p[k] = at.X;
                    p[k + 1] = at.Y;
                    p[k + 2] = t.Angle;
                }
                if (r.Enabled && r.GameObject.ActiveInHierarchy) shown |= 1UL << i;
            }
            _shown[_count] = shown;
            _count++;
        }

        public GhostTrack? Finish(Replay replay, int stride)
        {
            if (_count == 0) return null;
            Array.Resize(ref _poses, _count * _floats);
            Array.Resize(ref _shown, _count);
            return new GhostTrack(replay, stride, _parts, _offsets, _floats, _poses, _shown, _count);
        }
    }
}
