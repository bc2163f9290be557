namespace Pedalora.Engine.Core;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    public string Name { get; set; }
    public Transform Transform { get; }
    public Runtime Runtime { get; }
    public Scene Scene { get; internal set; }
    /// <summary>Physics and render layer index (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            Runtime.PoseStamp++;
        }
    }
    private int _layer;
    /// <summary>Creation order within the runtime (a pooled clone taken back is numbered as a new one).</summary>
    public long Id { get; internal set; }

    /// <summary>On the root of a pooled template's clone: what it was built as.</summary>
    internal PoolEntry? Pool;

    /// <summary>Marked for destruction; removed at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }
    /// <summary>Removed from the scene.</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>Not destroyed, and not marked for destruction.</summary>
    public bool IsAlive => !IsDestroyed && !IsPendingDestroy;

    public IReadOnlyList<Component> Components => _components;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Runtime = Runtime.Current;
        Name = name;
        Id = Runtime.NextObjectId();
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Transform.Awoken = true;
        Scene = Runtime.Scenes.SceneForNewObject;
        Runtime.RegisterObject(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            Runtime.Retag(this, _tag, value);
            _tag = value;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshHierarchyActivation();
    }

    /// <summary>Sets the active flag without waking or switching anything (a pooled clone being put
    /// back; its activation is worked out afterwards).</summary>
    internal void RestoreActiveSelf(bool active) => _activeSelf = active;

    /// <summary>The pooled clone this object was built as part of, if any.</summary>
    internal PoolEntry? OwnedBy;

    /// <summary>A pooled clone's object comes back with the tag it was built with, listed under it
    /// as a new object is (its old listing went when it was destroyed).</summary>
    internal void RestoreTag(string tag) => _tag = tag;

    internal List<Component> ComponentList => _components;

    /// <summary>Creates a child object keeping local placement (origin of the parent).</summary>
    public GameObject CreateChild(string name) => new(name, Transform);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.OwnerOrNull != null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        Runtime.RegisterComponent(component);
        component.RefreshActivation();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Own components first, then the children depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) list.Add(t);
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++) tr.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name (depth first), or null.</summary>
    public GameObject? FindChild(string name)
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).GameObject;
            if (c.Name == name) return c;
            var deeper = c.FindChild(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    // ---- global helpers on the current runtime ----

    /// <summary>The first active object carrying the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);

    /// <summary>Marks an object and its children for removal at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsPendingDestroy) return;
        obj.Runtime.MarkForDestroy(obj);
    }

    /// <summary>Keeps the object's root alive when scenes are unloaded.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.Runtime.Scenes.MoveToPersistent(obj.Transform.Root.GameObject);

    public override string ToString() => Name;

    // ---- internal plumbing ----

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent != null) SetSceneRecursive(parent.GameObject.Scene);
        RefreshHierarchyActivation();
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetSceneRecursive(scene);
    }

    internal void RefreshHierarchyActivation()
    {
        bool parentActive = Transform.Parent?.GameObject._activeInHierarchy ?? true;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        _activeInHierarchy = now;
        // components first (parents wake before children), then the subtree
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is not Pedalora.Engine.Core.Transform) _components[i].RefreshActivation();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.RefreshHierarchyActivation();
    }

    /// <summary>Wakes every component of the tree (after a template or scene was built).</summary>
    internal void WakeTree()
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is not Pedalora.Engine.Core.Transform) _components[i].RefreshActivation();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.WakeTree();
    }

    internal void CollectTree(List<GameObject> into)
    {
        into.Add(this);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.CollectTree(into);
    }

    internal void MarkDestroyedAndDisable()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is not Pedalora.Engine.Core.Transform) _components[i].RefreshActivation();
    }
}
