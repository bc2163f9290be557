namespace Pedalora.Engine.Core;

/// <summary>A part of a scene object. Engine facilities (bodies, colliders, renderers, sources)
/// hook into activation through the internal callbacks; game code uses <see cref="Behaviour"/>.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    // the throw lives in a method of its own so that this getter, read all over every frame, is inlined
    public GameObject GameObject => _gameObject ?? NotAttached();
    public Transform Transform => GameObject.Transform;
    public string Name => _gameObject?.Name ?? GetType().Name;
    public string Tag => GameObject.Tag;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static GameObject NotAttached() => throw new InvalidOperationException("Component is not attached.");

    internal bool Awoken;
    /// <summary>Order in which the component was added within its runtime (physics uses it to lay
    /// out a fresh world in creation order).</summary>
    internal long Sequence;
    internal bool EffectivelyActive;

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        OnAttached(owner.Runtime);
    }

    /// <summary>Right after the component was added to an object of <paramref name="runtime"/>.</summary>
    internal virtual void OnAttached(Runtime runtime) { }
    internal GameObject? OwnerOrNull => _gameObject;

    /// <summary>Whether this component itself is switched on (behaviours and renderers can be switched off).</summary>
    public virtual bool IsSelfEnabled => true;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EffectivelyActive;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Called once, the first time the owner is active in the hierarchy (after a template or scene is built).</summary>
    protected internal virtual void OnAwakeInternal() { }
    /// <summary>The component became active and enabled.</summary>
    protected internal virtual void OnEnableInternal() { }
    /// <summary>The component stopped being active and enabled.</summary>
    protected internal virtual void OnDisableInternal() { }
    /// <summary>The owner is being removed at the end of the frame.</summary>
    protected internal virtual void OnDestroyInternal() { }

    /// <summary>Called once on each component of a pooled template's new clone, after the recipe
    /// built it and before it wakes: keep what <see cref="ResetForReuse"/> will need to put back.</summary>
    protected internal virtual void CaptureForReuse() { }

    /// <summary>Called when a retired clone of a pooled template is taken again, before it wakes
    /// (the object is inactive, out of the physics, the drawing and the frame's lists): put back
    /// everything the component's life changed, so it is as its recipe built it. Buffers may be
    /// kept for reuse as long as nothing can tell.</summary>
    protected internal virtual void ResetForReuse() { }

    /// <summary>Recomputes the effective state and fires enable/disable callbacks on change.</summary>
    internal void RefreshActivation()
    {
        var go = GameObject;
        bool want = !go.IsDestroyed && go.ActiveInHierarchy && IsSelfEnabled;
        if (want && !Awoken)
        {
            if (go.Runtime.IsDeferringWake(go)) return;
            Awoken = true;
            go.Runtime.InvokeAwake(this);
            // Awake may have switched things off again
            want = !go.IsDestroyed && go.ActiveInHierarchy && IsSelfEnabled;
        }
        if (want == EffectivelyActive) return;
        EffectivelyActive = want;
        if (want) go.Runtime.InvokeEnable(this);
        else go.Runtime.InvokeDisable(this);
    }
}
