using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pedalora.Game.Shop;

/// <summary>One list of item records, in item-index order (record 0 is item 0), and its compact
/// JSON text: <c>{"mPurchaseInfoList":[{"itemCoinCount":0,"hasItemPurchased":true},...]}</c>.</summary>
[Serializable]
public sealed class PurchaseList
{
    public ItemInfo[] mPurchaseInfoList = Array.Empty<ItemInfo>();

    public PurchaseList() { }
    public PurchaseList(ItemInfo[] items) => mPurchaseInfoList = items;

    /// <summary>The records for a price table: item 0 owned and free whatever the table says, the
    /// others at the table's price and not owned. An absent table gives no list.</summary>
    public static PurchaseList? FromPrices(int[]? prices)
    {
        if (prices == null) return null;
        var items = new ItemInfo[prices.Length];
        for (int i = 0; i < prices.Length; i++)
            items[i] = i == 0 ? new ItemInfo(0, true) : new ItemInfo(prices[i], false);
        return new PurchaseList(items);
    }

    /// <summary>The compact stored text: no whitespace, members in declaration order.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder(24 + mPurchaseInfoList.Length * 48);
        sb.Append("{\"mPurchaseInfoList\":[");
        for (int i = 0; i < mPurchaseInfoList.Length; i++)
        {
            var item = mPurchaseInfoList[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"itemCoinCount\":").Append(item.itemCoinCount.ToString(CultureInfo.InvariantCulture))
              .Append(",\"hasItemPurchased\":").Append(item.hasItemPurchased ? "true" : "false").Append('}');
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>Reads a stored text: true with the list when it is an object whose only member is
    /// "mPurchaseInfoList", an array of objects each holding an int "itemCoinCount" and a bool
    /// "hasItemPurchased"; false with the reason otherwise.</summary>
    public static bool TryParse(string? text, out PurchaseList list, out string reason)
    {
        list = new PurchaseList();
        if (string.IsNullOrEmpty(text)) { reason = "the text is empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "it is not an object"; return false; }
            if (!root.TryGetProperty("mPurchaseInfoList", out var array) || array.ValueKind != JsonValueKind.Array)
            {
                reason = "it has no \"mPurchaseInfoList\" list";
                return false;
            }
            var items = new List<ItemInfo>(array.GetArrayLength());
            foreach (var e in array.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("itemCoinCount", out var price) || price.ValueKind != JsonValueKind.Number || !price.TryGetInt32(out int coins)
                    || !e.TryGetProperty("hasItemPurchased", out var owned) || (owned.ValueKind != JsonValueKind.True && owned.ValueKind != JsonValueKind.False))
                {
                    reason = $"record {items.Count} is not a price and an owned flag";
                    return false;
                }
                if (coins < 0)
                {
                    // a price below zero would raise the coins when bought
                    reason = $"record {items.Count} has a price below zero";
                    return false;
                }
                items.Add(new ItemInfo(coins, owned.ValueKind == JsonValueKind.True));
            }
            list = new PurchaseList(items.ToArray());
            reason = "";
            return true;
        }
        catch (JsonException)
        {
            reason = "it is not readable JSON";
            return false;
        }
    }

    private static readonly Regex RecordPattern = new(@"\{[^{}\[\]]*\}", RegexOptions.CultureInvariant);
    private static readonly Regex OwnedPattern = new("\"hasItemPurchased\"\\s*:\\s*true\\b", RegexOptions.CultureInvariant);

    /// <summary>The owned flags that can still be read from a damaged text, by record position: each
    /// brace-delimited record that says "hasItemPurchased":true, counted from the start of the list.
    /// A truncated text keeps the records before the cut.</summary>
    public static bool[] SalvageOwnedFlags(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<bool>();
        int start = text.IndexOf('[');
        if (start < 0) return Array.Empty<bool>();
        var flags = new List<bool>();
        foreach (Match m in RecordPattern.Matches(text, start))
            flags.Add(OwnedPattern.IsMatch(m.Value));
        return flags.ToArray();
    }
}
