namespace Pedalora.Game.Shop;

/// <summary>The price and owned flag of one cycle or outfit, as stored in its list's record text.</summary>
[Serializable]
public sealed class ItemInfo
{
    public int itemCoinCount;
    public bool hasItemPurchased;

    public ItemInfo() { }

    public ItemInfo(int coinCount, bool purchased)
    {
        itemCoinCount = coinCount;
        hasItemPurchased = purchased;
    }
}
