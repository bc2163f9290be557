/*
 * Rides a game scene with a stored best distance and checks the flag that marks it: its text, its
 * place on the ground, its celebration and its lack of effect on the ride. An autopilot supplies
 * the touches frame by frame until the flag reports itself passed, then a held touch runs the same
 * ride on to game over. The replay recorded from that ride is simulated and compared with itself.
 * Another scene, with no stored best, shows that the flag component exists but stays unplaced and
 * inactive.
 */
using Pedalora.Autopilot;
using Pedalora.Cli;
using Pedalora.Engine.Input;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Ground;
using Pedalora.Game.Markers;
using Pedalora.Game.Replays;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Markers;

/// <summary>The flag at the best distance: on the ground where the label begins to read the best,
/// a short celebration as the rider passes it, and nothing of the ride changed.</summary>
public class BestFlagTests
{
    [Theory]
    [InlineData(2.37f, "Best 2.37 Km")]
    [InlineData(0.1f, "Best 0.10 Km")]
    [InlineData(12.34f, "Best 12.34 Km")]
    public void The_flag_reads_the_best_with_two_decimals(float km, string text) => Assert.Equal(text, BestDistanceFlag.FlagText(km));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_flag_stands_on_the_ground_at_the_best_and_passing_it_celebrates_without_touching_the_ride(bool calm)
    {
        const float best = 0.03f; // 15 m: a few seconds of riding
        using var h = GameHarness.Scene(s => s.SetFloat(StoredKeys.Highscore, best), seed: 3);
        Preferences.Of(h.Runtime).ReducedMotion = calm;
        var flag = h.Runtime.Objects.Select(o => o.GetComponent<BestDistanceFlag>()).First(f => f != null)!;
        var pilot = new AutopilotPlayer(AutopilotMode.Balance, 120, 5);
        pilot.ScreenActions.Add(MenuActions.Play());
        var touches = new List<Touch>();
        bool placedBeforePassing = false;
        // The loop is bounded at 1800 frames, so a rider who never reaches the flag fails the
        // assertions below and does not hang the run.
        for (int frame = 0; frame < 60 * 30 && !flag.Passed; frame++)
        {
            touches.Clear();
            pilot.Produce(h.Runtime, touches);
            h.Runtime.MakeCurrent();
            h.Runtime.Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(touches));
            h.Runtime.Frame(GameHarness.FrameSeconds);
            // Noted inside the loop because the final state can't show it: a flag placed only in
            // the frame in which it was passed would look the same afterwards.
            if (flag.Placed && !flag.Passed) placedBeforePassing = true;
        }
        Assert.True(placedBeforePassing, "the flag stood before the rider reached it");
        Assert.True(flag.Passed);

        var ground = h.Hub.mGroundTransform!.Transform;
        var foot = flag.Transform.Position;
        Assert.Equal(BestDistanceFlag.WorldX(best), foot.X, 3);
        Assert.Equal(GroundSurface.HeightAt(ground, foot.X) + BestDistanceFlag.SurfaceAboveCollider, foot.Y, 3);
        Assert.Equal("Best 0.03 Km", flag.mText!.Text);
        Assert.Equal("best-flag-passed", flag.mFlag!.Sprite!.Name);
        // reduced motion: the banner turns, nothing bursts or hops
        Assert.Equal(!calm, flag.mConfetti!.IsPlaying);
        // A few more frames give the hop time to change the scale; with reduced motion the scale
        // has to be exactly one still.
        h.Frame(5);
        Assert.Equal(calm, flag.Transform.LocalScale == System.Numerics.Vector3.One);
        // drawn only
        Assert.Empty(flag.GameObject.GetComponentsInChildren<Collider2D>(includeInactive: true));

        // the ride goes on as its presses make it: ended now, it replays alone as it was
        var held = new List<Touch> { new(9, TouchPhase.Began, GameHarness.LeftHalf) };
        // The touch begins once and is stationary from the second frame on, so the game sees one
        // long press and not a new one in each frame.
        for (int frame = 0; frame < 60 * 20 && h.State != GameManager.STATE.GAME_OVER; frame++)
        {
            h.Runtime.Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(held));
            h.Runtime.Frame(GameHarness.FrameSeconds);
            held[0] = new Touch(9, TouchPhase.Stationary, GameHarness.LeftHalf);
        }
        var replay = h.Hub.LastReplay!;
        // The simulation is given nothing but the replay, so a flag that pushed or slowed the
        // rider would make the two results differ.
        Assert.True(ReplaySimulator.Simulate(replay).Matches(replay));
    }

    [Fact]
    public void Without_a_best_there_is_no_flag()
    {
        using var h = GameHarness.Scene(seed: 3);
        h.Play();
        h.StartClock();
        h.Frame(120);
        var flag = h.Runtime.Objects.Select(o => o.GetComponent<BestDistanceFlag>()).First(f => f != null)!;
        Assert.False(flag.Placed);
        Assert.False(flag.GameObject.ActiveSelf);
    }
}
