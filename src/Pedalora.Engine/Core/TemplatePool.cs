using System.Numerics;

namespace Pedalora.Engine.Core;

/// <summary>What a pooled template's clone was when its recipe had built it, before it woke: its
/// objects and components in the order they were made, and each object's name, tag, layer, active
/// flag and local placement. A retired clone is put back to this and woken again.</summary>
internal sealed class PoolEntry
{
    public readonly Template Template;
    public readonly GameObject Root;
    public readonly GameObject[] Objects;
    /// <summary>Each object's parent within the clone (-1 for the root).</summary>
    public readonly int[] Parents;
    public readonly Component[] Components;
    /// <summary>How many components (the transform included) each object had.</summary>
    public readonly int[] ComponentCounts;
    private readonly Built[] _built;

    private readonly record struct Built(string Name, string Tag, int Layer, bool ActiveSelf, Vector3 Position, Vector3 Euler, Vector3 Scale);

    public PoolEntry(Template template, GameObject root, List<GameObject> tree, List<Component> components)
    {
        Template = template;
        Root = root;
        Objects = tree.ToArray();
        Parents = new int[Objects.Length];
        ComponentCounts = new int[Objects.Length];
        _built = new Built[Objects.Length];
        for (int i = 0; i < Objects.Length; i++)
        {
            var o = Objects[i];
            var t = o.Transform;
            Parents[i] = i == 0 ? -1 : Array.IndexOf(Objects, t.Parent!.GameObject, 0, i);
            ComponentCounts[i] = o.Components.Count;
            _built[i] = new Built(o.Name, o.Tag, o.Layer, o.ActiveSelf, t.LocalPosition, t.LocalEulerAngles, t.LocalScale);
        }
        Components = components.ToArray();
    }

    /// <summary>Whether the clone came back whole: every object of it retired with it, under the
    /// same parent, with the components it was built with. Anything else is let go.</summary>
    public bool IsIntact()
    {
        for (int i = 0; i < Objects.Length; i++)
        {
            var o = Objects[i];
            if (!o.IsDestroyed || o.Components.Count != ComponentCounts[i]) return false;
            if (i > 0 && o.Transform.Parent != Objects[Parents[i]].Transform) return false;
        }
        return true;
    }

    /// <summary>Puts each object's name, tag, layer, active flag and local placement back.</summary>
    public void RestoreObject(int i)
    {
        var o = Objects[i];
        var b = _built[i];
        o.Name = b.Name;
        o.RestoreTag(b.Tag);
        o.Layer = b.Layer;
        o.RestoreActiveSelf(b.ActiveSelf);
        o.Transform.RestoreBuilt(b.Position, b.Euler, b.Scale);
    }
}

/// <summary>The runtime's retired clones of pooled templates, waiting to be cloned again. A clone
/// of a pooled template that is destroyed whole goes here instead of being dropped; the next clone
/// of that template takes it back, put back as the recipe built it and woken as a new clone is, so
/// nothing that looks at it (the physics, the draw order, its particles) can tell it from a new one.
/// The physics sees exactly the same calls: its colliders leave the world as a destroyed object's do
/// and join it again when it wakes. Turned off, every clone is new (tests compare the two).</summary>
public sealed class TemplatePool
{
    private readonly Dictionary<Template, Stack<PoolEntry>> _idle = new();

    public static TemplatePool Of(Runtime rt) => rt.GetSystem(static _ => new TemplatePool());

    /// <summary>Whether pooled templates reuse retired clones (on by default).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Clones of pooled templates made new, and clones taken back from the pool, since the runtime began.</summary>
    public long Made { get; private set; }
    public long Reused { get; private set; }

    /// <summary>Retired clones waiting, of every template.</summary>
    public int IdleCount
    {
        get
        {
            int n = 0;
            foreach (var s in _idle.Values) n += s.Count;
            return n;
        }
    }

    /// <summary>Clones of one template taken back from the pool so far.</summary>
    public long ReusedOf(Template template) => _reusedBy.TryGetValue(template, out var n) ? n : 0;

    private readonly Dictionary<Template, long> _reusedBy = new();

    internal bool TryTake(Template template, out PoolEntry entry)
    {
        entry = null!;
        if (!Enabled || !_idle.TryGetValue(template, out var stack) || stack.Count == 0) return false;
        entry = stack.Pop();
        Reused++;
        _reusedBy[template] = ReusedOf(template) + 1;
        return true;
    }

    internal void NoteMade() => Made++;

    internal void Put(PoolEntry entry)
    {
        if (!Enabled) return;
        if (!_idle.TryGetValue(entry.Template, out var stack)) _idle[entry.Template] = stack = new Stack<PoolEntry>();
        stack.Push(entry);
    }

    /// <summary>Lets go of the retired clones that belonged to a scene being unloaded.</summary>
    internal void DropScene(Scene scene)
    {
        foreach (var stack in _idle.Values)
        {
            if (stack.Count == 0) continue;
            var keep = stack.Where(e => e.Root.Scene != scene).Reverse().ToArray();
            stack.Clear();
            foreach (var e in keep) stack.Push(e);
        }
    }
}
