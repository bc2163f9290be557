/*
 * Turns a body's contact with an object tagged "ground" into the end of the run: Start finds the
 * event receiver on the main camera's object, and the collision callback sets the shared game
 * state and then notifies it.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Rider;

/// <summary>On the rider's watched body part: its first touch of the ground ends the run.</summary>
public sealed class CharacterGroundCollisionDetection : Behaviour
{
    public IRideEvents? mLevelManager;

    public override void Start() => mLevelManager = FindWithTag("MainCamera")?.GetComponent<IRideEvents>();

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.GameObject.CompareTag("ground")) return;
        var gm = GameManager.Of(GameObject.Runtime);
        if (gm == null || gm.mCurrentGameState == GameManager.STATE.GAME_OVER) return;
        // Set before the events go out, so further ground contacts return above while the state
        // stays GAME_OVER.
        gm.mCurrentGameState = GameManager.STATE.GAME_OVER;
        mLevelManager?.onGameOver();
        mLevelManager?.characterGroundCollision();
    }
}
