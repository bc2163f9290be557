/*
 * Checks how PriceManager turns its price tables into purchase records, kept as JSON text in the
 * settings, and how buying changes them. Each test gets a new runtime, an in-memory store, a log
 * and a PriceManager. It sets coins, tables or damaged text first and then runs one frame, which
 * lets the manager write its records, or queries the manager directly. From then on the stored
 * records decide price and ownership, and the table serves only for new items and repairs.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Game.Shop;

namespace Pedalora.Game.Tests.Shop;

public class PurchaseRecordTests : IDisposable
{
    /// <summary>
    /// The stored text under this key is compared character by character, and copies of damaged
    /// text go under the same key with a suffix.
    /// </summary>
    private const string CycleKey = "cycle_purchase_info_json";
    private const string OutfitKey = "outfit_purchase_info_json";
    private readonly Runtime _rt = new();
    private readonly MemoryLogSink _log = new();
    private readonly StoredSettings _store = StoredSettings.InMemory();
    private readonly PriceManager _prices;

    public PurchaseRecordTests()
    {
        // Log and store are installed before the component is created, so that it already finds
        // them on its runtime.
        _rt.Log.AddSink(_log);
        StoredSettings.Install(_rt, _store);
        _prices = new GameObject("Prices").AddComponent<PriceManager>();
        // The tables are set after the component is added but before any frame, so a test can
        // still replace them before the records are written. Item 0 is priced 99 on purpose: its
        // record must still say 0.
        _prices.cyclePriceArray = new[] { 99, 300, 750 };
        _prices.outfitPriceArray = new[] { 0, 40 };
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The exact text expected for the prices 99, 300 and 750: item 0 is owned and free whatever
    /// its table price, and the others are not owned yet.
    /// </summary>
    private const string Fresh = "{\"mPurchaseInfoList\":[{\"itemCoinCount\":0,\"hasItemPurchased\":true},{\"itemCoinCount\":300,\"hasItemPurchased\":false},{\"itemCoinCount\":750,\"hasItemPurchased\":false}]}";

    [Fact]
    public void The_first_start_writes_the_records_exactly_once_with_item_0_owned_and_free()
    {
        _rt.Frame(0.016f);
        Assert.Equal(Fresh, _store.GetString(CycleKey));
        Assert.Equal("{\"mPurchaseInfoList\":[{\"itemCoinCount\":0,\"hasItemPurchased\":true},{\"itemCoinCount\":40,\"hasItemPurchased\":false}]}", _store.GetString(OutfitKey));
        // The records exist by now, so this second call must leave them alone, and each save line
        // stays at a count of one.
        _prices.insertCyclePriceData();
        Assert.Equal(1, _log.Count("Save cycle purchase info"));
        Assert.Equal(1, _log.Count("Save outfit purchase info"));
    }

    /// <summary>
    /// An empty table is still a table and gets a record list with nothing in it. A null table
    /// stores no key, costs 0 for any item asked here and does not even make item 0 owned.
    /// </summary>
    [Fact]
    public void An_empty_table_gives_an_empty_list_and_an_absent_one_writes_nothing()
    {
        _prices.cyclePriceArray = Array.Empty<int>();
        _prices.outfitPriceArray = null;
        _rt.Frame(0.016f);
        Assert.Equal("{\"mPurchaseInfoList\":[]}", _store.GetString(CycleKey));
        Assert.False(_store.HasKey(OutfitKey));
        Assert.Equal(0, _prices.getOutfitPurchaseCoinCount(1));
        Assert.False(_prices.getHasDressPurchased(0));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Records_once_written_are_never_rebuilt_from_a_changed_table()
    {
        _rt.Frame(0.016f);
        // The new table has the same number of items, so nothing is added and the price of item 1
        // stays 300 instead of becoming 5.
        _prices.cyclePriceArray = new[] { 0, 5, 5 };
        _prices.insertCyclePriceData();
        Assert.Equal(Fresh, _store.GetString(CycleKey));
        Assert.Equal(300, _prices.getCyclePurchaseCoinCount(1));
    }

    [Fact]
    public void Items_added_to_the_table_later_get_records_at_the_end_and_can_be_bought()
    {
        _store.SetInt("coin_count", 800);
        _rt.Frame(0.016f);
        Assert.True(_prices.onPurchaseCycleAtIndex(1));
        // The table grows from three items to four. Only index 3 gets a record, at 120, and the
        // query itself adds it without a frame. The changed prices of the first three are ignored.
        _prices.cyclePriceArray = new[] { 0, 5, 5, 120 };
        Assert.Equal(120, _prices.getCyclePurchaseCoinCount(3));
        Assert.False(_prices.getHasCyclePurchased(3));
        Assert.True(_prices.getHasCyclePurchased(1)); // the bought item and its price stay
        Assert.Equal(300, _prices.getCyclePurchaseCoinCount(1));
        Assert.True(_prices.onPurchaseCycleAtIndex(3));
        // Both purchases are paid at their recorded prices: 800 - 300 - 120 leaves 380.
        Assert.Equal(800 - 300 - 120, _store.GetInt("coin_count"));
        Assert.Equal(Fresh.Replace("300,\"hasItemPurchased\":false", "300,\"hasItemPurchased\":true")
                          .Replace("]}", ",{\"itemCoinCount\":120,\"hasItemPurchased\":true}]}"), _store.GetString(CycleKey));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Buying_with_exactly_the_price_succeeds_and_changes_only_that_record_and_the_coins()
    {
        _store.SetInt("coin_count", 750);
        _rt.Frame(0.016f);
        // Taken after the frame, when the outfit records exist, to show later that buying a cycle
        // does not touch them.
        string outfits = _store.GetString(OutfitKey);
        Assert.True(_prices.onPurchaseCycleAtIndex(2));
        // The default of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, _store.GetInt("coin_count", -1));
        Assert.Equal(Fresh.Replace("{\"itemCoinCount\":750,\"hasItemPurchased\":false}", "{\"itemCoinCount\":750,\"hasItemPurchased\":true}"), _store.GetString(CycleKey));
        Assert.Equal(outfits, _store.GetString(OutfitKey));
        Assert.True(_prices.getHasCyclePurchased(2));
        Assert.Equal(750, _prices.getCyclePurchaseCoinCount(2)); // the price stays
        // The purchase is also counted once in the run's figures. The factory is only used if the
        // runtime has no such system yet.
        Assert.Equal(1, _rt.GetSystem(_ => new RunFigures()).Get("purchases"));
    }

    [Fact]
    public void One_coin_short_refuses_logs_the_price_and_stores_nothing()
    {
        _store.SetInt("coin_count", 749);
        _rt.Frame(0.016f);
        // Read after the frame, because the first start writes the records. An equal count
        // afterwards rules out even a rewrite of the same values.
        long writes = _store.WriteCount;
        Assert.False(_prices.onPurchaseCycleAtIndex(2));
        Assert.Equal(1, _log.Count("Not enough coin. Required 750"));
        Assert.Equal(749, _store.GetInt("coin_count"));
        Assert.Equal(Fresh, _store.GetString(CycleKey));
        Assert.Equal(writes, _store.WriteCount);
    }

    /// <summary>
    /// Item 0 is recorded at 0, and indexes 3 and -1 lie outside the three records and also cost 0.
    /// Buying therefore reports success with 5 coins and takes none, but an index without a record
    /// never becomes owned.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void Item_0_and_items_beyond_the_records_cost_nothing_and_buying_them_changes_nothing(int index)
    {
        _store.SetInt("coin_count", 5);
        _rt.Frame(0.016f);
        Assert.True(_prices.onPurchaseCycleAtIndex(index));
        Assert.Equal(5, _store.GetInt("coin_count"));
        Assert.Equal(Fresh, _store.GetString(CycleKey));
        Assert.Equal(index == 0, _prices.getHasCyclePurchased(index));
    }

    /// <summary>
    /// No frame runs here: the first query creates the missing records itself and then answers from
    /// them.
    /// </summary>
    [Fact]
    public void Queries_before_the_start_create_the_records()
    {
        Assert.Equal(40, _prices.getOutfitPurchaseCoinCount(1));
        Assert.True(_store.HasKey(OutfitKey));
        Assert.Equal(1, _log.Count("Save outfit purchase info"));
    }

    /// <summary>
    /// Each case pairs a stored text with the ownership expected for the three items after the
    /// repair. Item 0 is owned in all of them, and the other flags survive only where they can
    /// still be read.
    /// </summary>
    public static IEnumerable<object[]> Damaged => new[]
    {
        new object[] { "garbage", new bool[] { true, false, false } },
        new object[] { "", new bool[] { true, false, false } },
        new object[] { "{\"mPurchaseInfoList\":{}}", new bool[] { true, false, false } },
        // cut short: the owned flag that can still be read survives
        new object[] { "{\"mPurchaseInfoList\":[{\"itemCoinCount\":0,\"hasItemPurchased\":true},{\"itemCoinCount\":300,\"hasItemPurchased\":true},{\"itemCo", new bool[] { true, true, false } },
        // a record of the wrong kind: the others are read
        new object[] { "{\"mPurchaseInfoList\":[{\"itemCoinCount\":0,\"hasItemPurchased\":true},{\"itemCoinCount\":\"x\",\"hasItemPurchased\":false},{\"itemCoinCount\":750,\"hasItemPurchased\":true}]}", new bool[] { true, false, true } },
        // a price below zero would pay the player for buying: the prices come from the table again
        new object[] { "{\"mPurchaseInfoList\":[{\"itemCoinCount\":0,\"hasItemPurchased\":true},{\"itemCoinCount\":-300,\"hasItemPurchased\":false},{\"itemCoinCount\":750,\"hasItemPurchased\":true}]}", new bool[] { true, false, true } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Unreadable_records_are_kept_aside_and_rebuilt_keeping_every_owned_item(string damaged, bool[] owned)
    {
        // The damaged text is stored before the first frame, so the manager meets it at its start.
        _store.SetString(CycleKey, damaged);
        _rt.Frame(0.016f);
        // The repair takes prices from the table, so item 1 costs 300 even where the stored price
        // was a text or below zero.
        Assert.Equal(300, _prices.getCyclePurchaseCoinCount(1));
        for (int i = 0; i < owned.Length; i++) Assert.Equal(owned[i], _prices.getHasCyclePurchased(i));
        Assert.Equal(damaged, _store.GetString(CycleKey + "_damaged"));
        Assert.True(PurchaseList.TryParse(_store.GetString(CycleKey), out var list, out _));
        Assert.Equal(new[] { 0, 300, 750 }, list.mPurchaseInfoList.Select(i => i.itemCoinCount));
        // One error for all the queries above: the repair stores readable text, so later reads
        // find nothing wrong.
        Assert.Single(_log.Errors);
        Assert.Equal(0, _rt.ExceptionCount);
    }

    /// <summary>
    /// Each query finds its damaged text and repairs it. The second copy gets the suffix _damaged_2
    /// because the first name is taken, so the older text is not overwritten.
    /// </summary>
    [Fact]
    public void A_second_damage_keeps_the_first_copy_too()
    {
        _store.SetString(CycleKey, "first");
        _prices.getHasCyclePurchased(0);
        _store.SetString(CycleKey, "second");
        _prices.getHasCyclePurchased(0);
        Assert.Equal("first", _store.GetString(CycleKey + "_damaged"));
        Assert.Equal("second", _store.GetString(CycleKey + "_damaged_2"));
    }

    [Fact]
    public void Records_stored_as_a_number_are_repaired_and_the_coins_are_untouched()
    {
        // The key holds a number where text is expected. The copy kept aside is its text form "7",
        // and the rebuilt records leave item 1 not owned.
        _store.SetInt(OutfitKey, 7);
        _store.SetInt("coin_count", 12);
        Assert.False(_prices.getHasDressPurchased(1));
        Assert.Equal("7", _store.GetString(OutfitKey + "_damaged"));
        Assert.Equal(12, _store.GetInt("coin_count"));
    }

    [Fact]
    public void The_text_round_trips_through_the_reader()
    {
        // The first price of 5 becomes 0 with the item owned, as for any table. The last is the
        // largest int, which must pass through writing and reading unchanged.
        var list = PurchaseList.FromPrices(new[] { 5, 3, 2147483647 })!;
        list.mPurchaseInfoList[2].hasItemPurchased = true;
        string text = list.ToJson();
        Assert.Equal("{\"mPurchaseInfoList\":[{\"itemCoinCount\":0,\"hasItemPurchased\":true},{\"itemCoinCount\":3,\"hasItemPurchased\":false},{\"itemCoinCount\":2147483647,\"hasItemPurchased\":true}]}", text);
        Assert.True(PurchaseList.TryParse(text, out var back, out _));
        Assert.Equal(text, back.ToJson());
        // a price below zero is not one the game writes
        Assert.False(PurchaseList.TryParse(text.Replace(":3,", ":-3,"), out _, out string reason));
        Assert.Contains("below zero", reason);
    }
}
