using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;

namespace Pedalora.Game.Rider.Dust;

/// <summary>On ground the rider can fall onto: raises a puff where a rider part lands, a limited
/// number of times over the object's life.</summary>
public sealed class DustEmitter : Behaviour
{
    public Template mDustPrefab = null!;
    public int count = 0;
    public int maxDustParticle = 5;
    private int _builtCount;

    protected override void OnCaptureForReuse() => _builtCount = count;

    protected override void OnReuse() => count = _builtCount;

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        if (count > maxDustParticle) return;
        if (!collision.GameObject.CompareTag("character")) return;
        if (collision.ContactCount == 0) return;
        var point = collision.GetContact(0).Point;
        var puff = mDustPrefab.Clone(Transform);
        puff.Transform.Position = new Vector3(point.X, point.Y + 0.5f, 0f);
        Assist.CalmMotion.Dust(puff.GetComponent<OneShotEffect>()?.mEffect);
        count++;
        Debug.LogTrace("Emit Dust");
    }
}
