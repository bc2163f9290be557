/*
 * Checks the animation engine by stepping a headless runtime through frames of fixed length and
 * comparing the pose, state name and clip time with figures worked out by hand. The animator tests
 * share a small rig, one animated hand under a root, whose x position doubles as a clock. A test
 * creates its Runtime before its game objects, adds the transitions or clips it needs, sets
 * parameters or calls Play, and then runs frames, since the animator acts on those changes when a
 * frame runs. Curve evaluation is tested without a runtime, and the bone geometry without running
 * any frames.
 */
using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Tests.Core;

namespace Pedalora.Engine.Tests.Animation;

/// <summary>A tint that records what the animator wrote, standing in for sprites and screen images.</summary>
internal sealed class FakeTint : Component, IColorTarget
{
    /// <summary>
    /// Starts white; the colour test overwrites it first, so that channels the animator leaves
    /// alone can be told from ones it writes.
    /// </summary>
    public Color Color { get; set; } = Color.White;
}

public class AnimatorTests
{
    /// <summary>
    /// Ten frames make one pass of the rig's "move" clip, so at normal speed each frame adds 1 to
    /// the hand's x: five frames after Play("move"), x is 5.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>root (animator) / hand (tint): "idle" holds x at 0, "move" runs x from 0 to 10 over 1 s.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// The unknown-state test looks for this object's name in the logged message, so renaming
        /// it breaks that test.
        /// </summary>
        public readonly GameObject Root = new("prompt");
        public readonly GameObject Hand;
        public readonly Animator Animator;
        public readonly AnimatorController Controller = new("hand");
        public readonly AnimationClip Idle = new AnimationClip("Hand_idle", loop: true)
            .SetCurve("hand", AnimatedProperty.PositionX, AnimationCurve.Constant(0f));
        /// <summary>
        /// The override tests look this clip up by its name, not by the state name "move". Loop is
        /// switched off by tests that need a one-shot.
        /// </summary>
        public readonly AnimationClip Move = new AnimationClip("Hand_anim01", loop: true)
            .SetCurve("hand", AnimatedProperty.PositionX, AnimationCurve.Linear(0f, 0f, 1f, 10f));
        public readonly AnimatorState IdleState, MoveState;

        /// <summary>
        /// The animator gets its controller here, while tests go on adding states, transitions and
        /// parameters to the same controller before the first frame. "idle" is the state the tests
        /// expect when nothing has been played, and "moving" starts false.
        /// </summary>
        public Rig()
        {
            Hand = Root.CreateChild("hand");
            Hand.AddComponent<FakeTint>();
            Controller.AddBool("moving").AddFloat("cycle_speed", 1f);
            IdleState = Controller.AddState("idle", Idle);
            MoveState = Controller.AddState("move", Move);
            Animator = Root.AddComponent<Animator>();
            Animator.Controller = Controller;
        }

        /// <summary>
        /// Local position, so it shows just what the curve wrote, whatever the root does.
        /// </summary>
        public float X => Hand.Transform.LocalPosition.X;
    }

    /// <summary>
    /// With the default step, n frames advance the runtime by n tenths of a second.
    /// </summary>
    private static void Frames(Runtime rt, int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) rt.Frame(dt);
    }

    [Fact]
    public void Bool_condition_moves_between_states_both_ways()
    {
        using var rt = new Runtime();
        var rig = new Rig();
        rig.IdleState.AddTransition(rig.MoveState).When("moving");
        rig.MoveState.AddTransition(rig.IdleState).When("moving", false);

        Frames(rt, 2);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
        rig.Animator.SetBool("moving", true);
        rt.Frame(Dt);
        Assert.Equal("move", rig.Animator.CurrentStateName);
        // The frame that took the transition left "move" at time 0, so three more frames give x =
        // 3. Play differs: the first frame after it already advances the clip.
        Frames(rt, 3);
        Assert.Equal(3f, rig.X, 3);
        rig.Animator.SetBool("moving", false);
        // One frame both changes the state and writes the new state's pose, so x is back at 0
        // without a further frame.
        rt.Frame(Dt);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
        Assert.Equal(0f, rig.X, 3);
    }

    /// <summary>
    /// Each row tries a value short of the threshold, the threshold itself and a value past it. For
    /// Greater these are 0.4, 0.5 and 0.6, and only the last may fire, so the comparison is strict
    /// in both directions.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.4f, 0.6f)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.6f, 0.4f)]
    public void Float_conditions_fire_only_past_the_threshold(AnimatorConditionMode mode, float threshold, float holds, float fires)
    {
        using var rt = new Runtime();
        var rig = new Rig();
        rig.Controller.AddFloat("tilt");
        rig.IdleState.AddTransition(rig.MoveState).AddCondition(mode, "tilt", threshold);

        rig.Animator.SetFloat("tilt", holds);
        Frames(rt, 2);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
        rig.Animator.SetFloat("tilt", threshold); // equal is not past it
        rt.Frame(Dt);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
        rig.Animator.SetFloat("tilt", fires);
        rt.Frame(Dt);
        Assert.Equal("move", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void Any_state_transition_fires_from_every_state_but_not_into_itself()
    {
        using var rt = new Runtime();
        var rig = new Rig();
        var fallen = rig.Controller.AddState("fallen", AnimationClip.Blank());
        rig.Controller.AddBool("thrown");
        rig.Controller.AddAnyStateTransition(fallen).When("thrown");
        rig.Animator.Play("move");
        rig.Animator.SetBool("thrown", true);
        rt.Frame(Dt);
        Assert.Equal("fallen", rig.Animator.CurrentStateName);
        // "thrown" stays true here, so the any-state transition remains eligible. Entering
        // "fallen" took the first frame at time 0 and three more make 0.3; re-entry on each frame
        // would keep the time at 0.
        Frames(rt, 3);
        Assert.Equal("fallen", rig.Animator.CurrentStateName);
        Assert.Equal(0.3f, rig.Animator.StateTime, 4); // not restarted each frame
    }

    [Fact]
    public void Exit_time_waits_for_the_clip_to_play_through()
    {
        using var rt = new Runtime();
        var rig = new Rig();
        rig.Move.Loop = false;
        rig.Animator.Play("move");
        rig.MoveState.AddTransition(rig.IdleState).WithExitTime(1f);

        Frames(rt, 9);
        Assert.Equal("move", rig.Animator.CurrentStateName);
        Assert.Equal(9f, rig.X, 3);
        // Exit time 1 means one full length of the 1 s clip. Two frames carry the time from 0.9 to
        // 1.1, clear of any rounding in ten added steps of 0.1.
        Frames(rt, 2);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
    }

    /// <summary>
    /// An exit time is a point to be crossed, not a minimum age. The condition turns true at 0.7,
    /// after 0.5 has gone by, so the state has to wait for the same point in the next loop, 1.5,
    /// which the frames to 1.6 cross.
    /// </summary>
    [Fact]
    public void Exit_time_below_one_comes_round_every_loop()
    {
        using var rt = new Runtime();
        var rig = new Rig();
        rig.Animator.Play("move");
        rig.MoveState.AddTransition(rig.IdleState).WithExitTime(0.5f).When("moving", false);
        rig.Animator.SetBool("moving", true);
        Frames(rt, 7); // passes 0.5 with the condition false
        rig.Animator.SetBool("moving", false);
        Frames(rt, 7); // 1.4 s: not yet round to 1.5
        Assert.Equal("move", rig.Animator.CurrentStateName);
        Frames(rt, 2);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void Crossfade_blends_both_clips_then_lands_on_the_destination()
    {
        using var rt = new Runtime();
        var rig = new Rig();
        var far = new AnimationClip("far").SetCurve("hand", AnimatedProperty.PositionX, AnimationCurve.Constant(20f));
        var farState = rig.Controller.AddState("far", far);
        rig.IdleState.AddTransition(farState).When("moving").WithDuration(0.4f);

        rt.Frame(Dt);
        rig.Animator.SetBool("moving", true);
        rt.Frame(Dt); // transition starts: weight 0
        Assert.True(rig.Animator.IsInTransition);
        Assert.Equal(0f, rig.X, 3);
        // 0.2 s into a 0.4 s blend gives weight 0.5, and x = 0 + 0.5 × (20 - 0) = 10. Until the
        // blend ends the source still counts as the current state and the destination as the next.
        Frames(rt, 2); // halfway
        Assert.Equal(10f, rig.X, 3);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
        Assert.Equal("far", rig.Animator.NextStateName);
        Frames(rt, 3);
        Assert.False(rig.Animator.IsInTransition);
        Assert.Equal("far", rig.Animator.CurrentStateName);
        Assert.Equal(20f, rig.X, 3);
    }

    [Fact]
    public void Play_jumps_from_the_start_and_playback_holds_until_stopped()
    {
        using var rt = new Runtime();
        var rig = new Rig();
        rig.MoveState.AddTransition(rig.IdleState).When("moving", false);
        rig.Animator.SetBool("moving", true);
        rig.Animator.Play("move");
        Frames(rt, 5);
        Assert.Equal(5f, rig.X, 3);

        // Playing the state that is already current rewinds it: one frame later the normalized
        // time is 0.1, where carrying on would give 0.6.
        rig.Animator.Play("move");
        rt.Frame(Dt);
        Assert.Equal(0.1f, rig.Animator.NormalizedTime, 4);

        // While playback is on, neither time nor transitions advance, so x stays at 1 although
        // "moving" now allows the exit. The parameter is still stored, and the first frame after
        // StopPlayback acts on it.
        rig.Animator.StartPlayback();
        rig.Animator.SetBool("moving", false);
        Frames(rt, 3);
        Assert.Equal("move", rig.Animator.CurrentStateName);
        Assert.Equal(1f, rig.X, 3);

        rig.Animator.StopPlayback();
        rt.Frame(Dt);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
    }

    /// <summary>
    /// The failed call logs one message naming the object and the state, throws nothing, and leaves
    /// the earlier Play("move") in force.
    /// </summary>
    [Fact]
    public void Play_of_an_unknown_state_changes_nothing()
    {
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var rig = new Rig();
        rig.Animator.Play("move");
        rig.Animator.Play("nope");
        rt.Frame(Dt);
        Assert.Equal("move", rig.Animator.CurrentStateName);
        Assert.Equal(1, log.Count("Animator on 'prompt' has no state 'nope'"));
        Assert.Equal(0, rt.ExceptionCount);
    }

    /// <summary>
    /// Three frames of 0.1 s pass in real time while scaled time stands still, so the Normal
    /// animator stays at x = 0 and the unscaled one reaches 3.
    /// </summary>
    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 3f)]
    public void At_time_scale_zero_only_unscaled_animators_move(AnimatorUpdateMode mode, float expectedX)
    {
        using var rt = new Runtime();
        var rig = new Rig();
        rig.Animator.UpdateMode = mode;
        rig.Animator.Play("move");
        rt.Time.TimeScale = 0f;
        Frames(rt, 3);
        Assert.Equal(expectedX, rig.X, 3);
    }

    [Fact]
    public void State_speed_follows_its_float_parameter()
    {
        using var rt = new Runtime();
        var rig = new Rig();
        rig.MoveState.SpeedParameter = "cycle_speed";
        // The parameter multiplies Speed rather than replacing it: 0.5 × 4 = 2, so 0.2 s of frames
        // gives a normalized time of 0.4. A parameter of 0 freezes the state where it is.
        rig.MoveState.Speed = 0.5f;
        rig.Animator.Play("move");
        rig.Animator.SetFloat("cycle_speed", 4f);
        Frames(rt, 2); // 0.2 s at 2x
        Assert.Equal(0.4f, rig.Animator.NormalizedTime, 4);
        rig.Animator.SetFloat("cycle_speed", 0f);
        Frames(rt, 2);
        Assert.Equal(0.4f, rig.Animator.NormalizedTime, 4);
    }

    [Fact]
    public void Loops_wrap_and_one_shots_hold_their_last_pose()
    {
        using var rt = new Runtime();
        var rig = new Rig();
        rig.Animator.Play("move");
        Frames(rt, 13);
        Assert.Equal(3f, rig.X, 2);
        // Normalized time keeps counting whole loops, 1.3 here, while the pose wraps to 0.3 of the
        // clip and gives x = 3.
        Assert.Equal(1.3f, rig.Animator.NormalizedTime, 4);

        // Loop is read while the state plays: at 1.4 the clip no longer wraps but clamps to its
        // end, so x jumps to 10.
        rig.Move.Loop = false;
        Frames(rt, 1);
        Assert.Equal(10f, rig.X, 3);
    }

    /// <summary>
    /// A setter takes effect only if the name exists with the matching type; otherwise the stored
    /// value stays at its default. Getters fall back to false or 0 for an unknown name, even with
    /// no controller assigned.
    /// </summary>
    [Fact]
    public void Unknown_or_mistyped_parameters_are_ignored()
    {
        using var rt = new Runtime();
        var rig = new Rig();
        rig.Animator.SetBool("no_such", true);
        rig.Animator.SetFloat("moving", 5f);
        rig.Animator.SetBool("cycle_speed", true);
        Assert.False(rig.Animator.GetBool("no_such"));
        Assert.False(rig.Animator.GetBool("moving"));
        Assert.Equal(1f, rig.Animator.GetFloat("cycle_speed"));
        Assert.Equal(0f, new GameObject().AddComponent<Animator>().GetFloat("x")); // no controller at all
    }

    [Fact]
    public void Disabled_animator_leaves_its_targets_still_and_restarts_when_enabled()
    {
        using var rt = new Runtime();
        var rig = new Rig();
        rig.Animator.Play("move");
        Frames(rt, 3);
        rig.Animator.Enabled = false;
        // Moved by hand to a place no clip writes, so a single stray write from the disabled
        // animator would show. Enabling it again drops the "move" state and begins from "idle".
        rig.Hand.Transform.LocalPosition = new Vector3(-5, 0, 0);
        Frames(rt, 3);
        Assert.Equal(-5f, rig.X);
        rig.Animator.Enabled = true;
        rt.Frame(Dt);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void Override_by_name_replaces_the_playing_clip_at_once_and_keeps_the_state()
    {
        using var rt = new Runtime();
        var rig = new Rig();
        rig.Animator.Play("move");
        Frames(rt, 3);
        Assert.Equal(3f, rig.X, 3);

        var ov = new AnimatorOverrideController(rig.Animator.Controller!);
        // Swapping in an override controller built on the same base keeps both the state and its
        // time, so x goes on from 3 to 4 instead of starting over.
        rig.Animator.Controller = ov;
        rt.Frame(Dt);
        Assert.Equal("move", rig.Animator.CurrentStateName);
        Assert.Equal(4f, rig.X, 3);

        var blank = AnimationClip.Blank();
        ov["Hand_anim01"] = blank;
        Frames(rt, 3);
        Assert.Equal(4f, rig.X, 3); // blank clip: the hand stays put
        Assert.Same(blank, rig.Animator.CurrentClip);
        Assert.Equal("move", rig.Animator.CurrentStateName);

        // Overrides can be keyed by base clip as well as by name, and null removes one. State time
        // ran on under the blank clip, 0.4 + 0.3 + 0.1 = 0.8, so x is 8; had it paused, x would be
        // 5.
        ov[rig.Move] = null; // back to the original clip
        rt.Frame(Dt);
        Assert.Equal(8f, rig.X, 3);
    }

    [Fact]
    public void Two_override_layers_resolve_to_the_base_states_outermost_winning()
    {
        using var rt = new Runtime();
        var rig = new Rig();
        var inner = new AnimatorOverrideController(rig.Controller);
        var outer = new AnimatorOverrideController(inner);
        var slow = new AnimationClip("slow", true).SetCurve("hand", AnimatedProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 1));
        var fast = new AnimationClip("fast", true).SetCurve("hand", AnimatedProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 100));
        inner["Hand_anim01"] = slow;
        rig.Animator.Controller = outer;
        rig.Animator.Play("move");
        Frames(rt, 5);
        Assert.Equal(0.5f, rig.X, 3);
        // The base is the controller at the bottom of the chain, not the next layer down.
        Assert.Same(rig.Controller, outer.BaseController);

        // The outer layer resolves "slow" through the inner one to the rig's "move" clip. The new
        // entry wins at 0.6 s, giving x = 0.6 × 100 = 60, while the inner layer keeps its own
        // entry.
        outer["slow"] = fast; // a name an inner layer put in refers to the same base clip
        rt.Frame(Dt);
        Assert.Equal(60f, rig.X, 2);
        Assert.Same(fast, outer[rig.Move]);
        Assert.Same(slow, inner[rig.Move]);
    }

    [Fact]
    public void Colour_keys_tint_and_alpha_keys_leave_the_colour_alone()
    {
        using var rt = new Runtime();
        var rig = new Rig();
        var tint = rig.Hand.GetComponent<FakeTint>()!;
        tint.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var fade = new AnimationClip("fade").SetCurve("hand", AnimatedProperty.ColorA, AnimationCurve.Linear(0, 1, 1, 0));
        var flash = new AnimationClip("flash").SetColorCurve("hand", (0f, Color.Black), (1f, Color.White));
        rig.Controller.AddState("fade", fade);
        rig.Controller.AddState("flash", flash);

        rig.Animator.Play("fade");
        // Alpha falls from 1 to 0 over 1 s, so 0.4 s leaves 0.6, and red, green and blue keep the
        // values set above.
        Frames(rt, 4);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.6f), Round(tint.Color));

        rig.Animator.Play("flash");
        // Colour keys write all four channels: halfway from black to white is 0.5 grey, and alpha
        // returns from 0.6 to 1.
        Frames(rt, 5);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Round(tint.Color));
    }

    /// <summary>
    /// Colours are compared whole, without a tolerance, so float error from the added time steps
    /// has to be rounded away first.
    /// </summary>
    private static Color Round(Color c) =>
        new(MathF.Round(c.R, 4), MathF.Round(c.G, 4), MathF.Round(c.B, 4), MathF.Round(c.A, 4));

    [Fact]
    public void Transform_and_active_curves_reach_nested_paths()
    {
        using var rt = new Runtime();
        var rig = new Rig();
        var finger = rig.Hand.CreateChild("finger");
        // Several properties on different objects are driven by one clip. The "missing/child"
        // curve has no object to match and must be skipped without an exception or harm to the
        // other curves.
        var clip = new AnimationClip("pose")
            .SetCurve("", AnimatedProperty.RotationZ, AnimationCurve.Linear(0, 0, 1, 90))
            .SetCurve("hand/finger", AnimatedProperty.ScaleY, AnimationCurve.Linear(0, 1, 1, 3))
            .SetCurve("hand/finger", AnimatedProperty.PositionY, new AnimationCurve(new Keyframe(0, 0, true), new Keyframe(0.5f, 2)))
            .SetActiveCurve("hand/finger", (0f, true), (0.35f, false), (0.75f, true))
            .SetCurve("missing/child", AnimatedProperty.PositionX, AnimationCurve.Constant(1));
        rig.Controller.AddState("pose", clip);
        rig.Animator.Play("pose");

        // At 0.3 s the angle is 0.3 × 90 = 27 and the scale 1 + 0.3 × 2 = 1.6. The finger is
        // active until the 0.35 key, so it is off at 0.4 and on again at 0.8, past the 0.75 key.
        Frames(rt, 3); // 0.3 s
        Assert.Equal(27f, rig.Root.Transform.LocalAngle, 3);
        Assert.Equal(1.6f, finger.Transform.LocalScale.Y, 3);
        Assert.Equal(0f, finger.Transform.LocalPosition.Y); // constant key holds until 0.5
        Assert.True(finger.ActiveSelf);
        Frames(rt, 1);
        Assert.False(finger.ActiveSelf);
        Frames(rt, 4);
        Assert.True(finger.ActiveSelf);
        Assert.Equal(2f, finger.Transform.LocalPosition.Y, 3);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Ticking_animators_allocates_nothing_in_steady_state()
    {
        using var rt = new Runtime();
        var rig = new Rig();
        rig.IdleState.AddTransition(rig.MoveState).When("moving").WithDuration(0.2f);
        rig.MoveState.AddTransition(rig.IdleState).When("moving", false);
        rig.MoveState.SpeedParameter = "cycle_speed";
        var tintClip = new AnimationClip("tint", true).SetColorCurve("hand", (0f, Color.White), (1f, Color.Red));
        rig.Idle.SetCurve("hand", AnimatedProperty.ColorA, AnimationCurve.Linear(0, 1, 1, 0.5f));
        rig.Controller.AddState("tint", tintClip);
        var system = AnimationSystem.For(rt);
        // These frames run before counting starts, which keeps first-use setup out of the
        // measurement.
        Frames(rt, 2);

        var allocations = ThreadAllocations.Start();
        for (int i = 0; i < 200; i++)
        {
            // "moving" flips every ten ticks, so the counted loop covers state changes and
            // crossfades as well as plain playback.
            rig.Animator.SetBool("moving", i % 20 < 10);
            rig.Animator.SetFloat("cycle_speed", 1f + i % 3);
            // Ticks the animation system directly, so allocations made by the rest of a runtime
            // frame are not counted.
            system.OnFrame();
        }
        Assert.Equal(0, allocations.Bytes);
    }

    [Fact]
    public void Curves_interpolate_linearly_step_on_constant_keys_and_clamp_outside()
    {
        // The keys are out of order on purpose of the check: the curve must sort them by time. The
        // key at 2 is constant, so 30 holds right up to 3, and times outside 0 to 3 take the
        // nearest end value.
        var c = new AnimationCurve(new Keyframe(1, 10), new Keyframe(0, 0), new Keyframe(2, 30, true), new Keyframe(3, 0));
        Assert.Equal(0f, c.Evaluate(-1));
        Assert.Equal(5f, c.Evaluate(0.5f));
        Assert.Equal(20f, c.Evaluate(1.5f));
        Assert.Equal(30f, c.Evaluate(2.99f));
        Assert.Equal(0f, c.Evaluate(4));
        // A clip is as long as its last key's time, here 3.
        Assert.Equal(3f, new AnimationClip("x").SetCurve("", AnimatedProperty.ScaleX, c).Length);
    }
}

public class BoneTests
{
    [Fact]
    public void Tip_follows_the_transform_through_rotation_and_scale()
    {
        using var rt = new Runtime();
        var parent = new GameObject("arm");
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalPosition = new Vector3(1, 1, 0);
        var forearm = parent.CreateChild("forearm");
        forearm.Transform.LocalPosition = new Vector3(1, 0, 0);
        forearm.Transform.LocalAngle = 90f;
        var bone = forearm.AddComponent<Bone>();
        bone.Length = 0.5f;

        // The parent's scale doubles the forearm's offset: 1 + 2 × 1 = 3 in x, and y stays at 1.
        Assert.Equal(new Vector3(3, 1, 0), bone.RootPosition);
        // The bone runs along its own x axis, which the 90 degree turn points upward. Its length
        // is scaled by the parent too, 0.5 × 2 = 1, so the tip is at (3, 2).
        var tip = bone.TipPosition;
        Assert.Equal(3f, tip.X, 4);
        Assert.Equal(2f, tip.Y, 4);
    }
}
