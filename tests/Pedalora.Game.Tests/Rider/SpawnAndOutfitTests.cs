/*
 * Covers how a cycle comes into play: the stored cycle and outfit indices are read, the chosen
 * design is cloned under the spawner, the rider is dressed, and the wheel is set down on the
 * ground found below. Tests store the indices first, then run a frame or call getNewCycle, and
 * inspect the resulting instance. One test leaves the spawner out and drives a bare dress
 * controller instead. Outfit checks compare against RiderOutfits.All, whose order must match the
 * dress and colour lists on the rider.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Rider;
using Pedalora.Game.Templates.Cycles;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Rider;

public class SpawnAndOutfitTests
{
    /// <summary>
    /// The null row leaves both settings unwritten and expects the first cycle and outfit, the same
    /// result as the row with 9 and -1, where both indices are out of range.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Classic", 0)]
    [InlineData(2, 3, "Racer", 3)]
    [InlineData(1, 4, "Penny", 4)]
    [InlineData(9, -1, "Classic", 0)]   // indices the lists do not have fall back to the first
    public void The_spawner_clones_the_stored_cycle_and_the_rider_wears_the_stored_outfit(int? cycle, int? outfit, string name, int worn)
    {
        using var h = GameHarness.Ride(settings: s =>
        {
            // A null does not match the int pattern, so the key stays absent rather than being
            // stored as 0.
            if (cycle is int c) s.SetInt("cycle_index", c);
            if (outfit is int o) s.SetInt("dress_index", o);
        });
        h.Frame();
        Assert.Equal(name, h.Spawner.getCurrentCycleInstance()!.Name);
        Assert.Same(h.Spawner.getCurrentCycleInstance(), h.Cycle.GameObject);
        Assert.Same(h.Spawner.Transform, h.Cycle.Transform.Parent);
        var dress = h.Cycle.getCharacterDressController();
        var tint = RiderOutfits.All[worn].Tint;
        Assert.Equal(tint, dress.mHatCharacter.Color);
        Assert.All(dress.mShoeCharacter, r => Assert.Equal(tint, r.Color));
        Assert.All(dress.mKneeCap, r => Assert.Equal(tint, r.Color));
        Assert.Same(dress.mDress[worn], dress.mDressCharacter.Sprite);
        // The first spawn has no earlier cycle to remove, so nothing may be logged as destroyed.
        Assert.Equal(0, h.Count("Destroy cycle gameobject"));
    }

    [Fact]
    public void A_new_cycle_replaces_the_old_one_and_takes_the_choice_stored_since()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        var first = h.Spawner.getCurrentCycleInstance()!;
        // Written after the first cycle exists, so the new choice can only show up if getNewCycle
        // reads the settings again when called.
        h.Settings.SetInt("cycle_index", 1);
        h.Settings.SetInt("dress_index", 2);
        var second = h.Spawner.getNewCycle()!;
        Assert.Equal(1, h.Count("Destroy cycle gameobject"));
        // Destruction is deferred: straight after the call the old cycle is only marked, and the
        // next frame completes it. The spawner's getters must already return the new cycle's
        // components in between.
        Assert.True(first.IsPendingDestroy);
        Assert.Equal("Penny", second.Name);
        Assert.Same(second.GetComponent<CycleController>(), h.Spawner.getCycleController());
        Assert.Same(second.GetComponent<CharacterStateController>(), h.Spawner.getCharacterStateController());
        h.Frame();
        Assert.True(first.IsDestroyed);
        Assert.Equal(RiderOutfits.All[2].Tint, h.Cycle.getCharacterDressController().mHatCharacter.Color);
        // the input of the cycle in play drives the new cycle
        Assert.Same(h.Cycle, h.Cycle.GetComponent<TouchController>()!.mCycleController);
    }

    [Fact]
    public void The_cycle_drops_onto_the_last_ground_the_ray_lists()
    {
        using var h = GameHarness.Ride();
        GameHarness.AddGround(new Vector2(-5, 1.5f), new Vector2(5, 1.5f));          // a ledge above the floor
        GameHarness.AddGround(new Vector2(-5, 2.5f), new Vector2(5, 2.5f), "Untagged"); // on the layer, not ground
        h.Frame();
        var wheel = h.Cycle.mWheelRigidBody;
        var radius = h.Cycle.mWheelCollider.Radius;
        // nearest first: the ledge at 1.5, then the floor at 0 - the floor decides
        Assert.Equal(radius, wheel.Position.Y - 0f, 2);
        // One line for each accepted hit, the ledge and the floor. The surface at 2.5 lies below
        // the start height too, but without the ground tag it adds no third line.
        Assert.Equal(2, h.Log.CountStartingWith("Set cycle position "));
        // The bottom point keeps its value from before the drop: the wheel centre at height 3 less
        // the radius, not the floor height where the wheel now rests.
        Assert.Equal(3f - radius, h.Cycle.cycleBottomPoint.Y, 3); // the wheel's lowest point where the template put it
    }

    [Fact]
    public void With_no_ground_below_the_cycle_stays_where_it_was_placed()
    {
        using var h = GameHarness.Ride();
        // Moves the floor far to the side, leaving nothing under the cycle, so the height of 3
        // must survive and no position line may be logged.
        h.Ground!.Transform.Position = new Vector3(1000, 0, 0);
        h.Frame();
        Assert.Equal(3f, h.Cycle.Transform.Position.Y, 3);
        Assert.Equal(0, h.Log.CountStartingWith("Set cycle position "));
    }

    [Fact]
    public void An_outfit_without_shoes_or_knee_caps_changes_the_hat_and_the_dress_only()
    {
        using var rt = new Runtime(1);
        var go = new GameObject("Rider");
        var dress = go.AddComponent<CharacterDressController>();
        dress.mHatCharacter = go.CreateChild("Hat").AddComponent<SpriteRenderer>();
        dress.mDressCharacter = go.CreateChild("Dress").AddComponent<SpriteRenderer>();
        var tex = Texture2D.FromPixels(1, 1, new byte[] { 255, 255, 255, 255 }, "px");
        // Two sprites over the same texture are still separate objects, which lets Assert.Same
        // tell which one was put on.
        var a = Sprite.Create(tex, new Vector2(0.5f));
        var b = Sprite.Create(tex, new Vector2(0.5f));
        dress.mDress.AddRange(new[] { a, b, a });
        // Three sprites but two colours: index 1 is valid in both lists, and the count of 3 below
        // shows that it comes from the sprites.
        dress.mDressColorCodes.AddRange(new[] { Color.Red, Color.Blue });
        dress.changeDress(1);
        Assert.Equal(Color.Blue, dress.mHatCharacter.Color);
        Assert.Same(b, dress.mDressCharacter.Sprite);
        Assert.Equal(3, dress.getDressCount()); // the number of dress sprites, whatever the colours
    }

    [Fact]
    public void Every_cycle_has_the_same_outfits_and_there_are_enough_to_choose_from()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        Assert.True(CycleTemplates.Designs.Count >= 3);
        Assert.True(RiderOutfits.All.Count >= 4);
        for (int i = 0; i < CycleTemplates.Designs.Count; i++)
        {
            // Storing the index before each getNewCycle walks through all the designs within one
            // ride. The comparisons below are by sequence, so a reordered outfit list fails as
            // well as an incomplete one.
            h.Settings.SetInt("cycle_index", i);
            var dress = h.Spawner.getNewCycle()!.GetComponent<CharacterDressController>()!;
            Assert.Equal(RiderOutfits.All.Count, dress.getDressCount());
            Assert.Equal(RiderOutfits.All.Select(o => o.Tint), dress.mDressColorCodes);
            Assert.Equal(RiderOutfits.All.Select(o => o.DressArt), dress.mDress.Select(s => s.Name));
        }
    }
}
