using System.Collections;
using Pedalora.Engine.Physics;

namespace Pedalora.Engine.Core;

/// <summary>Game code attached to a scene object. The engine calls the hooks in the frame loop's order.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Started;
    internal bool QueuedForStart;

    // whether the behaviour's class has its own Update and FixedUpdate: the loop calls only those
    // (the base ones do nothing), found once per class
    internal readonly bool HasUpdate, HasFixedUpdate;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool Fixed)> OwnHooks = new();

    protected Behaviour()
    {
        (HasUpdate, HasFixedUpdate) = OwnHooks.GetOrAdd(GetType(), static t => (Declares(t, nameof(Update)), Declares(t, nameof(FixedUpdate))));
    }

    private static bool Declares(Type t, string hook) =>
        t.GetMethod(hook, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    /// <summary>Switches the behaviour's frame hooks on or off.</summary>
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

    private bool _builtEnabled = true;

    protected internal sealed override void CaptureForReuse()
    {
        _builtEnabled = _enabled;
        OnCaptureForReuse();
    }

    protected internal sealed override void ResetForReuse()
    {
        _enabled = _builtEnabled;
        OnReuse();
    }

    /// <summary>On a pooled template's new clone, once, before it wakes: keep the values that
    /// <see cref="OnReuse"/> puts back (those the recipe set and the object's life may change).</summary>
    protected virtual void OnCaptureForReuse() { }

    /// <summary>A retired clone of a pooled template is taken again: put back every field the
    /// behaviour's life changed, as a new clone has it before it wakes (Awake and Start run again).</summary>
    protected virtual void OnReuse() { }

    /// <summary>Once, when the object is first active after creation.</summary>
    public virtual void Awake() { }
    /// <summary>Each time the behaviour becomes active and enabled.</summary>
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    /// <summary>Once, before the first Update or FixedUpdate.</summary>
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    /// <summary>A contact of one of this object's colliders with another began.</summary>
    public virtual void OnCollisionEnter2D(Collision2D collision) { }
    /// <summary>A trigger contact of one of this object's colliders with another began.</summary>
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnDestroy() { }

    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.Runtime.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) => GameObject.Runtime.Coroutines.Stop(routine);
    public void StopAllCoroutines() => GameObject.Runtime.Coroutines.StopAll(this);

    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);
    public static GameObject? FindWithTag(string tag) => GameObject.FindWithTag(tag);
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
}
