namespace Pedalora.Engine.Animation;

public enum AnimatorParameterType { Bool, Float }

/// <summary>A named value the state machine's conditions read; animators keep their own copies.</summary>
public sealed class AnimatorParameter
{
    public string Name { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultValue { get; }

    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }
}

public enum AnimatorConditionMode
{
    /// <summary>The bool parameter is true.</summary>
    If,
    /// <summary>The bool parameter is false.</summary>
    IfNot,
    /// <summary>The float parameter is above the threshold.</summary>
    Greater,
    /// <summary>The float parameter is below the threshold.</summary>
    Less,
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>A state: the clip it plays and how fast. The speed can follow a float parameter
/// (e.g. the pedalling clip speeds up with "cycle_speed").</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();
    private readonly AnimatorController _owner;
    private AnimationClip? _clip;
    private float _speed = 1f;
    private string? _speedParameter;

    public string Name { get; }
    internal int Index { get; }

    public AnimationClip? Clip
    {
        get => _clip;
        set { _clip = value; _owner.Touch(); }
    }

    public float Speed
    {
        get => _speed;
        set { _speed = float.IsNaN(value) ? 0f : value; _owner.Touch(); }
    }

    /// <summary>A float parameter the speed is multiplied by, or null.</summary>
    public string? SpeedParameter
    {
        get => _speedParameter;
        set { _speedParameter = string.IsNullOrEmpty(value) ? null : value; _owner.Touch(); }
    }

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    internal AnimatorState(AnimatorController owner, int index, string name, AnimationClip? clip, float speed)
    {
        _owner = owner;
        Index = index;
        Name = name;
        _clip = clip;
        _speed = speed;
    }

    /// <summary>A transition from this state to another; add conditions and timing to the result.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(_owner, destination);
        _transitions.Add(t);
        _owner.Touch();
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>A way out of a state (or of any state) to a destination once every condition holds
/// and, with an exit time, once the state's normalised time passes it.</summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();
    private readonly AnimatorController _owner;
    private bool _hasExitTime;
    private float _exitTime = 1f;
    private float _duration;
    private bool _canTransitionToSelf;

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get => _hasExitTime; set { _hasExitTime = value; _owner.Touch(); } }

    /// <summary>Normalised time of the source state at which the transition may fire. Below 1 it is
    /// checked again in every loop of the source; 1 or more means once that much has played.</summary>
    public float ExitTime { get => _exitTime; set { _exitTime = MathF.Max(0f, value); _owner.Touch(); } }

    /// <summary>Crossfade length in seconds (0 switches at once).</summary>
    public float Duration { get => _duration; set { _duration = MathF.Max(0f, value); _owner.Touch(); } }

    /// <summary>For transitions from any state: whether it may fire while the destination already plays.</summary>
    public bool CanTransitionToSelf { get => _canTransitionToSelf; set { _canTransitionToSelf = value; _owner.Touch(); } }

    internal AnimatorStateTransition(AnimatorController owner, AnimatorState destination)
    {
        _owner = owner;
        Destination = destination;
    }

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        _owner.Touch();
        return this;
    }

    /// <summary>Fires only while the bool parameter equals the value.</summary>
    public AnimatorStateTransition When(string boolParameter, bool value = true) =>
        AddCondition(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, boolParameter);

    public AnimatorStateTransition WhenGreater(string floatParameter, float threshold) =>
        AddCondition(AnimatorConditionMode.Greater, floatParameter, threshold);

    public AnimatorStateTransition WhenLess(string floatParameter, float threshold) =>
        AddCondition(AnimatorConditionMode.Less, floatParameter, threshold);

    public AnimatorStateTransition WithExitTime(float normalizedTime = 1f)
    {
        _hasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorStateTransition WithDuration(float seconds)
    {
        Duration = seconds;
        return this;
    }

    public override string ToString() => $"-> {Destination.Name}";
}

/// <summary>What an animator plays: a state machine of its own, or one whose clips are replaced
/// (<see cref="AnimatorOverrideController"/>).</summary>
public abstract class RuntimeAnimatorController
{
    public abstract string Name { get; }

    /// <summary>The controller whose states, transitions and parameters are used.</summary>
    public abstract AnimatorController BaseController { get; }

    /// <summary>The clip that plays in place of one of the base controller's clips.</summary>
    public abstract AnimationClip? GetEffectiveClip(AnimationClip? original);

    /// <summary>Grows on any change that can alter what plays; animators rebind on change.</summary>
    internal abstract int Version { get; }

    /// <summary>The effective clips of every state, without repeats.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in BaseController.States)
                if (GetEffectiveClip(s.Clip) is { } c && !list.Contains(c)) list.Add(c);
            return list.ToArray();
        }
    }

    public override string ToString() => Name;
}

/// <summary>A state machine: parameters, states with clips, transitions, and a default state
/// (the first one added unless set).</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, AnimatorState> _stateByName = new(StringComparer.Ordinal);
    private readonly List<AnimatorStateTransition> _anyState = new();
    private AnimatorState? _defaultState;
    private int _version;

    public override string Name { get; }
    public override AnimatorController BaseController => this;
    internal override int Version => _version;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyState;

    public AnimatorState? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            if (value != null && !_states.Contains(value)) throw new ArgumentException("The state belongs to another controller.", nameof(value));
            _defaultState = value;
            Touch();
        }
    }

    public AnimatorController(string name = "controller") => Name = name;

    public override AnimationClip? GetEffectiveClip(AnimationClip? original) => original;

    internal void Touch() => _version++;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"Parameter '{name}' exists already.", nameof(name));
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, type, type == AnimatorParameterType.Bool ? (defaultValue != 0f ? 1f : 0f) : defaultValue));
        Touch();
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) =>
        AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorController AddFloat(string name, float defaultValue = 0f) =>
        AddParameter(name, AnimatorParameterType.Float, defaultValue);

    /// <summary>Index of a parameter, or -1.</summary>
    public int ParameterIndex(string name) => name != null && _parameterIndex.TryGetValue(name, out var i) ? i : -1;

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_stateByName.ContainsKey(name)) throw new ArgumentException($"State '{name}' exists already.", nameof(name));
        var s = new AnimatorState(this, _states.Count, name, clip, speed);
        _states.Add(s);
        _stateByName[name] = s;
        Touch();
        return s;
    }

    public AnimatorState? FindState(string name) => name != null && _stateByName.TryGetValue(name, out var s) ? s : null;

    /// <summary>A transition that may fire from whichever state plays.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(this, destination);
        _anyState.Add(t);
        Touch();
        return t;
    }
}

/// <summary>A controller that plays another controller's state machine with some clips replaced.
/// Keys are the base controller's clips (by object or by name); overrides of overrides resolve
/// through every layer, the outermost replacement winning.</summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip> _overrides = new();
    private int _version;

    /// <summary>The controller this one was made on (possibly another override).</summary>
    public RuntimeAnimatorController RuntimeAnimatorController { get; }

    public override string Name { get; }
    public override AnimatorController BaseController => RuntimeAnimatorController.BaseController;
    internal override int Version => _version + RuntimeAnimatorController.Version;

    public AnimatorOverrideController(RuntimeAnimatorController controller, string? name = null)
    {
        RuntimeAnimatorController = controller ?? throw new ArgumentNullException(nameof(controller));
        Name = name ?? controller.Name + " (override)";
    }

    public int OverridesCount => _overrides.Count;

    public override AnimationClip? GetEffectiveClip(AnimationClip? original)
    {
        if (original == null) return null;
        return _overrides.TryGetValue(original, out var r) ? r : RuntimeAnimatorController.GetEffectiveClip(original);
    }

    /// <summary>The replacement of a base clip given by name, or the clip that plays for it.
    /// Setting null removes this layer's replacement. An unknown name is logged and ignored.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => FindOriginal(originalClipName) is { } o ? GetEffectiveClip(o) : null;
        set
        {
            var o = FindOriginal(originalClipName);
            if (o == null)
            {
                Pedalora.Engine.Core.Debug.LogWarning($"Override controller '{Name}' has no clip '{originalClipName}'");
                return;
            }
            this[o] = value;
        }
    }

    /// <summary>The replacement of a base clip. Setting null (or the clip itself) removes this layer's replacement.</summary>
    public AnimationClip? this[AnimationClip originalClip]
    {
        get => GetEffectiveClip(originalClip);
        set
        {
            ArgumentNullException.ThrowIfNull(originalClip);
            if (value == null || ReferenceEquals(value, originalClip)) _overrides.Remove(originalClip);
            else _overrides[originalClip] = value;
            _version++;
        }
    }

    /// <summary>The base clip a name refers to: a base clip of that name, or the base clip that an
    /// inner layer replaced with a clip of that name.</summary>
    private AnimationClip? FindOriginal(string name)
    {
        var states = BaseController.States;
        for (int i = 0; i < states.Count; i++)
            if (states[i].Clip is { } c && c.Name == name) return c;
        for (int i = 0; i < states.Count; i++)
            if (states[i].Clip is { } c && RuntimeAnimatorController.GetEffectiveClip(c)?.Name == name) return c;
        return null;
    }

    /// <summary>(base clip, replacement) pairs of this layer.</summary>
    public IReadOnlyList<KeyValuePair<AnimationClip, AnimationClip>> GetOverrides() => _overrides.ToList();
}
