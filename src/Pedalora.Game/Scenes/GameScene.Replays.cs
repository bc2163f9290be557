using Pedalora.Engine.Core;
using Pedalora.Game.Replays;
using Pedalora.Game.Templates.Markers;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The best run's ghost beside the rider, and the flag on the ground at the best distance.</summary>
    static partial void BuildReplays(GameSceneContext c)
    {
        var ghost = new GameObject("Ghost").AddComponent<GhostRider>();
        ghost.mLevelManager = c.LevelManager;
        c.Ghost = ghost;
        var flag = BestFlagTemplate.Build();
        flag.mLevelManager = c.LevelManager;
        c.BestFlag = flag;
    }
}

public sealed partial class GameSceneContext
{
    public GhostRider? Ghost { get; set; }
    public Markers.BestDistanceFlag? BestFlag { get; set; }
}
