/*
 * Runs the backdrop inside the whole game scene instead of a small fixture, to check that the
 * cameras, layers, controllers and strips are wired together. It looks the cameras up by tag and
 * the behaviours by type, checks which camera shows which layer, then pushes the two backdrop
 * cameras to the right for 3000 frames. After that long trip the run figures, the log and the
 * child counts must show both creation and removal.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Backdrop;
using Pedalora.Game.Templates.Backdrop;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Backdrop;

public class BackdropSceneTests
{
    [Fact]
    public void In_the_game_scene_the_backdrop_cameras_draw_their_own_layers_under_the_sky_and_the_row_and_clouds_recycle()
    {
        using var h = GameHarness.Scene();
        h.Frame(2);
        var rt = h.Runtime;
        var bgCam = rt.FindWithTag("bgobject_cam")!.GetComponent<Camera>()!;
        var cloudCam = rt.FindWithTag("cloud_cam")!.GetComponent<Camera>()!;
        var main = rt.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        int scenery = Layers.Get(BackdropTemplates.SceneryLayer), cloud = Layers.Get(BackdropTemplates.CloudLayer);

        Assert.True(bgCam.Shows(scenery) && !bgCam.Shows(cloud));
        Assert.True(cloudCam.Shows(cloud) && !cloudCam.Shows(scenery));
        // Scenery or clouds shown by any further camera would be drawn twice, so the rest must
        // show neither layer. The camera's name is the failure message.
        foreach (var cam in RenderingSystem.Of(rt).Cameras)
            if (cam != bgCam && cam != cloudCam) Assert.False(cam.Shows(scenery) || cam.Shows(cloud), cam.GameObject.Name);

        // the sky is the lowest camera's colour, and it starts on the day blue
        var sky = FindBehaviour<BackgroundColorManager>(rt);
        Assert.Same(RenderingSystem.Of(rt).Cameras[0], sky.mBackground);
        Assert.Equal(BackdropTemplates.SkyPalette[0], sky.mBackground.BackgroundColor);
        Assert.NotNull(bgCam.GameObject.GetComponent<ParallaxCameraController>());
        Assert.NotNull(cloudCam.GameObject.GetComponent<ParallaxCameraController>());

        // a long way to the right: the row and the clouds follow, old ones are recycled
        var row = FindBehaviour<BGObjectController>(rt);
        var clouds = FindBehaviour<CloudController>(rt);
        // The trip covers 600 units for the row's camera (3000 × 0.2) and 240 for the clouds'
        // (3000 × 0.08).
        for (int i = 0; i < 3000; i++)
        {
            bgCam.Transform.Position += new Vector3(0.2f, 0, 0);
            cloudCam.Transform.Position += new Vector3(0.08f, 0, 0);
            h.Frame();
        }
        var figures = RunFigures.Current;
        Assert.True(figures.Get("sceneryObjects") > 40);
        Assert.True(figures.Get("clouds") > 20);
        // More than 40 pieces were made, yet at most 12 may stand, which is possible only if old
        // ones are removed.
        Assert.InRange(row.mBGObjectTransform.ChildCount, 1, 12);
        Assert.InRange(clouds.mBGObjectTransform.ChildCount, 1, 12);
        Assert.InRange(figures.Get("peakSceneryAlive"), 2, 12);
        Assert.InRange(figures.Get("peakCloudsAlive"), 2, 12);
        Assert.True(h.Log.Count("Destroy BG Object") > 30);
        Assert.True(h.Log.Count("Destroy Cloud") > 10);

        // the far strips keep covering their camera's view
        foreach (var strip in rt.Objects.Select(o => o.GetComponent<BackdropStrip>()).Where(s => s != null))
        {
            var view = strip!.mCamera.WorldRect;
            var tiles = strip.GameObject.GetComponentsInChildren<SpriteRenderer>().Select(s => s.Bounds).ToArray();
            // Compares the outermost tile edges with the camera's view at the end of the trip.
            Assert.True(tiles.Min(b => b.Min.X) <= view.XMin && tiles.Max(b => b.Max.X) >= view.XMax, strip.GameObject.Name);
        }
        Assert.Equal(0, rt.ExceptionCount);
    }

    /// <summary>
    /// First throws when no object carries the behaviour, so a missing one fails at the lookup.
    /// </summary>
    private static T FindBehaviour<T>(Runtime rt) where T : class => rt.Objects.Select(o => o.GetComponent<T>()).First(b => b != null)!;
}
