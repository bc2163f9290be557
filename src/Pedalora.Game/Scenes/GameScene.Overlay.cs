using StatsAndInfo;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The statistics overlay, hidden until F3.</summary>
    static partial void BuildOverlay(GameSceneContext c) => c.StatsOverlay = StatsOverlay.Build();
}

public sealed partial class GameSceneContext
{
    /// <summary>The statistics overlay's gatherer.</summary>
    public InfoGatherer? StatsOverlay { get; set; }
}
