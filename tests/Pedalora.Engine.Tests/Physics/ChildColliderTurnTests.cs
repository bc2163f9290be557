/*
 * Turns a long thin box on a child object and checks the result through point overlaps, fixture
 * identity, trigger callbacks and ray casts. Rig builds the same floating body for all tests, with
 * only the box's density as a choice. A test turns the label's transform, runs at least one step
 * so the shape can catch up, and then queries the world.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;

namespace Pedalora.Engine.Tests.Physics;

/// <summary>A box on a child of a moving body, turned on that body every frame (an upright label on
/// a leaning stick): its shape follows the turn, triggers see it where it now is, and a massless box
/// keeps its fixture instead of being rebuilt every frame.</summary>
public class ChildColliderTurnTests
{
    private sealed class TriggerLog : Behaviour
    {
        /// <summary>
        /// Names are kept in order with repeats, so comparing with a one-element array also rules
        /// out a second enter.
        /// </summary>
        public readonly List<string> Entered = new();
        public override void OnTriggerEnter2D(Collider2D other) => Entered.Add(other.GameObject.Name);
    }

    /// <summary>
    /// The circle gives the body mass even when the box has density 0. Gravity is off so the body
    /// stays at the origin, which lets the tests use fixed world points.
    /// </summary>
    private static (GameObject Body, GameObject Label, BoxCollider2D Box) Rig(float density)
    {
        var body = new GameObject("body");
        var rb = body.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        body.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var label = body.CreateChild("label");
        var box = label.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Density = density;
        box.Size = new Vector2(3f, 0.2f);
        return (body, label, box);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_turned_child_box_overlaps_where_its_turned_outline_is(float density)
    {
        using var rt = new Runtime();
        var (_, label, box) = Rig(density);
        Make.Steps(rt, 1);
        // The box reaches 1.5 along its length but only 0.1 across it, so a point 1.2 from the
        // centre is inside on the long axis and outside on the short one.
        Assert.True(box.OverlapPoint(new Vector2(1.2f, 0f)));
        Assert.False(box.OverlapPoint(new Vector2(0f, 1.2f)));

        // Nine turns of 10 degrees, each followed by a step, end at 90. The shape therefore has to
        // follow a series of small changes and not just one jump.
        for (int i = 1; i <= 9; i++)
        {
            label.Transform.LocalAngle = i * 10f;
            Make.Steps(rt, 1);
        }
        Assert.False(box.OverlapPoint(new Vector2(1.2f, 0f)));
        Assert.True(box.OverlapPoint(new Vector2(0f, 1.2f)));
        Assert.True(box.OverlapPoint(new Vector2(0f, -1.2f)));
        // Catches a turn that adds a new shape while leaving the old one behind.
        Assert.Equal(1, box.ShapeCount);
    }

    [Fact]
    public void A_massless_box_keeps_its_fixture_and_the_body_its_mass_while_it_turns()
    {
        using var rt = new Runtime();
        var (body, label, box) = Rig(0f);
        Make.Steps(rt, 1);
        var fixture = box.Fixtures[0];
        float mass = body.GetComponent<Rigidbody2D>()!.Mass;
        for (int i = 0; i < 30; i++)
        {
            label.Transform.LocalAngle = i * 7f;
            Make.Steps(rt, 1);
        }
        // Compared by reference: an equal but rebuilt fixture would fail.
        Assert.Same(fixture, box.Fixtures[0]);
        Assert.Equal(mass, body.GetComponent<Rigidbody2D>()!.Mass);
    }

    [Fact]
    public void A_trigger_is_entered_once_the_turned_box_reaches_it()
    {
        using var rt = new Runtime();
        var (_, label, _) = Rig(0f);
        var log = label.AddComponent<TriggerLog>();
        // The post's lower side is at y = 1.2. The flat box reaches only 0.1 upwards, while the
        // upright one reaches 1.5 and overlaps it.
        Make.Box("post", new Vector2(0f, 1.3f), new Vector2(0.2f, 0.2f));
        Make.Steps(rt, 5);
        Assert.Empty(log.Entered);

        label.Transform.LocalAngle = 90f;
        Make.Steps(rt, 3);
        Assert.Equal(new[] { "post" }, log.Entered);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Static)]
    [InlineData(RigidbodyType2D.Kinematic)]
    [InlineData(RigidbodyType2D.Dynamic)]
    public void Ray_casts_find_a_turned_massless_box_on_any_kind_of_body(RigidbodyType2D type)
    {
        using var rt = new Runtime();
        var (body, label, box) = Rig(0f);
        box.IsTrigger = false;
        // Set after the collider was attached, so the box has to stay findable through a change of
        // body type as well.
        body.GetComponent<Rigidbody2D>()!.BodyType = type;
        Make.Steps(rt, 1);
        label.Transform.LocalAngle = 90f;
        Make.Steps(rt, 2);
        // the turned box now stands upright: a ray along y = 1.2 meets it, one along y = 0 beyond 1.2 does not
        var hit = Physics2D.Raycast(new Vector2(-5f, 1.2f), Vector2.UnitX, 10f);
        Assert.Same(box, hit.Collider);
        // The ray meets the left side of the upright box, half its 0.2 thickness from the centre.
        Assert.Equal(-0.1f, hit.Point.X, 2);
        Assert.False(box.OverlapPoint(new Vector2(1.2f, 0f)));
    }
}
