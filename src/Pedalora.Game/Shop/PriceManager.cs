using System.Globalization;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Shop;

/// <summary>Prices and owned flags of every cycle and outfit, kept as two record lists in the stored
/// settings (the stored text is the only copy), and the purchases paid with the stored coins.
/// Each operation comes as a cycle and an outfit twin.</summary>
public sealed class PriceManager : Behaviour
{
    /// <summary>Designer values: the price of each cycle, by cycle index.</summary>
    public int[]? cyclePriceArray;
    /// <summary>Designer values: the price of each outfit, by outfit index.</summary>
    public int[]? outfitPriceArray;

    /// <summary>Suffix of the key under which unreadable record text is kept aside.</summary>
    public const string DamagedSuffix = "_damaged";

    private readonly struct Twin
    {
        public readonly string Key;
        public readonly int[]? Table;
        public readonly string SavedLine;
        public readonly string What;

        public Twin(string key, int[]? table, string savedLine, string what)
        {
            Key = key;
            Table = table;
            SavedLine = savedLine;
            What = what;
        }
    }

    private Twin Cycles => new(StoredKeys.InUse.CyclePurchaseInfoJson, cyclePriceArray, "Save cycle purchase info", "cycle");
    private Twin Outfits => new(StoredKeys.InUse.OutfitPurchaseInfoJson, outfitPriceArray, "Save outfit purchase info", "outfit");

    /// <summary>Once when the object starts: both record lists exist from here on.</summary>
    public override void Start()
    {
        insertCyclePriceData();
        insertOutfitPriceData();
    }

    // ---- create records if absent ----

    public void insertCyclePriceData() => Insert(Cycles);
    public void insertOutfitPriceData() => Insert(Outfits);

    private static void Insert(in Twin t)
    {
        var store = StoredSettings.Current;
        if (store.HasKey(t.Key)) return; // records once written are never rebuilt from the table
        var list = PurchaseList.FromPrices(t.Table);
        if (list == null) return;
        store.SetString(t.Key, list.ToJson());
        Debug.Log(t.SavedLine);
    }

    // ---- queries ----

    public int getCyclePurchaseCoinCount(int index) => Price(Cycles, index);
    public int getOutfitPurchaseCoinCount(int index) => Price(Outfits, index);
    public bool getHasCyclePurchased(int index) => Owned(Cycles, index);
    public bool getHasDressPurchased(int index) => Owned(Outfits, index);

    private static int Price(in Twin t, int index)
    {
        var items = Read(t).mPurchaseInfoList;
        return index >= 0 && index < items.Length ? items[index].itemCoinCount : 0;
    }

    private static bool Owned(in Twin t, int index)
    {
        var items = Read(t).mPurchaseInfoList;
        return index >= 0 && index < items.Length && items[index].hasItemPurchased;
    }

    // ---- purchases ----

    public bool onPurchaseCycleAtIndex(int index) => Purchase(Cycles, index);
    public bool onPurchaseDressAtIndex(int index) => Purchase(Outfits, index);

    private static bool Purchase(in Twin t, int index)
    {
        var store = StoredSettings.Current;
        string coinKey = StoredKeys.InUse.CoinCount;
        int coins = store.GetInt(coinKey, 0);
        int price = Price(t, index);
        if (coins < price)
        {
            Debug.Log("Not enough coin. Required " + price.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        var list = Read(t);
        if (index < 0 || index >= list.mPurchaseInfoList.Length) return true;
        var item = list.mPurchaseInfoList[index];
        bool wasOwned = item.hasItemPurchased;
        item.hasItemPurchased = true;
        using (store.DeferWrites())
        {
            store.SetInt(coinKey, store.GetInt(coinKey, 0) - price);
            store.SetString(t.Key, list.ToJson());
        }
        if (!wasOwned)
        {
            var figures = RunFigures.Current;
            figures.Increment(ReportFigures.Purchases);
            figures.Increment(ReportFigures.CoinsSpent, price);
            figures.Set(ReportFigures.CoinCount, store.GetInt(coinKey, 0));
        }
        return true;
    }

    // ---- reading ----

    /// <summary>Creates the records if absent, then reads and parses the stored text. Text that does
    /// not read back is logged as an error, kept aside under the key with "_damaged", and replaced by
    /// records rebuilt from the price table in which every item the damaged text still shows as owned
    /// stays owned.</summary>
    private static PurchaseList Read(in Twin t)
    {
        Insert(t);
        var store = StoredSettings.Current;
        if (!store.HasKey(t.Key)) return new PurchaseList(); // no table at the first start: no records
        string text = StoredText(store, t.Key);
        if (PurchaseList.TryParse(text, out var list, out string reason)) return Extend(store, t, list);
        return Repair(store, t, text, reason);
    }

    /// <summary>Items added to the table after the records were written (a new cycle or outfit in an
    /// update) get records of their own at the end, at the table's price and not owned; the records
    /// already written are kept as they are.</summary>
    private static PurchaseList Extend(StoredSettings store, in Twin t, PurchaseList list)
    {
        var items = list.mPurchaseInfoList;
        if (t.Table == null || items.Length >= t.Table.Length) return list;
        var longer = new ItemInfo[t.Table.Length];
        for (int i = 0; i < longer.Length; i++)
            longer[i] = i < items.Length ? items[i] : new ItemInfo(i == 0 ? 0 : t.Table[i], i == 0);
        var extended = new PurchaseList(longer);
        store.SetString(t.Key, extended.ToJson());
        Debug.Log(t.SavedLine);
        return extended;
    }

    private static PurchaseList Repair(StoredSettings store, in Twin t, string damaged, string reason)
    {
        string backup = FreeBackupKey(store, t.Key);
        var rebuilt = PurchaseList.FromPrices(t.Table) ?? new PurchaseList();
        var owned = PurchaseList.SalvageOwnedFlags(damaged);
        var items = rebuilt.mPurchaseInfoList;
        if (items.Length < owned.Length)
        {
            // the damaged list was longer than the table: keep its owned items too (price unknown, 0)
            var longer = new ItemInfo[owned.Length];
            for (int i = 0; i < longer.Length; i++) longer[i] = i < items.Length ? items[i] : new ItemInfo(0, false);
            items = longer;
            rebuilt = new PurchaseList(items);
        }
        int kept = 0;
        for (int i = 0; i < owned.Length; i++)
        {
            if (!owned[i] || items[i].hasItemPurchased) continue;
            items[i].hasItemPurchased = true;
            if (i > 0) kept++;
        }
        using (store.DeferWrites())
        {
            store.SetString(backup, damaged);
            store.SetString(t.Key, rebuilt.ToJson());
        }
        Debug.LogError($"The {t.What} records under '{t.Key}' could not be read ({reason}); the text was kept under '{backup}' " +
                       $"and the records were rebuilt from the price table, with {kept} bought {t.What}(s) still owned.");
        RunFigures.Current.Increment(ReportFigures.DamagedRecordsRepaired);
        return rebuilt;
    }

    /// <summary>The stored value as text, whatever its type (a number stored in its place is kept as its digits).</summary>
    internal static string StoredText(StoredSettings store, string key)
    {
        const string notText = "\u0001";
        string s = store.GetString(key, notText);
        if (s != notText) return s;
        int i = store.GetInt(key, int.MinValue);
        if (i != int.MinValue || store.GetInt(key, 0) == int.MinValue) return i.ToString(CultureInfo.InvariantCulture);
        return store.GetFloat(key, float.NaN).ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>The backup key for damaged text: "key_damaged", or "key_damaged_2", "_3"… so an earlier copy is kept.</summary>
    internal static string FreeBackupKey(StoredSettings store, string key)
    {
        string first = key + DamagedSuffix;
        if (!store.HasKey(first)) return first;
        for (int n = 2; ; n++)
        {
            string k = first + "_" + n.ToString(CultureInfo.InvariantCulture);
            if (!store.HasKey(k)) return k;
        }
    }
}
