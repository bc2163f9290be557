using System.Numerics;

namespace Pedalora.Game.Ground;

/// <summary>Ear clipping for simple polygons. The points may run either way round; the result is a
/// flat list of indices into the same list, three per triangle, n − 2 triangles for n points, every
/// triangle clockwise (x right, y up). Fewer than three points give no triangles. Collinear runs are
/// handled: a flat corner is only cut when nothing better is left, so it never leaves a sliver behind.
/// Scratch lists are kept per thread, so a call allocates only the result.</summary>
public static class PolygonTriangulator
{
    [ThreadStatic] private static int[]? s_prev;
    [ThreadStatic] private static int[]? s_next;

    /// <summary>Triangle indices for the polygon (a new array of 3·(n − 2) entries).</summary>
    public static int[] Triangulate(ReadOnlySpan<Vector2> points)
    {
        int n = points.Length;
        if (n < 3) return Array.Empty<int>();
        var result = new int[3 * (n - 2)];
        Triangulate(points, result);
        return result;
    }

    /// <summary>Writes the triangle indices into <paramref name="into"/> (at least 3·(n − 2) long)
    /// and returns how many it wrote.</summary>
    public static int Triangulate(ReadOnlySpan<Vector2> points, Span<int> into)
    {
        int n = points.Length;
        if (n < 3) return 0;
        if (into.Length < 3 * (n - 2)) throw new ArgumentException("The index buffer is too short.", nameof(into));

        var prev = s_prev is { } p && p.Length >= n ? p : s_prev = new int[Math.Max(n, 64)];
        var next = s_next is { } q && q.Length >= n ? q : s_next = new int[Math.Max(n, 64)];
        for (int i = 0; i < n; i++)
        {
            prev[i] = i == 0 ? n - 1 : i - 1;
            next[i] = i == n - 1 ? 0 : i + 1;
        }

        // work in the polygon's own turning sense; a polygon with no area counts as clockwise
        double area = 0;
        for (int i = 0, j = n - 1; i < n; j = i++)
            area += (double)points[j].X * points[i].Y - (double)points[i].X * points[j].Y;
        double sense = area > 0 ? 1 : -1;

        int written = 0;
        int remaining = n;
        int cur = 0;
        while (remaining > 3)
        {
            int ear = FindEar(points, prev, next, cur, remaining, sense, strict: true);
            if (ear < 0) ear = FindEar(points, prev, next, cur, remaining, sense, strict: false);
            if (ear < 0) ear = cur; // numerically hopeless: cut anyway so the count still holds

            int a = prev[ear], c = next[ear];
            written = Emit(into, written, a, ear, c, sense);
            next[a] = c;
            prev[c] = a;
            remaining--;
            cur = a;
        }
        int last = cur;
        written = Emit(into, written, prev[last], last, next[last], sense);
        return written;
    }

    private static int FindEar(ReadOnlySpan<Vector2> pts, int[] prev, int[] next, int start, int remaining, double sense, bool strict)
    {
        int v = start;
        for (int k = 0; k < remaining; k++, v = next[v])
        {
            int a = prev[v], c = next[v];
            double turn = Cross(pts[a], pts[v], pts[c]) * sense;
            if (strict ? turn <= 0 : turn < 0) continue;
            if (turn > 0 && ContainsOther(pts, next, a, v, c, sense)) continue;
            return v;
        }
        return -1;
    }

    /// <summary>Whether any other remaining corner lies inside the triangle or on its edges
    /// (a corner on the cut a–c would split the rest of the polygon).</summary>
    private static bool ContainsOther(ReadOnlySpan<Vector2> pts, int[] next, int a, int b, int c, double sense)
    {
        Vector2 pa = pts[a], pb = pts[b], pc = pts[c];
        for (int v = next[c]; v != a; v = next[v])
        {
            var p = pts[v];
            if (p == pa || p == pb || p == pc) continue;
            if (Cross(pa, pb, p) * sense >= 0 && Cross(pb, pc, p) * sense >= 0 && Cross(pc, pa, p) * sense >= 0)
                return true;
        }
        return false;
    }

    private static int Emit(Span<int> into, int at, int a, int b, int c, double sense)
    {
        // counter-clockwise input: swap to make the triple clockwise
        into[at] = a;
        into[at + 1] = sense > 0 ? c : b;
        into[at + 2] = sense > 0 ? b : c;
        return at + 3;
    }

    private static double Cross(Vector2 a, Vector2 b, Vector2 c) =>
        ((double)b.X - a.X) * ((double)c.Y - b.Y) - ((double)b.Y - a.Y) * ((double)c.X - b.X);
}
