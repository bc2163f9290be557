using Pedalora.Engine.Core;
using Pedalora.Game.Templates.Screens;

namespace Pedalora.Game.Scenes;

/// <summary>The selection scene (scene 1), loaded over the game scene from the game-over screen:
/// browse, buy and choose cycles and outfits.</summary>
public static class SelectionScene
{
    public const int Index = 1;
    public const string Name = "selection";

    public static void Register(Runtime rt) => rt.Scenes.Register(Index, Name, _ => SelectionScreen.Build());
}
