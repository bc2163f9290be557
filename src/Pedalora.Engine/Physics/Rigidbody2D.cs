using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Pedalora.Engine.Core;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pedalora.Engine.Physics;

public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and contacts; drives its transform.</summary>
    Dynamic,
    /// <summary>Follows its transform (or its velocity); pushes dynamic bodies, is not pushed.</summary>
    Kinematic,
    /// <summary>Never moves by simulation; follows its transform.</summary>
    Static,
}

/// <summary>A rigid body in the runtime's physics world. Colliders on this object and on children
/// without a nearer body are its shapes. Angles are degrees counter-clockwise, lengths world units (metres).</summary>
public sealed class Rigidbody2D : Component
{
    /// <summary>A kinematic body whose transform jumps further than this in one step is moved there
    /// directly instead of sweeping through everything on the way.</summary>
    public const float KinematicTeleportDistance = 5f;

    internal Body? Body;
    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    internal int SortDepth;

    private RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    private float _mass = 1f;
    private bool _useAutoMass = true;
    private float _inertia;
    private Vector2 _velocity;
    private float _angularVelocity; // degrees per second
    private float _gravityScale = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private bool _bullet;
    private bool _fixedRotation;
    private bool _sleepingAllowed = true;

    // forces queued for the next step
    private Vector2 _force;
    private float _torque;

    // what the transform and body looked like when they were last brought together
    private int _syncedVersion;
    private Vector3 _writtenLocalPosition;
    private float _writtenLocalAngle;
    private Vector2 _writtenBodyPosition;
    private float _writtenBodyRotation;
    private bool _following;      // kinematic body moving by velocity towards its transform this step
    private bool _queryMoved;     // kinematic body placed by a query sync since the last step
    private Vector2 _stepPosition;
    private float _stepRotation;

    /// <summary>True while the body takes part in the simulation.</summary>
    internal bool IsSimulated => Body != null && EffectivelyActive;

    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            _following = false;
            if (Body == null) return;
            if (World!.IsLocked) { World.Defer(() => ApplyBodyType()); return; }
            ApplyBodyType();
        }
    }

    /// <summary>Shorthand for <see cref="BodyType"/> Kinematic (true) or Dynamic (false).</summary>
    public bool IsKinematic
    {
        get => _type == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Mass in kilograms. Until it is set, it comes from the colliders' density and area;
    /// once set it stays, whatever colliders are added (they still place the centre of mass).</summary>
    public float Mass
    {
        get
        {
            if (Body != null && _type == RigidbodyType2D.Dynamic) return Body.Mass;
            return _useAutoMass ? DensityMass() : _mass;
        }
        set
        {
            if (float.IsNaN(value)) return;
            _mass = MathF.Max(value, 0.0001f);
            _useAutoMass = false;
            ApplyMass();
        }
    }

    /// <summary>True while the mass comes from the colliders' density (setting <see cref="Mass"/> turns it off).</summary>
    public bool UseAutoMass
    {
        get => _useAutoMass;
        set { if (_useAutoMass == value) return; _useAutoMass = value; ApplyMass(); }
    }

    /// <summary>Rotational inertia about the centre of mass (kg·m²). Setting a positive value overrides
    /// what the colliders give; zero or less goes back to the colliders' value.</summary>
    public float Inertia
    {
        get
        {
            if (Body == null || _type != RigidbodyType2D.Dynamic) return _inertia;
            var lc = Body.LocalCenter;
            return Body.Inertia - Body.Mass * (lc.X * lc.X + lc.Y * lc.Y);
        }
        set
        {
            if (float.IsNaN(value)) return;
            _inertia = value > 0f ? value : 0f;
            ApplyMass();
        }
    }

    /// <summary>Centre of mass in the body's local space.</summary>
    public Vector2 CenterOfMass => Body?.LocalCenter.ToNumerics() ?? Vector2.Zero;

    /// <summary>Centre of mass in world space.</summary>
    public Vector2 WorldCenterOfMass => Body?.WorldCenter.ToNumerics() ?? Position;

    /// <summary>Linear velocity of the centre of mass, units per second.</summary>
    public Vector2 Velocity
    {
        get => Body?.LinearVelocity.ToNumerics() ?? _velocity;
        set
        {
            if (!AetherConvert.IsFinite(value)) return;
            _velocity = value;
            if (Body != null) { World?.CountIfOutsideStep(); Body.LinearVelocity = value.ToAether(); }
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * Mathf.Rad2Deg : _angularVelocity;
        set
        {
            if (!float.IsFinite(value)) return;
            _angularVelocity = value;
            if (Body != null) { World?.CountIfOutsideStep(); Body.AngularVelocity = value * Mathf.Deg2Rad; }
        }
    }

    /// <summary>World rotation in degrees, counter-clockwise positive (0 = as built). Setting it moves the body there.</summary>
    public float Rotation
    {
        get => Body != null ? Body.Rotation * Mathf.Rad2Deg : Transform.Angle;
        set
        {
            if (!float.IsFinite(value)) return;
            SetPose(Position, value * Mathf.Deg2Rad);
        }
    }

    /// <summary>World position of the body's origin. Setting it moves the body there.</summary>
    public Vector2 Position
    {
        get
        {
            if (Body != null) return Body.Position.ToNumerics();
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            if (!AetherConvert.IsFinite(value)) return;
            SetPose(value, Body != null ? Body.Rotation : Transform.Angle * Mathf.Deg2Rad);
        }
    }

    /// <summary>Multiplier of the world's gravity for this body (0 = floats).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (!float.IsFinite(value)) return;
            _gravityScale = value;
            if (Body != null) Body.IgnoreGravity = value != 1f;
        }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = MathF.Max(0f, value); if (Body != null) Body.LinearDamping = _linearDamping; }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = MathF.Max(0f, value); if (Body != null) Body.AngularDamping = _angularDamping; }
    }

    /// <summary>Sweeps against other dynamic bodies too, so a fast body does not pass through them.</summary>
    public bool IsBullet
    {
        get => _bullet;
        set { _bullet = value; if (Body != null) Body.IsBullet = value; }
    }

    /// <summary>The body never turns (contacts and torques leave its rotation alone).</summary>
    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            if (_fixedRotation == value) return;
            _fixedRotation = value;
            if (Body == null) return;
            Body.FixedRotation = value;
            ApplyMass();
        }
    }

    /// <summary>Lets the body rest when it has been still for a while (it wakes on any push).</summary>
    public bool SleepingAllowed
    {
        get => _sleepingAllowed;
        set { _sleepingAllowed = value; if (Body != null) Body.SleepingAllowed = value; }
    }

    public bool IsAwake => Body?.Awake ?? false;
    public void WakeUp() { if (Body != null) Body.Awake = true; }
    public void Sleep() { if (Body != null) Body.Awake = false; }

    /// <summary>A force in world space (newtons) through the centre of mass, acting over the next physics step.</summary>
    public void AddForce(Vector2 force)
    {
        if (!AetherConvert.IsFinite(force)) return;
        World?.CountIfOutsideStep();
        _force += force;
    }

    /// <summary>A force in world space acting at a world point over the next step (it also turns the body).</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint)
    {
        if (!AetherConvert.IsFinite(force) || !AetherConvert.IsFinite(worldPoint)) return;
        World?.CountIfOutsideStep();
        _force += force;
        var r = worldPoint - WorldCenterOfMass;
        _torque += r.X * force.Y - r.Y * force.X;
    }

    /// <summary>A torque (N·m, counter-clockwise positive) acting over the next physics step.</summary>
    public void AddTorque(float torque)
    {
        if (!float.IsFinite(torque)) return;
        World?.CountIfOutsideStep();
        _torque += torque;
    }

    /// <summary>An instant change of momentum (N·s) at the centre of mass, for tools and one-off kicks.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (!AetherConvert.IsFinite(impulse)) return;
        World?.CountIfOutsideStep();
        if (Body == null) { if (_type == RigidbodyType2D.Dynamic) _velocity += impulse / MathF.Max(Mass, 0.0001f); return; }
        Body.ApplyLinearImpulse(impulse.ToAether(), Body.WorldCenter);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        Body?.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToNumerics() ?? _velocity;

    // ---- activation ----

    protected internal override void OnEnableInternal()
    {
        var w = GameObject.Runtime.Physics;
        World = w;
        if (w.IsLocked) { w.Defer(() => { if (EffectivelyActive) Activate(); }); return; }
        Activate();
    }

    protected internal override void OnDisableInternal()
    {
        var w = World;
        if (w == null) return;
        if (w.IsLocked) { w.Defer(() => { if (!EffectivelyActive) Deactivate(); }); return; }
        Deactivate();
    }

    protected internal override void OnDestroyInternal()
    {
        var w = World;
        if (w == null || Body == null) return;
        if (w.IsLocked) { w.Defer(RemoveBody); return; }
        RemoveBody();
    }

    private void Activate()
    {
        var w = World!;
        w.CountIfOutsideStep();
        var t = Transform;
        var p = t.Position;
        float a = t.Angle * Mathf.Deg2Rad;
        if (Body == null)
        {
            var b = w.World.CreateBody(new AVec(p.X, p.Y), a, ToAether(_type));
            b.Tag = this;
            b.LinearDamping = _linearDamping;
            b.AngularDamping = _angularDamping;
            b.IsBullet = _bullet;
            b.FixedRotation = _fixedRotation;
            b.SleepingAllowed = _sleepingAllowed;
            b.IgnoreGravity = _gravityScale != 1f;
            Body = b;
            b.LinearVelocity = _velocity.ToAether();
            b.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
        }
        else
        {
            Body.Enabled = true;
            var ap = new AVec(p.X, p.Y);
            Body.SetTransform(ref ap, a);
            Body.Awake = true;
        }
        RecordPose();
        w.AddBody(this);

        // colliders below that were waiting for this body, or sat elsewhere, move onto it
        var colliders = GetComponentsInChildren<Collider2D>();
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (c.EffectivelyActive && c.FindRigidbody() == this) c.Rebind();
        }
        ApplyMass();
    }

    private void Deactivate()
    {
        World?.CountIfOutsideStep();
        if (Body != null)
        {
            _velocity = Body.LinearVelocity.ToNumerics();
            _angularVelocity = Body.AngularVelocity * Mathf.Rad2Deg;
            if (Body.World != null)
            {
                WakeTouching(Body);
                Body.Enabled = false;
            }
        }
        World?.RemoveBody(this);
        _force = Vector2.Zero;
        _torque = 0f;
        _following = false;
    }

    private void RemoveBody()
    {
        World?.CountIfOutsideStep();
        var b = Body;
        Body = null;
        World?.RemoveBody(this);
        if (b?.World == null) return;
        WakeTouching(b);
        b.World.Remove(b);
    }

    private void ApplyBodyType()
    {
        if (Body == null) return;
        World?.NoteChange();
        Body.BodyType = ToAether(_type);
        Body.IgnoreGravity = _gravityScale != 1f;
        ApplyMass();
        RecordPose();
    }

    private static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    // ---- mass ----

    private float DensityMass()
    {
        if (Body == null) return 0f;
        float m = 0f;
        foreach (var f in Body.FixtureList) m += f.Shape.MassData.Mass;
        return m;
    }

    /// <summary>Recomputes mass and inertia after the colliders changed, keeping the set values.</summary>
    internal void ApplyMass()
    {
        var b = Body;
        if (b == null || b.World == null) return;
        if (b.World.IsLocked) { World!.Defer(ApplyMass); return; }
        b.ResetMassData();
        if (b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        if (!_useAutoMass)
        {
            float densityMass = DensityMass();
            var lc = b.LocalCenter;
            float lc2 = lc.X * lc.X + lc.Y * lc.Y;
            float centralInertia = b.Inertia - b.Mass * lc2;
            b.Mass = _mass;
            if (densityMass > 0f && centralInertia > 0f) b.Inertia = centralInertia * (_mass / densityMass) + _mass * lc2;
        }
        if (_inertia > 0f)
        {
            var lc = b.LocalCenter;
            b.Inertia = _inertia + b.Mass * (lc.X * lc.X + lc.Y * lc.Y);
        }
    }

    // ---- transform sync ----

    /// <summary>Remembers the current transform and body pose as agreeing with each other.</summary>
    private void RecordPose()
    {
        var t = Transform;
        _syncedVersion = t.Version;
        _writtenLocalPosition = t.LocalPosition;
        _writtenLocalAngle = t.LocalAngle;
        if (Body == null) return;
        _writtenBodyPosition = Body.Position.ToNumerics();
        _writtenBodyRotation = Body.Rotation;
        _stepPosition = _writtenBodyPosition;
        _stepRotation = _writtenBodyRotation;
        _queryMoved = false;
    }

    /// <summary>Moves body and transform together to a world pose.</summary>
    private void SetPose(Vector2 position, float radians)
    {
        var t = Transform;
        var z = t.Position.Z;
        t.Position = new Vector3(position.X, position.Y, z);
        t.Angle = radians * Mathf.Rad2Deg;
        if (Body == null || Body.World == null) return;
        if (Body.World.IsLocked) { World!.Defer(PlaceBodyAtTransform); return; }
        World?.CountIfOutsideStep();
        var ap = position.ToAether();
        Body.SetTransform(ref ap, radians);
        Body.Awake = true;
        if (_type == RigidbodyType2D.Static) WakeTouching(Body);
        _following = false;
        RecordPose();
    }

    private void PlaceBodyAtTransform()
    {
        if (Body == null || Body.World == null) return;
        if (Body.World.IsLocked) { World!.Defer(PlaceBodyAtTransform); return; }
        World?.CountIfOutsideStep();
        var t = Transform;
        var p = t.Position;
        var ap = new AVec(p.X, p.Y);
        Body.SetTransform(ref ap, t.Angle * Mathf.Deg2Rad);
        Body.Awake = true;
        if (_type == RigidbodyType2D.Static) WakeTouching(Body);
        _following = false;
        RecordPose();
    }

    internal static void WakeTouching(Body b)
    {
        for (var e = b.ContactList; e != null; e = e.Next) e.Other.Awake = true;
    }

    /// <summary>Brings the body in line with its transform: static bodies jump, kinematic bodies move by
    /// velocity (so they push what they meet), dynamic bodies jump only when something else moved them.</summary>
    /// <returns>For a query's sync (<paramref name="forStep"/> false): whether another such sync right
    /// after would change nothing, with the transform as it stands.</returns>
    internal bool SyncFromTransform(float dt, bool forStep)
    {
        var b = Body;
        if (b == null) return true;
        var t = Transform;
        int v = t.Version;
        if (forStep && v != _syncedVersion) World?.NoteMoveFromOutsideStep(t);
        switch (_type)
        {
            case RigidbodyType2D.Static:
                if (v != _syncedVersion) PlaceBodyAtTransform();
                break;

            case RigidbodyType2D.Dynamic:
                if (v == _syncedVersion) break;
                // the parent moving does not drag a dynamic body; only its own placement changing does
                // (when only the parent moved, the write after the step puts the transform back)
                if (t.LocalPosition != _writtenLocalPosition || t.LocalAngle != _writtenLocalAngle) PlaceBodyAtTransform();
                break;

            case RigidbodyType2D.Kinematic:
                if (!forStep)
                {
                    if (v == _syncedVersion) break;
                    // a query wants the current pose now; the step later still sweeps from the last step's pose
                    World?.CountIfOutsideStep();
                    var qp = t.Position;
                    var aq = new AVec(qp.X, qp.Y);
                    b.SetTransformIgnoreContacts(ref aq, t.Angle * Mathf.Deg2Rad);
                    _syncedVersion = v;
                    _queryMoved = true;
                    break;
                }
                if (v != _syncedVersion || _queryMoved) FollowTransform(b, t, dt);
                else if (_following)
                {
                    b.LinearVelocity = AVec.Zero;
                    b.AngularVelocity = 0f;
                    _following = false;
                }
                break;
        }
        // each branch above does nothing once the transform's version is the synced one; a dynamic
        // body also does nothing while its local placement is the one it wrote
        return t.Version == _syncedVersion
            || (_type == RigidbodyType2D.Dynamic && t.LocalPosition == _writtenLocalPosition && t.LocalAngle == _writtenLocalAngle);
    }

    private void FollowTransform(Body b, Transform t, float dt)
    {
        if (_queryMoved)
        {
            var sp = _stepPosition.ToAether();
            b.SetTransformIgnoreContacts(ref sp, _stepRotation);
            _queryMoved = false;
        }
        var p = t.Position;
        var target = new Vector2(p.X, p.Y);
        float targetRot = t.Angle * Mathf.Deg2Rad;
        var cur = b.Position.ToNumerics();
        float dRot = AetherConvert.WrapPi(targetRot - b.Rotation);
        _syncedVersion = t.Version;
        if (dt <= 0f || Vector2.Distance(cur, target) > KinematicTeleportDistance)
        {
            PlaceBodyAtTransform();
            b.LinearVelocity = AVec.Zero;
            b.AngularVelocity = 0f;
            return;
        }
        b.LinearVelocity = ((target - cur) / dt).ToAether();
        b.AngularVelocity = dRot / dt;
        _following = true;
    }

    /// <summary>Applies the forces queued since the last step (and scaled gravity).</summary>
    internal void ApplyQueuedForces(Vector2 gravity)
    {
        var b = Body;
        var f = _force;
        float torque = _torque;
        _force = Vector2.Zero;
        _torque = 0f;
        if (b == null || _type != RigidbodyType2D.Dynamic) return;
        if (_gravityScale != 1f && b.Awake) f += gravity * (_gravityScale * b.Mass);
        if (f != Vector2.Zero) b.ApplyForce(f.ToAether(), b.WorldCenter);
        if (torque != 0f) b.ApplyTorque(torque);
    }

    /// <summary>Writes the simulated pose to the transform (dynamic bodies, and kinematic bodies moving by velocity).</summary>
    internal void WriteToTransform()
    {
        var b = Body;
        if (b == null || _type == RigidbodyType2D.Static) return;
        var bp = b.Position.ToNumerics();
        float br = b.Rotation;
        bool moved = bp != _writtenBodyPosition || br != _writtenBodyRotation;
        if (_type == RigidbodyType2D.Kinematic)
        {
            _stepPosition = bp;
            _stepRotation = br;
            if (_following || !moved) return;
        }
        var t = Transform;
        if (!moved && t.Version == _syncedVersion) return;
        var cur = t.Position;
        t.Position = new Vector3(bp.X, bp.Y, cur.Z);
        t.Angle = br * Mathf.Rad2Deg;
        _writtenBodyPosition = bp;
        _writtenBodyRotation = br;
        _writtenLocalPosition = t.LocalPosition;
        _writtenLocalAngle = t.LocalAngle;
        _syncedVersion = t.Version;
    }
}
