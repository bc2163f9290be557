using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Game.Markers;

/// <summary>Places the kilometre markers, coins and the start sign board on a freshly drawn ground
/// piece. The markers come later; for now a piece asks and nothing is placed.</summary>
public sealed class DistanceTextRenderer : Behaviour
{
    public void addDistanceText(Vector3 pathStartPosition, Vector2[] topPoints)
    {
    }
}
