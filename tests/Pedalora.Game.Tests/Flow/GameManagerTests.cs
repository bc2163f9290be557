/*
 * Tests the game manager's life cycle and what it answers: one live instance per runtime, a view
 * size fixed at first reading, difficulty by level, and the keys under which progress is stored.
 * Each test builds its own runtime through NewRuntime, clones a manager from the template into it,
 * and then reads back through GameManager.Of or the instance itself. Objects land in whichever
 * runtime is current, so a runtime must be made before anything is cloned, and disposed at the end
 * of the test.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Templates;

namespace Pedalora.Game.Tests.Flow;

public class GameManagerTests
{
    /// <summary>
    /// The settings are held in memory and installed anew for each runtime, so a test starts with
    /// nothing stored and leaves nothing behind for the next. The sink is handed out for tests that
    /// count log lines.
    /// </summary>
    private static Runtime NewRuntime(out MemoryLogSink log)
    {
        var rt = new Runtime(1);
        log = new MemoryLogSink();
        rt.Log.AddSink(log);
        StoredSettings.Install(rt, StoredSettings.InMemory());
        return rt;
    }

    [Theory]
    [InlineData(true)]   // a second clone of the template
    [InlineData(false)]  // a game manager placed in a scene by hand
    public void A_second_game_manager_destroys_itself_and_the_first_keeps_its_state(bool fromTemplate)
    {
        using var rt = NewRuntime(out _);
        var template = GameManagerTemplate.Create();
        var first = template.Clone().GetComponent<GameManager>()!;
        // State and level are moved off a new manager's values, so the checks below would notice
        // if the second one had taken over or reset them.
        first.mCurrentGameState = GameManager.STATE.GAME_OVER;
        first.setCurrentGameLevel(4);

        var second = fromTemplate ? template.Clone() : new GameObject("Placed");
        if (!fromTemplate) second.AddComponent<GameManager>();
        // Destruction is checked only after a frame has run, which gives the second manager time
        // to wake and remove itself.
        rt.Frame(1f / 60f);

        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameManager.Of(rt));
        Assert.Equal(GameManager.STATE.GAME_OVER, GameManager.Of(rt)!.mCurrentGameState);
        Assert.Equal(4, GameManager.Of(rt)!.getCurrentGameLevel());
        Assert.Same(rt.Scenes.Persistent, first.GameObject.Scene);
    }

    [Fact]
    public void The_loader_clones_one_game_manager_and_none_when_one_exists()
    {
        using var rt = NewRuntime(out _);
        var template = GameManagerTemplate.Create();
        // a loader wakes once built, with its template already set (as in a scene)
        var loader = new Template("Loader", root => root.AddComponent<Loader>().gameManager = template);
        loader.Clone();
        // The second loader finds the first one's manager already there and must not add another.
        loader.Clone();
        rt.Frame(1f / 60f);

        var managers = rt.Objects.Where(o => o.GetComponent<GameManager>() != null && !o.IsDestroyed).ToArray();
        Assert.Single(managers);
        Assert.Equal(GameManager.STATE.MAIN_MENU, GameManager.Of(rt)!.mCurrentGameState);
    }

    [Fact]
    public void Each_runtime_has_its_own_instance_whichever_runtime_is_current()
    {
        using var a = NewRuntime(out _);
        var inA = GameManagerTemplate.Create().Clone().GetComponent<GameManager>();
        using var b = NewRuntime(out _);
        // Checked before b gets a manager of its own: the one living in a must not show through.
        Assert.Null(GameManager.Of(b));
        var inB = GameManagerTemplate.Create().Clone().GetComponent<GameManager>();

        // The other runtime is made current before each lookup, so an answer taken from the
        // current runtime instead of the argument would fail.
        a.MakeCurrent();
        Assert.Same(inB, GameManager.Of(b));
        b.MakeCurrent();
        Assert.Same(inA, GameManager.Of(a));
    }

    [Fact]
    public void The_view_size_is_computed_once_and_logged_once()
    {
        using var rt = NewRuntime(out var log);
        var gm = GameManagerTemplate.Create().Clone().GetComponent<GameManager>()!;
        var camObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.Aspect = 2f;

        // The height is twice the orthographic size, 2 * 5 = 10, and the width is that times the
        // aspect, 10 * 2 = 20. Computed again after the change below, both would be 4.
        Assert.Equal(20f, gm.getScreenWidth());
        Assert.Equal(10f, gm.getScreenHeight());
        cam.OrthographicSize = 2f; // zoomed in: not seen any more
        cam.Aspect = 1f;
        Assert.Equal(20f, gm.getScreenWidth());
        Assert.Equal(10f, gm.getScreenHeight());
        Assert.Equal(1, log.Count("get screen width = 20"));
        Assert.Equal(1, log.Count("get screen height = 10"));
    }

    /// <summary>
    /// With full difficulty at level 5, level 1 gives 1 / 5 = 0.2, and level 6 would give 1.2 but
    /// is held at 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2f)]
    [InlineData(2, 0.4f)]
    [InlineData(3, 0.6f)]
    [InlineData(4, 0.8f)]
    [InlineData(5, 1f)]
    [InlineData(6, 1f)]
    public void Difficulty_is_the_level_over_the_full_difficulty_level_clamped(int level, float expected)
    {
        using var rt = NewRuntime(out _);
        var gm = GameManagerTemplate.Create().Clone().GetComponent<GameManager>()!;
        gm.setCurrentGameLevel(level);
        Assert.Equal(expected, gm.getGameCurrentDifficulty(), 5);
        Assert.Equal(5, gm.getMaximumDifficultyOnLevel());
    }

    [Fact]
    public void A_fresh_install_reads_zero_for_every_counter_and_choice()
    {
        using var rt = NewRuntime(out _);
        var gm = GameManagerTemplate.Create().Clone().GetComponent<GameManager>()!;
        var s = StoredSettings.Current;
        Assert.Equal(0f, s.GetFloat(gm.HIGHSCORE_KEY, 0f));
        Assert.Equal(0, s.GetInt(gm.COIN_COUNT, 0));
        Assert.Equal(0, s.GetInt(gm.SHOW_TUTORIAL, 0));
        Assert.Equal(0, s.GetInt(gm.DRESS_INDEX, 0));
        Assert.Equal(0, s.GetInt(gm.CYCLE_INDEX, 0));
        // Pins the literal key strings, paired by position with the fields below. Progress already
        // saved on a device is found only under these names, so changing one loses it.
        Assert.Equal(new[] { "highscore", "show_tutorial", "last_bonus_date", "coin_count", "dress_index", "cycle_index",
                             "cycle_purchase_info_json", "outfit_purchase_info_json" },
            new[] { gm.HIGHSCORE_KEY, gm.SHOW_TUTORIAL, gm.LAST_BONUS_DATE, gm.COIN_COUNT, gm.DRESS_INDEX, gm.CYCLE_INDEX,
                    gm.CYCLE_PURCHASE_INFO_JSON, gm.OUTFIT_PURCHASE_INFO_JSON });
    }
}
