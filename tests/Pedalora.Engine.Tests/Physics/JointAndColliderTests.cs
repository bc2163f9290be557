/*
 * Covers hinge and fixed joints, and how colliders build, drop and move their shapes. The joint
 * tests start a Runtime, connect bodies to the world or to each other, and judge the joint by
 * distances and angles after some steps. The collider tests switch colliders and layers, or change
 * geometry, and then look at shape counts, bounds and queries. Several checks run straight after a
 * setter with no step between, so those changes have to take effect at once.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;

namespace Pedalora.Engine.Tests.Physics;

public class JointAndColliderTests
{
    /// <summary>A pendulum: a bob hinged to the world at the origin, hanging out to the right.</summary>
    private static (GameObject Bob, HingeJoint2D Hinge) Pendulum()
    {
        var bob = Make.Ball("bob", new Vector2(2f, 0f), 0.25f);
        var hinge = bob.AddComponent<HingeJoint2D>();
        // The bob stands at (2, 0), so this local point lies on the world origin. ConnectedBody is
        // left unset, which ties the hinge to the world.
        hinge.Anchor = new Vector2(-2f, 0f); // the pivot, in the bob's local space
        return (bob, hinge);
    }

    [Fact]
    public void A_hinge_holds_the_body_at_its_anchor_and_a_disabled_hinge_lets_go_then_holds_again()
    {
        using var rt = new Runtime();
        var (bob, hinge) = Pendulum();
        Make.Steps(rt, 30);
        Assert.Equal(2f, Vector2.Distance(Vector2.Zero, bob.Transform.XY()), 1);
        Assert.Equal(Vector2.Zero, hinge.ConnectedAnchor); // worked out from the pose: the world origin
        // The angle counts from the pose the hinge was made in. The bob starts to the right of the
        // pivot, so falling turns it clockwise, which is negative.
        Assert.True(hinge.JointAngle < -10f, $"swung down clockwise: {hinge.JointAngle}");
        Assert.True(hinge.IsSimulated);

        hinge.Enabled = false;
        // Read before another step: disabling removes the joint from the simulation at once.
        Assert.False(hinge.IsSimulated);
        Make.Steps(rt, 30);
        Assert.True(Vector2.Distance(Vector2.Zero, bob.Transform.XY()) > 3f, "falls freely while the hinge is off");

        // back on: the same anchors pull it back to the pivot
        var rb = bob.GetComponent<Rigidbody2D>()!;
        // Only position and velocity are reset, not rotation, so the bob's anchor may be off the
        // pivot when the hinge returns. The 60 steps below give the joint time to pull it in.
        rb.Position = new Vector2(0f, -2f);
        rb.Velocity = Vector2.Zero;
        hinge.Enabled = true;
        Make.Steps(rt, 60);
        // Enabling must reuse the stored anchor. Working it out again from the moved pose could
        // give another point.
        Assert.Equal(Vector2.Zero, hinge.ConnectedAnchor);
        Assert.Equal(2f, Vector2.Distance(Vector2.Zero, bob.Transform.XY()), 1);
    }

    [Fact]
    public void Hinge_limits_and_motor_work_in_degrees()
    {
        using var rt = new Runtime();
        var (_, hinge) = Pendulum();
        hinge.UseLimits = true;
        hinge.LowerAngle = -30f;
        hinge.UpperAngle = 30f;
        Make.Steps(rt, 90);
        // The swing starts at 0 and gravity carries it down on to the lower limit, which explains
        // a range around -30.
        Assert.InRange(hinge.JointAngle, -32f, -29f); // the limit gives a little under load


        // a wheel pinned at its centre, driven clockwise like a cycle's wheel
        var wheel = Make.Ball("wheel", new Vector2(10f, 0f));
        // The anchor keeps its default, which puts the axle at the wheel's own centre. The wheel
        // stands 10 units out, clear of the pendulum.
        var axle = wheel.AddComponent<HingeJoint2D>();
        axle.UseMotor = true;
        axle.MotorSpeed = -90f;
        // The torque limit is set high so that the motor reaches its speed within the 60 steps
        // despite the wheel's inertia.
        axle.MaxMotorTorque = 1000f;
        Make.Steps(rt, 60);
        // The other side of this joint is the fixed world, so the joint's speed and the wheel's
        // own angular velocity must agree.
        Assert.Equal(-90f, axle.JointSpeed, 1);
        Assert.Equal(-90f, wheel.GetComponent<Rigidbody2D>()!.AngularVelocity, 1);
        Assert.True(Vector2.Distance(new Vector2(10f, 0f), wheel.Transform.XY()) < 1e-3f, "held at the axle");
    }

    [Fact]
    public void A_joint_built_before_its_bodies_woke_is_made_lazily_and_welds_them()
    {
        using var rt = new Runtime();
        // the joint's component is created (and wakes) before the connected body exists
        var template = new Template("pair", root =>
        {
            root.AddComponent<Rigidbody2D>();
            root.AddComponent<BoxCollider2D>();
            var weld = root.AddComponent<FixedJoint2D>();
            var other = root.CreateChild("other");
            other.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            // The weld is added to the root before the body it refers to exists, so a clone can
            // reach a point where the joint is awake and its partner is not.
            weld.ConnectedBody = other.AddComponent<Rigidbody2D>();
            other.AddComponent<BoxCollider2D>();
        });
        var pair = template.Clone(new Vector3(0f, 10f, 0f));
        // Both lookups go through the clone, because the template's own objects are not the ones
        // being simulated here.
        var other = pair.FindChild("other")!;
        var weld = pair.GetComponent<FixedJoint2D>()!;
        // Only the child is given spin, two turns per second. Equal angles at the end show that
        // the weld makes the pair turn as one.
        other.GetComponent<Rigidbody2D>()!.AngularVelocity = 720f;
        Make.Steps(rt, 30);
        Assert.True(weld.IsSimulated);
        Assert.Equal(1f, Vector2.Distance(pair.Transform.XY(), other.Transform.XY()), 2);
        Assert.Equal(pair.Transform.Angle, other.Transform.Angle, 0);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Joined_bodies_do_not_collide_unless_enabled()
    {
        using var rt = new Runtime();
        var a = Make.Box("a", new Vector2(0f, 0f), Vector2.One, RigidbodyType2D.Dynamic);
        // Box a covers x from -0.5 to 0.5 and b from 0 to 1, so they would touch in the first step
        // if the joint did not keep them from colliding.
        var b = Make.Box("b", new Vector2(0.5f, 0f), Vector2.One, RigidbodyType2D.Dynamic); // overlapping
        a.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        b.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        var hinge = b.AddComponent<HingeJoint2D>();
        hinge.ConnectedBody = a.GetComponent<Rigidbody2D>();
        var rec = a.AddComponent<ContactRecorder>();
        Make.Steps(rt, 10);
        Assert.Empty(rec.Collisions);

        // Changed while the joint is live and the boxes still overlap, so the contact has to start
        // now and be reported as a new one.
        hinge.EnableCollision = true;
        Make.Steps(rt, 10);
        Assert.Single(rec.Collisions);
    }

    [Fact]
    public void A_disabled_collider_leaves_the_simulation_and_comes_back()
    {
        using var rt = new Runtime();
        var floor = Make.Floor();
        var floorCollider = floor.GetComponent<BoxCollider2D>()!;
        var ball = Make.Ball("ball", new Vector2(0f, 0.5f));
        Make.Steps(rt, 30);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);

        floorCollider.Enabled = false;
        // The shapes are gone as soon as the collider is disabled, before a step runs.
        Assert.Equal(0, floorCollider.ShapeCount);
        // The ball was resting on the floor, so it must also start moving again when its support
        // vanishes.
        Make.Steps(rt, 60);
        Assert.True(ball.Transform.Position.Y < -1f, "falls through the switched-off floor");

        floorCollider.Enabled = true;
        var rb = ball.GetComponent<Rigidbody2D>()!;
        // The drop from 2 to 0.5 takes a little over half a second, which leaves the rest of the
        // 60 steps for settling on the restored floor.
        rb.Position = new Vector2(0f, 2f);
        rb.Velocity = Vector2.Zero;
        Make.Steps(rt, 60);
        Assert.True(MathF.Abs(ball.Transform.Position.Y - 0.5f) < 0.05f, $"y = {ball.Transform.Position.Y}, v = {rb.Velocity}, shapes {floorCollider.ShapeCount}");
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_pass_through()
    {
        using var rt = new Runtime();
        int ghosts = Layers.Get("phys-test-ghost");
        Make.Floor();
        var ball = Make.Ball("ball", new Vector2(0f, 1f));
        ball.Layer = ghosts;
        // The ball passes through because the floor is on layer 0, the other half of this pair.
        Physics2D.IgnoreLayerCollision(ghosts, 0);
        Make.Steps(rt, 60);
        Assert.True(ball.Transform.Position.Y < -1f);

        // The third argument set to false lifts the rule again, and the getter below confirms it.
        Physics2D.IgnoreLayerCollision(ghosts, 0, false);
        ball.Layer = 0;
        Assert.False(Physics2D.GetIgnoreLayerCollision(ghosts, 0));
        // An index of 32 has to be refused and not wrapped. In C#, 1 << 32 equals 1 << 0, so a
        // shift without a check would quietly act on layer 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Geometry_follows_scale_offset_and_changes_and_degenerate_edges_are_inert()
    {
        using var rt = new Runtime();
        var go = new GameObject("disc");
        go.Transform.Position = new Vector3(10f, 0f, 0f);
        go.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Offset = new Vector2(1f, 0f);
        var b = circle.Bounds;
        // The offset is scaled by its own axis, so x is 10 + 1 * 2 = 12.
        Assert.Equal(new Vector2(12f, 0f), b.Center);
        // A circle cannot be stretched, so the radius uses the larger scale: 0.5 * 3 = 1.5, or 3
        // across.
        Assert.Equal(new Vector2(3f, 3f), b.Size); // radius 0.5 by the larger scale axis
        circle.Radius = 1f;
        Assert.Equal(6f, circle.Bounds.Size.X, 4);
        Assert.Equal(9f, Physics2D.Raycast(new Vector2(0f, 0f), Vector2.UnitX).Distance, 3); // centre 12, radius 3

        var edge = new GameObject("edge").AddComponent<EdgeCollider2D>();
        // Two equal points have no length between them, and a single point has no segment, so
        // neither may produce a shape.
        edge.SetPoints(new[] { new Vector2(1f, 1f), new Vector2(1f, 1f) });
        Assert.Equal(0, edge.ShapeCount);
        edge.SetPoints(new[] { new Vector2(0f, 0f) });
        Assert.Equal(0, edge.ShapeCount);
        // The point with NaN is skipped and its neighbours are joined, which leaves one segment
        // from -1 to 1.
        edge.SetPoints(new[] { new Vector2(-1f, 0f), new Vector2(float.NaN, 0f), new Vector2(1f, 0f) });
        Assert.Equal(1, edge.ShapeCount);
        edge.Transform.Position = new Vector3(0f, -20f, 0f);
        edge.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        edge.PreviousGhost = new Vector2(-2f, 0.2f);
        edge.NextGhost = new Vector2(2f, -0.2f);
        // Brings the new position, scale and ghosts into the shapes without running a step.
        Physics2D.SyncTransforms();
        // the ghosts reach the chain in the body's frame, scaled like the points
        var chain = Assert.IsType<nkast.Aether.Physics2D.Collision.Shapes.ChainShape>(Assert.Single(edge.Fixtures).Shape);
        Assert.Equal(2, chain.Vertices.Count);
        // Only the scale is applied: -2 * 2 = -4, and 0.2 stays. The position of -20 belongs to
        // the body and must not appear in these values.
        Assert.Equal((-4f, 0.2f), (chain.PrevVertex.X, chain.PrevVertex.Y));
        Assert.Equal((4f, -0.2f), (chain.NextVertex.X, chain.NextVertex.Y));
        // The one segment has a ghost neighbour at both ends, which the engine uses to smooth
        // contacts where chains meet.
        Assert.True(chain.GetChildEdge(0).HasVertex0 && chain.GetChildEdge(0).HasVertex3);
        Assert.Equal(-20f, edge.Bounds.Center.Y, 4);

        var poly = new GameObject("poly").AddComponent<PolygonCollider2D>();
        // The point (2, 1) dips into the top side and makes the outline concave. At x = 3.5 the
        // slope stands at 3.25, so (3.5, 3) is inside, while (2, 3) lies above the dip.
        poly.SetPoints(new[] { new Vector2(0f, 0f), new Vector2(4f, 0f), new Vector2(4f, 4f), new Vector2(2f, 1f), new Vector2(0f, 4f) });
        Assert.True(poly.ShapeCount >= 2, "a concave outline is split into convex pieces");
        Assert.True(poly.OverlapPoint(new Vector2(3.5f, 3f)));
        Assert.False(poly.OverlapPoint(new Vector2(2f, 3f))); // in the notch
        // Three points on one line enclose no area, so the earlier pieces are dropped and nothing
        // replaces them.
        poly.SetPoints(new[] { new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(2f, 2f) });
        Assert.Equal(0, poly.ShapeCount);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void A_collider_added_before_its_body_moves_onto_the_body()
    {
        using var rt = new Runtime();
        var go = new GameObject("late");
        go.Transform.Position = new Vector3(0f, 5f, 0f);
        var box = go.AddComponent<BoxCollider2D>(); // static at first
        var rb = go.AddComponent<Rigidbody2D>();
        // Adding the body takes over the existing collider at once, and the mass of 1 shows that
        // its area already counts.
        Assert.Same(rb, box.AttachedRigidbody);
        Assert.Equal(1f, rb.Mass, 3);
        Make.Steps(rt, 30);
        Assert.True(go.Transform.Position.Y < 4.5f);
        // A count of one shows that the collider was moved to the body and no static copy stayed
        // behind.
        Assert.Equal(1, rt.Physics.ColliderCount);
    }
}
