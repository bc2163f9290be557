using System.Collections;
using System.Globalization;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Services;

namespace Pedalora.Game.Flow;

/// <summary>The main menu and the game-over screen: their buttons, their state machines, and the
/// daily gift (coins that can be claimed from the game-over screen once 24 hours have passed since the
/// last claim, with a countdown until then).</summary>
public sealed class ButtonController : Behaviour, IGameOverScreen
{
    // animation names on the two state machines
    public const string ShowMainMenuParameter = "show_main_menu";
    public const string HideMainMenuState = "hide_main_menu";
    public const string ShowGameoverParameter = "show_gameover";
    public const string GiftBonusParameter = "gift_bonus_anim";
    public const string HideButtonState = "hide_button_anim";

    /// <summary>Format of the countdown: hours within a day, minutes, seconds.</summary>
    public const string TimerFormat = "{0:00}:{1:00}:{2:00}";
    /// <summary>Suffix of the key under which an unreadable gift time is kept aside.</summary>
    public const string DamagedSuffix = "_damaged";
    public static readonly TimeSpan GiftInterval = TimeSpan.FromHours(24);

    public LevelManager? mLevelManager;
    public LeaderBoardManager? mLeaderBoardManager;
    public Sharing? mSharing;
    public Animator? mMainMenuAnimator;
    public Animator? mGameoverAnimator;
    public int giftCoinCount = 10;
    public Text? mGiftCoinCount;
    public Text? dailyBonusLable;
    public Text? dailyBonusTimerText;
    public Image? mDailyBonusCoin;
    public RectTransform? mCoinBonusRectTransform;

    /// <summary>The settings button of the main menu, shown only where the host has a settings screen.</summary>
    public GameObject? mSettingsButton;
    /// <summary>Opens the host's settings screen (wired by the scene), or null where there is none.</summary>
    public Action? mOpenSettings;
    /// <summary>Whether the host has a settings screen, asked when the menu starts (the host installs it after the scene is built).</summary>
    public Func<bool>? mSettingsAvailable;

    /// <summary>The menu's link buttons (rate, follow, more games): each shows only while its address
    /// is a real page (<see cref="LinkRules.IsConfigured"/>); the shown ones close up from the left
    /// at <see cref="mLinkButtonSpacing"/>.</summary>
    public GameObject? mRateButton;
    public GameObject? mFacebookButton;
    public GameObject? mMoreGamesButton;
    public float mLinkButtonSpacing = 112f;
    /// <summary>A short notice on the menu (a page that could not be opened), hidden after <see cref="NoticeSeconds"/>.</summary>
    public GameObject? mNotice;
    public Text? mNoticeText;
    public const float NoticeSeconds = 5f;
    public const string LinkFailedNotice = "This page could not be opened on this computer.";

    /// <summary>The game-over screen's Watch (the run that just ended) and the menu's Best run: shown
    /// where the host can show a replay (<see cref="Replays.ReplayViewer"/>) and there is one to show.</summary>
    public GameObject? mWatchButton;
    public GameObject? mBestRunButton;
    public const string LastRunTitle = "Replay: your last run", BestRunTitle = "Replay: your best run";

    /// <summary>The game-over screen's note that the run was ridden below full game speed.</summary>
    public GameObject? mAssistBadge;
    public Text? mAssistBadgeText;

    /// <summary>What the game-over screen says of a run ridden at <paramref name="gameSpeed"/> percent.</summary>
    public static string AssistText(int gameSpeed) => $"Assisted run: {gameSpeed} % game speed";

    private readonly string?[] _shownLinks = new string?[3];
    private bool _linksPlaced;
    private double _noticeUntil = double.NegativeInfinity;

    private Coroutine? _countdown;

    /// <summary>Whether the countdown routine is waiting for its next tick.</summary>
    public bool IsCountdownRunning => _countdown is { IsDone: false };

    public override void Start()
    {
        mMainMenuAnimator?.SetBool(ShowMainMenuParameter, true);
        if (mGiftCoinCount != null) mGiftCoinCount.Value = "+" + giftCoinCount.ToString(CultureInfo.InvariantCulture);
        mSettingsButton?.SetActive(mOpenSettings != null && (mSettingsAvailable?.Invoke() ?? true));
        // the run report lists these from the start
        var figures = RunFigures.Current;
        foreach (var name in ReportFigures.ScreensFromStart)
            if (!figures.Numbers.ContainsKey(name)) figures.Set(name, 0);
    }

    private GameManager.STATE State => GameManager.Of(GameObject.Runtime)?.mCurrentGameState ?? GameManager.STATE.MAIN_MENU;

    /// <summary>Keys and gamepad buttons: they ride during a run and move the focus on the screens
    /// otherwise; R restarts after a fall. The link buttons follow their addresses, and an opener
    /// that failed after it started is told to the player.</summary>
    public override void Update()
    {
        var ui = UiSystem.Of(GameObject.Runtime);
        ui.NavigationEnabled = State != GameManager.STATE.RUNNING;
        if (State == GameManager.STATE.GAME_OVER && Input.GetKeyDown(Key.R) && !Input.TextInputWanted
            && !ScreenPanels.Of(GameObject.Runtime).AnyOpen && !SceneManager.IsSceneLoaded(LevelManager.SelectionSceneIndex))
            onRestartButtonClicked();

        PlaceLinkButtons();
        ShowReplayButtons();
        if (GameServices.Links.TryTakeFailure(OpenKind.Link, out var page)) ShowNotice(LinkFailedNotice + "\n" + page);
        if (mNotice != null && mNotice.ActiveSelf && Time.RealTime > _noticeUntil) mNotice.SetActive(false);
    }

    /// <summary>Watch while the run that just ended has its replay, Best run while there is a best run
    /// on the menu, both only where the host can show a replay.</summary>
    private void ShowReplayButtons()
    {
        bool viewer = Replays.ReplayViewer.Of(GameObject.Runtime).IsAvailable;
        if (mWatchButton != null)
        {
            bool watch = viewer && State == GameManager.STATE.GAME_OVER && mLevelManager?.EndedRunReplay != null;
            if (mWatchButton.ActiveSelf != watch) mWatchButton.SetActive(watch);
        }
        if (mBestRunButton != null)
        {
            bool best = viewer && State == GameManager.STATE.MAIN_MENU && Replays.BestRun.Of(GameObject.Runtime).Replay != null;
            if (mBestRunButton.ActiveSelf != best) mBestRunButton.SetActive(best);
        }
    }

    /// <summary>Shows a notice over the menu for a few seconds.</summary>
    public void ShowNotice(string text)
    {
        if (mNoticeText != null) mNoticeText.Value = text;
        mNotice?.SetActive(true);
        _noticeUntil = Time.RealTime + NoticeSeconds;
    }

    /// <summary>The notice shown now, or null.</summary>
    public string? Notice => mNotice is { ActiveInHierarchy: true } ? mNoticeText?.Value : null;

    private void PlaceLinkButtons()
    {
        var gm = GameManager.Of(GameObject.Runtime);
        string? rate = gm?.androidAppUrl, follow = gm?.FACEBOOK_URL, more = gm?.moreGamesUrlAndroid;
        float roomWidth = mRateButton != null ? UiLayout.CanvasOf(mRateButton)?.Size.X ?? 1280f : 1280f;
        if (_linksPlaced && ReferenceEquals(rate, _shownLinks[0]) && ReferenceEquals(follow, _shownLinks[1]) && ReferenceEquals(more, _shownLinks[2])
            && roomWidth == _linksRoomWidth) return;
        _linksPlaced = true;
        _linksRoomWidth = roomWidth;
        _shownLinks[0] = rate;
        _shownLinks[1] = follow;
        _shownLinks[2] = more;
        // the shown ones take the places from the first link button's on, in order
        _firstLinkX ??= mRateButton?.GetComponent<RectTransform>()?.AnchoredPosition.X ?? 0f;
        _linkRowY ??= mRateButton?.GetComponent<RectTransform>()?.AnchoredPosition.Y ?? 0f;
        // a row that would reach Play (a narrow canvas: a large interface size) goes on above the Scores button
        float rowEnd = roomWidth / 2f - mPlayHalfWidth - mLinkButtonSpacing / 2f;
        float x = _firstLinkX.Value - mLinkButtonSpacing, y = _linkRowY.Value;
        foreach (var (button, address) in new[] { (mRateButton, rate), (mFacebookButton, follow), (mMoreGamesButton, more) })
        {
            if (button == null) continue;
            bool shown = LinkRules.IsConfigured(address);
            button.SetActive(shown);
            if (!shown) continue;
            x += mLinkButtonSpacing;
            if (x > rowEnd && y == _linkRowY.Value)
            {
                x = _firstLinkX.Value - mLinkButtonSpacing;
                y += mLinkButtonSpacing + 8f;
            }
            var rt = button.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new System.Numerics.Vector2(x, y);
        }
    }

    private float? _firstLinkX, _linkRowY;
    private float _linksRoomWidth;
    /// <summary>Half of Play's width plus a margin: the link row keeps clear of it.</summary>
    public float mPlayHalfWidth = 162f;

    private void SetState(GameManager.STATE state)
    {
        if (GameManager.Of(GameObject.Runtime) is { } gm) gm.mCurrentGameState = state;
    }

    // ---- buttons ----

    /// <summary>Play: the menu slides away, the run starts. No button sound. Only from the main menu,
    /// so a second press while the menu leaves starts nothing twice.</summary>
    public void onPlayButtonClicked()
    {
        if (State != GameManager.STATE.MAIN_MENU) return;
        hideMainMenu();
        mLevelManager?.onGameStart();
        SetState(GameManager.STATE.RUNNING);
    }

    /// <summary>Restart: a new run, the game-over screen hides. Only after a game over, so a double
    /// press while the screen slides away restarts once.</summary>
    public void onRestartButtonClicked()
    {
        if (State != GameManager.STATE.GAME_OVER) return;
        mLevelManager?.onRestartGame();
        hideGameover();
        SetState(GameManager.STATE.RUNNING);
        mLevelManager?.playButtonAudio();
    }

    /// <summary>Share: the buttons step aside, the screenshot is taken 0.1 s later; the screenshot sound.</summary>
    public void onShareButtonClicked()
    {
        mGameoverAnimator?.Play(HideButtonState);
        StartCoroutine(takeScreenshotAfterDelay());
        mLevelManager?.onScreenshotIconClicked();
    }

    public void onLeaderboardButtonClicked()
    {
        mLeaderBoardManager?.leaderBoardButtonClicked();
        mLevelManager?.playButtonAudio();
    }

    public void onFacebookButtonClicked()
    {
        OpenLink(GameManager.Of(GameObject.Runtime)?.FACEBOOK_URL);
        mLevelManager?.playButtonAudio();
    }

    public void onMoreGamesButtonClicked()
    {
        OpenLink(GameManager.Of(GameObject.Runtime)?.moreGamesUrlAndroid);
        mLevelManager?.playButtonAudio();
    }

    public void onRateButtonClicked()
    {
        OpenLink(GameManager.Of(GameObject.Runtime)?.androidAppUrl);
        mLevelManager?.playButtonAudio();
    }

    /// <summary>The tutorial again: the prompt may show on the next lean. No button sound.</summary>
    public void onTutorialInfoButtonClicked()
    {
        StoredSettings.Current.SetInt(StoredKeys.InUse.ShowTutorial, 0);
        mLevelManager?.showTutorialCanvas();
    }

    /// <summary>The gift box opens the selection scene, only on the game-over screen.</summary>
    public void onGiftBoxClicked()
    {
        if (State != GameManager.STATE.GAME_OVER) return;
        // already opening or open: the screen has been put away behind it
        if (SceneManager.IsSceneLoaded(LevelManager.SelectionSceneIndex) || mGameoverAnimator is { GameObject.ActiveInHierarchy: false }) return;
        mLevelManager?.onCycleSelectionOpened();
        mLevelManager?.playButtonAudio();
    }

    /// <summary>The gift icon pays the gift once it is due; before that nothing happens.</summary>
    public void onGiftBonusIconClicked()
    {
        var elapsed = getTimeSpanElapsedLastBonus();
        if (!IsDue(elapsed)) return;
        if (mCoinBonusRectTransform != null) mLevelManager?.onGiftBonusIconClicked(giftCoinCount, mCoinBonusRectTransform);
        showTimerDailyBonus();
        mLevelManager?.playButtonAudio();
        RunFigures.Current.Increment(ReportFigures.GiftsClaimed);
    }

    /// <summary>Watch: the run that just ended, on the host's replay screen; the player comes back here.</summary>
    public void onWatchButtonClicked()
    {
        if (State != GameManager.STATE.GAME_OVER || mLevelManager?.EndedRunReplay is not { } replay) return;
        mLevelManager.playButtonAudio();
        Replays.ReplayViewer.TryWatch(GameObject.Runtime, replay, LastRunTitle, out _);
    }

    /// <summary>The menu's Best run: the best run's replay, on the host's replay screen.</summary>
    public void onBestRunButtonClicked()
    {
        if (State != GameManager.STATE.MAIN_MENU || Replays.BestRun.Of(GameObject.Runtime).Replay is not { } replay) return;
        mLevelManager?.playButtonAudio();
        Replays.ReplayViewer.TryWatch(GameObject.Runtime, replay, BestRunTitle, out _);
    }

    /// <summary>Opens the host's settings screen where there is one.</summary>
    public void onSettingsButtonClicked()
    {
        if (mOpenSettings == null) return;
        mLevelManager?.playButtonAudio();
        mOpenSettings();
    }

    private void OpenLink(string? address)
    {
        if (!GameServices.Links.OpenLink(address ?? "")) ShowNotice(LinkFailedNotice);
    }

    // ---- screens ----

    /// <summary>The game-over screen with the gift ready or its countdown.</summary>
    public void showGameover()
    {
        if (mGiftCoinCount != null) mGiftCoinCount.Enabled = false;
        if (mDailyBonusCoin != null) mDailyBonusCoin.Enabled = false;
        mGameoverAnimator?.SetBool(ShowGameoverParameter, true);
        bool assisted = mLevelManager is { RunIsAssisted: true };
        if (assisted && mAssistBadgeText != null) mAssistBadgeText.Value = AssistText(mLevelManager!.CurrentRun.GameSpeed);
        mAssistBadge?.SetActive(assisted);
        var elapsed = getTimeSpanElapsedLastBonus();
        if (IsDue(elapsed)) hideTimerDailyBonus();
        else showTimerDailyBonus();
        Debug.Log("Gameover show bonus : " + elapsed.ToString());
    }

    public void hideGameover()
    {
        mGameoverAnimator?.SetBool(ShowGameoverParameter, false);
        StopCountdown();
    }

    public void hideMainMenu() => mMainMenuAnimator?.Play(HideMainMenuState);

    /// <summary>The countdown view: caption and timer shown, gift count and coin hidden, the timer ticking.</summary>
    public void showTimerDailyBonus()
    {
        mGameoverAnimator?.SetBool(GiftBonusParameter, false);
        if (dailyBonusLable != null) dailyBonusLable.Enabled = true;
        if (dailyBonusTimerText != null) dailyBonusTimerText.Enabled = true;
        if (mGiftCoinCount != null) mGiftCoinCount.Enabled = false;
        if (mDailyBonusCoin != null) mDailyBonusCoin.Enabled = false;
        StopCountdown();
        _countdown = StartCoroutine(dailyBonusTimer());
    }

    /// <summary>The gift-ready view: gift count and coin shown, caption and timer hidden.</summary>
    public void hideTimerDailyBonus()
    {
        mGameoverAnimator?.SetBool(GiftBonusParameter, true);
        if (dailyBonusLable != null) dailyBonusLable.Enabled = false;
        if (dailyBonusTimerText != null) dailyBonusTimerText.Enabled = false;
        if (mGiftCoinCount != null) mGiftCoinCount.Enabled = true;
        if (mDailyBonusCoin != null) mDailyBonusCoin.Enabled = true;
        StopCountdown();
    }

    private void StopCountdown()
    {
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = null;
    }

    /// <summary>One tick of the countdown: shows the time left until the gift, waits a second of game
    /// time, then ticks again, or shows the gift once it is due.</summary>
    public IEnumerator dailyBonusTimer()
    {
        var elapsed = getTimeSpanElapsedLastBonus();
        if (dailyBonusTimerText != null) dailyBonusTimerText.Value = CountdownText(elapsed);
        // a second of real time while the clock runs, at any game speed: the gift keeps the wall's pace
        yield return new WaitForSeconds(LevelManager.GameSecondsFor(1f));
        if (!IsDue(elapsed)) _countdown = StartCoroutine(dailyBonusTimer());
        else hideTimerDailyBonus();
    }

    /// <summary>Waits 0.1 s of game time (the buttons have stepped aside), then captures and shares.</summary>
    public IEnumerator takeScreenshotAfterDelay()
    {
        yield return new WaitForSeconds(LevelManager.GameSecondsFor(0.1f));
        mSharing?.shareScreenShot();
    }

    // ---- the gift's clock ----

    /// <summary>The gift is due once at least a whole day has passed since the last one; a time in the
    /// future (the clock was set back) is never due.</summary>
    public static bool IsDue(TimeSpan elapsed) => elapsed.Days >= 1;

    /// <summary>The time left until the gift, "hh:mm:ss" with the hours within a day, each part cut
    /// toward zero with the sign of the time left.</summary>
    public static string CountdownText(TimeSpan elapsed)
    {
        var left = GiftInterval - elapsed;
        return string.Format(CultureInfo.InvariantCulture, TimerFormat, left.Hours, left.Minutes, left.Seconds);
    }

    /// <summary>The local time now minus the stored time of the last gift. A stored text that does not
    /// read back as a date and time is logged as an error, kept aside under "last_bonus_date_damaged",
    /// and counts as a gift due now (the player is never kept from a gift by a damaged file); a stored
    /// time more than a day ahead of the clock starts the wait again from now.</summary>
    public TimeSpan getTimeSpanElapsedLastBonus()
    {
        var store = StoredSettings.Current;
        string key = StoredKeys.InUse.LastBonusDate;
        var now = WallClock.Now;
        if (!store.HasKey(key))
        {
            // the hub writes it when the scene starts; without it the day starts now
            store.SetString(key, FormatBonusDate(now));
            return TimeSpan.Zero;
        }
        string text = Shop.PriceManager.StoredText(store, key);
        if (!TryParseBonusDate(text, out var last))
        {
            string backup = Shop.PriceManager.FreeBackupKey(store, key);
            var dueNow = now - GiftInterval;
            using (store.DeferWrites())
            {
                store.SetString(backup, text);
                store.SetString(key, FormatBonusDate(dueNow));
            }
            Debug.LogError($"The time of the last gift under '{key}' could not be read; the text was kept under '{backup}' and the gift is due now.");
            return now - ParseOrNow(FormatBonusDate(dueNow), now);
        }
        if (last - now > GiftInterval)
        {
            store.SetString(key, FormatBonusDate(now));
            Debug.LogWarning("The last gift's time lies more than a day ahead of the clock: the gift's day starts again now");
            return now - ParseOrNow(FormatBonusDate(now), now);
        }
        return now - last;
    }

    private static DateTime ParseOrNow(string text, DateTime now) => TryParseBonusDate(text, out var d) ? d : now;

    /// <summary>The stored text form of a gift time: local time to the second.</summary>
    public static string FormatBonusDate(DateTime time) => time.ToString(LevelManager.BonusDateFormat, CultureInfo.InvariantCulture);

    private static readonly string[] BonusDateForms = { LevelManager.BonusDateFormat, "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF" };

    /// <summary>Reads a stored gift time back: the game's own form (or the same with a 'T').</summary>
    public static bool TryParseBonusDate(string? text, out DateTime time)
    {
        time = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return DateTime.TryParseExact(text.Trim(), BonusDateForms, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
    }
}
