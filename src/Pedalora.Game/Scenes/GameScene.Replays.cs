using Pedalora.Engine.Core;
using Pedalora.Game.Replays;
using Pedalora.Game.Templates.Markers;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The best run's ghost beside the rider, and the flag on the ground at the best distance.</summary>
    private static void BuildReplays(GameSceneContext c)
    {
        c.Ghost = new GameObject("Ghost").AddComponent<GhostRider>();
        c.BestFlag = BestFlagTemplate.Build();
    }
}

public sealed partial class GameSceneContext
{
    public GhostRider? Ghost { get; set; }
    public Markers.BestDistanceFlag? BestFlag { get; set; }
}
