using Pedalora.Engine.Core;

namespace Pedalora.Game.Ground;

/// <summary>Recycles a coin: position as its centre, plus half the sprite's width, judged in every
/// physics step against the ground's recycling line.</summary>
public sealed class CoinRecycler : Behaviour
{
    public float mCoinWidth = -1f;

    private float _builtWidth;

    public override void Start() => MeasureOnce();

    protected override void OnCaptureForReuse() => _builtWidth = mCoinWidth;

    protected override void OnReuse() => mCoinWidth = _builtWidth;

    public override void FixedUpdate()
    {
        MeasureOnce();
        if (Transform.Position.X + mCoinWidth / 2f < GroundHorizon.Of(GameObject.Runtime).RecycleLine)
        {
            // a collected coin may be on its way out already
            if (!GameObject.IsAlive) return;
            Destroy(GameObject);
            Debug.Log("Destroy coin");
        }
    }

    private void MeasureOnce()
    {
        if (mCoinWidth < 0f) mCoinWidth = Recycling.SpriteWidth(GameObject);
    }
}
