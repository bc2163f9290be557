/*
 * Covers Physics2D raycasts: what a hit reports, filtering by layer and distance, the order of
 * multiple hits, triggers and edge chains. Tests create a Runtime, place colliders on or near the
 * axes and cast at once, without stepping, so the queries themselves must pick up new, moved and
 * switched-off colliders. Expected distances are measured to the face of a shape, not to its
 * centre.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;

namespace Pedalora.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>Three walls across the x axis at x = 2, 5 and 8; the middle one on its own layer.</summary>
    private static (GameObject Near, GameObject Mid, GameObject Far, int MidLayer) Walls()
    {
        var near = Make.Box("near", new Vector2(2f, 0f), new Vector2(0.5f, 4f));
        var mid = Make.Box("mid", new Vector2(5f, 0f), new Vector2(0.5f, 4f));
        var far = Make.Box("far", new Vector2(8f, 0f), new Vector2(0.5f, 4f));
        int layer = Layers.Get("ray-test-walls");
        mid.Layer = layer;
        return (near, mid, far, layer);
    }

    [Fact]
    public void Nearest_hit_reports_point_normal_distance_and_the_collider()
    {
        using var rt = new Runtime();
        var (near, _, _, _) = Walls();
        // The face is at 2 - 0.25 = 1.75. Distance is in world units, so the direction's length of
        // 3 must not scale it.
        var hit = Physics2D.Raycast(new Vector2(0f, 0f), new Vector2(3f, 0f)); // direction need not be unit
        Assert.True(hit);
        Assert.Same(near.GetComponent<BoxCollider2D>(), hit.Collider);
        Assert.Equal(1.75f, hit.Distance, 3);
        Assert.Equal(1.75f, hit.Point.X, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
        Assert.Same(near.Transform, hit.Transform);
        // The walls are built without a body, so the hit has a collider but no rigidbody.
        Assert.Null(hit.Rigidbody);
    }

    [Theory]
    [InlineData(false, "near")]  // all layers: the nearest wall
    [InlineData(true, "mid")]    // only the middle wall's layer: walls in front are skipped
    public void Layer_mask_filters_hits(bool onlyMidLayer, string expected)
    {
        using var rt = new Runtime();
        var (_, _, _, layer) = Walls();
        // A mask has one bit per layer index, so shifting 1 by the layer selects that layer alone.
        int mask = onlyMidLayer ? 1 << layer : Layers.All;
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, float.PositiveInfinity, mask);
        Assert.Equal(expected, hit.Collider?.GameObject.Name);
    }

    [Fact]
    public void Distance_limits_the_ray_and_infinite_reaches_far_shapes()
    {
        using var rt = new Runtime();
        Make.Box("remote", new Vector2(50_000f, 0f), new Vector2(1f, 1f));
        // The box's face is at 50,000 - 0.5 = 49,999.5, beyond the end of this ray; the next cast,
        // given no distance, reaches it.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 49_000f));
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.Equal("remote", hit.Collider?.GameObject.Name);
        Assert.Equal(49_999.5f, hit.Distance, 0);
        // A zero direction gives a miss rather than an error, and a ray pointing away from the box
        // misses too.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.Zero));
        Assert.False(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX));
    }

    [Fact]
    public void RaycastAll_orders_nearest_first_and_fills_a_buffer_without_overflowing()
    {
        using var rt = new Runtime();
        Walls();
        // Cast from x = 10 towards -x, so the order is the reverse of the walls' creation. The
        // faces met are at 8.25, 5.25 and 2.25, giving distances 1.75, 4.75 and 7.75.
        var all = Physics2D.RaycastAll(new Vector2(10f, 0f), -Vector2.UnitX);
        Assert.Equal(new[] { "far", "mid", "near" }, all.Select(h => h.Collider!.GameObject.Name));
        Assert.True(all[0].Distance < all[1].Distance && all[1].Distance < all[2].Distance);

        // Two slots for three hits: the return value is the number written, and the nearest hits
        // are the ones kept.
        Span<RaycastHit2D> buffer = new RaycastHit2D[2];
        int n = Physics2D.RaycastAll(new Vector2(10f, 0f), -Vector2.UnitX, buffer);
        Assert.Equal(2, n);
        Assert.Equal("far", buffer[0].Collider!.GameObject.Name);
        Assert.Equal("mid", buffer[1].Collider!.GameObject.Name);
    }

    [Fact]
    public void Triggers_are_skipped_unless_queries_hit_triggers_and_moved_colliders_are_seen_at_once()
    {
        using var rt = new Runtime();
        var zone = Make.Box("zone", new Vector2(3f, 0f), Vector2.One);
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX));
        Physics2D.QueriesHitTriggers = true;
        Assert.Equal("zone", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Collider?.GameObject.Name);

        zone.Transform.Position = new Vector3(0f, 6f, 0f); // moved after creation, before any step
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX));
        // The zone is 1 high and centred at y = 6, so the upward ray meets its lower face at 5.5.
        Assert.Equal(5.5f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitY).Distance, 3);
    }

    [Fact]
    public void A_chain_crossed_twice_is_one_hit_and_an_inactive_collider_is_not_hit()
    {
        using var rt = new Runtime();
        var zigzag = new GameObject("zigzag");
        // The chain crosses y = 0 at x = 1.5 going up and at x = 2.5 coming down. It is one
        // collider, so RaycastAll reports it once, at the nearer crossing.
        zigzag.AddComponent<EdgeCollider2D>().SetPoints(new[] { new Vector2(1f, -1f), new Vector2(2f, 1f), new Vector2(3f, -1f) });
        var all = Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX);
        Assert.Single(all);
        Assert.Equal(1.5f, all[0].Distance, 3);

        // Switching the object off and on takes effect on the very next query, with no step
        // between.
        zigzag.SetActive(false);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX));
        zigzag.SetActive(true);
        Assert.True(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX));
    }
}
