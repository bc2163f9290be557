using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Rider;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The camera rig. For now the main camera follows the cycle in play with a simple
    /// stand-in; the follow camera replaces it.</summary>
    static partial void BuildCameras(GameSceneContext c)
    {
        if (c.MainCameraObject == null) return;
        var follow = c.MainCameraObject.AddComponent<StandInCameraFollow>();
        follow.mLevelManager = c.LevelManager;
        BuildRecyclerCameras(c);
    }

    /// <summary>The cameras the ground generator and the recyclers judge by. For now the main camera
    /// draws everything, so these draw nothing: the ground and coin cameras ride along as children
    /// of the main camera (the follow camera moves them itself later), the scenery and cloud cameras
    /// stand at the origin until their parallax moves them.</summary>
    private static void BuildRecyclerCameras(GameSceneContext c)
    {
        var main = c.MainCameraObject!.Transform;
        c.GroundCamera = RecyclerCamera("Ground Camera", "ground_cam", main, c.MainCamera);
        c.CoinCamera = RecyclerCamera("Coin Camera", "coin_cam", main, c.MainCamera);
        c.BackgroundObjectCamera = RecyclerCamera("Background Object Camera", "bgobject_cam", null, c.MainCamera);
        c.CloudCamera = RecyclerCamera("Cloud Camera", "cloud_cam", null, c.MainCamera);
    }

    private static Camera RecyclerCamera(string name, string tag, Transform? parent, Camera? like)
    {
        var go = new GameObject(name, parent) { Tag = tag };
        if (parent == null) go.Transform.Position = new Vector3(0f, 0f, like?.Transform.Position.Z ?? -10f);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = like?.OrthographicSize ?? MainCameraSize;
        cam.ClearFlags = CameraClearFlags.DepthOnly;
        cam.CullingMask = 0;
        cam.Depth = 1f;
        return cam;
    }
}

/// <summary>Keeps the cycle in play in view: eases toward a point ahead of and above the wheel
/// (the rider's body once the rider is off), never moving left. The follow camera replaces it.</summary>
internal sealed class StandInCameraFollow : Behaviour
{
    public Flow.LevelManager? mLevelManager;
    /// <summary>How far ahead of the wheel the view is centred, metres.</summary>
    public float aheadOffset = 4f;
    /// <summary>Share of the remaining distance closed per second.</summary>
    public float easing = 6f;
    private CycleController? _snapped;

    public override void Update()
    {
        var cycle = mLevelManager?.mCycleSpawnController?.getCycleController();
        if (cycle == null || cycle.mWheelRigidBody == null) return;
        var wheel = cycle.mWheelRigidBody.Position;
        var target = new Vector2(wheel.X + aheadOffset, wheel.Y + cycle.getCameraYOffsetForCycle());
        if (!cycle.characterAttached && cycle.mCharacter != null)
        {
            var body = cycle.mCharacter.Position;
            target = (target + new Vector2(body.X, body.Y + 1f)) * 0.5f;
        }
        var p = Transform.Position;
        if (!ReferenceEquals(_snapped, cycle))
        {
            // a new cycle: jump to it
            _snapped = cycle;
            Transform.Position = new Vector3(target, p.Z);
            return;
        }
        float k = 1f - MathF.Exp(-easing * Time.UnscaledDeltaTime);
        float x = MathF.Max(p.X, p.X + (target.X - p.X) * k);
        float y = p.Y + (target.Y - p.Y) * k;
        Transform.Position = new Vector3(x, y, p.Z);
    }
}
