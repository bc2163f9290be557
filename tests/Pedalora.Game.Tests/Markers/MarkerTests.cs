using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow;
using Pedalora.Game.Ground;
using Pedalora.Game.Markers;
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
    private static DistanceTextRenderer Piece(float worldX, float[] localX, float coinChance = 0f, float unit = 1000f, int places = 2)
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
        r.addDistanceText(piece.Transform.Position, localX.Select(x => new Vector2(x, 0.25f)).ToArray());
        return r;
    }

    private static (string Text, float X, float Distance)[] Markers(DistanceTextRenderer r) =>
        r.Transform.Children.Select(c => c.GameObject.GetComponent<SetDistanceText>()).Where(m => m != null)
            .Select(m => (m!.mTextMesh!.Text, m.Transform.LocalPosition.X, m.distance)).ToArray();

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
        Assert.All(Markers(r), m => Assert.Equal(worldX + m.X, m.Distance));
        // the start sign only with the piece that crosses the origin, raised by its offset
        bool crosses = worldX < 0 && worldX + points[^1] > 0;
        Assert.Equal(crosses, r.mSignBoard != null);
        if (crosses) Assert.Equal(new Vector3(30f, 0.75f, 0f), r.mSignBoard!.Transform.LocalPosition);
    }

    [Fact]
    public void A_marker_stands_above_its_surface_point_and_gets_its_unit()
    {
        using var rt = new Runtime();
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
        var body = h.Cycle.mCharacter.GetComponent<Collider2D>() ?? wheel;
        marker.OnTriggerEnter2D(wheel);
        marker.OnTriggerEnter2D(body);
        marker.OnTriggerEnter2D(wheel);
        Assert.True(marker.hasTriggeredDistanceCrossed);
        Assert.Equal(1, h.Count("Distance crossed 50 : WorldUnit 500"));
        Assert.Equal(1, h.Hub.MilestoneCount);
    }

    [Theory]
    [InlineData(GameManager.STATE.MAIN_MENU, false)]
    [InlineData(GameManager.STATE.RUNNING, true)]
    [InlineData(GameManager.STATE.GAME_OVER, true)]
    public void The_start_sign_hides_on_the_main_menu_only(GameManager.STATE state, bool shown)
    {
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
