using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Pedalora.Engine.Core;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pedalora.Engine.Physics;

/// <summary>The 2D physics world of one runtime (one Aether world). Each fixed step: bodies follow their
/// transforms, queued forces apply, the world steps, dynamic bodies write their pose back (parents
/// first), then the contacts that began are reported to the behaviours of both objects.</summary>
public sealed class PhysicsWorld
{
    /// <summary>Length a ray of unlimited distance is cut to, in world units.</summary>
    public const float InfiniteRayLength = 1_000_000f;

    private readonly Runtime _runtime;
    /// <summary>The Aether world; <see cref="RenewBeforeNextStep"/> replaces it by a fresh one.</summary>
    internal World World { get; private set; }
    /// <summary>A static body at the origin that joints without a connected body hold on to.</summary>
    internal readonly Body Ground;

    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Joint2D> _joints = new();
    private readonly List<Rigidbody2D> _writeOrder = new();
    private bool _writeOrderDirty;
    private readonly List<Action> _deferred = new();
    internal readonly List<Shape> ShapeScratch = new();

    // contacts that began this step, and how many touching contacts each collider pair has
    private List<ContactEvent> _events = new();
    private List<ContactEvent> _dispatching = new();
    private readonly Dictionary<long, int> _touching = new();
    private readonly List<long> _endedScratch = new();
    private int _endedPairs;
    private readonly Collision2D _collision = new();

    private readonly int[] _layerMasks = new int[32];
    private Vector2 _gravity = new(0f, -9.81f);

    internal float LastStep { get; private set; }

    /// <summary>Bytes allocated inside the Aether steps so far (the solver's share, for the benchmarks).
    /// Counted step by step with the thread's bare allocation counter: a collection another thread
    /// sets off inside a step can add the unused rest of this thread's allocation block (a few KB) to
    /// it, so read it over many steps against a total counted from an emptied block
    /// (ThreadAllocations), never as a promise that one step allocates nothing.</summary>
    internal long SolverAllocatedBytes { get; private set; }
    /// <summary>Bytes allocated building the physics library's shapes and fixtures for colliders that
    /// joined the world or changed shape (the benchmarks' split: the library's own, outside the steps).</summary>
    internal long ShapeAllocatedBytes { get; set; }
    /// <summary>Stopwatch ticks spent inside the Aether steps so far (the solver's share of the time).</summary>
    internal long SolverTicks { get; private set; }
    /// <summary>Time spent inside the physics library's steps so far: the floor under the game's
    /// frame (the same bodies stepped with nothing around them).</summary>
    public TimeSpan StepTime => TimeSpan.FromSeconds(SolverTicks / (double)System.Diagnostics.Stopwatch.Frequency);

    /// <summary>Whether ray casts report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; }

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        Array.Fill(_layerMasks, ~0);
        World = NewAetherWorld();
        Ground = World.CreateBody(AVec.Zero, 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        _query = new RayQuery(this);
    }

    private World NewAetherWorld()
    {
        var w = new World(_gravity.ToAether());
        w.ContactManager.BeginContact = OnBeginContact;
        w.ContactManager.EndContact = OnEndContact;
        return w;
    }

    /// <summary>Acceleration of gravity, units per second squared.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            if (!AetherConvert.IsFinite(value)) return;
            _gravity = value;
            if (World.IsLocked) Defer(() => World.Gravity = _gravity.ToAether());
            else World.Gravity = value.ToAether();
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].WakeUp();
        }
    }

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;
    public int JointCount => _joints.Count;
    /// <summary>Contacts in the world (touching or about to touch).</summary>
    public int ContactCount => World.ContactCount;

    internal bool IsLocked => World.IsLocked;

    /// <summary>Runs a world change once the world is no longer locked.</summary>
    internal void Defer(Action action)
    {
        _deferred.Add(action);
        _changes++;
    }

    /// <summary>Notes a change to which bodies and shapes take part, or how (a query brings the world
    /// in line again before it looks).</summary>
    internal void NoteChange()
    {
        _changes++;
        CountIfOutsideStep();
    }

    // ---- layer matrix ----

    /// <summary>Stops (or restores) collisions between two layers, both ways.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (GetIgnoreLayerCollision(layerA, layerB) == ignore) return;
        if (ignore)
        {
            _layerMasks[layerA] &= ~(1 << layerB);
            _layerMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            _layerMasks[layerA] |= 1 << layerB;
            _layerMasks[layerB] |= 1 << layerA;
        }
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].RefreshFilter();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerMasks[layerA] & (1 << layerB)) == 0;
    }

    /// <summary>The layers a collider on this layer collides with.</summary>
    public int CollisionMask(int layer) => _layerMasks[layer & 31];

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
    }

    // ---- registries ----

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.WorldIndex >= 0) return;
        rb.WorldIndex = _bodies.Count;
        _bodies.Add(rb);
        _writeOrderDirty = true;
        _changes++;
    }

    internal void RemoveBody(Rigidbody2D rb) { SwapRemove(_bodies, rb, rb.WorldIndex, static (r, i) => r.WorldIndex = i); _writeOrderDirty = true; }
    internal void AddCollider(Collider2D c) { if (c.WorldIndex >= 0) return; c.WorldIndex = _colliders.Count; _colliders.Add(c); _changes++; }
    internal void RemoveCollider(Collider2D c) => SwapRemove(_colliders, c, c.WorldIndex, static (x, i) => x.WorldIndex = i);
    internal void AddJoint(Joint2D j) { if (j.WorldIndex >= 0) return; j.WorldIndex = _joints.Count; _joints.Add(j); _changes++; }
    internal void RemoveJoint(Joint2D j) => SwapRemove(_joints, j, j.WorldIndex, static (x, i) => x.WorldIndex = i);

    private void SwapRemove<T>(List<T> list, T item, int index, Action<T, int> setIndex) where T : class
    {
        _changes++;
        if (index < 0 || index >= list.Count || list[index] != item) return;
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
        setIndex(item, -1);
    }

    /// <summary>Makes the broad phase test a body's shapes for new pairs at the next step, even when
    /// the body did not move (a joint that kept two bodies apart is gone).</summary>
    internal static void RefreshPairs(Body b)
    {
        foreach (var f in b.FixtureList)
        {
            // a filter change touches the fixture's proxies; the group goes straight back
            short g = f.CollisionGroup;
            f.CollisionGroup = (short)(g == short.MaxValue ? g - 1 : g + 1);
            f.CollisionGroup = g;
        }
        b.Awake = true;
    }

    // ---- the step ----

    // what a query's sync depends on besides the bodies and colliders themselves: the runtime's count
    // of transform and layer changes, and this world's count of changes to what takes part
    private long _changes;
    private bool _settled;
    private long _settledPoses, _settledChanges;

    /// <summary>Passes over the bodies and colliders made for queries (tests).</summary>
    internal int QuerySyncPasses { get; private set; }

    /// <summary>Brings every body and collider in line with its transform. Queries do this on their own;
    /// call it after moving many objects when you want the world current before the next step.
    /// When the last pass left every body and collider in line and nothing changed since (no
    /// transform, layer, membership or deferred change), a pass would change nothing: it is skipped.</summary>
    public void SyncTransforms()
    {
        if (_settled && _deferred.Count == 0 && _settledPoses == _runtime.PoseStamp && _settledChanges == _changes) return;
        QuerySyncPasses++;
        RunDeferred();
        long poses = _runtime.PoseStamp, changes = _changes;
        bool settled = true;
        for (int i = 0; i < _bodies.Count; i++) settled &= _bodies[i].SyncFromTransform(0f, false);
        for (int i = 0; i < _colliders.Count; i++) settled &= _colliders[i].SyncPose();
        // the pass itself moved or rebound something: the next query looks again
        _settled = settled && _deferred.Count == 0 && poses == _runtime.PoseStamp && changes == _changes;
        _settledPoses = poses;
        _settledChanges = changes;
    }

    private void SyncForStep(float dt)
    {
        RunDeferred();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].SyncFromTransform(dt, true);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].SyncPose();
    }

    /// <summary>One fixed step: sync kinematic and static poses, apply forces, step, write dynamic poses, dispatch callbacks.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        _changes++; // the step moves bodies and follows kinematic ones its own way
        SyncForStep(dt);
        for (int i = 0; i < _joints.Count; i++) _joints[i].Validate();
        if (_renewPending)
        {
            _renewPending = false;
            Renew();
        }
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].ApplyQueuedForces(_gravity);

        PurgeEndedPairs();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (AetherConvert.Gate) World.Step(dt);
        SolverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        SolverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        LastStep = dt;
        PurgeEndedPairs();

        WriteBack();
        RunDeferred();
        Dispatch();
        _changes++;
    }

    private void RunDeferred()
    {
        if (_deferred.Count == 0) return;
        // an action may defer more; run until none is left
        for (int i = 0; i < _deferred.Count; i++)
        {
            try { _deferred[i](); }
            catch (Exception ex) { _runtime.ReportException(null, "Physics", ex); }
        }
        _deferred.Clear();
    }

    /// <summary>Dynamic poses go to the transforms, parents before children, so a nested body's
    /// world pose is not moved again by its parent's write.</summary>
    private void WriteBack()
    {
        if (_writeOrderDirty)
        {
            _writeOrder.Clear();
            _writeOrder.AddRange(_bodies);
            _writeOrderDirty = false;
        }
        for (int i = 0; i < _writeOrder.Count; i++)
        {
            int d = 0;
            for (var t = _writeOrder[i].Transform.Parent; t != null; t = t.Parent) d++;
            _writeOrder[i].SortDepth = d;
        }
        // insertion sort: the order is almost always the same as last step
        for (int i = 1; i < _writeOrder.Count; i++)
        {
            var x = _writeOrder[i];
            int j = i - 1;
            while (j >= 0 && _writeOrder[j].SortDepth > x.SortDepth)
            {
                _writeOrder[j + 1] = _writeOrder[j];
                j--;
            }
            _writeOrder[j + 1] = x;
        }
        for (int i = 0; i < _writeOrder.Count; i++) _writeOrder[i].WriteToTransform();
    }

    // ---- a fresh world ----

    private bool _renewPending;
    private readonly List<Body> _renewBodies = new();
    private readonly List<nkast.Aether.Physics2D.Dynamics.Joints.Joint> _renewJoints = new();

    /// <summary>Times the solver world was laid out afresh.</summary>
    public int Renewals { get; private set; }

    /// <summary>Changes to the world (bodies, shapes and joints made, removed, switched, moved or
    /// pushed) made outside a physics step, that is at a moment that depends on how steps fall into
    /// frames. A run replays exactly only if none happens between its first step and its end; tests
    /// watch this count.</summary>
    public long ChangesOutsideSteps { get; private set; }

    /// <summary>A step brings a body or shape in line with a transform that was changed outside a step:
    /// the change reaches the world at a step that depends on the frames.</summary>
    internal void NoteMoveFromOutsideStep(Transform t)
    {
        if (t.ChangedOutsideStep) ChangesOutsideSteps++;
    }

    /// <summary>Counts a change of the world when it is made outside a step.</summary>
    internal void CountIfOutsideStep()
    {
        if (!_runtime.Time.InFixedStep) ChangesOutsideSteps++;
    }

    /// <summary>Lays the solver's world out afresh at the start of the next step: the same bodies,
    /// shapes and joints in a new Aether world, added in the order their components were made.
    /// Aether solves contacts in an order that follows its own history (broad-phase proxy ids come
    /// from a free list of earlier shapes, new contacts go to the front of lists), so two worlds with
    /// the same bodies can step apart in the last bits. After a renewal that history is gone: the
    /// world steps the same whatever was created and destroyed before, which is what lets a run
    /// replay exactly. Contacts start again from nothing (they are made in the step as usual).</summary>
    public void RenewBeforeNextStep() => _renewPending = true;

    private static long OrderKey(Body b) => b.Tag switch
    {
        Rigidbody2D rb => rb.Sequence,
        Collider2D c => c.Sequence,
        _ => long.MinValue, // the world anchor comes first
    };

    private static long OrderKey(nkast.Aether.Physics2D.Dynamics.Joints.Joint j) => j.Tag is Joint2D c ? c.Sequence : long.MaxValue;

    private void Renew()
    {
        var old = World;
        _renewBodies.Clear();
        _renewBodies.AddRange(old.BodyList);
        _renewBodies.Sort(static (a, b) => OrderKey(a).CompareTo(OrderKey(b)));
        _renewJoints.Clear();
        _renewJoints.AddRange(old.JointList);
        _renewJoints.Sort(static (a, b) => OrderKey(a).CompareTo(OrderKey(b)));

        lock (AetherConvert.Gate)
        {
            foreach (var j in _renewJoints) old.Remove(j);
            foreach (var b in _renewBodies) old.Remove(b);
            var fresh = NewAetherWorld();
            foreach (var b in _renewBodies) fresh.Add(b);
            foreach (var j in _renewJoints) fresh.Add(j);
            World = fresh;
        }
        _renewBodies.Clear();
        _renewJoints.Clear();

        // the engine's own lists go in creation order too: they decide the order of syncs and joint checks
        Reorder(_bodies, static r => r.Sequence, static (r, i) => r.WorldIndex = i);
        Reorder(_colliders, static c => c.Sequence, static (c, i) => c.WorldIndex = i);
        Reorder(_joints, static j => j.Sequence, static (j, i) => j.WorldIndex = i);
        _writeOrderDirty = true;
        _touching.Clear();
        _endedPairs = 0;
        _events.Clear();
        Renewals++;
    }

    private static void Reorder<T>(List<T> list, Func<T, long> key, Action<T, int> setIndex)
    {
        list.Sort((a, b) => key(a).CompareTo(key(b)));
        for (int i = 0; i < list.Count; i++) setIndex(list[i], i);
    }

    // ---- contacts ----

    private struct ContactEvent
    {
        public Collider2D A, B;
        public bool Trigger;
        public int Count;
        public Vector2 Normal; // from A towards B
        public Vector2 P0, P1;
        public Vector2 VelocityA, VelocityB;
    }

    private static long PairKey(Collider2D a, Collider2D b)
    {
        int x = a.PhysicsId, y = b.PhysicsId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    /// <summary>Called by Aether inside the step when two shapes start touching. A collider pair counts as
    /// one contact however many child edges touch, so sliding along a chain reports nothing new.</summary>
    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        long key = PairKey(a, b);
        if (_touching.TryGetValue(key, out int n))
        {
            // already touching, or it stopped and touched again within this step: not a new contact
            _touching[key] = n + 1;
            if (n == 0) _endedPairs--;
            return true;
        }
        _touching[key] = 1;

        var ev = new ContactEvent { A = a, B = b, Trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor };
        if (!ev.Trigger)
        {
            contact.GetWorldManifold(out var normal, out var points);
            ev.Count = Math.Clamp(contact.Manifold.PointCount, 0, 2);
            ev.Normal = normal.ToNumerics();
            ev.P0 = points[0].ToNumerics();
            ev.P1 = ev.Count > 1 ? points[1].ToNumerics() : ev.P0;
            var pa = points[0];
            ev.VelocityA = contact.FixtureA.Body.GetLinearVelocityFromWorldPoint(ref pa).ToNumerics();
            ev.VelocityB = contact.FixtureB.Body.GetLinearVelocityFromWorldPoint(ref pa).ToNumerics();
        }
        _events.Add(ev);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b) return;
        long key = PairKey(a, b);
        if (!_touching.TryGetValue(key, out int n) || n <= 0) return;
        _touching[key] = n - 1;
        if (n == 1) _endedPairs++;
    }

    /// <summary>Forgets pairs that no longer touch, so their next touch reports again.</summary>
    private void PurgeEndedPairs()
    {
        if (_endedPairs <= 0) return;
        _endedScratch.Clear();
        foreach (var kv in _touching)
            if (kv.Value <= 0) _endedScratch.Add(kv.Key);
        for (int i = 0; i < _endedScratch.Count; i++) _touching.Remove(_endedScratch[i]);
        _endedScratch.Clear();
        _endedPairs = 0;
    }

    /// <summary>Reports the contacts that began, after the step, so callbacks may change the world freely.</summary>
    private void Dispatch()
    {
        if (_events.Count == 0) return;
        var list = _events;
        _events = _dispatching;
        _dispatching = list;
        for (int i = 0; i < list.Count; i++)
        {
            var ev = list[i];
            if (ev.Trigger)
            {
                DeliverTrigger(ev.A, ev.B);
                DeliverTrigger(ev.B, ev.A);
                continue;
            }
            _collision.Set(ev.B, ev.A, ev.VelocityB - ev.VelocityA, ev.Count, -ev.Normal, ev.P0, ev.P1);
            DeliverCollision(ev.A);
            _collision.Set(ev.A, ev.B, ev.VelocityA - ev.VelocityB, ev.Count, ev.Normal, ev.P0, ev.P1);
            DeliverCollision(ev.B);
        }
        list.Clear();
    }

    private void DeliverCollision(Collider2D self)
    {
        var own = self.OwnerOrNull;
        SendCollision(own);
        var rbObject = self.AttachedBody?.OwnerOrNull;
        if (rbObject != null && rbObject != own) SendCollision(rbObject);
    }

    private void SendCollision(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.EffectivelyActive) continue;
            try { b.OnCollisionEnter2D(_collision); }
            catch (Exception ex) { _runtime.ReportException(b, nameof(Behaviour.OnCollisionEnter2D), ex); }
        }
    }

    private void DeliverTrigger(Collider2D self, Collider2D other)
    {
        var own = self.OwnerOrNull;
        SendTrigger(own, other);
        var rbObject = self.AttachedBody?.OwnerOrNull;
        if (rbObject != null && rbObject != own) SendTrigger(rbObject, other);
    }

    private void SendTrigger(GameObject? go, Collider2D other)
    {
        if (go == null || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.EffectivelyActive) continue;
            try { b.OnTriggerEnter2D(other); }
            catch (Exception ex) { _runtime.ReportException(b, nameof(Behaviour.OnTriggerEnter2D), ex); }
        }
    }

    // ---- queries ----

    private readonly RayQuery _query;

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (!_query.Prepare(origin, direction, distance, out var p1, out var p2, out float length)) return default;
        SyncTransforms();
        return _query.Closest(p1, p2, length, layerMask);
    }

    internal int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, Span<RaycastHit2D> results)
    {
        if (!_query.Prepare(origin, direction, distance, out var p1, out var p2, out float length)) return 0;
        SyncTransforms();
        var hits = _query.All(p1, p2, length, layerMask);
        int n = Math.Min(hits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = hits[i];
        return n;
    }

    internal RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (!_query.Prepare(origin, direction, distance, out var p1, out var p2, out float length)) return Array.Empty<RaycastHit2D>();
        SyncTransforms();
        return _query.All(p1, p2, length, layerMask).ToArray();
    }

    internal Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        if (!AetherConvert.IsFinite(point)) return null;
        SyncTransforms();
        return _query.Point(point, layerMask);
    }

    /// <summary>Ray and point queries with cached callbacks, so a query allocates nothing.</summary>
    private sealed class RayQuery
    {
        private readonly PhysicsWorld _world;
        private readonly RayCastReportFixtureDelegate _closestCallback;
        private readonly RayCastReportFixtureDelegate _allCallback;
        private readonly QueryReportFixtureDelegate _pointCallback;
        private readonly List<RaycastHit2D> _hits = new();
        private int _mask;
        private float _length;
        private Vector2 _origin;
        private RaycastHit2D _best;
        private AVec _point;
        private Collider2D? _pointHit;

        public RayQuery(PhysicsWorld world)
        {
            _world = world;
            _closestCallback = OnClosest;
            _allCallback = OnAll;
            _pointCallback = OnPoint;
        }

        public bool Prepare(Vector2 origin, Vector2 direction, float distance, out AVec p1, out AVec p2, out float length)
        {
            p1 = p2 = default;
            length = 0f;
            if (!AetherConvert.IsFinite(origin) || !AetherConvert.IsFinite(direction) || float.IsNaN(distance) || distance <= 0f) return false;
            float dl = direction.Length();
            if (dl < 1e-12f) return false;
            length = MathF.Min(distance, InfiniteRayLength);
            var dir = direction / dl;
            _origin = origin;
            p1 = origin.ToAether();
            p2 = (origin + dir * length).ToAether();
            return true;
        }

        private bool Accepts(Fixture f, out Collider2D c)
        {
            c = (f.Tag as Collider2D)!;
            if (c?.OwnerOrNull == null) return false;
            if ((_mask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
            return !f.IsSensor || _world.QueriesHitTriggers;
        }

        public RaycastHit2D Closest(AVec p1, AVec p2, float length, int mask)
        {
            _mask = mask;
            _length = length;
            _best = default;
            _dir = (p2.ToNumerics() - p1.ToNumerics()) / length;
            lock (AetherConvert.Gate) _world.World.RayCast(_closestCallback, p1, p2);
            var hit = _best;
            _best = default;
            return hit;
        }

        private Vector2 _dir;

        private float OnClosest(Fixture f, AVec point, AVec normal, float fraction)
        {
            if (!Accepts(f, out var c)) return -1f;
            if (_best.Collider == null || fraction < _best.Fraction)
                _best = Make(c, normal, fraction);
            return fraction; // clip the ray here: only nearer shapes are reported from now on
        }

        public List<RaycastHit2D> All(AVec p1, AVec p2, float length, int mask)
        {
            _mask = mask;
            _length = length;
            _dir = (p2.ToNumerics() - p1.ToNumerics()) / length;
            _hits.Clear();
            lock (AetherConvert.Gate) _world.World.RayCast(_allCallback, p1, p2);
            // nearest first; a handful of hits, and List.Sort with a comparer would allocate a delegate
            for (int i = 1; i < _hits.Count; i++)
            {
                var x = _hits[i];
                int j = i - 1;
                while (j >= 0 && _hits[j].Distance > x.Distance)
                {
                    _hits[j + 1] = _hits[j];
                    j--;
                }
                _hits[j + 1] = x;
            }
            return _hits;
        }

        private float OnAll(Fixture f, AVec point, AVec normal, float fraction)
        {
            if (!Accepts(f, out var c)) return -1f;
            // one hit per collider (a chain reports each edge it crosses): keep the nearest
            for (int i = 0; i < _hits.Count; i++)
            {
                if (_hits[i].Collider != c) continue;
                if (fraction < _hits[i].Fraction) _hits[i] = Make(c, normal, fraction);
                return 1f;
            }
            _hits.Add(Make(c, normal, fraction));
            return 1f;
        }

        private RaycastHit2D Make(Collider2D c, AVec normal, float fraction)
        {
            float d = fraction * _length;
            return new RaycastHit2D(c, _origin + _dir * d, normal.ToNumerics(), d, fraction);
        }

        public Collider2D? Point(Vector2 p, int mask)
        {
            _mask = mask;
            _point = p.ToAether();
            _pointHit = null;
            var box = new nkast.Aether.Physics2D.Collision.AABB(_point, _point);
            lock (AetherConvert.Gate) _world.World.QueryAABB(_pointCallback, ref box);
            var hit = _pointHit;
            _pointHit = null;
            return hit;
        }

        private bool OnPoint(Fixture f)
        {
            if (!Accepts(f, out var c)) return true;
            if (!f.TestPoint(ref _point)) return true;
            _pointHit = c;
            return false;
        }
    }
}
