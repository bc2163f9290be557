using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Ground;

/// <summary>Recycles a ground object by its sprite: position as its left edge, plus the sprite's width.</summary>
public sealed class PathRecyclerScript : Behaviour
{
    public float mGroundWidth;
    public Camera? mGroundCam;

    public override void Start()
    {
        mGroundCam = Recycling.FindCamera("ground_cam");
        mGroundWidth = Recycling.SpriteWidth(GameObject);
    }

    public override void Update()
    {
        if (mGroundCam == null || !GameObject.IsAlive) return;
        if (Transform.Position.X + mGroundWidth < Recycling.LeftEdge(mGroundCam))
        {
            Destroy(GameObject);
            Debug.Log("Destroy Ground Object");
        }
    }
}
