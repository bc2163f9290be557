/*
 * Checks how grass tufts are planted along the surface points of a ground piece. NewGrass builds a
 * renderer with empty marker templates, UseRandom scripts the rolls, addGrassToCurve plants, and
 * TuftXs reads back the children it made. The rolls are read in a fixed order: plant or not, run
 * length, start index, then template and tilt for each tuft, so a value's place in the list
 * decides its meaning.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Game.Ground;

namespace Pedalora.Game.Tests.Ground;

public class GrassRendererScriptTests
{
    private static GrassRendererScript NewGrass(int templates = 3)
    {
        var go = new GameObject("piece");
        // The piece stands away from the origin so that a mix-up of world and local coordinates
        // would show in the tuft positions.
        go.Transform.Position = new Vector3(10, 5, 0);
        var g = go.AddComponent<GrassRendererScript>();
        g.mGrassPrefab = Enumerable.Range(0, templates).Select(i => new Template("tuft" + i, _ => { })).ToArray();
        return g;
    }

    private static Vector2[] AtX(params float[] xs) => xs.Select(x => new Vector2(x, 0.5f)).ToArray();

    private static float[] TuftXs(GrassRendererScript g) => g.Transform.Children.Select(c => c.LocalPosition.X).ToArray();

    [Fact]
    public void Spacing_is_measured_from_the_piece_start_and_from_the_last_tuft()
    {
        using var f = new GroundFixture();
        // plant, count 3, start at 0, then per tuft: template, tilt
        f.UseRandom(0.5f, 0f, 0f, 0f, 0.5f);
        var g = NewGrass();
        g.addGrassToCurve(AtX(0, 0.7f, 1.4f, 2.1f));
        // 0 and 0.7 are too close to the piece start, 1.4 is far enough, and 2.1 is again just 0.7
        // past the last tuft, so one tuft stands although the run allows four.
        Assert.Equal(new[] { 1.4f }, TuftXs(g));
    }

    [Fact]
    public void A_run_plants_one_more_than_its_count()
    {
        using var f = new GroundFixture();
        f.UseRandom(0f, 0f, 0f, 0f, 0.5f);
        var g = NewGrass();
        g.addGrassToCurve(AtX(2, 4, 6, 8, 10, 12));
        // A count roll of 0 gives 3, and the run includes both its ends: indices 0 to 3, hence
        // four tufts.
        Assert.Equal(new[] { 2f, 4f, 6f, 8f }, TuftXs(g));
    }

    [Theory]
    [InlineData(0.5f, true)]    // exactly the probability still plants
    [InlineData(0.51f, false)]
    public void Probability_is_a_strict_upper_bound(float r1, bool plants)
    {
        using var f = new GroundFixture();
        var random = f.UseRandom(r1, 0f, 0f, 0f, 0f);
        var g = NewGrass();
        g.addGrassToCurve(AtX(2, 4));
        Assert.Equal(plants, g.Transform.ChildCount > 0);
        // A refused piece uses up the first roll and no more, which fixes where the next reader of
        // the stream starts.
        if (!plants) Assert.Equal(1, random.Draws);
    }

    [Fact]
    public void A_start_near_the_end_plants_only_what_remains()
    {
        using var f = new GroundFixture();
        f.UseRandom(0f, 0.99f, 0.9f, 0f, 0f);   // count 4, start index floor(0.9 · 6) = 5
        var g = NewGrass();
        g.addGrassToCurve(AtX(2, 4, 6, 8, 10, 12));
        Assert.Equal(new[] { 12f }, TuftXs(g));
    }

    [Fact]
    public void Zero_bounds_give_at_most_one_tuft()
    {
        using var f = new GroundFixture();
        f.UseRandom(0f, 0.7f, 0f, 0f, 0f);
        var g = NewGrass();
        g.minimumConsecutiveGrass = 0;
        g.maximumConsecutiveGrass = 0;
        g.addGrassToCurve(AtX(2, 4, 6, 8));
        Assert.Equal(new[] { 2f }, TuftXs(g));
    }

    [Fact]
    public void Each_tuft_is_picked_tilted_and_sunk_into_the_surface()
    {
        using var f = new GroundFixture();
        // plant, count 3, start 0; tuft 1: last template (r = 1), tilt 0.25; tuft 2: first template, tilt 1
        f.UseRandom(0f, 0f, 0f, 1f, 0.25f, 0f, 1f);
        var g = NewGrass(templates: 3);
        g.addGrassToCurve(new Vector2[] { new(1.5f, 0.8f), new(3f, -0.2f) });
        var tufts = g.Transform.Children;
        Assert.Equal(2, tufts.Count);
        Assert.Equal("tuft2", tufts[0].GameObject.Name);
        Assert.Equal("tuft0", tufts[1].GameObject.Name);
        // Tilt runs linearly from -5 to 5 degrees: 0.25 gives -2.5 and 1 gives 5. Below, each tuft
        // sits 0.1 under its surface point, 0.8 becoming 0.7.
        Assert.Equal(-2.5f, tufts[0].Angle, 4);
        Assert.Equal(5f, tufts[1].Angle, 4);
        VectorAssert.Near(new Vector2(1.5f, 0.7f), new Vector2(tufts[0].LocalPosition.X, tufts[0].LocalPosition.Y));
        VectorAssert.Near(new Vector2(3f, -0.3f), new Vector2(tufts[1].LocalPosition.X, tufts[1].LocalPosition.Y));
    }

    [Fact]
    public void With_the_default_bounds_the_count_is_three_or_four()
    {
        using var f = new GroundFixture();
        // The roll splits evenly between the bounds, below 0.5 giving 3 and from 0.5 on giving 4.
        // Eight points 2 apart leave room for the longest run.
        foreach (var (r2, expected) in new[] { (0f, 4), (0.49f, 4), (0.5f, 5), (0.99f, 5) })
        {
            f.UseRandom(0f, r2, 0f, 0f, 0f);
            var g = NewGrass();
            g.addGrassToCurve(AtX(2, 4, 6, 8, 10, 12, 14, 16));
            Assert.Equal(expected, g.Transform.ChildCount);   // count + 1 tufts
        }
    }
}
