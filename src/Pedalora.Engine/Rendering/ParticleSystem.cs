using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Rendering;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles stay where they were emitted when the emitter moves.</summary>
    World,
    /// <summary>Particles move with the emitter (positions are relative to it).</summary>
    Local,
}

/// <summary>One live particle as the host draws it: position in world units, rotation in degrees
/// counter-clockwise, size (world units across), tint, and its age out of its lifetime.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Rotation;
    public float RotationSpeed;
    public float Size;
    public float StartSize;
    public Color Color;
    public float Age;
    public float Lifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>A value drawn uniformly between two bounds; a single number converts to a fixed range.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public static implicit operator ParticleRange(float value) => new(value, value);
    internal float Sample(float r) => Min + (Max - Min) * r;
}

/// <summary>A number of particles emitted at once, at a time into each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Emits and moves simple sprite particles: continuous emission and bursts over a cycle,
/// start values drawn from ranges, gravity, drag, spin, size and colour over life. Particles live in
/// a buffer made at the first emission; running allocates nothing. Random values come from the emitter's own
/// generator (seeded from the object), so effects never disturb the game's random draws.</summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles;
    private Particle[] _drawn;
    private int _count;
    private bool _emitting;
    private float _cycleTime;
    private float _emitCarry;
    private int _nextBurst;
    private ParticleBurst[] _sortedBursts = Array.Empty<ParticleBurst>();
    private SplitMix _random;
    private bool _seeded;
    private int _maxParticles;
    private bool _burstsPending;

    public ParticleSystem()
    {
        // buffers are made at the first emission, at the size the template settled on
        _maxParticles = 100;
        _particles = Array.Empty<Particle>();
        _drawn = Array.Empty<Particle>();
    }

    private void EnsureBuffers()
    {
        if (_particles.Length != _maxParticles) Array.Resize(ref _particles, _maxParticles);
        if (SimulationSpace == ParticleSimulationSpace.Local && _drawn.Length != _maxParticles) _drawn = new Particle[_maxParticles];
    }

    // ---- emission ----

    /// <summary>Starts playing when the object becomes active (again).</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Repeats the emission cycle (bursts fire again each cycle) until stopped.</summary>
    public bool Loop { get; set; } = true;
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Bursts within a cycle, by time from its start.</summary>
    public List<ParticleBurst> Bursts { get; } = new();
    /// <summary>Seed of the emitter's generator; by default made from the object's id.</summary>
    public int? Seed { get; set; }

    // ---- start values ----

    public ParticleRange StartLifetime { get; set; } = 1f;
    public ParticleRange StartSpeed { get; set; } = 1f;
    public ParticleRange StartSize { get; set; } = 0.2f;
    /// <summary>Degrees.</summary>
    public ParticleRange StartRotation { get; set; } = 0f;
    /// <summary>Degrees per second.</summary>
    public ParticleRange RotationSpeed { get; set; } = 0f;
    /// <summary>Emission direction in degrees relative to the emitter (0 = its +x, 90 = its up).</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Full width in degrees of the cone around <see cref="Direction"/> (360 = all round).</summary>
    public float SpreadAngle { get; set; } = 30f;
    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float ShapeRadius { get; set; }

    // ---- over life ----

    /// <summary>Size multiplier at birth and at death; linear in between.</summary>
    public float SizeOverLifeStart { get; set; } = 1f;
    public float SizeOverLifeEnd { get; set; } = 1f;
    /// <summary>Tint at birth and at death; linear in between.</summary>
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Acceleration in world units per second squared (in the emitter's axes when local).</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;
    /// <summary>Real time instead of game time (effects on menus shown at time scale 0).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Size of the particle buffer; emission stops adding while it is full.
    /// Changing it reallocates and keeps as many live particles as fit.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            int v = Math.Max(1, value);
            if (v == _maxParticles) return;
            if (_particles.Length > 0) Array.Resize(ref _particles, v);
            if (_drawn.Length > 0) _drawn = new Particle[v];
            _maxParticles = v;
            if (_count > v) _count = v;
        }
    }

    // ---- what the host draws ----

    /// <summary>Name of the sprite to draw each particle with (the host resolves it).</summary>
    public string? SpriteKey { get; set; }
    /// <summary>A sprite object the host understands, taking precedence over <see cref="SpriteKey"/>.</summary>
    public object? Sprite { get; set; }
    public string SortingLayerName { get; set; } = "Default";
    public int SortingOrder { get; set; }

    /// <summary>The live particles in world space, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles =>
        SimulationSpace == ParticleSimulationSpace.Local ? _drawn.AsSpan(0, Math.Min(_count, _drawn.Length)) : _particles.AsSpan(0, _count);

    // ---- state ----

    public int ParticleCount => _count;
    public bool IsEmitting => _emitting;
    /// <summary>Emitting, or some particle still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;
    /// <summary>Seconds into the present emission cycle.</summary>
    public float Time => _cycleTime;

    /// <summary>Starts an emission cycle from its beginning (bursts at 0 fire on the next tick).
    /// While emitting already it does nothing.</summary>
    public void Play()
    {
        if (_emitting) return;
        _emitting = true;
        _cycleTime = 0f;
        _emitCarry = 0f;
        _nextBurst = 0;
        _burstsPending = true;
    }

    /// <summary>Stops emitting; live particles finish their lives (or vanish with clear).</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        ref var rng = ref Rng();
        EnsureBuffers();
        for (int i = 0; i < count && _count < _maxParticles; i++) Spawn(ref rng);
        RefreshDrawn();
    }

    /// <summary>Advances by the given seconds, as the frame system does.</summary>
    public void Simulate(float deltaSeconds)
    {
        float dt = deltaSeconds > 0f && !float.IsNaN(deltaSeconds) ? deltaSeconds : 0f;
        Age(dt);
        if (_emitting) EmitOver(dt);
        RefreshDrawn();
    }

    // ---- engine hooks ----

    /// <summary>Where the system stands among the things drawn (made at its first draw).</summary>
    internal long DrawSequence;

    private Settings _built;
    private ParticleBurst[] _builtBursts = Array.Empty<ParticleBurst>();

    /// <summary>Every designer value: what a pooled clone gets back (effects may be toned down per clone).</summary>
    private readonly record struct Settings(
        bool PlayOnAwake, bool Loop, float Duration, float RateOverTime, int? Seed,
        ParticleRange StartLifetime, ParticleRange StartSpeed, ParticleRange StartSize, ParticleRange StartRotation, ParticleRange RotationSpeed,
        float Direction, float SpreadAngle, float ShapeRadius, float SizeOverLifeStart, float SizeOverLifeEnd,
        Color StartColor, Color EndColor, Vector2 Gravity, float Drag, ParticleSimulationSpace SimulationSpace, bool UseUnscaledTime,
        int MaxParticles, string? SpriteKey, object? Sprite, string SortingLayerName, int SortingOrder);

    protected internal override void CaptureForReuse()
    {
        _built = new Settings(PlayOnAwake, Loop, Duration, RateOverTime, Seed, StartLifetime, StartSpeed, StartSize, StartRotation, RotationSpeed,
            Direction, SpreadAngle, ShapeRadius, SizeOverLifeStart, SizeOverLifeEnd, StartColor, EndColor, Gravity, Drag, SimulationSpace, UseUnscaledTime,
            MaxParticles, SpriteKey, Sprite, SortingLayerName, SortingOrder);
        _builtBursts = Bursts.ToArray();
    }

    /// <summary>Back to the recipe's values with nothing emitted; the buffers stay for the next life.</summary>
    protected internal override void ResetForReuse()
    {
        var b = _built;
        (PlayOnAwake, Loop, Duration, RateOverTime, Seed) = (b.PlayOnAwake, b.Loop, b.Duration, b.RateOverTime, b.Seed);
        (StartLifetime, StartSpeed, StartSize, StartRotation, RotationSpeed) = (b.StartLifetime, b.StartSpeed, b.StartSize, b.StartRotation, b.RotationSpeed);
        (Direction, SpreadAngle, ShapeRadius, SizeOverLifeStart, SizeOverLifeEnd) = (b.Direction, b.SpreadAngle, b.ShapeRadius, b.SizeOverLifeStart, b.SizeOverLifeEnd);
        (StartColor, EndColor, Gravity, Drag, SimulationSpace, UseUnscaledTime) = (b.StartColor, b.EndColor, b.Gravity, b.Drag, b.SimulationSpace, b.UseUnscaledTime);
        (SpriteKey, Sprite, SortingLayerName, SortingOrder) = (b.SpriteKey, b.Sprite, b.SortingLayerName, b.SortingOrder);
        MaxParticles = b.MaxParticles;
        Bursts.Clear();
        Bursts.AddRange(_builtBursts);
        _count = 0;
        _emitting = false;
        _cycleTime = 0f;
        _emitCarry = 0f;
        _nextBurst = 0;
        _burstsPending = false;
        _seeded = false;
        _random = default;
        DrawSequence = 0;
    }

    protected internal override void OnEnableInternal()
    {
        ParticleFrameSystem.For(GameObject.Runtime).Add(this);
        if (PlayOnAwake)
        {
            _emitting = false;
            _count = 0;
            Play();
        }
    }

    protected internal override void OnDisableInternal()
    {
        GameObject.Runtime.TryGetSystem<ParticleFrameSystem>()?.Remove(this);
        _emitting = false;
        _count = 0;
    }

    // ---- simulation ----

    private void Age(float dt)
    {
        var ps = _particles;
        int w = 0;
        Vector2 g = Gravity * dt;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        float s0 = SizeOverLifeStart, s1 = SizeOverLifeEnd;
        Color c0 = StartColor, c1 = EndColor;
        for (int i = 0; i < _count; i++)
        {
            var p = ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.RotationSpeed * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (s0 + (s1 - s0) * t);
            p.Color = Color.Lerp(c0, c1, t);
            ps[w++] = p;
        }
        _count = w;
    }

    private void EmitOver(float dt)
    {
        ref var rng = ref Rng();
        EnsureBuffers();
        if (_burstsPending)
        {
            // read at the first tick so bursts set up right after AddComponent count
            SortBursts();
            _burstsPending = false;
        }
        float duration = MathF.Max(0f, Duration);
        _cycleTime += dt;

        float rate = RateOverTime;
        if (rate > 0f)
        {
            // continuous emission only inside the cycle
            float span = Loop || duration <= 0f ? dt : MathF.Max(0f, dt - MathF.Max(0f, _cycleTime - duration));
            _emitCarry += rate * span;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n && _count < _maxParticles; i++) Spawn(ref rng);
        }

        FireBursts(ref rng, MathF.Min(_cycleTime, duration));
        if (_cycleTime < duration) return;
        if (!Loop || duration <= 0f)
        {
            _emitting = false;
            return;
        }
        // next cycle: bursts fire again
        while (_cycleTime >= duration)
        {
            _cycleTime -= duration;
            _nextBurst = 0;
            SortBursts();
            FireBursts(ref rng, _cycleTime);
        }
    }

    private void FireBursts(ref SplitMix rng, float upTo)
    {
        var bursts = _sortedBursts;
        while (_nextBurst < bursts.Length && bursts[_nextBurst].Time <= upTo)
        {
            int n = bursts[_nextBurst].Count;
            for (int i = 0; i < n && _count < _maxParticles; i++) Spawn(ref rng);
            _nextBurst++;
        }
    }

    private void Spawn(ref SplitMix rng)
    {
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var tr = Transform;
        float baseAngle = local ? 0f : tr.Angle;
        float angle = (baseAngle + Direction + (rng.Next() - 0.5f) * SpreadAngle) * Mathf.Deg2Rad;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));

        Vector2 at = Vector2.Zero;
        if (ShapeRadius > 0f)
        {
            float a = rng.Next() * MathF.Tau, r = ShapeRadius * MathF.Sqrt(rng.Next());
            at = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        if (!local)
        {
            var w = tr.Position;
            at += new Vector2(w.X, w.Y);
        }

        float life = MathF.Max(1e-3f, StartLifetime.Sample(rng.Next()));
        float size = StartSize.Sample(rng.Next());
        _particles[_count++] = new Particle
        {
            Position = at,
            Velocity = dir * StartSpeed.Sample(rng.Next()),
            Rotation = StartRotation.Sample(rng.Next()) + baseAngle,
            RotationSpeed = RotationSpeed.Sample(rng.Next()),
            StartSize = size,
            Size = size * SizeOverLifeStart,
            Color = StartColor,
            Age = 0f,
            Lifetime = life,
        };
    }

    private ref SplitMix Rng()
    {
        if (!_seeded)
        {
            int seed = Seed ?? (int)(OwnerOrNull?.Id * 2654435761L ?? 17);
            _random = new SplitMix(seed);
            _seeded = true;
        }
        return ref _random;
    }

    /// <summary>A small seeded generator kept inside the emitter (no allocation per emitter).</summary>
    private struct SplitMix
    {
        private ulong _state;

        public SplitMix(int seed) => _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

        /// <summary>Uniform in [0, 1).</summary>
        public float Next()
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 40) * (1f / (1 << 24));
        }
    }

    private void SortBursts()
    {
        if (_sortedBursts.Length != Bursts.Count) _sortedBursts = new ParticleBurst[Bursts.Count];
        Bursts.CopyTo(_sortedBursts);
        // insertion sort by time: few bursts, no allocation
        for (int i = 1; i < _sortedBursts.Length; i++)
        {
            var b = _sortedBursts[i];
            int j = i - 1;
            while (j >= 0 && _sortedBursts[j].Time > b.Time)
            {
                _sortedBursts[j + 1] = _sortedBursts[j];
                j--;
            }
            _sortedBursts[j + 1] = b;
        }
    }

    /// <summary>Local particles are carried into world space for drawing.</summary>
    private void RefreshDrawn()
    {
        if (SimulationSpace != ParticleSimulationSpace.Local || OwnerOrNull == null) return;
        if (_drawn.Length < _count) _drawn = new Particle[Math.Max(_maxParticles, _count)];
        var tr = Transform;
        float angle = tr.Angle;
        var ls = tr.LossyScale;
        float scale = (MathF.Abs(ls.X) + MathF.Abs(ls.Y)) * 0.5f;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            var w = tr.TransformPoint(new Vector3(p.Position.X, p.Position.Y, 0f));
            var v = tr.TransformDirection(new Vector3(p.Velocity.X, p.Velocity.Y, 0f));
            p.Position = new Vector2(w.X, w.Y);
            p.Velocity = new Vector2(v.X, v.Y);
            p.Rotation += angle;
            p.Size *= scale;
            _drawn[i] = p;
        }
    }
}

/// <summary>Ticks every active particle system once a frame after the animators, and lists them
/// for the host to draw.</summary>
public sealed class ParticleFrameSystem : IFrameSystem
{
    public const int FrameOrder = 200;

    private readonly Runtime _runtime;
    private readonly ActiveList<ParticleSystem> _systems = new();

    private ParticleFrameSystem(Runtime runtime) => _runtime = runtime;

    public static ParticleFrameSystem For(Runtime runtime) => runtime.GetSystem(static rt => new ParticleFrameSystem(rt));

    public int Order => FrameOrder;
    public int Count => _systems.Count;

    /// <summary>Fills the list with the active particle systems (reuse the list: no allocation).</summary>
    public void CopyActive(List<ParticleSystem> into) => _systems.CopyTo(into);

    internal void Add(ParticleSystem p) => _systems.Add(p);
    internal void Remove(ParticleSystem p) => _systems.Remove(p);

    public void OnFrame()
    {
        var time = _runtime.Time;
        float scaled = time.ScaledDeltaTime, unscaled = time.UnscaledDeltaTime;
        int n = _systems.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var p = _systems[i];
                if (p == null || !p.IsActiveAndEnabled) continue;
                try { p.Simulate(p.UseUnscaledTime ? unscaled : scaled); }
                catch (Exception ex) { _runtime.ReportException(p, "ParticleSystem", ex); }
            }
        }
        finally
        {
            _systems.EndWalk();
        }
    }
}
