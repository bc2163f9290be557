using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Physics;

/// <summary>A constraint between this object's <see cref="Rigidbody2D"/> and <see cref="ConnectedBody"/>
/// (or a fixed point in the world when that is null). Disabled, it leaves the simulation; enabled again it
/// comes back with the same anchors. It is made at the next physics step when a body is not ready yet.</summary>
public abstract class Joint2D : Component
{
    private bool _enabled = true;
    private Rigidbody2D? _connectedBody;
    private bool _enableCollision;

    internal Joint? Joint;
    internal PhysicsWorld? World;
    internal int WorldIndex = -1;

    /// <summary>Set once the anchors and reference angle were taken from the bodies' pose.</summary>
    private protected bool Configured;
    private protected float ReferenceAngleRadians;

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

    /// <summary>The body on this object that the joint holds.</summary>
    public Rigidbody2D? AttachedRigidbody => OwnerOrNull?.GetComponent<Rigidbody2D>();

    /// <summary>The other body; null pins this body to the world.</summary>
    public Rigidbody2D? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            Configured = false;
            Rebuild();
        }
    }

    /// <summary>Whether the two connected bodies still collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision == value) return;
            _enableCollision = value;
            Rebuild();
        }
    }

    /// <summary>True while the joint acts in the simulation.</summary>
    public bool IsSimulated => Joint?.World != null && Joint.BodyA.Enabled && Joint.BodyB.Enabled;

    /// <summary>Force the joint applied in the last step (newtons).</summary>
    public Vector2 ReactionForce => Joint?.World != null && World != null && World.LastStep > 0f
        ? Joint.GetReactionForce(1f / World.LastStep).ToNumerics() : Vector2.Zero;

    /// <summary>Torque the joint applied in the last step (N·m).</summary>
    public float ReactionTorque => Joint?.World != null && World != null && World.LastStep > 0f
        ? Joint.GetReactionTorque(1f / World.LastStep) : 0f;

    /// <summary>Makes the Aether joint: body A is the connected body (or the world), body B this object's body.</summary>
    private protected abstract Joint CreateJoint(Body connected, Body own);

    /// <summary>Takes the anchors and reference angle from the current pose.</summary>
    private protected virtual void Configure(Body connected, Body own) =>
        ReferenceAngleRadians = own.Rotation - connected.Rotation;

    /// <summary>Copies the settings onto the live joint.</summary>
    private protected abstract void ApplySettings(Joint joint);

    protected internal override void OnEnableInternal()
    {
        var w = GameObject.Runtime.Physics;
        World = w;
        w.AddJoint(this);
        Validate();
    }

    protected internal override void OnDisableInternal()
    {
        World?.RemoveJoint(this);
        RemoveFromWorld();
    }

    protected internal override void OnDestroyInternal()
    {
        RemoveFromWorld();
        Joint = null;
    }

    private void RemoveFromWorld()
    {
        var j = Joint;
        if (j?.World == null) return;
        if (j.World.IsLocked) { World!.Defer(() => { if (!EffectivelyActive) RemoveFromWorld(); }); return; }
        World?.CountIfOutsideStep();
        j.World.Remove(j);
        // bodies the joint kept apart may touch already: let the broad phase look at them again
        if (!j.CollideConnected) PhysicsWorld.RefreshPairs(j.BodyB);
    }

    /// <summary>Throws the live joint away; the next check makes it again from the settings.</summary>
    private protected void Rebuild()
    {
        RemoveFromWorld();
        Joint = null;
        if (EffectivelyActive) Validate();
    }

    /// <summary>Updates the live joint after a setting changed.</summary>
    private protected void SettingsChanged()
    {
        if (Joint == null) return;
        ApplySettings(Joint);
        Joint.BodyA.Awake = true;
        Joint.BodyB.Awake = true;
    }

    /// <summary>Makes sure an enabled joint exists and is in the world (made late when a body was not ready).</summary>
    internal void Validate()
    {
        var w = World;
        if (w == null || !EffectivelyActive) return;
        if (w.IsLocked) { w.Defer(Validate); return; }
        var ownRb = AttachedRigidbody;
        var own = ownRb?.Body;
        if (own?.World == null) return;
        Body? other;
        if (_connectedBody == null) other = w.Ground;
        else
        {
            other = _connectedBody.Body;
            if (other?.World == null) return;
        }
        if (other == own) return;
        if (Joint != null && (Joint.BodyA != other || Joint.BodyB != own))
        {
            RemoveFromWorld();
            Joint = null;
        }
        if (Joint == null)
        {
            if (!Configured)
            {
                Configure(other, own);
                Configured = true;
            }
            var j = CreateJoint(other, own);
            j.CollideConnected = _enableCollision;
            j.Tag = this;
            ApplySettings(j);
            Joint = j;
        }
        if (Joint.World == null)
        {
            w.CountIfOutsideStep();
            w.World.Add(Joint);
        }
    }
}

/// <summary>A joint with an anchor on each body.</summary>
public abstract class AnchoredJoint2D : Joint2D
{
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private bool _autoConfigure = true;

    /// <summary>The anchor in this body's local space.</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set
        {
            if (_anchor == value || !AetherConvert.IsFinite(value)) return;
            _anchor = value;
            if (_autoConfigure) Configured = false;
            Rebuild();
        }
    }

    /// <summary>The anchor in the connected body's local space (world space without a connected body).
    /// Worked out from the current pose when the joint is first made, unless set.</summary>
    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            if (!AetherConvert.IsFinite(value)) return;
            _connectedAnchor = value;
            _autoConfigure = false;
            Rebuild();
        }
    }

    /// <summary>When true, <see cref="ConnectedAnchor"/> is placed under <see cref="Anchor"/> when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigure;
        set
        {
            if (_autoConfigure == value) return;
            _autoConfigure = value;
            if (value) { Configured = false; Rebuild(); }
        }
    }

    private protected override void Configure(Body connected, Body own)
    {
        base.Configure(connected, own);
        if (_autoConfigure)
            _connectedAnchor = connected.GetLocalPoint(own.GetWorldPoint(_anchor.ToAether())).ToNumerics();
    }
}

/// <summary>Welds two bodies together; with a frequency the weld gives like a spring.</summary>
public sealed class FixedJoint2D : AnchoredJoint2D
{
    private float _frequencyHz;
    private float _dampingRatio;

    /// <summary>Spring stiffness in Hz; 0 is rigid.</summary>
    public float FrequencyHz
    {
        get => _frequencyHz;
        set { if (!float.IsFinite(value)) return; _frequencyHz = MathF.Max(0f, value); SettingsChanged(); }
    }

    /// <summary>Spring damping (0 none, 1 critical); used with a frequency.</summary>
    public float DampingRatio
    {
        get => _dampingRatio;
        set { if (!float.IsFinite(value)) return; _dampingRatio = MathF.Max(0f, value); SettingsChanged(); }
    }

    private protected override Joint CreateJoint(Body connected, Body own) =>
        new WeldJoint(connected, own, ConnectedAnchor.ToAether(), Anchor.ToAether(), false)
        {
            ReferenceAngle = ReferenceAngleRadians,
        };

    private protected override void ApplySettings(Joint joint)
    {
        var w = (WeldJoint)joint;
        w.FrequencyHz = _frequencyHz;
        w.DampingRatio = _dampingRatio;
    }
}

/// <summary>A pin the body turns about. Angles are this body's rotation relative to the connected body,
/// in degrees counter-clockwise from the pose the joint was made in.</summary>
public sealed class HingeJoint2D : AnchoredJoint2D
{
    private bool _useLimits;
    private float _lowerAngle;
    private float _upperAngle;
    private bool _useMotor;
    private float _motorSpeed;
    private float _maxMotorTorque = 10000f;

    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; SettingsChanged(); }
    }

    /// <summary>Lowest joint angle, degrees.</summary>
    public float LowerAngle
    {
        get => _lowerAngle;
        set { if (!float.IsFinite(value)) return; _lowerAngle = value; SettingsChanged(); }
    }

    /// <summary>Highest joint angle, degrees.</summary>
    public float UpperAngle
    {
        get => _upperAngle;
        set { if (!float.IsFinite(value)) return; _upperAngle = value; SettingsChanged(); }
    }

    public bool UseMotor
    {
        get => _useMotor;
        set { _useMotor = value; SettingsChanged(); }
    }

    /// <summary>Speed the motor drives the joint at, degrees per second counter-clockwise.</summary>
    public float MotorSpeed
    {
        get => _motorSpeed;
        set { if (!float.IsFinite(value)) return; _motorSpeed = value; SettingsChanged(); }
    }

    /// <summary>Most torque the motor may use, N·m.</summary>
    public float MaxMotorTorque
    {
        get => _maxMotorTorque;
        set { if (!float.IsFinite(value)) return; _maxMotorTorque = MathF.Max(0f, value); SettingsChanged(); }
    }

    /// <summary>This body's rotation relative to the connected body, degrees, 0 at the pose the joint was made in.</summary>
    public float JointAngle
    {
        get
        {
            if (Joint is RevoluteJoint r) return r.JointAngle * Mathf.Rad2Deg;
            var own = AttachedRigidbody;
            if (own == null) return 0f;
            float other = ConnectedBody?.Rotation ?? 0f;
            return own.Rotation - other - (Configured ? ReferenceAngleRadians * Mathf.Rad2Deg : 0f);
        }
    }

    /// <summary>How fast the joint angle changes, degrees per second.</summary>
    public float JointSpeed => Joint is RevoluteJoint r ? r.JointSpeed * Mathf.Rad2Deg : 0f;

    /// <summary>Torque the motor applied in the last step (N·m).</summary>
    public float MotorTorque => Joint is RevoluteJoint r && r.World != null && World != null && World.LastStep > 0f
        ? r.GetMotorTorque(1f / World.LastStep) : 0f;

    private protected override Joint CreateJoint(Body connected, Body own) =>
        new RevoluteJoint(connected, own, ConnectedAnchor.ToAether(), Anchor.ToAether(), false)
        {
            ReferenceAngle = ReferenceAngleRadians,
        };

    private protected override void ApplySettings(Joint joint)
    {
        var r = (RevoluteJoint)joint;
        float lo = MathF.Min(_lowerAngle, _upperAngle) * Mathf.Deg2Rad;
        float hi = MathF.Max(_lowerAngle, _upperAngle) * Mathf.Deg2Rad;
        r.SetLimits(lo, hi);
        r.LimitEnabled = _useLimits;
        r.MotorSpeed = _motorSpeed * Mathf.Deg2Rad;
        r.MaxMotorTorque = _maxMotorTorque;
        r.MotorEnabled = _useMotor;
    }
}
