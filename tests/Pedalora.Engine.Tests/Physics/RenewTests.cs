using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;

namespace Pedalora.Engine.Tests.Physics;

/// <summary>A fresh solver world after a history: the same bodies step the same, bit for bit, whatever
/// was created and destroyed before them.</summary>
public class RenewTests
{
    /// <summary>A pile of crates and a plank across two floors; with <paramref name="history"/> shapes
    /// come and go first, so the broad phase hands out its ids in another order. Returns the bits of
    /// every crate's pose and speed after two seconds.</summary>
    private static int[] Pile(bool history, bool renew)
    {
        using var rt = new Runtime(seed: 1);
        if (history)
        {
            var junk = new List<GameObject>();
            for (int i = 0; i < 9; i++)
                junk.Add(Make.Box("junk" + i, new Vector2(30f + 2f * i, 3f), Vector2.One, i % 3 == 0 ? RigidbodyType2D.Dynamic : null));
            Make.Steps(rt, 20);
            foreach (int i in new[] { 4, 0, 7, 2, 8, 1, 5, 3, 6 }) GameObject.Destroy(junk[i]);
            Make.Steps(rt, 1);
        }
        Make.Box("floorA", new Vector2(-2f, -0.5f), new Vector2(4f, 1f));
        Make.Box("floorB", new Vector2(2f, -0.5f), new Vector2(4f, 1f));
        var crates = new List<Rigidbody2D>();
        var plank = Make.Box("plank", new Vector2(0f, 0.1f), new Vector2(5f, 0.2f), RigidbodyType2D.Dynamic);
        crates.Add(plank.GetComponent<Rigidbody2D>()!);
        for (int i = 0; i < 6; i++)
        {
            var c = Make.Box("crate" + i, new Vector2(-1.25f + 0.5f * (i % 3) + 0.02f * i, 0.75f + 0.55f * (i / 3)), new Vector2(0.5f, 0.5f), RigidbodyType2D.Dynamic);
            crates.Add(c.GetComponent<Rigidbody2D>()!);
        }
        if (renew) rt.Physics.RenewBeforeNextStep();
        Make.Steps(rt, 120);
        return crates.SelectMany(b => new[]
        {
            BitConverter.SingleToInt32Bits(b.Position.X), BitConverter.SingleToInt32Bits(b.Position.Y),
            BitConverter.SingleToInt32Bits(b.Rotation), BitConverter.SingleToInt32Bits(b.Velocity.X),
            BitConverter.SingleToInt32Bits(b.AngularVelocity),
        }).ToArray();
    }

    [Fact]
    public void After_a_renewal_the_same_bodies_step_the_same_whatever_came_before()
    {
        Assert.Equal(Pile(history: false, renew: true), Pile(history: true, renew: true));
        // the control: without it the broad phase's history shows in the last bits
        Assert.NotEqual(Pile(history: false, renew: false), Pile(history: true, renew: false));
    }

    [Fact]
    public void A_renewal_keeps_every_body_shape_joint_and_contact_callback()
    {
        using var rt = new Runtime();
        Make.Floor();
        var ball = Make.Ball("ball", new Vector2(0f, 2f));
        var rec = ball.AddComponent<ContactRecorder>();
        var arm = Make.Box("arm", new Vector2(3f, 3f), new Vector2(1f, 0.2f), RigidbodyType2D.Dynamic);
        var hinge = arm.AddComponent<HingeJoint2D>();
        hinge.Anchor = new Vector2(-0.5f, 0f);
        var sleeping = Make.Box("off", new Vector2(-5f, 3f), Vector2.One, RigidbodyType2D.Dynamic);
        sleeping.SetActive(false);
        Make.Steps(rt, 5);
        int bodies = rt.Physics.BodyCount, colliders = rt.Physics.ColliderCount, joints = rt.Physics.JointCount;

        rt.Physics.RenewBeforeNextStep();
        Make.Steps(rt, 120);
        Assert.Equal(1, rt.Physics.Renewals);
        Assert.Equal((bodies, colliders, joints), (rt.Physics.BodyCount, rt.Physics.ColliderCount, rt.Physics.JointCount));
        Assert.Single(rec.Collisions); // the ball still lands, once
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.True(hinge.IsSimulated);
        var pin = arm.Transform.TransformPoint(new Vector3(-0.5f, 0f, 0f)); // the arm swings on its pin
        Assert.True(Vector2.Distance(new Vector2(2.5f, 3f), new Vector2(pin.X, pin.Y)) < 0.05f, $"pin at {pin}");
        Assert.True(arm.Transform.Position.Y < 2.9f);
        sleeping.SetActive(true); // a body that was off comes back in the new world
        Make.Steps(rt, 30);
        Assert.True(sleeping.Transform.Position.Y < 3f);
        Assert.Equal(0, rt.ExceptionCount);
    }
}
