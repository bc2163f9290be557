using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Rider;

namespace Pedalora.Game.Cameras;

/// <summary>The follow camera: moves the cameras that draw the ride as one group, easing each physics
/// step toward a point ahead of and above the wheel. While riding the cameras never move left and hold
/// their height while the stick leans 50 degrees or more. After the game over they frame the fall and
/// its distance flag in the part of the window the game-over screen leaves clear (<see cref="GameOverView"/>),
/// zooming out if they must; without one, they ease toward the midpoint of the rider's body and the
/// wheel. It also works out where the cameras stand when the opening sweep ends, and puts them back
/// there, at the riding zoom, on a restart. All of it is for the picture: nothing here takes part in
/// the physics.</summary>
public sealed class CameraController : Behaviour, IFollowCamera
{
    /// <summary>Share of the remaining gap closed in each physics step of <see cref="EasingStep"/>.</summary>
    public const float Easing = 0.1f;
    /// <summary>The step length <see cref="Easing"/> is meant for. Shorter steps (a window on a faster
    /// display) close less per step, so the camera trails the rider by the same time.</summary>
    public const float EasingStep = 1f / 60f;

    /// <summary>The share closed in one step of <paramref name="step"/> seconds: <see cref="Easing"/> at
    /// <see cref="EasingStep"/>, the same gap closed per second at any other step.</summary>
    public static float EasingFor(float step) =>
        step == EasingStep ? Easing : 1f - MathF.Pow(1f - Easing, step / EasingStep);
    /// <summary>Stick lean (degrees, either way) from which the cameras stop following vertically.</summary>
    public const float VerticalFollowLimit = 50f;

    public List<Camera> mCameras = new();
    public float mCameraXOffset;
    // what is followed, taken from the cycle in play at each run's start
    [OptionalReference] public Rigidbody2D? mWheelBody;
    [OptionalReference] public Rigidbody2D? mCharacterBody;
    public float cameraYOffsetForCycle;
    public float cameraYOffsetGameStart;
    public CycleSpawnController? mCycleSpawnController;
    public Vector3 cameraFinalOffset;
    public Camera? mBackgroundCamera;
    public bool startTracking;
    /// <summary>Frames a fall above the game-over screen (null: the midpoint of body and wheel).</summary>
    public GameOverView? mGameOverView;
    /// <summary>The riding zoom, which a restart puts back (0: the zoom is left as it is).</summary>
    public float mRideZoom;

    /// <summary>Copies the wheel, the rider's body and the two camera offsets of the cycle in play.</summary>
    public void setObjectToFollow()
    {
        var go = mCycleSpawnController?.mCycleGameobject;
        var cycle = go?.GetComponent<CycleController>();
        if (cycle == null) return;
        mWheelBody = cycle.mWheelRigidBody;
        mCharacterBody = cycle.mCharacter;
        cameraYOffsetForCycle = cycle.getCameraYOffsetForCycle();
        cameraYOffsetGameStart = cycle.getCameraYOffsetGameStart();
    }

    /// <summary>Where the cameras stand when the opening sweep ends (never left of the first camera).</summary>
    public Vector3 initializeCameraGetGroundCameraStartPosition()
    {
        if (mCameras.Count == 0) return Vector3.Zero;
        setObjectToFollow();
        var p0 = mCameras[0].Transform.Position;
        var t = RidingTarget(p0);
        return new Vector3(t.X > p0.X ? t.X : p0.X, t.Y, p0.Z);
    }

    /// <summary>(0, 0, depth of the background camera).</summary>
    public Vector3 backgroundCameraStartPosition() =>
        new(0f, 0f, mBackgroundCamera != null ? mBackgroundCamera.Transform.Position.Z : 0f);

    /// <summary>On a restart: every camera straight onto the new cycle's riding target, the background
    /// camera back to its start.</summary>
    public void resetCamera()
    {
        Debug.Log("Reset camera position");
        if (mCameras.Count == 0) return;
        setObjectToFollow();
        var t = RidingTarget(mCameras[0].Transform.Position);
        foreach (var cam in mCameras)
        {
            cam.Transform.Position = t;
            if (mRideZoom > 0f) cam.OrthographicSize = mRideZoom;
        }
        if (mBackgroundCamera != null) mBackgroundCamera.Transform.Position = backgroundCameraStartPosition();
    }

    public void startTrackingObject(bool track) => startTracking = track;

    public Vector3 getCharacterBodyPosition() => mCharacterBody != null ? new Vector3(mCharacterBody.Position, 0f) : Vector3.Zero;
    public float getCameraYOffsetGameStart() => cameraYOffsetGameStart;
    public Vector3 getWheelPosition() => mWheelBody != null ? new Vector3(mWheelBody.Position, 0f) : Vector3.Zero;
    public Vector3 getCameraOffset() => new(mCameraXOffset, cameraYOffsetForCycle, 0f);

    /// <summary>T = wheel + (x offset, y offset, depth of the first camera); also sets the riding offset.</summary>
    private Vector3 RidingTarget(Vector3 firstCamera)
    {
        var w = getWheelPosition();
        var t = w + new Vector3(mCameraXOffset, 0f, 0f) + new Vector3(0f, cameraYOffsetForCycle, 0f) + new Vector3(0f, 0f, firstCamera.Z);
        cameraFinalOffset = t - w;
        return t;
    }

    public override void FixedUpdate()
    {
        if (!startTracking || mWheelBody == null || !mWheelBody.GameObject.IsAlive) return;
        var w = getWheelPosition();
        var gm = GameManager.Of(GameObject.Runtime);
        bool gameOver = gm != null && gm.mCurrentGameState == GameManager.STATE.GAME_OVER;
        float easing = EasingFor(Time.FixedDeltaTime);
        if (gameOver && FrameFall(easing)) return;
        var g = gameOver ? (getCharacterBodyPosition() + w) * 0.5f : w + cameraFinalOffset;
        float theta = StickAngle();
        for (int i = 0; i < mCameras.Count; i++)
        {
            var tr = mCameras[i].Transform;
            var p = tr.Position;
            var goal = new Vector3(g.X > p.X ? g.X : p.X, MathF.Abs(theta) < VerticalFollowLimit ? g.Y : p.Y, p.Z);
            tr.Position = p + (goal - p) * easing;
        }
    }

    /// <summary>After the game over: every camera a step toward the view that frames the fall and its
    /// flag in the clear part of the window. False when there is no such view to ease toward.</summary>
    private bool FrameFall(float easing)
    {
        var cycle = mCycleSpawnController?.getCycleController();
        if (mGameOverView == null || cycle == null || mCameras.Count == 0) return false;
        var first = mCameras[0];
        if (!mGameOverView.TryGetFrameBox(cycle, out var box) || !mGameOverView.TryFrame(first, box, mRideZoom, out var centre, out float size)) return false;
        // a camera keeping its width shows its extra height above: its position sits below the view's centre
        float share = first.ViewHalfHeight / first.OrthographicSize;
        var goal = new Vector2(centre.X, centre.Y - (share - 1f) * size);
        foreach (var cam in mCameras)
        {
            var p = cam.Transform.Position;
            cam.Transform.Position = new Vector3(p.X + (goal.X - p.X) * easing, p.Y + (goal.Y - p.Y) * easing, p.Z);
            cam.OrthographicSize += (size - cam.OrthographicSize) * easing;
        }
        return true;
    }

    private float StickAngle()
    {
        var stick = mCycleSpawnController?.getCycleController()?.getStickRigidbody();
        return stick != null ? CycleController.StickAngle(stick) : 0f;
    }
}
