using Pedalora.Engine.Core;

namespace Pedalora.Game.Ground;

/// <summary>Recycles a ground object by its sprite: position as its left edge, plus the sprite's width,
/// judged in every physics step against the ground's recycling line.</summary>
public sealed class PathRecyclerScript : Behaviour
{
    public float mGroundWidth = -1f;

    private float _builtWidth;

    public override void Start() => MeasureOnce();

    protected override void OnCaptureForReuse() => _builtWidth = mGroundWidth;

    protected override void OnReuse() => mGroundWidth = _builtWidth;

    public override void FixedUpdate()
    {
        if (!GameObject.IsAlive) return;
        MeasureOnce();
        if (Transform.Position.X + mGroundWidth < GroundHorizon.Of(GameObject.Runtime).RecycleLine)
        {
            Destroy(GameObject);
            Debug.Log("Destroy Ground Object");
        }
    }

    private void MeasureOnce()
    {
        if (mGroundWidth < 0f) mGroundWidth = Recycling.SpriteWidth(GameObject);
    }
}
