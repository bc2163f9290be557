using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;
using Pedalora.Game.Flow;
using Pedalora.Game.Templates;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The loader (which clones the game manager) and the main camera carrying the run hub.</summary>
    static partial void BuildFlow(GameSceneContext c)
    {
        // the hub freezes the clock when it starts; freezing it here already keeps the scene's
        // very first frame (which began at the old scale) from taking a physics step
        Time.TimeScale = 0f;
        var loaderObject = new GameObject("Loader");
        var loader = loaderObject.AddComponent<Loader>();
        loader.gameManager = GameManagerTemplate.Create();
        c.Loader = loader;

        var camObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        camObject.Transform.Position = new Vector3(0f, 2f, -10f);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = MainCameraSize;
        cam.BackgroundColor = Palette.Sky;
        cam.Depth = 0f;
        c.MainCameraObject = camObject;
        c.MainCamera = cam;
        c.LevelManager = camObject.AddComponent<LevelManager>();

        // stand-in for the play and restart buttons until the menus exist
        var standIn = new GameObject("Run Buttons Stand-in");
        standIn.AddComponent<StandInRunButtons>().mLevelManager = c.LevelManager;
    }

    /// <summary>Half the main camera's view height in metres: the rider stands about a third of the view tall.</summary>
    public const float MainCameraSize = 5f;
}

/// <summary>Stands in for the menus' play and restart buttons: the first frame does what the play
/// button does (so the scene opens ready to ride and a press starts the clock), and a press made a
/// second after game over does what the restart button does. The menus replace it.</summary>
internal sealed class StandInRunButtons : Behaviour
{
    public LevelManager? mLevelManager;
    private bool _started;
    private float _gameOverAt = -1f;

    public const float RestartDelaySeconds = 1f;

    public override void Update()
    {
        var gm = GameManager.instance;
        if (gm == null || mLevelManager == null) return;
        if (!_started)
        {
            _started = true;
            mLevelManager.onGameStart();
            gm.mCurrentGameState = GameManager.STATE.RUNNING;
            mLevelManager.onStartAnimCompleted();
            return;
        }
        if (gm.mCurrentGameState != GameManager.STATE.GAME_OVER)
        {
            _gameOverAt = -1f;
            return;
        }
        if (_gameOverAt < 0f) _gameOverAt = Time.RealTime;
        if (Time.RealTime - _gameOverAt < RestartDelaySeconds) return;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            if (Input.GetTouch(i).Phase != TouchPhase.Began) continue;
            mLevelManager.onRestartGame();
            gm.mCurrentGameState = GameManager.STATE.RUNNING;
            return;
        }
    }
}
