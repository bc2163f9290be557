using Pedalora.Engine.Core;

namespace Pedalora.Game.Templates.Cycles;

/// <summary>The rider's outfits, the same list on every cycle: a dress (jersey) and the colour of
/// the hat, the shoes and the knee caps. The selection screen's outfit list follows this order.</summary>
public static class RiderOutfits
{
    public sealed record Outfit(string Name, string DressArt, Color Tint);

    public static readonly IReadOnlyList<Outfit> All = new Outfit[]
    {
        new("Sunny", "rider-dress-sunny", Color.FromHex("#FFB703")),
        new("Berry", "rider-dress-berry", Color.FromHex("#E63946")),
        new("Lagoon", "rider-dress-lagoon", Color.FromHex("#2A9D8F")),
        new("Midnight", "rider-dress-midnight", Color.FromHex("#5B5F97")),
        new("Meadow", "rider-dress-meadow", Color.FromHex("#6DBE45")),
    };
}
