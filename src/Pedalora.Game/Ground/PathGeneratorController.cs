using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow;

namespace Pedalora.Game.Ground;

/// <summary>Builds the endless ground: lays the opening stretch at the start of every run, then
/// appends one shaped piece per frame while the ground's end is less than a screen width ahead of
/// the ground camera, with a bridge (announced by a caution sign, followed by a motivational post)
/// and stones at random distances. Everything it makes is a child of the ground parent.</summary>
public sealed class PathGeneratorController : Behaviour
{
    public Camera mGroundCamera = null!;
    public Template mTerrainGeneratorPrefab = null!;
    public Template[] mBridgePrefabs = Array.Empty<Template>();
    public Template[] mStonePrefabs = Array.Empty<Template>();
    public Template[] mMotivationalPostPrefabs = Array.Empty<Template>();
    public Transform mGroundTransform = null!;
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

    // the collider at the current end of the ground, so the next piece can be joined to it smoothly
    private EdgeCollider2D? mLastEdge;
    private Vector2 mLastEdgeBeforeEnd;
    private RunFigures? mFigures;

    public override void Start()
    {
        mFigures = RunFigures.Current;
        resetPathGenerator();
    }

    public override void Update()
    {
        if (lastVertexRendered != null && lastVertexRendered.Length >= 3 && mGroundCamera != null)
        {
            if (lastPointRenderedOnCurve.X < mGroundCamera.Transform.Position.X + screenWidth())
                renderNewCurve(lastVertexRendered);
        }
        countAliveGround();
    }

    /// <summary>Clears all ground and lays the opening stretch from one screen width left of the origin.</summary>
    public void resetPathGenerator()
    {
        int children = mGroundTransform.ChildCount;
        Debug.Log("Reset path Destroy " + children);
        for (int i = 0; i < children; i++) Destroy(mGroundTransform.GetChild(i).GameObject);
        mLastEdge = null;

        renderBridgeAfter = 0f;
        renderBridgeAfter = getNextBridgeRenderPointAtX();
        renderStoneAfter = 0f;
        renderStoneAfter = getNextStoneRenderPointAtX();
        lastPointRenderedOnCurve = new Vector2(-screenWidth(), 0f);
        renderFixedCurve(curveFixedVertex);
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
            mFigures?.Increment("bridges");
            Debug.Log("Match bridge slope");
        }
        else
        {
            var result = GameRandom.Value < p
                ? shaper.drawNewSlopeDownCurveFromLastCurveEndPoint(vertex)
                : shaper.drawNewCurveFromLastCurveEndPoint(vertex);
            joinGround(shaper.mMeshRenderScript, result);
            lastVertexRendered = result;
            lastPointRenderedOnCurve += result[2];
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
            mFigures?.Increment("stones");
            Debug.Log("Render new stone");
        }
    }

    public float getNextBridgeRenderPointAtX() =>
        renderBridgeAfter + minimumBridgeRenderDistance + (maximumBridgeRenderDistance - minimumBridgeRenderDistance) * GameRandom.Value;

    public float getNextStoneRenderPointAtX() =>
        renderStoneAfter + minimumStoneRenderDistance + (maximumStoneRenderDistance - minimumStoneRenderDistance) * GameRandom.Value;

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
        mFigures?.Increment("groundPieces");
        return piece.GetComponent<MeshShaperScript>()!;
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
        mFigures.Max("peakGroundPieces", alive);
    }

    private static Template pick(Template[] templates) => templates[GameRandom.Index(templates.Length)];

    private static float screenWidth() => GameManager.instance!.getScreenWidth();

    private static float difficulty() => GameManager.instance?.getGameCurrentDifficulty() ?? 0f;
}
