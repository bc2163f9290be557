using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;
using Pedalora.Game.Art;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Services;
using static Pedalora.Game.Templates.Screens.ScreenKit;

namespace Pedalora.Game.Templates.Screens;

/// <summary>The screens of the game scene: the main menu, the game-over screen with the daily gift,
/// the tutorial button, and the panels that stand in for the platform's screens (name prompt,
/// leaderboard, share). Names of the buttons are what the autopilot and the tests press.</summary>
public static class MenuTemplates
{
    public const string PlayButton = "Play Button";
    public const string RestartButton = "Restart Button";
    public const string ShareButton = "Share Button";
    public const string LeaderboardButton = "Leaderboard Button";
    public const string GameOverLeaderboardButton = "Game Over Leaderboard Button";
    public const string FacebookButton = "Facebook Button";
    public const string MoreGamesButton = "More Games Button";
    public const string RateButton = "Rate Button";
    public const string SettingsButton = "Settings Button";
    public const string TutorialButton = "Tutorial Button";
    public const string GiftBoxButton = "Gift Box Button";
    public const string GiftBonusIcon = "Gift Bonus Icon";
    public const string NameOkButton = "Name OK Button";
    public const string NameCancelButton = "Name Cancel Button";
    public const string LeaderboardCloseButton = "Leaderboard Close Button";
    public const string ScoresCloseButton = "Scores Close Button";
    public const string ScoresAllTimeTab = "Scores All Time Tab", ScoresWeeklyTab = "Scores Weekly Tab";
    public const string ScoresFullSpeedTab = "Scores Full Speed Tab", ScoresAssistedTab = "Scores Assisted Tab";
    public const string ShareCloseButton = "Share Close Button";
    public const string CopyMessageButton = "Copy Message Button";
    public const string CopyPathButton = "Copy Path Button";
    public const string OpenFolderButton = "Open Folder Button";
    public const string AssistBadge = "Assist Badge";
    public const string WatchButton = "Watch Button";
    public const string BestRunButton = "Best Run Button";

    /// <summary>Seconds the game-over screen waits before it slides in, so the fall is seen first.</summary>
    public const float GameOverDelay = 0.6f;
    public const float SlideSeconds = 0.45f;
    /// <summary>The game-over screen's state that slides it in; its clip ends where the controls rest.</summary>
    public const string GameOverShownState = "show_gameover_anim";
    /// <summary>How long the buttons stay away for the screenshot ("hide_button_anim"), seconds.</summary>
    public const float ButtonsAwaySeconds = 0.6f;

    public sealed class Built
    {
        public required GameObject Canvas { get; init; }
        public required ButtonController Buttons { get; init; }
        public required GameObject GameOver { get; init; }
        public required GameObject TutorialButton { get; init; }
        public required LeaderBoardManager LeaderBoard { get; init; }
        public required Sharing Sharing { get; init; }
        public required NamePromptPanel NamePrompt { get; init; }
        public required LeaderboardPanel LeaderboardPanel { get; init; }
        public required ScoresPanel ScoresPanel { get; init; }
        public required SharePanel SharePanel { get; init; }
    }

    /// <summary>Builds the menus canvas with its controller, and the panels canvas above it.</summary>
    public static Built Build(Action? openSettings = null, Func<bool>? settingsAvailable = null)
    {
        var canvasObject = new GameObject("Menus Canvas");
        canvasObject.AddComponent(new Canvas { SortOrder = 20, ScaleMode = CanvasScaleMode.ExpandToFitReference, MinimumRoom = ScreenKit.SmallestRoom });
        var buttons = canvasObject.AddComponent<ButtonController>();
        var board = canvasObject.AddComponent<LeaderBoardManager>();
        var sharing = canvasObject.AddComponent<Sharing>();
        buttons.mLeaderBoardManager = board;
        buttons.mSharing = sharing;
        buttons.mOpenSettings = openSettings;
        buttons.mSettingsAvailable = settingsAvailable;

        MainMenu(canvasObject, buttons);
        var gameOver = GameOver(canvasObject, buttons);
        // under BEST while riding; on the menu in the top-left corner, clear of the title's line (MenuRoom)
        var tutorial = Round(canvasObject, TutorialButton, "icon-info", null, Palette.UiGreen, new Vector2(0, 1), MenuRoom.TutorialRidingPlace, 56f);
        tutorial.OnClick = buttons.onTutorialInfoButtonClicked;
        var menuRoom = canvasObject.AddComponent<MenuRoom>();
        menuRoom.mButtons = buttons;
        menuRoom.mGameOverContent = gameOver.FindChild("Content");
        menuRoom.mTutorial = tutorial.GetComponent<RectTransform>();

        var panelsCanvas = new GameObject("Panels Canvas");
        panelsCanvas.AddComponent(new Canvas { SortOrder = 60, ScaleMode = CanvasScaleMode.ExpandToFitReference, MinimumRoom = ScreenKit.SmallestRoom });
        var prompt = PanelTemplates.NamePrompt(panelsCanvas);
        var leaderboard = PanelTemplates.Leaderboard(panelsCanvas);
        var scores = PanelTemplates.Scores(panelsCanvas);
        var share = PanelTemplates.Share(panelsCanvas);

        return new Built
        {
            Canvas = canvasObject,
            Buttons = buttons,
            GameOver = gameOver,
            TutorialButton = tutorial.GameObject,
            LeaderBoard = board,
            Sharing = sharing,
            NamePrompt = prompt,
            LeaderboardPanel = leaderboard,
            ScoresPanel = scores,
            SharePanel = share,
        };
    }

    // ---- main menu ----

    private const float TitleShownY = -34f, TitleHiddenY = 260f;
    private const float PlayShownY = 40f, PlayHiddenY = -170f;
    private const float RowShownY = 0f, RowHiddenY = -220f;

    private static void MainMenu(GameObject canvas, ButtonController buttons)
    {
        var menu = canvas.CreateChild("Main Menu");
        menu.AddComponent<RectTransform>().Stretch();

        var title = Rect(menu, "Title Group", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, TitleHiddenY), new Vector2(900, 180));
        var name = Rect(title, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(900, 118));
        var tt = WorldLabel(name, "Pedalora", 104);
        tt.OutlineWidth = 6f;
        tt.ShadowOffset = new Vector2(0, -6);
        var sub = Rect(title, "Subtitle", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(900, 40));
        WorldLabel(sub, "Balance the cycle as far as the hills go", 30);

        var play = Pill(menu, PlayButton, "Play", "icon-play", Palette.Amber, new Vector2(0.5f, 0), new Vector2(0, PlayHiddenY), new Vector2(300, 104), 46f);
        play.OnClick = buttons.onPlayButtonClicked;
        play.IsDefault = true;

        var row = menu.CreateChild("Menu Buttons");
        var rr = row.AddComponent<RectTransform>();
        rr.AnchorMin = Vector2.Zero;
        rr.AnchorMax = new Vector2(1, 0);
        rr.Pivot = new Vector2(0.5f, 0);
        rr.SizeDelta = new Vector2(0, 170);
        rr.AnchoredPosition = new Vector2(0, RowHiddenY);
        var b1 = Round(row, LeaderboardButton, "icon-trophy", "Scores", Palette.UiGreen, new Vector2(0, 0), new Vector2(76, 86));
        b1.OnClick = buttons.onLeaderboardButtonClicked;
        var b2 = Round(row, RateButton, "icon-star", "Rate", Palette.UiGreen, new Vector2(0, 0), new Vector2(188, 86));
        b2.OnClick = buttons.onRateButtonClicked;
        var b3 = Round(row, FacebookButton, "icon-people", "Follow", Palette.UiGreen, new Vector2(0, 0), new Vector2(300, 86));
        b3.OnClick = buttons.onFacebookButtonClicked;
        var b4 = Round(row, MoreGamesButton, "icon-more-games", "More games", Palette.UiGreen, new Vector2(0, 0), new Vector2(412, 86));
        b4.OnClick = buttons.onMoreGamesButtonClicked;
        buttons.mRateButton = b2.GameObject;
        buttons.mFacebookButton = b3.GameObject;
        buttons.mMoreGamesButton = b4.GameObject;
        buttons.mLinkButtonSpacing = 112f;
        var settings = Round(row, SettingsButton, "icon-gear", "Settings", Palette.UiGreen, new Vector2(1, 0), new Vector2(-76, 86));
        settings.OnClick = buttons.onSettingsButtonClicked;
        buttons.mSettingsButton = settings.GameObject;
        // the best run's replay, where the host can show one and there is a best run
        var bestRun = Round(row, BestRunButton, "icon-watch", "Best run", Palette.UiGreen, new Vector2(1, 0), new Vector2(-188, 86));
        bestRun.OnClick = buttons.onBestRunButtonClicked;
        buttons.mBestRunButton = bestRun.GameObject;
        bestRun.GameObject.SetActive(false);

        var animator = menu.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime; // the game clock is frozen on the menu
        animator.Controller = MainMenuController();
        buttons.mMainMenuAnimator = animator;

        // a notice above the buttons, for a page that could not be opened; it takes no presses
        var notice = Rect(canvas, "Notice", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 176), new Vector2(700, 92));
        var card = Panel(notice, Color.White);
        card.RaycastTarget = false;
        card.OutlineColor = ScreenKit.Red;
        card.OutlineWidth = 3f;
        var noticeText = Rect(notice, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660, 80));
        var nt = Label(noticeText, "", 24, ScreenKit.Failure, bold: true);
        nt.WordWrap = true;
        nt.ShrinkToFit = true;
        buttons.mNotice = notice;
        buttons.mNoticeText = nt;
        notice.SetActive(false);
    }

    /// <summary>Hidden until "show_main_menu", then slides in; "hide_main_menu" slides it away for good.</summary>
    public static AnimatorController MainMenuController()
    {
        var hidden = new AnimationClip("main_menu_hidden") { Length = 0.1f }
            .SetCurve("Title Group", AnimatedProperty.PositionY, AnimationCurve.Constant(TitleHiddenY))
            .SetCurve(PlayButton, AnimatedProperty.PositionY, AnimationCurve.Constant(PlayHiddenY))
            .SetCurve("Menu Buttons", AnimatedProperty.PositionY, AnimationCurve.Constant(RowHiddenY));
        var show = new AnimationClip("show_main_menu_anim") { Length = 0.7f }
            .SetCurve("Title Group", AnimatedProperty.PositionY, EaseOut(0f, TitleHiddenY, 0.55f, TitleShownY))
            .SetCurve(PlayButton, AnimatedProperty.PositionY, EaseOut(0.1f, PlayHiddenY, 0.6f, PlayShownY))
            .SetCurve("Menu Buttons", AnimatedProperty.PositionY, EaseOut(0.2f, RowHiddenY, 0.7f, RowShownY));
        var hide = new AnimationClip(ButtonController.HideMainMenuState) { Length = 0.4f }
            .SetCurve("Title Group", AnimatedProperty.PositionY, EaseIn(0f, TitleShownY, 0.35f, TitleHiddenY))
            .SetCurve(PlayButton, AnimatedProperty.PositionY, EaseIn(0f, PlayShownY, 0.3f, PlayHiddenY))
            .SetCurve("Menu Buttons", AnimatedProperty.PositionY, EaseIn(0.05f, RowShownY, 0.35f, RowHiddenY))
            .SetActiveCurve("Title Group", (0f, true), (0.4f, false))
            .SetActiveCurve(PlayButton, (0f, true), (0.4f, false))
            .SetActiveCurve("Menu Buttons", (0f, true), (0.4f, false));
        var c = new AnimatorController("main menu");
        c.AddBool(ButtonController.ShowMainMenuParameter);
        var hiddenState = c.AddState("main_menu_hidden", hidden);
        var showState = c.AddState("show_main_menu_anim", show);
        c.AddState(ButtonController.HideMainMenuState, hide);
        hiddenState.AddTransition(showState).When(ButtonController.ShowMainMenuParameter);
        return c;
    }

    // ---- game over ----

    private const float BarShownY = 40f, BarHiddenY = -240f;
    private const float CardShownX = -28f, CardHiddenX = 380f;
    private const float ShopShownX = 40f, ShopHiddenX = -300f;

    private static GameObject GameOver(GameObject canvas, ButtonController buttons)
    {
        var root = canvas.CreateChild("Game Over");
        root.AddComponent<RectTransform>().Stretch();
        var content = root.CreateChild("Content");
        content.AddComponent<RectTransform>().Stretch();
        content.AddComponent<CanvasGroup>().Alpha = 0f;

        // the bar: watch, share, restart, leaderboard
        var bar = Rect(content, "Buttons", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, BarHiddenY), new Vector2(720, 150));
        var restart = Pill(bar, RestartButton, "Again", "icon-restart", Palette.Amber, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(300, 104), 46f);
        restart.OnClick = buttons.onRestartButtonClicked;
        restart.IsDefault = true;
        var share = Round(bar, ShareButton, "icon-share", "Share", Palette.UiGreen, new Vector2(0.5f, 0.5f), new Vector2(-255, 14), 92f);
        share.OnClick = buttons.onShareButtonClicked;
        var board = Round(bar, GameOverLeaderboardButton, "icon-trophy", "Scores", Palette.UiGreen, new Vector2(0.5f, 0.5f), new Vector2(255, 14), 92f);
        board.OnClick = buttons.onLeaderboardButtonClicked;
        // the run that just ended, watched again (where the host can show a replay)
        var watch = Round(bar, WatchButton, "icon-watch", "Watch", Palette.UiGreen, new Vector2(0.5f, 0.5f), new Vector2(-375, 14), 92f);
        watch.OnClick = buttons.onWatchButtonClicked;
        buttons.mWatchButton = watch.GameObject;
        watch.GameObject.SetActive(false);
        var barRoom = bar.AddComponent<BarRoom>();
        barRoom.mShare = share.GetComponent<RectTransform>();
        barRoom.mBoard = board.GetComponent<RectTransform>();
        barRoom.mWatch = watch.GetComponent<RectTransform>();
        barRoom.mAgain = restart.GetComponent<RectTransform>();

        // the daily gift: the present to claim, or the time until the next one
        var card = Rect(content, "Gift Card", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(CardHiddenX, 40), new Vector2(250, 270));
        Panel(card, Color.White); // opaque: the ride behind never shows through the countdown
        var heading = Rect(card, "Heading", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(230, 36));
        Label(heading, "Daily gift", 28, BodyText, bold: true);
        var gift = Rect(card, GiftBonusIcon, new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -118), new Vector2(124, 124));
        var giftImage = gift.AddComponent<Image>();
        giftImage.Sprite = Library().Get("icon-gift");
        giftImage.PreserveAspect = true;
        var giftButton = gift.AddComponent<Button>();
        giftButton.OnClick = buttons.onGiftBonusIconClicked;
        buttons.mCoinBonusRectTransform = gift.GetComponent<RectTransform>();

        var count = Rect(card, "Gift Count", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-36, 22), new Vector2(130, 60));
        var countText = WorldLabel(count, "+10", 48, TextAnchor.MiddleRight);
        buttons.mGiftCoinCount = countText;
        var coin = Rect(card, "Gift Coin", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(64, 24), new Vector2(54, 54));
        var coinImage = coin.AddComponent<Image>();
        coinImage.Sprite = Library().Get("icon-coin");
        coinImage.PreserveAspect = true;
        coinImage.RaycastTarget = false;
        buttons.mDailyBonusCoin = coinImage;

        var caption = Rect(card, "Gift Caption", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(230, 30));
        buttons.dailyBonusLable = Label(caption, "Next gift in", 22, Muted, bold: true);
        var timer = Rect(card, "Gift Timer", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(230, 44));
        var timerText = Label(timer, "24:00:00", 38, BodyText, bold: true);
        timerText.WordWrap = false;
        buttons.dailyBonusTimerText = timerText;

        // a run ridden below full game speed says so, on an opaque card at the top (clear of the
        // score layer's corners and the buttons the crash is framed above)
        var badge = Rect(content, AssistBadge, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(300, 40));
        var badgeCard = Panel(badge, Color.White, 20f);
        badgeCard.RaycastTarget = false;
        badgeCard.OutlineColor = Palette.TextOutline;
        badgeCard.OutlineWidth = 3f;
        var badgeText = Rect(badge, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 34));
        var bt = Label(badgeText, "", 20, BodyText, bold: true);
        bt.WordWrap = false;
        bt.ShrinkToFit = true;
        buttons.mAssistBadge = badge;
        buttons.mAssistBadgeText = bt;
        badge.SetActive(false);
        badge.AddComponent<BadgeRoom>();

        // the shop: cycles and outfits to buy and choose
        var shop = Round(content, GiftBoxButton, "icon-shop", "Shop", Palette.Amber, new Vector2(0, 0.5f), new Vector2(ShopHiddenX, 40), 116f);
        shop.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        shop.OnClick = buttons.onGiftBoxClicked;

        // with a large interface size the card keeps clear of the buttons below and the coins above,
        // and the shop of the buttons below and the best distance above
        var room = Between(root, card, above: 90f);
        room.mBeside = badge.GetComponent<RectTransform>();
        room.mRightEdge = CardShownX;
        Between(root, shop.GameObject, above: 116f).mCaptionBelow = 34f;

        var animator = root.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.KeepStateOnDisable = true; // hidden behind the selection screen, it comes back as it was
        animator.Controller = GameOverController();
        buttons.mGameoverAnimator = animator;
        content.SetActive(false);
        return root;
    }

    /// <summary>Keeps <paramref name="item"/> between the game-over buttons and what stands at the top
    /// (<paramref name="above"/> canvas units), 40 units above the middle where there is room.</summary>
    private static GiftCardRoom Between(GameObject root, GameObject item, float above)
    {
        var room = root.AddComponent<GiftCardRoom>();
        room.mCard = item.GetComponent<RectTransform>();
        room.mRestY = 40f;
        room.mBelow = BarShownY + 140f;
        room.mBelowShort = BarShownY + 140f - BarRoom.Drop;
        room.mAbove = above;
        return room;
    }

    /// <summary>The game-over screen's state machine: hidden; sliding in when "show_gameover" is set
    /// (after a short pause so the fall is seen); shown, with the present bouncing while
    /// "gift_bonus_anim" is set; "hide_button_anim" takes everything away for a screenshot and brings
    /// it back by itself; sliding out when "show_gameover" is cleared.</summary>
    public static AnimatorController GameOverController()
    {
        const string gift = "Content/Gift Card/" + GiftBonusIcon;
        var hidden = new AnimationClip("gameover_hidden") { Length = 0.1f }
            .SetActiveCurve("Content", (0f, false))
            .SetCurve("Content", AnimatedProperty.ColorA, AnimationCurve.Constant(0f), typeof(CanvasGroup));
        float t0 = GameOverDelay, t1 = GameOverDelay + SlideSeconds;
        var show = new AnimationClip(GameOverShownState) { Length = t1 + 0.1f }
            .SetActiveCurve("Content", (0f, true))
            .SetCurve("Content", AnimatedProperty.ColorA, AnimationCurve.Linear(t0, 0f, t0 + 0.2f, 1f), typeof(CanvasGroup))
            .SetCurve("Content/Buttons", AnimatedProperty.PositionY, EaseOut(t0, BarHiddenY, t1, BarShownY))
            .SetCurve("Content/Gift Card", AnimatedProperty.PositionX, EaseOut(t0 + 0.05f, CardHiddenX, t1 + 0.05f, CardShownX))
            .SetCurve("Content/" + GiftBoxButton, AnimatedProperty.PositionX, EaseOut(t0 + 0.1f, ShopHiddenX, t1 + 0.1f, ShopShownX));
        var idle = new AnimationClip("gameover_countdown", loop: true) { Length = 1f }
            .SetCurve(gift, AnimatedProperty.ScaleX, AnimationCurve.Constant(0.92f))
            .SetCurve(gift, AnimatedProperty.ScaleY, AnimationCurve.Constant(0.92f))
            .SetCurve(gift, AnimatedProperty.RotationZ, AnimationCurve.Constant(0f))
            .SetCurve(gift, AnimatedProperty.ColorA, AnimationCurve.Constant(0.55f), typeof(Image));
        var ready = new AnimationClip("gameover_gift_ready", loop: true) { Length = 1.2f }
            .SetCurve(gift, AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.15f, 1.12f), new Keyframe(0.3f, 0.96f), new Keyframe(0.45f, 1.04f), new Keyframe(0.6f, 1f), new Keyframe(1.2f, 1f)))
            .SetCurve(gift, AnimatedProperty.ScaleY, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.15f, 0.92f), new Keyframe(0.3f, 1.1f), new Keyframe(0.45f, 0.98f), new Keyframe(0.6f, 1f), new Keyframe(1.2f, 1f)))
            .SetCurve(gift, AnimatedProperty.RotationZ, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.2f, 7f), new Keyframe(0.4f, -6f), new Keyframe(0.6f, 0f), new Keyframe(1.2f, 0f)))
            .SetCurve(gift, AnimatedProperty.ColorA, AnimationCurve.Constant(1f), typeof(Image));
        float away = ButtonsAwaySeconds;
        var hideButtons = new AnimationClip(ButtonController.HideButtonState) { Length = away + 0.25f }
            .SetCurve("Content", AnimatedProperty.ColorA, new AnimationCurve(
                new Keyframe(0f, 1f), new Keyframe(0.06f, 0f), new Keyframe(away, 0f), new Keyframe(away + 0.25f, 1f)), typeof(CanvasGroup));
        var slideOut = new AnimationClip("hide_gameover_anim") { Length = 0.35f }
            .SetCurve("Content", AnimatedProperty.ColorA, AnimationCurve.Linear(0.1f, 1f, 0.3f, 0f), typeof(CanvasGroup))
            .SetCurve("Content/Buttons", AnimatedProperty.PositionY, EaseIn(0f, BarShownY, 0.3f, BarHiddenY))
            .SetCurve("Content/Gift Card", AnimatedProperty.PositionX, EaseIn(0f, CardShownX, 0.3f, CardHiddenX))
            .SetCurve("Content/" + GiftBoxButton, AnimatedProperty.PositionX, EaseIn(0f, ShopShownX, 0.3f, ShopHiddenX))
            .SetActiveCurve("Content", (0f, true), (0.35f, false));

        var c = new AnimatorController("game over");
        c.AddBool(ButtonController.ShowGameoverParameter);
        c.AddBool(ButtonController.GiftBonusParameter);
        var sHidden = c.AddState("gameover_hidden", hidden);
        var sShow = c.AddState(GameOverShownState, show);
        var sIdle = c.AddState("gameover_countdown", idle);
        var sReady = c.AddState("gameover_gift_ready", ready);
        var sButtons = c.AddState(ButtonController.HideButtonState, hideButtons);
        var sOut = c.AddState("hide_gameover_anim", slideOut);

        sHidden.AddTransition(sShow).When(ButtonController.ShowGameoverParameter);
        sShow.AddTransition(sIdle).WithExitTime(1f);
        sIdle.AddTransition(sReady).When(ButtonController.GiftBonusParameter).WithDuration(0.15f);
        sReady.AddTransition(sIdle).When(ButtonController.GiftBonusParameter, false).WithDuration(0.15f);
        sButtons.AddTransition(sIdle).WithExitTime(1f);
        foreach (var shown in new[] { sShow, sIdle, sReady, sButtons })
            shown.AddTransition(sOut).When(ButtonController.ShowGameoverParameter, false);
        sOut.AddTransition(sShow).When(ButtonController.ShowGameoverParameter);
        sOut.AddTransition(sHidden).WithExitTime(1f);
        return c;
    }
}

/// <summary>Keeps the gift card (or the shop button) in the room between the game-over buttons and the
/// counters: at its rest height when there is room (a 1280x720 canvas), otherwise lower and, where even
/// that is not enough (a large interface size), just as much smaller as it must be.</summary>
public sealed class GiftCardRoom : Behaviour
{
    public RectTransform? mCard;
    /// <summary>The card's centre above the canvas's middle when there is room.</summary>
    public float mRestY;
    /// <summary>Canvas units kept free at the bottom (the buttons) and at the top (the coins).</summary>
    public float mBelow, mAbove;
    /// <summary>The units kept free at the bottom on a short canvas, where the buttons stand lower (<see cref="BarRoom"/>).</summary>
    public float mBelowShort;
    /// <summary>Canvas units a caption takes under the rectangle (a round button's word).</summary>
    public float mCaptionBelow;
    public float Margin = 10f;
    /// <summary>A card at the top it must also keep beside when that stands under the score layer
    /// (the assisted-run badge), and where this one's right edge stands from the canvas's, shown.</summary>
    [OptionalReference] public RectTransform? mBeside;
    public float mRightEdge;
    /// <summary>The least it is shrunk to (at 200 % that is still larger than at 100 %).</summary>
    public const float SmallestScale = 0.2f;
    /// <summary>The sounds' cues, which stand under the badge on a narrow canvas (found in the runtime once).</summary>
    private Assist.SoundCues? _cues;
    private bool _looked;

    /// <summary>The scale, held so this card's left edge keeps right of <paramref name="b"/> where that
    /// stands in the middle under the score layer.</summary>
    private float KeepBeside(RectTransform b, float s, float roomWidth)
    {
        if (mCard == null || !b.GameObject.ActiveInHierarchy || b.AnchoredPosition.Y > BadgeRoom.UnderY + 0.5f) return s;
        float besideRight = roomWidth / 2f + b.AnchoredPosition.X + b.SizeDelta.X / 2f;
        float right = roomWidth + mRightEdge;
        return Math.Min(s, Math.Max(SmallestScale, (right - besideRight - Margin) / mCard.SizeDelta.X));
    }

    public override void Update()
    {
        var canvas = mCard != null ? UiLayout.CanvasOf(mCard.GameObject) : null;
        if (canvas == null || mCard == null) return;
        float h = canvas.Size.Y, height = mCard.SizeDelta.Y + mCaptionBelow;
        float below = h < BarRoom.ShortRoom && mBelowShort > 0 ? mBelowShort : mBelow;
        float room = h - below - mAbove - 2 * Margin;
        float s = Math.Clamp(room / height, SmallestScale, 1f);
        if (mBeside != null)
        {
            s = KeepBeside(mBeside, s, canvas.Size.X);
            if (!_looked)
            {
                _looked = true;
                _cues = GameObject.Runtime.Objects.Select(o => o.IsAlive ? o.GetComponent<Assist.SoundCues>() : null).FirstOrDefault(c => c != null);
            }
            if (_cues != null)
                foreach (var slot in _cues.mSlots)
                    if (slot.Card.GetComponent<RectTransform>() is { } r) s = KeepBeside(r, s, canvas.Size.X);
        }
        float half = height * s / 2f;
        // the centre of the rectangle with its caption, then of the rectangle alone
        float rest = h / 2f + mRestY - mCaptionBelow / 2f;
        float centre = Math.Clamp(rest, below + Margin + half, MathF.Max(below + Margin + half, h - mAbove - Margin - half));
        centre += mCaptionBelow * s / 2f;
        var scale = new Vector3(s, s, 1f);
        if (mCard.Transform.LocalScale != scale) mCard.Transform.LocalScale = scale;
        float y = centre - h / 2f;
        if (mCard.AnchoredPosition.Y != y) mCard.AnchoredPosition = mCard.AnchoredPosition with { Y = y };
    }
}

/// <summary>The room the menus canvas holds, as the interface size reaches for it: the main menu with
/// only Scores and Settings beside Play, the game-over screen and what comes between hold half of
/// 1280x720 (200 % of a 16:9 window); Best run beside Settings needs the width of 800 units, and the
/// link buttons, which go on in a second row under the title, two thirds (150 %). It also places the
/// tutorial button.</summary>
public sealed class MenuRoom : Behaviour
{
    public ButtonController? mButtons;
    public GameObject? mGameOverContent;
    public RectTransform? mTutorial;
    public static readonly Vector2 BestRunRoom = new(800, 360);
    /// <summary>The tutorial button: under the score layer's BEST while riding, in the corner on the menu
    /// (where at a large interface size the title's line reaches the window's edges).</summary>
    public static readonly Vector2 TutorialRidingPlace = new(54, -150), TutorialMenuPlace = new(50, -50);

    public override void Update()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || mButtons == null) return;
        var room = ScreenKit.SmallestRoom;
        if (mGameOverContent is not { ActiveSelf: true })
        {
            if (Shown(mButtons.mRateButton) || Shown(mButtons.mFacebookButton) || Shown(mButtons.mMoreGamesButton)) room = ScreenKit.TwoThirdsRoom;
            else if (Shown(mButtons.mBestRunButton)) room = BestRunRoom;
        }
        if (canvas.MinimumRoom != room) canvas.MinimumRoom = room;
        bool menu = (GameManager.Of(GameObject.Runtime)?.mCurrentGameState ?? GameManager.STATE.MAIN_MENU) == GameManager.STATE.MAIN_MENU;
        var place = menu ? TutorialMenuPlace : TutorialRidingPlace;
        if (mTutorial != null && mTutorial.AnchoredPosition != place) mTutorial.AnchoredPosition = place;
    }

    private static bool Shown(GameObject? o) => o is { ActiveInHierarchy: true };
}

/// <summary>Spaces the game-over buttons to the canvas's width: Share and Scores well apart from Again
/// where there is room, closer where there is not (a large interface size), with Watch beside Share
/// and there the row moved over so it stays inside the window.</summary>
public sealed class BarRoom : Behaviour
{
    public RectTransform? mShare, mBoard, mWatch, mAgain;
    /// <summary>The distances from Again's middle: roomy, then close.</summary>
    public const float Wide = 255f, Close = 210f, WatchStep = 120f, Half = 46f;

    public override void Update()
    {
        var rect = GetComponent<RectTransform>();
        var canvas = UiLayout.CanvasOf(GameObject);
        if (rect == null || canvas == null || mShare == null || mBoard == null) return;
        bool watch = mWatch is { GameObject.ActiveSelf: true };
        float wideLeft = Wide + (watch ? WatchStep : 0) + Half;
        float d = canvas.Size.X >= 2 * wideLeft + 20f ? Wide : Close;
        float left = d + (watch ? WatchStep : 0) + Half, right = d + Half;
        float shift = d == Wide ? 0f : (left - right) / 2f; // where there is room, Again keeps the middle
        // a short canvas: the row goes down into the margin under it, leaving the shop and the card more room
        float drop = canvas.Size.Y < ShortRoom ? Drop : 0f;
        Place(mShare, -d + shift, RoundY - drop);
        Place(mBoard, d + shift, RoundY - drop);
        if (mWatch != null) Place(mWatch, -d - WatchStep + shift, RoundY - drop);
        // Again moves with the row; the bar's own slide stays its animation's
        if (mAgain != null) Place(mAgain, shift, AgainY - drop);
    }

    /// <summary>Where the buttons stand in the bar, and how far down they go on a canvas shorter than <see cref="ShortRoom"/>.</summary>
    public const float AgainY = 6f, RoundY = 14f, Drop = 28f, ShortRoom = 420f;

    private static void Place(RectTransform r, float x, float y)
    {
        var at = new Vector2(x, y);
        if (r.AnchoredPosition != at) r.AnchoredPosition = at;
    }
}

/// <summary>Keeps the assisted-run badge clear of the score layer: at the top between BEST and the
/// coins where the canvas is wide enough (two thirds of 1280 and more), under them where it is not.</summary>
public sealed class BadgeRoom : Behaviour
{
    public const float TopY = -26f, UnderY = -120f, WideRoom = 850f;

    public override void Update()
    {
        var rect = GetComponent<RectTransform>();
        var canvas = UiLayout.CanvasOf(GameObject);
        if (rect == null || canvas == null) return;
        float y = canvas.Size.X >= WideRoom ? TopY : UnderY;
        if (rect.AnchoredPosition.Y != y) rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
    }
}
