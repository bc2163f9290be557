/*
 * Checks how a ground piece derives its next three-point curve from the last one, and how it hands
 * a curve to its bands and its grass. A GroundFixture sets the level, scripts the random values
 * and captures the log; a test then clones a piece and calls its shaper directly. The shape tests
 * turn on two numbers taken from the last two points given: the slope s between them and their
 * horizontal distance d. Expected points are worked by hand from s, d and the scripted draws, so
 * the order of the draws matters as much as their values.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Game.Ground;

namespace Pedalora.Game.Tests.Ground;

public class MeshShaperScriptTests
{
    /// <summary>
    /// Returns the shaper of a clone, so a test changes that piece and not the template. The extra
    /// action receives the piece's root, which is how grass gets onto it. Make the GroundFixture
    /// first: level, random values and log come from it.
    /// </summary>
    private static MeshShaperScript NewPiece(bool deepBand = false, Action<GameObject>? extra = null) =>
        GroundFixture.Terrain(deepBand, extra).Clone().GetComponent<MeshShaperScript>()!;

    [Fact]
    public void Ordinary_segment_after_a_level_one_draws_factor_factor_height()
    {
        using var f = new GroundFixture(level: 1);
        // Used in this order: 0.25 + 0.25 · 0.2 = 0.3 and 0.25 + 0.25 · 0.6 = 0.4 are the two
        // reach factors, and 0.25 + 0.75 · 0.4 = 0.55 is the height.
        var random = f.UseRandom(0.2f, 0.6f, 0.4f);
        var shaper = NewPiece();
        var seg = shaper.drawNewCurveFromLastCurveEndPoint(new Vector2[] { new(0, 0), new(2, 1), new(4, 1) });

        // s = 0, d = 2; f1 = 0.3, f2 = 0.4, h = 0.55
        Assert.Equal(Vector2.Zero, seg[0]);
        VectorAssert.Near(new Vector2(0.6f, 0f), seg[1]);
        // The end lies f2 · d = 0.8 past the control point, hence 0.6 + 0.8 = 1.4.
        VectorAssert.Near(new Vector2(1.4f, 0.55f), seg[2]);
        Assert.Equal(3, random.Draws);
        Assert.Equal(1, f.Log.Count("Slope curve 0"));
    }

    [Fact]
    public void A_steep_carried_slope_is_damped_by_a_fifth()
    {
        using var f = new GroundFixture(level: 1);   // difficulty 0.2: threshold 0.06
        f.UseRandom(0.5f, 0f, 1f);
        var shaper = NewPiece();
        // Here s = 1 and d = 1. The slope exceeds 0.06, so it is multiplied by 0.8 before the
        // control point is placed on it.
        var seg = shaper.drawNewCurveFromLastCurveEndPoint(new Vector2[] { new(0, 0), new(1, 0), new(2, 1) });

        float f1 = 0.375f;                             // (0.5 − 0.25)·0.5 + 0.25
        VectorAssert.Near(new Vector2(f1, 0.8f * f1), seg[1]);
        // The end height is the drawn 1 measured from the segment's start; it is not added to the
        // control point's height.
        VectorAssert.Near(new Vector2(f1 + 0.25f, 1f), seg[2]);
        Assert.Equal(1, f.Log.Count("Slope curve 0.8"));
    }

    /// <summary>
    /// Damping needs a slope strictly above the threshold. A slope of 0.3 against 0.3 passes
    /// unchanged, where damping would have given 0.24.
    /// </summary>
    [Fact]
    public void A_slope_exactly_at_the_threshold_is_kept()
    {
        using var f = new GroundFixture(level: 5);   // difficulty 1: threshold 0.3
        f.UseRandom(0f);
        var shaper = NewPiece();
        var seg = shaper.drawNewCurveFromLastCurveEndPoint(new Vector2[] { new(0, 0), new(1, 0), new(2, 0.3f) });
        Assert.Equal(0.3f * seg[1].X, seg[1].Y);
        Assert.Equal(1, f.Log.Count("Slope curve 0.3"));
    }

    /// <summary>
    /// The length draw works in reverse, 0 giving the longest drop, while a higher rate draw gives
    /// a steeper one. The end is the control point (0.8, 0.8) plus (X, −k · X): 0.8 − 5 · 1 = −4.2
    /// and 0.8 − 3 · 0.5 = −0.7.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 5.8f, -4.2f)]   // longest and steepest: X = 5, k = 1
    [InlineData(1f, 0f, 3.8f, -0.7f)]   // shortest and gentlest: X = 3, k = 0.5
    public void Slope_down_at_full_difficulty(float rLength, float rRate, float endX, float endY)
    {
        using var f = new GroundFixture(level: 5);
        var random = f.UseRandom(rLength, rRate);
        var shaper = NewPiece();
        var seg = shaper.drawNewSlopeDownCurveFromLastCurveEndPoint(new Vector2[] { new(0, 0), new(1, 0), new(2, 1) });
        // Reach is 0.8 · d and the slope of 1 is carried undamped, although it exceeds this
        // level's 0.3 threshold; that is also why no slope line is logged.
        VectorAssert.Near(new Vector2(0.8f, 0.8f), seg[1]);
        VectorAssert.Near(new Vector2(endX, endY), seg[2]);
        Assert.Equal(2, random.Draws);
        Assert.Equal(0, f.Log.CountStartingWith("Slope curve"));
    }

    [Fact]
    public void Slope_down_at_difficulty_zero_is_level_after_its_control_point()
    {
        using var f = new GroundFixture(level: 0);
        f.UseRandom(0.5f, 0.5f);
        var seg = NewPiece().drawNewSlopeDownCurveFromLastCurveEndPoint(new Vector2[] { new(0, 0), new(1, 0), new(2, 1) });
        // Difficulty scales the drop, so at zero the middle rate draw has no effect. The length
        // still counts: 0.8 + 4 = 4.8.
        Assert.Equal(seg[1].Y, seg[2].Y);
        VectorAssert.Near(4.8f, seg[2].X);
    }

    [Fact]
    public void Run_out_continues_briefly_then_ends_level_without_drawing_randoms()
    {
        using var f = new GroundFixture();
        var random = f.UseRandom(0.5f);
        var seg = NewPiece().drawNewCurveEndToStraight(new Vector2[] { new(0, 0), new(2, 1), new(4, 2) }); // s = 0.5, d = 2
        // The control point keeps the slope for 0.2 · d = 0.4, rising 0.5 · 0.4 = 0.2; the end
        // then lies d further on at the same height.
        VectorAssert.Near(new Vector2(0.4f, 0.2f), seg[1]);
        VectorAssert.Near(new Vector2(2.4f, 0.2f), seg[2]);
        Assert.Equal(0, random.Draws);
    }

    [Fact]
    public void Both_bands_receive_the_same_points_and_the_array_is_returned()
    {
        using var f = new GroundFixture();
        var shaper = NewPiece(deepBand: true);
        var given = new Vector2[] { new(0, 0), new(1, 1), new(2, 0) };
        var result = shaper.drawCurveFromPoints(given);
        Assert.Same(given, result);
        Assert.Same(given, shaper.mMeshRenderScript.vertex);
        Assert.Same(given, shaper.mBottomGroundMeshRenderer!.vertex);
        Assert.Equal(8, shaper.mMeshRenderScript.getMesh()!.VertexCount);
        // The curve's lowest points are at 0, so the minimum of −20 is the deep band's own depth
        // below it.
        Assert.Equal(-20f, shaper.mBottomGroundMeshRenderer.getMesh()!.Bounds.Min.Y, 4);
    }

    [Fact]
    public void The_piece_grass_is_asked_with_the_drawn_surface()
    {
        using var f = new GroundFixture();
        var tuft = new Template("tuft", _ => { });
        f.UseRandom(0f, 0f, 0f, 0f, 0.5f);
        var shaper = NewPiece(extra: root =>
        {
            // The off-centre control point gives x = 2t + 2t², so the sampled points are unevenly
            // spaced. A tuft set at even steps rather than on a sampled point would miss them.
            var g = root.AddComponent<GrassRendererScript>();
            g.mGrassPrefab = new[] { tuft };
            g.minimumDistanceBetweenGrass = 0.5f;
        });
        shaper.mMeshRenderScript.resolution = 4;
        shaper.drawCurveFromPoints(new Vector2[] { new(0, 0), new(1, 0), new(4, 0) });
        var tufts = shaper.Transform.Children.Select(c => c.LocalPosition.X).ToArray();
        Assert.NotEmpty(tufts);
        Assert.All(tufts, x => Assert.Contains(shaper.mMeshRenderScript.pointsBezier!, p => p.X == x));
    }

    [Fact]
    public void When_the_top_band_refuses_grass_is_skipped_and_the_deep_band_still_drawn()
    {
        using var f = new GroundFixture();
        var random = f.UseRandom(0f);
        var shaper = NewPiece(deepBand: true, extra: root => root.AddComponent<GrassRendererScript>().mGrassPrefab = new[] { new Template("tuft", _ => { }) });
        // Without its edge collider the top band makes no mesh. Zero draws then shows that the
        // grass was not asked to place tufts on a surface that does not exist.
        shaper.mMeshRenderScript.colliderEdge = null;
        shaper.drawCurveFromPoints(new Vector2[] { new(0, 0), new(1, 1), new(2, 0) });
        Assert.Null(shaper.mMeshRenderScript.getMesh());
        Assert.NotNull(shaper.mBottomGroundMeshRenderer!.getMesh());
        Assert.Equal(0, random.Draws);
    }
}
