/*
 * Checks where distance markers, coins and the start sign are placed along a piece of ground, and
 * what a marker reports when touched. Most tests build one piece from a list of surface points and
 * read the result back from its children, so the expected positions can be worked out by hand. One
 * test runs the real path generator over three kilometres to show that steps falling on bridges
 * and stones aren't lost. The last ones use a ride harness for touches and for the sign's
 * visibility.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Ground;
using Pedalora.Game.Markers;
using Pedalora.Game.Scenes;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Markers;

/// <summary>Where the distance markers, their coins and the start sign go, and how a marker reports.</summary>
public class MarkerTests
{
    private static readonly Template MarkerTemplate = new("Marker", root =>
    {
        var m = root.AddComponent<SetDistanceText>();
        m.mTextMesh = root.AddComponent<TextMesh>();
        root.AddComponent<BoxCollider2D>().IsTrigger = true;
    });
    private static readonly Template CoinTemplate = new("Coin", root => root.AddComponent<CoinController>());
    private static readonly Template SignTemplate = new("Sign", root => root.AddComponent<SignBoardController>().mBoardOffset = new Vector2(0, 0.5f));

    /// <summary>A piece at a world x with surface points at the given local x (height 0), unit 1000, two decimals.</summary>
    private static DistanceTextRenderer Piece(float worldX, float[] localX, float coinChance = 0f, float unit = 1000f, int places = 2, float countFrom = float.NaN)
    {
        var piece = new GameObject("Piece");
        piece.Transform.Position = new Vector3(worldX, 0, 0);
        var r = piece.AddComponent<DistanceTextRenderer>();
        r.mDistanceTextPrefab = MarkerTemplate;
        r.mCoinPrefab = CoinTemplate;
        r.mStartSignBoard = SignTemplate;
        r.mCoinProbability = coinChance;
        r.oneKilometerWorldUnit = unit;
        r.showKilometerToDecimalPlace = places;
        r.distanceTextYOffset = 1.5f;
        r.coinYOffset = 2.5f;
        r.addDistanceText(piece.Transform.Position, localX.Select(x => new Vector2(x, 0.25f)).ToArray(), countFrom);
        return r;
    }

    /// <summary>
    /// Lists the markers in child order, and the tests compare that order too. Coins and signs are
    /// children of the same piece and are dropped by the null check.
    /// </summary>
    private static (string Text, float X, float Distance)[] Markers(DistanceTextRenderer r) =>
        r.Transform.Children.Select(c => c.GameObject.GetComponent<SetDistanceText>()).Where(m => m != null)
            .Select(m => (m!.mTextMesh!.Text, m.Transform.LocalPosition.X, m.distance)).ToArray();

    /// <summary>
    /// Steps are 10 units apart. The piece at 995 has points at world 995, 997, 999 and 1001, so
    /// step 1000 is first reached at local 6. A point exactly on a step counts, as with 995 + 5. A
    /// step on the piece's very first point doesn't: the piece at 1000 gets only 1.01 Km. The piece
    /// at -20 crosses the origin and has a second marker at its last point, from the start rule.
    /// </summary>
    public static IEnumerable<object[]> WorkedExamples() => new[]
    {
        // piece world x, its points' local x, the markers (text, local x) in order
        new object[] { 995f, new[] { 0f, 2f, 4f, 6f }, new[] { ("1 Km", 6f) } },
        new object[] { -20f, new[] { 0f, 10f, 20f, 30f }, new[] { ("0 Km", 20f), ("0.01 Km", 30f), ("0.01 Km", 30f) } },
        new object[] { -60f, new[] { 0f, 20f, 40f }, Array.Empty<(string, float)>() },
        new object[] { 995f, new[] { 0f, 5f }, new[] { ("1 Km", 5f) } },
        new object[] { 1000f, new[] { 0f, 5f, 9.9f, 10f }, new[] { ("1.01 Km", 10f) } },
    };

    [Theory]
    [MemberData(nameof(WorkedExamples))]
    public void Markers_stand_at_each_step_crossed_inside_a_piece(float worldX, float[] points, (string, float)[] expected)
    {
        using var rt = new Runtime();
        var r = Piece(worldX, points);
        Assert.Equal(expected, Markers(r).Select(m => (m.Text, m.X)).ToArray());
        // The stored distance is the marker's real world x, not the rounded step: the "1 Km"
        // marker of the first row holds 1001.
        Assert.All(Markers(r), m => Assert.Equal(worldX + m.X, m.Distance));
        // the start sign only with the piece that crosses the origin, raised by its offset
        bool crosses = worldX < 0 && worldX + points[^1] > 0;
        Assert.Equal(crosses, r.mSignBoard != null);
        // Only one row crosses the origin, so its numbers can stand here: local 30 is world 10,
        // the first point beyond zero, as local 20 lies exactly on it.
        if (crosses) Assert.Equal(new Vector3(30f, 0.75f, 0f), r.mSignBoard!.Transform.LocalPosition);
    }

    /// <summary>
    /// With countFrom 998 and a piece at 1003, step 1000 lies in the gap between them. Its marker
    /// goes to local 3, world 1006, but still reads "1 Km". With NaN, or with a countFrom equal to
    /// the piece's start, there is no gap and so nothing to carry over.
    /// </summary>
    public static IEnumerable<object[]> CarriedSteps() => new[]
    {
        // where the terrain before ended, the piece's world x and points, the markers (text, local x)
        new object[] { float.NaN, 1003f, new[] { 0f, 1f, 2f, 3f, 4f }, Array.Empty<(string, float)>() },
        new object[] { 998f, 1003f, new[] { 0f, 1f, 2f, 3f, 4f }, new[] { ("1 Km", 3f) } },
        new object[] { 998f, 1003f, new[] { 0f, 1f, 2f, 3f, 8f }, new[] { ("1 Km", 3f), ("1.01 Km", 8f) } },
        new object[] { 993f, 998f, new[] { 0f, 1f, 2f, 3f }, new[] { ("1 Km", 3f) } }, // a step in the first metres moves clear of the joint too
        new object[] { 998f, 1003f, new[] { 0f, 1f, 2f }, new[] { ("1 Km", 2f) } },   // a piece shorter than the clearance: its last point
        new object[] { 1003f, 1003f, new[] { 0f, 1f, 2f, 3f, 4f }, Array.Empty<(string, float)>() },
    };

    [Theory]
    [MemberData(nameof(CarriedSteps))]
    public void A_step_that_fell_on_a_bridge_or_a_stone_stands_clear_of_the_joint_on_the_piece_after_it(float countFrom, float worldX, float[] points, (string, float)[] expected)
    {
        using var rt = new Runtime();
        var r = Piece(worldX, points, countFrom: countFrom);
        Assert.Equal(expected, Markers(r).Select(m => (m.Text, m.X)).ToArray());
        Assert.All(Markers(r), m => Assert.Equal(worldX + m.X, m.Distance));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Over_three_kilometres_of_generated_ground_every_tenth_of_a_kilometre_has_its_marker(int seed)
    {
        using var h = GameHarness.Scene();
        h.Frame();
        var gen = h.Runtime.Objects.Select(o => o.GetComponent<PathGeneratorController>()).First(g => g != null)!;
        // The seed is set before the reset, so the pieces built below come from it and a failing
        // case can be repeated.
        RunRandom.Current.Reseed((ulong)seed);
        gen.resetPathGenerator();
        h.Frame(); // the menu's ground leaves
        // the ground as a ride of 3 km builds it, the level rising with the kilometres
        for (float x = 0f; x <= 1500f; x += 5f)
        {
            // One kilometre is 500 units here, so the level goes from 1 at x = 0 to 4 at x = 1500.
            h.Manager.setCurrentGameLevel((int)(x / 500f) + 1);
            gen.buildAhead(x, gen.maxPiecesPerStep);
        }
        var markers = h.Runtime.Objects.Where(o => o.IsAlive).Select(o => o.GetComponent<SetDistanceText>()).OfType<SetDistanceText>().ToList();
        const float step = GameScene.MarkerWorldUnitsPerKilometre / 10f;
        for (int n = 0; n <= 30; n++)
        {
            // A marker may stand a little past its step but not before it, so each is looked for
            // from its own step up to the next, 50 units on. Exactly one in each of the 31 windows
            // rules out both gaps and doubles.
            var at = markers.Where(m => m.distance >= n * step && m.distance < (n + 1) * step).ToArray();
            var marker = Assert.Single(at);
            Assert.Equal(DistanceTextRenderer.MarkerText(n / 10f), marker.mTextMesh!.Text);
        }
        // Guards the test itself: without enough bridges and stones the ground would never have
        // put a step on one of them.
        Assert.True(RunFigures.Current.Get("bridges") >= 5 && RunFigures.Current.Get("stones") >= 10);
        Assert.Equal(0, h.Runtime.ExceptionCount);
    }

    [Fact]
    public void A_marker_stands_above_its_surface_point_and_gets_its_unit()
    {
        using var rt = new Runtime();
        // With unit 500 and one decimal a step is 50 units, and the points lie at world 45, 50 and
        // 55, so only the middle one gets a marker: 50 / 500 = 0.1.
        var r = Piece(45f, new[] { 0f, 5f, 10f }, unit: 500f, places: 1);
        var marker = Assert.Single(r.Transform.Children.Select(c => c.GameObject.GetComponent<SetDistanceText>()), m => m != null);
        Assert.Equal("0.1 Km", marker!.mTextMesh!.Text);
        Assert.Equal(new Vector3(5f, 1.75f, 0f), marker.Transform.LocalPosition);
        Assert.Equal(500f, marker.oneKilometerWorldUnit);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 10)]
    public void Coin_chance_zero_places_none_and_one_gives_every_step_marker_a_coin(float chance, int coins)
    {
        using var rt = new Runtime();
        // ten steps, plus the start rule's marker which never gets a coin
        var r = Piece(-5f, Enumerable.Range(0, 12).Select(i => i * 10f).ToArray(), chance, unit: 1000f, places: 2);
        var placed = r.Transform.Children.Where(c => c.GameObject.GetComponent<CoinController>() != null).ToArray();
        Assert.Equal(coins, placed.Length);
        Assert.All(placed, c => Assert.Equal(2.75f, c.LocalPosition.Y));
    }

    [Fact]
    public void A_marker_reports_once_whatever_touches_it_and_however_often()
    {
        using var h = GameHarness.Ride();
        var r = Piece(45f, new[] { 0f, 5f, 10f }, unit: 500f, places: 1);
        h.Frame();
        var marker = r.Transform.Children.Select(c => c.GameObject.GetComponent<SetDistanceText>()).First(m => m != null)!;
        var wheel = h.Cycle.mWheelCollider;
        // Where the character has no collider of its own the wheel stands in, and the test then
        // repeats the same touch.
        var body = h.Cycle.mCharacter.GetComponent<Collider2D>() ?? wheel;
        marker.OnTriggerEnter2D(wheel);
        marker.OnTriggerEnter2D(body);
        marker.OnTriggerEnter2D(wheel);
        Assert.True(marker.hasTriggeredDistanceCrossed);
        Assert.Equal(1, h.Count("Distance crossed 50 : WorldUnit 500"));
        // The hub's milestone count must agree with the log, so a repeated touch may not reach the
        // hub either.
        Assert.Equal(1, h.Hub.MilestoneCount);
    }

    [Theory]
    [InlineData(GameManager.STATE.MAIN_MENU, false)]
    [InlineData(GameManager.STATE.RUNNING, true)]
    [InlineData(GameManager.STATE.GAME_OVER, true)]
    public void The_start_sign_hides_on_the_main_menu_only(GameManager.STATE state, bool shown)
    {
        // The ride begins on the main menu with the sign hidden, so the other two states have to
        // bring it back and not just leave it showing.
        using var h = GameHarness.Ride(state: GameManager.STATE.MAIN_MENU);
        var r = Piece(-20f, new[] { 0f, 10f, 20f, 30f });
        h.Frame();
        Assert.False(r.mSignBoard!.ActiveSelf);
        h.State = state;
        h.Frame();
        Assert.Equal(shown, r.mSignBoard.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, "0 Km")]
    [InlineData(0.1f, "0.1 Km")]
    [InlineData(1f, "1 Km")]
    [InlineData(12.3f, "12.3 Km")]
    public void Marker_texts_drop_trailing_zeros(float km, string text) => Assert.Equal(text, DistanceTextRenderer.MarkerText(km));
}
