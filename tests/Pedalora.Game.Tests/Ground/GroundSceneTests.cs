/*
 * Runs the assembled game scene and checks that ground exists where the cycle needs it. The first
 * test looks at the scene after two frames, before any riding; the second lets an autopilot ride
 * for 40 simulated seconds and then measures the remaining pieces against the rider's position.
 * Both read their distances from the scene's own PathGeneratorController, so changed tuning values
 * move the expectations along with them.
 */
using System.Numerics;
using Pedalora.Autopilot;
using Pedalora.Cli;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Ground;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Ground;

public class GroundSceneTests
{
    /// <summary>
    /// The parent check skips a nested object that happens to have the same name.
    /// </summary>
    private static Transform GroundParent(GameHarness h) => h.Runtime.Objects.First(o => o.Name == "Ground" && o.Transform.Parent == null).Transform;

    [Fact]
    public void The_scene_lays_the_opening_stretch_and_the_cycle_lands_on_it()
    {
        using var h = GameHarness.Scene();
        h.Frame(2);
        foreach (var tag in new[] { "ground_cam", "coin_cam", "bgobject_cam", "cloud_cam" })
            Assert.NotNull(h.Runtime.FindWithTag(tag)?.GetComponent<Camera>());
        var gen = h.Runtime.Objects.Select(o => o.GetComponent<PathGeneratorController>()).First(g => g != null)!;

        // the stretch starts at its fixed place in level 8 m pieces, whatever the window
        var first = GroundParent(h).GetChild(0);
        Assert.Equal(new Vector3(gen.openingStartX, 0f, 0f), first.Position);
        Assert.Equal(gen.openingStartX + 8f, GroundParent(h).GetChild(1).Position.X, 3);
        var under = h.Cycle.getCycleLargeWheelGroundHitPoint();
        Assert.True(under);
        Assert.Equal("GroundPiece", under.Collider!.GameObject.Name);
        // the ground is already built as far ahead of the start as a run keeps it
        Assert.True(gen.lastPointRenderedOnCurve.X >= gen.rideStartX + gen.groundAheadDistance);
        Assert.Equal(0, h.Runtime.ExceptionCount);
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Riding_builds_the_ground_ahead_of_the_rider_and_clears_it_behind()
    {
        using var h = GameHarness.Scene(seed: 2);
        var pilot = new AutopilotPlayer(AutopilotMode.Balance, 120, 2);
        pilot.ScreenActions.Add(MenuActions.Play());
        var gen = h.Runtime.Objects.Select(o => o.GetComponent<PathGeneratorController>()).First(g => g != null)!;
        var ground = GroundParent(h);
        var touches = new List<Touch>();
        int most = 0;
        // 2400 frames of 1/60 s. Touches are produced from the state before the frame and handed
        // over before it runs, so the pilot's input takes effect in that same frame.
        for (int f = 0; f < 60 * 40; f++)
        {
            touches.Clear();
            pilot.Produce(h.Runtime, touches);
            h.Runtime.Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(touches));
            h.Runtime.Frame(1f / 60f);
            most = Math.Max(most, ground.Children.Count(c => c.GameObject.IsAlive));
        }
        float rider = h.Cycle.mWheelRigidBody.Position.X;
        Assert.True(rider > 250f, $"rode to {rider}");
        Assert.InRange(most, 5, 25);
        // Terrain alone carries a shaper; bridges and stones drop out here, so the limits below
        // are measured on terrain pieces.
        var pieces = ground.Children.Select(c => c.GameObject.GetComponent<MeshShaperScript>()).Where(s => s != null).ToArray();
        // nothing left further behind than the line (one step of riding aside), the ground's end the distance ahead
        Assert.All(pieces, s => Assert.True(s!.Transform.Position.X + s.mMeshRenderScript.getMeshWidth() >= rider - gen.groundBehindDistance - 1f));
        // The counterpart of the check above: the rearmost piece must still start within 30 m of
        // the clearing line, which fails if ground is removed too early.
        Assert.True(pieces.Min(s => s!.Transform.Position.X) < rider - gen.groundBehindDistance + 30f);
        var ends = pieces.Max(s => s!.Transform.Position.X + s.mMeshRenderScript.getMeshWidth());
        Assert.True(ends >= rider + gen.groundAheadDistance - 1f, $"ground ends at {ends}, rider at {rider}");
        Assert.True(RunFigures.Current.Get("bridges") >= 1);
        Assert.Equal(0, h.Runtime.ExceptionCount);
    }
}
