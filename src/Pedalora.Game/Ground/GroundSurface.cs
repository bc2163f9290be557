using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;

namespace Pedalora.Game.Ground;

/// <summary>The ground's height at a world x, read from the points of the ground objects' edge
/// colliders (pieces, bridges, stones: each carries its collider on its own root under the ground
/// parent). It asks the physics nothing, so a frame may ask it without bringing the world in line
/// with anything: what only draws (the ghost, the best-distance flag) stands on the ground this way.</summary>
public static class GroundSurface
{
    /// <summary>The height of the highest ground collider over <paramref name="x"/> (the collider lies
    /// a tenth of a metre under the drawn surface), or NaN where no ground is laid there.</summary>
    public static float HeightAt(Transform groundParent, float x)
    {
        // the ground is laid left to right, each object starting where the one before ends: from the
        // newest back, past those that start beyond x, to those that reach over it (two at a joint)
        float best = float.NaN;
        int over = 0;
        for (int i = groundParent.ChildCount - 1; i >= 0 && over < 2; i--)
        {
            var child = groundParent.GetChild(i);
            if (child.Position.X > x + Slack) continue;
            var go = child.GameObject;
            if (!go.ActiveInHierarchy || !go.IsAlive) continue;
            var edge = go.GetComponent<EdgeCollider2D>();
            if (edge == null || !edge.Enabled || edge.PointCount < 2) continue;
            over++;
            float y = HeightOn(child, edge.Points, x);
            if (!float.IsNaN(y) && !(y <= best)) best = y;
        }
        return best;
    }

    /// <summary>How far left of its object's origin a ground collider may begin, metres.</summary>
    private const float Slack = 1f;

    /// <summary>The height of a polyline (local points of an object) over world x, or NaN outside it.</summary>
    private static float HeightOn(Transform t, IReadOnlyList<Vector2> points, float x)
    {
        var first = t.TransformPoint(new Vector3(points[0], 0f));
        var last = t.TransformPoint(new Vector3(points[^1], 0f));
        if (x < MathF.Min(first.X, last.X) || x > MathF.Max(first.X, last.X)) return float.NaN;
        var a = first;
        for (int i = 1; i < points.Count; i++)
        {
            var b = t.TransformPoint(new Vector3(points[i], 0f));
            if ((x >= a.X && x <= b.X) || (x <= a.X && x >= b.X))
            {
                float span = b.X - a.X;
                return span == 0f ? MathF.Max(a.Y, b.Y) : a.Y + (b.Y - a.Y) * ((x - a.X) / span);
            }
            a = b;
        }
        return float.NaN;
    }
}
