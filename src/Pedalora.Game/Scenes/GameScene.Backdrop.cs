using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;
using Pedalora.Game.Backdrop;
using Pedalora.Game.Ground;
using Pedalora.Game.Templates.Backdrop;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>How fast the cloud camera trails the ride camera: slower than the scenery, so the
    /// clouds, mountains and haze read as farthest.</summary>
    public const float CloudParallax = 0.12f;

    /// <summary>The sky colour on the lowest camera, the scenery row and hills on the background
    /// camera, the clouds, mountains and haze on the cloud camera; both trail the ride camera.</summary>
    private static void BuildBackdrop(GameSceneContext c)
    {
        var ride = c.Require(c.MainCamera);
        var bgCam = c.Require(c.BackgroundObjectCamera);
        var cloudCam = c.Require(c.CloudCamera);

        var templates = new BackdropTemplates(cloudCam.OrthographicSize,
            sceneryParts: go => go.AddComponent<BackgroundObjectRecycler>(),
            cloudParts: (go, width) => go.AddComponent<CloudRecycler>().mCloudWidth = width);
        c.BackdropTemplates = templates;
        StackBackdropCameras(c, ride, bgCam, cloudCam);

        var root = new GameObject("Backdrop");

        // the sky is the background colour of the lowest camera, the one that clears the screen
        var sky = root.CreateChild("Sky").AddComponent<BackgroundColorManager>();
        sky.mBackground = cloudCam;
        sky.mColors = BackdropTemplates.SkyPalette;
        sky.mCurrentColor = Palette.Sky;
        c.BackgroundColorManager = sky;

        var bgParallax = bgCam.GameObject.AddComponent<ParallaxCameraController>();
        bgParallax.mFollowCamera = ride;
        var cloudParallax = cloudCam.GameObject.AddComponent<ParallaxCameraController>();
        cloudParallax.mFollowCamera = ride;
        cloudParallax.mCameraRelativeVelocity = CloudParallax;

        // far land first (drawn behind), then the row and the clouds
        Strip(root, "Haze", cloudCam, templates.HazeTile, BackdropTemplates.HazeY);
        Strip(root, "Mountains", cloudCam, templates.MountainTile, BackdropTemplates.MountainsY);
        Strip(root, "Hills", bgCam, templates.HillTile, BackdropTemplates.HillsY);

        var sceneryParent = root.CreateChild("Background Objects");
        var row = root.CreateChild("BG Object Controller").AddComponent<BGObjectController>();
        row.mBackgroundCamera = bgCam;
        row.mBGObjectTransform = sceneryParent.Transform;
        row.mBackgroundPrefabs = templates.MainObjects;
        row.mGeneralBackgroundPrefab = templates.GeneralObject;
        row.mPrefabFixedBG = templates.FixedPiece;
        row.positionFixedBG = BackdropTemplates.FixedPiecePosition;
        row.scaleFixedBG = BackdropTemplates.FixedPieceScale;
        c.BGObjectController = row;

        var cloudParent = root.CreateChild("Clouds");
        var clouds = root.CreateChild("Cloud Controller").AddComponent<CloudController>();
        clouds.mBackgroundCamera = cloudCam;
        clouds.mBGObjectTransform = cloudParent.Transform;
        clouds.mBackgroundPrefabs = templates.Clouds;
        c.CloudController = clouds;
    }

    private static void Strip(GameObject root, string name, Camera cam, Template tile, float y)
    {
        var strip = root.CreateChild(name).AddComponent<BackdropStrip>();
        strip.mCamera = cam;
        strip.mTile = tile;
        strip.y = y;
    }

    /// <summary>Stacks the backdrop under the ride: the cloud camera lowest, clearing the screen with the
    /// sky, then the background camera, then the ride's cameras drawing over them. Each backdrop camera
    /// shows only its own layer and the ride's cameras leave both out, so scenery and clouds are drawn
    /// once, at their own pace.</summary>
    private static void StackBackdropCameras(GameSceneContext c, Camera ride, Camera bgCam, Camera cloudCam)
    {
        cloudCam.Depth = ride.Depth - 2f;
        cloudCam.ClearFlags = CameraClearFlags.SolidColor;
        cloudCam.BackgroundColor = Palette.Sky;
        bgCam.Depth = ride.Depth - 1f;
        bgCam.ClearFlags = CameraClearFlags.DepthOnly;
        ride.ClearFlags = CameraClearFlags.DepthOnly;

        int scenery = Layers.Mask(BackdropTemplates.SceneryLayer), cloud = Layers.Mask(BackdropTemplates.CloudLayer);
        bgCam.CullingMask = scenery;
        cloudCam.CullingMask = cloud;
        foreach (var cam in new[] { ride, c.Require(c.GroundCamera), c.Require(c.CoinCamera) })
            cam.CullingMask &= ~(scenery | cloud);
    }
}

public sealed partial class GameSceneContext
{
    public BackdropTemplates? BackdropTemplates { get; set; }
    /// <summary>The sky colour; the run lifecycle calls its changeColor at milestones.</summary>
    public BackgroundColorManager? BackgroundColorManager { get; set; }
    /// <summary>The scenery row; the run lifecycle calls its resetBackgroundObjects on restart.</summary>
    public BGObjectController? BGObjectController { get; set; }
    /// <summary>The clouds; the run lifecycle calls its resetCloudObjects on restart.</summary>
    public CloudController? CloudController { get; set; }
}
