/*
 * Checks how Rigidbody2D moves, how forces and mass act on it, and how its pose is exchanged with
 * the object's transform. Each test creates a Runtime first, builds objects with the Make helpers,
 * advances time by frames of Make.Step, and then compares body and transform. For a dynamic body
 * the simulation writes the transform, while a kinematic body follows it. The remaining tests
 * cover nested bodies and leaving, rejoining and being destroyed out of the simulation.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;

namespace Pedalora.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Gives a body without gravity or angular damping, so a change in its velocity can be put down
    /// to the force or torque the test applies.
    /// </summary>
    private static Rigidbody2D FloatingBox(Vector2 at, float mass)
    {
        var rb = Make.Box("box", at, Vector2.One, RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
        rb.GravityScale = 0f;
        rb.AngularDamping = 0f;
        // Set after the box collider exists, so this value replaces the mass worked out from the
        // collider.
        rb.Mass = mass;
        return rb;
    }

    [Fact]
    public void A_dynamic_body_falls_and_drives_its_transform()
    {
        using var rt = new Runtime();
        var ball = Make.Ball("ball", new Vector2(1f, 10f));
        Make.Steps(rt, 60);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        // one second of free fall: about g/2 down, velocity about -g
        Assert.InRange(ball.Transform.Position.Y, 10f - 5.2f, 10f - 4.7f);
        // Zero decimals compares the rounded values, so anything that rounds to -10 passes. The
        // height range above is similarly wide, since the exact fall of 4.905 differs a little
        // from one summed in steps.
        Assert.Equal(-9.81f, rb.Velocity.Y, 0);
        Assert.Equal(rb.Position.Y, ball.Transform.Position.Y, 4);
        Assert.Equal(1f, ball.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(2f, 10f, 0f)]
    [InlineData(0.5f, -3f, 4f)]
    public void A_force_over_one_step_changes_velocity_by_force_over_mass_times_dt(float mass, float fx, float fy)
    {
        using var rt = new Runtime();
        var rb = FloatingBox(Vector2.Zero, mass);
        // The starting velocity is read after this frame, so anything the first step does to the
        // body stays out of the difference.
        rt.Frame(Make.Step); // settle the body in
        var v0 = rb.Velocity;
        // With mass 2 and force (10, 0) the gain is 5 * Step along x. With mass 0.5 and force (-3,
        // 4) it is (-6, 8) * Step.
        rb.AddForce(new Vector2(fx, fy));
        rt.Frame(Make.Step);
        var dv = rb.Velocity - v0;
        Assert.Equal(fx / mass * Make.Step, dv.X, 5);
        Assert.Equal(fy / mass * Make.Step, dv.Y, 5);
        // The force is not applied again, so a caller who wants a lasting push must add it before
        // each step.
        rt.Frame(Make.Step); // continuous: nothing left over for the next step
        Assert.Equal(dv.X, (rb.Velocity - v0).X, 5);
    }

    [Fact]
    public void Torque_is_counter_clockwise_positive_and_rotation_is_in_degrees()
    {
        using var rt = new Runtime();
        var rb = FloatingBox(Vector2.Zero, 1f);
        // A solid box has inertia m(w² + h²) / 12, which for this one is 2 / 12.
        float inertia = rb.Inertia;
        Assert.Equal(1f / 6f, inertia, 3); // unit square of mass 1
        // Torque 2 over inertia 1/6 gives 12 radians per second squared. One step of that,
        // converted to degrees, is the expected speed.
        rb.AddTorque(2f);
        rt.Frame(Make.Step);
        float expected = 2f / inertia * Make.Step * Mathf.Rad2Deg; // degrees per second
        Assert.Equal(expected, rb.AngularVelocity, 2);
        // Together with the frame above this makes 60 steps, matching the factor 60 in the
        // expected rotation.
        Make.Steps(rt, 59);
        Assert.True(rb.Rotation > 0f);
        Assert.Equal(rb.Rotation, rb.Transform.Angle, 3);
        Assert.Equal(expected * (60f * Make.Step), rb.Rotation, 0); // about one second at that speed

        // Assigning the rotation reaches the transform at once; the angle is checked before
        // another frame runs.
        rb.Rotation = 90f;
        rb.AngularVelocity = 0f;
        Assert.Equal(90f, rb.Transform.Angle, 3);
        // The lever arm of 0.5 to the right and the upward force of 1 give a torque of +0.5. The
        // spin was zeroed above, so the sign tested below comes from this push.
        rb.AddForceAtPosition(new Vector2(0f, 1f), rb.Position + new Vector2(0.5f, 0f)); // push up on the right: turns CCW
        rt.Frame(Make.Step);
        Assert.True(rb.AngularVelocity > 0f);
    }

    [Fact]
    public void A_set_mass_stays_when_colliders_are_added_and_auto_mass_follows_density()
    {
        using var rt = new Runtime();
        var go = Make.Box("box", Vector2.Zero, new Vector2(2f, 2f), RigidbodyType2D.Dynamic);
        var rb = go.GetComponent<Rigidbody2D>()!;
        Assert.Equal(4f, rb.Mass, 3); // area 4, density 1
        rb.Mass = 3f;
        var arm = go.CreateChild("arm");
        arm.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        arm.AddComponent<CircleCollider2D>();
        // Assigning Mass turned the automatic mass off, so the new circle does not add to it.
        Assert.Equal(3f, rb.Mass, 4);
        Assert.True(rb.CenterOfMass.X > 0.05f, "the added collider still moves the centre of mass");
        // Switching this on replaces the set mass of 3 at once with the sum over the colliders: 4
        // for the box plus about 0.785 for the circle of radius 0.5.
        rb.UseAutoMass = true;
        Assert.Equal(4f + MathF.PI * 0.25f, rb.Mass, 3);
    }

    [Fact]
    public void A_kinematic_body_follows_its_moving_parent_and_pushes_a_dynamic_body()
    {
        using var rt = new Runtime();
        var carrier = new GameObject("carrier");
        // The paddle's front starts at x = -1.75 and the crate's near side at -0.5, so the crate
        // is untouched until the carrier has moved 1.25.
        var paddle = Make.Box("paddle", new Vector2(-2f, 0f), new Vector2(0.5f, 2f), RigidbodyType2D.Kinematic);
        paddle.Transform.SetParent(carrier.Transform);
        var crate = Make.Box("crate", new Vector2(0f, 0f), Vector2.One, RigidbodyType2D.Dynamic);
        crate.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        var paddleRb = paddle.GetComponent<Rigidbody2D>()!;

        for (int i = 0; i < 60; i++)
        {
            carrier.Transform.Position = new Vector3(i * 0.05f, 0f, 0f); // animated parent
            rt.Frame(Make.Step);
        }
        // The last i is 59, so the paddle ends at -2 + 2.95 = 0.95. Its front is then at 1.2, and
        // a crate kept ahead of it has its centre near 1.7 or beyond.
        Assert.Equal(-2f + 59 * 0.05f, paddleRb.Position.X, 2);
        Assert.Equal(paddle.Transform.Position.X, paddleRb.Position.X, 2);
        Assert.True(crate.Transform.Position.X > 1f, $"pushed ahead of the paddle: {crate.Transform.Position.X}");
        Assert.True(crate.GetComponent<Rigidbody2D>()!.Velocity.X > 0.5f, "pushed by velocity, not teleported");
    }

    [Fact]
    public void A_dynamic_body_under_a_moving_parent_is_not_dragged_but_can_be_placed()
    {
        using var rt = new Runtime();
        var parent = new GameObject("parent");
        var ball = Make.Ball("ball", new Vector2(0f, 0f));
        ball.Transform.SetParent(parent.Transform);
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        rt.Frame(Make.Step);
        // A dynamic body keeps its world pose when an ancestor moves. To hold x = 0 under a parent
        // at 5, the local position has to become -5.
        parent.Transform.Position = new Vector3(5f, 0f, 0f);
        rt.Frame(Make.Step);
        Assert.Equal(0f, ball.Transform.Position.X, 3);
        Assert.Equal(-5f, ball.Transform.LocalPosition.X, 3);

        ball.Transform.LocalPosition = new Vector3(1f, 2f, 0f); // its own placement moves the body
        rt.Frame(Make.Step);
        // The parent is still at x = 5, so local (1, 2) means world (6, 2).
        Assert.Equal(new Vector2(6f, 2f), ball.GetComponent<Rigidbody2D>()!.Position);
    }

    [Fact]
    public void Nested_bodies_write_their_world_poses_parent_first()
    {
        using var rt = new Runtime();
        var torso = Make.Box("torso", new Vector2(0f, 5f), Vector2.One, RigidbodyType2D.Dynamic);
        var arm = Make.Box("arm", new Vector2(2f, 5f), new Vector2(1f, 0.2f), RigidbodyType2D.Dynamic);
        arm.Transform.SetParent(torso.Transform);
        var torsoRb = torso.GetComponent<Rigidbody2D>()!;
        var armRb = arm.GetComponent<Rigidbody2D>()!;
        // The parent turns while the child drifts away. Were the arm's pose written before the
        // torso's, the torso's later write would carry the arm off its body's position.
        torsoRb.AngularVelocity = 90f;
        armRb.Velocity = new Vector2(3f, 0f);
        Make.Steps(rt, 30);
        Assert.Equal(armRb.Position.X, arm.Transform.Position.X, 3);
        Assert.Equal(armRb.Position.Y, arm.Transform.Position.Y, 3);
        Assert.Equal(armRb.Rotation, arm.Transform.Angle, 2);
        Assert.Equal(torsoRb.Rotation, torso.Transform.Angle, 2);
    }

    [Fact]
    public void An_inactive_body_leaves_the_simulation_and_comes_back_and_destroy_removes_it()
    {
        using var rt = new Runtime();
        var ball = Make.Ball("ball", new Vector2(0f, 10f));
        Make.Steps(rt, 10);
        float y = ball.Transform.Position.Y;
        ball.SetActive(false);
        Make.Steps(rt, 30);
        // Compared without tolerance, since an inactive body must not move at all during those 30
        // steps.
        Assert.Equal(y, ball.Transform.Position.Y);
        Assert.Equal(0, rt.Physics.BodyCount);
        Assert.False(Physics2D.Raycast(new Vector2(-5f, y), Vector2.UnitX));

        ball.SetActive(true);
        Make.Steps(rt, 10);
        Assert.True(ball.Transform.Position.Y < y);
        // The ray is cast at the ball's present height, because it has fallen since y was
        // recorded.
        Assert.True(Physics2D.Raycast(new Vector2(-5f, ball.Transform.Position.Y), Vector2.UnitX));

        GameObject.Destroy(ball);
        // The counts are read after one more frame, which gives the destruction time to reach the
        // physics world.
        rt.Frame(Make.Step);
        Assert.Equal(0, rt.Physics.BodyCount);
        Assert.Equal(0, rt.Physics.ColliderCount);
        Assert.Single(rt.Physics.World.BodyList); // only the joints' world anchor is left
        Assert.Equal(0, rt.ExceptionCount);
    }
}
