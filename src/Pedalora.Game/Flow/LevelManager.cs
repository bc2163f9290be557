using System.Collections;
using System.Globalization;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Game.Rider;

namespace Pedalora.Game.Flow;

/// <summary>The hub of a run, on the object tagged "MainCamera": starts, ends and restarts runs,
/// turns distance reports and markers into score, level and sky changes, counts coins, pays the
/// gift, opens the selection scene and passes sound requests on.
/// This first version carries what the ride needs; the collaborators that do not exist yet (menus,
/// score display, camera rig, ground, dust, scenery, clouds, sky, leaderboard, sounds) are marked
/// where they plug in and are skipped until they are added.</summary>
public sealed class LevelManager : Behaviour
{
    /// <summary>Text form of "last_bonus_date": local time to the second, read back with the same format.</summary>
    public const string BonusDateFormat = "yyyy-MM-dd HH:mm:ss";

    // ---- designer references ----
    // mButtonController (menus and game-over screen) goes here.
    /// <summary>The cycle spawner; the cycle in play is always reached through it.</summary>
    public CycleSpawnController? mCycleSpawnController;
    // mCameraController, mPathGeneratorController, mBikeDustController, mBGObjectController,
    // mCloudController, mBackgroundColorManager, mLeaderBoardManager, mStartAnimCameraController,
    // mScoreController and mAudioManager go here, in this order.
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
    private int cycleStickGroundCollisionCount;

    /// <summary>Milestones crossed since the last restart.</summary>
    public int MilestoneCount => milestoneCount;
    /// <summary>The last distance reported, kilometres.</summary>
    public float TotalDistanceCovered => totalDistanceCovered;
    /// <summary>Stick contacts with the ground since the last restart.</summary>
    public int CycleStickGroundCollisionCount => cycleStickGroundCollisionCount;
    public bool IsHighscoreAnimPlayed => isHighscoreAnimPlayed;

    /// <summary>Once when the object starts: freeze the clock, hide the tutorial prompt, and on a
    /// first launch note the time the gift countdown starts from.</summary>
    public override void Start()
    {
        Time.TimeScale = 0f;
        hideTutorialCanvas();
        var store = StoredSettings.Current;
        string key = Keys.LastBonusDate;
        if (!store.HasKey(key)) store.SetString(key, WallClock.Now.ToString(BonusDateFormat, CultureInfo.InvariantCulture));
    }

    // ---- run start, game over, restart ----

    /// <summary>The play button: tutorial prompt, opening sweep, first-press flag cleared,
    /// pedalling sound stopped, "game_start" sent. The button then sets <c>RUNNING</c>.</summary>
    public void onGameStart()
    {
        if (StoredSettings.Current.GetInt(Keys.ShowTutorial, 0) != 0) hideTutorialCanvas();
        else showTutorialCanvas();
        // opening camera sweep (startShowingStartAnim) goes here
        mCycleSpawnController?.getCycleController()?.setHasUserTouchedScreenForFirstTime(false);
        StopPedallingSound();
        GameServices.Analytics.LogEvent("game_start");
        RunFigures.Current.Increment("runs");
    }

    /// <summary>The opening sweep has ended: follow the cycle, show the score, switch the label on.</summary>
    public void onStartAnimCompleted()
    {
        // startTrackingObject(true) of the follow camera and showScoreCanvas() go here
        mCycleSpawnController?.getCycleController()?.getDistanceText()?.SetActive(true);
    }

    /// <summary>The rider's body touched the ground (the state is already <c>GAME_OVER</c>).</summary>
    public void onGameOver()
    {
        // showGameover() of the menus goes here
        mTutorialButton?.SetActive(false);
        var rider = mCycleSpawnController?.getCharacterStateController();
        rider?.setCharacterStateGrounded();

        var store = StoredSettings.Current;
        if (totalDistanceCovered > store.GetFloat(Keys.Highscore, 0f)) store.SetFloat(Keys.Highscore, totalDistanceCovered);
        int metres = (int)(totalDistanceCovered * 1000f);
        _ = metres; // updateHighscoreLeaderBoard(metres) of the leaderboard goes here

        var head = mCycleSpawnController?.getCycleController()?.getHeadAnimator();
        if (head != null) head.Enabled = false;
        StopPedallingSound();
        Debug.Log("Gameover " + totalDistanceCovered.ToString(CultureInfo.CurrentCulture));
        RunFigures.Current.Increment("gameOvers");
    }

    /// <summary>The restart button: a new cycle, run values cleared, collaborators reset, the new
    /// cycle's first-press flag cleared and its label on, "game_restart" sent. The button then
    /// hides the game-over screen and sets <c>RUNNING</c>.</summary>
    public void onRestartGame()
    {
        mCycleSpawnController?.getNewCycle();
        StartCoroutine(activateTutorialButton());
        milestoneCount = 0;
        totalDistanceCovered = 0f;
        cycleStickGroundCollisionCount = 0;
        isHighscoreAnimPlayed = false;
        // resetCamera(), resetPathGenerator(), resetDustEmitter(), resetBackgroundObjects() and
        // resetCloudObjects() go here, in this order
        var cycle = mCycleSpawnController?.getCycleController();
        cycle?.setHasUserTouchedScreenForFirstTime(false);
        cycle?.getDistanceText()?.SetActive(true);
        StopPedallingSound();
        GameServices.Analytics.LogEvent("game_restart");
        RunFigures.Current.Increment("runs");
    }

    /// <summary>Shows the tutorial button again 0.3 s of real time after a restart.</summary>
    public IEnumerator activateTutorialButton()
    {
        yield return new WaitForSecondsRealtime(0.3f);
        mTutorialButton?.SetActive(true);
    }

    // ---- tutorial prompt ----

    /// <summary>Shows the prompt unless it is already shown or the tutorial has been completed.</summary>
    public void showTutorialCanvas()
    {
        if (mTutorialCanvas == null) return;
        if (mTutorialCanvas.ActiveInHierarchy || StoredSettings.Current.GetInt(Keys.ShowTutorial, 0) != 0) return;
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

    // ---- reports from the ride ----

    /// <summary>The rider was thrown off: falling sound, then the pedalling sound stops.</summary>
    public void characterJustDetachedFromCycle()
    {
        // playFallingAudio() goes here
        StopPedallingSound();
    }

    /// <summary>A contact of the stick with the ground began; the crash sound plays for the first of a run.</summary>
    public void cycleStickCollideWithGround()
    {
        cycleStickGroundCollisionCount++;
        // if (cycleStickGroundCollisionCount == 1) play the stick-collision sound
        Debug.Log("Play stick audio");
    }

    /// <summary>Right after <see cref="onGameOver"/>: the body-impact sound.</summary>
    public void characterGroundCollision()
    {
        // play the body-impact sound here
    }

    /// <summary>Every physics step: the speed ratio drives the pedalling sound while the rider is on.</summary>
    public void cycleSpeedChange(float speed, bool characterAttached)
    {
        // playCyclePaddleAudioClip(speed) when characterAttached, else stop the pedalling sound
    }

    /// <summary>Sets the time scale (no caller in the game; part of the interface).</summary>
    public void setTimescale(float timescale) => Time.TimeScale = timescale;

    private static void StopPedallingSound()
    {
        // stopCyclePaddleAudio() of the sound manager goes here
    }

    /// <summary>The stored-settings key names, from the game manager when there is one.</summary>
    private static class Keys
    {
        public static string Highscore => GameManager.instance?.HIGHSCORE_KEY ?? "highscore";
        public static string ShowTutorial => GameManager.instance?.SHOW_TUTORIAL ?? "show_tutorial";
        public static string LastBonusDate => GameManager.instance?.LAST_BONUS_DATE ?? "last_bonus_date";
    }
}
