using System.Globalization;
using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Physics;

/// <summary>What a ray hit. <see cref="Collider"/> is null when it hit nothing (the hit is then false).</summary>
public readonly struct RaycastHit2D
{
    public Collider2D? Collider { get; }
    /// <summary>World point where the ray met the surface.</summary>
    public Vector2 Point { get; }
    /// <summary>Surface normal at the point, pointing back towards the ray's origin side.</summary>
    public Vector2 Normal { get; }
    /// <summary>Distance from the origin along the ray.</summary>
    public float Distance { get; }
    /// <summary>Distance as a fraction of the ray's length (an unlimited ray counts as <see cref="PhysicsWorld.InfiniteRayLength"/>).</summary>
    public float Fraction { get; }

    public RaycastHit2D(Collider2D? collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    public bool HasHit => Collider != null;
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.OwnerOrNull?.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;

    public override string ToString() => HasHit ? string.Create(CultureInfo.InvariantCulture, $"hit '{Collider!.Name}' at {Point} ({Distance:0.###})") : "no hit";
}

/// <summary>Queries and settings of the current runtime's physics world.</summary>
public static class Physics2D
{
    private static PhysicsWorld World => Runtime.Current.Physics;

    public static Vector2 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Whether ray casts and point queries report trigger colliders (false by default).</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>The nearest collider on the ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// within <paramref name="distance"/>, on a layer in <paramref name="layerMask"/>. A ray starting inside a
    /// shape does not report that shape.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.All) =>
        World.Raycast(origin, direction, distance, layerMask);

    /// <summary>Every collider on the ray, nearest first (one hit per collider).</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.All) =>
        World.RaycastAll(origin, direction, distance, layerMask);

    /// <summary>Fills <paramref name="results"/> with the colliders on the ray, nearest first, and returns how
    /// many it wrote (at most its length). Allocates nothing.</summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, Span<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = Layers.All) =>
        World.RaycastAll(origin, direction, distance, layerMask, results);

    /// <summary>A collider containing the world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = Layers.All) => World.OverlapPoint(point, layerMask);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);
    public static void SyncTransforms() => World.SyncTransforms();
}
