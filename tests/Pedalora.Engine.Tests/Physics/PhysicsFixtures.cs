/*
 * Builds small physics scenes for tests, steps them and records the contact callbacks an object
 * gets. The builders take no runtime, so tests create their Runtime first, then build objects and
 * call Steps to run frames of one fixed length. A ContactRecorder added to an object keeps what
 * the enter callbacks reported, for the test to read after stepping.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;

namespace Pedalora.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes.</summary>
internal static class Make
{
    public const float Step = 1f / 60f;

    /// <summary>
    /// With body null no Rigidbody2D is added and the box is a bare collider, as Floor uses it. A
    /// given body gets its type before the collider is added.
    /// </summary>
    public static GameObject Box(string name, Vector2 at, Vector2 size, RigidbodyType2D? body = null, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = new Vector3(at, 0f);
        if (body is { } type) go.AddComponent<Rigidbody2D>().BodyType = type;
        go.AddComponent<BoxCollider2D>().Size = size;
        return go;
    }

    public static GameObject Ball(string name, Vector2 at, float radius = 0.5f, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = new Vector3(at, 0f);
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().Radius = radius;
        return go;
    }

    /// <summary>A flat static floor whose top is at y = 0.</summary>
    public static GameObject Floor(float width = 40f) => Box("floor", new Vector2(0f, -0.5f), new Vector2(width, 1f), tag: "ground");

    public static void Steps(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++) rt.Frame(Step);
    }

    public static Vector2 XY(this Transform t) => new(t.Position.X, t.Position.Y);
}

/// <summary>Records the physics callbacks an object receives.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<(string Other, string Tag, int Points, Vector2 Normal, Vector2 Point)> Collisions = new();
    public readonly List<string> Triggers = new();

    /// <summary>
    /// A collision without contacts is still recorded; its normal and point become zero vectors,
    /// since GetContact(0) is read only when the count is above zero.
    /// </summary>
    public override void OnCollisionEnter2D(Collision2D c) =>
        Collisions.Add((c.GameObject.Name, c.GameObject.Tag, c.ContactCount,
            c.ContactCount > 0 ? c.GetContact(0).Normal : default, c.ContactCount > 0 ? c.GetContact(0).Point : default));

    public override void OnTriggerEnter2D(Collider2D other) => Triggers.Add(other.GameObject.Name);
}
