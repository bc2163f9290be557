using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Game.Markers;

/// <summary>Puts a start sign board on its piece: at the given local surface point, raised by the
/// board's own offset.</summary>
internal static class StartSign
{
    public static void Place(GameObject board, Vector2 position)
    {
        var offset = board.GetComponent<StartSignOffset>()?.mBoardOffset ?? Vector2.Zero;
        board.Transform.LocalPosition = new Vector3(position + offset, 0f);
    }
}

/// <summary>Where a sign board stands relative to the surface point it is placed at.</summary>
public sealed class StartSignOffset : Component
{
    public Vector2 mBoardOffset;
}
