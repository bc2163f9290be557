/*
 * Each frame compares the cloud's right edge with the left edge of the camera found in Start, and
 * destroys it once past.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Ground;

/// <summary>Recycles a cloud: position as its centre, plus half the designer-set width.</summary>
public sealed class CloudRecycler : Behaviour
{
    /// <summary>
    /// Not measured here: left at 0, the cloud goes when its centre passes the edge.
    /// </summary>
    public float mCloudWidth = 0f;
    public Camera? mCloudCam;

    public override void Start() => mCloudCam = Recycling.FindCamera("cloud_cam");

    public override void Update()
    {
        if (mCloudCam == null || !GameObject.IsAlive) return;
        if (Transform.Position.X + mCloudWidth / 2f < Recycling.LeftEdge(mCloudCam))
        {
            Destroy(GameObject);
            Debug.Log("Destroy Cloud");
        }
    }
}
