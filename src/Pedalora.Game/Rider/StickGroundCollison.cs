using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Rider;

/// <summary>On the cycle's stick: reports every touch of the stick on the ground (for the crash sound).</summary>
public sealed class StickGroundCollison : Behaviour
{
    public IRideEvents? mLevelManager;

    public override void Start() => mLevelManager = FindWithTag("MainCamera")?.GetComponent<IRideEvents>();

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject.CompareTag("ground")) mLevelManager?.cycleStickCollideWithGround();
    }
}
