/*
 * Start finds the camera and measures the sprite once; Update then destroys the object when its
 * right edge falls behind the view.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Ground;

/// <summary>Recycles a scenery object: position as its centre, plus half the sprite's width.</summary>
public sealed class BackgroundObjectRecycler : Behaviour
{
    public float mBGObjectWidth;
    public Camera? mBGObjectCam;

    public override void Start()
    {
        mBGObjectCam = Recycling.FindCamera("bgobject_cam");
        mBGObjectWidth = Recycling.SpriteWidth(GameObject);
    }

    public override void Update()
    {
        if (mBGObjectCam == null || !GameObject.IsAlive) return;
        // At x = −12 with width 4 the right edge is −10, so a left edge of −9 removes it.
        if (Transform.Position.X + mBGObjectWidth / 2f < Recycling.LeftEdge(mBGObjectCam))
        {
            Destroy(GameObject);
            Debug.Log("Destroy BG Object");
        }
    }
}
