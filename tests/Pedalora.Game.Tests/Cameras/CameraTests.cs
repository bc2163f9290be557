/*
 * Checks the ride's cameras from the opening sweep to the game-over view. CameraTests calls
 * FixedUpdate by hand to test single steps of the follow camera, which aims at the wheel plus an
 * offset that initializeCameraGetGroundCameraStartPosition has to work out first.
 * OpeningSweepTests runs the sweep that hands over to that follow camera by setting startTracking.
 * FramingTests checks the zoom and widths chosen for a window shape. GameOverFramingTests checks
 * how a clear part of the screen is chosen, then plays a fall in the whole scene and compares what
 * is drawn with the controls over it.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Cameras;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Markers;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Cameras;

/// <summary>The follow camera's rules and the opening sweep.</summary>
public class CameraTests
{
    private static Camera Cam(string name, Vector3 at, float size = 7f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var c = go.AddComponent<Camera>();
        c.OrthographicSize = size;
        return c;
    }

    /// <summary>The ride harness with a follow camera over two cameras and a background camera.</summary>
    private static (GameHarness H, CameraController Follow) Fixture(params Vector3[] cameras)
    {
        var h = GameHarness.Ride();
        var follow = new GameObject("Follow").AddComponent<CameraController>();
        // Without arguments there are two cameras that differ in depth alone, so a test can see
        // whether depth is kept or made equal.
        var at = cameras.Length > 0 ? cameras : new[] { new Vector3(0, 2, -10), new Vector3(0, 2, -12) };
        for (int i = 0; i < at.Length; i++) follow.mCameras.Add(Cam("Camera " + i, at[i]));
        follow.mCameraXOffset = 3f;
        follow.mCycleSpawnController = h.Spawner;
        // Placed away from x 0 and y 0, so that a reset of the background camera shows as a move.
        follow.mBackgroundCamera = Cam("Background", new Vector3(5, 1, -20));
        h.Hub.mCameraController = follow;
        h.Frame();
        return (h, follow);
    }

    [Fact]
    public void The_start_position_aims_ahead_of_and_above_the_wheel_and_a_reset_puts_every_camera_there()
    {
        var (h, follow) = Fixture();
        using var _h = h;
        // This call also stores cameraFinalOffset, which tracking adds to the wheel's position, so
        // the tests make it before they track.
        var start = follow.initializeCameraGetGroundCameraStartPosition();
        var wheel = follow.getWheelPosition();
        Assert.Equal(new Vector3(h.Cycle.mWheelRigidBody.Position, 0f), wheel);
        float yOffset = h.Cycle.getCameraYOffsetForCycle();
        Assert.Equal(new Vector3(wheel.X + 3f, wheel.Y + yOffset, -10f), start);
        Assert.Equal(new Vector3(3f, yOffset, -10f), follow.cameraFinalOffset);
        // The background camera goes back to x 0 and y 0 but keeps its own depth of -20.
        Assert.Equal(new Vector3(0, 0, -20f), follow.backgroundCameraStartPosition());

        follow.resetCamera();
        Assert.All(follow.mCameras, c => Assert.Equal(start, c.Transform.Position)); // one depth for all
        Assert.Equal(new Vector3(0, 0, -20f), follow.mBackgroundCamera!.Transform.Position);
        Assert.Equal(1, h.Count("Reset camera position"));
    }

    [Fact]
    public void The_start_position_is_never_left_of_the_first_camera()
    {
        // The wheel plus the offset of 3 lies left of 50 here, so the first camera's own x is the
        // larger one and wins.
        var (h, follow) = Fixture(new Vector3(50, 2, -10));
        using var _h = h;
        Assert.Equal(50f, follow.initializeCameraGetGroundCameraStartPosition().X);
    }

    [Fact]
    public void With_no_cameras_the_start_is_zero_and_a_reset_only_logs()
    {
        var (h, follow) = Fixture();
        using var _h = h;
        follow.mCameras.Clear();
        follow.mBackgroundCamera!.Transform.Position = new Vector3(5, 1, -20);
        Assert.Equal(Vector3.Zero, follow.initializeCameraGetGroundCameraStartPosition());
        follow.resetCamera();
        // The early way out leaves the background camera alone too, though it was not part of the
        // cleared list.
        Assert.Equal(new Vector3(5, 1, -20), follow.mBackgroundCamera.Transform.Position);
        Assert.Equal(1, h.Count("Reset camera position"));
    }

    [Fact]
    public void Nothing_moves_until_tracking_starts_then_each_step_closes_a_tenth_keeping_each_depth()
    {
        var (h, follow) = Fixture(new Vector3(-5, 0, -10), new Vector3(-5, 0, -12));
        using var _h = h;
        follow.initializeCameraGetGroundCameraStartPosition();
        // The step is called directly, before startTrackingObject, and must change nothing.
        follow.FixedUpdate();
        Assert.Equal(new Vector3(-5, 0, -10), follow.mCameras[0].Transform.Position);

        follow.startTrackingObject(true);
        var goal = follow.getWheelPosition() + follow.cameraFinalOffset;
        follow.FixedUpdate();
        var p = follow.mCameras[0].Transform.Position;
        // One step goes a tenth of the way: from -5 the distance to the goal is goal.X + 5. The
        // height starts at 0, so it becomes a tenth of goal.Y.
        Assert.Equal(-5f + (goal.X + 5f) * 0.1f, p.X, 4);
        Assert.Equal(goal.Y * 0.1f, p.Y, 4);
        Assert.Equal(-10f, p.Z);
        // The goal's depth is -10, yet the second camera stays at -12: following moves x and y and
        // leaves z alone, whereas a reset gives all the cameras one depth.
        Assert.Equal(-12f, follow.mCameras[1].Transform.Position.Z);
    }

    /// <summary>
    /// 50 degrees itself counts as leaning too far, to either side; 49.9 still lets the height
    /// follow.
    /// </summary>
    public static IEnumerable<object[]> Tilts() => new[]
    {
        new object[] { 0f, true }, new object[] { 49.9f, true }, new object[] { -49.9f, true },
        new object[] { 50f, false }, new object[] { -50f, false }, new object[] { 75f, false },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void The_cameras_hold_their_height_while_the_stick_leans_fifty_degrees_or_more(float tilt, bool follows)
    {
        // The camera starts well below its goal, so a step that follows the height has to change y
        // from -3.
        var (h, follow) = Fixture(new Vector3(-5, -3, -10));
        using var _h = h;
        follow.initializeCameraGetGroundCameraStartPosition();
        follow.startTrackingObject(true);
        h.SetTilt(tilt);
        follow.FixedUpdate();
        var p = follow.mCameras[0].Transform.Position;
        Assert.Equal(follows, p.Y != -3f);
        Assert.True(p.X > -5f); // it still follows ahead
    }

    [Fact]
    public void A_cycle_rolling_backward_leaves_the_cameras_x_and_they_follow_only_vertically()
    {
        // The cycle is not rolled back here; a camera at 20 is already ahead of its goal, which
        // gives the same case of a goal to the left.
        var (h, follow) = Fixture(new Vector3(20, 0, -10));
        using var _h = h;
        follow.initializeCameraGetGroundCameraStartPosition();
        follow.startTrackingObject(true);
        for (int i = 0; i < 30; i++) follow.FixedUpdate();
        var p = follow.mCameras[0].Transform.Position;
        Assert.Equal(20f, p.X);
        // After 30 steps 0.9^30, about 4 percent, of the vertical gap is left, so y is close to
        // its goal while x has not moved at all.
        Assert.True(p.Y > 1f);
    }

    [Fact]
    public void After_the_throw_the_target_stays_the_riding_one_until_game_over_then_the_midpoint()
    {
        // Far to the left of both targets, so that either one pulls the camera to the right and
        // the rule against moving back does not come in.
        var (h, follow) = Fixture(new Vector3(-30, 0, -10));
        using var _h = h;
        follow.initializeCameraGetGroundCameraStartPosition();
        follow.startTrackingObject(true);
        h.Cycle.isCharacterAttachedToStick = false; // thrown, not yet on the ground
        var riding = follow.getWheelPosition() + follow.cameraFinalOffset;
        follow.FixedUpdate();
        Assert.Equal(-30f + (riding.X + 30f) * 0.1f, follow.mCameras[0].Transform.Position.X, 4);

        h.State = GameManager.STATE.GAME_OVER;
        // Read again because the step before has moved the camera, and the next tenth is measured
        // from here.
        var before = follow.mCameras[0].Transform.Position;
        // The midpoint between rider and wheel is the target as it is, without the offset that
        // riding adds.
        var mid = (follow.getCharacterBodyPosition() + follow.getWheelPosition()) * 0.5f;
        follow.FixedUpdate();
        Assert.Equal(before.X + (mid.X - before.X) * 0.1f, follow.mCameras[0].Transform.Position.X, 4);
        Assert.Equal(before.Y + (mid.Y - before.Y) * 0.1f, follow.mCameras[0].Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 144)]
    [InlineData(1f / 100)]
    public void At_any_step_length_the_cameras_close_the_same_gap_in_a_second(float step)
    {
        // The share of the gap still open. Shares multiply, so an easing that fits the step length
        // leaves 0.9^60, about 0.0018, after a second: a tenth a step at 60 steps, about 4.3
        // percent a step at 144.
        float left = 1f;
        int steps = (int)MathF.Round(1f / step);
        for (int i = 0; i < steps; i++) left *= 1f - CameraController.EasingFor(step);
        Assert.Equal(MathF.Pow(0.9f, 60), left, 4);
        // The tests that expect a tenth per step depend on this value at 1/60.
        Assert.Equal(0.1f, CameraController.EasingFor(1f / 60));
    }

    /// <summary>
    /// A refresh rate below 60 gets two steps per refresh: 50 becomes 100 steps a second and 30
    /// becomes 60. 1000 is handled like an unknown rate and gives 1/60.
    /// </summary>
    [Theory]
    [InlineData(60, 1.0 / 60)]
    [InlineData(144, 1.0 / 144)]
    [InlineData(240, 1.0 / 240)]
    [InlineData(50, 1.0 / 100)]  // two steps a refresh: never fewer than 60 a second
    [InlineData(30, 1.0 / 60)]
    [InlineData(0, 1.0 / 60)]    // unknown rate
    [InlineData(1000, 1.0 / 60)]
    public void The_ride_steps_a_whole_number_of_times_per_display_refresh(double hz, double step) =>
        Assert.Equal(step, Pedalora.Game.Rider.RideTuning.StepFor(hz), 6);
}

/// <summary>
/// Follows the opening sweep both in the whole scene, where a restart has to give the same view as
/// the first run, and in a small setup with one camera in each group.
/// </summary>
public class OpeningSweepTests
{
    public static TheoryData<int, int> WindowShapes() => new() { { 1280, 720 }, { 1024, 768 }, { 720, 1280 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void After_a_restart_every_camera_stands_where_the_first_run_of_a_launch_stood(int width, int height)
    {
        using var h = GameHarness.Scene(width: width, height: height);
        h.Play();
        // The main camera comes first because the zoom and height checks read entry 0.
        var cameras = new[] { "MainCamera", "ground_cam", "coin_cam", "bgobject_cam", "cloud_cam" }
            .Select(tag => h.Runtime.FindWithTag(tag)!.GetComponent<Camera>()!).ToArray();
        // what each camera shows: where it looks and how much (an orthographic camera's depth shows nothing)
        (float X, float Y, float Size)[] View() => cameras.Select(c => (c.Transform.Position.X, c.Transform.Position.Y, c.OrthographicSize)).ToArray();
        // View makes a new array of plain numbers at each call, so this one keeps the first run's
        // values while the cameras move on.
        var first = View();
        Assert.Equal(CameraFraming.For(width / (float)height).RideZoom, cameras[0].OrthographicSize);

        h.Fingers.Down(3, h.Right); // held: the rider is thrown within seconds
        // Up to 600 frames are allowed, ten seconds at 60 a second; the assertion fails if the
        // fall has not come by then.
        Assert.True(h.FrameUntil(() => h.State == GameManager.STATE.GAME_OVER, 60 * 10));
        h.Fingers.Up(3);
        h.Frame(150);
        h.Click(Pedalora.Game.Templates.Screens.MenuTemplates.RestartButton);
        h.Frame(30); // the clock waits for the first press
        // An exact comparison: the restart has to put the cameras on the same values, not merely
        // near them.
        Assert.Equal(first, View());
        h.StartClock();
        Assert.Equal(first[0].Y, cameras[0].Transform.Position.Y, 2); // no jerk at the first press
    }

    /// <summary>
    /// The cycle has to land first, as the camera heights are taken from where it stands. The
    /// follow camera and the sweep are wired up before the second frame, after which the cameras
    /// stand at the start of the sweep. Both groups start at zoom 7 and end at different zooms, 5
    /// and 6, so mixing them up would show.
    /// </summary>
    private static (GameHarness H, StartAnimCameraController Sweep, Camera Ride, Camera Back) Fixture(float animTime = 1f, bool empty = false)
    {
        var h = GameHarness.Ride(state: GameManager.STATE.MAIN_MENU);
        h.Frame(); // the cycle lands
        var follow = new GameObject("Follow").AddComponent<CameraController>();
        var ride = new GameObject("Ride Camera").AddComponent<Camera>();
        ride.Transform.Position = new Vector3(0, 2, -10);
        ride.OrthographicSize = 7f;
        var back = new GameObject("Back Camera").AddComponent<Camera>();
        back.Transform.Position = new Vector3(0, 0, -10);
        back.OrthographicSize = 7f;
        follow.mCameras.Add(ride);
        follow.mCameraXOffset = 4f;
        follow.mCycleSpawnController = h.Spawner;
        follow.mBackgroundCamera = back;
        h.Hub.mCameraController = follow;
        var sweep = new GameObject("Sweep").AddComponent<StartAnimCameraController>();
        if (!empty)
        {
            sweep.cameraGroup1.Add(ride);
            sweep.cameraGroup2.Add(back);
        }
        sweep.mCameraGroup1FinalZoom = 5f;
        sweep.mCameraGroup2FinalZoom = 6f;
        sweep.animTime = animTime;
        sweep.mCameraController = follow;
        sweep.mLevelManager = h.Hub;
        h.Hub.mStartAnimCameraController = sweep;
        h.Frame();
        return (h, sweep, ride, back);
    }

    [Fact]
    public void The_cameras_start_above_the_rider_and_sweep_to_the_riding_view_in_one_second_of_real_time()
    {
        var (h, sweep, ride, back) = Fixture();
        using var _h = h;
        var body = sweep.mCameraController!.getCharacterBodyPosition();
        Assert.Equal(body.X, ride.Transform.Position.X, 4);
        Assert.Equal(body.Y + h.Cycle.getCameraYOffsetGameStart(), ride.Transform.Position.Y, 4);
        Assert.Equal(7f, ride.OrthographicSize);

        h.Hub.onGameStart();
        Assert.Equal(0f, Time.TimeScale); // the clock waits for the first press
        int frames = 0;
        // The loop stops after 120 frames, so a sweep that never hands over fails the range check
        // below instead of hanging the test. Game time is stopped meanwhile, so the sweep can only
        // be running on real time.
        while (!sweep.mCameraController.startTracking && frames < 120) { h.Frame(); frames++; }
        Assert.InRange(frames, 60, 61);
        Assert.Equal(1, h.Count("Start start anim"));
        Assert.InRange(h.Count("Show start anim"), 58, 60);
        // the sweep ends exactly on the riding view and zoom, where a restart puts the cameras
        var final = sweep.mCameraGroup1FinalPosition;
        Assert.Equal(5f, ride.OrthographicSize);
        // Depth is left out, as an orthographic camera shows the same from any depth.
        Assert.Equal(new Vector2(final.X, final.Y), new Vector2(ride.Transform.Position.X, ride.Transform.Position.Y));
        Assert.Equal(6f, back.OrthographicSize);
        Assert.True(h.Cycle.isDistanceTextShown());
    }

    [Fact]
    public void A_frame_past_the_end_lands_on_the_riding_view_at_once()
    {
        var (h, sweep, ride, _) = Fixture(animTime: 0.05f);
        using var _h = h;
        sweep.startShowingStartAnim();
        // One frame of 0.09 seconds is longer than the whole sweep of 0.05, so the first update is
        // already past the end.
        h.Runtime.Frame(0.09f);
        var final = sweep.mCameraGroup1FinalPosition;
        Assert.Equal(new Vector2(final.X, final.Y), new Vector2(ride.Transform.Position.X, ride.Transform.Position.Y));
        Assert.Equal(5f, ride.OrthographicSize);
        Assert.True(sweep.mCameraController!.startTracking);
        // The line belongs to frames within the sweep, and here there are none.
        Assert.Equal(0, h.Count("Show start anim"));
    }

    [Fact]
    public void Empty_groups_still_wait_the_sweep_time_and_a_second_start_reports_at_once()
    {
        var (h, sweep, _, _) = Fixture(empty: true);
        using var _h = h;
        sweep.startShowingStartAnim();
        // 59 frames are just short of the second and two more pass it, so the wait is bounded from
        // both sides even with no camera to move.
        h.Frame(59);
        Assert.False(sweep.mCameraController!.startTracking);
        h.Frame(2);
        Assert.True(sweep.mCameraController.startTracking);

        // Cleared by hand so that the report of the second start can be seen; it must come within
        // one frame instead of after another second.
        sweep.mCameraController.startTracking = false;
        sweep.startShowingStartAnim();
        h.Frame();
        Assert.True(sweep.mCameraController.startTracking);
        Assert.Equal(2, h.Count("Start start anim"));
    }
}

/// <summary>
/// Tests the framing numbers by themselves, from a tall phone shape (9:16) to a very wide one
/// (32:9), with no scene or runtime needed.
/// </summary>
public class FramingTests
{
    [Theory]
    [InlineData(16f / 9f)]
    [InlineData(4f / 3f)]
    [InlineData(21f / 9f)]
    [InlineData(9f / 16f)]
    [InlineData(1f)]
    [InlineData(16f / 10f)]
    [InlineData(32f / 9f)]
    public void The_riding_view_lies_inside_the_cached_width(float aspect)
    {
        var f = CameraFraming.For(aspect);
        Assert.InRange(f.RideZoom, CameraFraming.MinRideZoom, CameraFraming.MaxRideZoom);
        // the backdrop's recyclers cut at half the cached width left of the camera and build a whole width ahead
        Assert.True(f.RideWidth / 2f < f.CachedWidth / 2f);
        Assert.True(f.RideWidth / 2f < f.CachedWidth);
        // the view sees at least 9 m across, and the aim point is ahead of the wheel yet in view
        Assert.True(f.RideWidth >= 9f);
        // The follow camera trails its goal, so the lag is taken off the offset before checking.
        // What is left may not be negative and has to stay a metre inside the view's edge: at most
        // 3.5 for a view 9 wide.
        Assert.InRange(f.XOffset - CameraFraming.FollowLag, 0f, f.RideWidth / 2f - 1f);
    }
}

/// <summary>
/// Checks the game-over view in three stages: the choice between clear rectangles alone, the
/// reading of live controls in a bare runtime, and a real fall in the scene at several window
/// shapes and interface sizes.
/// </summary>
public class GameOverFramingTests
{
    public static TheoryData<int, int, float, bool> WindowShapes() => new()
    {
        // width, height, the interface size, whether the rider first rides over the hills for a while
        { 1280, 720, 1f, false }, { 1024, 768, 1f, false }, { 720, 1280, 1f, false }, { 2560, 1080, 1f, false },
        { 1920, 1080, 1f, false }, { 3840, 2160, 1f, false },
        { 1280, 720, 1.5f, false }, { 1920, 1080, 2f, false }, { 720, 1280, 2f, false },
        { 1280, 720, 1f, true }, { 720, 1280, 1f, true },
    };

    /// <summary>
    /// The bar and the card leave three largest clear parts: 80 × 80 left of the card, 100 × 30
    /// above it and 100 × 10 between card and bar. The last box, 120 × 50, needs a zoom-out of 120
    /// / 80 = 1.5 in the first and 50 / 30 = 1.67 in the second, so the first wins.
    /// </summary>
    public static TheoryData<Rect, Rect, float> Boxes() => new()
    {
        // a 100 x 100 screen with a bar along its bottom and a card at its right: a box where it stands
        // now, the clear part chosen for it and how far the view zooms out to fit it there
        { new Rect(10, 40, 30, 20), new Rect(0, 20, 80, 80), 1f },      // clear already: it stays
        { new Rect(10, 10, 30, 20), new Rect(0, 20, 80, 80), 1f },      // behind the bar: the nearest clear part
        { new Rect(0, 0, 90, 20), new Rect(0, 70, 100, 30), 1f },       // too wide beside the card: above it
        { new Rect(0, 0, 120, 50), new Rect(0, 20, 80, 80), 1.5f },     // too big anywhere: where it fits best
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void The_clear_part_is_the_nearest_the_box_fits_in_else_the_one_it_fits_best(Rect box, Rect chosen, float zoomOut)
    {
        var free = new List<Rect>();
        GameOverView.FreeRectangles(new Rect(0, 0, 100, 100), new[] { new Rect(0, 0, 100, 20), new Rect(80, 30, 20, 40) }, free);
        Assert.True(GameOverView.Choose(free, box, null, out var region, out float zoom));
        Assert.Equal(chosen, region);
        Assert.Equal(zoomOut, zoom, 3);
        // a clear part chosen before stays chosen while the box still fits in it
        Assert.True(GameOverView.Choose(free, new Rect(10, 75, 30, 20), new Rect(0, 70, 100, 30), out region, out _));
        // This box also fits in the 80 × 80 part, so it is the earlier choice passed in that
        // decides. Without that rule the view could jump between parts as the box moves.
        Assert.Equal(new Rect(0, 70, 100, 30), region);
        // With no clear part at all the method returns false and there is no region to use.
        Assert.False(GameOverView.Choose(new List<Rect>(), box, null, out _, out _));
    }

    public static TheoryData<string> ControlChanges() => new() { "moved", "hidden", "narrowed", "faded" };

    [Theory]
    [MemberData(nameof(ControlChanges))]
    public void Each_framing_reads_the_controls_as_they_stand_then(string change)
    {
        using var rt = new Runtime();
        // The size is needed for the pixel sums: 720 pixels over a view 10 metres high give 72 a
        // metre.
        rt.Input.ScreenWidth = 1280;
        rt.Input.ScreenHeight = 720;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // a card over the right half of the window, and a fall behind it (72 pixels a metre at size 5)
        var card = canvas.CreateChild("Card");
        // The anchor puts the card's centre at 0.75 × 1280 = 960 and it is 640 wide, so it covers
        // x 640..1280.
        var rect = card.AddComponent<RectTransform>().Set(new Vector2(0.75f, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(640, 720));
        var image = card.AddComponent<Image>();
        var view = new GameObject("View").AddComponent<GameOverView>();
        view.mLayers.Add(new ScreenLayer(canvas));
        var cam = new GameObject("Main").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        // Spans x 3..5 in metres, which is 856..1000 in pixels while the camera stands at 0,
        // behind the card.
        var box = new Rect(3f, -1f, 2f, 2f);

        Assert.True(view.TryFrame(cam, box, 5f, out var centre, out float size));
        // The clear half ends at the middle of the window, so the camera has to move right until
        // the box lies to the left of its centre.
        Assert.True(centre.X > 4f, $"the view stays at {centre} with the fall behind the card");
        // An unchanged scene has to give the same answer, so that a difference after the switch
        // comes from the changed control.
        Assert.True(view.TryFrame(cam, box, 5f, out var again, out float sizeAgain));
        Assert.Equal((centre, size), (again, sizeAgain));

        switch (change)
        {
            // The centre goes to 320, so the card now covers 0..640 and the box at 856..1000 is
            // free.
            case "moved": rect.AnchorMin = rect.AnchorMax = new Vector2(0.25f, 0.5f); break;
            case "hidden": card.SetActive(false); break;
            // The card is now 100 wide around 1216, so it covers 1166..1266, to the right of the
            // box.
            case "narrowed": rect.Set(new Vector2(0.95f, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 720)); break;
            // The card is still active and in place; an alpha of 0 alone has to take it out of the
            // obstacles.
            case "faded": image.Color = new Color(1f, 1f, 1f, 0f); break;
        }
        // the fall is clear now where the camera stands: the view stays there, at the riding zoom
        Assert.True(view.TryFrame(cam, box, 5f, out centre, out size));
        Assert.Equal((Vector2.Zero, 5f), (centre, size));
    }

    private static string Show(Rect r) => FormattableString.Invariant($"x {r.XMin:F0}..{r.XMax:F0}, y {r.YMin:F0}..{r.YMax:F0}");

    /// <summary>Every drawn control of the game-over screen and the score layer, where it stands now (pixels).</summary>
    private static List<Rect> Controls(GameHarness h)
    {
        // Gathered from the scene itself and not from GameOverView.Obstacles, so the final check
        // does not depend on the list that the view worked with.
        var roots = new[] { h.Hub.mGameOverCanvas!.FindChild("Content")!, h.Hub.mScoreCanvas! };
        // Leaves out what cannot be seen: inactive objects, disabled graphics and those with alpha
        // 0. Text is cut down to its drawn width, as its box may be much wider than the words.
        return roots.SelectMany(r => r.GetComponentsInChildren<Graphic>())
            .Where(g => g.GameObject.ActiveInHierarchy && g.Enabled && g.Color.A > 0f)
            .Select(g => g is Text t ? Drawn(t) : g.RectTransform.GetScreenRect()).ToList();
    }

    /// <summary>A line of text covers its drawn width, where its alignment puts it in its box.</summary>
    private static Rect Drawn(Text t)
    {
        var box = t.RectTransform.GetScreenRect();
        // Screen pixels per interface unit, needed because text is measured in interface units
        // while the box is in pixels.
        float perUnit = box.Width / t.RectTransform.Rect.Width;
        float w = TextMetrics.Of(t.GameObject.Runtime).Measure(t.Value, t.FontSize, t.Bold).X * perUnit;
        if (w >= box.Width) return box;
        float pivot = t.Alignment.ToPivot().X;
        // The spare width is shared out by the pivot. A text 80 wide, centred (0.5) in a box of
        // 200 that starts at 100, begins at 100 + 120 × 0.5 = 160. The height stays that of the
        // box.
        return new Rect(box.XMin + (box.Width - w) * pivot, box.Y, w, box.Height);
    }

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void After_a_fall_the_rider_the_cycle_and_the_distance_flag_stand_clear_of_the_game_over_controls(int width, int height, float interfaceSize, bool rideFirst)
    {
        using var h = GameHarness.Scene(width: width, height: height, seed: 2);
        // Set before play begins, so that the controls are laid out at this size for the whole
        // run.
        UiSystem.Of(h.Runtime).InterfaceScale = interfaceSize;
        if (rideFirst)
        {
            Pedalora.Game.Tests.Flow.RunSceneTests.RideThenFall(h);
        }
        else
        {
            h.Play();
            h.Fingers.Down(3, h.Right); // held: the rider is thrown within seconds
            Assert.True(h.FrameUntil(() => h.State == GameManager.STATE.GAME_OVER, 60 * 10));
            h.Fingers.Up(3);
        }
        // the controls are taken where they will rest before they have slid in
        h.Frame(5);
        var view = h.Runtime.Objects.Select(o => o.GetComponent<GameOverView>()).OfType<GameOverView>().Single();
        // Copied at once, to be held against a second reading after the slide.
        var early = view.Obstacles().ToList();
        var label = h.Cycle.mDistanceText.GetComponent<DistanceTextController>()!;
        // The flag has risen when its text is up by textVerticalDistance from where it stood at
        // game over, less 0.05 to allow for an ending that is not exact.
        bool Risen() => label.doMoveTextUpward && label.Transform.Position.Y - label.textPositionWhileGameOver.Y >= label.textVerticalDistance - 0.05f;
        Assert.True(h.FrameUntil(Risen, 60 * 20), "the flag never rose");
        h.Frame(60); // the buttons are in and the view has settled
        var settled = view.Obstacles();
        // The counts have to agree before the loop pairs the rectangles by index.
        Assert.Equal(early.Count, settled.Count);
        for (int i = 0; i < early.Count; i++)
            Assert.True(Vector2.Distance(early[i].Min, settled[i].Min) < 0.5f && Vector2.Distance(early[i].Max, settled[i].Max) < 0.5f,
                $"{Show(early[i])} before the slide, {Show(settled[i])} after it");

        var main = h.Runtime.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        var screen = new Rect(0, 0, width, height);
        var controls = Controls(h);
        // Also guards the checks further down, which would pass on an empty list of controls.
        Assert.Contains(controls, c => c.YMin < height * 0.25f); // the bar is there
        Vector2 OnScreen(Vector2 world) { var p = main.WorldToScreenPoint(new Vector3(world, 0f)); return new Vector2(p.X, p.Y); }
        var points = new Dictionary<string, Vector2>
        {
            ["body"] = OnScreen(h.Cycle.mCharacter.Position),
            ["wheel"] = OnScreen(h.Cycle.mWheelRigidBody.Position),
            ["head"] = OnScreen(new Vector2(h.Cycle.getHeadAnimator().Transform.Position.X, h.Cycle.getHeadAnimator().Transform.Position.Y)),
        };
        // every drawn part of the fallen cycle and rider
        foreach (var r in h.Cycle.GameObject.GetComponentsInChildren<Renderer>())
        {
            // Skips text, the lines hanging from the distance label, disabled renderers and those
            // with nothing to draw. && binds tighter than ||, so the parent test applies to line
            // renderers alone. The flag's text is checked separately as a rectangle.
            if (r is TextMesh || r is LineRenderer && r.GameObject.Transform.Parent == label.Transform || !r.Enabled || !r.HasContent) continue;
            var b = r.Bounds;
            // Each part is represented by the middle of its lower and upper edges.
            points[r.GameObject.Name + " low"] = OnScreen(new Vector2(b.Center.X, b.Min.Y));
            points[r.GameObject.Name + " high"] = OnScreen(new Vector2(b.Center.X, b.Max.Y));
        }
        var text = label.mDistanceTextMesh!.Bounds;
        // The flag is taken as a whole rectangle, so even a partial overlap with a control fails,
        // while the cycle and rider are tested point by point.
        var flag = Rect.FromMinMax(OnScreen(new Vector2(text.Min.X, text.Min.Y)), OnScreen(new Vector2(text.Max.X, text.Max.Y)));
        foreach (var (name, p) in points)
        {
            Assert.True(screen.Contains(p), $"{name} at {p} is off the {width}x{height} window");
            Assert.False(controls.Any(c => c.Contains(p)), $"{name} at {p} is behind {Show(controls.FirstOrDefault(c => c.Contains(p)))} in the {width}x{height} window");
        }
        Assert.True(screen.Contains(flag.Min) && screen.Contains(flag.Max), $"the flag {flag} is off the window");
        Assert.False(controls.Any(c => c.Overlaps(flag)), $"the flag {Show(flag)} is behind {Show(controls.FirstOrDefault(c => c.Overlaps(flag)))} in the {width}x{height} window");
        Assert.Equal(0, h.Runtime.ExceptionCount);
    }
}
