/*
 * Tests the orthographic camera: mapping between world, screen and viewport points, the visible
 * rectangle, velocity and the choice of the main camera. MakeCamera sets the screen size on the
 * runtime's input and then the camera's position, size and aspect, which together fix the expected
 * numbers. Most mapping tests put the camera at z = -10, so a depth of 10 lands on the world plane
 * z = 0. Points are compared through AssertClose, which allows for float rounding.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Size is half the view's height in world units. The aspect is set from the window's shape
    /// here, and a test wanting a mismatch overwrites it afterwards.
    /// </summary>
    private static Camera MakeCamera(Runtime rt, int w, int h, Vector3 pos, float size = 5f)
    {
        rt.Input.ScreenWidth = w;
        rt.Input.ScreenHeight = h;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = pos;
        cam.OrthographicSize = size;
        cam.Aspect = (float)w / h;
        return cam;
    }

    /// <summary>
    /// The kept half width is 5 * 16 / 9 = 8.89, and dividing it by the window's aspect gives the
    /// half height: 8.89 / 0.818 = 10.86 and 8.89 / 2.333 = 3.81. At aspect 4 that would be 2.22,
    /// so the lower limit of 0.7 * 5 = 3.5 applies.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 5f)]      // the kept shape: as without keeping
    [InlineData(900, 1100, 10.86f)]  // narrow: the same width, more height above
    [InlineData(2520, 1080, 3.81f)]  // wide: the same width, less height off the top
    [InlineData(4000, 1000, 3.5f)]   // very wide: never under 0.7 of the size
    public void A_camera_keeping_its_width_keeps_the_view_bottom_and_trades_height(int w, int h, float halfHeight)
    {
        using var rt = new Runtime();
        var cam = MakeCamera(rt, w, h, new Vector3(3, 2, -10));
        cam.KeepWidthAtAspect = 16f / 9f;
        Assert.Equal(halfHeight, cam.ViewHalfHeight, 2);
        var view = cam.WorldRect;
        // At the 3.5 limit the width is no longer kept: it becomes 2 * 3.5 * 4 = 28 instead of
        // 17.78, so that case is left out.
        if (halfHeight > 3.5f) Assert.Equal(2f * 5f * 16f / 9f, view.Width, 3);
        Assert.Equal(2f - 5f, view.Y, 3); // the bottom stays where the size puts it
        AssertClose(new Vector3(view.X, view.Y, 0), cam.ScreenToWorldPoint(new Vector3(0, 0, 10)));
        AssertClose(new Vector3(view.X + view.Width, view.Y + view.Height, 0), cam.ScreenToWorldPoint(new Vector3(w, h, 10)));
        var p = new Vector3(4.2f, -1.3f, 0);
        AssertClose(p, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(p)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    [InlineData(1920, 1080)]
    public void World_and_screen_points_map_through_the_view(int w, int h)
    {
        using var rt = new Runtime();
        var cam = MakeCamera(rt, w, h, new Vector3(3, 2, -10));
        float halfW = 5f * w / h;

        AssertClose(new Vector3(w / 2f, h / 2f, 10), cam.WorldToScreenPoint(new Vector3(3, 2, 0)));
        AssertClose(new Vector3(w, h, 10), cam.WorldToScreenPoint(new Vector3(3 + halfW, 7, 0)));
        AssertClose(new Vector3(0, 0, 10), cam.WorldToScreenPoint(new Vector3(3 - halfW, -3, 0)));
        // Viewport coordinates run from 0 to 1 from the bottom left. A quarter across is half of
        // halfW left of centre, and three quarters up is 2 + 2.5 = 4.5.
        AssertClose(new Vector3(0.25f, 0.75f, 10), cam.WorldToViewportPoint(new Vector3(3 - halfW / 2, 4.5f, 0)));

        // screen to world puts the point at the given depth in front of the camera
        AssertClose(new Vector3(3 + halfW, -3, 0), cam.ScreenToWorldPoint(new Vector3(w, 0, 10)));
        var p = new Vector3(4.2f, -1.3f, 0);
        AssertClose(p, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p)));
        AssertClose(p, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(p)));
    }

    [Fact]
    public void A_camera_whose_aspect_differs_from_the_window_stretches_to_the_pixels()
    {
        using var rt = new Runtime();
        var cam = MakeCamera(rt, 1000, 1000, Vector3.Zero, size: 2f);
        cam.Aspect = 2f; // 8 x 4 world units shown on a square window
        // World x = 4 is the right edge of the 8 wide view and so pixel 1000, while y = 0 is the
        // middle. The camera sits at z = 0, hence depth 0.
        AssertClose(new Vector3(1000, 500, 0), cam.WorldToScreenPoint(new Vector3(4, 0, 0)));
        Assert.Equal(new Rect(-4, -2, 8, 4), cam.WorldRect);
    }

    [Fact]
    public void Velocity_is_the_frame_displacement_over_its_real_step()
    {
        using var rt = new Runtime();
        var cam = MakeCamera(rt, 1280, 720, Vector3.Zero);
        // The first frame gives the camera a position to measure from, so it reports no velocity.
        rt.Frame(0.05f);
        Assert.Equal(Vector3.Zero, cam.Velocity);

        cam.Transform.Position = new Vector3(1, 0.5f, 0);
        rt.Frame(0.05f);
        // Moved by (1, 0.5) in 0.05 s, which is (20, 10) per second.
        AssertClose(new Vector3(20, 10, 0), cam.Velocity);

        // a paused game moves the camera on real time, so the velocity still counts
        rt.Time.TimeScale = 0;
        cam.Transform.Position = new Vector3(2, 0.5f, 0);
        rt.Frame(0.1f);
        // One unit in 0.1 s of real time is 10 per second, although scaled time stands still.
        AssertClose(new Vector3(10, 0, 0), cam.Velocity);

        // a frame without time has no velocity
        cam.Transform.Position = new Vector3(5, 0.5f, 0);
        // The camera has moved 3 units, but with a step of zero the result must be zero, not an
        // infinite or undefined quotient.
        rt.Frame(0f);
        Assert.Equal(Vector3.Zero, cam.Velocity);
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_then_the_lowest_depth()
    {
        using var rt = new Runtime();
        var back = new GameObject("back").AddComponent<Camera>();
        back.Depth = -5;
        var top = new GameObject("top").AddComponent<Camera>();
        top.Depth = 3;
        // Neither camera is tagged yet, so the lower depth, -5 against 3, decides.
        Assert.Same(back, Camera.Main);
        top.GameObject.Tag = "MainCamera";
        Assert.Same(top, Camera.Main);
        Assert.Equal(new[] { back, top }, Camera.AllCameras);
        top.Enabled = false;
        // A disabled camera is passed over even when tagged, and the choice falls back to the
        // other one.
        Assert.Same(back, Camera.Main);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
