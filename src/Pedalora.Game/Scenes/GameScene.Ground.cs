using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Ground;
using Pedalora.Game.Rider.Dust;
using Pedalora.Game.Templates.Ground;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The ground parent and the path generator that fills it; the generator lays the opening
    /// stretch when it starts and keeps the ground built ahead of the rider in every physics step.</summary>
    private static void BuildGround(GameSceneContext c)
    {
        var templates = new GroundTemplates(c.TerrainPieceParts);
        c.GroundTemplates = templates;

        var ground = new GameObject("Ground");
        c.GroundParent = ground.Transform;

        var gen = new GameObject("PathGenerator").AddComponent<PathGeneratorController>();
        gen.mTerrainGeneratorPrefab = templates.Terrain;
        gen.mBridgePrefabs = templates.Bridges;
        gen.mStonePrefabs = templates.Stones;
        gen.mMotivationalPostPrefabs = templates.Posts;
        gen.mGroundTransform = ground.Transform;
        gen.curveFixedVertex = GroundTemplates.OpeningStretch();
        gen.mCautionSignBoard = templates.CautionSignBoard;
        c.PathGenerator = gen;

        // the spawner comes later in the build; the wiring gives the dust and the generator the spawner
        var dust = new GameObject("Bike Dust").AddComponent<BikeDustController>();
        dust.mBikeDustPrefab = templates.WheelDust;
        c.BikeDust = dust;
    }
}

public sealed partial class GameSceneContext
{
    /// <summary>The camera that draws the ground layer ("ground_cam").</summary>
    public Camera? GroundCamera { get; set; }
    /// <summary>The camera that draws the coins ("coin_cam"); a collected coin flies to its corner.</summary>
    public Camera? CoinCamera { get; set; }
    /// <summary>The background scenery camera ("bgobject_cam").</summary>
    public Camera? BackgroundObjectCamera { get; set; }
    /// <summary>The cloud camera ("cloud_cam").</summary>
    public Camera? CloudCamera { get; set; }

    /// <summary>Every piece, bridge and stone is a child of this; a restart clears it.</summary>
    public Transform? GroundParent { get; set; }
    public PathGeneratorController? PathGenerator { get; set; }
    public GroundTemplates? GroundTemplates { get; set; }
    /// <summary>Drops the wheel dust; the run lifecycle resets it on restart.</summary>
    public BikeDustController? BikeDust { get; set; }

    /// <summary>Parts every new terrain piece gets after its own (markers and coins add theirs here
    /// while the scene is built; they run when a piece is cloned).</summary>
    public List<Action<GameObject>> TerrainPieceParts { get; } = new();
}
