namespace Pedalora.Game.Shop;

/// <summary>Designer prices in coins, by cycle index and by outfit index (the orders of the cycle
/// templates and of the outfit list). Item 0 of each is owned from the start whatever is written here.
/// A run of a few hundred metres collects a handful of coins and the daily gift adds ten, so the first
/// outfit comes within a few runs and the dearest cycle takes a good while.</summary>
public static class ShopPrices
{
    public static readonly int[] Cycles = { 0, 150, 500 };
    public static readonly int[] Outfits = { 0, 30, 60, 120, 200 };
}
