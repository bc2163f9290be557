using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Vector2 = System.Numerics.Vector2;

namespace Pedalora.Engine.Physics;

/// <summary>A circle; its radius grows with the larger axis of the transform's lossy scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (!float.IsFinite(value) || _radius == MathF.Abs(value)) return; _radius = MathF.Abs(value); GeometryChanged(); }
    }

    private float _builtRadius;
    private protected override void CaptureShape() => _builtRadius = _radius;
    private protected override void ResetShape() => _radius = _builtRadius;

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> into)
    {
        float r = MathF.Max(frame.MapRadius(_radius), MinSize);
        into.Add(new CircleShape(r, Density) { Position = frame.Map(Offset).ToAether() });
    }

    internal override void AddOutline(in ShapeFrame frame, ref BoundsBuilder bounds) =>
        bounds.AddCircle(frame.Map(Offset), MathF.Max(frame.MapRadius(_radius), MinSize));
}

/// <summary>A rectangle of <see cref="Size"/> around the offset, scaled by the transform.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!AetherConvert.IsFinite(value)) return;
            value = Vector2.Abs(value);
            if (_size == value) return;
            _size = value;
            GeometryChanged();
        }
    }

    private Vector2 HalfSize => Vector2.Max(_size * 0.5f, new Vector2(MinSize * 0.5f));

    private Vector2 _builtSize;
    private protected override void CaptureShape() => _builtSize = _size;
    private protected override void ResetShape() => _size = _builtSize;

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> into)
    {
        var h = HalfSize;
        var o = Offset;
        var v = new Vertices(4)
        {
            frame.Map(o + new Vector2(-h.X, -h.Y)).ToAether(),
            frame.Map(o + new Vector2(h.X, -h.Y)).ToAether(),
            frame.Map(o + new Vector2(h.X, h.Y)).ToAether(),
            frame.Map(o + new Vector2(-h.X, h.Y)).ToAether(),
        };
        PolygonCollider2D.AddConvexPieces(v, Density, into);
    }

    internal override bool ReshapeInPlace(in ShapeFrame frame, Shape shape)
    {
        if (shape is not PolygonShape poly || poly.Vertices.Count != 4 || poly.Normals.Count != 4) return false;
        var h = HalfSize;
        var o = Offset;
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = frame.Map(o + new Vector2(-h.X, -h.Y));
        c[1] = frame.Map(o + new Vector2(h.X, -h.Y));
        c[2] = frame.Map(o + new Vector2(h.X, h.Y));
        c[3] = frame.Map(o + new Vector2(-h.X, h.Y));
        // a mirroring scale turns the corners clockwise; the solver wants them counter-clockwise
        if (frame.Mirrors) { (c[1], c[3]) = (c[3], c[1]); }
        for (int i = 0; i < 4; i++)
        {
            var e = c[(i + 1) & 3] - c[i];
            float len = e.Length();
            if (!(len > 1e-6f)) return false;
            poly.Vertices[i] = c[i].ToAether();
            poly.Normals[i] = new Vector2(e.Y / len, -e.X / len).ToAether();
        }
        // the shape is massless (only those are reshaped), so its mass data weighs nothing either way
        return true;
    }

    internal override void AddOutline(in ShapeFrame frame, ref BoundsBuilder bounds)
    {
        var h = HalfSize;
        var o = Offset;
        bounds.Add(frame.Map(o + new Vector2(-h.X, -h.Y)));
        bounds.Add(frame.Map(o + new Vector2(h.X, -h.Y)));
        bounds.Add(frame.Map(o + new Vector2(h.X, h.Y)));
        bounds.Add(frame.Map(o + new Vector2(-h.X, h.Y)));
    }
}

/// <summary>A closed polygon in local space; concave outlines are split into convex pieces.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    /// <summary>The outline in local space (either winding). Setting copies the points.</summary>
    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set => SetPoints(value?.ToArray() ?? Array.Empty<Vector2>());
    }

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        _points = points.ToArray();
        GeometryChanged();
    }

    // the points are never written in place, so the built array can be handed back
    private Vector2[] _builtPoints = Array.Empty<Vector2>();
    private protected override void CaptureShape() => _builtPoints = _points;
    private protected override void ResetShape() => _points = _builtPoints;

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> into)
    {
        var v = new Vertices(_points.Length);
        for (int i = 0; i < _points.Length; i++)
        {
            var p = _points[i];
            if (!AetherConvert.IsFinite(p)) continue;
            var m = frame.Map(p + Offset).ToAether();
            if (v.Count > 0 && Near(v[^1], m)) continue;
            v.Add(m);
        }
        while (v.Count > 1 && Near(v[0], v[^1])) v.RemoveAt(v.Count - 1);
        AddConvexPieces(v, Density, into);
    }

    internal override void AddOutline(in ShapeFrame frame, ref BoundsBuilder bounds)
    {
        for (int i = 0; i < _points.Length; i++)
            if (AetherConvert.IsFinite(_points[i])) bounds.Add(frame.Map(_points[i] + Offset));
    }

    private static bool Near(nkast.Aether.Physics2D.Common.Vector2 a, nkast.Aether.Physics2D.Common.Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy < 1e-8f;
    }

    /// <summary>Adds a simple polygon as convex shapes of at most the engine's vertex limit;
    /// outlines with no area add nothing.</summary>
    internal static void AddConvexPieces(Vertices v, float density, List<Shape> into)
    {
        if (v.Count < 3) return;
        float area = v.GetSignedArea();
        if (!float.IsFinite(area) || MathF.Abs(area) < 1e-7f) return;
        if (area < 0f) v.Reverse();
        if (v.Count <= Settings.MaxPolygonVertices && v.IsConvex())
        {
            into.Add(new PolygonShape(v, density));
            return;
        }
        List<Vertices> pieces;
        try { pieces = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit); }
        catch (Exception) { return; } // a self-crossing outline: no shape rather than a broken one
        foreach (var piece in pieces)
        {
            if (piece.Count < 3) continue;
            if (piece.Count <= Settings.MaxPolygonVertices) { into.Add(new PolygonShape(piece, density)); continue; }
            // a convex piece with too many corners: fan it from its first corner
            for (int start = 1; start < piece.Count - 1; start += Settings.MaxPolygonVertices - 2)
            {
                var fan = new Vertices(Settings.MaxPolygonVertices) { piece[0] };
                for (int k = start; k < piece.Count && fan.Count < Settings.MaxPolygonVertices; k++) fan.Add(piece[k]);
                if (fan.Count >= 3) into.Add(new PolygonShape(fan, density));
            }
        }
    }
}

/// <summary>An open polyline in local space (at least two distinct points), for ground. Ghost points
/// name the neighbours just before the first and just after the last point, so a body sliding from one
/// ground piece onto the next does not catch on the joint.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    /// <summary>Points closer than this (world units) are merged.</summary>
    public const float MinPointDistance = 0.005f;

    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };
    private Vector2? _previousGhost;
    private Vector2? _nextGhost;

    /// <summary>The polyline in local space. Setting copies the points.</summary>
    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set => SetPoints(value?.ToArray() ?? Array.Empty<Vector2>());
    }

    public int PointCount => _points.Length;
    public int EdgeCount => Math.Max(0, _points.Length - 1);

    /// <summary>The neighbour point before the first point (local space), or null for a free end.</summary>
    public Vector2? PreviousGhost
    {
        get => _previousGhost;
        set { if (_previousGhost == value) return; _previousGhost = value; GeometryChanged(); }
    }

    /// <summary>The neighbour point after the last point (local space), or null for a free end.</summary>
    public Vector2? NextGhost
    {
        get => _nextGhost;
        set { if (_nextGhost == value) return; _nextGhost = value; GeometryChanged(); }
    }

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        _points = points.ToArray();
        GeometryChanged();
    }

    private (Vector2[] Points, Vector2? PreviousGhost, Vector2? NextGhost) _builtEdge;
    private protected override void CaptureShape() => _builtEdge = (_points, _previousGhost, _nextGhost);
    private protected override void ResetShape() => (_points, _previousGhost, _nextGhost) = _builtEdge;

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> into)
    {
        var v = new Vertices(_points.Length);
        const float MinSq = MinPointDistance * MinPointDistance;
        for (int i = 0; i < _points.Length; i++)
        {
            if (!AetherConvert.IsFinite(_points[i])) continue;
            var m = frame.Map(_points[i] + Offset).ToAether();
            if (v.Count > 0)
            {
                var last = v[^1];
                float dx = m.X - last.X, dy = m.Y - last.Y;
                if (dx * dx + dy * dy < MinSq) continue;
            }
            v.Add(m);
        }
        if (v.Count < 2) return;
        var chain = new ChainShape(v);
        if (_previousGhost is { } pg && AetherConvert.IsFinite(pg)) chain.PrevVertex = frame.Map(pg + Offset).ToAether();
        if (_nextGhost is { } ng && AetherConvert.IsFinite(ng)) chain.NextVertex = frame.Map(ng + Offset).ToAether();
        into.Add(chain);
    }

    internal override void AddOutline(in ShapeFrame frame, ref BoundsBuilder bounds)
    {
        for (int i = 0; i < _points.Length; i++)
            if (AetherConvert.IsFinite(_points[i])) bounds.Add(frame.Map(_points[i] + Offset));
    }
}
