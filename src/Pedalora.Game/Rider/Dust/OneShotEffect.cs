using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Rider.Dust;

/// <summary>Removes a puff's object once its particle effect has played out, so a long ride does
/// not pile up spent effects on the ground pieces.</summary>
public sealed class OneShotEffect : Behaviour
{
    public ParticleSystem? mEffect;
    private bool _seenPlaying;

    protected override void OnReuse() => _seenPlaying = false;

    public override void Update()
    {
        if (mEffect == null) return;
        if (mEffect.IsPlaying) { _seenPlaying = true; return; }
        if (_seenPlaying) Destroy(GameObject);
    }
}
