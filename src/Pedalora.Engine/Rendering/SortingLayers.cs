using Pedalora.Engine.Core;

namespace Pedalora.Engine.Rendering;

/// <summary>The ordered list of sorting layers of one runtime, back to front. Renderers name a
/// layer; the render queue sorts by its index.</summary>
public sealed class SortingLayerList
{
    public static readonly string[] DefaultNames =
    {
        "Background", "Clouds", "BackgroundObjects", "DeepGround", "ground", "Grass", "Signs", "Markers",
        "Coins", "Cycle", "Character", "Dust", "Effects", "Labels", "Foreground",
    };

    private string[] _names = DefaultNames;
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);

    /// <summary>Grows when the list is redefined; renderers refresh their cached index.</summary>
    public int Version { get; private set; }
    public IReadOnlyList<string> Names => _names;

    internal SortingLayerList() => Rebuild();

    /// <summary>Replaces the list (back to front). Names must be unique and not empty.</summary>
    public void Define(IEnumerable<string> backToFront)
    {
        var names = backToFront.ToArray();
        if (names.Length == 0) throw new ArgumentException("At least one sorting layer is needed.");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
        {
            if (string.IsNullOrEmpty(n)) throw new ArgumentException("Sorting layer names cannot be empty.");
            if (!seen.Add(n)) throw new ArgumentException($"Sorting layer '{n}' is listed twice.");
        }
        _names = names;
        Rebuild();
    }

    /// <summary>The layer's position, back to front. "Default" (when not listed) and unknown names
    /// sort behind every listed layer; an unknown name is logged once.</summary>
    public int IndexOf(string? name)
    {
        if (name != null && _index.TryGetValue(name, out int i)) return i;
        if (name != null && name != "Default" && name.Length > 0 && _reportedUnknown.Add(name))
            Debug.LogError($"Unknown sorting layer '{name}': drawn behind all layers.");
        return -1;
    }

    private void Rebuild()
    {
        _index.Clear();
        for (int i = 0; i < _names.Length; i++) _index[_names[i]] = i;
        Version++;
    }
}

/// <summary>Sorting layers of the current runtime.</summary>
public static class SortingLayers
{
    public static SortingLayerList Of(Runtime rt) => rt.GetSystem(static _ => new SortingLayerList());
    private static SortingLayerList Current => Of(Runtime.Current);

    public static IReadOnlyList<string> Names => Current.Names;
    /// <summary>Replaces the list of layers, back to front (the game may do this once at start).</summary>
    public static void Define(params string[] backToFront) => Current.Define(backToFront);
    public static int IndexOf(string name) => Current.IndexOf(name);
}
