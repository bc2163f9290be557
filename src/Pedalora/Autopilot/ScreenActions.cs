using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Scenes;
using Pedalora.Game.Services;
using Pedalora.Game.Shop;
using Pedalora.Game.Templates.Screens;

namespace Pedalora.Autopilot;

/// <summary>The autopilot off the ride, on the real screens, as a player would: play from the menu;
/// after a fall, a look at the game-over screen, then the daily gift when it is due, now and then the
/// shop (browse both tabs, buy what the coins allow, leave with it chosen), a shared screenshot, the
/// leaderboard (signing in with the suggested name the first time), then another go.</summary>
public sealed class ScreenVisitor : IAutopilotScreenAction
{
    /// <summary>How long the autopilot looks at the game-over screen before it does anything, real seconds.</summary>
    public const double LookSeconds = 1.2;
    /// <summary>How long a panel stays open before the autopilot closes it, real seconds.</summary>
    public const double PanelSeconds = 1.5;
    /// <summary>Most taps in one visit of the shop.</summary>
    public const int ShopTapLimit = 18;

    private readonly int _shopEvery, _shareEvery;
    private int _gameOvers;
    private bool _inGameOver;
    private double _gameOverSeen;
    private bool _claimTried, _shopDone, _shareDone, _boardDone;
    private bool _signInTried;
    private double _panelOpenedAt = -1;
    private int _shopTaps;
    private bool _outfitTabVisited;
    private readonly ButtonFinder _find = new();

    /// <param name="shopEvery">Visit the shop after every n-th game over (and whenever the coins buy something new).</param>
    /// <param name="shareEvery">Share a screenshot after every n-th game over.</param>
    public ScreenVisitor(int shopEvery = 3, int shareEvery = 4)
    {
        _shopEvery = Math.Max(1, shopEvery);
        _shareEvery = Math.Max(1, shareEvery);
    }

    /// <summary>Set to stop after the game-over screen (no restart): the screen capture showcase.</summary>
    public bool Restart { get; init; } = true;

    public Vector2? TapPosition(Runtime runtime, in RideSnapshot view)
    {
        var panels = ScreenPanels.Of(runtime);
        if (PanelTap(panels, view.RealTime) is { } panelTap) return panelTap;

        if (runtime.Scenes.IsLoaded(SelectionScene.Index)) return ShopTap(runtime);

        switch (view.State)
        {
            case GameManager.STATE.MAIN_MENU:
                return _find.Tap(runtime, MenuTemplates.PlayButton);
            case GameManager.STATE.GAME_OVER:
                return GameOverTap(runtime, view);
            default:
                _inGameOver = false;
                return null;
        }
    }

    private Vector2? PanelTap(ScreenPanels panels, double now)
    {
        if (panels.NamePrompt is { IsOpen: true } prompt)
            return _find.TapButton(prompt.mOkButton);
        bool boardOpen = panels.Leaderboard is { IsOpen: true };
        bool scoresOpen = panels.Scores is { IsOpen: true };
        bool shareOpen = panels.Share is { IsOpen: true };
        if (!boardOpen && !scoresOpen && !shareOpen)
        {
            _panelOpenedAt = -1;
            return null;
        }
        if (_panelOpenedAt < 0) _panelOpenedAt = now;
        if (now - _panelOpenedAt < PanelSeconds) return null; // a look at it first
        _panelOpenedAt = -1;
        return boardOpen ? _find.TapButton(panels.Leaderboard!.mCloseButton)
            : scoresOpen ? _find.TapButton(panels.Scores!.mCloseButton)
            : _find.TapButton(panels.Share!.mCloseButton);
    }

    private Vector2? GameOverTap(Runtime runtime, in RideSnapshot view)
    {
        var buttons = _find.Controller(runtime);
        if (buttons?.mGameoverAnimator is not { } animator) return null;
        if (!_inGameOver)
        {
            _inGameOver = true;
            _gameOvers++;
            _gameOverSeen = view.RealTime;
            _claimTried = _shopDone = _shareDone = false;
            _boardDone = _signInTried; // the board once, the first time
        }
        // only once the screen has settled, and after a look at it
        string? state = animator.CurrentStateName;
        if (animator.IsInTransition || state is not ("gameover_countdown" or "gameover_gift_ready")) return null;
        if (view.RealTime - _gameOverSeen < LookSeconds) return null;

        if (!_claimTried && animator.GetBool(ButtonController.GiftBonusParameter))
        {
            _claimTried = true;
            return _find.Tap(runtime, MenuTemplates.GiftBonusIcon);
        }
        if (!_boardDone)
        {
            _boardDone = _signInTried = true;
            return _find.Tap(runtime, MenuTemplates.GameOverLeaderboardButton);
        }
        if (!_shopDone && (_gameOvers % _shopEvery == 0 || CanAffordSomethingNew(runtime)))
        {
            _shopDone = true;
            _shopTaps = 0;
            _outfitTabVisited = false;
            return _find.Tap(runtime, MenuTemplates.GiftBoxButton);
        }
        if (!_shareDone && _gameOvers % _shareEvery == 0)
        {
            _shareDone = true;
            return _find.Tap(runtime, MenuTemplates.ShareButton);
        }
        if (!Restart) return null;
        return _find.Tap(runtime, MenuTemplates.RestartButton);
    }

    /// <summary>Whether the stored coins buy an item the player does not own yet (the records as the
    /// shop keeps them; nothing is written).</summary>
    private static bool CanAffordSomethingNew(Runtime runtime)
    {
        var store = StoredSettings.Current;
        int coins = store.GetInt(StoredKeys.InUse.CoinCount, 0);
        foreach (var (key, prices) in new[] { (StoredKeys.InUse.CyclePurchaseInfoJson, ShopPrices.Cycles), (StoredKeys.InUse.OutfitPurchaseInfoJson, ShopPrices.Outfits) })
        {
            if (!PurchaseList.TryParse(store.GetString(key, ""), out var list, out _))
            {
                // no records yet: the table's prices
                for (int i = 1; i < prices.Length; i++) if (prices[i] <= coins) return true;
                continue;
            }
            foreach (var item in list.mPurchaseInfoList)
                if (!item.hasItemPurchased && item.itemCoinCount <= coins) return true;
        }
        return false;
    }

    /// <summary>In the shop: buy the shown item when the coins allow, otherwise look at the next one;
    /// the outfits after the cycles; then done (the shown items become the choice where owned).</summary>
    private Vector2? ShopTap(Runtime runtime)
    {
        var sel = _find.Selection(runtime);
        if (sel == null) return null;
        if (_shopTaps++ >= ShopTapLimit) return _find.Tap(runtime, SelectionScreen.CloseButton);
        int coins = StoredSettings.Current.GetInt(StoredKeys.InUse.CoinCount, 0);
        if (sel.mPriceButtonGroup is { ActiveSelf: true } && int.TryParse(sel.mPriceText?.Value, out int price) && price <= coins)
            return _find.Tap(runtime, SelectionScreen.PriceButton);
        if (sel.mNextButton is { ActiveSelf: true }) return _find.Tap(runtime, SelectionScreen.NextButton);
        if (!_outfitTabVisited)
        {
            _outfitTabVisited = true;
            return _find.Tap(runtime, SelectionScreen.OutfitTab);
        }
        return _find.Tap(runtime, SelectionScreen.CloseButton);
    }
}

/// <summary>Finds the screens' buttons by name (cached while they live) and gives the middle of one
/// that can be pressed now.</summary>
internal sealed class ButtonFinder
{
    private readonly Dictionary<string, Button> _buttons = new();
    private ButtonController? _controller;
    private CycleSelectController? _selection;

    public Vector2? Tap(Runtime rt, string name)
    {
        if (!_buttons.TryGetValue(name, out var b) || !b.GameObject.IsAlive)
        {
            b = null!;
            foreach (var o in rt.Objects)
                if (o.IsAlive && o.Name == name && o.GetComponent<Button>() is { } found) { b = found; break; }
            if (b == null) return null;
            _buttons[name] = b;
        }
        return TapButton(b);
    }

    public Vector2? TapButton(Button? b)
    {
        if (b == null || !b.GameObject.ActiveInHierarchy || !b.IsInteractableInHierarchy) return null;
        var rect = b.GetComponent<RectTransform>()?.GetScreenRect();
        if (rect is not { } r || r.Width <= 0f) return null;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    public ButtonController? Controller(Runtime rt)
    {
        if (_controller is { } c && c.GameObject.IsAlive) return c;
        _controller = null;
        foreach (var o in rt.Objects)
            if (o.IsAlive && o.GetComponent<ButtonController>() is { } found) return _controller = found;
        return null;
    }

    public CycleSelectController? Selection(Runtime rt)
    {
        if (_selection is { } s && s.GameObject.IsAlive) return s;
        _selection = null;
        foreach (var o in rt.Objects)
            if (o.IsAlive && o.GetComponent<CycleSelectController>() is { } found) return _selection = found;
        return null;
    }
}

/// <summary>The two plain taps of a player who only rides: play on the main menu, and another go once
/// the game-over screen has settled and been looked at.</summary>
public static class MenuActions
{
    /// <summary>How long the player looks at the settled game-over screen before another go, real seconds.</summary>
    public const double LookAtGameOverSeconds = 2.2;

    public static IAutopilotScreenAction Play() => new Tap(MenuTemplates.PlayButton, (_, view, _) => view.State == GameManager.STATE.MAIN_MENU);

    public static IAutopilotScreenAction Restart() => new Tap(MenuTemplates.RestartButton, (rt, view, find) =>
        view.State == GameManager.STATE.GAME_OVER
        && find.Controller(rt)?.mGameoverAnimator is { IsInTransition: false, CurrentStateName: "gameover_countdown" or "gameover_gift_ready", StateTime: var t }
        && t >= LookAtGameOverSeconds);

    private sealed class Tap : IAutopilotScreenAction
    {
        private readonly string _button;
        private readonly Func<Runtime, RideSnapshot, ButtonFinder, bool> _when;
        private readonly ButtonFinder _find = new();

        public Tap(string button, Func<Runtime, RideSnapshot, ButtonFinder, bool> when)
        {
            _button = button;
            _when = when;
        }

        public Vector2? TapPosition(Runtime runtime, in RideSnapshot view) =>
            _when(runtime, view, _find) ? _find.Tap(runtime, _button) : null;
    }
}
