using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Game.Templates.Screens;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The main menu, the game-over screen with the gift, the tutorial button and the panels;
    /// the wiring connects them to the hub.</summary>
    internal static MenuTemplates.Built BuildMenus(GameSceneContext c)
    {
        // the host's settings screen (volumes, window, keys) where it has one; asked when the menu starts
        var built = MenuTemplates.Build(static () => GameServices.SettingsScreen.Open(), static () => GameServices.SettingsScreen.IsAvailable);
        c.Screens = built;
        return built;
    }
}

public sealed partial class GameSceneContext
{
    /// <summary>The menus, the game-over screen and the panels.</summary>
    public MenuTemplates.Built? Screens { get; set; }
}
