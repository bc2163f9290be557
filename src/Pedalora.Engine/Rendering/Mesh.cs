using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Rendering;

/// <summary>Triangles in an object's local space: vertices, index triples, texture coordinates
/// (0..1, v up; repeat past 1 with a repeating texture) and optional vertex colours. The arrays are
/// kept, not copied: code that rebuilds a mesh in place assigns the array again (or calls
/// <see cref="MarkChanged"/>) so the version grows.</summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[]? _colors;

    public string Name { get; set; } = "mesh";
    /// <summary>Grows whenever an array is replaced or the mesh is marked changed.</summary>
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }

    /// <summary>Setting the vertices recalculates the bounds.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Version++; }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value ?? Array.Empty<int>(); Version++; }
    }

    public Vector2[] UV
    {
        get => _uv;
        set { _uv = value ?? Array.Empty<Vector2>(); Version++; }
    }

    /// <summary>Per-vertex colours multiplied with the texture and tint (null: white).</summary>
    public Color[]? Colors
    {
        get => _colors;
        set { _colors = value; Version++; }
    }

    /// <summary>How many indices are used (defaults to the whole triangle array; a mesh rebuilt
    /// into a larger reused buffer sets the used part).</summary>
    public int TriangleIndexCount { get; set; } = -1;

    public int VertexCount => _vertices.Length;
    /// <summary>Indices drawn: the used part, whole triangles only.</summary>
    public int IndexCount
    {
        get
        {
            int n = TriangleIndexCount >= 0 ? Math.Min(TriangleIndexCount, _triangles.Length) : _triangles.Length;
            return n - n % 3;
        }
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = min;
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged(bool recalculateBounds = true)
    {
        if (recalculateBounds) RecalculateBounds();
        Version++;
    }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        _uv = Array.Empty<Vector2>();
        _colors = null;
        TriangleIndexCount = -1;
        Bounds = default;
        Version++;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    private Mesh? _built;

    protected internal override void CaptureForReuse() => _built = Mesh;

    protected internal override void ResetForReuse() => Mesh = _built;
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a texture and a tint.</summary>
public sealed class MeshRenderer : Renderer, IColorTarget
{
    private MeshFilter? _filter;

    /// <summary>Null draws the mesh in flat colour (tint times vertex colours).</summary>
    public Texture2D? Texture { get; set; }
    public Color Color { get; set; } = Color.White;

    public Mesh? Mesh
    {
        get
        {
            if (_filter == null || _filter.OwnerOrNull != OwnerOrNull) _filter = GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    public override bool HasContent => Mesh is { } m && m.IndexCount > 0 && Color.A > 0f;

    private (Texture2D? Texture, Color Color) _built;

    protected internal override void CaptureForReuse()
    {
        base.CaptureForReuse();
        _built = (Texture, Color);
    }

    protected internal override void ResetForReuse()
    {
        base.ResetForReuse();
        (Texture, Color) = _built;
        _filter = null;
    }

    public override Bounds Bounds
    {
        get
        {
            var m = Mesh;
            if (m == null || m.VertexCount == 0)
            {
                var p = Transform.Position;
                return new Bounds(p, Vector3.Zero);
            }
            var b = m.Bounds;
            var mat = Transform.LocalToWorld;
            var c0 = Vector2.Transform(new Vector2(b.Min.X, b.Min.Y), mat);
            var c1 = Vector2.Transform(new Vector2(b.Max.X, b.Min.Y), mat);
            var c2 = Vector2.Transform(new Vector2(b.Max.X, b.Max.Y), mat);
            var c3 = Vector2.Transform(new Vector2(b.Min.X, b.Max.Y), mat);
            float z = Transform.Position.Z;
            return Bounds.FromMinMax(new Vector3(Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3)), z),
                new Vector3(Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3)), z));
        }
    }
}
