using System.Globalization;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Flow;

/// <summary>The score layer: the best distance in kilometres and the coins owned, slid in by its
/// animation. The best-distance label changes at most once per half second of game time, so it does
/// not flicker every frame while a run beats the stored best.</summary>
public sealed class ScoreController : Behaviour
{
    public const string ShowParameter = "show_score_canvas";
    /// <summary>Least game time between two writes of the best-distance label, seconds.</summary>
    public const float HighscoreTextInterval = 0.5f;

    public Animator? mScoreAnimator;
    public Text? mHighscoreText;
    public Text? mCoinText;
    private float lastUpdateTime = -5f;

    /// <summary>Shows the stored best and coin count.</summary>
    public override void Start()
    {
        var store = StoredSettings.Current;
        updateHighscoreText(store.GetFloat(StoredKeys.InUse.Highscore, 0f));
        updateCoinText(store.GetInt(StoredKeys.InUse.CoinCount, 0));
        lastUpdateTime = Time.GameTime;
    }

    /// <summary>Writes the best distance as " 01.50 Km", unless it was written less than half a
    /// second of game time ago.</summary>
    public void updateHighscoreText(float score)
    {
        if (Time.GameTime - lastUpdateTime < HighscoreTextInterval) return;
        if (mHighscoreText != null) mHighscoreText.Value = FormatDistance(score);
        lastUpdateTime = Time.GameTime;
        Debug.LogTrace("Update high score text");
    }

    /// <summary>Writes the coin count as " 007".</summary>
    public void updateCoinText(int coin)
    {
        if (mCoinText != null) mCoinText.Value = FormatCoins(coin);
    }

    /// <summary>At a run's start and at its game over: the best this run is measured against (the
    /// assisted best for a run below full game speed, marked so), written at once.</summary>
    public void showBest(float best, bool assisted)
    {
        if (mBestCaption != null) mBestCaption.Value = assisted ? AssistedCaption : BestCaption;
        lastUpdateTime = -5f;
        updateHighscoreText(best);
    }

    public const string BestCaption = "BEST", AssistedCaption = "BEST ASSISTED";
    /// <summary>The caption before the best distance.</summary>
    public Text? mBestCaption;

    public void showScoreCanvas() => mScoreAnimator?.SetBool(ShowParameter, true);

    public void hideScoreCanvas() => mScoreAnimator?.SetBool(ShowParameter, false);

    /// <summary>A space, at least two integer digits and two decimals, a space and "Km".</summary>
    public static string FormatDistance(float score) => string.Format(CultureInfo.InvariantCulture, "{0: 00.00}", score) + " Km";

    /// <summary>A space and at least three digits.</summary>
    public static string FormatCoins(int coin) => string.Format(CultureInfo.InvariantCulture, "{0: 000}", coin);
}
