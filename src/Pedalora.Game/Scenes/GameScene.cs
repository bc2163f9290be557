using System.Runtime.CompilerServices;
using Pedalora.Engine.Core;

namespace Pedalora.Game.Scenes;

/// <summary>The game scene (scene 0), built in code in two steps. First each subsystem builds its
/// own objects in its own partial file (GameScene.Ride.cs, GameScene.Ground.cs, ...), in the order
/// below, which is also the order in which their behaviours start: its parts, templates, designer
/// values and the cameras it draws with, reading what earlier parts made through
/// <see cref="GameSceneContext.Require{T}"/>. Then <see cref="Wire"/> (GameScene.Wiring.cs) sets, in
/// one place, every reference by which the hub and the controllers reach one another, and
/// <see cref="SceneWiring"/> checks that no behaviour of the scene is left without one: anything
/// missing stops the build with an exception that names it.</summary>
public static partial class GameScene
{
    public const int Index = 0;
    public const string Name = "game";

    public static void Register(Runtime rt) => Register(rt, new GameSceneOptions());

    public static void Register(Runtime rt, GameSceneOptions options)
    {
        rt.Scenes.Register(Index, Name, scene => Build(new GameSceneContext(scene) { Options = options }));
        // the game-over screen opens the selection scene over this one
        SelectionScene.Register(rt);
    }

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
        BuildOverlay(c);     // statistics overlay, storage notice, sound cues
        Wire(c);             // references between subsystems, set once everything exists
        SceneWiring.ThrowIfMissing(c.Scene, c.Absent);
    }
}

/// <summary>What the scene's parts hand each other while the scene is built. Each subsystem adds
/// its own members in its own partial file.</summary>
public sealed partial class GameSceneContext
{
    public Scene Scene { get; }
    public GameSceneContext(Scene scene) => Scene = scene;
    public GameSceneOptions Options { get; init; } = new();

    /// <summary>Kinds of behaviour this scene has none of by design (a scene nobody hears has no
    /// sound manager): references to them may stay unset.</summary>
    public HashSet<Type> Absent { get; } = new();

    /// <summary>What an earlier part of the build made, or an exception naming it when that part
    /// did not make it or did not hand it on.</summary>
    public T Require<T>(T? value, [CallerArgumentExpression(nameof(value))] string name = "") where T : class =>
        value ?? throw new InvalidOperationException(
            $"The game scene cannot be built: {(name.StartsWith("c.", StringComparison.Ordinal) ? name[2..] : name)} is missing (its part of the build did not make it or did not hand it on).");
}

/// <summary>How the game scene is built.</summary>
public sealed record GameSceneOptions
{
    /// <summary>False for a scene nobody hears (a replay simulated for its result): no sound sources,
    /// so no sound is synthesised for it.</summary>
    public bool Sound { get; init; } = true;
}
