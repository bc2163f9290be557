using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow;
using Pedalora.Game.Rider;

namespace Pedalora.Game.Scenes;

/// <summary>What the flow, camera and ride parts of the scene hand the others.</summary>
public sealed partial class GameSceneContext
{
    /// <summary>The object tagged "MainCamera": the main camera and the run hub.</summary>
    public GameObject? MainCameraObject { get; set; }
    public Camera? MainCamera { get; set; }
    public LevelManager? LevelManager { get; set; }
    public Loader? Loader { get; set; }
    public CycleSpawnController? CycleSpawner { get; set; }
}
