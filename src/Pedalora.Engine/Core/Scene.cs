/*
 * Builds and tears down scenes from builder delegates registered under an index. A load runs the
 * builder while the registry names that scene as the owner of new objects; an unload destroys the
 * scene's roots and forgets the scene. Queued requests wait until ProcessPending passes them to
 * LoadNow and UnloadNow, while LoadNow can also be called directly. An index must be registered
 * before its load is requested. The static SceneManager forwards to the registry of the current
 * runtime.
 */
using System.Globalization;

namespace Pedalora.Engine.Core;

/// <summary>A loaded scene: the objects a scene builder made, and the ones cloned into it since.</summary>
public sealed class Scene
{
    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }

    internal Scene(int index, string name)
    {
        BuildIndex = index;
        Name = name;
    }

    /// <summary>Live root objects of this scene.</summary>
    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>();
        foreach (var o in Runtime.Current.Objects)
            if (o.Scene == this && o.Transform.Parent == null && !o.IsDestroyed) list.Add(o);
        return list.ToArray();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} ({BuildIndex})");
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene load or unload that completes at a frame boundary.</summary>
public sealed class SceneOperation
{
    public int BuildIndex { get; }
    public bool IsLoad { get; }
    public LoadSceneMode Mode { get; }
    public bool IsDone { get; internal set; }

    internal SceneOperation(int index, bool isLoad, LoadSceneMode mode)
    {
        BuildIndex = index;
        IsLoad = isLoad;
        Mode = mode;
    }
}

/// <summary>The scenes of one runtime: builders registered by index, loads and unloads queued
/// and carried out at the end of a frame.</summary>
public sealed class SceneRegistry
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _builders = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneOperation> _pending = new();
    /// <summary>
    /// Set only while a builder runs, and null otherwise.
    /// </summary>
    private Scene? _building;

    /// <summary>Holds objects kept alive across loads.</summary>
    public Scene Persistent { get; }
    /// <summary>Receives objects created outside any scene build (the first scene loaded).</summary>
    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<Scene> Loaded => _loaded;

    internal SceneRegistry(Runtime runtime)
    {
        _runtime = runtime;
        // Persistent never enters _loaded, so a Single load does not unload it and Loaded does not
        // list it.
        Persistent = new Scene(-1, "DontDestroyOnLoad") { IsLoaded = true };
    }

    internal Scene SceneForNewObject => _building ?? ActiveScene ?? Persistent;

    /// <summary>
    /// Registering an index again replaces its builder for later loads; scenes already loaded stay
    /// as they are.
    /// </summary>
    public void Register(int index, string name, Action<Scene> build) => _builders[index] = (name, build);
    public bool IsRegistered(int index) => _builders.ContainsKey(index);

    public Scene? Get(int index)
    {
        // An index can be loaded more than once additively; the earliest one still loaded is
        // returned, and so is the one a queued unload removes.
        foreach (var s in _loaded) if (s.BuildIndex == index) return s;
        return null;
    }

    public bool IsLoaded(int index) => Get(index) != null;

    public SceneOperation LoadAsync(int index, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        // An unknown index fails here, at the caller, rather than later when the queue is
        // processed.
        if (!_builders.ContainsKey(index)) throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"No scene registered at index {index}."));
        var op = new SceneOperation(index, true, mode);
        _pending.Add(op);
        return op;
    }

    public SceneOperation UnloadAsync(int index)
    {
        // The mode is only a filler, since ProcessPending reads it for loads alone.
        var op = new SceneOperation(index, false, LoadSceneMode.Additive);
        _pending.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once (hosts use this for the first scene).</summary>
    public Scene LoadNow(int index, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.TryGetValue(index, out var b)) throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"No scene registered at index {index}."));
        if (mode == LoadSceneMode.Single)
        {
            // Iterates over a copy because UnloadNow removes from _loaded.
            foreach (var s in _loaded.ToArray()) UnloadNow(s);
        }
        var scene = new Scene(index, b.Name) { IsLoaded = true };
        _loaded.Add(scene);
        // An additive load keeps the active scene; after a Single load the unloads have left it
        // null, so the new scene takes over.
        ActiveScene ??= scene;
        // Kept so that a builder which itself calls LoadNow gets its own scene back for the
        // objects it creates afterwards.
        var previous = _building;
        _building = scene;
        _runtime.BeginBuild();
        try
        {
            b.Build(scene);
        }
        finally
        {
            _building = previous;
            _runtime.EndBuild();
        }
        return scene;
    }

    private void UnloadNow(Scene scene)
    {
        foreach (var o in _runtime.Objects)
            if (o.Scene == scene && o.Transform.Parent == null) GameObject.Destroy(o);
        // Run now rather than later, so clones retired by these destroys are in the pool before
        // DropScene filters it.
        _runtime.ProcessDestroyQueue();
        _runtime.TryGetSystem<TemplatePool>()?.DropScene(scene);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        // The oldest remaining scene takes over: with 1, 2 and 3 loaded and 1 active, unloading 1
        // makes 2 active.
        if (ActiveScene == scene) ActiveScene = _loaded.Count > 0 ? _loaded[0] : null;
    }

    internal void MoveToPersistent(GameObject root) => root.SetSceneRecursive(Persistent);

    internal bool HasPending => _pending.Count > 0;

    /// <summary>Carries out queued loads and unloads, in the order asked.</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        // Copied and cleared first, so a request queued by a builder during this pass waits for
        // the next call.
        var ops = _pending.ToArray();
        _pending.Clear();
        foreach (var op in ops)
        {
            if (op.IsLoad) LoadNow(op.BuildIndex, op.Mode);
            else if (Get(op.BuildIndex) is { } s) UnloadNow(s);
            // Also set when an unload found no loaded scene with its index.
            op.IsDone = true;
        }
    }
}

/// <summary>Scene loading of the current runtime.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each call, so it follows a change of the current runtime.
    /// </summary>
    private static SceneRegistry R => Runtime.Current.Scenes;
    public static SceneOperation LoadSceneAsync(int index, LoadSceneMode mode = LoadSceneMode.Additive) => R.LoadAsync(index, mode);
    public static SceneOperation UnloadSceneAsync(int index) => R.UnloadAsync(index);
    public static bool IsSceneLoaded(int index) => R.IsLoaded(index);
    public static Scene? GetSceneByBuildIndex(int index) => R.Get(index);
}
