using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Game.Cameras;
using Pedalora.Game.Templates.Markers;
using Pedalora.Game.Templates.Screens;
using Pedalora.Game.Templates.Ui;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The score layer, the tutorial prompt, the menus and game-over screen (GameScene.Menus.cs),
    /// the follow camera and the opening sweep, the fireworks; then the hub is wired to all of them.</summary>
    static partial void BuildScreens(GameSceneContext c)
    {
        var score = ScreenLayers.ScoreLayer(out var scoreCanvas);
        var tutorial = ScreenLayers.TutorialPrompt(out var tutorialAnimator);
        var screens = BuildMenus(c);
        var menus = screens.Buttons;
        var gameOverCanvas = screens.GameOver;
        var tutorialButton = screens.TutorialButton;
        var board = screens.LeaderBoard;
        BuildCameraControllers(c);
        if (c.CameraController is { } follow)
        {
            // a fall is framed clear of the game-over screen, the score layer and the hint card
            var view = follow.GameObject.AddComponent<GameOverView>();
            var gameOverAnimator = gameOverCanvas.GetComponent<Animator>();
            var content = gameOverCanvas.FindChild("Content") ?? gameOverCanvas;
            view.mLayers.Add(new ScreenLayer(content, gameOverAnimator, MenuTemplates.GameOverShownState, AlwaysShown: true));
            view.mLayers.Add(new ScreenLayer(scoreCanvas, score.mScoreAnimator, "shown"));
            view.mLayers.Add(new ScreenLayer(tutorial));
            follow.mGameOverView = view;
            follow.mRideZoom = c.Framing.RideZoom;
        }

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
}
