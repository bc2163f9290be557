using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Ground;

/// <summary>Recycles a coin: position as its centre, plus half the sprite's width.</summary>
public sealed class CoinRecycler : Behaviour
{
    public float mCoinWidth;
    public Camera? mCoinCam;

    public override void Start()
    {
        mCoinCam = Recycling.FindCamera("coin_cam");
        mCoinWidth = Recycling.SpriteWidth(GameObject);
    }

    public override void Update()
    {
        if (mCoinCam == null) return;
        if (Transform.Position.X + mCoinWidth / 2f < Recycling.LeftEdge(mCoinCam))
        {
            // a collected coin may be on its way out already
            if (!GameObject.IsAlive) return;
            Destroy(GameObject);
            Debug.Log("Destroy coin");
        }
    }
}
