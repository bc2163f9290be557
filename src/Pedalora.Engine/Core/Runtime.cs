using Pedalora.Engine.Input;
using Pedalora.Engine.Physics;

namespace Pedalora.Engine.Core;

/// <summary>An engine facility that does work once per frame after the behaviours' updates
/// (animation, particles, camera motion, audio mix).</summary>
public interface IFrameSystem
{
    /// <summary>Lower runs first.</summary>
    int Order { get; }
    void OnFrame();
}

/// <summary>An engine facility that also works in every fixed step, after the behaviours'
/// <c>FixedUpdate</c> and before the physics step (animation that moves bodies).</summary>
public interface IFixedStepSystem
{
    void OnFixedStep(float stepSeconds);
}

/// <summary>One running game: its objects, clock, log, random source, scenes, input and physics,
/// and the frame loop that calls them in a fixed order. A runtime is current on the thread that
/// made it current; the static helpers (Time, Debug, GameRandom, Input) read the current one.</summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _current;

    public static Runtime Current => _current ?? throw new InvalidOperationException("No runtime is current on this thread.");
    public static Runtime? CurrentOrNull => _current;

    private readonly List<GameObject> _objects = new();
    private readonly Dictionary<string, List<GameObject>> _byTag = new();
    private readonly List<Behaviour> _behaviours = new();
    // the behaviours whose class has its own FixedUpdate / Update, in the same order: the loops walk these
    private readonly List<Behaviour> _fixedUpdaters = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<GameObject> _destroyScratch = new();
    private readonly List<Component> _deferredWake = new();
    // the runtime's facilities by their type's slot number (a lookup on every StoredSettings.Of, a game's
    // own facilities and the like: an array read instead of a dictionary's)
    private object?[] _systems = new object?[32];
    private IFrameSystem[] _frameSystems = Array.Empty<IFrameSystem>();
    private IFixedStepSystem[] _fixedSystems = Array.Empty<IFixedStepSystem>();
    private bool _destroyedInStep;
    private long _nextComponentSequence;
    private long _nextCreationOrder;
    private int _nextPhysicsId;
    private PhysicsWorld? _physics;
    private int _buildDepth;
    private long _nextId;

    public TimeState Time { get; } = new();
    public DebugLog Log { get; } = new();
    public IRandomSource Random { get; set; }
    public SceneRegistry Scenes { get; }
    public InputState Input { get; } = new();
    internal CoroutineScheduler Coroutines { get; }

    /// <summary>Shift of the wall clock the game reads (hosts set it for testing days ahead).</summary>
    public TimeSpan ClockOffset { get; set; }
    /// <summary>Replaces the wall clock entirely (tests).</summary>
    public Func<DateTime>? ClockOverride { get; set; }

    /// <summary>Exceptions thrown by behaviours and caught by the loop.</summary>
    public int ExceptionCount { get; private set; }
    public int PeakObjects { get; private set; }
    public IReadOnlyList<GameObject> Objects => _objects;
    public int BehaviourCount => _behaviours.Count;
    public int CoroutineCount => Coroutines.Count;

    /// <summary>Grows whenever a transform's world pose or an object's layer may have changed; the
    /// physics world's queries compare it to skip bringing the world in line when nothing moved.</summary>
    internal long PoseStamp;

    /// <summary>The 2D physics world, made on first use.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);
    public bool HasPhysics => _physics != null;

    public Runtime(int? seed = null)
    {
        Random = new SeededRandom(seed);
        Scenes = new SceneRegistry(this);
        Coroutines = new CoroutineScheduler(this);
        Log.FrameSource = () => Time.FrameCount;
        MakeCurrent();
    }

    public Runtime MakeCurrent()
    {
        _current = this;
        return this;
    }

    public void Dispose()
    {
        if (_current == this) _current = null;
    }

    // ---- systems ----

    /// <summary>The runtime's single instance of a facility, made on first use; frame systems
    /// are ticked every frame after the updates.</summary>
    public T GetSystem<T>(Func<Runtime, T> create) where T : class
    {
        int slot = SystemSlot<T>.Index;
        if (slot < _systems.Length && _systems[slot] is { } s) return (T)s;
        var made = create(this);
        if (slot >= _systems.Length) Array.Resize(ref _systems, Math.Max(slot + 1, _systems.Length * 2));
        _systems[slot] = made;
        if (made is IFrameSystem fs)
            _frameSystems = _frameSystems.Append(fs).OrderBy(x => x.Order).ToArray();
        if (made is IFixedStepSystem fx)
            _fixedSystems = _fixedSystems.Append(fx).ToArray();
        return made;
    }

    public T? TryGetSystem<T>() where T : class
    {
        int slot = SystemSlot<T>.Index;
        return slot < _systems.Length ? (T?)_systems[slot] : null;
    }

    /// <summary>A number for each kind of facility, the same in every runtime of the process (only
    /// the numbering is shared; each runtime keeps its own facilities).</summary>
    private static class SystemSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_systemSlots) - 1;
    }

    private static int s_systemSlots;

    // ---- the frame loop ----

    /// <summary>One whole frame: the loop's steps 1 to 4, then the end of frame.</summary>
    public void Frame(float realDeltaSeconds)
    {
        RunFrame(realDeltaSeconds);
        EndFrame();
    }

    /// <summary>Steps 1-4 of a frame: starts, fixed steps with physics, updates, routines, frame systems.
    /// A host renders after this and then calls <see cref="EndFrame"/>.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        MakeCurrent();
        Time.FrameCount++;
        Time.BeginFrame(realDeltaSeconds);

        RunPendingStarts();

        int steps = 0;
        while (Time.TryTakeFixedStep(steps))
        {
            steps++;
            Time.InFixedStep = true;
            try
            {
                int n = _fixedUpdaters.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = _fixedUpdaters[i];
                    if (!b.Started || !b.EffectivelyActive) continue;
                    try { b.FixedUpdate(); }
                    catch (Exception ex) { ReportException(b, nameof(Behaviour.FixedUpdate), ex); }
                }
                var fixedSystems = _fixedSystems;
                for (int i = 0; i < fixedSystems.Length; i++)
                {
                    try { fixedSystems[i].OnFixedStep(Time.FixedDeltaTime); }
                    catch (Exception ex) { ReportException(null, fixedSystems[i].GetType().Name, ex); }
                }
                _physics?.Step(Time.FixedDeltaTime);
                // what a step destroyed leaves the world before the next step, however many steps
                // this frame holds: the physics then never depends on how steps fall into frames
                if (_destroyedInStep)
                {
                    _destroyedInStep = false;
                    ProcessDestroyQueue();
                }
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _updaters[i];
            if (!b.Started || !b.EffectivelyActive) continue;
            try { b.Update(); }
            catch (Exception ex) { ReportException(b, nameof(Behaviour.Update), ex); }
        }

        Coroutines.ResumeDue();

        var systems = _frameSystems;
        for (int i = 0; i < systems.Length; i++)
        {
            try { systems[i].OnFrame(); }
            catch (Exception ex) { ReportException(null, systems[i].GetType().Name, ex); }
        }
    }

    /// <summary>Step 6: removes what was destroyed and carries out queued scene loads.</summary>
    public void EndFrame()
    {
        MakeCurrent();
        ProcessDestroyQueue();
        if (Scenes.HasPending)
        {
            Scenes.ProcessPending();
            ProcessDestroyQueue();
        }
        if (_objects.Count > PeakObjects) PeakObjects = _objects.Count;
    }

    private void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b.QueuedForStart = false;
            if (b.Started || !b.EffectivelyActive) continue; // re-queued when enabled again
            b.Started = true;
            try { b.Start(); }
            catch (Exception ex) { ReportException(b, nameof(Behaviour.Start), ex); }
        }
        _pendingStart.Clear();
    }

    /// <summary>Logs an exception from game code as one error line and counts it; the frame goes on.</summary>
    public void ReportException(Component? where, string hook, Exception ex)
    {
        ExceptionCount++;
        string who = where == null ? hook : $"{where.GetType().Name}.{hook} on '{where.OwnerOrNull?.Name ?? "?"}'";
        Log.Write(LogLevel.Error, $"Exception in {who}: {ex}");
    }

    // ---- objects ----

    internal long NextObjectId() => ++_nextId;

    internal void RegisterObject(GameObject go)
    {
        _objects.Add(go);
        AddTag(go, go.Tag);
        if (_buildDepth == 0 && _objects.Count > PeakObjects) PeakObjects = _objects.Count;
    }

    /// <summary>The next number of the one sequence of everything drawn (renderers, particle
    /// systems) and of cameras and canvases: ties in their order go to the older. One per runtime,
    /// so one game's numbers never depend on what another game made.</summary>
    internal long NextCreationOrder() => ++_nextCreationOrder;

    /// <summary>The next collider's number in this runtime.</summary>
    internal int NextPhysicsId() => ++_nextPhysicsId;

    internal void RegisterComponent(Component c)
    {
        c.Sequence = ++_nextComponentSequence;
        if (c is Behaviour b)
        {
            _behaviours.Add(b);
            if (b.HasFixedUpdate) _fixedUpdaters.Add(b);
            if (b.HasUpdate) _updaters.Add(b);
        }
        if (_buildDepth > 0) _deferredWake.Add(c);
    }

    internal bool IsDeferringWake(GameObject go) => _buildDepth > 0;

    internal void BeginBuild() => _buildDepth++;

    internal void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // wake in creation order; waking may build more (nested clones add to the list)
        for (int i = 0; i < _deferredWake.Count; i++)
        {
            var c = _deferredWake[i];
            if (c.OwnerOrNull is { IsDestroyed: false }) c.RefreshActivation();
        }
        _deferredWake.Clear();
    }

    internal void InvokeAwake(Component c)
    {
        try { c.OnAwakeInternal(); }
        catch (Exception ex) { ReportException(c, "Awake", ex); }
        if (c is Behaviour b)
        {
            try { b.Awake(); }
            catch (Exception ex) { ReportException(b, nameof(Behaviour.Awake), ex); }
        }
    }

    internal void InvokeEnable(Component c)
    {
        try { c.OnEnableInternal(); }
        catch (Exception ex) { ReportException(c, "OnEnable", ex); }
        if (c is Behaviour b)
        {
            try { b.OnEnable(); }
            catch (Exception ex) { ReportException(b, nameof(Behaviour.OnEnable), ex); }
            if (!b.Started && !b.QueuedForStart && b.EffectivelyActive)
            {
                b.QueuedForStart = true;
                _pendingStart.Add(b);
            }
        }
    }

    internal void InvokeDisable(Component c)
    {
        if (c is Behaviour b)
        {
            try { b.OnDisable(); }
            catch (Exception ex) { ReportException(b, nameof(Behaviour.OnDisable), ex); }
        }
        try { c.OnDisableInternal(); }
        catch (Exception ex) { ReportException(c, "OnDisable", ex); }
    }

    internal void Retag(GameObject go, string oldTag, string newTag)
    {
        if (_byTag.TryGetValue(oldTag, out var list)) list.Remove(go);
        AddTag(go, newTag);
    }

    private void AddTag(GameObject go, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<GameObject>();
        list.Add(go);
    }

    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy && !list[i].IsDestroyed) return list[i];
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return Array.Empty<GameObject>();
        return list.Where(o => o.ActiveInHierarchy && !o.IsDestroyed).ToArray();
    }

    internal void MarkForDestroy(GameObject root)
    {
        _destroyScratch.Clear();
        root.CollectTree(_destroyScratch);
        foreach (var o in _destroyScratch) o.IsPendingDestroy = true;
        _destroyQueue.Add(root);
        if (Time.InFixedStep) _destroyedInStep = true;
    }

    private readonly List<GameObject> _destroyRoots = new();
    private readonly List<GameObject> _destroyTree = new();
    private readonly List<PoolEntry> _retiring = new();
    // the tag lists that lost objects in this pass: each is pruned once at the end, where taking every
    // object out on its own searched the whole list (hundreds of untagged objects) each time
    private readonly List<List<GameObject>> _prunedTags = new();

    /// <summary>Removes marked objects with their children: their behaviours get OnDestroy,
    /// bodies leave the physics world, the objects leave the scene. Clones of pooled templates that
    /// went whole are then kept for their template (<see cref="TemplatePool"/>).</summary>
    internal void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        bool any = false;
        // destruction callbacks may destroy more; loop until the queue is empty
        while (_destroyQueue.Count > 0)
        {
            _destroyRoots.Clear();
            _destroyRoots.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            for (int r = 0; r < _destroyRoots.Count; r++)
            {
                var root = _destroyRoots[r];
                if (root.IsDestroyed) continue;
                var tree = _destroyTree;
                tree.Clear();
                root.CollectTree(tree);
                root.Transform.DetachFromParentForDestroy();
                for (int k = 0; k < tree.Count; k++)
                {
                    var o = tree[k];
                    o.MarkDestroyedAndDisable();
                    var components = o.ComponentList;
                    for (int i = 0; i < components.Count; i++)
                    {
                        var c = components[i];
                        if (c is Behaviour b && b.Awoken)
                        {
                            try { b.OnDestroy(); }
                            catch (Exception ex) { ReportException(b, nameof(Behaviour.OnDestroy), ex); }
                        }
                        try { c.OnDestroyInternal(); }
                        catch (Exception ex) { ReportException(c, "OnDestroy", ex); }
                    }
                    if (_byTag.TryGetValue(o.Tag, out var list) && !_prunedTags.Contains(list)) _prunedTags.Add(list);
                    if (o.Pool != null) _retiring.Add(o.Pool);
                    any = true;
                }
                tree.Clear();
            }
        }
        _destroyRoots.Clear();
        if (any)
        {
            // the lookups by tag skip destroyed objects, so the lists may keep them until here
            for (int i = 0; i < _prunedTags.Count; i++) _prunedTags[i].RemoveAll(static o => o.IsDestroyed);
            _prunedTags.Clear();
            _objects.RemoveAll(static o => o.IsDestroyed);
            _behaviours.RemoveAll(static b => b.OwnerOrNull == null || b.OwnerOrNull.IsDestroyed);
            _fixedUpdaters.RemoveAll(static b => b.OwnerOrNull == null || b.OwnerOrNull.IsDestroyed);
            _updaters.RemoveAll(static b => b.OwnerOrNull == null || b.OwnerOrNull.IsDestroyed);
        }
        if (_retiring.Count > 0)
        {
            for (int i = 0; i < _retiring.Count; i++) Retire(_retiring[i]);
            _retiring.Clear();
        }
    }

    // ---- pooled clones ----

    /// <summary>A pooled template made a new clone: what its recipe built is noted, so the clone can
    /// be put back to it when it is taken again.</summary>
    internal void NotePooledClone(Template template, GameObject root)
    {
        var pool = TemplatePool.Of(this);
        pool.NoteMade();
        if (!pool.Enabled) return;
        var tree = new List<GameObject>();
        root.CollectTree(tree);
        var components = new List<Component>();
        foreach (var o in tree)
            foreach (var c in o.ComponentList)
                if (c is not Transform) components.Add(c);
        components.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        var entry = new PoolEntry(template, root, tree, components);
        foreach (var o in tree) o.OwnedBy = entry;
        root.Pool = entry;
        foreach (var c in components) c.CaptureForReuse();
    }

    /// <summary>A destroyed pooled clone that came back whole goes to its template's pool: it leaves
    /// its parent, lets go of whatever was put under it later, and keeps no routine or pending start.</summary>
    private void Retire(PoolEntry entry)
    {
        if (!entry.IsIntact()) return;
        entry.Root.Transform.DetachFromParentForDestroy();
        var objects = entry.Objects;
        for (int i = 0; i < objects.Length; i++)
        {
            // it left its tag's list when it was destroyed: taken again, it is listed at the end as a new object
            var t = objects[i].Transform;
            for (int k = t.ChildCount - 1; k >= 0; k--)
            {
                var child = t.GetChild(k);
                if (child.GameObject.OwnedBy != entry) child.DetachFromParentForDestroy();
            }
        }
        foreach (var c in entry.Components)
        {
            if (c is not Behaviour b) continue;
            Coroutines.StopAll(b);
            if (b.QueuedForStart) _pendingStart.Remove(b);
        }
        TemplatePool.Of(this).Put(entry);
    }

    /// <summary>Takes a retired pooled clone back as a new clone would be made: its objects and
    /// components are numbered and listed anew in the order they were first made, put back as the
    /// recipe built them, and wait with the build's other components to wake.</summary>
    internal void Reinstate(PoolEntry entry)
    {
        var objects = entry.Objects;
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            o.Id = NextObjectId();
            o.IsDestroyed = false;
            o.IsPendingDestroy = false;
            o.Scene = Scenes.SceneForNewObject;
            entry.RestoreObject(i);
            _objects.Add(o);
            AddTag(o, o.Tag);
            if (_buildDepth == 0 && _objects.Count > PeakObjects) PeakObjects = _objects.Count;
        }
        foreach (var c in entry.Components)
        {
            c.Awoken = false;
            c.EffectivelyActive = false;
            if (c is Behaviour b)
            {
                b.Started = false;
                b.QueuedForStart = false;
            }
            c.ResetForReuse();
            RegisterComponent(c);
        }
        entry.Root.RefreshHierarchyActivation();
    }
}
