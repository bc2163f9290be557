namespace Pedalora.Game.Flow.Core;

/// <summary>What the game expects of the stored progress it reads back, and its coin arithmetic. A
/// stored value that breaks a rule was not written by the game (an edited or damaged file): the store
/// leaves it out as damaged, so a wrong coin count or an impossible best can never reach the screen.</summary>
public static class ProgressRules
{
    /// <summary>The longest best distance the game accepts, kilometres.</summary>
    public const float MaxBestKm = 100_000f;

    /// <summary>For <c>StoredSettingsOptions.CheckValue</c>: null when the value suits its key, else what
    /// is wrong with it. Keys the game does not know pass.</summary>
    public static string? Check(string key, object value) => key switch
    {
        StoredKeys.CoinCount => value is int coins ? (coins < 0 ? "is below zero" : null) : "is not a whole number of coins",
        StoredKeys.Highscore or StoredKeys.HighscoreAssisted => value is float best
            ? (float.IsFinite(best) && best >= 0f && best <= MaxBestKm ? null : "is not a distance")
            : "is not a distance",
        StoredKeys.CycleIndex or StoredKeys.DressIndex => value is int i ? (i < 0 ? "is below zero" : null) : "is not an index",
        StoredKeys.ShowTutorial => value is int ? null : "is not a whole number",
        StoredKeys.LastBonusDate or StoredKeys.CyclePurchaseInfoJson or StoredKeys.OutfitPurchaseInfoJson => value is string ? null : "is not text",
        _ => null,
    };

    /// <summary>Coins plus coins, held within 0..int.MaxValue: a full purse stays full instead of
    /// wrapping round to a negative count.</summary>
    public static int AddCoins(int coins, long more) => (int)Math.Clamp(coins + more, 0L, int.MaxValue);
}
