/*
 * Checks the shipped ground content: pictures, terrain, bridges, stones and the opening stretch.
 * Curves are lists of quadratic Bezier groups, three points each (start, control, end), and the
 * path tests inspect those points directly. The long ride wires the same templates into a
 * PathGeneratorController and follows it for 1500 m, collecting the pieces as they appear because
 * they are recycled behind the rider. The last test covers the soil specks, which depend on a
 * piece's place and its drawn surface.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Ground;
using Pedalora.Game.Templates.Ground;

namespace Pedalora.Game.Tests.Ground;

public class GroundTemplatesTests
{
    [Fact]
    public void Every_ground_picture_reads_and_rasterises()
    {
        using var f = new GroundFixture();
        var names = GroundArt.Names().ToArray();
        Assert.True(names.Length >= 15, string.Join(", ", names));
        foreach (var name in names)
        {
            var sprite = GroundArt.Sprite(name);
            Assert.Equal(name, sprite.Name);
            var px = sprite.Texture.GetPixels();
            // Pixels come as four values each with alpha last, so indices 3, 7, 11 and so on are
            // the alphas; one above zero shows the picture is not blank.
            Assert.Contains(px.Where((_, i) => i % 4 == 3), a => a > 0);
        }
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void Ground_pieces_bridges_and_stones_are_tagged_layered_ground_with_an_edge_collider()
    {
        using var f = new GroundFixture();
        var t = new GroundTemplates();
        int ground = Layers.Get("ground");
        // The terrain template is appended as the one without a fixed path, so both outcomes of
        // the shape count below are exercised.
        foreach (var template in t.Bridges.Concat(t.Stones).Append(t.Terrain))
        {
            var go = template.Clone();
            Assert.Equal("ground", go.Tag);
            Assert.Equal(ground, go.Layer);
            Assert.NotNull(go.GetComponent<EdgeCollider2D>());
            // a piece has nothing to collide with before it is shaped; a bridge or a stone draws its fixed
            // path (and collider) as soon as it wakes, inside the step that made it
            bool fixedPath = go.GetComponent<PathVertexManager>() != null;
            Assert.Equal(fixedPath ? 1 : 0, go.GetComponent<EdgeCollider2D>()!.ShapeCount);
        }
        Assert.Equal(0, f.Rt.ExceptionCount);
    }

    [Fact]
    public void Bridge_and_stone_paths_chain_smoothly_from_a_level_start_at_zero()
    {
        using var f = new GroundFixture();
        var t = new GroundTemplates();
        foreach (var template in t.Bridges.Concat(t.Stones))
        {
            var path = template.Clone().GetComponent<PathVertexManager>()!.getPathVertex()!;
            Assert.Equal(0, path.Length % 3);
            Assert.Equal(Vector2.Zero, path[0]);
            // Groups repeat their joint: the end of group g-1 at index 3g-1 equals the start of
            // group g at 3g. For g = 1 that is indices 2 and 3, with the controls at 1 and 4.
            for (int g = 1; g < path.Length / 3; g++)
            {
                Assert.Equal(path[3 * g - 1], path[3 * g]);
                // the control points either side of a joint lie on one line: no kink inside the path
                var before = Vector2.Normalize(path[3 * g - 1] - path[3 * g - 2]);
                var after = Vector2.Normalize(path[3 * g + 1] - path[3 * g]);
                // 0.999 allows a bend of about 2.6 degrees. A control point lying on the joint
                // also fails, because normalising a zero vector gives NaN and the comparison is
                // then false.
                Assert.True(Vector2.Dot(before, after) > 0.999f, $"{template.Name} kinks at group {g}");
            }
            for (int i = 1; i < path.Length; i++) Assert.True(path[i].X >= path[i - 1].X, $"{template.Name} turns back at {i}");
        }
        foreach (var bridge in t.Bridges)
        {
            var path = bridge.Clone().GetComponent<PathVertexManager>()!.getPathVertex()!;
            // The end tangent of a quadratic curve points from the control to the end point, so
            // equal heights there mean a level exit.
            Assert.Equal(path[^1].Y, path[^2].Y);   // it hands a level slope to the ground after it
            Assert.NotNull(bridge.Clone().GetComponent<SignManager>()!.getSignSprite());
        }
    }

    [Fact]
    public void The_opening_stretch_is_level_from_a_screen_left_of_the_origin_to_past_it()
    {
        var v = GroundTemplates.OpeningStretch();
        Assert.Equal(0, v.Length % 3);
        float x = -23.4f;   // a wide 21:9 view at the main camera's zoom
        // Unlike a bridge path, each group here is a piece in its own coordinates: it starts at
        // zero and its end X is its length, which is why x is summed. Were all groups 8 m long,
        // they would start at -23.4, -15.4, -7.4 and 0.6, and the fifth, at 8.6, could slope.
        for (int g = 0; g < v.Length / 3; g++)
        {
            Assert.Equal(Vector2.Zero, v[3 * g]);
            bool level = v[3 * g + 1].Y == 0 && v[3 * g + 2].Y == 0;
            if (x < 6f) Assert.True(level, $"group {g} starting at {x} is not level");
            x += v[3 * g + 2].X;
        }
    }

    [Fact]
    public void A_long_generated_ride_stays_continuous_bounded_and_gentle_at_level_one()
    {
        using var f = new GroundFixture(screenWidth: 24.9f, level: 1);
        // A fixed seed makes the ride repeatable, so the slope limit and the counts below are
        // judged on the same ground each run.
        RunRandom.Of(f.Rt).Reseed(11);
        var t = new GroundTemplates();
        var groundParent = new GameObject("Ground").Transform;
        var gen = new GameObject("Gen").AddComponent<PathGeneratorController>();
        gen.mGroundTransform = groundParent;
        gen.mTerrainGeneratorPrefab = t.Terrain;
        gen.mBridgePrefabs = t.Bridges;
        gen.mStonePrefabs = t.Stones;
        gen.mMotivationalPostPrefabs = t.Posts;
        gen.mCautionSignBoard = t.CautionSignBoard;
        gen.curveFixedVertex = GroundTemplates.OpeningStretch();

        // by id: a recycled piece comes back as a new clone with a new id (the templates are pooled)
        var seen = new HashSet<long>();
        var ends = new List<(float StartX, Vector2 Start, Vector2 End)>();
        float steepest = 0f;
        int peakChildren = 0;
        // a rider at 10 m/s, one physics step a frame
        for (float x = 0f; x < 1500f; x += 1f / 6f)
        {
            f.Rt.Frame(1f / 60f);
            gen.followRide(x, x);
            peakChildren = Math.Max(peakChildren, groundParent.ChildCount);
            foreach (var child in groundParent.Children)
            {
                var go = child.GameObject;
                var band = go.GetComponent<MeshShaperScript>()?.mMeshRenderScript ?? go.GetComponent<PathVertexManager>()?.mMeshRenderScript;
                // The points are tested before the id is added, so a piece that is not drawn yet
                // stays unseen and is looked at again next frame.
                if (band?.pointsBezier is not { } pts || !seen.Add(go.Id)) continue;
                var o = new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
                // Curve points are local, so the piece position is added to get world ends that
                // can be compared between pieces.
                ends.Add((o.X + pts[0].X, o + pts[0], o + pts[^1]));
                // Bridges and stones count for continuity but not for steepness, as their shapes
                // are fixed by hand.
                if (go.GetComponent<MeshShaperScript>() == null) continue;
                for (int i = 1; i < pts.Length; i++)
                    steepest = MathF.Max(steepest, MathF.Abs((pts[i].Y - pts[i - 1].Y) / (pts[i].X - pts[i - 1].X)));
            }
        }
        // Pieces are noted in the order they were met, not along the road; sorting by start X puts
        // neighbours side by side, so each end can be matched to the next start within 1 mm.
        ends.Sort((a, b) => a.StartX.CompareTo(b.StartX));
        for (int i = 1; i < ends.Count; i++)
            VectorAssert.Near(ends[i - 1].End, ends[i].Start, 1e-3f);
        // 0.45 is a rise of about 24 degrees.
        Assert.True(steepest < 0.45f, $"steepest terrain slope at level 1: {steepest}");
        Assert.InRange(peakChildren, 5, 25);
        Assert.True(RunFigures.Current.Get("bridges") >= 5);
        Assert.True(RunFigures.Current.Get("stones") >= 10);
        Assert.Equal(0, f.Rt.ExceptionCount);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_drawn_piece_gets_soil_specks_under_its_surface_without_drawing_on_the_games_random_source()
    {
        using var f = new GroundFixture();
        var t = new GroundTemplates();
        // Builds a drawn piece at x, then swaps in a counting random source before refreshing the
        // specks. The swap has to come after cloning and drawing, so that the count covers the
        // refresh alone.
        GameObject Piece(float x)
        {
            var go = t.Terrain.Clone();
            go.Transform.Position = new Vector3(x, 0f, 0f);
            go.GetComponent<MeshShaperScript>()!.drawCurveFromPoints(new[] { Vector2.Zero, new Vector2(4f, 1f), new Vector2(10f, 0.5f) });
            f.Rt.Random = new SequenceRandom(0.5f); // a draw from here on would be counted
            go.GetComponent<SoilSpecks>()!.Refresh();
            Assert.Equal(0, ((SequenceRandom)f.Rt.Random).Draws);
            return go;
        }

        var a = Piece(40f);
        var specks = a.GetComponent<SoilSpecks>()!;
        var shown = specks.mSpecks.Where(s => s.Enabled).ToArray();
        Assert.Equal(8, shown.Length); // 10 m at 0.8 a metre
        var surface = a.GetComponent<MeshShaperScript>()!.mMeshRenderScript!.pointsBezier!;
        foreach (var s in shown)
        {
            var p = s.Transform.LocalPosition;
            Assert.InRange(p.X, 0f, 10f);
            // Finds the first surface point at or right of the speck and interpolates from its
            // left neighbour: between (2, 0.4) and (4, 0.6) a speck at 3 has the surface at 0.5.
            // At X = 0 both neighbours are the same point, and the width test avoids dividing by
            // zero.
            int k = Array.FindIndex(surface, q => q.X >= p.X);
            var (l, r) = (surface[Math.Max(0, k - 1)], surface[k]);
            float top = r.X > l.X ? l.Y + (r.Y - l.Y) * (p.X - l.X) / (r.X - l.X) : r.Y;
            // under the turf, in the soil the view shows
            Assert.InRange(top - p.Y, specks.minimumDepth - 0.01f, specks.maximumDepth + 0.01f);
        }
        // the same place gives the same specks; another place others
        var again = Piece(40f).GetComponent<SoilSpecks>()!.mSpecks.Select(s => s.Transform.LocalPosition);
        // Compares the positions of all specks in the list, including those not enabled.
        Assert.Equal(specks.mSpecks.Select(s => s.Transform.LocalPosition), again);
        var other = Piece(52f).GetComponent<SoilSpecks>()!.mSpecks.Select(s => s.Transform.LocalPosition);
        Assert.NotEqual(specks.mSpecks.Select(s => s.Transform.LocalPosition), other);
        Assert.Empty(f.Log.Errors);
    }
}
