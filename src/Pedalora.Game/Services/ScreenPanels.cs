using Pedalora.Engine.Core;
using Pedalora.Engine.Services;

namespace Pedalora.Game.Services;

/// <summary>The in-game panels that stand in for the platform's own screens on the desktop (the name
/// prompt of the sign-in, the leaderboard screen, the share sheet), as the running scene has them.
/// One per runtime; each panel puts itself here when it wakes and takes itself away when it goes.</summary>
public sealed class ScreenPanels
{
    public NamePromptPanel? NamePrompt { get; internal set; }
    public LeaderboardPanel? Leaderboard { get; internal set; }
    /// <summary>The scores screen of the online leaderboard (used when a server is configured).</summary>
    public ScoresPanel? Scores { get; internal set; }
    public SharePanel? Share { get; internal set; }

    /// <summary>Whether one of the panels is open over the game.</summary>
    public bool AnyOpen => NamePrompt is { IsOpen: true } || Leaderboard is { IsOpen: true } || Scores is { IsOpen: true } || Share is { IsOpen: true };

    public static ScreenPanels Of(Runtime runtime) => runtime.GetSystem(static _ => new ScreenPanels());
    public static ScreenPanels Current => Of(Runtime.Current);
}

/// <summary>The sign-in's name prompt for the desktop leaderboard: asks through the scene's name
/// prompt panel. Without a panel the sign-in fails (one log line) instead of waiting for ever.</summary>
public sealed class PanelNamePrompt : INamePrompt
{
    private readonly Runtime _runtime;

    public PanelNamePrompt(Runtime runtime) => _runtime = runtime;

    public void AskName(Action<string?> answer)
    {
        var panel = ScreenPanels.Of(_runtime).NamePrompt;
        if (panel == null || !panel.GameObject.IsAlive)
        {
            Debug.Log("No name prompt on screen: sign-in cancelled.");
            answer(null);
            return;
        }
        panel.AskName(answer);
    }
}

/// <summary>The desktop share sheet: shows the scene's share panel with the picture and the message.</summary>
public sealed class PanelShareSheet : IShareSheet
{
    private readonly Runtime _runtime;

    public PanelShareSheet(Runtime runtime) => _runtime = runtime;

    public void Share(string text, string filePath, string link, string subject, string mimeType, bool chooser, string chooserTitle)
    {
        var panel = ScreenPanels.Of(_runtime).Share;
        if (panel == null || !panel.GameObject.IsAlive)
        {
            Debug.Log("No share panel on screen: the picture stays in the data folder.");
            return;
        }
        panel.Share(text, filePath, link, subject, mimeType, chooser, chooserTitle);
    }
}
