using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Scenes;
using Pedalora.Game.Services;

namespace Pedalora.Fuzz;

/// <summary>Tells which screen the player is looking at, the way a person would name it: a panel
/// over everything first (name prompt, leaderboard, share panel), then the selection scene, then the
/// game's state (menu, ride, game over). Counts visits and seconds on each.</summary>
public sealed class ScreenProbe
{
    public const string Menu = "menu", Ride = "ride", GameOver = "gameOver", Selection = "selection",
        Leaderboard = "leaderboard", Share = "share", NamePrompt = "namePrompt";

    /// <summary>Every screen a session can show, in the order a player meets them.</summary>
    public static readonly string[] All = { Menu, Ride, GameOver, Selection, NamePrompt, Leaderboard, Share };

    private readonly Dictionary<string, int> _visits = new();
    private readonly Dictionary<string, double> _seconds = new();
    private string? _current;

    public string? Current => _current;
    public IReadOnlyDictionary<string, int> Visits => _visits;
    public IReadOnlyDictionary<string, double> Seconds => _seconds;

    public static string Name(Runtime rt)
    {
        var panels = ScreenPanels.Of(rt);
        if (panels.NamePrompt is { IsOpen: true }) return NamePrompt;
        if (panels.Leaderboard is { IsOpen: true }) return Leaderboard;
        if (panels.Share is { IsOpen: true }) return Share;
        if (rt.Scenes.IsLoaded(SelectionScene.Index)) return Selection;
        return (GameManager.Of(rt)?.mCurrentGameState ?? GameManager.STATE.MAIN_MENU) switch
        {
            GameManager.STATE.RUNNING => Ride,
            GameManager.STATE.GAME_OVER => GameOver,
            _ => Menu,
        };
    }

    /// <summary>Notes the screen shown now, for a frame of the given real seconds.</summary>
    public string Observe(Runtime rt, double frameSeconds)
    {
        string name = Name(rt);
        if (name != _current)
        {
            _current = name;
            _visits[name] = (_visits.TryGetValue(name, out var v) ? v : 0) + 1;
        }
        _seconds[name] = (_seconds.TryGetValue(name, out var s) ? s : 0) + frameSeconds;
        return name;
    }
}
