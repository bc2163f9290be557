/*
 * Checks how a coin is collected and how it then flies to the coin display. The fixture sets up a
 * ride, a tagged camera that fixes where the flight ends, and one coin at a known place. Some
 * tests call the coin's trigger handler directly, one leaves the contact to the physics, and one
 * starts the flight without a touch. Results are read from the stored count, the log and the
 * coin's own state.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Markers;
using Pedalora.Game.Templates.Markers;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Markers;

/// <summary>Coins: counted once, whoever touches them; the flight to the coin display on game time.</summary>
public class CoinTests
{
    /// <summary>
    /// The harness is handed over undisposed, so each test takes it into a using variable of its
    /// own. The camera is found by its tag, and one frame runs before the coin is returned.
    /// </summary>
    private static (GameHarness H, CoinController Coin) Fixture()
    {
        var h = GameHarness.Ride();
        var cam = new GameObject("Coin Camera") { Tag = "coin_cam" };
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5f;
        var coin = MarkerTemplates.Coin().Clone(new Vector3(3f, 2.5f, 0f)).GetComponent<CoinController>()!;
        h.Frame();
        return (h, coin);
    }

    [Fact]
    public void The_cycle_and_the_rider_both_touching_a_coin_count_it_once()
    {
        var (h, coin) = Fixture();
        using var _h = h;
        var wheel = h.Cycle.mWheelCollider;
        var rider = h.Cycle.mCharacter.GameObject.GetComponent<Collider2D>()!;
        Assert.Equal("character", rider.GameObject.Tag);
        // Wheel, rider, then wheel again: three touches from two colliders must leave a count of
        // 1, so the first touch has to block the later ones, whichever collider they come from.
        coin.OnTriggerEnter2D(wheel);
        coin.OnTriggerEnter2D(rider);
        coin.OnTriggerEnter2D(wheel);
        Assert.Equal(1, h.Settings.GetInt("coin_count", 0));
        Assert.Equal(1, h.Count("Collided coin"));
        Assert.True(coin.IsCollected);
        Assert.False(coin.mCoinRenderer!.Enabled);
        Assert.True(coin.mCoinEffect!.IsPlaying);
    }

    [Fact]
    public void A_coin_riding_into_the_cycle_is_collected_by_the_physics_once()
    {
        var (h, coin) = Fixture();
        using var _h = h;
        // The coin is put right on the rider's body, so an overlap exists as soon as the clock
        // starts and the handler needs no direct call.
        coin.Transform.Position = h.Cycle.mCharacter.Position3();
        h.StartClock();
        h.Frame(3);
        Assert.Equal(1, h.Settings.GetInt("coin_count", 0));
    }

    [Fact]
    public void Touches_of_other_things_leave_the_coin_in_place()
    {
        var (h, coin) = Fixture();
        using var _h = h;
        var ground = h.Ground!.GetComponent<Collider2D>()!;
        coin.OnTriggerEnter2D(ground);
        Assert.False(coin.IsCollected);
        Assert.True(coin.mCoinRenderer!.Enabled);
        Assert.Equal(0, h.Settings.GetInt("coin_count", 0));
    }

    [Fact]
    public void The_flight_runs_on_game_time_and_ends_at_the_display_after_one_second()
    {
        var (h, coin) = Fixture();
        using var _h = h;
        coin.playCoinCollectEffect(); // as the gift's coin does: no count
        // These 120 frames must leave the coin exactly where it was, yet each must be logged.
        h.Frame(120); // the clock is stopped: no progress
        Assert.Equal(new Vector3(3f, 2.5f, 0f), coin.Transform.Position);
        Assert.Equal(0, h.Settings.GetInt("coin_count", 0));

        int frozenFrames = h.Count("Show animation coin effect");
        Assert.True(frozenFrames >= 120); // it is logged every frame of the flight, also while it waits
        h.StartClock();
        h.Frame(30);
        var cam = h.Runtime.FindWithTag("coin_cam")!.GetComponent<Camera>()!;
        // The expected end is worked out as viewport point (1, 1) plus the template's offset, seen
        // through the fixture's camera; halfway through, the coin's x must lie strictly between 3
        // and that end.
        var end = cam.ViewportToWorldPoint(new Vector3(1f + MarkerTemplates.CoinFlightEndOffset.X, 1f + MarkerTemplates.CoinFlightEndOffset.Y, 0f));
        Assert.True(coin.Transform.Position.X > 3f && coin.Transform.Position.X < end.X);
        // Counting starts at 30 for the frames already run on the moving clock. The cap of 70
        // stops the loop if the coin is never destroyed, and the range check then fails.
        int flightFrames = 30;
        while (!coin.GameObject.IsPendingDestroy && !coin.GameObject.IsDestroyed && flightFrames < 70)
        {
            h.Frame();
            flightFrames++;
        }
        Assert.InRange(flightFrames, 58, 63); // one second of game time
    }
}

internal static class BodyExtensions
{
    public static Vector3 Position3(this Rigidbody2D body) => new(body.Position, 0f);
}
