/*
 * Covers the two parts of the backdrop that move: a camera that trails another at a fraction of
 * its speed, and the clouds that are made ahead and drift left. The parallax tests go through
 * ParallaxTravel, which moves the followed camera by hand before each frame and returns the
 * distance the other one went. The cloud tests build a Sky with MakeSky, script its picks and
 * gaps, and read cloud positions after some frames. Unlike the scenery row, clouds are spaced by
 * their positions and not by their sprites' edges.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Backdrop;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Tests.Backdrop;

public class ParallaxCameraControllerTests
{
    private const float Dt = 1f / 16f; // exact in binary, so speeds come out exact

    /// <summary>Moves the followed camera at a steady velocity for some frames and returns how far the
    /// parallax camera went.</summary>
    private static float ParallaxTravel(float followSpeed, float timeScale, int frames = 20, float direction = 1f)
    {
        using var f = new BackdropFixture();
        var followed = f.NewCamera("Ride Camera", new Vector3(0, 0, -10));
        var bg = f.NewCamera("BG Camera", new Vector3(0, 0, -10));
        var parallax = bg.GameObject.AddComponent<ParallaxCameraController>();
        parallax.mFollowCamera = followed;
        f.Rt.Time.TimeScale = timeScale;
        for (int i = 0; i < frames; i++)
        {
            // The followed camera is moved directly, so it goes on moving at a time scale of 0. A
            // result of 0 there comes from the parallax camera standing still.
            followed.Transform.Position += new Vector3(direction * followSpeed * Dt, 0, 0);
            f.Rt.Frame(Dt);
        }
        Assert.Equal(0f, bg.Transform.Position.Y);
        return bg.Transform.Position.X;
    }

    /// <summary>
    /// At speed 10 each frame adds 10 × 0.3 / 16 = 0.1875, and 19 of the 20 frames count, which
    /// makes 3.5625.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(29.5f)]
    public void Below_30_units_a_second_the_camera_follows_at_0_3_of_the_speed(float speed)
    {
        // the first frame has no measured velocity yet (the camera's last position is taken then)
        Assert.Equal(speed * 0.3f * Dt * 19, ParallaxTravel(speed, 1f), 3);
    }

    /// <summary>
    /// 30 itself belongs to the standing side. The comparison is exact, as not even a small step is
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(80f)]
    public void At_30_units_a_second_or_more_it_does_not_move(float speed) => Assert.Equal(0f, ParallaxTravel(speed, 1f));

    [Fact]
    public void While_the_time_scale_is_0_it_does_not_move() => Assert.Equal(0f, ParallaxTravel(10f, 0f));

    /// <summary>
    /// The followed camera goes left here and the expected travel is still +3.5625: the size of the
    /// velocity is used, not its sign.
    /// </summary>
    [Fact]
    public void It_moves_right_by_the_speed_whatever_the_followed_direction() =>
        Assert.Equal(10f * 0.3f * Dt * 19, ParallaxTravel(10f, 1f, direction: -1f), 3);
}

public class CloudControllerTests
{
    private sealed class Sky
    {
        public required CloudController Controller;
        public required Camera Camera;
        public required Transform Parent;
        /// <summary>
        /// Builds a new list at each call, so a list taken earlier can be compared with a later
        /// state.
        /// </summary>
        public List<GameObject> Clouds => Parent.Children.Select(t => t.GameObject).Where(g => g.IsAlive).ToList();
    }

    /// <summary>
    /// The source has to be replaced before the first frame, as that frame already draws for the
    /// first cloud.
    /// </summary>
    private static Sky MakeSky(BackdropFixture f, params Template[] templates)
    {
        var cam = f.NewCamera("Cloud Camera", new Vector3(0, 0, -10));
        var parent = new GameObject("Clouds").Transform;
        var c = new GameObject("Cloud Controller").AddComponent<CloudController>();
        c.mBackgroundCamera = cam;
        c.mBGObjectTransform = parent;
        c.mBackgroundPrefabs = templates;
        c.random = f.Rt.Random; // the fixture's scripted draws stand in for the clouds' own source
        return new Sky { Controller = c, Camera = cam, Parent = parent };
    }

    private static Template Cloud(string name, float y, float speed = 1f) =>
        BackdropFixture.Scenery(name, 2f, y, root => root.AddComponent<CloudMotion>().cloudSpeed = speed);

    [Fact]
    public void From_a_camera_at_0_clouds_are_made_one_a_frame_at_0_then_a_gap_apart_until_one_stands_at_the_screen_width_or_beyond()
    {
        using var f = new BackdropFixture(0.5f); // gaps of 6.5
        var sky = MakeSky(f, Cloud("A", 4f, speed: 0f));
        var created = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            f.Rt.Frame(1f / 60f);
            created.Add(sky.Clouds.Count);
        }
        // The fourth cloud stands at 19.5, still below the screen width of 20, so a fifth follows
        // at 26 and then creation stops. Speed 0 keeps the clouds where they were made.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 5, 5, 5 }, created);
        Assert.Equal(new[] { 0f, 6.5f, 13f, 19.5f, 26f }, sky.Clouds.Select(c => c.Transform.Position.X).ToArray());
        Assert.All(sky.Clouds, c => Assert.Equal(4f, c.Transform.Position.Y));
        Assert.Equal(5, f.Log.Count("Render new Cloud Object "));
    }

    [Fact]
    public void Clouds_are_picked_at_random_and_one_template_gives_only_its_own_clones()
    {
        // Each cloud takes a pick and then a gap: 0.9 × 2 = 1.8 gives entry 1 (B), 0.5 is its gap,
        // 0.1 × 2 = 0.2 gives entry 0 (A).
        using (var f = new BackdropFixture(0.9f, 0.5f, 0.1f, 0.5f))
        {
            var sky = MakeSky(f, Cloud("A", 3f), Cloud("B", 5f));
            f.Frames(2);
            Assert.Equal(new[] { "B", "A" }, sky.Clouds.Select(c => c.Name).ToArray());
        }
        using (var f = new BackdropFixture(0.99f))
        {
            var sky = MakeSky(f, Cloud("Only", 3f));
            f.Frames(6);
            Assert.All(sky.Clouds, c => Assert.Equal("Only", c.Name));
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Clouds_drift_left_at_their_speed_in_real_time_whatever_the_time_scale(float timeScale)
    {
        using var f = new BackdropFixture(0.5f);
        var sky = MakeSky(f, Cloud("A", 3f, speed: 1.5f));
        f.Rt.Time.TimeScale = timeScale;
        f.Rt.Frame(1f / 16f); // the first cloud is made at 0 and moves in the next frames
        var first = sky.Clouds[0];
        f.Frames(32, 1f / 16f);
        // 32 frames of 1/16 make 2 seconds, so the cloud stands at -3, for a time scale of 0 as
        // well.
        Assert.Equal(-1.5f * 2f, first.Transform.Position.X, 4);
    }

    [Fact]
    public void A_reset_removes_every_cloud_puts_the_camera_back_and_starts_again_at_0()
    {
        using var f = new BackdropFixture(0.5f);
        var sky = MakeSky(f, Cloud("A", 3f, speed: 0f));
        // Set before the first frame and with y at 1, so that a return to this place can be told
        // from a return to the origin.
        sky.Camera.Transform.Position = new Vector3(0, 1, -10);
        f.Frames(6);
        sky.Camera.Transform.Position = new Vector3(80, 1, -10);
        f.Frames(12);
        int count = sky.Parent.ChildCount;
        var before = sky.Clouds;

        sky.Controller.resetCloudObjects();
        Assert.Contains($"Reset cloud Destroy {count}", f.Log.Lines.Select(l => l.Text));
        Assert.Equal(new Vector3(0, 1, -10), sky.Camera.Transform.Position);
        // Finishes the removal without running a full frame, which would already make the next
        // cloud; this is the one moment at which the sky can be seen empty.
        f.Rt.EndFrame();
        Assert.All(before, c => Assert.True(c.IsDestroyed));
        Assert.Empty(sky.Clouds);

        f.Frames(1);
        Assert.Equal(0f, Assert.Single(sky.Clouds).Transform.Position.X);
    }

    [Fact]
    public void The_creation_point_follows_the_last_cloud_so_a_still_camera_keeps_a_populated_sky()
    {
        using var f = new BackdropFixture(0.5f);
        var sky = MakeSky(f, Cloud("A", 3f, speed: 4f));
        f.Frames(5); // 0, 6.5, 13, 19.5 (below 20: one more at 26)
        Assert.Equal(5, sky.Clouds.Count);
        // two minutes on a still screen: clouds drift off to the left and new ones follow, a gap
        // behind the last one, so the stretch the camera shows is never empty
        for (int second = 0; second < 120; second++)
        {
            f.Frames(16);
            int inView = sky.Clouds.Count(c => c.Transform.Position.X is > -10f and < 10f);
            // Clouds stand 6.5 apart and the window is 20 wide, so about three are in it at a
            // time.
            Assert.InRange(inView, 2, 5);
        }
        // At speed 4 a gap of 6.5 passes in 1.625 seconds, so 120 seconds bring about 73 new
        // clouds on top of the first five.
        Assert.True(RunFigures.Current.Get(ReportFigures.Clouds) > 60);
    }

    [Fact]
    public void Clouds_draw_from_their_own_source_and_never_from_the_rides()
    {
        using var f = new BackdropFixture(0.5f);
        // The cast holds because the fixture was given values, which makes its SequenceRandom the
        // runtime's source. The controller's own random is left as it is here, unlike in MakeSky.
        var ride = (SequenceRandom)f.Rt.Random;
        var cam = f.NewCamera("Cloud Camera", new Vector3(0, 0, -10));
        var c = new GameObject("Cloud Controller").AddComponent<CloudController>();
        c.mBackgroundCamera = cam;
        c.mBGObjectTransform = new GameObject("Clouds").Transform;
        c.mBackgroundPrefabs = new[] { Cloud("A", 3f), Cloud("B", 4f) };
        f.Frames(200);
        // Shows that clouds were made and so values were drawn; without this the zero below would
        // prove nothing.
        Assert.True(c.mBGObjectTransform.ChildCount > 5);
        Assert.Equal(0, ride.Draws);
    }
}
