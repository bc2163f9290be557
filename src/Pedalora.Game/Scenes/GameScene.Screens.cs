using Pedalora.Engine.Core;
using Pedalora.Game.Flow.StandIns;
using Pedalora.Game.Templates.Markers;
using Pedalora.Game.Templates.Ui;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The score layer, the tutorial prompt, the menus (stand-ins until the real screens),
    /// the follow camera and the opening sweep, the fireworks; then the hub is wired to all of them.</summary>
    static partial void BuildScreens(GameSceneContext c)
    {
        var score = ScreenLayers.ScoreLayer(out var scoreCanvas);
        var tutorial = ScreenLayers.TutorialPrompt(out var tutorialAnimator);
        var menus = StandInMenus.Build(c.LevelManager, out var gameOverCanvas, out var tutorialButton);
        var board = new GameObject("Leaderboard").AddComponent<StandInLeaderBoard>();
        c.Menus = menus;
        BuildCameraControllers(c);

        var hub = c.LevelManager;
        if (hub == null) return;
        hub.mButtonController = menus;
        hub.mCameraController = c.CameraController;
        hub.mLeaderBoardManager = board;
        hub.mStartAnimCameraController = c.StartAnim;
        hub.mScoreController = score;
        hub.mAudioManager = c.AudioManager;
        hub.mScoreCanvas = scoreCanvas;
        hub.mGameOverCanvas = gameOverCanvas;
        hub.mTutorialCanvas = tutorial;
        hub.mTutorialCanvasAnimator = tutorialAnimator;
        hub.mTutorialButton = tutorialButton;
        if (c.MainCameraObject != null) hub.mFireWork = MarkerTemplates.Fireworks(c.MainCameraObject, c.Framing.RideZoom);
        hub.mCoinPrefab = c.CoinTemplate;
        hub.mCoinCamera = c.CoinCamera;
        hub.mGroundTransform = c.GroundParent?.GameObject;
        hub.mPathGeneratorController = c.PathGenerator;
        hub.mBikeDustController = c.BikeDust;
        hub.mBGObjectController = c.BGObjectController;
        hub.mCloudController = c.CloudController;
        hub.mBackgroundColorManager = c.BackgroundColorManager;
    }
}

public sealed partial class GameSceneContext
{
    public StandInMenus? Menus { get; set; }
}
