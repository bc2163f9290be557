using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Ground;

/// <summary>Turns chained quadratic Bezier segments (groups of three control points, in this object's
/// local space) into a filled band that hangs below the curve, an edge collider a little below the
/// drawn surface, and the sampled surface points that grass, markers and coins stand on.</summary>
public sealed class MeshRenderScript : Behaviour
{
    public const string MalformedVertexMessage = "Vertex length must be mulple of 3";

    public EdgeCollider2D? colliderEdge;
    public float offsetCollider = 0.1f;
    /// <summary>Samples per segment; values below 1 are read as 1.</summary>
    public int resolution = 3;
    public Vector2[]? vertex;
    public float mHeightTopCurve = 3f;
    public Vector2 lastPointOnCurve;
    public string sortingLayerName = "ground";
    public int sortingOrder = 0;
    private MeshFilter? mMeshFilter;
    private Mesh? mMesh;
    private MeshRenderer? mMeshRenderer;
    public Vector2[]? pointsBezier;
    public bool createCollider = true;

    // the collider copies its points, so one scratch list per thread serves every piece
    [ThreadStatic] private static Vector2[]? s_colliderScratch;
    [ThreadStatic] private static Vector2[]? s_polygonScratch;

    // a pooled piece: what the recipe drew (a stone's base turf is drawn by its recipe), and the
    // mesh of the last life, whose arrays the next draw fills again
    private (Vector2[]? Vertex, Vector2[]? Points, Vector2 Last, Mesh? Mesh, MeshFilter? Filter, MeshRenderer? Renderer) _built;
    private Mesh? _spareMesh;

    protected override void OnCaptureForReuse() => _built = (vertex, pointsBezier, lastPointOnCurve, mMesh, mMeshFilter, mMeshRenderer);

    protected override void OnReuse()
    {
        if (mMesh != null && mMesh != _built.Mesh) _spareMesh = mMesh;
        (vertex, pointsBezier, lastPointOnCurve, mMesh, mMeshFilter, mMeshRenderer) = _built;
    }

    public void setVertex(Vector2[]? newVertex) => vertex = newVertex;

    /// <summary>(1−t)²·p0 + 2·(1−t)·t·p1 + t²·p2, added in that order.</summary>
    public Vector2 CalculateQuadraticBezierPoint(float t, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        float u = 1f - t;
        float tt = t * t;
        float uu = u * u;
        Vector2 p = uu * p0;
        p += 2f * u * t * p1;
        p += tt * p2;
        return p;
    }

    /// <summary>Samples the curve: the surface points, left to right. Sets <see cref="lastPointOnCurve"/>
    /// and, when this instance owns the collider, the collider's polyline, each point
    /// <see cref="offsetCollider"/> below its surface point.</summary>
    public Vector2[] getBezierPoints()
    {
        var v = vertex ?? Array.Empty<Vector2>();
        int res = Math.Max(1, resolution);
        bool wellFormed = v.Length % 3 == 0;
        if (!wellFormed) Debug.LogError(MalformedVertexMessage);
        int groups = wellFormed ? v.Length / 3 : 0;

        int n = groups * res + 1;
        var surface = new Vector2[n];
        var collider = s_colliderScratch is { } scratch && scratch.Length >= n ? scratch : s_colliderScratch = new Vector2[Math.Max(n, 64)];
        int k = 0;
        for (int g = 0; g < groups; g++)
        {
            Vector2 p0 = v[3 * g], p1 = v[3 * g + 1], p2 = v[3 * g + 2];
            for (int i = 0; i <= res; i++)
            {
                float t = i / (float)res;
                var p = CalculateQuadraticBezierPoint(t, p0, p1, p2);
                if (i < res)
                {
                    collider[k] = new Vector2(p.X, p.Y - offsetCollider);
                    surface[k] = p;
                    k++;
                }
                else
                {
                    lastPointOnCurve = p;
                }
            }
        }
        collider[k] = new Vector2(lastPointOnCurve.X, lastPointOnCurve.Y - offsetCollider);
        surface[k] = lastPointOnCurve;
        if (createCollider && colliderEdge != null) colliderEdge.SetPoints(collider.AsSpan(0, n));
        return surface;
    }

    /// <summary>The full draw: samples the curve, builds the band polygon below it with its texture
    /// coordinates and triangles, and replaces the mesh's contents. Returns the surface points, or
    /// null when this instance should own a collider but has none.</summary>
    public Vector2[]? DrawCurve()
    {
        if (Debug.Enabled) Debug.Log("Draw Curve " + GameObject.Name);
        if (createCollider && colliderEdge == null) return null;

        if (mMesh == null)
        {
            mMeshFilter = GetComponent<MeshFilter>();
            mMeshRenderer = GetComponent<MeshRenderer>();
            mMesh = _spareMesh ?? new Mesh();
            mMesh.Name = GameObject.Name;
            _spareMesh = null;
        }
        if (mMeshRenderer != null)
        {
            mMeshRenderer.SortingLayerName = sortingLayerName;
            mMeshRenderer.SortingOrder = sortingOrder;
        }

        pointsBezier = getBezierPoints();
        int n = pointsBezier.Length;
        // the outline only feeds the mesh's arrays below: one scratch list per thread serves every band
        var polygonBuffer = s_polygonScratch is { } ps && ps.Length >= 2 * n ? ps : s_polygonScratch = new Vector2[Math.Max(2 * n, 64)];
        var polygon = polygonBuffer.AsSpan(0, 2 * n);
        for (int i = 0; i < n; i++)
        {
            polygon[i] = pointsBezier[i];
            var q = pointsBezier[n - 1 - i];
            polygon[n + i] = new Vector2(q.X, q.Y - mHeightTopCurve);
        }
        var basePoint = polygon[2 * n - 1];

        float minX = polygon[0].X, maxX = minX, minY = polygon[0].Y, maxY = minY;
        for (int i = 1; i < polygon.Length; i++)
        {
            var p = polygon[i];
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        // a band with no width or height (a malformed curve) maps to 0 rather than to NaN
        float spanX = maxX - minX, spanY = maxY - minY;

        // a mesh drawn before (a pooled piece's) is filled again when its arrays fit
        var vertices = mMesh.Vertices.Length == polygon.Length ? mMesh.Vertices : new Vector3[polygon.Length];
        var uv = mMesh.UV.Length == polygon.Length ? mMesh.UV : new Vector2[polygon.Length];
        for (int k = 0; k < polygon.Length; k++)
        {
            var p = polygon[k];
            vertices[k] = new Vector3(p.X, p.Y, 0f);
            uv[k] = new Vector2(spanX > 0f ? (p.X - basePoint.X) / spanX : 0f, spanY > 0f ? (p.Y - basePoint.Y) / spanY : 0f);
        }
        int indices = Math.Max(0, 3 * (polygon.Length - 2));
        var triangles = mMesh.Triangles.Length == indices ? mMesh.Triangles : new int[indices];
        PolygonTriangulator.Triangulate(polygon, triangles);

        mMesh.Vertices = vertices;
        mMesh.Triangles = triangles;
        mMesh.UV = uv;
        if (mMeshFilter != null) mMeshFilter.Mesh = mMesh;
        return pointsBezier;
    }

    /// <summary>The collider points next to each end of the polyline these control points would give
    /// (the second and the second-to-last), without drawing: what a neighbouring piece needs for its
    /// ghost points. False for a malformed or empty curve.</summary>
    public bool tryGetColliderEndNeighbours(Vector2[]? controlPoints, out Vector2 afterFirst, out Vector2 beforeLast)
    {
        afterFirst = beforeLast = default;
        if (controlPoints == null || controlPoints.Length < 3 || controlPoints.Length % 3 != 0) return false;
        int res = Math.Max(1, resolution);
        int n = controlPoints.Length / 3 * res + 1;
        afterFirst = colliderSample(controlPoints, res, 1, n);
        beforeLast = colliderSample(controlPoints, res, n - 2, n);
        return true;
    }

    private Vector2 colliderSample(Vector2[] v, int res, int k, int n)
    {
        Vector2 p;
        if (k >= n - 1) p = CalculateQuadraticBezierPoint(1f, v[^3], v[^2], v[^1]);
        else
        {
            int g = k / res, i = k % res;
            p = CalculateQuadraticBezierPoint(i / (float)res, v[3 * g], v[3 * g + 1], v[3 * g + 2]);
        }
        return new Vector2(p.X, p.Y - offsetCollider);
    }

    /// <summary>(p2.y − p1.y) / (p2.x − p1.x); z is ignored.</summary>
    public float getSlope(Vector3 p1, Vector3 p2) => (p2.Y - p1.Y) / (p2.X - p1.X);

    /// <summary>The direction from p1 to p2 in degrees.</summary>
    public float getAngle(Vector3 p1, Vector3 p2) => MathF.Atan2(p2.Y - p1.Y, p2.X - p1.X) * 180f / MathF.PI;

    public Mesh? getMesh() => mMesh;

    /// <summary>The mesh's width in local units; 0 before the first draw.</summary>
    public float getMeshWidth() => mMesh == null ? 0f : mMesh.Bounds.Size.X;
}
