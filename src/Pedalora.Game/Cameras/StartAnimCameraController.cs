using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Cameras;

/// <summary>The opening sweep: when a run starts from the menu the ride's cameras glide, on real time,
/// from a shot above the rider to the riding view, and the background cameras to their start, each
/// group zooming to its own final size; then the hub is told. The cameras stand on the sweep's start
/// from the moment the scene starts, so the menu is seen through them.</summary>
public sealed class StartAnimCameraController : Behaviour, IOpeningSweep
{
    public List<Camera> cameraGroup1 = new();
    public List<Camera> cameraGroup2 = new();
    public List<Vector3> cameraGroup1InitialPosition = new();
    public List<Vector3> cameraGroup2InitialPosition = new();
    public List<float> cameraGroup1InitialSize = new();
    public List<float> cameraGroup2InitialSize = new();
    public Vector3 mCameraGroup1FinalPosition;
    public Vector3 mCameraGroup2FinalPosition;
    public float mCameraGroup1FinalZoom;
    public float mCameraGroup2FinalZoom;
    public CameraController? mCameraController;
    public ISweepEnd? mLevelManager;
    public float animTime = 1f;
    public float time;
    public bool showStartAnim;

    public override void Start()
    {
        cameraGroup1InitialPosition = new List<Vector3>(cameraGroup1.Count);
        cameraGroup2InitialPosition = new List<Vector3>(cameraGroup2.Count);
        cameraGroup1InitialSize = new List<float>(cameraGroup1.Count);
        cameraGroup2InitialSize = new List<float>(cameraGroup2.Count);
        if (mCameraController != null)
        {
            mCameraGroup1FinalPosition = mCameraController.initializeCameraGetGroundCameraStartPosition();
            mCameraGroup2FinalPosition = mCameraController.backgroundCameraStartPosition();
        }
        var body = mCameraController?.getCharacterBodyPosition() ?? Vector3.Zero;
        float rise = mCameraController?.getCameraYOffsetGameStart() ?? 0f;
        foreach (var cam in cameraGroup1)
        {
            cameraGroup1InitialPosition.Add(body + new Vector3(0f, rise, 0f) + new Vector3(0f, 0f, mCameraGroup1FinalPosition.Z));
            cameraGroup1InitialSize.Add(cam.OrthographicSize);
        }
        foreach (var cam in cameraGroup2)
        {
            cameraGroup2InitialPosition.Add(cam.Transform.LocalPosition + new Vector3(0f, 0f, mCameraGroup2FinalPosition.Z));
            cameraGroup2InitialSize.Add(cam.OrthographicSize);
        }
        setCamerasToStartAnimPosition();
    }

    /// <summary>Every camera of both groups on its sweep start position and size.</summary>
    public void setCamerasToStartAnimPosition()
    {
        for (int i = 0; i < cameraGroup1.Count; i++)
        {
            cameraGroup1[i].Transform.LocalPosition = cameraGroup1InitialPosition[i];
            cameraGroup1[i].OrthographicSize = cameraGroup1InitialSize[i];
        }
        for (int i = 0; i < cameraGroup2.Count; i++)
        {
            cameraGroup2[i].Transform.LocalPosition = cameraGroup2InitialPosition[i];
            cameraGroup2[i].OrthographicSize = cameraGroup2InitialSize[i];
        }
    }

    /// <summary>No sweep (a replay): the sweep's zooms at once, the backdrop cameras at their start;
    /// the ride's cameras stay where the follow camera put them.</summary>
    public void stopStartAnim()
    {
        showStartAnim = false;
        foreach (var cam in cameraGroup1) cam.OrthographicSize = mCameraGroup1FinalZoom;
        foreach (var cam in cameraGroup2)
        {
            cam.Transform.LocalPosition = mCameraGroup2FinalPosition + new Vector3(0f, 0f, cam.Transform.LocalPosition.Z - mCameraGroup2FinalPosition.Z);
            cam.OrthographicSize = mCameraGroup2FinalZoom;
        }
    }

    /// <summary>Starts the sweep; with reduced motion the view is put where the sweep ends at once,
    /// and the hub is told as at the sweep's end.</summary>
    public void startShowingStartAnim()
    {
        if (Assist.CalmMotion.Wanted)
        {
            showStartAnim = false;
            Sweep(cameraGroup1, cameraGroup1InitialPosition, cameraGroup1InitialSize, mCameraGroup1FinalPosition, mCameraGroup1FinalZoom, 1f);
            Sweep(cameraGroup2, cameraGroup2InitialPosition, cameraGroup2InitialSize, mCameraGroup2FinalPosition, mCameraGroup2FinalZoom, 1f);
            Debug.Log("Start start anim skipped (reduced motion)");
            mLevelManager?.onStartAnimCompleted();
            return;
        }
        if (!showStartAnim) showStartAnim = true;
        Debug.Log("Start start anim");
    }

    public override void Update()
    {
        if (!showStartAnim) return;
        time += Time.UnscaledDeltaTime;
        float t = Mathf.Clamp01(time / animTime);
        if (t < 1f)
        {
            Sweep(cameraGroup1, cameraGroup1InitialPosition, cameraGroup1InitialSize, mCameraGroup1FinalPosition, mCameraGroup1FinalZoom, t);
            Sweep(cameraGroup2, cameraGroup2InitialPosition, cameraGroup2InitialSize, mCameraGroup2FinalPosition, mCameraGroup2FinalZoom, t);
            Debug.LogTrace("Show start anim");
        }
        else
        {
            // the last frame lands exactly on the riding view and zoom (the frame before stopped a
            // frame's share short of them), where a restart puts the cameras too
            Sweep(cameraGroup1, cameraGroup1InitialPosition, cameraGroup1InitialSize, mCameraGroup1FinalPosition, mCameraGroup1FinalZoom, 1f);
            Sweep(cameraGroup2, cameraGroup2InitialPosition, cameraGroup2InitialSize, mCameraGroup2FinalPosition, mCameraGroup2FinalZoom, 1f);
            showStartAnim = false;
            mLevelManager?.onStartAnimCompleted();
        }
    }

    private static void Sweep(List<Camera> group, List<Vector3> start, List<float> size, Vector3 final, float zoom, float t)
    {
        for (int i = 0; i < group.Count; i++)
        {
            var s = start[i];
            bool end = t >= 1f;
            group[i].Transform.LocalPosition = (end ? final : s + (final - s) * t) + new Vector3(0f, 0f, s.Z);
            group[i].OrthographicSize = end ? zoom : size[i] + (zoom - size[i]) * t;
        }
    }
}
