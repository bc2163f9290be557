namespace Pedalora.Engine.Core;

/// <summary>A named recipe that builds a fresh object tree. Cloning runs the recipe, applies the
/// placement, then wakes the new behaviours, so references wired by the recipe are in place
/// before any Awake runs. A pooled template takes back a clone that was destroyed whole instead
/// of building a new one (<see cref="TemplatePool"/>): its components put back what their life
/// changed (<see cref="Component.ResetForReuse"/>) and it wakes as a new clone does.</summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;

    public string Name { get; }

    /// <summary>Clones destroyed whole are kept and cloned again.</summary>
    public bool Pooled { get; }

    /// <param name="name">The root object's name.</param>
    /// <param name="build">Fills the root: components, children, local placement, designer values.</param>
    /// <param name="pooled">Keep clones destroyed whole and clone them again (<see cref="TemplatePool"/>).</param>
    public Template(string name, Action<GameObject> build, bool pooled = false)
    {
        Name = name;
        _build = build;
        Pooled = pooled;
    }

    /// <summary>Clones as a child of <paramref name="parent"/> keeping the recipe's local placement
    /// (or at the recipe's placement in the world when there is no parent).</summary>
    public GameObject Clone(Transform? parent = null)
    {
        var rt = Runtime.Current;
        rt.BeginBuild();
        GameObject root;
        try
        {
            root = Make(rt);
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
            if (Pooled && root.Pool == null) rt.NotePooledClone(this, root);
        }
        finally
        {
            rt.EndBuild();
        }
        return root;
    }

    /// <summary>Clones with no parent and places the root at a world position.</summary>
    public GameObject Clone(System.Numerics.Vector3 worldPosition)
    {
        var rt = Runtime.Current;
        rt.BeginBuild();
        GameObject root;
        try
        {
            root = Make(rt);
            if (Pooled && root.Pool == null) rt.NotePooledClone(this, root);
            root.Transform.Position = worldPosition;
        }
        finally
        {
            rt.EndBuild();
        }
        return root;
    }

    private GameObject Make(Runtime rt)
    {
        if (Pooled && TemplatePool.Of(rt).TryTake(this, out var entry))
        {
            rt.Reinstate(entry);
            return entry.Root;
        }
        var root = new GameObject(Name);
        _build(root);
        return root;
    }

    public override string ToString() => Name;
}
