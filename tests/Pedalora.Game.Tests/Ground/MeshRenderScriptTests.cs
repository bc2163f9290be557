/*
 * Checks how a band turns control points into a surface line, an edge collider and a filled mesh.
 * The usual path is setVertex, then DrawCurve, which samples each group of three points as a
 * quadratic curve, stores the result in pointsBezier, and updates collider, mesh and renderer.
 * With n surface points the mesh has 2n vertices and 3(2n - 2) triangle indices, which is where
 * the expected counts come from. The remaining tests cover refused or malformed input, redrawing
 * and the helper methods.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Ground;

namespace Pedalora.Game.Tests.Ground;

public class MeshRenderScriptTests
{
    private static readonly Vector2[] Arch = { new(0, 0), new(1, 1), new(2, 0) };

    [Fact]
    public void Worked_example_surface_collider_band_texture_and_triangles()
    {
        using var f = new GroundFixture();
        var band = GroundFixture.NewBand("piece");
        band.setVertex(Arch);
        var surface = band.DrawCurve()!;

        // With three steps a group, t = 1/3 gives x = 2/3 and y = 2 · 1/3 · 2/3 = 4/9; t = 2/3
        // mirrors it.
        Vector2[] expectedSurface = { new(0, 0), new(2 / 3f, 4 / 9f), new(4 / 3f, 4 / 9f), new(2, 0) };
        Assert.Equal(4, surface.Length);
        for (int i = 0; i < 4; i++) VectorAssert.Near(expectedSurface[i], surface[i]);
        Assert.Same(surface, band.pointsBezier);
        VectorAssert.Near(new Vector2(2, 0), band.lastPointOnCurve);

        var collider = band.colliderEdge!.Points;
        Assert.Equal(4, collider.Count);
        // The collider follows the surface 0.1 lower.
        for (int i = 0; i < 4; i++) VectorAssert.Near(expectedSurface[i] - new Vector2(0, 0.1f), collider[i]);

        var mesh = band.getMesh()!;
        // The outline runs left to right along the surface, then back right to left 3 lower, so
        // vertex 7 lies under vertex 0.
        Vector2[] expectedPolygon =
        {
            new(0, 0), new(2 / 3f, 4 / 9f), new(4 / 3f, 4 / 9f), new(2, 0),
            new(2, -3), new(4 / 3f, 4 / 9f - 3), new(2 / 3f, 4 / 9f - 3), new(0, -3),
        };
        Assert.Equal(8, mesh.VertexCount);
        for (int i = 0; i < 8; i++)
        {
            VectorAssert.Near(expectedPolygon[i], new Vector2(mesh.Vertices[i].X, mesh.Vertices[i].Y));
            Assert.Equal(0f, mesh.Vertices[i].Z);
        }
        // Texture coordinates are the position within the bounding box. Heights run from -3 to
        // 4/9, a span of 31/9, so a point at height 0 gets 3 / (31/9) = 27/31.
        VectorAssert.Near(new Vector2(1, 27 / 31f), mesh.UV[3]);   // (2, 0)
        VectorAssert.Near(new Vector2(0, 0), mesh.UV[7]);          // the base point (0, −3)
        Assert.All(mesh.UV, uv => Assert.True(uv.Y <= 1f + 1e-6f));
        Assert.Equal(18, mesh.Triangles.Length);                    // six triangles
        Assert.Same(mesh, band.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(1, f.Log.Count("Draw Curve piece"));
    }

    [Fact]
    public void Renderer_gets_the_sorting_layer_and_order_at_every_draw()
    {
        using var f = new GroundFixture();
        var band = GroundFixture.NewBand();
        band.sortingLayerName = "DeepGround";
        band.sortingOrder = 4;
        band.setVertex(Arch);
        band.DrawCurve();
        var renderer = band.GetComponent<MeshRenderer>()!;
        Assert.Equal(("DeepGround", 4), (renderer.SortingLayerName, renderer.SortingOrder));
        // A value changed from outside lasts until the next draw, which writes the band's own
        // order back.
        renderer.SortingOrder = 9;
        band.DrawCurve();
        Assert.Equal(4, renderer.SortingOrder);
    }

    [Fact]
    public void Chained_groups_share_their_joint_point_once()
    {
        using var f = new GroundFixture();
        var band = GroundFixture.NewBand();
        band.setVertex(new Vector2[] { new(0, 0), new(1, 1), new(2, 0), new(2, 0), new(3, -1), new(4, 0) });
        var surface = band.DrawCurve()!;
        // Two groups of three steps plus the final end make 7 points; the doubled joint (2, 0)
        // must not be sampled twice.
        Assert.Equal(7, surface.Length);
        Assert.Single(surface, p => p == new Vector2(2, 0));
        Assert.Equal(7, band.colliderEdge!.PointCount);
        Assert.Equal(3 * (14 - 2), band.getMesh()!.Triangles.Length);
    }

    [Fact]
    public void Resolution_one_gives_the_segment_starts_and_the_final_end()
    {
        using var f = new GroundFixture();
        var band = GroundFixture.NewBand();
        band.resolution = 1;
        band.setVertex(new Vector2[] { new(0, 0), new(1, 1), new(2, 0), new(2, 0), new(3, -1), new(4, 0) });
        Assert.Equal(new Vector2[] { new(0, 0), new(2, 0), new(4, 0) }, band.DrawCurve());
    }

    [Fact]
    public void Four_control_points_log_the_error_and_draw_a_triangle_free_mesh()
    {
        using var f = new GroundFixture();
        var band = GroundFixture.NewBand();
        // Set beforehand because the fallback is visible through it: with no whole set of groups
        // to sample, the surface shrinks to this one point.
        band.lastPointOnCurve = new Vector2(5, 1);
        band.setVertex(new Vector2[] { new(0, 0), new(1, 1), new(2, 0), new(3, 3) });
        var surface = band.DrawCurve()!;
        Assert.Contains("Vertex length must be mulple of 3", f.Log.Errors);
        Assert.Equal(new[] { new Vector2(5, 1) }, surface);
        Assert.Equal(new[] { new Vector2(5, 0.9f) }, band.colliderEdge!.Points);
        Assert.Equal(2, band.getMesh()!.VertexCount);
        Assert.Empty(band.getMesh()!.Triangles);
        // The two vertices share one X, so the box has zero width, and a plain division by it
        // would give NaN.
        Assert.All(band.getMesh()!.UV, uv => Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y)));
    }

    [Fact]
    public void Without_createCollider_the_mesh_is_drawn_and_the_collider_left_alone()
    {
        using var f = new GroundFixture();
        var band = GroundFixture.NewBand();
        // Copied to an array so that the comparison is against the state before the draw.
        var before = band.colliderEdge!.Points.ToArray();
        band.createCollider = false;
        band.setVertex(Arch);
        Assert.NotNull(band.DrawCurve());
        Assert.Equal(before, band.colliderEdge.Points);

        // With the flag off a band needs no collider component at all; contrast the refusal in the
        // next test.
        var noCollider = GroundFixture.NewBand("bare", collider: false);
        noCollider.createCollider = false;
        noCollider.setVertex(Arch);
        Assert.Equal(4, noCollider.DrawCurve()!.Length);
        Assert.Equal(8, noCollider.getMesh()!.VertexCount);
    }

    [Fact]
    public void A_band_that_should_own_a_collider_but_has_none_refuses_to_draw()
    {
        using var f = new GroundFixture();
        var band = GroundFixture.NewBand("lonely", collider: false);
        band.setVertex(Arch);
        Assert.Null(band.DrawCurve());
        Assert.Null(band.getMesh());
        Assert.Equal(0f, band.getMeshWidth());
        // The draw is announced before the collider is looked for, so the line appears although
        // nothing was drawn. Lines about the screen size are filtered out.
        Assert.Equal(new[] { "Draw Curve lonely" }, f.Log.Lines.Select(l => l.Text).Where(t => !t.StartsWith("get screen")));
    }

    [Fact]
    public void A_second_draw_replaces_the_contents_of_the_same_mesh()
    {
        using var f = new GroundFixture();
        var band = GroundFixture.NewBand();
        band.setVertex(Arch);
        band.DrawCurve();
        var mesh = band.getMesh()!;
        int version = mesh.Version;
        band.setVertex(new Vector2[] { new(0, 0), new(2, 1), new(4, 1), new(4, 1), new(5, 1), new(6, 0) });
        band.DrawCurve();
        Assert.Same(mesh, band.getMesh());
        // The reference stays the same, so the version is what shows that the contents changed.
        Assert.True(mesh.Version >= version + 3);
        Assert.Equal(14, mesh.VertexCount);
        Assert.Equal(14, mesh.UV.Length);
        Assert.Equal(3 * 12, mesh.Triangles.Length);
        Assert.Equal(6f, band.getMeshWidth(), 5);
    }

    [Fact]
    public void Mesh_width_is_taken_in_local_units_whatever_the_scale()
    {
        using var f = new GroundFixture();
        var band = GroundFixture.NewBand();
        Assert.Equal(0f, band.getMeshWidth());
        band.Transform.LocalScale = new Vector3(3, 3, 1);
        band.setVertex(Arch);
        band.DrawCurve();
        // The arch is 2 wide; a width in world units would be 6 at this scale.
        Assert.Equal(2f, band.getMeshWidth(), 5);
    }

    [Fact]
    public void Slope_angle_and_bezier_helpers()
    {
        using var f = new GroundFixture();
        var band = GroundFixture.NewBand();
        // Z is ignored: the slope is (2 - 1) / (3 - 1) = 0.5 despite the differing depths, and the
        // angle below is in degrees.
        Assert.Equal(0.5f, band.getSlope(new Vector3(1, 1, 7), new Vector3(3, 2, -2)));
        Assert.Equal(45f, band.getAngle(new Vector3(0, 0, 0), new Vector3(1, 1, 5)), 4);
        Assert.Equal(new Vector2(1, 0.5f), band.CalculateQuadraticBezierPoint(0.5f, Arch[0], Arch[1], Arch[2]));
    }

    [Fact]
    public void Collider_end_neighbours_match_what_a_draw_gives()
    {
        using var f = new GroundFixture();
        var band = GroundFixture.NewBand();
        band.resolution = 5;
        var points = new Vector2[] { new(0, 0), new(1, 1), new(2, 0), new(2, 0), new(3, -1), new(4, 0.5f) };
        // Called before setVertex, so the answer must come from the points passed in. At five
        // steps the second point is (0.4, 0.32), lowered to 0.22, and the one before the last is
        // (3.6, 0), lowered to -0.1.
        Assert.True(band.tryGetColliderEndNeighbours(points, out var afterFirst, out var beforeLast));
        band.setVertex(points);
        band.DrawCurve();
        var drawn = band.colliderEdge!.Points;
        VectorAssert.Near(drawn[1], afterFirst);
        VectorAssert.Near(drawn[^2], beforeLast);
        // Four points do not form whole groups, so the method reports failure.
        Assert.False(band.tryGetColliderEndNeighbours(points[..4], out _, out _));
    }
}
