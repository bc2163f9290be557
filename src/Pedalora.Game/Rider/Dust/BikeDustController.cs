using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Rider.Dust;

/// <summary>Drops a dust puff on the ground behind the wheel each time the cycle has gone a set
/// distance further right. Each puff is a child of the ground piece under the wheel, so it goes
/// when that piece is recycled.</summary>
public sealed class BikeDustController : Behaviour, IRunDust
{
    public Template mBikeDustPrefab = null!;
    public CycleSpawnController? mCycleSpawnController;
    public Vector2 mDustOffset = Vector2.Zero;
    public float mDistanceBetweenParticle = 1f;
    public float lastDustParticleXPosition = 0f;

    private RunFigures? mFigures;

    public override void Start()
    {
        mFigures = RunFigures.Current;
    }

    public override void FixedUpdate()
    {
        var cycle = mCycleSpawnController?.getCycleController();
        if (cycle == null || !cycle.GameObject.IsAlive) return;
        noteRiderDistance(cycle);

        var hit = cycle.getCycleLargeWheelGroundHitPoint();
        if (!hit) return;
        float x = hit.Point.X, y = hit.Point.Y;
        if (lastDustParticleXPosition == 0f) lastDustParticleXPosition = x;
        if (x - lastDustParticleXPosition > mDistanceBetweenParticle)
        {
            renderDustEmitter(hit.Collider!.Transform, new Vector2(x, y));
            lastDustParticleXPosition = x;
            Debug.LogTrace("Render Dust");
        }
    }

    /// <summary>A puff as a child of <paramref name="mTransform"/>, at the point plus the offset.</summary>
    public void renderDustEmitter(Transform mTransform, Vector2 point)
    {
        var puff = mBikeDustPrefab.Clone(mTransform);
        puff.Transform.Position = new Vector3(point.X + mDustOffset.X, point.Y + mDustOffset.Y, 0f);
        Assist.CalmMotion.Dust(puff.GetComponent<OneShotEffect>()?.mEffect);
    }

    /// <summary>A restart: the first ground hit of the new run becomes the new reference.</summary>
    public void resetDustEmitter() => lastDustParticleXPosition = 0f;

    /// <summary>The run report's furthest world x reached by the rider.</summary>
    private void noteRiderDistance(CycleController cycle)
    {
        var body = cycle.mCharacter;
        if (mFigures != null && body != null) mFigures.Max(ReportFigures.MaxDistanceX, body.Position.X);
    }
}
