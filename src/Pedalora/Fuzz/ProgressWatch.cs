using System.Globalization;
using System.Text.Json;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow.Core;
using Pedalora.Hosting;

namespace Pedalora.Fuzz;

/// <summary>Watches the player's stored progress while stand-in hands play: the coins never go below
/// zero, the best distances ("highscore", and "highscore_assisted" of the assisted runs) never drop,
/// an owned cycle or outfit is never lost, and the item records always read. Each broken promise is an error line ("Progress check: ...") and is
/// counted; the first few are kept for the report.</summary>
public sealed class ProgressWatch : ITouchProducer
{
    public const string CoinKey = StoredKeys.CoinCount;
    public const string HighscoreKey = StoredKeys.Highscore;
    public const string AssistedHighscoreKey = StoredKeys.HighscoreAssisted;
    public static readonly string[] RecordKeys = { StoredKeys.CyclePurchaseInfoJson, StoredKeys.OutfitPurchaseInfoJson };
    /// <summary>How many violations of one kind are written to the log (all are counted).</summary>
    public const int LoggedPerKind = 5;
    public const int KeptForReport = 20;

    private bool _started;
    private float _bestHighscore, _highscore, _assistedHighscore;
    private int _coins;
    private int _lowestCoins = int.MaxValue;
    private readonly string?[] _recordText = new string?[RecordKeys.Length];
    private readonly HashSet<int>[] _owned = { new(), new() };
    private readonly Dictionary<string, int> _byKind = new();

    /// <summary>Broken promises so far.</summary>
    public int Violations { get; private set; }
    /// <summary>The first few, as logged.</summary>
    public List<string> Kept { get; } = new();
    /// <summary>Checks made (one per frame).</summary>
    public long Checks { get; private set; }
    public int LowestCoins => _lowestCoins == int.MaxValue ? 0 : _lowestCoins;
    public float BestHighscore => _bestHighscore;
    public int OwnedCycles => _owned[0].Count;
    public int OwnedOutfits => _owned[1].Count;

    /// <summary>Reads the stored progress of the runtime's store and compares it with what it saw before.</summary>
    public void Check(Runtime rt)
    {
        rt.MakeCurrent();
        var store = StoredSettings.Current;
        Checks++;

        // each change that breaks a promise is reported once, not on every frame it lasts
        int coins = store.GetInt(CoinKey, 0);
        if (coins < _lowestCoins) _lowestCoins = coins;
        if (coins < 0 && (!_started || coins != _coins)) Violation("coins", string.Create(CultureInfo.InvariantCulture, $"\"{CoinKey}\" is {coins}, below zero"));
        _coins = coins;

        float best = store.GetFloat(HighscoreKey, 0f);
        if (_started && best < _highscore)
            Violation("highscore", $"\"{HighscoreKey}\" went down from {Text(_highscore)} to {Text(best)}");
        _highscore = best;
        if (!_started || best > _bestHighscore) _bestHighscore = best;

        // the best of the assisted runs, kept apart, never goes down either
        float assisted = store.GetFloat(AssistedHighscoreKey, 0f);
        if (_started && assisted < _assistedHighscore)
            Violation("highscore", $"\"{AssistedHighscoreKey}\" went down from {Text(_assistedHighscore)} to {Text(assisted)}");
        _assistedHighscore = assisted;

        for (int k = 0; k < RecordKeys.Length; k++)
        {
            string key = RecordKeys[k];
            if (!store.HasKey(key)) continue; // written once the shop first asks
            string text = store.GetString(key, "");
            if (ReferenceEquals(text, _recordText[k]) || text == _recordText[k]) continue;
            _recordText[k] = text;
            if (!TryOwned(text, out var owned))
            {
                Violation("records", $"\"{key}\" does not read as item records");
                continue;
            }
            foreach (int i in _owned[k])
                if (!owned.Contains(i)) Violation("owned", $"item {i} of \"{key}\" was owned and is not any more");
            _owned[k].UnionWith(owned);
        }
        _started = true;
    }

    /// <summary>Looks before every frame; it presses nothing.</summary>
    public void Produce(Runtime runtime, List<Touch> touches) => Check(runtime);

    public void Finish(Runtime runtime, RunReport report)
    {
        Check(runtime);
        report.Extra[ReportFigures.ProgressSummary] = new Dictionary<string, object>
        {
            [ReportFigures.Progress.Checks] = Checks,
            [ReportFigures.Progress.Violations] = Violations,
            [ReportFigures.Progress.LowestCoins] = LowestCoins,
            [ReportFigures.Progress.BestHighscore] = Math.Round(BestHighscore, 4),
            [ReportFigures.Progress.OwnedCycles] = OwnedCycles,
            [ReportFigures.Progress.OwnedOutfits] = OwnedOutfits,
            [ReportFigures.Progress.FirstViolations] = Kept,
        };
    }

    private void Violation(string kind, string text)
    {
        Violations++;
        int n = _byKind.TryGetValue(kind, out var c) ? c + 1 : 1;
        _byKind[kind] = n;
        RunFigures.Current.Increment(ReportFigures.ProgressViolations);
        if (Kept.Count < KeptForReport) Kept.Add(text);
        if (n <= LoggedPerKind) Debug.LogError("Progress check: " + text);
    }

    /// <summary>The owned item indices of a record text: {"mPurchaseInfoList":[{"itemCoinCount":0,"hasItemPurchased":true},...]}.</summary>
    public static bool TryOwned(string text, out HashSet<int> owned)
    {
        owned = new HashSet<int>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("mPurchaseInfoList", out var list)
                || list.ValueKind != JsonValueKind.Array) return false;
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("hasItemPurchased", out var flag)) return false;
                if (flag.ValueKind == JsonValueKind.True) owned.Add(i);
                else if (flag.ValueKind != JsonValueKind.False) return false;
                i++;
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Text(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
