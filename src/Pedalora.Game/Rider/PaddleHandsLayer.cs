using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;

namespace Pedalora.Game.Rider;

/// <summary>Plays the hands' state of the paddle state machine on a second animator at the same
/// time as the pedalling, through the same clip override layer: whatever the cycle controller puts
/// in place of "Hand_anim01" (blank, falling back, falling forward) moves the arms.</summary>
public sealed class PaddleHandsLayer : Behaviour
{
    /// <summary>The paddle state machine's animator (the one the cycle controller overrides).</summary>
    public Animator mPaddleAnimator = null!;
    /// <summary>The animator that plays the hands' state.</summary>
    public Animator mHandsAnimator = null!;
    /// <summary>The state holding "Hand_anim01".</summary>
    public string handsStateName = "hands";

    public override void Update()
    {
        var layer = mPaddleAnimator.Controller;
        if (layer == null || ReferenceEquals(mHandsAnimator.Controller, layer)) return;
        mHandsAnimator.Controller = layer;
        mHandsAnimator.Play(handsStateName);
    }
}
