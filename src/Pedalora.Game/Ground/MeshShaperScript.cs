using System.Globalization;
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Markers;

namespace Pedalora.Game.Ground;

/// <summary>Shapes a ground piece's one quadratic segment from the segment before it, so the ground
/// goes on without gaps or a change of direction at the joints, then has the piece drawn and
/// dressed (top band with collider, grass, markers and coins, deep ground).</summary>
public sealed class MeshShaperScript : Behaviour
{
    public float maxYTollerence = 1f;
    public float minYTollerence = 0.25f;
    public float maxXTollerenceFactor = 0.5f;
    public float minXTollerenceFactor = 0.25f;
    public float keepStraightCurveSlopeBelow = 0.3f;
    public float maxSlope = 1f;
    public float minSlope = 0.5f;
    public float maximumSlopeXDistance = 3f;
    public float minimumSlopeXDistance = 5f;
    public MeshRenderScript mMeshRenderScript = null!;
    public MeshRenderScript? mBottomGroundMeshRenderer;

    /// <summary>An ordinary segment: carries on the previous end slope (damped when steep for the
    /// difficulty) and ends at a random height above or below its start.</summary>
    public Vector2[] drawNewCurveFromLastCurveEndPoint(Vector2[] vertexPrevious)
    {
        float s = carriedSlope(vertexPrevious);
        float d = reach(vertexPrevious);
        float difficulty = currentDifficulty();
        if (MathF.Abs(s) > keepStraightCurveSlopeBelow * difficulty) s *= 0.8f;
        // a level segment's slope can come out as −0; it is logged as 0
        if (Debug.Enabled) Debug.Log("Slope curve " + (s == 0f ? 0f : s).ToString(CultureInfo.InvariantCulture));

        var start = Vector2.Zero;
        float f1 = getRandomFrom(maxXTollerenceFactor, minXTollerenceFactor);
        float cx = d * f1;
        var control = new Vector2(cx, s * cx);
        float f2 = getRandomFrom(maxXTollerenceFactor, minXTollerenceFactor);
        float h = getRandomFrom(maxYTollerence, minYTollerence);
        var end = new Vector2(control.X + d * f2, h);
        return drawAndDress(new[] { start, control, end });
    }

    /// <summary>A slope down: carries on the slope, then descends over a random length at a random
    /// rate scaled by the difficulty.</summary>
    public Vector2[] drawNewSlopeDownCurveFromLastCurveEndPoint(Vector2[] vertexPrevious)
    {
        float s = carriedSlope(vertexPrevious);
        float d = reach(vertexPrevious);
        var start = Vector2.Zero;
        var control = new Vector2(0.8f * d, s * 0.8f * d);
        float x = getRandomFrom(maximumSlopeXDistance, minimumSlopeXDistance);
        float k = getRandomFrom(maxSlope, minSlope);
        float difficulty = currentDifficulty();
        var end = new Vector2(control.X + x, control.Y - x * k * difficulty);
        return drawAndDress(new[] { start, control, end });
    }

    /// <summary>A run-out: carries on the slope briefly, then ends level so the next piece starts flat.</summary>
    public Vector2[] drawNewCurveEndToStraight(Vector2[] vertexPrevious)
    {
        float s = carriedSlope(vertexPrevious);
        float d = reach(vertexPrevious);
        var start = Vector2.Zero;
        var control = new Vector2(0.2f * d, s * 0.2f * d);
        var end = new Vector2(control.X + d, control.Y);
        return drawAndDress(new[] { start, control, end });
    }

    /// <summary>Draws the given points as they are.</summary>
    public Vector2[] drawCurveFromPoints(Vector2[] vertex) => drawAndDress(vertex);

    /// <summary>(max − min) · r + min, r from the run's shaping stream.</summary>
    public float getRandomFrom(float max, float min) => (max - min) * RunRandom.Current.Shape.Next() + min;

    public void renderGrass(Vector2[] mTopPoints)
    {
        var grass = GetComponent<GrassRendererScript>();
        if (grass != null) grass.addGrassToCurve(mTopPoints);
    }

    /// <summary>Where the terrain before this piece ended, when a bridge or a stone lies between (the
    /// markers carry a step that fell on it across to this piece); NaN when this piece follows terrain.</summary>
    public float markersCountFromX = float.NaN;
    private float _builtMarkersCountFromX;

    protected override void OnCaptureForReuse() => _builtMarkersCountFromX = markersCountFromX;

    protected override void OnReuse() => markersCountFromX = _builtMarkersCountFromX;

    public void renderDistanceText(Vector2[] mTopPoints)
    {
        var markers = GetComponent<DistanceTextRenderer>();
        if (markers != null) markers.addDistanceText(Transform.Position, mTopPoints, markersCountFromX);
    }

    /// <summary>The common tail: both bands get the points, the top band is drawn and dressed,
    /// then the deep ground is drawn.</summary>
    private Vector2[] drawAndDress(Vector2[] points)
    {
        mMeshRenderScript.vertex = points;
        if (mBottomGroundMeshRenderer != null) mBottomGroundMeshRenderer.vertex = points;
        var top = mMeshRenderScript.DrawCurve();
        if (top != null)
        {
            renderGrass(top);
            renderDistanceText(top);
        }
        mBottomGroundMeshRenderer?.DrawCurve();
        return points;
    }

    /// <summary>The direction in which the previous segment ends: slope from its end to its control point.</summary>
    private float carriedSlope(Vector2[] previous) =>
        mMeshRenderScript.getSlope(new Vector3(previous[2], 0f), new Vector3(previous[1], 0f));

    /// <summary>The horizontal distance from the previous segment's control point to its end.</summary>
    private static float reach(Vector2[] previous) => previous[2].X - previous[1].X;

    private float currentDifficulty() => GameManager.Of(GameObject.Runtime)?.getGameCurrentDifficulty() ?? 0f;
}
