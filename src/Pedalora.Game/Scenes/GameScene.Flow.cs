using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;
using Pedalora.Game.Flow;
using Pedalora.Game.Templates;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The loader (which clones the game manager) and the main camera carrying the run hub.</summary>
    private static void BuildFlow(GameSceneContext c)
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
    }

    /// <summary>Half the main camera's view height in metres: the rider stands about a third of the view tall.</summary>
    public const float MainCameraSize = 5f;
}
