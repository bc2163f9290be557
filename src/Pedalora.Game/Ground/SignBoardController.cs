using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Ground;

/// <summary>Places a sign board at a surface point of the piece it stands on, offset by the
/// board's own offset, and shows a picture on it when it has a display for one.</summary>
public sealed class SignBoardController : Behaviour
{
    public Vector2 mBoardOffset;
    public SpriteRenderer? mSignRenderer;

    /// <summary><paramref name="text"/> is not used by this board.</summary>
    public void setSignBoard(Vector2 topPoint, string? text, Sprite? mSprite)
    {
        var p = topPoint + mBoardOffset;
        Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
        if (mSignRenderer != null) mSignRenderer.Sprite = mSprite;
    }
}
