/*
 * Drives a Runtime by hand, one Frame call of a chosen length at a time, and checks what that did
 * to objects, behaviours, coroutines and scenes. Small nested behaviours record their hooks or
 * count their resumptions, and the tests compare those records with the expected order. Each test
 * makes its own Runtime before anything else, because new GameObject and the static Time,
 * GameObject and SceneManager calls name no runtime, and disposes of it at the end.
 */
using System.Collections;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Tests.Core;

public class FrameLoopTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public override void Awake() => Calls.Add("Awake");
        public override void Start() => Calls.Add("Start");
        public override void FixedUpdate() => Calls.Add("Fixed");
        public override void Update() => Calls.Add("Update");
        public override void OnDestroy() => Calls.Add("Destroy");
    }

    private sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Awake_at_creation_then_start_before_first_fixed_and_update()
    {
        using var rt = new Runtime();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake has run inside AddComponent; Start is still owed and comes with the first frame.
        Assert.Equal(new[] { "Awake" }, r.Calls);
        rt.Frame(1f / 60f);
        Assert.Equal(new[] { "Awake", "Start", "Fixed", "Update" }, r.Calls);
    }

    [Fact]
    public void Template_wakes_after_the_whole_tree_is_built()
    {
        using var rt = new Runtime();
        Recorder? child = null;
        bool childExistedAtAwake = false;
        var t = new Template("root", root =>
        {
            root.AddComponent<Recorder>();
            child = root.CreateChild("child").AddComponent<Recorder>();
            // True when the child is still unwoken while the recipe runs: an Awake inside
            // AddComponent would already have put one entry in Calls.
            childExistedAtAwake = child.Calls.Count == 0;
        });
        var clone = t.Clone();
        Assert.True(childExistedAtAwake);
        Assert.Equal(new[] { "Awake" }, child!.Calls);
        Assert.Equal("root", clone.Name);
    }

    [Fact]
    public void Fixed_steps_follow_the_scaled_accumulator_and_stop_at_time_scale_zero()
    {
        using var rt = new Runtime();
        var r = new GameObject().AddComponent<Recorder>();
        rt.Time.FixedDeltaTime = 0.02f;
        rt.Frame(0.05f); // 2 steps, 0.01 left
        Assert.Equal(2, r.Calls.Count(c => c == "Fixed"));
        // The sum lands right on a multiple of 0.02, so the third step has nothing to spare and a
        // rounding loss in the accumulator would show as 4 in total.
        rt.Frame(0.05f); // 0.06 -> 3 steps
        Assert.Equal(5, r.Calls.Count(c => c == "Fixed"));
        // At scale zero a frame adds 0.05 * 0 to the accumulator, so ten more frames bring no step
        // and the count stays at 5.
        rt.Time.TimeScale = 0;
        for (int i = 0; i < 10; i++) rt.Frame(0.05f);
        Assert.Equal(5, r.Calls.Count(c => c == "Fixed"));
        Assert.Equal(0f, Time.DeltaTime);
    }

    [Fact]
    public void Frame_time_is_capped()
    {
        using var rt = new Runtime();
        rt.Time.MaximumDeltaTime = 0.1f;
        rt.Frame(5f);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        // The cap comes before the scale: 5 s is cut to 0.1, then halved to 0.05. Scaling first
        // would give 2.5, cut to 0.1.
        rt.Time.TimeScale = 0.5f;
        rt.Frame(5f);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
    }

    [Fact]
    public void Exception_is_logged_with_object_and_behaviour_and_frame_goes_on()
    {
        using var rt = new Runtime();
        var sink = new MemoryLogSink();
        rt.Log.AddSink(sink);
        // The throwing object is made first, so its Update comes before the recorder's and the
        // recorder shows that the frame carried on past the exception.
        new GameObject("bad").AddComponent<Thrower>();
        var r = new GameObject("good").AddComponent<Recorder>();
        rt.Frame(1f / 60f);
        Assert.Equal(1, rt.ExceptionCount);
        var error = Assert.Single(sink.Errors);
        Assert.Contains("Thrower", error);
        Assert.Contains("'bad'", error);
        Assert.Contains("Update", r.Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_with_children()
    {
        using var rt = new Runtime();
        var parent = new GameObject("p");
        var child = parent.CreateChild("c");
        var r = child.AddComponent<Recorder>();
        rt.Frame(1f / 60f);
        // Destroy only marks: the child stops being alive at once along with its parent, but it is
        // not destroyed, and its OnDestroy not due, until the next frame ends.
        GameObject.Destroy(parent);
        Assert.False(child.IsDestroyed);
        Assert.False(child.IsAlive);
        rt.Frame(1f / 60f);
        Assert.True(child.IsDestroyed);
        Assert.Contains("Destroy", r.Calls);
        Assert.DoesNotContain(child, rt.Objects);
    }

    /// <summary>
    /// Both counters rise only once the wait before them is over, so a count of 0 means the routine
    /// is still waiting.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public int GameTicks, RealTicks;
        public IEnumerator Game() { yield return new WaitForSeconds(0.5f); GameTicks++; }
        public IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); RealTicks++; }
    }

    [Fact]
    public void Game_time_waits_stop_at_time_scale_zero_real_time_waits_go_on()
    {
        using var rt = new Runtime();
        var w = new GameObject().AddComponent<Waiter>();
        rt.Frame(0.01f);
        w.StartCoroutine(w.Game());
        w.StartCoroutine(w.Real());
        rt.Time.TimeScale = 0;
        // 60 frames of 1/60 s make about one real second, well past the 0.5 s wait, while game
        // time gains nothing.
        for (int i = 0; i < 60; i++) rt.Frame(1f / 60f);
        Assert.Equal(0, w.GameTicks);
        Assert.Equal(1, w.RealTicks);
        rt.Time.TimeScale = 1;
        // 30 frames would make just 0.5 s; the 31st gives about 0.517 s, so rounding in the sum
        // can't leave the wait unfinished.
        for (int i = 0; i < 31; i++) rt.Frame(1f / 60f);
        Assert.Equal(1, w.GameTicks);
    }

    [Fact]
    public void Find_by_tag_sees_only_active_live_objects()
    {
        using var rt = new Runtime();
        var a = new GameObject("a") { Tag = "MainCamera" };
        Assert.Same(a, GameObject.FindWithTag("MainCamera"));
        a.SetActive(false);
        Assert.Null(GameObject.FindWithTag("MainCamera"));
        // Active again before the Destroy, so the last lookup finds nothing because of the
        // destruction and not because the object is inactive.
        a.SetActive(true);
        GameObject.Destroy(a);
        rt.Frame(0.016f);
        Assert.Null(GameObject.FindWithTag("MainCamera"));
    }

    private class Counter : Behaviour
    {
        /// <summary>
        /// Shared by all counters, so that the order between objects is visible; being static it
        /// outlives a test and must be cleared before use.
        /// </summary>
        public static readonly List<string> Order = new();
        public override void FixedUpdate() => Order.Add("fixed " + GameObject.Name);
        public override void Update() => Order.Add("update " + GameObject.Name);
    }

    /// <summary>
    /// Overrides nothing itself: hooks looked up only on the declaring type would miss it.
    /// </summary>
    private sealed class InheritsHooks : Counter;

    private sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Makes another "late" object in every fixed step, and writes nothing to Order itself.
        /// </summary>
        public override void FixedUpdate() => new GameObject("late").AddComponent<Counter>();
    }

    [Fact]
    public void Hooks_run_in_creation_order_inherited_ones_too_and_a_behaviour_made_in_a_step_waits_for_the_next()
    {
        using var rt = new Runtime();
        Counter.Order.Clear();
        new GameObject("a").AddComponent<Counter>();
        new GameObject("quiet").AddComponent<Spawner>();
        new GameObject("b").AddComponent<InheritsHooks>();
        rt.Frame(1f / 60f);
        // The "late" counter made during this frame's fixed step is missing from the updates too,
        // not just from the fixed steps.
        Assert.Equal(new[] { "fixed a", "fixed b", "update a", "update b" }, Counter.Order);
        Counter.Order.Clear();
        rt.Frame(1f / 60f);
        // Only the first frame's "late" is listed; the spawner has made a second one in this
        // frame, which again has to wait.
        Assert.Equal(new[] { "fixed a", "fixed b", "fixed late", "update a", "update b", "update late" }, Counter.Order);
    }

    [Fact]
    public void Finding_by_tag_keeps_creation_order_through_many_destructions()
    {
        using var rt = new Runtime();
        var all = Enumerable.Range(0, 40).Select(i => new GameObject("o" + i) { Tag = "many" }).ToList();
        // Destroys 0, 3, ... 39, which is 14 objects scattered through the list, and leaves 26.
        for (int i = 0; i < 40; i += 3) GameObject.Destroy(all[i]);
        rt.Frame(0.016f);
        var expected = all.Where((_, i) => i % 3 != 0).ToArray();
        Assert.Equal(expected, GameObject.FindGameObjectsWithTag("many"));
        Assert.Same(expected[0], GameObject.FindWithTag("many"));
        foreach (var o in expected.Take(20)) GameObject.Destroy(o);
        rt.Frame(0.016f);
        Assert.Equal(expected.Skip(20), GameObject.FindGameObjectsWithTag("many"));
        // Six objects are left (o31, o32, o34, o35, o37, o38). Retagging o32 must take it out of
        // the "many" list without disturbing the order of the other five.
        expected[21].Tag = "other";
        Assert.Equal(expected.Skip(20).Where(o => o != expected[21]), GameObject.FindGameObjectsWithTag("many"));
    }

    [Fact]
    public void Additive_load_and_unload_complete_at_the_frame_boundary()
    {
        using var rt = new Runtime();
        rt.Scenes.Register(0, "game", _ => new GameObject("g"));
        rt.Scenes.Register(1, "select", _ => new GameObject("s") { Tag = "sel" });
        rt.Scenes.LoadNow(0);
        // The load is only queued here: neither the operation nor the scene's objects are there
        // until a frame has run.
        var op = SceneManager.LoadSceneAsync(1);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.FindWithTag("sel"));
        rt.Frame(0.016f);
        Assert.True(op.IsDone);
        Assert.NotNull(GameObject.FindWithTag("sel"));
        SceneManager.UnloadSceneAsync(1);
        rt.Frame(0.016f);
        Assert.Null(GameObject.FindWithTag("sel"));
        // The first scene's object outlives both the load and the unload of the second, which is
        // what makes the load additive.
        Assert.Contains(rt.Objects, o => o.Name == "g");
    }
}
