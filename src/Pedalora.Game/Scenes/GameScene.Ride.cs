using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Rider;
using Pedalora.Game.Templates.Cycles;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>Where the spawner stands: the cycle drops onto the ground straight below.</summary>
    public static readonly Vector2 CycleSpawnPoint = new(-1.5f, 4f);

    /// <summary>The spawner with every cycle template (the touch input rides in each cycle), and the
    /// physics settings of the ride.</summary>
    private static void BuildRide(GameSceneContext c)
    {
        Runtime.Current.Time.FixedDeltaTime = RideTuning.FixedStep;
        CycleTemplates.EnsureCycleLayer();

        // the ride's figures are in every report, also when nothing happened
        var figures = RunFigures.Current;
        foreach (var name in ReportFigures.RideFromStart)
            if (!figures.Numbers.ContainsKey(name)) figures.Set(name, 0);

        var spawnerObject = new GameObject("Cycle Spawner");
        spawnerObject.Transform.Position = new Vector3(CycleSpawnPoint, 0f);
        var spawner = spawnerObject.AddComponent<CycleSpawnController>();
        spawner.cyclePrefabs.AddRange(CycleTemplates.CreateAll());
        c.CycleSpawner = spawner;
    }
}
