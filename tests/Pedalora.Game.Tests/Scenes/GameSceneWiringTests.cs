/*
 * Checks the game scene in two ways: by its references after building and by its positions after a
 * restart. The first test loads the scene into a bare runtime and expects SceneWiring.Missing to
 * report nothing, and the second proves on a small probe component that this check really reports
 * gaps. The last test plays a ride through the harness, lets the rider fall, clicks restart and
 * compares how far each subsystem reaches at three moments. It looks the subsystems up in the
 * scene itself, so a wrong reference in the hub cannot hide a subsystem that was left behind.
 */
using Pedalora.Engine.Core;
using Pedalora.Game.Audio;
using Pedalora.Game.Flow;
using Pedalora.Game.Scenes;
using Pedalora.Game.Tests.Assist;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Scenes;

/// <summary>The game scene's wiring: every reference the hub and the controllers need is set when the
/// scene is built (a missing one stops the build, naming it), and a restart resets every subsystem
/// the hub is wired to.</summary>
public class GameSceneWiringTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a scene nobody hears, as a replay's simulation builds it
    public void The_game_scene_leaves_no_reference_of_the_hub_or_a_controller_unset(bool sound)
    {
        using var rt = new Runtime(seed: 1);
        // In-memory settings go in before the scene is registered and loaded, so the build does
        // not depend on values stored on the machine.
        Engine.Storage.StoredSettings.Install(rt, Engine.Storage.StoredSettings.InMemory());
        GameScene.Register(rt, new GameSceneOptions { Sound = sound });
        rt.Scenes.LoadNow(GameScene.Index);

        var scene = rt.Scenes.Get(GameScene.Index)!;
        // A silent scene builds no AudioManager, so references of that type are excused; with
        // sound on, nothing is.
        var absent = sound ? Array.Empty<Type>() : new[] { typeof(AudioManager) };
        Assert.Empty(SceneWiring.Missing(SceneWiring.ObjectsOf(scene), absent));
        // the hub reaches every collaborator it resets at a restart
        var hub = rt.FindWithTag("MainCamera")!.GetComponent<LevelManager>()!;
        Assert.All(new object?[]
        {
            hub.mCycleSpawnController, hub.mPathGeneratorController, hub.mBikeDustController, hub.mCameraController,
            hub.mBGObjectController, hub.mCloudController, hub.mBackgroundColorManager, hub.mScoreController,
        }, Assert.NotNull);
        Assert.Equal(sound, hub.mAudioManager != null);
        Assert.True(rt.Scenes.IsRegistered(SelectionScene.Index)); // registered with the game scene
    }

    /// <summary>
    /// A probe with one field for each case the check must tell apart: set, unset, empty list,
    /// filled list, handler, optional, and a kind the scene leaves out. The last field is null too,
    /// yet must not be reported.
    /// </summary>
    public sealed class Wired : Behaviour
    {
        public Behaviour? mSet;
        public Behaviour? mUnset;
        public List<int> mEmpty = new();
        public List<int> mFilled = new() { 1 };
        public Action? mHandler;
        [OptionalReference] public Behaviour? mOptional;
        public AudioManager? mAbsentKind;
        public Behaviour? notADesignerReference;
    }

    [Fact]
    public void The_check_names_each_unset_reference_and_empty_list_and_nothing_else()
    {
        using var rt = new Runtime();
        var go = new GameObject("Probe");
        var wired = go.AddComponent<Wired>();
        wired.mSet = wired;
        var missing = SceneWiring.Missing(new[] { go }, new[] { typeof(AudioManager) });
        // The order counts as well: names are expected in the order the fields are declared.
        // mAbsentKind is missing here only because its type was passed as absent, and the next
        // call without that argument reports it.
        Assert.Equal(new[] { "Wired.mUnset on 'Probe'", "Wired.mEmpty on 'Probe'", "Wired.mHandler on 'Probe'" }, missing);
        Assert.Contains("Wired.mAbsentKind on 'Probe'", SceneWiring.Missing(new[] { go }));
    }

    [Fact]
    public void A_restart_puts_every_subsystem_back_at_the_start()
    {
        using var h = GameHarness.Scene();
        h.Frame();
        var hub = h.Hub;
        // each subsystem found in the scene, not through the hub's references
        T Find<T>() where T : Component => h.Runtime.Objects.Select(o => o.GetComponent<T>()).Single(x => x != null)!;
        var bg = Find<Pedalora.Game.Backdrop.BGObjectController>();
        var clouds = Find<Pedalora.Game.Backdrop.CloudController>();
        var ground = Find<Pedalora.Game.Ground.PathGeneratorController>().mGroundTransform;
        var dust = Find<Pedalora.Game.Rider.Dust.BikeDustController>();
        var cam = h.Runtime.FindWithTag("MainCamera")!.Transform;
        // how far right each subsystem reaches: its objects' rightmost x
        float Reach(Transform parent) => Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i)).Where(t => t.GameObject.IsAlive)
            .Select(t => t.Position.X).DefaultIfEmpty(float.NaN).Max();
        // The order must match the names array below, which labels these values by index.
        float[] Reaches() => new[]
        {
            Reach(ground), Reach(bg.mBGObjectTransform), Reach(clouds.mBGObjectTransform), cam.Position.X,
            clouds.mBackgroundCamera.Transform.Position.X, h.Cycle.mWheelRigidBody.Position.X,
        };
        var atStart = Reaches();

        AssistRides.RideThenFall(h, playFromMenu: true, rideSeconds: 20f);
        Assert.True(hub.MilestoneCount > 0);
        var beforeRestart = Reaches();
        h.Frame(90);
        h.Click("Restart Button");
        h.Frame(2);
        var afterRestart = Reaches();

        // One full view width, the yardstick for both having moved and being back.
        float width = 2f * cam.GameObject.GetComponent<Engine.Rendering.Camera>()!.ViewHalfWidth;
        string[] names = { "ground", "scenery", "clouds", "cameras", "cloud camera", "cycle" };
        for (int i = 0; i < names.Length; i++)
        {
            // Being back allows some slack, since two frames run after the click. With a width of
            // 10, a subsystem that moved 40 must end less than 10 from its start; one that moved
            // only 12 must end less than 6 from it.
            float moved = beforeRestart[i] - atStart[i], left = MathF.Abs(afterRestart[i] - atStart[i]);
            Assert.True(moved > width / 2f, $"{names[i]}: the ride did not move it ({atStart[i]} to {beforeRestart[i]})");
            Assert.True(left < width && left < moved / 2f,
                $"{names[i]} is not back at the start after the restart: {afterRestart[i]} (started at {atStart[i]}, was at {beforeRestart[i]})");
        }
        // the run's values start afresh
        Assert.Equal((0, 0f, 0, 1, 0f), (hub.MilestoneCount, hub.TotalDistanceCovered, hub.RunCoins, h.Manager.getCurrentGameLevel(), dust.lastDustParticleXPosition));
    }
}
