/*
 * Checks the triangulator by properties of its result rather than by exact triangles, since one
 * outline can be cut up in many valid ways. Hand-made outlines and seeded random ones go through
 * Triangulate, and AssertTriangulation then checks the count, the indices, the winding, the place
 * of each triangle and the total area. Outlines are tried in both directions, but the triangles
 * must come out clockwise either way. The geometry helpers at the end are independent of the code
 * under test and work with Y pointing up.
 */
using System.Numerics;
using Pedalora.Game.Ground;

namespace Pedalora.Game.Tests.Ground;

public class PolygonTriangulatorTests
{
    /// <summary>
    /// Pairs a flat list of x, y values into points; P(0, 0, 1, 0) gives (0, 0) and (1, 0). Give an
    /// even count, as a lone last value is dropped.
    /// </summary>
    private static Vector2[] P(params float[] xy)
    {
        var r = new Vector2[xy.Length / 2];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return r;
    }

    /// <summary>
    /// Covers both windings, notches and points lying on straight sides. The worked-example band
    /// samples the curve (0, 0), (1, 1), (2, 0) at thirds, where y = 2t(1 − t) gives 4/9, and
    /// repeats those points 3 lower in reverse order to close the outline.
    /// </summary>
    public static TheoryData<string, Vector2[]> Polygons() => new()
    {
        { "triangle ccw", P(0, 0, 1, 0, 0, 1) },
        { "square ccw", P(0, 0, 2, 0, 2, 2, 0, 2) },
        { "square cw", P(0, 0, 0, 2, 2, 2, 2, 0) },
        { "L concave ccw", P(0, 0, 3, 0, 3, 1, 1, 1, 1, 3, 0, 3) },
        { "L concave cw", P(0, 3, 1, 3, 1, 1, 3, 1, 3, 0, 0, 0) },
        { "comb", P(0, 0, 5, 0, 5, 3, 4, 3, 4, 1, 3, 1, 3, 3, 2, 3, 2, 1, 1, 1, 1, 3, 0, 3) },
        { "square with collinear midpoints", P(0, 0, 1, 0, 2, 0, 2, 1, 2, 2, 1, 2, 0, 2, 0, 1) },
        { "triangle with points on one side", P(0, 0, 1, 0, 2, 0, 3, 0, 1.5f, 2) },
        { "flat band (clockwise, collinear top and bottom)", P(0, 0, 1, 0, 2, 0, 3, 0, 3, -1, 2, -1, 1, -1, 0, -1) },
        { "worked-example band", P(0, 0, 2 / 3f, 4 / 9f, 4 / 3f, 4 / 9f, 2, 0, 2, -3, 4 / 3f, 4 / 9f - 3, 2 / 3f, 4 / 9f - 3, 0, -3) },
        { "star", P(0, 3, 0.7f, 1, 3, 1, 1.2f, -0.4f, 2, -3, 0, -1.4f, -2, -3, -1.2f, -0.4f, -3, 1, -0.7f, 1) },
        { "spiral-ish concave", P(0, 0, 4, 0, 4, 4, 1, 4, 1, 2, 2, 2, 2, 3, 3, 3, 3, 1, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Gives_n_minus_2_clockwise_triangles_that_cover_the_polygon(string name, Vector2[] polygon)
    {
        var tris = PolygonTriangulator.Triangulate(polygon);
        AssertTriangulation(name, polygon, tris);

        // the same outline the other way round gives a valid result too
        var reversed = polygon.Reverse().ToArray();
        AssertTriangulation(name + " reversed", reversed, PolygonTriangulator.Triangulate(reversed));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Fewer_than_three_points_give_no_triangles(int n)
    {
        // These sizes make n − 2 zero or negative, so an empty result is expected in place of the
        // usual count.
        var pts = Enumerable.Range(0, n).Select(i => new Vector2(i, i * i)).ToArray();
        Assert.Empty(PolygonTriangulator.Triangulate(pts));
    }

    [Fact]
    public void Random_star_shaped_polygons_with_collinear_points()
    {
        // The fixed seed repeats the same outlines on each run, so a failing round number can be
        // reproduced.
        var rnd = new Random(7);
        for (int round = 0; round < 300; round++)
        {
            int n = rnd.Next(3, 40);
            // Sorted angles walk once counter-clockwise round the origin. Equal angles are
            // dropped, which can leave too few points, and such a round is skipped.
            var angles = Enumerable.Range(0, n).Select(_ => rnd.NextDouble() * Math.PI * 2).OrderBy(a => a).Distinct().ToArray();
            if (angles.Length < 3) continue;
            var pts = new List<Vector2>();
            foreach (var a in angles)
            {
                float r = (float)(0.5 + rnd.NextDouble() * 3);
                var p = new Vector2(r * MathF.Cos((float)a), r * MathF.Sin((float)a));
                // now and then a point halfway along the previous edge (collinear)
                if (pts.Count > 0 && rnd.NextDouble() < 0.2) pts.Add((pts[^1] + p) * 0.5f);
                pts.Add(p);
            }
            // Odd rounds are reversed so that clockwise input is covered too.
            var poly = round % 2 == 0 ? pts.ToArray() : pts.AsEnumerable().Reverse().ToArray();
            AssertTriangulation($"random {round}", poly, PolygonTriangulator.Triangulate(poly));
        }
    }

    private static void AssertTriangulation(string name, Vector2[] poly, int[] tris)
    {
        int n = poly.Length;
        // A cut into triangles that uses just the outline's own n points has n − 2 of them; points
        // on a straight side count as well.
        Assert.True(3 * (n - 2) == tris.Length, $"{name}: {tris.Length / 3} triangles for {n} points");
        double sum = 0;
        for (int t = 0; t < tris.Length; t += 3)
        {
            Assert.All(tris.AsSpan(t, 3).ToArray(), i => Assert.InRange(i, 0, n - 1));
            Assert.Equal(3, tris.Skip(t).Take(3).Distinct().Count());
            Vector2 a = poly[tris[t]], b = poly[tris[t + 1]], c = poly[tris[t + 2]];
            double signed = SignedArea(a, b, c);
            // Clockwise means a negative signed area. Zero is let through, because collinear
            // points can force flat triangles.
            Assert.True(signed <= 1e-9, $"{name}: triangle {t / 3} runs counter-clockwise ({signed})");
            sum += -signed;
            // Flat triangles skip the position check: their centroid may lie on the outline
            // itself, where inside or outside is down to rounding.
            if (-signed > 1e-6)
            {
                var centroid = (a + b + c) / 3f;
                Assert.True(Inside(poly, centroid), $"{name}: triangle {t / 3} lies outside the polygon");
            }
        }
        // Together with the checks above, equal area rules out gaps and overlaps. The margin grows
        // with the polygon because the points are floats.
        double area = Math.Abs(PolygonArea(poly));
        Assert.True(Math.Abs(sum - area) <= 1e-4 * Math.Max(1, area), $"{name}: triangles cover {sum}, polygon {area}");
    }

    /// <summary>
    /// Positive for counter-clockwise: (0, 0), (1, 0), (0, 1) gives 0.5. Coordinates are widened to
    /// double before subtracting, to keep rounding below the 1e-9 margin used above.
    /// </summary>
    private static double SignedArea(Vector2 a, Vector2 b, Vector2 c) =>
        0.5 * (((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X));

    private static double PolygonArea(Vector2[] p)
    {
        double s = 0;
        // Here j trails i by one and starts at the last point, so the closing edge is included.
        // The sign follows the winding, hence the caller's Abs.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) s += (double)p[j].X * p[i].Y - (double)p[i].X * p[j].Y;
        return s / 2;
    }

    private static bool Inside(Vector2[] poly, Vector2 q)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // Counts the edges crossed by a ray going right from q; an odd number means inside.
            // The two strict comparisons must differ, which counts a shared corner once and skips
            // horizontal edges, so the division never meets a zero height.
            if ((poly[i].Y > q.Y) != (poly[j].Y > q.Y) &&
                q.X < (poly[j].X - poly[i].X) * (q.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }
}
