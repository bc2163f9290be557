using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Ground;

/// <summary>One line drawn along a band's surface: lowered by <see cref="Offset"/>, with a width,
/// a colour and a place in the draw order.</summary>
public sealed record SurfaceLine(float Offset, float Width, Color Color, string SortingLayer, int SortingOrder);

/// <summary>Draws outline and edge lines along the surface of a band (ground turf, a bridge deck).
/// The band's texture runs across its bounding box, so what must follow the curve (the outline,
/// the turf's light edge, the deck's edges) is drawn as lines through the same surface points;
/// round caps make neighbouring pieces' lines meet without a seam. Rebuilt whenever the band draws.
/// The template makes the line objects (<see cref="MakeLines"/>) with the rest of the piece, so a
/// pooled piece keeps them.</summary>
public sealed class SurfaceLines : Behaviour
{
    public MeshRenderScript? mBand;
    public SurfaceLine[] mLines = Array.Empty<SurfaceLine>();

    private LineRenderer[] _renderers = Array.Empty<LineRenderer>();
    private Vector2[]? _drawn;

    public override void Awake()
    {
        if (_renderers.Length != mLines.Length) MakeLines();
        Refresh();
    }

    /// <summary>One child with a line renderer per entry of <see cref="mLines"/>, empty until the band draws.</summary>
    public void MakeLines()
    {
        _renderers = new LineRenderer[mLines.Length];
        for (int i = 0; i < mLines.Length; i++)
        {
            var child = GameObject.CreateChild("Line" + i);
            child.Layer = GameObject.Layer;
            var lr = child.AddComponent<LineRenderer>();
            lr.UseWorldSpace = false;
            lr.RoundCaps = true;
            lr.Width = mLines[i].Width;
            lr.Color = mLines[i].Color;
            lr.SortingLayerName = mLines[i].SortingLayer;
            lr.SortingOrder = mLines[i].SortingOrder;
            lr.PositionCount = 0;
            _renderers[i] = lr;
        }
    }

    protected override void OnReuse() => _drawn = null;

    public override void Update() => Refresh();

    /// <summary>Follows the band's latest surface points; nothing is done while they are unchanged.</summary>
    public void Refresh()
    {
        var points = mBand?.pointsBezier;
        if (points == null || ReferenceEquals(points, _drawn)) return;
        _drawn = points;
        var bandOrigin = mBand!.Transform.Position - Transform.Position;
        for (int i = 0; i < _renderers.Length; i++)
        {
            var lr = _renderers[i];
            float offset = mLines[i].Offset;
            lr.PositionCount = points.Length;
            for (int k = 0; k < points.Length; k++)
                lr.SetPosition(k, new Vector3(points[k].X + bandOrigin.X, points[k].Y - offset + bandOrigin.Y, 0f));
        }
    }
}
