using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Ground;

/// <summary>The picture a bridge wants on the caution sign that announces it.</summary>
public sealed class SignManager : Behaviour
{
    public Sprite? signSprite;

    public Sprite? getSignSprite() => signSprite;
}
