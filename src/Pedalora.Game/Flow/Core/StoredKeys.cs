using Pedalora.Engine.Core;

namespace Pedalora.Game.Flow.Core;

/// <summary>The names the player's progress and the overlay's frame-rate figures are stored under in
/// the settings file. Stored files hold these names, so they never change; the scripts read the same
/// names from the file.</summary>
public static class StoredKeys
{
    /// <summary>The best distance, kilometres (float).</summary>
    public const string Highscore = "highscore";
    /// <summary>The best distance of the runs ridden below full game speed, kilometres (float); the
    /// full-speed best stays under <see cref="Highscore"/>, where it always was.</summary>
    public const string HighscoreAssisted = "highscore_assisted";
    /// <summary>1 once the tutorial was shown (int).</summary>
    public const string ShowTutorial = "show_tutorial";
    /// <summary>When the last daily gift was claimed (text).</summary>
    public const string LastBonusDate = "last_bonus_date";
    /// <summary>The coins in the purse (int).</summary>
    public const string CoinCount = "coin_count";
    /// <summary>The chosen outfit (int).</summary>
    public const string DressIndex = "dress_index";
    /// <summary>The chosen cycle (int).</summary>
    public const string CycleIndex = "cycle_index";
    /// <summary>The cycles' prices and which are bought (JSON text).</summary>
    public const string CyclePurchaseInfoJson = "cycle_purchase_info_json";
    /// <summary>The outfits' prices and which are bought (JSON text).</summary>
    public const string OutfitPurchaseInfoJson = "outfit_purchase_info_json";

    /// <summary>The statistics overlay's frame-rate figures (ints).</summary>
    public const string FpsMin = "FPSMin", FpsMax = "FPSMax", TotalFps = "TotalFPS", FpsDataAmount = "FPSDataAmount";

    /// <summary>The progress keys as the running game uses them: the current runtime's game manager's
    /// fields when it has one (they default to the names above and a designer may point one elsewhere), else the
    /// names above.</summary>
    public static class InUse
    {
        public static string Highscore => GameManager.Of(Runtime.CurrentOrNull)?.HIGHSCORE_KEY ?? StoredKeys.Highscore;
        public static string HighscoreAssisted => GameManager.Of(Runtime.CurrentOrNull)?.HIGHSCORE_ASSISTED_KEY ?? StoredKeys.HighscoreAssisted;
        public static string ShowTutorial => GameManager.Of(Runtime.CurrentOrNull)?.SHOW_TUTORIAL ?? StoredKeys.ShowTutorial;
        public static string LastBonusDate => GameManager.Of(Runtime.CurrentOrNull)?.LAST_BONUS_DATE ?? StoredKeys.LastBonusDate;
        public static string CoinCount => GameManager.Of(Runtime.CurrentOrNull)?.COIN_COUNT ?? StoredKeys.CoinCount;
        public static string DressIndex => GameManager.Of(Runtime.CurrentOrNull)?.DRESS_INDEX ?? StoredKeys.DressIndex;
        public static string CycleIndex => GameManager.Of(Runtime.CurrentOrNull)?.CYCLE_INDEX ?? StoredKeys.CycleIndex;
        public static string CyclePurchaseInfoJson => GameManager.Of(Runtime.CurrentOrNull)?.CYCLE_PURCHASE_INFO_JSON ?? StoredKeys.CyclePurchaseInfoJson;
        public static string OutfitPurchaseInfoJson => GameManager.Of(Runtime.CurrentOrNull)?.OUTFIT_PURCHASE_INFO_JSON ?? StoredKeys.OutfitPurchaseInfoJson;
    }
}
