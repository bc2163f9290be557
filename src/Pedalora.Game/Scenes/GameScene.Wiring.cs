namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>Every reference by which the hub and the controllers of different subsystems reach
    /// one another, set once all of them exist. What a part reads from another part is required:
    /// a missing one stops the build with an exception naming it, and <see cref="SceneWiring"/>
    /// then checks that no behaviour of the scene was left with a reference unset.</summary>
    private static void Wire(GameSceneContext c)
    {
        var hub = c.Require(c.LevelManager);
        var spawner = c.Require(c.CycleSpawner);
        var screens = c.Require(c.Screens);
        var follow = c.Require(c.CameraController);
        var sweep = c.Require(c.StartAnim);
        var ground = c.Require(c.PathGenerator);
        var dust = c.Require(c.BikeDust);

        // the cycle in play is always reached through the spawner
        hub.mCycleSpawnController = spawner;
        ground.mCycleSpawnController = spawner;
        dust.mCycleSpawnController = spawner;
        follow.mCycleSpawnController = spawner;
        follow.mBackgroundCamera = c.Require(c.BackgroundObjectCamera);

        // the opening sweep hands the view to the follow camera and tells the hub when it ends
        sweep.mCameraController = follow;
        sweep.mLevelManager = hub;

        // what the hub starts, ends, resets and shows in a run
        hub.mButtonController = screens.Buttons;
        hub.mLeaderBoardManager = screens.LeaderBoard;
        hub.mCameraController = follow;
        hub.mStartAnimCameraController = sweep;
        hub.mScoreController = c.Require(c.Score);
        hub.mScoreCanvas = c.Require(c.ScoreCanvas);
        hub.mGameOverCanvas = screens.GameOver;
        hub.mTutorialCanvas = c.Require(c.TutorialPrompt);
        hub.mTutorialCanvasAnimator = c.Require(c.TutorialAnimator);
        hub.mTutorialButton = screens.TutorialButton;
        hub.mFireWork = c.Require(c.Fireworks);
        hub.mCoinPrefab = c.Require(c.CoinTemplate);
        hub.mCoinCamera = c.Require(c.CoinCamera);
        hub.mGroundTransform = c.Require(c.GroundParent).GameObject;
        hub.mPathGeneratorController = ground;
        hub.mBikeDustController = dust;
        hub.mBGObjectController = c.Require(c.BGObjectController);
        hub.mCloudController = c.Require(c.CloudController);
        hub.mBackgroundColorManager = c.Require(c.BackgroundColorManager);
        // a scene nobody hears has no sound manager (GameSceneContext.Absent)
        hub.mAudioManager = c.AudioManager;
        c.Require(c.SoundCues).mAudioManager = c.AudioManager;

        // the screens and the run's companions call the hub
        screens.Buttons.mLevelManager = hub;
        screens.NamePrompt.mButtonSound = hub.playButtonAudio;
        screens.LeaderboardPanel.mButtonSound = hub.playButtonAudio;
        screens.ScoresPanel.mButtonSound = hub.playButtonAudio;
        screens.SharePanel.mButtonSound = hub.playButtonAudio;
        c.Require(c.Ghost).mLevelManager = hub;
        c.Require(c.BestFlag).mLevelManager = hub;
    }
}
