using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Pedalora.Engine.Core;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pedalora.Engine.Physics;

/// <summary>A shape in the physics world. It rides on the nearest <see cref="Rigidbody2D"/> up the
/// hierarchy (with its offset from that body); with none it sits on a static body of its own that
/// follows this object's transform. Geometry is scaled by the transform's lossy scale.</summary>
public abstract class Collider2D : Component
{
    /// <summary>Shapes thinner than this (world units) are widened to it.</summary>
    internal const float MinSize = 0.001f;

    /// <summary>This collider's number in its runtime: a pair of colliders in contact is known by its two numbers.</summary>
    internal int PhysicsId;

    internal override void OnAttached(Runtime runtime) => PhysicsId = runtime.NextPhysicsId();

    private bool _enabled = true;
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _bounciness;
    private float _density = 1f;

    internal readonly List<Fixture> Fixtures = new(1);
    internal Body? Body;
    internal bool OwnsBody;
    internal Rigidbody2D? Rigidbody;
    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    private ShapeFrame _frame;
    private int _syncedVersion;
    private int _filterLayer;

    /// <summary>Switches the collider on or off; off, it leaves the simulation.</summary>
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

    /// <summary>A trigger reports overlaps (OnTriggerEnter2D) but does not push anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            for (int i = 0; i < Fixtures.Count; i++) Fixtures[i].IsSensor = value;
        }
    }

    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { if (_offset == value || !AetherConvert.IsFinite(value)) return; _offset = value; GeometryChanged(); }
    }

    /// <summary>Friction coefficient (0 = ice); two touching colliders combine theirs.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value)) return;
            _friction = MathF.Max(0f, value);
            for (int i = 0; i < Fixtures.Count; i++) Fixtures[i].Friction = _friction;
            ResetContactMaterials();
        }
    }

    /// <summary>Restitution (0 = no bounce, 1 = keeps all speed).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!float.IsFinite(value)) return;
            _bounciness = MathF.Max(0f, value);
            for (int i = 0; i < Fixtures.Count; i++) Fixtures[i].Restitution = _bounciness;
            ResetContactMaterials();
        }
    }

    /// <summary>Mass per square unit; gives the body its mass unless the body's mass was set.</summary>
    public float Density
    {
        get => _density;
        set { if (!float.IsFinite(value) || _density == value) return; _density = MathF.Max(0f, value); GeometryChanged(); }
    }

    /// <summary>The body this collider rides on (nearest up the hierarchy), or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => EffectivelyActive ? Rigidbody : FindRigidbody();

    internal Rigidbody2D? AttachedBody => Rigidbody;

    /// <summary>The number of simulated shapes: 0 while inactive or while the geometry is degenerate.</summary>
    public int ShapeCount => Fixtures.Count;

    /// <summary>World-space box around the shape.</summary>
    public Bounds2D Bounds
    {
        get
        {
            ShapeFrame wf;
            if (Body != null && Fixtures.Count > 0)
                wf = _frame.InWorld(Body.Position.ToNumerics(), Body.Rotation);
            else
            {
                var t = Transform;
                var p = t.Position;
                var s = t.LossyScale;
                wf = new ShapeFrame(new Vector2(p.X, p.Y), t.Angle, new Vector2(s.X, s.Y));
            }
            var b = BoundsBuilder.Empty;
            AddOutline(wf, ref b);
            return b.Result(wf.Position);
        }
    }

    /// <summary>True when the world point lies inside the shape (edges have no inside).</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var p = worldPoint.ToAether();
        for (int i = 0; i < Fixtures.Count; i++)
        {
            var f = Fixtures[i];
            if (f.Body?.World != null && f.TestPoint(ref p)) return true;
        }
        return false;
    }

    /// <summary>Builds the shapes in the body's frame.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<Shape> into);

    /// <summary>Adds the shape's outline, mapped by the frame, to a box.</summary>
    internal abstract void AddOutline(in ShapeFrame frame, ref BoundsBuilder bounds);

    // ---- pooled clones ----

    private (bool Enabled, bool Trigger, Vector2 Offset, float Friction, float Bounciness, float Density) _built;

    /// <summary>The shape's own values, kept for a pooled clone (the collider is out of the world then).</summary>
    private protected virtual void CaptureShape() { }
    private protected virtual void ResetShape() { }

    protected internal override void CaptureForReuse()
    {
        _built = (_enabled, _isTrigger, _offset, _friction, _bounciness, _density);
        CaptureShape();
    }

    /// <summary>Back to the recipe's values, as a new collider: it joins the world when it wakes.</summary>
    protected internal override void ResetForReuse()
    {
        (_enabled, _isTrigger, _offset, _friction, _bounciness, _density) = _built;
        PhysicsId = GameObject.Runtime.NextPhysicsId();
        ResetShape();
    }

    // ---- activation ----

    protected internal override void OnEnableInternal()
    {
        var w = GameObject.Runtime.Physics;
        World = w;
        if (w.IsLocked) { w.Defer(() => { if (EffectivelyActive && WorldIndex < 0) { w.AddCollider(this); Attach(); } }); return; }
        w.AddCollider(this);
        Attach();
    }

    protected internal override void OnDisableInternal()
    {
        var w = World;
        if (w == null) return;
        if (w.IsLocked) { w.Defer(() => { if (!EffectivelyActive) { Detach(); w.RemoveCollider(this); } }); return; }
        Detach();
        w.RemoveCollider(this);
    }

    internal Rigidbody2D? FindRigidbody()
    {
        // what GetComponent<Rigidbody2D> finds on each object up the hierarchy, with a plain type test
        // (the generic one asks the runtime for the type at every component; syncs call this often)
        for (var t = OwnerOrNull?.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody2D rb) return rb;
        }
        return null;
    }

    private void Attach()
    {
        var w = World!;
        w.NoteChange();
        var t = Transform;
        var rb = FindRigidbody();
        Rigidbody = rb;
        _syncedVersion = t.Version;
        _filterLayer = GameObject.Layer;
        if (rb != null)
        {
            // a body that has not started yet collects its colliders when it does
            if (!rb.IsSimulated) return;
            Body = rb.Body;
            OwnsBody = false;
            _frame = ShapeFrame.Relative(t, rb.Transform);
        }
        else
        {
            var p = t.Position;
            var b = w.World.CreateBody(new AVec(p.X, p.Y), t.Angle * Mathf.Deg2Rad, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            b.Tag = this;
            Body = b;
            OwnsBody = true;
            _frame = ShapeFrame.Relative(t, t);
        }
        BuildFixtures();
    }

    private void Detach()
    {
        World?.NoteChange();
        var b = Body;
        if (b != null)
        {
            if (b.World != null)
            {
                // whatever rested on this shape must notice it is gone
                Rigidbody2D.WakeTouching(b);
                b.Awake = true;
                for (int i = 0; i < Fixtures.Count; i++)
                    if (Fixtures[i].Body == b) b.Remove(Fixtures[i]);
                if (OwnsBody) b.World.Remove(b);
            }
            Fixtures.Clear();
            if (!OwnsBody) Rigidbody?.ApplyMass();
        }
        Fixtures.Clear();
        Body = null;
        OwnsBody = false;
        Rigidbody = null;
    }

    /// <summary>Moves the collider onto the body it now belongs to.</summary>
    internal void Rebind()
    {
        var w = World;
        if (w == null) return;
        if (w.IsLocked) { w.Defer(Rebind); return; }
        Detach();
        if (EffectivelyActive) Attach();
    }

    private void BuildFixtures()
    {
        var b = Body;
        if (b == null || World == null) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var shapes = World.ShapeScratch;
        shapes.Clear();
        BuildShapes(_frame, shapes);
        for (int i = 0; i < shapes.Count; i++)
        {
            var f = new Fixture(shapes[i])
            {
                Tag = this,
                IsSensor = _isTrigger,
                Friction = _friction,
                Restitution = _bounciness,
            };
            b.Add(f);
            ApplyFilter(f); // filters can only be set on an attached fixture
            Fixtures.Add(f);
        }
        shapes.Clear();
        if (!OwnsBody) Rigidbody?.ApplyMass();
        World.ShapeAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void RebuildFixtures()
    {
        var b = Body;
        if (b == null || b.World == null) return;
        if (b.World.IsLocked) { World!.Defer(RebuildFixtures); return; }
        World?.CountIfOutsideStep();
        for (int i = 0; i < Fixtures.Count; i++)
            if (Fixtures[i].Body == b) b.Remove(Fixtures[i]);
        Fixtures.Clear();
        BuildFixtures();
    }

    /// <summary>Moves the present shape to the collider's new place on its body without making new
    /// shapes and fixtures (a child turned on a moving body every frame, such as an upright label).
    /// Only for massless shapes, whose body's mass does not change with them; false when the
    /// fixtures must be rebuilt instead.</summary>
    private bool TryReshape()
    {
        var b = Body;
        if (_density != 0f || b == null || b.World == null || b.World.IsLocked || Fixtures.Count != 1) return false;
        // the broad phase refreshes a fixture's box only for bodies that move; a static body's would go stale
        if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) return false;
        if (!ReshapeInPlace(_frame, Fixtures[0].Shape)) return false;
        World?.CountIfOutsideStep();
        b.Awake = true; // its broad-phase box follows at the next step
        return true;
    }

    /// <summary>Writes the geometry mapped by the frame into an existing shape of the same kind;
    /// false when this collider type cannot.</summary>
    internal virtual bool ReshapeInPlace(in ShapeFrame frame, Shape shape) => false;

    /// <summary>Called by the shape types when their geometry changed.</summary>
    protected void GeometryChanged()
    {
        if (Body != null) RebuildFixtures();
    }

    private void ResetContactMaterials()
    {
        var b = Body;
        if (b == null) return;
        for (var e = b.ContactList; e != null; e = e.Next)
        {
            var c = e.Contact;
            if (c.FixtureA?.Tag == this || c.FixtureB?.Tag == this)
            {
                c.ResetFriction();
                c.ResetRestitution();
            }
        }
    }

    private void ApplyFilter(Fixture f)
    {
        int layer = _filterLayer & 31;
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)World!.CollisionMask(layer);
    }

    /// <summary>Refreshes what the shapes collide with (layer or matrix changed).</summary>
    internal void RefreshFilter()
    {
        _filterLayer = GameObject.Layer;
        for (int i = 0; i < Fixtures.Count; i++) ApplyFilter(Fixtures[i]);
    }

    /// <summary>Follows the transform: a static collider's body moves with it, a collider under a body
    /// rebuilds when its place on that body changed, and moves when it now belongs to another body.</summary>
    /// <returns>Whether another sync right after would change nothing, with the transform as it stands.</returns>
    internal bool SyncPose()
    {
        if (OwnerOrNull == null) return true;
        if (GameObject.Layer != _filterLayer) RefreshFilter();
        var t = Transform;
        int v = t.Version;
        if (v == _syncedVersion && Body != null && Body.World != null) return true;
        if (GameObject.Runtime.Time.InFixedStep) World?.NoteMoveFromOutsideStep(t);
        _syncedVersion = v;
        var rb = FindRigidbody();
        if (rb != Rigidbody || Body == null || Body.World == null || (rb != null && Body != rb.Body))
        {
            Rebind();
            return Settled;
        }
        var frame = ShapeFrame.Relative(t, OwnsBody ? t : rb!.Transform);
        if (!frame.ApproximatelyEquals(_frame))
        {
            _frame = frame;
            if (!TryReshape()) RebuildFixtures();
        }
        if (OwnsBody)
        {
            var p = t.Position;
            float a = t.Angle * Mathf.Deg2Rad;
            var cur = Body.Position;
            if (cur.X != p.X || cur.Y != p.Y || Body.Rotation != a)
            {
                var ap = new AVec(p.X, p.Y);
                World?.CountIfOutsideStep();
                Body.SetTransform(ref ap, a);
                Rigidbody2D.WakeTouching(Body);
            }
        }
        return Settled;
    }

    /// <summary>The state in which <see cref="SyncPose"/> returns at once.</summary>
    private bool Settled => OwnerOrNull == null
        || (GameObject.Layer == _filterLayer && Transform.Version == _syncedVersion && Body != null && Body.World != null);
}
