using Pedalora.Engine.Core;

namespace Pedalora.Game.Scenes;

/// <summary>The game scene (scene 0), built in code. Each subsystem adds its objects in its own
/// partial file (GameScene.Ride.cs, GameScene.Ground.cs, ...), in the order below, which is also
/// the order in which their behaviours start.</summary>
public static partial class GameScene
{
    public const int Index = 0;
    public const string Name = "game";

    public static void Register(Runtime rt) => Register(rt, new GameSceneOptions());

    public static void Register(Runtime rt, GameSceneOptions options)
    {
        rt.Scenes.Register(Index, Name, scene => Build(new GameSceneContext(scene) { Options = options }));
        SelectionSceneRegistration?.Invoke(rt);
    }

    /// <summary>Set by the selection screen's scene file so both scenes register together.</summary>
    internal static Action<Runtime>? SelectionSceneRegistration;

    private static void Build(GameSceneContext c)
    {
        BuildFlow(c);        // loader, game manager, the hub on the main camera
        BuildCameras(c);     // the camera rig
        BuildGround(c);      // path generator, ground parent
        BuildRide(c);        // spawner, touch input, dust
        BuildMarkers(c);     // markers and coins live on the ground pieces; shared templates
        BuildBackdrop(c);    // scenery, clouds, sky
        BuildAudio(c);       // audio sources and the mixer
        BuildScreens(c);     // menus, score layer, game-over screen, tutorial prompt
        BuildReplays(c);     // the best run's ghost, the flag at the best distance
        BuildOverlay(c);     // statistics overlay
        Wire(c);             // references between subsystems, set once everything exists
    }

    static partial void BuildFlow(GameSceneContext c);
    static partial void BuildCameras(GameSceneContext c);
    static partial void BuildGround(GameSceneContext c);
    static partial void BuildRide(GameSceneContext c);
    static partial void BuildMarkers(GameSceneContext c);
    static partial void BuildBackdrop(GameSceneContext c);
    static partial void BuildAudio(GameSceneContext c);
    static partial void BuildScreens(GameSceneContext c);
    static partial void BuildReplays(GameSceneContext c);
    static partial void BuildOverlay(GameSceneContext c);
    static partial void Wire(GameSceneContext c);
}

/// <summary>What the scene's parts hand each other while the scene is built. Each subsystem adds
/// its own members in its own partial file.</summary>
public sealed partial class GameSceneContext
{
    public Scene Scene { get; }
    public GameSceneContext(Scene scene) => Scene = scene;
    public GameSceneOptions Options { get; init; } = new();
}

/// <summary>How the game scene is built.</summary>
public sealed record GameSceneOptions
{
    /// <summary>False for a scene nobody hears (a replay simulated for its result): no sound sources,
    /// so no sound is synthesised for it.</summary>
    public bool Sound { get; init; } = true;
}
