using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Game.Markers;
using Pedalora.Game.Templates.Markers;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>World units per kilometre of the markers: the rider's own label counts 500 to the
    /// kilometre, and the markers agree with it.</summary>
    public const float MarkerWorldUnitsPerKilometre = 500f;
    /// <summary>One marker every 0.1 Km (50 m, about five seconds at cruising speed).</summary>
    public const int MarkerDecimalPlaces = 1;
    /// <summary>Chance that a marker gets a coin: about one coin every 80 m.</summary>
    public const float CoinProbability = 0.6f;

    /// <summary>The marker, coin and start-gate templates, and the placer that every ground piece
    /// carries.</summary>
    private static void BuildMarkers(GameSceneContext c)
    {
        c.MarkerTemplate = MarkerTemplates.Marker();
        c.CoinTemplate = MarkerTemplates.Coin();
        c.StartSignTemplate = MarkerTemplates.StartSignBoard();

        // every ground piece places the markers and coins along its surface
        c.TerrainPieceParts.Add(piece => AddMarkerPlacer(c, piece));
    }

    /// <summary>Gives a ground piece its marker placer with the designer values.</summary>
    internal static DistanceTextRenderer AddMarkerPlacer(GameSceneContext c, GameObject piece)
    {
        var placer = piece.GetComponent<DistanceTextRenderer>() ?? piece.AddComponent<DistanceTextRenderer>();
        placer.mDistanceTextPrefab = c.MarkerTemplate;
        placer.oneKilometerWorldUnit = MarkerWorldUnitsPerKilometre;
        placer.distanceTextYOffset = MarkerTemplates.MarkerTextHeight;
        placer.showKilometerToDecimalPlace = MarkerDecimalPlaces;
        placer.mStartSignBoard = c.StartSignTemplate;
        placer.mCoinPrefab = c.CoinTemplate;
        placer.mCoinProbability = CoinProbability;
        placer.coinYOffset = MarkerTemplates.CoinHeight;
        return placer;
    }
}

public sealed partial class GameSceneContext
{
    public Template? MarkerTemplate { get; set; }
    public Template? CoinTemplate { get; set; }
    public Template? StartSignTemplate { get; set; }
}
