using System.Collections;
using System.Globalization;
using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Replays;
using Pedalora.Game.Rider;
using Pedalora.Game.Templates.Cycles;

namespace Pedalora.Game.Flow;

/// <summary>The hub of a run, on the object tagged "MainCamera": starts, ends and restarts runs,
/// turns distance reports and markers into score, level and sky changes, counts coins, pays the
/// gift, opens the selection scene and passes sound requests on. Collaborators that a scene leaves
/// out are skipped.</summary>
public sealed class LevelManager : Behaviour, ISweepEnd, IRideEvents, IRouteEvents, IShopEvents
{
    /// <summary>Text form of "last_bonus_date": local time to the second, read back with the same format.</summary>
    public const string BonusDateFormat = "yyyy-MM-dd HH:mm:ss";
    /// <summary>The selection screen's scene.</summary>
    public const int SelectionSceneIndex = 1;

    // ---- designer references ----
    /// <summary>The menus and the game-over screen.</summary>
    public IGameOverScreen? mButtonController;
    /// <summary>The cycle spawner; the cycle in play is always reached through it.</summary>
    public CycleSpawnController? mCycleSpawnController;
    public IFollowCamera? mCameraController;
    public IRunGround? mPathGeneratorController;
    public IRunDust? mBikeDustController;
    public IRunScenery? mBGObjectController;
    public IRunClouds? mCloudController;
    public IRunSky? mBackgroundColorManager;
    public IHighscoreBoard? mLeaderBoardManager;
    public IOpeningSweep? mStartAnimCameraController;
    public ScoreController? mScoreController;
    public IRunSounds? mAudioManager;
    public GameObject? mScoreCanvas;
    public GameObject? mGameOverCanvas;
    public GameObject? mTutorialCanvas;
    public Animator? mTutorialCanvasAnimator;
    public GameObject? mTutorialButton;

    // ---- run values ----
    private int milestoneCount;
    public ParticleSystem? mFireWork;
    private bool isHighscoreAnimPlayed;
    private float totalDistanceCovered;
    public Template? mCoinPrefab;
    public Camera? mCoinCamera;
    public GameObject? mGroundTransform;

    /// <summary>Where the ground pieces hang.</summary>
    public Transform? GroundParent => mGroundTransform?.Transform;
    private int cycleStickGroundCollisionCount;

    /// <summary>Milestones crossed since the last restart.</summary>
    public int MilestoneCount => milestoneCount;
    /// <summary>The last distance reported, kilometres.</summary>
    public float TotalDistanceCovered => totalDistanceCovered;
    /// <summary>Stick contacts with the ground since the last restart.</summary>
    public int CycleStickGroundCollisionCount => cycleStickGroundCollisionCount;
    public bool IsHighscoreAnimPlayed => isHighscoreAnimPlayed;

    // ---- the run as a replay sees it ----

    /// <summary>What the run in play started from (set by <see cref="beginRun"/>).</summary>
    public RunSetup CurrentRun { get; private set; }
    /// <summary>Whether a run has been begun with <see cref="beginRun"/>.</summary>
    public bool HasRun { get; private set; }
    /// <summary>Notes the presses of the run in play (null while a replay supplies them).</summary>
    public RunRecorder? Recorder { get; private set; }
    /// <summary>Coins collected in the run in play, up to its game over.</summary>
    public int RunCoins { get; private set; }
    /// <summary>How the run in play ended, once it has.</summary>
    public RunResult? RunOutcome { get; private set; }
    /// <summary>The replay of the last run that ended (null before the first).</summary>
    public Replay? LastReplay { get; private set; }
    /// <summary>The replay of the run in play once it has ended (null while it rides, and for a run
    /// that could not be kept or a replay's run).</summary>
    public Replay? EndedRunReplay { get; private set; }
    /// <summary>Called at each game over of a recorded run with its replay and whether it is a new best.</summary>
    public event Action<Replay, bool>? RunRecorded;

    /// <summary>The run in play is ridden below full game speed: its best is kept apart.</summary>
    public bool RunIsAssisted => HasRun && Recorder != null && CurrentRun.GameSpeed is > 0 and < Preferences.FullGameSpeed;

    /// <summary>The clock's pace while the run in play rides: its game speed (a replay rides at its
    /// own pace whatever it was recorded at: the ride is the same step for step). The physics step
    /// keeps its length, only fewer steps run each second.</summary>
    public float RunTimeScale => RunIsAssisted ? CurrentRun.GameSpeed / 100f : 1f;

    /// <summary>Game seconds that take <paramref name="realSeconds"/> at the clock's pace now, for
    /// waits that belong to the screens, not the ride (they stand still while the clock does).</summary>
    public static float GameSecondsFor(float realSeconds) => realSeconds * (Time.TimeScale > 0f ? Time.TimeScale : 1f);

    /// <summary>The stored-settings key of the best that the run in play is measured against.</summary>
    public string BestKey => RunIsAssisted ? StoredKeys.InUse.HighscoreAssisted : StoredKeys.InUse.Highscore;

    /// <summary>Once when the object starts: freeze the clock, hide the tutorial prompt, and on a
    /// first launch note the time the gift countdown starts from.</summary>
    public override void Start()
    {
        Time.TimeScale = 0f;
        hideTutorialCanvas();
        var store = StoredSettings.Current;
        string key = StoredKeys.InUse.LastBonusDate;
        if (!store.HasKey(key)) store.SetString(key, WallClock.Now.ToString(BonusDateFormat, CultureInfo.InvariantCulture));

        // the run report starts from what is stored
        var figures = RunFigures.Current;
        figures.Set(ReportFigures.BestKm, store.GetFloat(StoredKeys.InUse.Highscore, 0f));
        figures.Set(ReportFigures.BestAssistedKm, store.GetFloat(StoredKeys.InUse.HighscoreAssisted, 0f));
        figures.Set(ReportFigures.GameSpeed, Preferences.Current.GameSpeed);
        figures.Set(ReportFigures.CoinCount, store.GetInt(StoredKeys.InUse.CoinCount, 0));
        foreach (var name in ReportFigures.ProgressFromStart)
            if (!figures.Numbers.ContainsKey(name)) figures.Set(name, 0);
        figures.Set(ReportFigures.GameLevel, GameManager.Of(GameObject.Runtime)?.getCurrentGameLevel() ?? 1);
    }

    // ---- run start, game over, restart ----

    /// <summary>The setup of a new run from the player's choices: the given seed, the stored cycle
    /// and outfit, the runtime's step length and the game speed in effect.</summary>
    public RunSetup setupFromStore(ulong seed)
    {
        int cycle = mCycleSpawnController?.storedCycleIndex() ?? 0;
        int outfit = StoredSettings.Current.GetInt(StoredKeys.InUse.DressIndex, 0);
        if (outfit < 0 || outfit >= RiderOutfits.All.Count) outfit = 0;
        return new RunSetup(seed, cycle, outfit, Time.FixedDeltaTime, Preferences.Current.GameSpeed);
    }

    /// <summary>Lays out a new run from its setup, the same way whether it is played, restarted or
    /// replayed: the ride's random streams start from the run's seed, the game level goes back to 1,
    /// a fresh cycle stands on freshly laid ground, the run values are cleared, the clock waits for
    /// the first press, and the physics world is laid out afresh at the run's first step. So the run
    /// depends on nothing that came before it. <paramref name="presses"/> supplies a replay's presses;
    /// without it the run's presses are recorded.</summary>
    public void beginRun(RunSetup setup, IRunStepHook? presses = null)
    {
        Time.TimeScale = 0f;
        RunRandom.Current.Reseed(setup.Seed);
        GameManager.Of(GameObject.Runtime)?.setCurrentGameLevel(1);
        RunFigures.Current.Set(ReportFigures.GameLevel, 1);
        mCycleSpawnController?.getNewCycle(setup.Cycle);
        milestoneCount = 0;
        totalDistanceCovered = 0f;
        cycleStickGroundCollisionCount = 0;
        isHighscoreAnimPlayed = false;
        mPathGeneratorController?.resetPathGenerator();
        mBikeDustController?.resetDustEmitter();
        var cycle = mCycleSpawnController?.getCycleController();
        if (cycle != null)
        {
            cycle.outfitIndex = setup.Outfit;
            cycle.placeOnGround();
            cycle.setHasUserTouchedScreenForFirstTime(false);
        }
        mCameraController?.setObjectToFollow();
        Runtime.Current.Physics.RenewBeforeNextStep();

        CurrentRun = setup;
        HasRun = true;
        RunCoins = 0;
        RunOutcome = null;
        EndedRunReplay = null;
        Recorder = presses == null ? new RunRecorder(setup) : null;
        if (cycle != null) cycle.RunHook = presses ?? Recorder;
    }

    /// <summary>The play button: a run from the seed the menu's ground was laid with, tutorial prompt,
    /// opening sweep, pedalling sound stopped, "game_start" sent. The button then sets <c>RUNNING</c>.</summary>
    public void onGameStart()
    {
        // the same seed as the menu's ground: the new run's ground is the one already in view
        beginRun(setupFromStore(RunRandom.Current.Seed));
        if (StoredSettings.Current.GetInt(StoredKeys.InUse.ShowTutorial, 0) != 0) hideTutorialCanvas();
        else showTutorialCanvas();
        mStartAnimCameraController?.startShowingStartAnim();
        mAudioManager?.stopCyclePaddleAudioClip();
        GameServices.Analytics.LogEvent("game_start");
        CountRun();
    }

    /// <summary>A run begun: counted, as an assisted run when it rides below full speed; the best
    /// display shows the best this run is measured against.</summary>
    private void CountRun()
    {
        var figures = RunFigures.Current;
        figures.Increment(ReportFigures.Runs);
        figures.Set(ReportFigures.GameSpeed, CurrentRun.GameSpeed);
        if (RunIsAssisted) figures.Increment(ReportFigures.AssistedRuns);
        mScoreController?.showBest(StoredSettings.Current.GetFloat(BestKey, 0f), RunIsAssisted);
    }

    /// <summary>The opening sweep has ended: follow the cycle, show the score, switch the label on.</summary>
    public void onStartAnimCompleted()
    {
        mCameraController?.startTrackingObject(true);
        mScoreController?.showScoreCanvas();
        mCycleSpawnController?.getCycleController()?.showDistanceText();
    }

    /// <summary>Every physics step until the run is over: the distance ridden in kilometres drives the
    /// tutorial's end, the best-distance display and the new-best celebration (once per run). After
    /// the game over the run's distance is the one it ended with: the body sliding on changes nothing.</summary>
    public void cycleDistanceCovered(float distance)
    {
        if (GameManager.Of(GameObject.Runtime)?.mCurrentGameState == GameManager.STATE.GAME_OVER) return;
        totalDistanceCovered = distance;
        var store = StoredSettings.Current;
        if (distance > 0.2f && store.GetInt(StoredKeys.InUse.ShowTutorial, 0) == 0)
        {
            hideTutorialCanvas();
            store.SetInt(StoredKeys.InUse.ShowTutorial, 1);
        }
        string bestKey = BestKey;
        if (!(distance > store.GetFloat(bestKey, 0f))) return;
        mScoreController?.updateHighscoreText(distance);
        if (distance <= 0.3f || isHighscoreAnimPlayed) return;
        if (distance > store.GetFloat(bestKey, 0f))
        {
            onNewHighScore(distance);
            isHighscoreAnimPlayed = true;
            Debug.Log("New highscore");
        }
    }

    /// <summary>The new-best celebration: fireworks and their sound (the sound alone with reduced motion).</summary>
    public void onNewHighScore(float distance)
    {
        if (!Assist.CalmMotion.Wanted) mFireWork?.Play();
        mAudioManager?.playFireworkAudioClip();
        Debug.Log("On new high score");
        RunFigures.Current.Increment(ReportFigures.HighscoreCelebrations);
    }

    /// <summary>A distance marker was passed: the game level follows the distance, and every third
    /// marker after the first changes the sky.</summary>
    public void onDistanceCrossed(float distance, float oneKilometerWorldUnit)
    {
        if (Debug.Enabled) Debug.Log("Distance crossed " + distance.ToString(CultureInfo.InvariantCulture) + " : WorldUnit " + oneKilometerWorldUnit.ToString(CultureInfo.InvariantCulture));
        float km = distance / oneKilometerWorldUnit;
        int level = (int)MathF.Truncate(km) + 1;
        GameManager.Of(GameObject.Runtime)?.setCurrentGameLevel(level);
        if (milestoneCount > 0 && milestoneCount % 3 == 0) ChangeSkyColour();
        milestoneCount++;
        Debug.Log(km.ToString(CultureInfo.InvariantCulture));
        Debug.Log("Game level " + level);
        var figures = RunFigures.Current;
        figures.Increment(ReportFigures.MarkersCrossed);
        figures.Set(ReportFigures.GameLevel, level);
    }

    /// <summary>Sky colour changes asked for by the milestones.</summary>
    public int SkyChanges { get; private set; }

    private void ChangeSkyColour()
    {
        SkyChanges++;
        mBackgroundColorManager?.changeColor();
    }

    /// <summary>A route coin was collected: one more coin stored and shown, and its chime.</summary>
    public void onCollidedWithCoin(GameObject mCoin)
    {
        if (RunOutcome == null) RunCoins++;
        var store = StoredSettings.Current;
        store.SetInt(StoredKeys.InUse.CoinCount, ProgressRules.AddCoins(store.GetInt(StoredKeys.InUse.CoinCount, 0), 1));
        int count = store.GetInt(StoredKeys.InUse.CoinCount, 0);
        mScoreController?.updateCoinText(count);
        mAudioManager?.playCoinAudioClip();
        var figures = RunFigures.Current;
        figures.Increment(ReportFigures.CoinsCollected);
        figures.Set(ReportFigures.CoinCount, count);
    }

    /// <summary>The rider's body touched the ground (the state is already <c>GAME_OVER</c>).</summary>
    public void onGameOver()
    {
        mButtonController?.showGameover();
        mTutorialButton?.SetActive(false);
        var rider = mCycleSpawnController?.getCharacterStateController();
        rider?.setCharacterStateGrounded();

        var store = StoredSettings.Current;
        // an assisted run is measured against the assisted best and kept off the board of full-speed runs
        bool assisted = RunIsAssisted;
        string bestKey = BestKey;
        bool newBest = totalDistanceCovered > store.GetFloat(bestKey, 0f);
        if (newBest) store.SetFloat(bestKey, totalDistanceCovered);
        // the display may lag the run by its half second: from now on it shows what is kept
        mScoreController?.showBest(store.GetFloat(bestKey, 0f), assisted);
        int metres = (int)(totalDistanceCovered * 1000f);
        if (!assisted) mLeaderBoardManager?.updateHighscoreLeaderBoard(metres);
        EndRun(metres, newBest);

        var head = mCycleSpawnController?.getCycleController()?.getHeadAnimator();
        if (head != null) head.Enabled = false;
        mAudioManager?.stopCyclePaddleAudioClip();
        Debug.Log("Gameover " + totalDistanceCovered.ToString(CultureInfo.InvariantCulture));

        var figures = RunFigures.Current;
        figures.Increment(ReportFigures.GameOvers);
        figures.Append(ReportFigures.RunKm, totalDistanceCovered);
        figures.Set(ReportFigures.BestKm, store.GetFloat(StoredKeys.InUse.Highscore, 0f));
        figures.Set(ReportFigures.BestAssistedKm, store.GetFloat(StoredKeys.InUse.HighscoreAssisted, 0f));
    }

    /// <summary>The run in play ended (its game over): the result, and the replay when the run was recorded.</summary>
    private void EndRun(int metres, bool newBest)
    {
        if (!HasRun || RunOutcome != null) return;
        var cycle = mCycleSpawnController?.getCycleController();
        RunOutcome = new RunResult(metres, RunCoins, cycle?.RunStep ?? 0);
        if (Recorder == null) return;
        if (!Recorder.Replayable)
        {
            Debug.Log("The step length changed during the run: no replay kept");
            return;
        }
        LastReplay = EndedRunReplay = Recorder.Finish(RunOutcome.Value, WallClock.Now);
        // best.replay is the best full-speed run: an assisted best is a best of its own
        ReplayShelf.Of(Runtime.Current).Keep(LastReplay, newBest && !RunIsAssisted);
        mLeaderBoardManager?.runRecorded(LastReplay);
        RunRecorded?.Invoke(LastReplay, newBest);
    }

    /// <summary>The restart button: a new run from a fresh seed (a new cycle on new ground, run values
    /// cleared), the cameras and backdrop reset, the new cycle's label on, "game_restart" sent. The
    /// button then hides the game-over screen and sets <c>RUNNING</c>.</summary>
    public void onRestartGame()
    {
        beginRun(setupFromStore(RunRandom.Current.DrawSeed()));
        StartCoroutine(activateTutorialButton());
        resetViewForRun();
        mAudioManager?.stopCyclePaddleAudioClip();
        GameServices.Analytics.LogEvent("game_restart");
        CountRun();
    }

    /// <summary>A replay's run: laid out like any run from the replay's setup, with the replay's presses;
    /// the view is put on it at once (no opening sweep) and its clock runs from the first step.</summary>
    public void beginReplay(RunSetup setup, IRunStepHook presses)
    {
        Runtime.Current.Time.FixedDeltaTime = setup.StepSeconds;
        beginRun(setup, presses);
        resetViewForRun();
        mStartAnimCameraController?.stopStartAnim();
        mCameraController?.startTrackingObject(true);
        mScoreController?.showScoreCanvas();
        hideTutorialCanvas();
        mCycleSpawnController?.getCycleController()?.setHasUserTouchedScreenForFirstTime(true);
    }

    /// <summary>The cameras on the new cycle, the backdrop afresh, the label on.</summary>
    private void resetViewForRun()
    {
        RunRandom.Current.ReseedBackdrop();
        mCameraController?.resetCamera();
        mBGObjectController?.resetBackgroundObjects();
        mCloudController?.resetCloudObjects();
        mCycleSpawnController?.getCycleController()?.showDistanceText();
    }

    /// <summary>Shows the tutorial button again 0.3 s of real time after a restart.</summary>
    public IEnumerator activateTutorialButton()
    {
        yield return new WaitForSecondsRealtime(0.3f);
        mTutorialButton?.SetActive(true);
    }

    // ---- selection scene and gift ----

    /// <summary>The gift box on the game-over screen: the clock stops, the score and game-over layers
    /// hide and the selection scene loads over the game scene.</summary>
    public void onCycleSelectionOpened()
    {
        Time.TimeScale = 0f;
        mScoreCanvas?.SetActive(false);
        mGameOverCanvas?.SetActive(false);
        if (Runtime.Current.Scenes.IsRegistered(SelectionSceneIndex)) SceneManager.LoadSceneAsync(SelectionSceneIndex, LoadSceneMode.Additive);
        else Debug.LogWarning("No selection scene to load");
        Debug.Log("Load cycle selection");
    }

    /// <summary>The selection screen closed: the clock runs, the layers come back with the coin count
    /// (purchases may have lowered it) and the selection scene unloads.</summary>
    public void onCycleSelectionClosed()
    {
        Time.TimeScale = RunTimeScale;
        mScoreCanvas?.SetActive(true);
        mGameOverCanvas?.SetActive(true);
        mScoreController?.updateCoinText(StoredSettings.Current.GetInt(StoredKeys.InUse.CoinCount, 0));
        SceneManager.UnloadSceneAsync(SelectionSceneIndex);
        Debug.Log("Un Load cycle selection");
    }

    /// <summary>The gift was claimed: the claim time is stored, the coins added and shown, and a coin
    /// flies from the gift icon to the coin display.</summary>
    public void onGiftBonusIconClicked(int coinsBonus, RectTransform mRectTransform)
    {
        var store = StoredSettings.Current;
        // the claim and the coins reach the disk in one write: a crash never leaves one without the other
        using (store.DeferWrites())
        {
            store.SetString(StoredKeys.InUse.LastBonusDate, WallClock.Now.ToString(BonusDateFormat, CultureInfo.InvariantCulture));
            store.SetInt(StoredKeys.InUse.CoinCount, ProgressRules.AddCoins(store.GetInt(StoredKeys.InUse.CoinCount, 0), coinsBonus));
        }
        int count = store.GetInt(StoredKeys.InUse.CoinCount, 0);
        mScoreController?.updateCoinText(count);
        RunFigures.Current.Set(ReportFigures.CoinCount, count);

        if (mCoinPrefab != null && mCoinCamera != null)
        {
            var coin = mCoinPrefab.Clone(mGroundTransform?.Transform);
            var screen = mRectTransform.ScreenPosition;
            coin.Transform.Position = mCoinCamera.ScreenToWorldPoint(new Vector3(screen, 0f));
            coin.GetComponent<ICollectEffect>()?.playCoinCollectEffect();
        }
        mAudioManager?.playCoinAudioClip();
        Debug.Log("Play gift bonus coin anim");
    }

    // ---- tutorial prompt ----

    /// <summary>Shows the prompt unless it is already shown or the tutorial has been completed.</summary>
    public void showTutorialCanvas()
    {
        if (mTutorialCanvas == null) return;
        if (mTutorialCanvas.ActiveInHierarchy || StoredSettings.Current.GetInt(StoredKeys.InUse.ShowTutorial, 0) != 0) return;
        mTutorialCanvas.SetActive(true);
        mTutorialCanvasAnimator?.StopPlayback();
    }

    /// <summary>Hides the prompt when it is shown.</summary>
    public void hideTutorialCanvas()
    {
        if (mTutorialCanvas == null || !mTutorialCanvas.ActiveInHierarchy) return;
        mTutorialCanvas.SetActive(false);
        mTutorialCanvasAnimator?.Play("tutorial_finger_anim");
    }

    // ---- sound requests ----

    /// <summary>The rider was thrown off: falling sound, then the pedalling sound stops.</summary>
    public void characterJustDetachedFromCycle()
    {
        mAudioManager?.playCycleFallingAudioClip();
        mAudioManager?.stopCyclePaddleAudioClip();
    }

    /// <summary>A contact of the stick with the ground began; the clack sounds for the first of a run.</summary>
    public void cycleStickCollideWithGround()
    {
        cycleStickGroundCollisionCount++;
        if (cycleStickGroundCollisionCount == 1) mAudioManager?.playCycleCollisionAudioClip();
        Debug.Log("Play stick audio");
    }

    /// <summary>Right after <see cref="onGameOver"/>: the body-impact sound.</summary>
    public void characterGroundCollision() => mAudioManager?.playCharacterCollisionAudioClip();

    public void onSuccessfullyPurchasedItem() => mAudioManager?.playPurchaseAudioClip();

    /// <summary>A purchase the coins do not cover: the refusal sound.</summary>
    public void onPurchaseRefused() => mAudioManager?.playRefusalAudioClip();

    public void playButtonAudio() => mAudioManager?.playButtonAudioClip();

    public void onScreenshotIconClicked() => mAudioManager?.playScreenshotAudioClip();

    /// <summary>Every physics step: the speed ratio drives the pedalling sound while the rider is on.</summary>
    public void cycleSpeedChange(float speed, bool characterAttached)
    {
        if (characterAttached) mAudioManager?.playCyclePaddleAudioClip(speed);
        else mAudioManager?.stopCyclePaddleAudioClip();
    }

    /// <summary>Sets the time scale (no caller in the game; part of the interface).</summary>
    public void setTimescale(float timescale) => Time.TimeScale = timescale;
}
