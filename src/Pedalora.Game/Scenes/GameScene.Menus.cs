using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Game.Templates.Screens;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The main menu, the game-over screen with the gift, the tutorial button and the panels,
    /// wired to the hub; the screens part of the scene hands the hub the results.</summary>
    internal static MenuTemplates.Built BuildMenus(GameSceneContext c)
    {
        // the host's settings screen (volumes, window, keys) where it has one; asked when the menu starts
        var built = MenuTemplates.Build(static () => GameServices.SettingsScreen.Open(), static () => GameServices.SettingsScreen.IsAvailable);
        var hub = c.LevelManager;
        built.Buttons.mLevelManager = hub;
        if (hub != null)
        {
            built.NamePrompt.mButtonSound = hub.playButtonAudio;
            built.LeaderboardPanel.mButtonSound = hub.playButtonAudio;
            built.ScoresPanel.mButtonSound = hub.playButtonAudio;
            built.SharePanel.mButtonSound = hub.playButtonAudio;
        }
        c.Screens = built;
        return built;
    }
}

public sealed partial class GameSceneContext
{
    /// <summary>The menus, the game-over screen and the panels.</summary>
    public MenuTemplates.Built? Screens { get; set; }
}
