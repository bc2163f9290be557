using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Ground;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Ground;

public class GroundSceneTests
{
    private static Transform GroundParent(GameHarness h) => h.Runtime.Objects.First(o => o.Name == "Ground" && o.Transform.Parent == null).Transform;

    [Fact]
    public void The_scene_lays_the_opening_stretch_and_the_cycle_lands_on_it()
    {
        using var h = GameHarness.Scene();
        h.Frame(2);
        foreach (var tag in new[] { "ground_cam", "coin_cam", "bgobject_cam", "cloud_cam" })
            Assert.NotNull(h.Runtime.FindWithTag(tag)?.GetComponent<Camera>());
        var gen = h.Runtime.Objects.Select(o => o.GetComponent<PathGeneratorController>()).First(g => g != null)!;
        Assert.Equal("ground_cam", gen.mGroundCamera.GameObject.Tag);

        // the stretch starts one screen left of the origin in level 8 m pieces; those already out of view are gone
        float w = h.Manager.getScreenWidth();
        var first = GroundParent(h).GetChild(0);
        float fromStart = first.Position.X + w;
        Assert.Equal(0f, fromStart - 8f * MathF.Round(fromStart / 8f), 3);
        Assert.Equal(0f, first.Position.Y, 3);
        var under = h.Cycle.getCycleLargeWheelGroundHitPoint();
        Assert.True(under);
        Assert.Equal("GroundPiece", under.Collider!.GameObject.Name);
        Assert.Equal(0, h.Runtime.ExceptionCount);
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Ground_is_appended_ahead_of_the_view_and_recycled_behind_it()
    {
        using var h = GameHarness.Scene();
        h.Frame(2);
        var ground = GroundParent(h);
        var cam = h.Runtime.FindWithTag("ground_cam")!.Transform;
        var main = h.Runtime.FindWithTag("MainCamera")!.Transform;
        float w = h.Manager.getScreenWidth();
        int most = 0;
        for (int i = 0; i < 900; i++)
        {
            // the ride's cameras move together (the follow camera waits for a run)
            foreach (var ride in new[] { main, cam, h.Runtime.FindWithTag("coin_cam")!.Transform }) ride.Position += new Vector3(0.5f, 0, 0);
            h.Frame();
            int alive = ground.Children.Count(c => c.GameObject.IsAlive);
            most = Math.Max(most, alive);
        }
        float x = cam.Position.X;
        Assert.True(x > 400f);
        Assert.InRange(most, 3, 12);
        var pieces = ground.Children.Select(c => c.GameObject.GetComponent<MeshShaperScript>()).Where(s => s != null).ToArray();
        Assert.All(pieces, s => Assert.True(s!.Transform.Position.X + s.mMeshRenderScript.getMeshWidth() >= x - w / 2 - 1f));
        var ends = pieces.Max(s => s!.Transform.Position.X + s.mMeshRenderScript.getMeshWidth());
        Assert.True(ends >= x + w - 1f, $"ground ends at {ends}, view centre {x}");
        Assert.True(RunFigures.Current.Get("bridges") >= 1);
        Assert.Equal(0, h.Runtime.ExceptionCount);
    }
}
