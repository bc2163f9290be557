/*
 * Checks how BGObjectController lays a row of scenery along the x axis, by running frames and
 * measuring the sprites it leaves under the parent transform. Each test builds a BackdropFixture
 * with scripted random draws, then a Row through MakeRow, and runs frames after that, so the
 * controller's fields are filled in before its first frame. With the draws fixed, a gap is minimum
 * + draw × (maximum − minimum) and a main pick is floor(draw × count), so the edges can be worked
 * out by hand. The results are read from bounds, names, log lines and run figures.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Backdrop;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Tests.Backdrop;

public class BGObjectControllerTests
{
    private sealed class Row
    {
        public required BackdropFixture F;
        public required BGObjectController Controller;
        public required Camera Camera;
        public required Transform Parent;

        /// <summary>The row's objects (the fixed piece left out), in placing order.</summary>
        public List<GameObject> Placed => Parent.Children.Select(t => t.GameObject).Where(g => g.Name != "Fixed" && g.IsAlive).ToList();

        /// <summary>
        /// The sprites have their pivot at the bottom centre, so an object's position lies half a
        /// width to the right of its left edge; checks on edges have to go through these bounds.
        /// The object needs a SpriteRenderer on its root, or this throws.
        /// </summary>
        public static Bounds BoundsOf(GameObject g) => g.GetComponent<SpriteRenderer>()!.Bounds;
    }

    /// <summary>Main objects "Main0".."MainN" of the given widths, a general object 3 wide, a fixed piece 10 wide.</summary>
    private static Row MakeRow(BackdropFixture f, float[] mainWidths, float minGap = 5, float maxGap = 8, Vector3? cameraAt = null)
    {
        var cam = f.NewCamera("BG Camera", cameraAt ?? new Vector3(0, 0, -10));
        var parent = new GameObject("BG Objects").Transform;
        var c = new GameObject("BG Controller").AddComponent<BGObjectController>();
        c.mBackgroundCamera = cam;
        c.mBGObjectTransform = parent;
        // Each entry's name carries its index, so a clone's name tells which entry was picked.
        c.mBackgroundPrefabs = mainWidths.Select((w, i) => BackdropFixture.Scenery($"Main{i}", w, y: 1.5f)).ToArray();
        c.mGeneralBackgroundPrefab = BackdropFixture.Scenery("General", 3f, y: 0.5f);
        c.mPrefabFixedBG = BackdropFixture.Scenery("Fixed", 10f, y: 0f);
        c.positionFixedBG = new Vector3(-6, -1, 0);
        c.scaleFixedBG = 1.5f;
        c.minimumDistanceBetweenBGObjects = minGap;
        c.maximumDistanceBetweenBGObjects = maxGap;
        return new Row { F = f, Controller = c, Camera = cam, Parent = parent };
    }

    [Fact]
    public void The_first_frame_places_the_fixed_piece_and_main_entry_0_with_its_left_edge_at_0_then_a_gap_of_5_to_8()
    {
        using var f = new BackdropFixture(0.5f);
        var row = MakeRow(f, new[] { 4f, 6f });
        f.Frames(1);

        var fixedPiece = row.Parent.Children.Single(t => t.GameObject.Name == "Fixed");
        Assert.Equal(new Vector3(-6, -1, 0), fixedPiece.Position);
        Assert.Equal(new Vector3(1.5f), fixedPiece.LocalScale);

        var first = Assert.Single(row.Placed);
        Assert.Equal("Main0", first.Name);
        Assert.Equal(0f, Row.BoundsOf(first).Min.X, 4);
        Assert.Equal(1.5f, first.Transform.Position.Y); // y as cloned
        Assert.Contains("is first True", f.Log.Lines.Select(l => l.Text));
        Assert.Contains("Render new BG Object 4", f.Log.Lines.Select(l => l.Text));

        // the drawn gap (0.5 -> 6.5) stands between the first object's right edge and the next left edge
        f.Frames(1);
        Assert.Equal(2, row.Placed.Count);
        Assert.Equal(4f + 6.5f, Row.BoundsOf(row.Placed[1]).Min.X, 4);
        Assert.Contains("is first False", f.Log.Lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData(11f, false)]    // left edge 15 beyond the last main's left edge: general
    [InlineData(11.01f, true)]  // beyond 15: main
    public void An_object_is_main_only_when_its_left_edge_lies_more_than_15_past_the_last_main_one(float gap, bool main)
    {
        // With the minimum and maximum gap equal the draw cannot change the gap, so 0.7 matters
        // for the main pick alone.
        using var f = new BackdropFixture(0.7f);
        // the first main object is 4 wide at 0..4; a fixed gap puts the next left edge at 4 + gap
        var row = MakeRow(f, new[] { 4f, 4f, 4f }, minGap: gap, maxGap: gap);
        // The first frame places Main0, the second the object under test.
        f.Frames(2);
        var second = row.Placed[1];
        // a main pick draws floor(0.7 * 3) = entry 2
        Assert.Equal(main ? "Main2" : "General", second.Name);
        Assert.Equal(4f + gap, Row.BoundsOf(second).Min.X, 3);
    }

    [Fact]
    public void General_objects_fill_until_the_distance_passes_15_and_the_row_draws_the_pick_before_the_gap()
    {
        // draws: gap after Main0; gap after each general; when a main is due: its index, then its gap
        using var f = new BackdropFixture(0f, 0f, 0f, 0.99f, 0f);
        // With the camera at 100 the end of the row stays far short of the limit, so each of the
        // four frames appends an object.
        var row = MakeRow(f, new[] { 2f, 2f }, cameraAt: new Vector3(100, 0, -10));
        f.Frames(4);
        // Main0 0..2; General 7..10; General 15..18: 15 is not more than 15 past 0; next left 23 is
        var names = row.Placed.Select(g => g.Name).ToArray();
        Assert.Equal(new[] { "Main0", "General", "General", "Main1" }, names);
        Assert.Equal(23f, Row.BoundsOf(row.Placed[3]).Min.X, 3);
        // The five draws are three gaps, one pick and a last gap. The opening Main0 and the
        // general objects take no draw for a pick; an extra draw anywhere would shift the values
        // that follow it.
        Assert.Equal(5, f.Random!.Draws);
    }

    [Fact]
    public void A_main_list_of_one_entry_always_gives_entry_0()
    {
        using var f = new BackdropFixture(0.99f);
        var row = MakeRow(f, new[] { 3f }, cameraAt: new Vector3(400, 0, -10));
        f.Frames(60);
        var mains = row.Placed.Where(g => g.Name != "General").ToList();
        // Assert.All passes on an empty list, so the count is checked first. Objects are 3 wide
        // and gaps 7.97, so left edges lie 10.97 apart and every second object is due to be a main
        // one (21.94 is more than 15).
        Assert.True(mains.Count > 3);
        Assert.All(mains, m => Assert.Equal("Main0", m.Name));
    }

    [Fact]
    public void Objects_are_appended_one_a_frame_until_the_next_left_edge_reaches_one_screen_width_past_the_camera()
    {
        using var f = new BackdropFixture(0.5f);
        var row = MakeRow(f, new[] { 4f }, cameraAt: new Vector3(30, 0, -10));
        for (int frame = 1; frame <= 40; frame++)
        {
            int before = row.Placed.Count;
            f.Frames(1);
            // Zero covers the frames after the row is full. A frame in which the row shrinks would
            // fail as well.
            Assert.InRange(row.Placed.Count - before, 0, 1);
        }
        var last = row.Placed[^1];
        // Left edges run 0, 10.5, 20, 30.5 and 40. The last object spans 40..44, so the next would
        // start at 50.5, past the limit of 30 + 20 = 50.
        float nextLeft = Row.BoundsOf(last).Max.X + 6.5f;
        Assert.True(nextLeft >= 30 + BackdropFixture.ScreenWidth);
        Assert.True(Row.BoundsOf(last).Min.X < 30 + BackdropFixture.ScreenWidth);
    }

    [Fact]
    public void A_reset_clears_the_row_with_the_fixed_piece_and_starts_again_at_0_with_main_entry_0()
    {
        using var f = new BackdropFixture(0.5f);
        var row = MakeRow(f, new[] { 4f, 5f }, cameraAt: new Vector3(50, 0, -10));
        f.Frames(20);
        // Copied before the reset, because the parent's children change with it. The fixed piece
        // is in this list, and the logged count includes it.
        var before = row.Parent.Children.Select(t => t.GameObject).ToList();
        int count = before.Count;

        row.Camera.Transform.Position = new Vector3(0, 0, -10);
        row.Controller.resetBackgroundObjects();
        Assert.Contains($"Reset background Destroy {count}", f.Log.Lines.Select(l => l.Text));
        // The new fixed piece and the new Main0 are placed in this frame, so the checks on them
        // have to come after it.
        f.Frames(1);

        Assert.All(before, g => Assert.True(g.IsDestroyed));
        var fixedPiece = row.Parent.Children.Single(t => t.GameObject.Name == "Fixed");
        Assert.Equal(new Vector3(-6, -1, 0), fixedPiece.Position);
        var first = Assert.Single(row.Placed);
        Assert.Equal("Main0", first.Name);
        Assert.Equal(0f, Row.BoundsOf(first).Min.X, 4);
    }

    [Fact]
    public void The_report_counts_created_scenery_and_the_most_alive_at_once()
    {
        using var f = new BackdropFixture(0.5f);
        var row = MakeRow(f, new[] { 4f });
        f.Frames(10);
        var figures = RunFigures.Current;
        // Placed leaves the fixed piece out while ChildCount includes it, so the two figures count
        // different things. They can be compared with what stands now because nothing has been
        // removed from the row in these ten frames.
        Assert.Equal(row.Placed.Count, figures.Get(ReportFigures.SceneryObjects));
        Assert.Equal(row.Parent.ChildCount, figures.Get(ReportFigures.PeakSceneryAlive));
    }
}
