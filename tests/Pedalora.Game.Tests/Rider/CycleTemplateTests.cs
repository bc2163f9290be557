/*
 * Checks each cycle design as a live ride rather than as template data. Clone starts a ride on the
 * design at a given index, and the theories then look at its bodies, contact reporters, animation
 * clips and distance label. The last two tests use the harness's default ride with the clock
 * running and compare the leg bones with the drawn line and the pedal.
 */
using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Rider;
using Pedalora.Game.Templates.Cycles;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Rider;

/// <summary>What every cycle template must carry for the ride's behaviours, checked on live clones.</summary>
public class CycleTemplateTests
{
    /// <summary>
    /// Yields indices into Designs, so a design added to that list is covered by every theory here
    /// without further change.
    /// </summary>
    public static TheoryData<int> Cycles()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < CycleTemplates.Designs.Count; i++) d.Add(i);
        return d;
    }

    /// <summary>
    /// The design is chosen through the cycle_index setting, and one frame is run so the checks see
    /// the ride after an update. The caller must dispose the harness.
    /// </summary>
    private static GameHarness Clone(int index)
    {
        var h = GameHarness.Ride(settings: s => s.SetInt("cycle_index", index));
        h.Frame();
        return h;
    }

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Bodies_are_tagged_and_kept_on_a_layer_that_ignores_itself(int index)
    {
        using var h = Clone(index);
        var c = h.Cycle;
        Assert.Equal("bike", c.mWheelRigidBody.GameObject.Tag);
        Assert.Equal("bike", c.mStickRigidBody.GameObject.Tag);
        var rider = h.Rider;
        // Legs, hands and trunk are gathered into one sequence because a single body with another
        // tag would fail the rule.
        foreach (var rb in rider.mCharacterRigidbodyLegs.Concat(rider.mCharacterRigidbodyHands).Append(rider.mCharacterBodyRigidBody))
            Assert.Equal("character", rb.GameObject.Tag);
        int layer = Layers.Get(CycleTemplates.CycleLayerName);
        Assert.All(c.GetComponentsInChildren<Rigidbody2D>(true), rb => Assert.Equal(layer, rb.GameObject.Layer));
        // Parts of one cycle overlap and are jointed, so they must not collide with each other,
        // while the pair with the ground layer must stay active or the wheel would have nothing to
        // roll on.
        Assert.True(Physics2D.GetIgnoreLayerCollision(layer, layer));
        Assert.False(Physics2D.GetIgnoreLayerCollision(layer, Layers.Get("ground")));
        // The hinge sits on the stick and names the wheel as its other body. With both bodies at
        // the same position, the stick leans about the wheel's centre.
        Assert.Same(c.mWheelRigidBody, c.mStickRigidBody.GetComponent<HingeJoint2D>()!.ConnectedBody);
        Assert.Equal(c.mWheelRigidBody.Position, c.mStickRigidBody.Position); // the stick turns about the axle
        Assert.Equal(0f, h.StickAngle); // 0 is the stick's upright pose
    }

    [Theory]
    [MemberData(nameof(Cycles))]
    public void The_watched_parts_and_the_stick_report_their_contacts(int index)
    {
        using var h = Clone(index);
        var watched = h.Cycle.GetComponentsInChildren<CharacterGroundCollisionDetection>(true);
        // Assert.All passes on an empty collection, so this line is what proves there are watched
        // parts at all.
        Assert.NotEmpty(watched);
        // the watched parts sit high on the rider: only a fall brings them to the ground
        Assert.All(watched, w => Assert.True(w.Transform.Position.Y > h.Cycle.mWheelRigidBody.Position.Y + 1.5f));
        Assert.All(watched, w => Assert.Equal("character", w.GameObject.Tag));
        Assert.NotNull(h.Cycle.mStickRigidBody.GetComponent<StickGroundCollison>());
        // Contacts must reach the hub of this very ride; a reference to another one would leave
        // its game over unreported.
        Assert.All(watched, w => Assert.Same(h.Hub, w.mLevelManager));
    }

    [Theory]
    [MemberData(nameof(Cycles))]
    public void The_state_machines_hold_the_clips_the_controller_names(int index)
    {
        using var h = Clone(index);
        var c = h.Cycle;
        var layer = c.animatorOverrideController!;
        Assert.Same(layer, c.mPaddleAnimator.Controller);
        // Clips are compared by name: the hand clip by a fixed name, the pedalling clip by the
        // name the controller itself carries, which may differ between designs.
        var clips = layer.BaseController.States.Select(s => s.Clip!.Name).ToArray();
        Assert.Contains("Hand_anim01", clips);
        Assert.Contains(c.paddleClipName, clips);
        Assert.True(c.mPaddleAnimator.HasParameter("cycle_speed"));
        Assert.True(c.mChainAnimator.HasParameter("cycle_speed"));
        Assert.True(c.mHeadAnimator.HasParameter("head_anim_sad"));
        // The blank clip must animate nothing, while both falling clips must hold something to
        // play.
        Assert.True(c.mBlankClip.IsEmpty);
        Assert.False(c.mLeftFallingClip.IsEmpty);
        Assert.False(c.mRightFallingClip.IsEmpty);
        // every path of every clip reaches a part of this cycle
        Assert.DoesNotContain(h.Log.Lines, l => l.Text.Contains("has no target"));
    }

    [Theory]
    [MemberData(nameof(Cycles))]
    public void The_distance_label_rides_with_the_cycle_its_text_waiting_to_be_switched_on(int index)
    {
        using var h = Clone(index);
        var label = h.Cycle.getDistanceText();
        // the trigger is part of the cycle from the start; only the text waits for the end of the sweep
        Assert.True(label.ActiveSelf);
        // Both the cycle's own flag and the text component start off; showDistanceText is then
        // seen to enable the component.
        Assert.False(h.Cycle.isDistanceTextShown());
        Assert.False(label.GetComponentInChildren<TextMesh>()!.Enabled);
        h.Cycle.showDistanceText();
        Assert.True(label.GetComponentInChildren<TextMesh>()!.Enabled);
        Assert.NotNull(label.GetComponentInChildren<TextMesh>());
        var box = label.GetComponent<BoxCollider2D>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(0f, box.Density); // adds no weight to the stick
        Assert.True(label.Transform.Position.Y > h.Cycle.mCharacter.Position.Y + 1f); // above the rider's head
    }

    [Fact]
    public void The_bone_line_follows_the_posed_legs_every_frame()
    {
        using var h = GameHarness.Ride();
        // a line with no bones: before it starts it draws nothing; once started it fails alone
        var line = new GameObject("Line").AddComponent<DrawBoneLines>();
        line.drawLine();
        h.Frame();
        h.StartClock();
        h.Frame(10);
        // The search covers the cycle's children only, so the loose line created above is not
        // among the lines checked.
        foreach (var bones in h.Cycle.GetComponentsInChildren<DrawBoneLines>())
        {
            var r = bones.mLineRenderer;
            // Three points make two segments: the upper leg's root, the joint where its tip ends,
            // and the lower leg's tip. Equality is exact, so a line drawn from an earlier pose
            // would fail.
            Assert.Equal(3, r.PositionCount);
            Assert.Equal(bones.boneUpperLeg.RootPosition, r.GetPosition(0));
            Assert.Equal(bones.boneUpperLeg.TipPosition, r.GetPosition(1));
            Assert.Equal(bones.boneLowerLeg.TipPosition, r.GetPosition(2));
        }
    }

    [Fact]
    public void The_legs_keep_their_feet_on_the_pedals_as_they_turn()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        h.StartClock();
        // 10 is the cruising speed, which gives a full pedalling ratio of 1, so the legs turn
        // quickly during the check.
        h.Cycle.mWheelRigidBody.Velocity = new Vector2(10, 0);
        var pedal = h.Cycle.mSmallWheel.FindChild("PedalNear")!.Transform;
        var shin = h.Cycle.GetComponentsInChildren<Bone>().First(b => b.GameObject.Name == "ShinNear");
        for (int i = 0; i < 40; i++)
        {
            h.Frame();
            // The distance is tested after each of the 40 frames, not just at the end, so a foot
            // that slips for part of a turn is caught.
            Assert.True(Vector3.Distance(pedal.Position, shin.TipPosition) < 0.03f);
        }
    }
}
