using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Rider;

namespace Pedalora.Game.Ground;

/// <summary>Builds the endless ground: lays the opening stretch at the start of every run, then, in
/// every physics step, appends shaped pieces while the ground's end is less than
/// <see cref="groundAheadDistance"/> ahead of the rider, with a bridge (announced by a caution sign,
/// followed by a motivational post) and stones at random distances, and tells the ground recyclers
/// where the ground behind the rider may go. Everything it makes is a child of the ground parent.
/// Both lines are fixed distances from where the physics step has brought the cycle, never a
/// camera or the window, so the ground is built and cleared at the same steps in every replay.</summary>
public sealed class PathGeneratorController : Behaviour, IRunGround
{
    public Template mTerrainGeneratorPrefab = null!;
    public Template[] mBridgePrefabs = Array.Empty<Template>();
    public Template[] mStonePrefabs = Array.Empty<Template>();
    public Template[] mMotivationalPostPrefabs = Array.Empty<Template>();
    public Transform mGroundTransform = null!;
    /// <summary>Where the cycle of a run is (the scene's wiring sets it).</summary>
    public CycleSpawnController? mCycleSpawnController;
    public Vector2[]? lastVertexRendered;
    public Vector2[] curveFixedVertex = Array.Empty<Vector2>();
    public Vector2 lastPointRenderedOnCurve;
    public float minimumBridgeRenderDistance = 100f;
    public float maximumBridgeRenderDistance = 200f;
    public float renderBridgeAfter = 0f;
    public float minimumStoneRenderDistance = 50f;
    public float maximumStoneRenderDistance = 100f;
    public float renderStoneAfter = 0f;
    public Template mCautionSignBoard = null!;
    /// <summary>World x where the opening stretch begins.</summary>
    public float openingStartX = -56.9f;
    /// <summary>World x the ride starts from (the spawn point): the reset builds the ground ahead of it.</summary>
    public float rideStartX = -1.5f;
    /// <summary>How far ahead of the rider the ground is kept built, metres.</summary>
    public float groundAheadDistance = 45f;
    /// <summary>How far behind the rider ground is kept before it is cleared, metres.</summary>
    public float groundBehindDistance = 40f;
    /// <summary>At most this many pieces are added in one step (a reset builds all it needs at once).</summary>
    public int maxPiecesPerStep = 8;

    // the collider at the current end of the ground, so the next piece can be joined to it smoothly
    private EdgeCollider2D? mLastEdge;
    private Vector2 mLastEdgeBeforeEnd;
    // where the last terrain piece ended: a bridge or a stone after it leaves a gap the markers carry across
    private float mTerrainEndX;
    private RunFigures? mFigures;

    public override void Start()
    {
        mFigures = RunFigures.Current;
        resetPathGenerator();
    }

    /// <summary>Each physics step: the ground ahead is built up to its distance from the cycle's
    /// furthest body, and the line behind its rearmost body is handed to the recyclers.</summary>
    public override void FixedUpdate()
    {
        var cycle = CycleInPlay();
        if (cycle != null)
        {
            float wheel = cycle.mWheelRigidBody.Position.X;
            float body = cycle.mCharacter != null ? cycle.mCharacter.Position.X : wheel;
            followRide(MathF.Max(wheel, body), MathF.Min(wheel, body));
        }
        countAliveGround();
    }

    /// <summary>The ride reaches from <paramref name="rear"/> to <paramref name="front"/> (world x):
    /// the ground is built ahead of the front, and may go behind the rear.</summary>
    public void followRide(float front, float rear)
    {
        buildAhead(front, maxPiecesPerStep);
        GroundHorizon.Of(GameObject.Runtime).RecycleLine = rear - groundBehindDistance;
    }

    /// <summary>Appends pieces while the ground's end is less than <see cref="groundAheadDistance"/>
    /// ahead of <paramref name="front"/>.</summary>
    public void buildAhead(float front, int maxPieces)
    {
        for (int i = 0; i < maxPieces; i++)
        {
            if (lastVertexRendered == null || lastVertexRendered.Length < 3) return;
            if (!(lastPointRenderedOnCurve.X < front + groundAheadDistance)) return;
            renderNewCurve(lastVertexRendered);
        }
    }

    private CycleController? CycleInPlay()
    {
        var cycle = mCycleSpawnController?.getCycleController();
        return cycle != null && cycle.GameObject.IsAlive && cycle.mWheelRigidBody != null ? cycle : null;
    }

    /// <summary>Clears all ground, lays the opening stretch from <see cref="openingStartX"/> and builds
    /// the ground ahead of the ride's start.</summary>
    public void resetPathGenerator()
    {
        int children = mGroundTransform.ChildCount;
        Debug.Log("Reset path Destroy " + children);
        for (int i = 0; i < children; i++) Destroy(mGroundTransform.GetChild(i).GameObject);
        mLastEdge = null;
        GroundHorizon.Of(GameObject.Runtime).RecycleLine = float.NegativeInfinity;

        renderBridgeAfter = 0f;
        renderBridgeAfter = getNextBridgeRenderPointAtX();
        renderStoneAfter = 0f;
        renderStoneAfter = getNextStoneRenderPointAtX();
        lastPointRenderedOnCurve = new Vector2(openingStartX, 0f);
        mTerrainEndX = openingStartX;
        renderFixedCurve(curveFixedVertex);
        buildAhead(rideStartX, int.MaxValue);
    }

    /// <summary>Lays the given groups of three control points as consecutive pieces.</summary>
    public void renderFixedCurve(Vector2[]? vertex)
    {
        vertex ??= Array.Empty<Vector2>();
        if (vertex.Length % 3 != 0)
        {
            Debug.LogError(MeshRenderScript.MalformedVertexMessage);
            return;
        }
        if (vertex.Length < 3) return;
        for (int g = 0; g < vertex.Length / 3; g++)
        {
            var shaper = newPiece();
            var points = new[] { vertex[3 * g], vertex[3 * g + 1], vertex[3 * g + 2] };
            var result = shaper.drawCurveFromPoints(points);
            joinGround(shaper.mMeshRenderScript, result);
            lastVertexRendered = result;
            lastPointRenderedOnCurve += result[2];
            mTerrainEndX = lastPointRenderedOnCurve.X;
        }
    }

    /// <summary>Appends one generated piece after the previous segment, with any bridge or stone that falls due.</summary>
    public void renderNewCurve(Vector2[] vertex)
    {
        var shaper = newPiece();
        float p = 0.1f + 0.2f * difficulty();

        if (lastPointRenderedOnCurve.X > renderBridgeAfter)
        {
            renderBridgeAfter = getNextBridgeRenderPointAtX();
            var runOut = shaper.drawNewCurveEndToStraight(vertex);
            joinGround(shaper.mMeshRenderScript, runOut);
            lastVertexRendered = runOut;
            lastPointRenderedOnCurve += runOut[2];
            mTerrainEndX = lastPointRenderedOnCurve.X;

            var bridge = getNewBridgeGameobject();
            var sprite = bridge.GetComponent<SignManager>()?.getSignSprite();
            renderCautionSign(runOut[0], shaper.Transform, sprite);

            var path = bridge.GetComponent<PathVertexManager>()!;
            var v = path.getPathVertex()!;
            int m = v.Length;
            var at = lastPointRenderedOnCurve - new Vector2(0f, v[0].Y);
            bridge.Transform.Position = new Vector3(at, 0f);
            joinGround(path.getMeshRenderScript(), v);
            lastVertexRendered = new[] { v[m - 3], v[m - 2], v[m - 1] };
            lastPointRenderedOnCurve += v[m - 1] - v[0];

            var post = getNewMotivationalPostGameobject(bridge.Transform);
            post.Transform.Position = new Vector3(lastPointRenderedOnCurve, 0f);
            mFigures?.Increment(ReportFigures.Bridges);
            Debug.Log("Match bridge slope");
        }
        else
        {
            var result = RunRandom.Current.Ground.Next() < p
                ? shaper.drawNewSlopeDownCurveFromLastCurveEndPoint(vertex)
                : shaper.drawNewCurveFromLastCurveEndPoint(vertex);
            joinGround(shaper.mMeshRenderScript, result);
            lastVertexRendered = result;
            lastPointRenderedOnCurve += result[2];
            mTerrainEndX = lastPointRenderedOnCurve.X;
        }

        if (lastPointRenderedOnCurve.X > renderStoneAfter)
        {
            renderStoneAfter = getNextStoneRenderPointAtX();
            var stone = getNewStoneGameobject();
            var path = stone.GetComponent<PathVertexManager>()!;
            var v = path.getPathVertex()!;
            stone.Transform.Position = new Vector3(lastPointRenderedOnCurve, 0f);
            joinGround(path.getMeshRenderScript(), v);
            lastPointRenderedOnCurve += v[v.Length - 1];
            mFigures?.Increment(ReportFigures.Stones);
            Debug.Log("Render new stone");
        }
    }

    public float getNextBridgeRenderPointAtX() =>
        renderBridgeAfter + minimumBridgeRenderDistance + (maximumBridgeRenderDistance - minimumBridgeRenderDistance) * RunRandom.Current.Ground.Next();

    public float getNextStoneRenderPointAtX() =>
        renderStoneAfter + minimumStoneRenderDistance + (maximumStoneRenderDistance - minimumStoneRenderDistance) * RunRandom.Current.Ground.Next();

    public GameObject getNewBridgeGameobject() => pick(mBridgePrefabs).Clone(mGroundTransform);

    public GameObject getNewStoneGameobject() => pick(mStonePrefabs).Clone(mGroundTransform);

    public GameObject getNewMotivationalPostGameobject(Transform mTransform) => pick(mMotivationalPostPrefabs).Clone(mTransform);

    /// <summary>Places a caution sign board on <paramref name="transformGo"/> at a local surface point.</summary>
    public void renderCautionSign(Vector2 position, Transform transformGo, Sprite? mSignSprite)
    {
        var board = mCautionSignBoard.Clone();
        board.Transform.SetParent(transformGo, worldPositionStays: true);
        board.GetComponent<SignBoardController>()?.setSignBoard(position, null, mSignSprite);
        Debug.Log("Render caution sign board");
    }

    /// <summary>A new terrain piece under the ground parent, placed where the ground ends.</summary>
    private MeshShaperScript newPiece()
    {
        var piece = mTerrainGeneratorPrefab.Clone(mGroundTransform);
        piece.Transform.Position = new Vector3(lastPointRenderedOnCurve, 0f);
        mFigures?.Increment(ReportFigures.GroundPieces);
        var shaper = piece.GetComponent<MeshShaperScript>()!;
        if (lastPointRenderedOnCurve.X > mTerrainEndX) shaper.markersCountFromX = mTerrainEndX;
        return shaper;
    }

    /// <summary>Gives the new ground and the ground before it each other's neighbouring collider
    /// points, so a wheel rolls across the joint as if it were one line.</summary>
    private void joinGround(MeshRenderScript band, Vector2[] controlPoints)
    {
        var edge = band.createCollider ? band.colliderEdge : null;
        if (edge == null || !band.tryGetColliderEndNeighbours(controlPoints, out var afterFirst, out var beforeLast)) return;
        var frame = edge.Transform;
        if (mLastEdge != null && mLastEdge.GameObject.IsAlive)
        {
            var before = frame.InverseTransformPoint(new Vector3(mLastEdgeBeforeEnd, 0f));
            edge.PreviousGhost = new Vector2(before.X, before.Y);
            var after = mLastEdge.Transform.InverseTransformPoint(frame.TransformPoint(new Vector3(afterFirst, 0f)));
            mLastEdge.NextGhost = new Vector2(after.X, after.Y);
        }
        mLastEdge = edge;
        var end = frame.TransformPoint(new Vector3(beforeLast, 0f));
        mLastEdgeBeforeEnd = new Vector2(end.X, end.Y);
    }

    private void countAliveGround()
    {
        if (mFigures == null) return;
        int alive = 0;
        for (int i = 0; i < mGroundTransform.ChildCount; i++)
            if (mGroundTransform.GetChild(i).GameObject.IsAlive) alive++;
        mFigures.Max(ReportFigures.PeakGroundPieces, alive);
    }

    private static Template pick(Template[] templates) => templates[RunRandom.Index(RunRandom.Current.Ground, templates.Length)];

    private float difficulty() => GameManager.Of(GameObject.Runtime)?.getGameCurrentDifficulty() ?? 0f;
}
