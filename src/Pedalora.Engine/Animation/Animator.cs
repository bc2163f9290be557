using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: stands still at time scale 0.</summary>
    Normal,
    /// <summary>Real time: menus keep animating while the game clock is frozen.</summary>
    UnscaledTime,
    /// <summary>In every physics step, after the behaviours' FixedUpdate and before the bodies move,
    /// by the step's length: for animation that drives bodies (kinematic limbs), so what they do is
    /// the same however the steps fall into frames. Until its first step it only holds the start pose.</summary>
    AnimatePhysics,
}

/// <summary>Plays a controller's state machine on its object and the children below it: each frame
/// it advances the current state (and a crossfade), takes the first transition whose conditions
/// hold, samples the clips and writes the animated properties.</summary>
public sealed class Animator : Component
{
    private bool _enabled = true;
    private RuntimeAnimatorController? _controller;
    private AnimatorController? _base;
    private int _boundVersion = int.MinValue;

    private float[] _values = Array.Empty<float>();
    private string[] _valueNames = Array.Empty<string>();

    private int _state = -1;
    private float _time;
    private int _next = -1;
    private float _nextTime;
    private float _fadeElapsed;
    private float _fadeDuration;
    private bool _playback;
    private bool _wasEnabled;
    /// <summary>A physics-step animator has had its first step since it was (re)started.</summary>
    internal bool SteppedSinceStart;

    private ClipBinding?[] _stateBindings = Array.Empty<ClipBinding?>();
    private int[] _stateSpeedParam = Array.Empty<int>();
    private ResolvedTransition[][] _stateTransitions = Array.Empty<ResolvedTransition[]>();
    private ResolvedTransition[] _anyTransitions = Array.Empty<ResolvedTransition>();

    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    private readonly Dictionary<(object Target, AnimatedProperty Property), int> _slotIndex = new();
    private Slot[] _slots = new Slot[8];
    private int _slotCount;

    /// <summary>A disabled animator is not ticked: its targets stay where they are.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (OwnerOrNull != null) RefreshActivation();
        }
    }

    public override bool IsSelfEnabled => _enabled;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>When false (the default) the animator starts again from the default state each time it
    /// is enabled after having been disabled; parameters are kept either way.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>The controller played. Installing one built on the same state machine (an override of
    /// the present controller, or the controller an override was made on) keeps the current state,
    /// its time and the parameters; another state machine starts from its default state.</summary>
    public RuntimeAnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            if (value?.BaseController != _base)
            {
                _state = -1;
                _next = -1;
                _playback = false;
            }
            _controller = value;
            _boundVersion = int.MinValue;
        }
    }

    /// <summary>Name of the state playing (the source while a crossfade runs), or null.</summary>
    public string? CurrentStateName => StateAt(_state)?.Name;
    /// <summary>The destination of a crossfade in progress, or null.</summary>
    public string? NextStateName => _next >= 0 ? StateAt(_next)?.Name : null;
    public bool IsInTransition => _next >= 0;
    /// <summary>Seconds the current state has played.</summary>
    public float StateTime => _time;
    /// <summary>Passes through the current state: the integer part counts loops.</summary>
    public float NormalizedTime => _state >= 0 ? _time / NormalizingLength(_state) : 0f;
    /// <summary>True between <see cref="StartPlayback"/> and <see cref="StopPlayback"/>.</summary>
    public bool IsInPlayback => _playback;
    /// <summary>The clip that plays in the current state (after overrides), or null.</summary>
    public AnimationClip? CurrentClip => _state >= 0 && _state < _stateBindings.Length ? _stateBindings[_state]?.Clip : null;

    // ---- parameters ----

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    /// <summary>Whether the controller has a parameter of that name.</summary>
    public bool HasParameter(string name)
    {
        EnsureBound();
        return _base != null && _base.ParameterIndex(name) >= 0;
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        EnsureBound();
        if (_base == null) return;
        int i = _base.ParameterIndex(name);
        if (i < 0 || i >= _values.Length || _base.Parameters[i].Type != type) return; // unknown names are ignored
        _values[i] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        EnsureBound();
        if (_base == null) return 0f;
        int i = _base.ParameterIndex(name);
        if (i < 0 || i >= _values.Length || _base.Parameters[i].Type != type) return 0f;
        return _values[i];
    }

    // ---- playing ----

    /// <summary>Jumps to a state, from its start (or the given normalised time), dropping a crossfade.
    /// The state machine goes on from there.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        EnsureBound();
        var s = _base?.FindState(stateName);
        if (s == null)
        {
            Debug.LogWarning($"Animator on '{Name}' has no state '{stateName}'");
            return;
        }
        _state = s.Index;
        _time = normalizedTime * NormalizingLength(_state);
        _next = -1;
    }

    /// <summary>Holds the animator where it is: time and transitions stop, the pose is kept.</summary>
    public void StartPlayback() => _playback = true;

    /// <summary>Returns to live play: time runs and the state machine takes transitions again.</summary>
    public void StopPlayback() => _playback = false;

    /// <summary>Forgets every resolved target path; the next frame resolves them again
    /// (after children were added, renamed or replaced).</summary>
    public void Rebind()
    {
        _bindings.Clear();
        _slotIndex.Clear();
        Array.Clear(_slots, 0, _slotCount);
        _slotCount = 0;
        _boundVersion = int.MinValue;
    }

    /// <summary>Advances by the given seconds and writes the pose, as the frame system does.</summary>
    public void Evaluate(float deltaSeconds) => Tick(deltaSeconds);

    // ---- engine hooks ----

    protected internal override void OnEnableInternal()
    {
        if (_wasEnabled && !KeepStateOnDisable)
        {
            _state = -1;
            _next = -1;
            _playback = false;
            SteppedSinceStart = false;
        }
        _wasEnabled = true;
        AnimationSystem.For(GameObject.Runtime).Add(this);
    }

    protected internal override void OnDisableInternal() =>
        GameObject.Runtime.TryGetSystem<AnimationSystem>()?.Remove(this);

    internal void Tick(float dt)
    {
        if (_controller == null) return;
        EnsureBound();
        if (_base == null || _base.States.Count == 0) return;
        if (_state < 0 || _state >= _base.States.Count)
        {
            _state = _base.DefaultState!.Index;
            _time = 0f;
            _next = -1;
        }

        if (!_playback)
        {
            float d = dt * Speed;
            float prevNt = _time / NormalizingLength(_state);
            _time += d * StateSpeed(_state);
            if (_next >= 0)
            {
                _nextTime += d * StateSpeed(_next);
                _fadeElapsed += MathF.Abs(d);
                if (_fadeElapsed >= _fadeDuration)
                {
                    _state = _next;
                    _time = _nextTime;
                    _next = -1;
                }
            }
            else
            {
                TakeTransition(prevNt, _time / NormalizingLength(_state));
            }
        }
        Sample();
    }

    private void EnsureBound()
    {
        if (_controller != null && _controller.Version != _boundVersion) Bind();
    }

    private AnimatorState? StateAt(int index) =>
        _base != null && index >= 0 && index < _base.States.Count ? _base.States[index] : null;

    private float NormalizingLength(int state)
    {
        var b = state >= 0 && state < _stateBindings.Length ? _stateBindings[state] : null;
        return b?.Clip.NormalizingLength ?? 1f;
    }

    private float StateSpeed(int state)
    {
        var s = _base!.States[state];
        int p = _stateSpeedParam[state];
        return p >= 0 ? s.Speed * _values[p] : s.Speed;
    }

    // ---- transitions ----

    private sealed class ResolvedTransition
    {
        public int Destination;
        public bool HasExitTime;
        public float ExitTime;
        public float Duration;
        public bool CanTransitionToSelf;
        public int[] Parameters = Array.Empty<int>();
        public AnimatorConditionMode[] Modes = Array.Empty<AnimatorConditionMode>();
        public float[] Thresholds = Array.Empty<float>();
    }

    private void TakeTransition(float prevNt, float nt)
    {
        var any = _anyTransitions;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.Destination == _state && !t.CanTransitionToSelf) continue;
            if (Passes(t, prevNt, nt)) { Begin(t); return; }
        }
        var own = _stateTransitions[_state];
        for (int i = 0; i < own.Length; i++)
        {
            if (Passes(own[i], prevNt, nt)) { Begin(own[i]); return; }
        }
    }

    private bool Passes(ResolvedTransition t, float prevNt, float nt)
    {
        if (t.HasExitTime)
        {
            float e = t.ExitTime;
            if (e >= 1f)
            {
                if (nt < e) return false;
            }
            // below 1 the exit point comes round once per loop: it must have been crossed this frame
            else if (MathF.Floor(nt - e) <= MathF.Floor(prevNt - e - 1e-6f)) return false;
        }
        var ps = t.Parameters;
        for (int i = 0; i < ps.Length; i++)
        {
            int p = ps[i];
            if (p < 0) return false;
            float v = _values[p];
            bool ok = t.Modes[i] switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > t.Thresholds[i],
                AnimatorConditionMode.Less => v < t.Thresholds[i],
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Begin(ResolvedTransition t)
    {
        if (t.Duration <= 0f)
        {
            _state = t.Destination;
            _time = 0f;
            _next = -1;
            return;
        }
        _next = t.Destination;
        _nextTime = 0f;
        _fadeElapsed = 0f;
        _fadeDuration = t.Duration;
    }

    // ---- binding ----

    private void Bind()
    {
        var c = _controller!;
        var b = c.BaseController;
        var ps = b.Parameters;
        var values = new float[ps.Count];
        var names = new string[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            names[i] = ps[i].Name;
            values[i] = ps[i].DefaultValue;
            if (b != _base) continue;
            int old = Array.IndexOf(_valueNames, ps[i].Name);
            if (old >= 0) values[i] = _values[old];
        }
        if (b != _base)
        {
            _state = -1;
            _next = -1;
        }
        _values = values;
        _valueNames = names;
        _base = b;

        var states = b.States;
        _stateBindings = new ClipBinding?[states.Count];
        _stateSpeedParam = new int[states.Count];
        _stateTransitions = new ResolvedTransition[states.Count][];
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            _stateBindings[i] = GetBinding(c.GetEffectiveClip(s.Clip));
            _stateSpeedParam[i] = s.SpeedParameter == null ? -1 : FloatParameter(b, s.SpeedParameter);
            var list = new ResolvedTransition[s.Transitions.Count];
            for (int k = 0; k < list.Length; k++) list[k] = Resolve(b, s.Transitions[k]);
            _stateTransitions[i] = list;
        }
        _anyTransitions = new ResolvedTransition[b.AnyStateTransitions.Count];
        for (int k = 0; k < _anyTransitions.Length; k++) _anyTransitions[k] = Resolve(b, b.AnyStateTransitions[k]);
        _boundVersion = c.Version;
    }

    private static int FloatParameter(AnimatorController b, string name)
    {
        int i = b.ParameterIndex(name);
        return i >= 0 && b.Parameters[i].Type == AnimatorParameterType.Float ? i : -1;
    }

    private static ResolvedTransition Resolve(AnimatorController b, AnimatorStateTransition t)
    {
        var r = new ResolvedTransition
        {
            Destination = t.Destination.Index,
            HasExitTime = t.HasExitTime,
            ExitTime = t.ExitTime,
            Duration = t.Duration,
            CanTransitionToSelf = t.CanTransitionToSelf,
            Parameters = new int[t.Conditions.Count],
            Modes = new AnimatorConditionMode[t.Conditions.Count],
            Thresholds = new float[t.Conditions.Count],
        };
        for (int i = 0; i < t.Conditions.Count; i++)
        {
            var cond = t.Conditions[i];
            int p = b.ParameterIndex(cond.Parameter);
            var wanted = cond.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot
                ? AnimatorParameterType.Bool : AnimatorParameterType.Float;
            // a condition on a missing parameter (or one of the other type) never holds
            r.Parameters[i] = p >= 0 && b.Parameters[p].Type == wanted ? p : -1;
            r.Modes[i] = cond.Mode;
            r.Thresholds[i] = cond.Threshold;
        }
        return r;
    }

    private sealed class ClipBinding
    {
        public required AnimationClip Clip;
        public int Version;
        public AnimationCurve[] Curves = Array.Empty<AnimationCurve>();
        public int[] Slots = Array.Empty<int>();
    }

    private struct Slot
    {
        public AnimatedProperty Property;
        public Transform? Transform;
        public IColorTarget? Color;
        public GameObject Owner;
        public float Sum;
        public float Weight;
        public float StepValue;
        public float StepWeight;
    }

    private ClipBinding? GetBinding(AnimationClip? clip)
    {
        if (clip == null) return null;
        if (_bindings.TryGetValue(clip, out var b) && b.Version == clip.Version) return b;
        b = new ClipBinding { Clip = clip, Version = clip.Version };
        var curves = clip.Curves;
        b.Curves = new AnimationCurve[curves.Count];
        b.Slots = new int[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            b.Curves[i] = curves[i].Curve;
            b.Slots[i] = SlotFor(clip, curves[i]);
        }
        _bindings[clip] = b;
        return b;
    }

    private int SlotFor(AnimationClip clip, ClipCurve curve)
    {
        var t = ResolvePath(curve.Path);
        if (t == null)
        {
            Debug.LogWarning($"Animator on '{Name}': clip '{clip.Name}' has no target '{curve.Path}'");
            return -1;
        }
        object key;
        IColorTarget? color = null;
        switch (curve.Property)
        {
            case AnimatedProperty.ColorR:
            case AnimatedProperty.ColorG:
            case AnimatedProperty.ColorB:
            case AnimatedProperty.ColorA:
                color = FindColorTarget(t.GameObject, curve.ComponentType);
                if (color == null)
                {
                    Debug.LogWarning($"Animator on '{Name}': clip '{clip.Name}' has no colour target at '{curve.Path}'");
                    return -1;
                }
                key = color;
                break;
            case AnimatedProperty.Active:
                key = t.GameObject;
                break;
            default:
                key = t;
                break;
        }
        if (_slotIndex.TryGetValue((key, curve.Property), out var existing)) return existing;
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[_slotCount] = new Slot { Property = curve.Property, Transform = t, Color = color, Owner = t.GameObject };
        _slotIndex[(key, curve.Property)] = _slotCount;
        return _slotCount++;
    }

    private static IColorTarget? FindColorTarget(GameObject go, Type? type)
    {
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is IColorTarget ct && (type == null || type.IsInstanceOfType(cs[i]))) return ct;
        return null;
    }

    /// <summary>"" is the animator's own object; "a/b" is child b of child a.</summary>
    private Transform? ResolvePath(string path)
    {
        var t = Transform;
        if (string.IsNullOrEmpty(path)) return t;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? found = null;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                if (c.GameObject.Name == part) { found = c; break; }
            }
            if (found == null) return null;
            t = found;
        }
        return t;
    }

    // ---- sampling ----

    private void Sample()
    {
        if (_next >= 0)
        {
            float w = _fadeDuration > 0f ? Mathf.Clamp01(_fadeElapsed / _fadeDuration) : 1f;
            Accumulate(_stateBindings[_state], _time, 1f - w);
            Accumulate(_stateBindings[_next], _nextTime, w);
        }
        else
        {
            Accumulate(_stateBindings[_state], _time, 1f);
        }
        Apply();
    }

    private void Accumulate(ClipBinding? b, float stateTime, float weight)
    {
        if (b == null || weight <= 0f) return;
        if (b.Version != b.Clip.Version)
        {
            // the clip gained or changed curves since it was bound
            b = GetBinding(b.Clip)!;
            for (int i = 0; i < _stateBindings.Length; i++)
                if (_stateBindings[i]?.Clip == b.Clip) _stateBindings[i] = b;
        }
        float t = b.Clip.SampleTime(stateTime);
        var curves = b.Curves;
        var slots = b.Slots;
        for (int i = 0; i < curves.Length; i++)
        {
            int s = slots[i];
            if (s < 0) continue;
            ref var slot = ref _slots[s];
            float v = curves[i].Evaluate(t);
            slot.Sum += v * weight;
            slot.Weight += weight;
            if (weight > slot.StepWeight)
            {
                slot.StepWeight = weight;
                slot.StepValue = v;
            }
        }
    }

    private void Apply()
    {
        for (int i = 0; i < _slotCount; i++)
        {
            ref var slot = ref _slots[i];
            if (slot.Weight <= 0f) continue;
            float sum = slot.Sum, weight = slot.Weight, step = slot.StepValue;
            slot.Sum = 0f;
            slot.Weight = 0f;
            slot.StepWeight = 0f;
            if (slot.Owner.IsDestroyed) continue;
            if (slot.Property == AnimatedProperty.Active)
            {
                slot.Owner.SetActive(step > 0.5f);
                continue;
            }
            // a property only one side of a crossfade animates blends from where it is
            float v = weight >= 0.9999f ? sum / weight : sum + (1f - weight) * Read(ref slot);
            Write(ref slot, v);
        }
    }

    private static float Read(ref Slot s)
    {
        var t = s.Transform!;
        switch (s.Property)
        {
            case AnimatedProperty.PositionX: return t.LocalPosition.X;
            case AnimatedProperty.PositionY: return t.LocalPosition.Y;
            case AnimatedProperty.RotationZ: return t.LocalAngle;
            case AnimatedProperty.ScaleX: return t.LocalScale.X;
            case AnimatedProperty.ScaleY: return t.LocalScale.Y;
            case AnimatedProperty.ColorR: return s.Color!.Color.R;
            case AnimatedProperty.ColorG: return s.Color!.Color.G;
            case AnimatedProperty.ColorB: return s.Color!.Color.B;
            case AnimatedProperty.ColorA: return s.Color!.Color.A;
            default: return 0f;
        }
    }

    private static void Write(ref Slot s, float v)
    {
        var t = s.Transform!;
        switch (s.Property)
        {
            case AnimatedProperty.PositionX: { var p = t.LocalPosition; t.LocalPosition = new Vector3(v, p.Y, p.Z); break; }
            case AnimatedProperty.PositionY: { var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, v, p.Z); break; }
            case AnimatedProperty.RotationZ: t.LocalAngle = v; break;
            case AnimatedProperty.ScaleX: { var sc = t.LocalScale; t.LocalScale = new Vector3(v, sc.Y, sc.Z); break; }
            case AnimatedProperty.ScaleY: { var sc = t.LocalScale; t.LocalScale = new Vector3(sc.X, v, sc.Z); break; }
            case AnimatedProperty.ColorR: { var c = s.Color!.Color; if (c.R != v) s.Color.Color = c with { R = v }; break; }
            case AnimatedProperty.ColorG: { var c = s.Color!.Color; if (c.G != v) s.Color.Color = c with { G = v }; break; }
            case AnimatedProperty.ColorB: { var c = s.Color!.Color; if (c.B != v) s.Color.Color = c with { B = v }; break; }
            case AnimatedProperty.ColorA: { var c = s.Color!.Color; if (c.A != v) s.Color.Color = c with { A = v }; break; }
        }
    }
}
