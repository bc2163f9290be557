using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;

namespace Pedalora.Benchmarks;

/// <summary>The ground the physics benchmarks share: hilly chain ground 40 m wide between two walls,
/// and dynamic bodies (circles and boxes by turns) in rows above it, pushed so contacts keep beginning
/// and ending.</summary>
public static class Arena
{
    public static void BuildGround()
    {
        var ground = new GameObject("ground") { Tag = "ground" };
        var pts = new Vector2[81];
        for (int i = 0; i < pts.Length; i++)
        {
            float x = -20f + i * 0.5f;
            pts[i] = new Vector2(x, 0.6f * MathF.Sin(x * 0.7f));
        }
        ground.AddComponent<EdgeCollider2D>().SetPoints(pts);
        Wall(-20.5f);
        Wall(20.5f);
    }

    /// <summary>Body number <paramref name="i"/>: 40 to a row, kept awake (the worst case, not the resting one).</summary>
    public static GameObject Body(int i)
    {
        var go = new GameObject("body" + i);
        go.Transform.Position = new Vector3(-18f + (i % 40) * 0.9f, 2f + (i / 40) * 1.1f, 0f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.SleepingAllowed = false;
        if (i % 2 == 0) go.AddComponent<CircleCollider2D>().Radius = 0.35f;
        else go.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 0.6f);
        return go;
    }

    /// <summary>The push on a body at time t (its phase added): back and forth, and up now and then.</summary>
    public static Vector2 Force(float t) => new(6f * MathF.Sin(t * 1.3f), MathF.Max(0f, 9f * MathF.Sin(t * 2.1f)));
    public static float Torque(float t) => 0.2f * MathF.Cos(t);

    private static void Wall(float x)
    {
        var w = new GameObject("wall");
        w.Transform.Position = new Vector3(x, 5f, 0f);
        w.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 12f);
    }
}
