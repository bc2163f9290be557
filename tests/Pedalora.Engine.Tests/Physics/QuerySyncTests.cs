/*
 * Checks that physics queries see transform and component changes without a step in between, and
 * that the syncing this takes is not repeated needlessly. Both tests cast a ray from the origin
 * along +x past walls and read the name it hits, while QuerySyncPasses counts the passes. The
 * counter is compared with a value saved earlier in the same test, so the passes made while
 * stepping the scene do not matter.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;

namespace Pedalora.Engine.Tests.Physics;

/// <summary>A query brings the world in line with the transforms first; with nothing changed since the
/// last time, that pass is skipped, and every kind of change brings it back.</summary>
public class QuerySyncTests
{
    private static string? RayName() => Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Collider?.GameObject.Name;

    [Fact]
    public void Queries_with_nothing_changed_between_them_bring_the_world_in_line_once()
    {
        using var rt = new Runtime();
        Make.Box("wall", new Vector2(4f, 0f), new Vector2(0.5f, 4f));
        Make.Box("slider", new Vector2(8f, 0f), new Vector2(0.5f, 4f), RigidbodyType2D.Kinematic);
        Make.Ball("ball", new Vector2(0f, 5f));
        Make.Floor();
        Make.Steps(rt, 3); // the ball falls: a step moves things
        var physics = rt.Physics;

        // Read after the steps, so the difference counts just the passes that the queries below
        // cause.
        int before = physics.QuerySyncPasses;
        Assert.Equal("wall", RayName());
        Assert.Equal("wall", RayName());
        Physics2D.SyncTransforms();
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(4f, 0f)));
        // Two raycasts, an explicit sync and an overlap test share a single pass.
        Assert.Equal(before + 1, physics.QuerySyncPasses);

        Make.Steps(rt, 1);
        Assert.Equal("wall", RayName());
        // The step moved the falling ball, so the next query needs one more pass, two in all since
        // the saved count.
        Assert.Equal(before + 2, physics.QuerySyncPasses);
    }

    /// <summary>
    /// Pairs a change with the collider the ray should hit afterwards. The near wall stands at x =
    /// 3 and the far one at x = 9, so "far" means the near wall left the ray's way. Where "near"
    /// stays the answer, the pass counter shows that the change was noticed.
    /// </summary>
    public static TheoryData<string, string?> Changes() => new()
    {
        { "move", "far" },
        { "move parent", "far" },
        { "scale parent", "near" },
        { "layer", "far" },
        { "collider off", "far" },
        { "object off", "far" },
        { "new collider", "new" },
        { "new body above", "near" },
        { "body type", "near" },
        { "move kinematic", "far" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_between_two_queries_is_seen_by_the_second(string change, string? expected)
    {
        using var rt = new Runtime();
        var holder = new GameObject("holder");
        var near = Make.Box("near", new Vector2(3f, 0f), new Vector2(0.5f, 4f));
        near.Transform.SetParent(holder.Transform);
        var slider = Make.Box("slider", new Vector2(20f, 0f), new Vector2(0.5f, 4f), RigidbodyType2D.Kinematic);
        Make.Box("far", new Vector2(9f, 0f), new Vector2(0.5f, 4f));
        int hidden = Layers.Get("query-sync-hidden");
        // All layers but the hidden one, so moving the near wall to that layer takes it out of the
        // ray's reach.
        int mask = Layers.All & ~(1 << hidden);
        string? Ray() => Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, float.PositiveInfinity, mask).Collider?.GameObject.Name;
        Make.Steps(rt, 1);
        Assert.Equal("near", Ray());
        int passes = rt.Physics.QuerySyncPasses;

        switch (change)
        {
            // At y = 10 the wall, 4 high, spans 8 to 12 and the ray along y = 0 passes below it.
            case "move": near.Transform.Position = new Vector3(3f, 10f, 0f); break;
            case "move parent": holder.Transform.Position = new Vector3(0f, 10f, 0f); break;
            case "scale parent":
                holder.Transform.LocalScale = new Vector3(0.5f, 1f, 1f); // the wall now stands at 1.5, a quarter wide
                // The scaled wall has its centre at 3 * 0.5 = 1.5 and a half width of 0.125, so
                // its face is at 1.375.
                Assert.Equal(1.375f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, float.PositiveInfinity, mask).Distance, 3);
                break;
            case "layer": near.Layer = hidden; break;
            case "collider off": near.GetComponent<BoxCollider2D>()!.Enabled = false; break;
            case "object off": near.SetActive(false); break;
            case "new collider": Make.Box("new", new Vector2(1.5f, 0f), new Vector2(0.5f, 4f)); break;
            case "new body above": holder.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic; break;
            case "body type": slider.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Static; break;
            case "move kinematic":
                // The near wall goes first, or it would hide the slider. The query after it
                // settles that change, leaving the slider's move as the one pending; at x = 6 it
                // stands before the far wall, and its name replaces the table's answer.
                near.Transform.Position = new Vector3(3f, 10f, 0f);
                Assert.Equal("far", Ray());
                slider.Transform.Position = new Vector3(6f, 0f, 0f);
                expected = "slider";
                break;
        }
        Assert.Equal(expected, Ray());
        Assert.True(rt.Physics.QuerySyncPasses > passes, $"{change}: no pass after the change");
        int after = rt.Physics.QuerySyncPasses;
        Assert.Equal(expected, Ray());
        // A repeated query must give the same answer and may cost at most one further pass.
        Assert.True(rt.Physics.QuerySyncPasses <= after + 1);
    }
}
