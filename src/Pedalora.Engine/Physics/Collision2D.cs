using System.Collections;
using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Physics;

/// <summary>One point where two colliders touch: the world point and the surface normal there,
/// pointing from the other collider towards the one receiving the callback.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>A contact that began. <see cref="Collider"/>, <see cref="GameObject"/> and
/// <see cref="Rigidbody"/> are the other side; <see cref="OtherCollider"/> is the receiver's own collider.
/// The engine fills one instance per callback and reuses it afterwards: copy what you keep.</summary>
public sealed class Collision2D
{
    private readonly ContactBuffer _buffer = new();
    private IReadOnlyList<ContactPoint2D> _contacts;

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; private set; }
    /// <summary>The receiver's own collider that was touched.</summary>
    public Collider2D OtherCollider { get; private set; }
    /// <summary>The other object.</summary>
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The body carrying the other collider (null for a collider without a body).</summary>
    public Rigidbody2D? Rigidbody { get; private set; }
    /// <summary>The body carrying the receiver's collider.</summary>
    public Rigidbody2D? OtherRigidbody { get; private set; }
    /// <summary>Velocity of the other side relative to the receiver at the first contact point, when the touch began (units/s).</summary>
    public Vector2 RelativeVelocity { get; private set; }
    /// <summary>The contact points (one or two), world space.</summary>
    public IReadOnlyList<ContactPoint2D> Contacts => _contacts;
    public int ContactCount => _contacts.Count;

    public Collision2D(Collider2D collider, Collider2D otherCollider, IReadOnlyList<ContactPoint2D> contacts)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Rigidbody = collider.AttachedRigidbody;
        OtherRigidbody = otherCollider.AttachedRigidbody;
        _contacts = contacts;
    }

    internal Collision2D()
    {
        Collider = null!;
        OtherCollider = null!;
        _contacts = _buffer;
    }

    /// <summary>A contact point without going through the list interface.</summary>
    public ContactPoint2D GetContact(int index) => _contacts[index];

    internal void Set(Collider2D other, Collider2D self, Vector2 relativeVelocity, int count, Vector2 normal, Vector2 p0, Vector2 p1)
    {
        Collider = other;
        OtherCollider = self;
        Rigidbody = other.AttachedBody;
        OtherRigidbody = self.AttachedBody;
        RelativeVelocity = relativeVelocity;
        _buffer.Count = Math.Clamp(count, 0, 2);
        _buffer.Points[0] = new ContactPoint2D(p0, normal);
        _buffer.Points[1] = new ContactPoint2D(p1, normal);
        _contacts = _buffer;
    }

    private sealed class ContactBuffer : IReadOnlyList<ContactPoint2D>
    {
        public readonly ContactPoint2D[] Points = new ContactPoint2D[2];
        public int Count { get; set; }

        public ContactPoint2D this[int index] =>
            (uint)index < (uint)Count ? Points[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<ContactPoint2D> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return Points[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
