using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Flow;

/// <summary>The tutorial prompt's card: at the bottom of the screen during a run, where nothing else
/// stands, and in the clear band under the title while the main menu or the game-over screen shows,
/// so it never sits under (or over) Play and the round buttons; it glides between the two on real
/// time. Its last line names what presses: the mouse button and the keys the player has bound.</summary>
public sealed class HintCard : Behaviour
{
    public const float Height = 120f;
    /// <summary>The card's bottom during a run, canvas units above the screen's bottom.</summary>
    public const float RideBottom = 28f;
    /// <summary>The card's top while a menu shows, canvas units under the screen's top (under the title).</summary>
    public const float ScreensTop = 206f;

    public RectTransform? mPanel;
    public Text? mControlsText;
    /// <summary>The two lines that say what a press does: holding, or with toggle press, tapping.</summary>
    public Text? mLeanText;
    public Text? mLetGoText;
    /// <summary>The pressing hand: it stands on the right half, and above the card where the card
    /// would reach it (a small canvas: a large interface size).</summary>
    public RectTransform? mHand;
    /// <summary>Canvas units the finger hangs below the hand's point at its lowest (lifted 60 units,
    /// 0.97 of its 150 below its tip).</summary>
    public const float HandReach = 206f;
    /// <summary>Canvas units the score layer's counters take at the top.</summary>
    public const float CountersRoom = 90f;
    public const string HoldLean = "Hold a press to lean forward", HoldLetGo = "let go to sit back up";
    public const string TapLean = "Tap to lean forward", TapLetGo = "tap again to sit back up";

    private int _bindingsVersion = -1;
    private bool _placed;

    public override void OnEnable()
    {
        _placed = false; // shown again: straight to its place
        Update();
    }

    public override void Update()
    {
        var input = GameObject.Runtime.Input;
        bool toggle = Engine.Storage.Preferences.Current.TogglePress;
        if (mLeanText != null && mLeanText.Value != (toggle ? TapLean : HoldLean)) mLeanText.Value = toggle ? TapLean : HoldLean;
        if (mLetGoText != null && mLetGoText.Value != (toggle ? TapLetGo : HoldLetGo)) mLetGoText.Value = toggle ? TapLetGo : HoldLetGo;
        if (input.TouchBindingsVersion != _bindingsVersion && mControlsText != null)
        {
            _bindingsVersion = input.TouchBindingsVersion;
            mControlsText.Value = ControlsLine(input.TouchBindings);
        }
        if (mPanel == null) return;
        float target = TargetBottom();
        var p = mPanel.AnchoredPosition;
        float y = _placed ? p.Y + (target - p.Y) * Mathf.Clamp01(Time.UnscaledDeltaTime * 12f) : target;
        if (MathF.Abs(y - target) < 0.5f) y = target;
        _placed = true;
        if (y != p.Y) mPanel.AnchoredPosition = p with { Y = y };
        if (mHand != null)
        {
            // the finger hangs from the screen's middle; where the card would reach it, it stands above
            // the card at the bottom (the ride) or below it under the title (the menus)
            float height = UiLayout.CanvasOf(GameObject)?.Size.Y ?? 720f, middle = height / 2f;
            bool riding = (GameManager.Of(GameObject.Runtime)?.mCurrentGameState ?? GameManager.STATE.MAIN_MENU) == GameManager.STATE.RUNNING;
            float point = riding
                ? MathF.Max(middle, y + Height + HandReach + 8f)
                : MathF.Max(HandReach, MathF.Min(middle, y - 8f));
            float offset = point - middle;
            if (mHand.AnchoredPosition.Y != offset) mHand.AnchoredPosition = mHand.AnchoredPosition with { Y = offset };
            // on the menus of a small canvas there is no room under the card, and riding on the smallest
            // (200 % of a 16:9 window) none between the card and the counters: the words say it alone
            bool room = riding ? point <= height - CountersRoom : y - 8f >= middle;
            if (mHand.GameObject.ActiveSelf != room) mHand.GameObject.SetActive(room);
        }
    }

    /// <summary>Where the card's bottom belongs now, canvas units above the screen's bottom.</summary>
    public float TargetBottom()
    {
        var state = GameManager.Of(GameObject.Runtime)?.mCurrentGameState ?? GameManager.STATE.MAIN_MENU;
        if (state == GameManager.STATE.RUNNING) return RideBottom;
        float canvasHeight = UiLayout.CanvasOf(GameObject)?.Size.Y ?? 720f;
        return MathF.Max(RideBottom, canvasHeight - ScreensTop - Height);
    }

    /// <summary>"Press: mouse button or ← Left, A, Right →, D, Space": the mouse, then every bound key in order.</summary>
    public static string ControlsLine(IReadOnlyList<TouchBinding> bindings)
    {
        var names = new List<string>();
        foreach (var b in bindings)
        {
            if (b.Control.Kind != InputControlKind.Key) continue;
            string name = KeyNames.Display((Key)b.Control.Code);
            if (!names.Contains(name)) names.Add(name);
        }
        return names.Count == 0 ? "Press: mouse button" : "Press: mouse button or " + string.Join(", ", names);
    }
}
