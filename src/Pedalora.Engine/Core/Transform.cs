using System.Numerics;

namespace Pedalora.Engine.Core;

/// <summary>Placement of a scene object: local position, rotation about the view axis (Euler degrees,
/// counter-clockwise positive), local scale and parent. World values are composed from the parents
/// and cached until something above changes.</summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Vector3 _localEuler;          // x and y are kept for callers; only z turns the object
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private bool _dirty = true;
    // the scale and rotation part of the local matrix, kept while the scale and angle stay the same
    // (most changes only move): the same product, without the sine and cosine
    private Matrix3x2 _scaleRotation;
    private int _srScaleX, _srScaleY, _srAngle;
    private bool _srValid;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private float _worldZ;
    private float _worldAngle;
    private Vector2 _worldScale = Vector2.One;
    // the product of the local depth scales up the hierarchy (the parents' own first)
    private float _worldScaleZ = 1f;

    /// <summary>Grows whenever the world pose may have changed; caches compare it.</summary>
    public int Version { get; private set; }

    /// <summary>Whether the last change of the world pose was made outside a physics step (by a frame's
    /// update, or a parent moved then). Physics counts it when a body or shape follows such a change.</summary>
    internal bool ChangedOutsideStep { get; private set; }

    public Transform? Parent => _parent;
    public Transform Root => _parent == null ? this : _parent.Root;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; MarkDirty(); } }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { if (_localEuler != value) { _localEuler = value; MarkDirty(); } }
    }

    /// <summary>Local rotation about the view axis, degrees counter-clockwise.</summary>
    public float LocalAngle
    {
        get => _localEuler.Z;
        set { if (_localEuler.Z != value) { _localEuler.Z = value; MarkDirty(); } }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; MarkDirty(); } }
    }

    /// <summary>World position; setting it keeps the parent.</summary>
    public Vector3 Position
    {
        get { Refresh(); return new Vector3(_world.M31, _world.M32, _worldZ); }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation about the view axis, degrees counter-clockwise.</summary>
    public float Angle
    {
        get { Refresh(); return _worldAngle; }
        set => LocalAngle = _parent == null ? value : value - _parent.Angle;
    }

    /// <summary>World Euler angles: only z is composed through parents.</summary>
    public Vector3 EulerAngles
    {
        get => new(_localEuler.X, _localEuler.Y, Angle);
        set
        {
            _localEuler.X = value.X;
            _localEuler.Y = value.Y;
            Angle = value.Z;
        }
    }

    /// <summary>Scale in the world (product of the local scales up the hierarchy).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return new Vector3(_worldScale.X, _worldScale.Y, _worldScaleZ); }
    }

    public Matrix3x2 LocalToWorld { get { Refresh(); return _world; } }

    public Vector3 Right { get { var a = Angle * Mathf.Deg2Rad; return new Vector3(MathF.Cos(a), MathF.Sin(a), 0); } }
    public Vector3 Up { get { var a = Angle * Mathf.Deg2Rad; return new Vector3(-MathF.Sin(a), MathF.Cos(a), 0); } }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var p = Vector2.Transform(new Vector2(local.X, local.Y), _world);
        return new Vector3(p.X, p.Y, _worldZ + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        Matrix3x2.Invert(_world, out var inv);
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p.X, p.Y, world.Z - _worldZ);
    }

    /// <summary>Turns a direction by the world rotation (no scale, no translation).</summary>
    public Vector3 TransformDirection(Vector3 dir)
    {
        var a = Angle * Mathf.Deg2Rad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c, dir.Z);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void SetPositionAndAngle(Vector3 position, float angle)
    {
        Position = position;
        Angle = angle;
    }

    /// <summary>Moves under a new parent. With worldPositionStays the world pose is kept,
    /// otherwise the local values are kept and the world pose follows the new parent.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");

        Vector3 worldPos = default, worldScale = default;
        float worldAngle = 0;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldAngle = Angle;
            worldScale = LossyScale;
        }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = worldPos;
                _localEuler.Z = worldAngle;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localEuler.Z = worldAngle - parent.Angle;
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        GameObject.OnParentChanged();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private void MarkDirty()
    {
        // every change starts here (children are marked from their changed ancestor)
        var owner = OwnerOrNull;
        if (owner != null) owner.Runtime.PoseStamp++;
        bool outside = !(owner?.Runtime.Time.InFixedStep ?? false);
        ChangedOutsideStep = outside;
        if (_dirty) { Version++; return; }
        _dirty = true;
        Version++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirtyFromParent(outside);
    }

    private void MarkDirtyFromParent(bool outside)
    {
        ChangedOutsideStep = outside;
        if (_dirty) return; // everything below a dirty node is dirty already
        _dirty = true;
        Version++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirtyFromParent(outside);
    }

    private void Refresh()
    {
        if (!_dirty) return;
        int sx = BitConverter.SingleToInt32Bits(_localScale.X), sy = BitConverter.SingleToInt32Bits(_localScale.Y);
        int angle = BitConverter.SingleToInt32Bits(_localEuler.Z);
        if (!_srValid || sx != _srScaleX || sy != _srScaleY || angle != _srAngle)
        {
            _scaleRotation = Matrix3x2.CreateScale(_localScale.X, _localScale.Y) * Matrix3x2.CreateRotation(_localEuler.Z * Mathf.Deg2Rad);
            (_srScaleX, _srScaleY, _srAngle, _srValid) = (sx, sy, angle, true);
        }
        var local = _scaleRotation * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
        if (_parent == null)
        {
            _world = local;
            _worldZ = _localPosition.Z;
            _worldAngle = _localEuler.Z;
            _worldScale = new Vector2(_localScale.X, _localScale.Y);
            _worldScaleZ = _localScale.Z;
        }
        else
        {
            _parent.Refresh();
            _world = local * _parent._world;
            _worldZ = _parent._worldZ + _localPosition.Z;
            _worldAngle = _parent._worldAngle + _localEuler.Z;
            _worldScale = new Vector2(_parent._worldScale.X * _localScale.X, _parent._worldScale.Y * _localScale.Y);
            _worldScaleZ = _localScale.Z * _parent._worldScaleZ;
        }
        _dirty = false;
    }

    /// <summary>A pooled clone's transform as a new one starts (placement unset, nothing cached, no
    /// change noted) before its recipe's placement is set again, so it notes that change as the recipe did.</summary>
    internal void RestoreBuilt(Vector3 position, Vector3 euler, Vector3 scale)
    {
        _localPosition = default;
        _localEuler = default;
        _localScale = Vector3.One;
        _dirty = true;
        _srValid = false;
        ChangedOutsideStep = false;
        Version++;
        if (OwnerOrNull != null) OwnerOrNull.Runtime.PoseStamp++;
        LocalPosition = position;
        LocalEulerAngles = euler;
        LocalScale = scale;
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
        // nothing is marked changed here, so the cached world values stay as they were, but the
        // depth scale has always been the product up the hierarchy as it stands: it follows
        RefreshScaleZ();
    }

    private void RefreshScaleZ()
    {
        _worldScaleZ = _localScale.Z * (_parent?._worldScaleZ ?? 1f);
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshScaleZ();
    }
}
