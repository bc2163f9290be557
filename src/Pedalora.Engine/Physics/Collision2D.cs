using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Physics;

/// <summary>Placeholder collider base (filled in by the physics work).</summary>
public abstract class Collider2D : Component
{
}

public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>A contact that began: the other collider and object, and the contact points.</summary>
public sealed class Collision2D
{
    public Collider2D Collider { get; }
    public Collider2D OtherCollider { get; }
    public GameObject GameObject => Collider.GameObject;
    public IReadOnlyList<ContactPoint2D> Contacts { get; }
    public int ContactCount => Contacts.Count;

    public Collision2D(Collider2D collider, Collider2D otherCollider, IReadOnlyList<ContactPoint2D> contacts)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Contacts = contacts;
    }
}
