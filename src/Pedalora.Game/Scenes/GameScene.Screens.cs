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
    /// the follow camera and the opening sweep, the fireworks.</summary>
    private static void BuildScreens(GameSceneContext c)
    {
        var score = ScreenLayers.ScoreLayer(out var scoreCanvas);
        var tutorial = ScreenLayers.TutorialPrompt(out var tutorialAnimator);
        c.Score = score;
        c.ScoreCanvas = scoreCanvas;
        c.TutorialPrompt = tutorial;
        c.TutorialAnimator = tutorialAnimator;
        var screens = BuildMenus(c);
        var gameOverCanvas = screens.GameOver;
        BuildCameraControllers(c);
        var follow = c.Require(c.CameraController);

        // a fall is framed clear of the game-over screen, the score layer and the hint card
        var view = follow.GameObject.AddComponent<GameOverView>();
        var gameOverAnimator = gameOverCanvas.GetComponent<Animator>();
        var content = gameOverCanvas.FindChild("Content") ?? gameOverCanvas;
        view.mLayers.Add(new ScreenLayer(content, gameOverAnimator, MenuTemplates.GameOverShownState, AlwaysShown: true));
        view.mLayers.Add(new ScreenLayer(scoreCanvas, score.mScoreAnimator, "shown"));
        view.mLayers.Add(new ScreenLayer(tutorial));
        follow.mGameOverView = view;
        follow.mRideZoom = c.Framing.RideZoom;

        c.Fireworks = MarkerTemplates.Fireworks(c.Require(c.MainCameraObject), c.Framing.RideZoom);
    }
}

public sealed partial class GameSceneContext
{
    public Flow.ScoreController? Score { get; set; }
    /// <summary>The score layer's canvas, hidden while the selection scene is open.</summary>
    public GameObject? ScoreCanvas { get; set; }
    /// <summary>The tutorial prompt and its hand's animator.</summary>
    public GameObject? TutorialPrompt { get; set; }
    public Animator? TutorialAnimator { get; set; }
    /// <summary>The new-best fireworks over the ride.</summary>
    public Engine.Rendering.ParticleSystem? Fireworks { get; set; }
}
