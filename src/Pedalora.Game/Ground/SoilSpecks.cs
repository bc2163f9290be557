using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Ground;

/// <summary>Scatters a few pebbles and grit through the soil under a ground piece's surface, so the
/// deep ground is not one flat colour. The soil's texture spans each piece's box and cannot carry a
/// pattern that meets the next piece's; sprites placed along the surface points can. Where they go
/// comes from the piece's own position, never from the game's random source, so the hills, coins and
/// markers stay exactly as they are. Rebuilt whenever the band draws.</summary>
public sealed class SoilSpecks : Behaviour
{
    public MeshRenderScript? mBand;
    /// <summary>The speck renderers, made by the template and switched on as the surface needs.</summary>
    public SpriteRenderer[] mSpecks = Array.Empty<SpriteRenderer>();
    public float specksPerMetre = 0.8f;
    /// <summary>Depth below the surface, metres: under the turf and its shade, above where the view ends.</summary>
    public float minimumDepth = 0.75f;
    public float maximumDepth = 2.0f;

    private Vector2[]? _drawn;

    public override void Awake() => Refresh();

    public override void Update() => Refresh();

    protected override void OnReuse() => _drawn = null;

    /// <summary>Places the specks under the band's latest surface points; nothing is done while they are unchanged.</summary>
    public void Refresh()
    {
        var points = mBand?.pointsBezier;
        if (points == null || ReferenceEquals(points, _drawn)) return;
        _drawn = points;
        for (int i = 0; i < mSpecks.Length; i++) mSpecks[i].Enabled = false;
        if (points.Length < 2 || mSpecks.Length == 0) return;

        var origin = mBand!.Transform.Position - Transform.Position;
        float x0 = points[0].X, x1 = points[^1].X;
        int count = Math.Min(mSpecks.Length, (int)MathF.Round((x1 - x0) * specksPerMetre));
        // a seeded generator of its own (the engine's Noise): the same piece place gives the same specks
        var rng = new Noise((uint)(int)MathF.Round(Transform.Position.X * 10f) * 2654435761u);
        for (int i = 0; i < count; i++)
        {
            // one speck per slice of the width, somewhere inside it, so they never bunch up
            float x = x0 + (x1 - x0) * (i + 0.15f + 0.7f * rng.Uniform()) / count;
            float y = SurfaceAt(points, x) - (minimumDepth + (maximumDepth - minimumDepth) * rng.Uniform());
            var sr = mSpecks[i];
            var t = sr.Transform;
            t.LocalPosition = new Vector3(x + origin.X, y + origin.Y, 0f);
            t.LocalAngle = (rng.Uniform() - 0.5f) * 50f;
            float s = 0.9f + 0.6f * rng.Uniform();
            t.LocalScale = new Vector3(s, s, 1f);
            sr.Enabled = true;
        }
    }

    /// <summary>The surface height at x, between the two surface points around it.</summary>
    private static float SurfaceAt(Vector2[] points, float x)
    {
        for (int k = 1; k < points.Length; k++)
        {
            if (points[k].X < x) continue;
            var a = points[k - 1];
            var b = points[k];
            float span = b.X - a.X;
            return span > 1e-6f ? a.Y + (b.Y - a.Y) * (x - a.X) / span : b.Y;
        }
        return points[^1].Y;
    }
}
