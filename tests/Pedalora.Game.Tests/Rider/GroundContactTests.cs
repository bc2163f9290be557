using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Rider;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Rider;

/// <summary>Contacts that end the run (the rider's watched parts) and that sound the crash (the stick).</summary>
public class GroundContactTests
{
    /// <summary>Drops a box tagged <paramref name="tag"/> onto a point, as a real contact.</summary>
    private static GameObject DropBox(Vector2 above, string tag)
    {
        var box = new GameObject("Falling " + tag) { Tag = tag, Layer = Layers.Get("ground") };
        box.Transform.Position = new Vector3(above, 0);
        var rb = box.AddComponent<Rigidbody2D>();
        rb.Mass = 0.2f;
        rb.Velocity = new Vector2(0, -6f);
        box.AddComponent<BoxCollider2D>().Size = new Vector2(0.3f, 0.3f);
        return box;
    }

    private static Vector2 HeadTop(GameHarness h)
    {
        var head = h.Cycle.mCharacter.Transform.Position; // the trunk; the head is above it
        return new Vector2(head.X + 0.1f, head.Y + 1.6f);
    }

    [Theory]
    [InlineData(GameManager.STATE.RUNNING)]
    [InlineData(GameManager.STATE.MAIN_MENU)]
    public void The_watched_part_touching_ground_ends_the_run_once(GameManager.STATE state)
    {
        using var h = GameHarness.Ride(state: state);
        h.Frame();
        h.Cycle.setHasUserTouchedScreenForFirstTime(true); // the clock runs whatever the state
        h.Frame(2);
        DropBox(HeadTop(h), "ground");
        Assert.True(h.FrameUntil(() => h.State == GameManager.STATE.GAME_OVER, 60));
        Assert.Equal(1, RunFigures.Current.Get("gameOvers"));
        Assert.Equal(CharacterStateController.STATE.GROUNDED, h.Rider.mCharacterCurrentState);

        // a second contact after game over does nothing
        DropBox(HeadTop(h) + new Vector2(0, 0.5f), "ground");
        h.Frame(40);
        Assert.Equal(1, RunFigures.Current.Get("gameOvers"));
    }

    [Fact]
    public void A_touch_of_something_that_is_not_ground_does_not_end_the_run()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        h.StartClock();
        DropBox(HeadTop(h), "Untagged");
        h.Frame(40);
        Assert.Equal(GameManager.STATE.RUNNING, h.State);
        Assert.Equal(0, RunFigures.Current.Get("gameOvers"));
    }

    [Fact]
    public void Every_new_touch_of_the_stick_on_ground_is_reported_also_after_game_over()
    {
        using var h = GameHarness.Ride();
        h.Frame();
        h.StartClock();
        var axle = h.Cycle.mStickRigidBody.Position;
        h.State = GameManager.STATE.GAME_OVER;
        // two pieces of ground thrown at the seat post from behind, one after the other
        foreach (float height in new[] { 1.1f, 1.5f })
        {
            var box = DropBox(new Vector2(axle.X - 0.6f, axle.Y + height), "ground");
            box.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(6f, 0f);
            box.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        }
        h.Frame(30);
        Assert.Equal(2, h.Hub.CycleStickGroundCollisionCount);
        Assert.Equal(2, h.Count("Play stick audio"));
    }
}
