using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;
using Pedalora.Game.Cameras;
using Pedalora.Game.Templates.Markers;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The camera rig, lowest first: the cloud camera (clears with the sky), the background
    /// scenery camera, the ground camera, the coin camera and the main camera (everything else: the
    /// cycle, markers, labels, effects). The last three are the ride's cameras and move together; all
    /// start at the menu shot's zoom, which is also the width the ground and recyclers cache.</summary>
    private static void BuildCameras(GameSceneContext c)
    {
        var input = Runtime.Current.Input;
        float aspect = input.ScreenHeight > 0 ? input.ScreenWidth / (float)input.ScreenHeight : 16f / 9f;
        var framing = CameraFraming.For(aspect);
        c.Framing = framing;

        int cloud = Layers.Get("cloud"), bg = Layers.Get("bgobject"), ground = Layers.Get("ground"), coin = Layers.Get(MarkerTemplates.CoinLayer);
        var start = c.Require(c.MainCameraObject).Transform.Position;

        c.CloudCamera = Make("Cloud Camera", "cloud_cam", -2f, 1 << cloud, new Vector3(0f, 0f, start.Z), CameraClearFlags.SolidColor);
        c.BackgroundObjectCamera = Make("Background Camera", "bgobject_cam", -1f, 1 << bg, new Vector3(0f, 0f, start.Z), CameraClearFlags.DepthOnly);
        c.GroundCamera = Make("Ground Camera", "ground_cam", -0.6f, 1 << ground, start, CameraClearFlags.DepthOnly);
        c.CoinCamera = Make("Coin Camera", "coin_cam", -0.3f, 1 << coin, start, CameraClearFlags.DepthOnly);

        var main = c.Require(c.MainCamera);
        main.OrthographicSize = framing.MenuZoom;
        main.Aspect = aspect;
        main.KeepWidthAtAspect = aspect;
        main.ClearFlags = CameraClearFlags.DepthOnly;
        main.CullingMask = Layers.All & ~((1 << cloud) | (1 << bg) | (1 << ground) | (1 << coin));

        Camera Make(string name, string tag, float depth, int mask, Vector3 position, CameraClearFlags clear)
        {
            var go = new GameObject(name) { Tag = tag };
            go.Transform.Position = position;
            var cam = go.AddComponent<Camera>();
            cam.OrthographicSize = framing.MenuZoom;
            cam.Aspect = aspect;
            // the ground ahead, the recyclers and the backdrop are laid out for this view width; a window
            // that later changes shape shows more or less height instead
            cam.KeepWidthAtAspect = aspect;
            cam.Depth = depth;
            cam.CullingMask = mask;
            cam.ClearFlags = clear;
            cam.BackgroundColor = Palette.Sky;
            return cam;
        }
    }

    /// <summary>The follow camera and the opening sweep. The sweep reads the cycle's resting place
    /// when it starts, so it is switched on from a starter that runs after the spawner: its start then
    /// comes after the new cycle has dropped onto the ground.</summary>
    internal static void BuildCameraControllers(GameSceneContext c)
    {
        var framing = c.Framing;
        var rideCameras = new List<Camera> { c.Require(c.MainCamera), c.Require(c.GroundCamera), c.Require(c.CoinCamera) };
        var backCameras = new List<Camera> { c.Require(c.BackgroundObjectCamera), c.Require(c.CloudCamera) };

        var follow = new GameObject("Follow Camera").AddComponent<CameraController>();
        follow.mCameras.AddRange(rideCameras);
        follow.mCameraXOffset = framing.XOffset;
        c.CameraController = follow;

        var sweepObject = new GameObject("Start Anim Camera");
        sweepObject.SetActive(false);
        var sweep = sweepObject.AddComponent<StartAnimCameraController>();
        sweep.cameraGroup1.AddRange(rideCameras);
        sweep.cameraGroup2.AddRange(backCameras);
        sweep.mCameraGroup1FinalZoom = framing.RideZoom;
        // the backdrop keeps the menu's zoom: it reads as farther away, and its strips and cloud
        // heights, laid out for that size when they start, keep covering the view
        sweep.mCameraGroup2FinalZoom = framing.MenuZoom;
        new GameObject("Start Anim Starter").AddComponent<ActivateOnStart>().mTarget = sweepObject;
        c.StartAnim = sweep;
    }
}

/// <summary>Activates an object from its own start, so the object's behaviours start after everything
/// the scene's starts created (such as the first cycle).</summary>
internal sealed class ActivateOnStart : Behaviour
{
    public GameObject? mTarget;
    public override void Start() => mTarget?.SetActive(true);
}

public sealed partial class GameSceneContext
{
    public CameraFraming Framing { get; set; } = CameraFraming.For(16f / 9f);
    public CameraController? CameraController { get; set; }
    public StartAnimCameraController? StartAnim { get; set; }
}
