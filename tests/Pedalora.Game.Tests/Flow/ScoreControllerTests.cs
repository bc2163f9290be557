/*
 * Checks ScoreController, first its two formatting functions alone and then its best-distance
 * label in a ride harness. The label is written when the component starts, and after that only if
 * enough game time has passed since the last write. The harness begins with the clock stopped, so
 * a test that wants a second write calls StartClock first.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Flow;

/// <summary>The score display: its number formats and the half-second rule of the best-distance label.</summary>
public class ScoreControllerTests
{
    /// <summary>
    /// Decimals are rounded, 0.456 to 00.46, and a distance above 99 keeps all its digits.
    /// </summary>
    [Theory]
    [InlineData(1.5f, " 01.50 Km")]
    [InlineData(12f, " 12.00 Km")]
    [InlineData(0f, " 00.00 Km")]
    [InlineData(0.456f, " 00.46 Km")]
    [InlineData(123.4f, " 123.40 Km")]
    public void The_best_distance_has_two_integer_digits_and_two_decimals(float km, string text) =>
        Assert.Equal(text, ScoreController.FormatDistance(km));

    [Theory]
    [InlineData(0, " 000")]
    [InlineData(7, " 007")]
    [InlineData(999, " 999")]
    [InlineData(1000, " 1000")]
    public void The_coin_count_has_at_least_three_digits(int coins, string text) =>
        Assert.Equal(text, ScoreController.FormatCoins(coins));

    /// <summary>
    /// The texts are filled in only when the component starts, so a caller runs a frame before
    /// reading them.
    /// </summary>
    private static ScoreController Display(GameHarness h)
    {
        var score = new GameObject("Score").AddComponent<ScoreController>();
        score.mHighscoreText = new GameObject("Best").AddComponent<Text>();
        score.mCoinText = new GameObject("Coins").AddComponent<Text>();
        return score;
    }

    [Theory]
    [InlineData(18, false)] // 0.3 s of game time
    [InlineData(30, true)]  // 0.5 s
    public void A_second_write_needs_half_a_second_of_game_time(int framesBetween, bool written)
    {
        using var h = GameHarness.Ride(settings: s => { s.SetFloat("highscore", 0.25f); s.SetInt("coin_count", 42); });
        var score = Display(h);
        h.Frame();
        Assert.Equal(" 00.25 Km", score.mHighscoreText!.Value); // the start always writes
        Assert.Equal(" 042", score.mCoinText!.Value);
        h.StartClock();
        // 40 frames are 0.67 s, enough for the 1 km to be accepted; the wait under test begins
        // from that write.
        h.Frame(40);
        score.updateHighscoreText(1f);
        h.Frame(framesBetween);
        score.updateHighscoreText(2f);
        Assert.Equal(written ? " 02.00 Km" : " 01.00 Km", score.mHighscoreText.Value);
    }

    [Fact]
    public void While_the_clock_is_stopped_a_second_write_never_comes()
    {
        using var h = GameHarness.Ride();
        var score = Display(h);
        h.Frame();
        Assert.Equal(0f, Time.TimeScale);
        h.Frame(300); // five seconds of real time, no game time
        score.updateHighscoreText(1f);
        Assert.Equal(" 00.00 Km", score.mHighscoreText!.Value);
        // The one line is from the start; the refused update logs nothing.
        Assert.Equal(1, h.Count("Update high score text"));
    }
}
