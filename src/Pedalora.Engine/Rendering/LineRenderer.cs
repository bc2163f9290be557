using System.Globalization;
using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Rendering;

/// <summary>A thick polyline through a list of points (world space, or the object's local space),
/// its width running from the start width to the end width, drawn with round joins.</summary>
public sealed class LineRenderer : Renderer, IColorTarget
{
    private Vector3[] _positions = new Vector3[2];
    private int _count;

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    /// <summary>Sets both widths; reads the start width.</summary>
    public float Width { get => StartWidth; set { StartWidth = value; EndWidth = value; } }

    public Color Color { get => StartColor; set { StartColor = value; EndColor = value; } }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>True: points are world positions. False: points are in the object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Rounds the two ends as well as the joins.</summary>
    public bool RoundCaps { get; set; }
    /// <summary>Closes the line back to its first point.</summary>
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), string.Create(CultureInfo.InvariantCulture, $"Index {index} is outside the {_count} positions."));
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), string.Create(CultureInfo.InvariantCulture, $"Index {index} is outside the {_count} positions."));
        return _positions[index];
    }

    /// <summary>Copies the points and sets the count to their number.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    public void SetPositions(Vector3[] positions) => SetPositions((ReadOnlySpan<Vector3>)positions);

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    /// <summary>A point in the world, whatever the space the points are kept in.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    private Vector3[] _builtPositions = Array.Empty<Vector3>();
    private (float StartWidth, float EndWidth, Color StartColor, Color EndColor, bool World, bool RoundCaps, bool Loop) _built;

    protected internal override void CaptureForReuse()
    {
        base.CaptureForReuse();
        _builtPositions = Positions.ToArray();
        _built = (StartWidth, EndWidth, StartColor, EndColor, UseWorldSpace, RoundCaps, Loop);
    }

    protected internal override void ResetForReuse()
    {
        base.ResetForReuse();
        SetPositions(_builtPositions);
        (StartWidth, EndWidth, StartColor, EndColor, UseWorldSpace, RoundCaps, Loop) = _built;
    }

    public override bool HasContent => _count >= 2 && (StartColor.A > 0f || EndColor.A > 0f) && (StartWidth > 0f || EndWidth > 0f);

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0)
            {
                var p = Transform.Position;
                return new Bounds(p, Vector3.Zero);
            }
            var first = GetWorldPosition(0);
            var b = new Bounds(first, Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(GetWorldPosition(i));
            float w = MathF.Max(StartWidth, EndWidth);
            if (!UseWorldSpace) w *= MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y));
            b.Min -= new Vector3(w * 0.5f, w * 0.5f, 0);
            b.Max += new Vector3(w * 0.5f, w * 0.5f, 0);
            return b;
        }
    }
}
