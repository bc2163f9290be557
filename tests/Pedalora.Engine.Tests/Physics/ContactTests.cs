/*
 * Checks when collision and trigger callbacks arrive, what they report, and what code inside them
 * may do. Each test starts a Runtime, lets bodies fall or slide for a number of steps, and then
 * reads what ContactRecorder components collected. The recorders pile up entries over the whole
 * run, so a single entry means the contact was reported when it began and not again while it
 * lasted. The last test uses DestroyOnHit and Thrower to change the world, and to throw, from
 * within a callback.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;

namespace Pedalora.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Landing_reports_once_to_both_objects_with_tags_points_and_normals()
    {
        using var rt = new Runtime();
        var floor = Make.Floor();
        var floorRec = floor.AddComponent<ContactRecorder>();
        var ball = Make.Ball("ball", new Vector2(0f, 2f), tag: "player");
        var ballRec = ball.AddComponent<ContactRecorder>();

        Make.Steps(rt, 120); // falls, lands, settles and keeps resting

        // Single is the real check here: the ball rests for many of the 120 steps, and resting
        // must not add entries.
        var hit = Assert.Single(ballRec.Collisions);
        Assert.Equal(("floor", "ground"), (hit.Other, hit.Tag));
        Assert.True(hit.Points >= 1);
        Assert.True(hit.Normal.Y > 0.99f, $"normal on the ball points up, away from the floor: {hit.Normal}");
        Assert.Equal(0f, hit.Point.Y, 1);

        var back = Assert.Single(floorRec.Collisions);
        Assert.Equal(("ball", "player"), (back.Other, back.Tag));
        // The two sides get opposite normals, so each receiver sees a direction that points away
        // from the other object and towards itself.
        Assert.True(back.Normal.Y < -0.99f, $"normal on the floor points down, away from the ball: {back.Normal}");
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void A_new_touch_after_separating_reports_again()
    {
        using var rt = new Runtime();
        Make.Floor();
        var ball = Make.Ball("ball", new Vector2(0f, 1f));
        var rec = ball.AddComponent<ContactRecorder>();
        Make.Steps(rt, 60);
        Assert.Single(rec.Collisions);

        // At 6 units per second upwards the flight lasts about 2 * 6 / 9.81 = 1.2 seconds. The
        // ball is still in the air after 10 steps and back on the floor within the 90 that follow.
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0f, 6f); // hop
        Make.Steps(rt, 10);
        Assert.True(ball.Transform.Position.Y > 1f);
        Assert.Single(rec.Collisions);
        Make.Steps(rt, 90);
        Assert.Equal(2, rec.Collisions.Count);
    }

    [Fact]
    public void Sliding_across_the_joints_of_a_ground_chain_is_one_contact()
    {
        using var rt = new Runtime();
        var ground = new GameObject("ground");
        var pts = new Vector2[21];
        // 21 points from x = -10 to 10 make 20 segments of length 1.
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(-10f + i, 0f);
        ground.AddComponent<EdgeCollider2D>().SetPoints(pts);
        var box = Make.Box("crate", new Vector2(-8f, 0.5f), Vector2.One, RigidbodyType2D.Dynamic);
        // Without friction the crate keeps its speed of 8. In 90 steps it covers about 12 units,
        // from -8 to around 4, and so stays on the chain.
        box.GetComponent<BoxCollider2D>()!.Friction = 0f;
        var rec = box.AddComponent<ContactRecorder>();
        box.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(8f, 0f);

        Make.Steps(rt, 90); // crosses many segment joints
        Assert.True(box.Transform.Position.X > 0f, $"slid along: x = {box.Transform.Position.X}");
        Assert.Single(rec.Collisions);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f); // no catching or hopping on the joints
    }

    [Fact]
    public void Trigger_enter_reaches_both_sides_and_the_body_object_of_a_child_collider()
    {
        using var rt = new Runtime();
        var zone = Make.Box("zone", new Vector2(0f, 0f), new Vector2(2f, 2f));
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var zoneRec = zone.AddComponent<ContactRecorder>();

        // the body sits on the root; its collider on a child: both objects hear about it
        var rider = new GameObject("rider");
        rider.Transform.Position = new Vector3(0f, 4f, 0f);
        // The root has a body but no collider of its own, so it can hear of the trigger only
        // through the child's circle.
        rider.AddComponent<Rigidbody2D>();
        var rootRec = rider.AddComponent<ContactRecorder>();
        var head = rider.CreateChild("head");
        head.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        head.AddComponent<CircleCollider2D>().Radius = 0.25f;
        var headRec = head.AddComponent<ContactRecorder>();

        Make.Steps(rt, 90); // falls through the zone
        Assert.True(rider.Transform.Position.Y < -2f);
        // The zone is told the name of the object that holds the collider, not of the one that
        // holds the body.
        Assert.Equal(new[] { "head" }, zoneRec.Triggers);
        Assert.Equal(new[] { "zone" }, headRec.Triggers);
        Assert.Equal(new[] { "zone" }, rootRec.Triggers);
        // An overlap with a trigger must not count as a collision as well.
        Assert.Empty(zoneRec.Collisions);
        Assert.Empty(headRec.Collisions);
    }

    private sealed class DestroyOnHit : Behaviour
    {
        public override void OnCollisionEnter2D(Collision2D c)
        {
            // changing the world from a callback is safe: it runs after the step
            Destroy(GameObject);
            var spawned = Make.Ball("spawned", new Vector2(5f, 3f));
            // Without gravity the new ball stays where it was put, clear of the floor, and is
            // still there for the body count at the end.
            spawned.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        }
    }

    [Fact]
    public void Callbacks_may_change_the_world_and_exceptions_in_them_are_reported()
    {
        using var rt = new Runtime();
        var sink = new MemoryLogSink();
        rt.Log.AddSink(sink);
        Make.Floor();
        var ball = Make.Ball("ball", new Vector2(0f, 1f));
        ball.AddComponent<DestroyOnHit>();
        // Placed 3 units away so that it lands by itself and does not touch the first ball.
        var other = Make.Ball("thrower", new Vector2(3f, 1f));
        other.AddComponent<Thrower>();

        Make.Steps(rt, 60);
        Assert.True(ball.IsDestroyed);
        Assert.NotNull(GameObject.FindWithTag("Untagged"));
        Assert.Contains(rt.Objects, o => o.Name == "spawned");
        // The exception does not leave Make.Steps. It is counted and logged with the name of the
        // callback, and the simulation goes on.
        Assert.Equal(1, rt.ExceptionCount);
        Assert.Contains(sink.Errors, e => e.Contains("OnCollisionEnter2D"));
        // The floor is not part of this count, as it has a collider but no Rigidbody2D.
        Assert.Equal(2, rt.Physics.BodyCount); // thrower and spawned; the destroyed ball left the world
    }

    private sealed class Thrower : Behaviour
    {
        public override void OnCollisionEnter2D(Collision2D c) => throw new InvalidOperationException("boom");
    }
}
