using Pedalora.Engine.Core;
using Pedalora.Game.Replays;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The best run's ghost beside the rider.</summary>
    static partial void BuildReplays(GameSceneContext c)
    {
        var ghost = new GameObject("Ghost").AddComponent<GhostRider>();
        ghost.mLevelManager = c.LevelManager;
        c.Ghost = ghost;
    }
}

public sealed partial class GameSceneContext
{
    public GhostRider? Ghost { get; set; }
}
