/*
 * Checks how the path generator lays ground as a chain of pieces, bridges and stones, and when it
 * stops. A reset lays the fixed opening stretch and sets the bridge and stone thresholds; after
 * that, each new curve starts at lastPointRenderedOnCurve and takes its shape from
 * lastVertexRendered. Most tests set those two fields and the thresholds by hand, script the
 * random values and call renderNewCurve once, while others let frames or followRide drive it. The
 * first field is a position in the world, the second holds points local to their piece, and both
 * must be right for the next piece to join.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Ground;

namespace Pedalora.Game.Tests.Ground;

public class PathGeneratorControllerTests
{
    /// <summary>
    /// Level input with d = 1, so reach factors can be read directly as distances.
    /// </summary>
    private static readonly Vector2[] Flat = { new(0, 0), new(1, 0), new(2, 0) };

    /// <summary>
    /// A generator with its ground parent and a small set of recognisable templates. Tests find the
    /// results by template name among the ground's direct children, so signs and posts, which hang
    /// from a piece or bridge, are looked up through their parent.
    /// </summary>
    private sealed class Rig
    {
        public readonly PathGeneratorController Gen;
        public readonly Transform Ground;
        public readonly Sprite BridgePicture = GroundFixture.Picture("bridge-picture");

        /// <param name="running">Whether the generator runs in frames (off: tests call it directly).</param>
        public Rig(GroundFixture f, Vector2[]? fixedVertex = null, Vector2[]? bridgePath = null, Vector2[]? stonePath = null, bool running = false)
        {
            // The generator is configured in full before Enabled is set at the end, so a running
            // rig meets its first frame with its templates and start positions in place.
            Ground = new GameObject("Ground").Transform;
            Gen = new GameObject("PathGenerator").AddComponent<PathGeneratorController>();
            Gen.mGroundTransform = Ground;
            // the opening stretch only, unless a test asks for ground ahead
            Gen.openingStartX = -24f;
            // A ride start this far back leaves the existing ground end well ahead of it, so
            // frames add nothing beyond the opening stretch.
            Gen.rideStartX = -1000f;
            Gen.mTerrainGeneratorPrefab = GroundFixture.Terrain();
            // bridgeA begins at height 2 and has a picture; bridgeB begins at 0, is 6 long and has
            // none. The first therefore shows that a path's start offset is taken out, the second
            // what a sign does without a picture.
            Gen.mBridgePrefabs = new[]
            {
                GroundFixture.PathObject("bridgeA", bridgePath ?? new Vector2[] { new(0, 2), new(6, 2), new(12, 2) }, BridgePicture),
                GroundFixture.PathObject("bridgeB", bridgePath ?? new Vector2[] { new(0, 0), new(3, 0), new(6, 0) }),
            };
            Gen.mStonePrefabs = new[] { GroundFixture.PathObject("stone", stonePath ?? new Vector2[] { new(0, 0), new(2, 1), new(4, 0.5f) }) };
            Gen.mMotivationalPostPrefabs = new[] { GroundFixture.Marker("postA"), GroundFixture.Marker("postB") };
            Gen.mCautionSignBoard = GroundFixture.SignBoard(new Vector2(0.5f, 0.25f));
            // Two curves of three points, each local to its own piece: the first 10 long and
            // level, the second 4 long and rising by 1.
            Gen.curveFixedVertex = fixedVertex ?? new Vector2[] { new(0, 0), new(5, 0), new(10, 0), new(0, 0), new(2, 0), new(4, 1) };
            Gen.Enabled = running;
        }

        public GameObject[] Children(string name) => Ground.Children.Select(c => c.GameObject).Where(g => g.Name == name && g.IsAlive).ToArray();
    }

    [Fact]
    public void Reset_lays_the_opening_stretch_from_where_it_begins()
    {
        using var f = new GroundFixture(screenWidth: 24f);
        f.UseRandom(0.5f, 0.5f);
        var rig = new Rig(f);
        rig.Gen.resetPathGenerator();

        var pieces = rig.Children("piece");
        Assert.Equal(2, pieces.Length);
        // The first piece begins at openingStartX and the next where it ends: −24 + 10 = −14. The
        // second then ends at −14 + 4 = −10, height 1.
        Assert.Equal(new Vector3(-24, 0, 0), pieces[0].Transform.Position);
        Assert.Equal(new Vector3(-14, 0, 0), pieces[1].Transform.Position);
        Assert.Equal(new Vector2(-10, 1), rig.Gen.lastPointRenderedOnCurve);
        // Kept in the local points of the last piece, ready to give the slope for the next curve.
        Assert.Equal(new Vector2[] { new(0, 0), new(2, 0), new(4, 1) }, rig.Gen.lastVertexRendered);
        // A draw of 0.5 gives 150 here, and in the bridge test below a draw of 0.25 moves the
        // threshold on by 125: both fit 100 + 100r.
        Assert.Equal(150f, rig.Gen.renderBridgeAfter);
        Assert.Equal(75f, rig.Gen.renderStoneAfter);
        Assert.Equal(1, f.Log.Count("Reset path Destroy 0"));
    }

    [Fact]
    public void A_second_reset_destroys_what_was_there_and_starts_over()
    {
        using var f = new GroundFixture();
        var rig = new Rig(f);
        rig.Gen.resetPathGenerator();
        rig.Gen.renderNewCurve(rig.Gen.lastVertexRendered!);
        rig.Gen.resetPathGenerator();
        // The logged number is the children found: two opening pieces and one appended.
        Assert.Equal(1, f.Log.Count("Reset path Destroy 3"));
        f.Rt.Frame(0f);   // destruction takes effect at the end of the frame
        // Counted after the frame, because until then the three old pieces may still hang under
        // the ground beside the two new ones.
        Assert.Equal(2, rig.Ground.ChildCount);
    }

    /// <summary>
    /// Four points do not divide into curves of three. The whole stretch is refused, so not even
    /// the first complete curve is laid.
    /// </summary>
    [Fact]
    public void A_malformed_opening_stretch_logs_and_nothing_is_generated()
    {
        using var f = new GroundFixture();
        var rig = new Rig(f, fixedVertex: new Vector2[] { new(0, 0), new(1, 0), new(2, 0), new(3, 0) }, running: true);
        rig.Gen.lastVertexRendered = null;
        for (int i = 0; i < 5; i++) f.Rt.Frame(1f / 60f);
        Assert.Contains("Vertex length must be mulple of 3", f.Log.Errors);
        Assert.Equal(0, rig.Ground.ChildCount);
    }

    [Fact]
    public void Each_step_builds_up_to_the_set_distance_ahead_of_the_ride_and_moves_the_line_behind_it()
    {
        using var f = new GroundFixture(screenWidth: 20f);
        var rig = new Rig(f);
        rig.Gen.mTerrainGeneratorPrefab = GroundFixture.Terrain(extra: root =>
        {
            var s = root.GetComponent<MeshShaperScript>()!;
            // Equal limits take the randomness out of the reach. With d = 1 the control point lies
            // 1 out and the end 1 further, so d stays 1 and the width of 2 carries over from piece
            // to piece.
            s.minXTollerenceFactor = s.maxXTollerenceFactor = 1f;   // every piece 2 wide after a reach of 1
        });
        rig.Gen.curveFixedVertex = Flat;
        rig.Gen.groundAheadDistance = 20f;
        rig.Gen.groundBehindDistance = 7f;
        rig.Gen.maxPiecesPerStep = 1;
        f.UseRandom(0.5f);   // ordinary pieces only (0.5 is above the slope-down chance)
        rig.Gen.resetPathGenerator();
        // Set after the reset, since the reset writes its own thresholds; earlier values would be
        // lost and a bridge could spoil the even widths.
        rig.Gen.renderBridgeAfter = rig.Gen.renderStoneAfter = 1e6f;
        Assert.Equal(float.NegativeInfinity, GroundHorizon.Of(f.Rt).RecycleLine); // nothing goes before a run's first step
        int before = rig.Ground.ChildCount;
        // The opening piece ends at −22 and each addition gains 2, so 21 or 22 pieces settle the
        // end at 20 or 22. Forty steps leave plenty over at one piece per step.
        for (int step = 0; step < 40; step++)
        {
            rig.Gen.followRide(front: 0f, rear: -1f);
            int now = rig.Ground.ChildCount;
            Assert.InRange(now - before, 0, 1);
            before = now;
        }
        // the end stops within one piece (2 wide) past the distance ahead
        Assert.InRange(rig.Gen.lastPointRenderedOnCurve.X, 20f, 22f);
        // The line trails the rear, not the front: −1 − 7 = −8.
        Assert.Equal(-8f, GroundHorizon.Of(f.Rt).RecycleLine);
        int settled = rig.Ground.ChildCount;
        // Once the end is far enough ahead, a further step with the same ride position adds
        // nothing.
        rig.Gen.followRide(front: 0f, rear: -1f);
        Assert.Equal(settled, rig.Ground.ChildCount);
    }

    /// <summary>
    /// The chance is 0.1 at level 0 and 0.3 at level 5, and the draw must be strictly below it: a
    /// draw equal to the chance gives an ordinary piece.
    /// </summary>
    [Theory]
    [InlineData(0, 0.099f, true)]
    [InlineData(0, 0.1f, false)]
    [InlineData(5, 0.299f, true)]
    [InlineData(5, 0.3f, false)]
    public void Difficulty_sets_the_chance_of_a_slope_down(int level, float r, bool slopeDown)
    {
        using var f = new GroundFixture(level: level);
        var rig = new Rig(f);
        rig.Gen.renderBridgeAfter = rig.Gen.renderStoneAfter = 1e6f;
        f.UseRandom(r, 0.5f, 0.5f, 0.5f);
        rig.Gen.renderNewCurve(Flat);
        // The control point tells the two shapes apart. A slope down puts it at 0.8 · d = 0.8,
        // while an ordinary piece with these draws puts it at 0.375.
        bool wasSlopeDown = MathF.Abs(rig.Gen.lastVertexRendered![1].X - 0.8f) < 1e-6f;
        Assert.Equal(slopeDown, wasSlopeDown);
    }

    [Fact]
    public void A_ground_end_exactly_on_the_bridge_threshold_brings_no_bridge()
    {
        using var f = new GroundFixture();
        var rig = new Rig(f);
        // The bridge is judged by where the ground ends before the new piece, and needs that end
        // strictly beyond the threshold. At 120 against 120 the threshold stays as it was.
        rig.Gen.lastPointRenderedOnCurve = new Vector2(120, 0);
        rig.Gen.renderBridgeAfter = 120f;
        rig.Gen.renderStoneAfter = 1e6f;
        rig.Gen.renderNewCurve(Flat);
        Assert.Empty(rig.Children("bridgeA").Concat(rig.Children("bridgeB")));
        Assert.Equal(120f, rig.Gen.renderBridgeAfter);
    }

    [Fact]
    public void A_bridge_follows_a_level_run_out_with_its_caution_sign_and_post()
    {
        using var f = new GroundFixture();
        var rig = new Rig(f);
        rig.Gen.lastPointRenderedOnCurve = new Vector2(120.5f, 3);
        rig.Gen.renderBridgeAfter = 120f;
        rig.Gen.renderStoneAfter = 1e6f;
        // next threshold, bridge pick, post pick: a bridge step draws no slope choice
        var random = f.UseRandom(0.25f, 0f, 1f);
        var previous = new Vector2[] { new(0, 0), new(1, 0.5f), new(3, 1.5f) }; // s = 0.5, d = 2
        rig.Gen.renderNewCurve(previous);
        Assert.Equal(3, random.Draws);
        // Counted from the old threshold of 120, not from the ground end at 120.5, so overshoot
        // does not add up over a run.
        Assert.Equal(120f + 125f, rig.Gen.renderBridgeAfter);

        var runOut = rig.Children("piece").Single();
        Assert.Equal(new Vector3(120.5f, 3, 0), runOut.Transform.Position);
        // The run-out for s = 0.5 and d = 2 ends at (2.4, 0.2) in its own space, added here to its
        // start at (120.5, 3).
        var runOutEnd = new Vector2(120.5f + 2.4f, 3.2f);

        var bridge = rig.Children("bridgeA").Single();
        // The bridge is lowered by its path's starting height of 2, so that the first path point,
        // not the object's position, meets the run-out's end.
        VectorAssert.Near(runOutEnd - new Vector2(0, 2), new Vector2(bridge.Transform.Position.X, bridge.Transform.Position.Y), 1e-4f);
        VectorAssert.Near(runOutEnd + new Vector2(12, 0), rig.Gen.lastPointRenderedOnCurve, 1e-4f);
        // The bridge's own path becomes the shape to continue from, so the piece after it takes
        // the slope at the bridge's far end.
        Assert.Equal(new Vector2[] { new(0, 2), new(6, 2), new(12, 2) }, rig.Gen.lastVertexRendered);

        // The sign hangs from the run-out piece and so warns ahead of the bridge, while the post
        // hangs from the bridge and stands at its far end.
        var sign = runOut.Transform.Children.Single().GameObject;
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), sign.Transform.LocalPosition);
        Assert.Same(rig.BridgePicture, sign.GetComponent<SpriteRenderer>()!.Sprite);

        var post = bridge.Transform.Children.Single();
        Assert.Equal("postB", post.GameObject.Name);
        VectorAssert.Near(rig.Gen.lastPointRenderedOnCurve, new Vector2(post.Position.X, post.Position.Y), 1e-4f);
        Assert.Equal(1, f.Log.Count("Render caution sign board"));
        Assert.Equal(1, f.Log.Count("Match bridge slope"));
    }

    [Fact]
    public void A_bridge_without_a_picture_gets_a_blank_sign()
    {
        using var f = new GroundFixture();
        var rig = new Rig(f);
        rig.Gen.lastPointRenderedOnCurve = new Vector2(101, 0);
        rig.Gen.renderBridgeAfter = 100f;
        rig.Gen.renderStoneAfter = 1e6f;
        // The middle draw of 0.5 selects index 1 of the two bridges.
        f.UseRandom(0f, 0.5f, 0f);   // picks bridgeB, which has no sign picture
        rig.Gen.renderNewCurve(Flat);
        var sign = rig.Children("piece").Single().Transform.Children.Single().GameObject;
        Assert.Null(sign.GetComponent<SpriteRenderer>()!.Sprite);
    }

    /// <summary>
    /// Unlike a bridge, a stone is judged by the end after the new piece. Ground starts at 10,
    /// short of both thresholds, and the piece brings it to 10.5: equal to 10.5 is not enough,
    /// beyond 10.49 is.
    /// </summary>
    [Theory]
    [InlineData(10.5f, false)]
    [InlineData(10.49f, true)]
    public void A_stone_comes_once_the_new_end_lies_strictly_beyond_its_threshold(float threshold, bool stone)
    {
        using var f = new GroundFixture();
        var rig = new Rig(f);
        rig.Gen.lastPointRenderedOnCurve = new Vector2(10, 0);
        rig.Gen.renderBridgeAfter = 1e6f;
        rig.Gen.renderStoneAfter = threshold;
        // The draws go to the slope choice (0.9), the piece (three zeros), the next stone
        // threshold (0.5, adding 75) and the stone pick (0).
        f.UseRandom(0.9f, 0f, 0f, 0f, 0.5f, 0f);   // ordinary piece: end (0.5, 0.25) from (10, 0)
        rig.Gen.renderNewCurve(Flat);
        var afterPiece = rig.Gen.lastVertexRendered;
        Assert.Equal(stone, rig.Children("stone").Length == 1);
        if (!stone)
        {
            Assert.Equal(new Vector2(10.5f, 0.25f), rig.Gen.lastPointRenderedOnCurve);
            return;
        }
        var s = rig.Children("stone").Single();
        Assert.Equal(new Vector3(10.5f, 0.25f, 0), s.Transform.Position);
        // The stone starts at the piece's end and moves the ground end on by its own last path
        // point: 10.5 + 4 and 0.25 + 0.5.
        VectorAssert.Near(new Vector2(14.5f, 0.75f), rig.Gen.lastPointRenderedOnCurve);
        Assert.Same(afterPiece, rig.Gen.lastVertexRendered);    // the next piece continues the slope before the stone
        Assert.Equal(threshold + 75f, rig.Gen.renderStoneAfter);
        Assert.Equal(1, f.Log.Count("Render new stone"));
    }

    [Fact]
    public void A_bridge_and_a_stone_can_come_with_the_same_piece()
    {
        using var f = new GroundFixture();
        var rig = new Rig(f);
        rig.Gen.lastPointRenderedOnCurve = new Vector2(200.5f, 0);
        rig.Gen.renderBridgeAfter = 200f;
        rig.Gen.renderStoneAfter = 150f;
        f.UseRandom(0.5f, 0.5f, 0.5f, 0.5f, 0.5f);
        rig.Gen.renderNewCurve(Flat);
        Assert.Single(rig.Children("bridgeB"));
        var stone = rig.Children("stone").Single();
        // From 200.5 the run-out takes 0.2 · d + d = 1.2 with d = 1, and bridgeB takes 6. The
        // stone comes after both, although its threshold of 150 was already passed at the start.
        VectorAssert.Near(new Vector2(200.5f + 1.2f + 6f, 0), new Vector2(stone.Transform.Position.X, stone.Transform.Position.Y), 1e-4f);
        // run-out, bridge, stone are joined by ghost points in the order they lie
        Assert.NotNull(stone.GetComponent<Pedalora.Engine.Physics.EdgeCollider2D>()!.PreviousGhost);
    }

    [Fact]
    public void Consecutive_pieces_are_joined_by_ghost_points()
    {
        using var f = new GroundFixture();
        var rig = new Rig(f, running: true);
        // Undoes the rig's far-back ride start, so the first frame lays the opening stretch and
        // then appends ground towards x = 10.
        rig.Gen.rideStartX = 0f;
        rig.Gen.groundAheadDistance = 10f;
        f.Rt.Frame(1f / 60f);
        var edges = rig.Ground.Children.Select(c => c.GameObject.GetComponent<Pedalora.Engine.Physics.EdgeCollider2D>()!).ToArray();
        Assert.True(edges.Length >= 3);
        // For each neighbouring pair, the later edge's previous ghost must be the earlier edge's
        // last point but one, and the earlier edge's next ghost the later one's second point.
        // Points and ghosts are local to their own edge, so both sides are taken to world space
        // before they are compared.
        for (int i = 0; i + 1 < edges.Length; i++)
        {
            var a = edges[i];
            var b = edges[i + 1];
            var aBeforeEnd = a.Transform.TransformPoint(new Vector3(a.Points[^2], 0));
            var bPrev = b.Transform.TransformPoint(new Vector3(b.PreviousGhost!.Value, 0));
            VectorAssert.Near(new Vector2(aBeforeEnd.X, aBeforeEnd.Y), new Vector2(bPrev.X, bPrev.Y), 1e-4f);
            var bAfterStart = b.Transform.TransformPoint(new Vector3(b.Points[1], 0));
            var aNext = a.Transform.TransformPoint(new Vector3(a.NextGhost!.Value, 0));
            VectorAssert.Near(new Vector2(bAfterStart.X, bAfterStart.Y), new Vector2(aNext.X, aNext.Y), 1e-4f);
        }
        // The first piece has no neighbour behind it, so it gets no ghost there.
        Assert.Null(edges[0].PreviousGhost);
    }

    [Fact]
    public void The_run_figures_count_pieces_bridges_stones_and_the_most_alive()
    {
        using var f = new GroundFixture();
        var rig = new Rig(f, running: true);
        f.Rt.Frame(1f / 60f);          // start: reset lays the opening stretch, then appends
        // Puts the ground end beyond both thresholds, so one call adds a run-out piece, a bridge
        // and a stone.
        rig.Gen.lastPointRenderedOnCurve = new Vector2(300, 0);
        rig.Gen.renderBridgeAfter = 299f;
        rig.Gen.renderStoneAfter = 299f;
        rig.Gen.renderNewCurve(rig.Gen.lastVertexRendered!);
        f.Rt.Frame(1f / 60f);
        var figures = RunFigures.Current;
        // Signs and posts are grandchildren and stay out of this count. Taking off the one bridge
        // and the one stone leaves the ground pieces, and since none has gone yet, the peak equals
        // the number present.
        int alive = rig.Ground.ChildCount;
        Assert.Equal(1, figures.Get("bridges"));
        Assert.Equal(1, figures.Get("stones"));
        Assert.Equal(alive - 2, figures.Get("groundPieces"));
        Assert.Equal(alive, figures.Get("peakGroundPieces"));
    }
}
