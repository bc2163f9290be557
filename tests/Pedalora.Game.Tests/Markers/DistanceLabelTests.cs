/*
 * Checks the label that follows the rider and shows the distance, from the bare number up to its
 * behaviour at game over. The fixture replaces the cycle with a weightless body whose velocity the
 * tests set by hand, so they decide when it counts as resting. Frames with the clock stopped are
 * told apart from frames with a physics step, because the label does different work in each. At
 * game over the path runs from enlarging, through waiting for rest, to rising from an anchor on
 * the ground.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Markers;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Markers;

/// <summary>The rider's distance label: its number and text, the pin on the ground, and the flag it
/// becomes at game over.</summary>
public class DistanceLabelTests
{
    /// <summary>
    /// Worked through: 1234 / 500 = 2.468, cut to 2.46 and not rounded to 2.47; 4.99 / 500 =
    /// 0.00998, cut to 0. Zero is written "0.0Km", while a whole kilometre is written "1Km" without
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(1234f, 2.46f, "2.46Km")]
    [InlineData(4.99f, 0f, "0.0Km")]
    [InlineData(5f, 0.01f, "0.01Km")]
    [InlineData(500f, 1f, "1Km")]
    [InlineData(-10f, -0.02f, "-0.02Km")]
    public void The_label_counts_500_units_to_the_kilometre_truncated_to_hundredths(float x, float km, string text)
    {
        Assert.Equal(km, DistanceTextController.Distance(x));
        Assert.Equal(text, DistanceTextController.LabelText(km));
    }

    /// <summary>A label on its own with a weightless body to measure, over flat ground at y = 0.</summary>
    private static (GameHarness H, DistanceTextController Label, Rigidbody2D Body, GameObject Resting) Fixture()
    {
        // No cycle is created, so nothing but the label and this body takes part. Gravity is off
        // to keep the body at the height and velocity a test gives it.
        var h = GameHarness.Ride(cycles: Array.Empty<Template>());
        var body = new GameObject("Body");
        body.Transform.Position = new Vector3(1234f, 0.6f, 0f);
        var rb = body.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        var rest = new GameObject("Rest");
        h.Hub.mGroundTransform = rest;
        var labelObject = new GameObject("Label");
        labelObject.Transform.Position = new Vector3(1234f, 3f, 0f);
        var box = labelObject.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(1.6f, 0.5f);
        var label = labelObject.AddComponent<DistanceTextController>();
        label.mDistanceTextMesh = labelObject.AddComponent<TextMesh>();
        var line = labelObject.CreateChild("Line").AddComponent<LineRenderer>();
        // The line needs two points: index 0 is checked against the anchor on the ground, index 1
        // against a point just under the label.
        line.PositionCount = 2;
        label.mLineRenderer = line;
        label.mCharacter = rb;
        // The ground spans x 1200 to 1300 at y = 0, which covers the body at 1234 and gives the
        // anchor a surface to be found on.
        GameHarness.AddGround(new Vector2(1200f, 0f), new Vector2(1300f, 0f));
        return (h, label, rb, rest);
    }

    [Fact]
    public void The_label_shows_the_distance_every_frame_and_reports_it_every_physics_step()
    {
        var (h, label, _, _) = Fixture();
        using var _h = h;
        h.Frame(2); // the clock stands: frames, no step
        Assert.Equal("2.46Km", label.mDistanceTextMesh!.Text);
        // The text is already right while the hub's total is still 0, which separates the work
        // done per frame from the work done per step.
        Assert.Equal(0f, h.Hub.TotalDistanceCovered);
        Time.TimeScale = 1f;
        h.Frame();
        Assert.Equal(2.46f, h.Hub.TotalDistanceCovered);
        Assert.False(label.mLineRenderer!.Enabled);
    }

    [Fact]
    public void At_game_over_the_label_waits_for_the_body_to_rest_then_rises_three_metres_on_its_line()
    {
        var (h, label, body, rest) = Fixture();
        using var _h = h;
        h.Frame();
        Time.TimeScale = 1f;
        // At 0.5 units a second the body isn't resting: the label grows to 1.3 at once, but the
        // rise and the line have to wait.
        body.Velocity = new Vector2(0.5f, 0f);
        h.State = GameManager.STATE.GAME_OVER;
        h.Frame(5);
        Assert.Equal(new Vector3(1.3f), label.Transform.LocalScale);
        Assert.False(label.doMoveTextUpward);
        Assert.False(label.mLineRenderer!.Enabled);

        body.Velocity = Vector2.Zero;
        h.Frame();
        Assert.True(label.doMoveTextUpward);
        // Once released, the label hangs under the hub's ground transform and no longer under its
        // earlier parent.
        Assert.Same(rest.Transform, label.Transform.Parent);
        var anchor = label.textPositionWhileGameOver;
        Assert.Equal(0f, anchor.Y, 3); // the ground under the body
        Assert.Equal(body.Position.X, anchor.X, 3);

        // Five seconds are enough for the rise to finish. The upper bound allows one step of
        // overshoot, 1/60, plus a small rounding margin.
        h.Frame(300);
        float height = label.Transform.Position.Y - anchor.Y;
        Assert.InRange(height, 3f, 3f + 1f / 60f + 1e-3f); // stops at the first step 3 m away
        Assert.Equal(new Vector3(1.3f), label.Transform.LocalScale); // grown once
        Assert.True(label.mLineRenderer.Enabled);
        Assert.Equal(anchor, label.mLineRenderer.GetPosition(0));
        Assert.Equal(label.Transform.Position - new Vector3(0, 0.8f, 0), label.mLineRenderer.GetPosition(1));
    }

    [Fact]
    public void A_body_that_never_rests_keeps_the_label_enlarged_upright_and_unreleased()
    {
        var (h, label, body, _) = Fixture();
        using var _h = h;
        h.Frame();
        Time.TimeScale = 1f;
        // A scale of 0.9 and a tilt of 20 degrees are set before game over to tell the two rules
        // apart: the tilt must be reset, while the scale changes only if it was exactly 1.
        label.Transform.LocalScale = new Vector3(0.9f);
        label.Transform.Angle = 20f;
        h.State = GameManager.STATE.GAME_OVER;
        for (int i = 0; i < 60; i++)
        {
            // The velocity is set again before each frame, so nothing in the simulation can bring
            // the body to rest during the sixty frames.
            body.Velocity = new Vector2(0.2f, 0f);
            h.Frame();
        }
        Assert.Equal(new Vector3(0.9f), label.Transform.LocalScale); // not exactly 1: kept
        Assert.Equal(0f, label.Transform.Angle, 3);
        Assert.False(label.doMoveTextUpward);
        Assert.False(label.mLineRenderer!.Enabled);
    }

    [Fact]
    public void A_ground_touch_during_the_run_pins_the_label_and_one_after_game_over_does_not()
    {
        var (h, label, _, _) = Fixture();
        using var _h = h;
        h.Frame();
        // Both pieces of ground lie far from the label, and their colliders are simply handed to
        // the trigger handler. They differ only in their tag, which decides whether a touch
        // counts.
        var ground = GameHarness.AddGround(new Vector2(0, 0), new Vector2(1, 0));
        var groundCollider = ground.GetComponent<Collider2D>()!;
        var stone = GameHarness.AddGround(new Vector2(0, 0), new Vector2(1, 0), tag: "Untagged").GetComponent<Collider2D>()!;
        label.OnTriggerEnter2D(stone);
        Assert.False(label.hasCollidedGround);
        label.OnTriggerEnter2D(groundCollider);
        Assert.True(label.hasCollidedGround);
        // The pin is one unit above where the label was when touched: y 3 becomes 4, and x stays
        // at 1234.
        Assert.Equal(new Vector3(1234f, 4f, 0f), label.textGroundPosition);
        label.Transform.Position = new Vector3(1250f, 1f, 0f);
        Time.TimeScale = 1f;
        h.Frame(); // the physics step holds it there
        Assert.Equal(label.textGroundPosition, label.Transform.Position);

        h.State = GameManager.STATE.GAME_OVER;
        label.Transform.Position = new Vector3(1260f, 2f, 0f);
        label.OnTriggerEnter2D(groundCollider);
        // The label was moved to x 1260 first, so a second pinning would show as a changed
        // position as well as a second log entry.
        Assert.Equal(new Vector3(1234f, 4f, 0f), label.textGroundPosition);
        Assert.Equal(1, h.Count("Distance text ground collision"));
    }
}
