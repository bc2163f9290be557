using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.StandIns;

namespace Pedalora.Autopilot;

/// <summary>The autopilot's taps on the stand-in screens: the play button on the main menu, and the
/// restart button once the game-over panel has been up long enough to read it and watch the label rise.</summary>
public static class StandInScreenActions
{
    public const string PlayButton = "Play Button";
    public const string RestartButton = "Restart Button";
    /// <summary>How long the autopilot looks at the game-over panel before restarting, real seconds.</summary>
    public const double LookAtGameOverSeconds = 2.5;

    public static IEnumerable<IAutopilotScreenAction> All() => new[] { Play(), Restart() };

    public static IAutopilotScreenAction Play() =>
        new TapButton(PlayButton, (rt, view) => view.State == GameManager.STATE.MAIN_MENU);

    public static IAutopilotScreenAction Restart() =>
        new TapButton(RestartButton, (rt, view) =>
            view.State == GameManager.STATE.GAME_OVER && Menus(rt) is { GameOverShownAt: >= 0f } m
            && view.RealTime - m.GameOverShownAt >= LookAtGameOverSeconds);

    private static StandInMenus? Menus(Runtime rt)
    {
        foreach (var o in rt.Objects)
            if (o.IsAlive && o.GetComponent<StandInMenus>() is { } m) return m;
        return null;
    }

    /// <summary>Taps the middle of a named button while it can be pressed and the condition holds.</summary>
    private sealed class TapButton : IAutopilotScreenAction
    {
        private readonly string _name;
        private readonly Func<Runtime, RideSnapshot, bool> _when;
        private Button? _button;

        public TapButton(string name, Func<Runtime, RideSnapshot, bool> when)
        {
            _name = name;
            _when = when;
        }

        public Vector2? TapPosition(Runtime runtime, in RideSnapshot view)
        {
            if (!_when(runtime, view)) return null;
            if (_button == null || !_button.GameObject.IsAlive) _button = Find(runtime);
            if (_button == null || !_button.GameObject.ActiveInHierarchy || !_button.Interactable) return null;
            var rect = _button.GetComponent<RectTransform>()?.GetScreenRect();
            if (rect is not { } r || r.Width <= 0f) return null;
            return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        }

        private Button? Find(Runtime rt)
        {
            foreach (var o in rt.Objects)
                if (o.IsAlive && o.Name == _name && o.GetComponent<Button>() is { } b) return b;
            return null;
        }
    }
}
