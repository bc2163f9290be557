/*
 * Checks how BackgroundColorManager blends a camera's background colour towards a randomly picked
 * palette entry. Make builds the sky over a three-colour palette and runs one frame; a test then
 * calls changeColor and steps time in sixteenths of a second, so that blend factors are exact
 * fractions. The number of "Update background color" log lines tells how many frames a blend was
 * active.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Backdrop;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Tests.Backdrop;

public class BackgroundColorManagerTests
{
    private const float Dt = 1f / 16f; // 16 frames make exactly one second
    private static readonly Color Start = new(0.2f, 0.4f, 0.8f, 1f);
    private static readonly Color Rose = new(0.9f, 0.5f, 0.6f, 1f);
    private static readonly Color Gold = new(0.9f, 0.8f, 0.3f, 1f);

    /// <summary>
    /// The palette order fixes what a draw means, as the pick is floor(draw × 3): 0 gives Start,
    /// 0.4 gives Rose and 0.7 gives Gold. The caller owns the fixture and has to dispose it.
    /// </summary>
    private static (BackdropFixture F, BackgroundColorManager Sky, Camera Camera) Make(params float[] randoms)
    {
        var f = new BackdropFixture(randoms);
        var cam = f.NewCamera("Sky Camera", default);
        var sky = new GameObject("Sky").AddComponent<BackgroundColorManager>();
        sky.mBackground = cam;
        sky.mColors = new[] { Start, Rose, Gold };
        sky.mCurrentColor = Start;
        f.Frames(1, Dt); // start: the sky shows the start colour
        return (f, sky, cam);
    }

    /// <summary>
    /// Four decimals allow for rounding within a blend. The end of a blend is compared exactly
    /// instead, since it must land on the target itself.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    [Fact]
    public void A_blend_runs_over_one_second_of_game_time_and_ends_on_the_target()
    {
        var (f, sky, cam) = Make(0.4f); // floor(0.4 * 3) = Rose
        using var _ = f;
        Assert.Equal(Start, cam.BackgroundColor);
        // The returned colour is the one the blend starts from, not the one picked.
        Assert.Equal(Start, sky.changeColor());
        Assert.Equal(1, RunFigures.Current.Get(ReportFigures.SkyChanges));

        f.Frames(8, Dt);
        AssertColor(Color.Lerp(Start, Rose, 0.5f), cam.BackgroundColor);
        f.Frames(7, Dt);
        Assert.NotEqual(Rose, cam.BackgroundColor); // 15/16 of a second
        f.Frames(1, Dt);
        Assert.Equal(Rose, cam.BackgroundColor);    // one second: the target, and the blend ends
        int lines = f.Log.Count("Update background color");
        // One line for each of the 16 frames, the last one included; the five idle frames that
        // follow must add none.
        Assert.Equal(16, lines);
        f.Frames(5, Dt);
        Assert.Equal(lines, f.Log.Count("Update background color"));
    }

    [Fact]
    public void A_pick_equal_to_the_present_colour_ends_in_the_next_frame()
    {
        var (f, sky, cam) = Make(0f); // floor(0) = Start, the present colour
        using var _ = f;
        sky.changeColor();
        // Three frames run but one line is expected, so the blend has ended after the first.
        f.Frames(3, Dt);
        Assert.Equal(1, f.Log.Count("Update background color"));
        Assert.Equal(Start, cam.BackgroundColor);
    }

    [Fact]
    public void A_change_during_a_blend_starts_from_the_shown_colour_and_keeps_the_elapsed_time()
    {
        var (f, sky, cam) = Make(0.4f, 0.7f); // Rose, then Gold
        using var _ = f;
        sky.changeColor();
        f.Frames(8, Dt);
        var halfway = cam.BackgroundColor;
        Assert.Equal(halfway, sky.changeColor());
        // 8 + 4 frames make 12/16 = 0.75. The start colour is replaced but the clock is not, so
        // the factor goes on from 0.5 and covers the whole way from halfway to Gold.
        f.Frames(4, Dt); // 0.75 s into the kept clock
        AssertColor(Color.Lerp(halfway, Gold, 0.75f), cam.BackgroundColor);
        f.Frames(4, Dt); // a second since the first call: done
        Assert.Equal(Gold, cam.BackgroundColor);
    }

    [Fact]
    public void While_the_time_scale_is_0_a_running_blend_stands_still()
    {
        var (f, sky, cam) = Make(0.4f);
        using var _ = f;
        sky.changeColor();
        f.Frames(4, Dt);
        var shown = cam.BackgroundColor;
        f.Rt.Time.TimeScale = 0f;
        f.Frames(30, Dt);
        Assert.Equal(shown, cam.BackgroundColor);
        f.Rt.Time.TimeScale = 1f;
        // 4 frames before the stop and 12 after it make the full 16, so the 30 frames in between
        // added nothing to the clock.
        f.Frames(12, Dt);
        Assert.Equal(Rose, cam.BackgroundColor);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(9e-6f, true)]     // 8.1e-11 below 1e-10
    [InlineData(1.1e-5f, false)]  // 1.21e-10
    [InlineData(0.01f, false)]
    public void Colours_are_equal_when_their_squared_channel_differences_add_up_below_1e_minus_10(float difference, bool equal)
    {
        // One channel goes up and alpha goes down, so neither the sign nor the channel may matter.
        // Floats near 0.25 are about 3e-8 apart, fine enough to keep 9e-6 and 1.1e-5 on their own
        // sides of the limit.
        var a = new Color(0.25f, 0.25f, 0.25f, 0.25f);
        Assert.Equal(equal, BackgroundColorManager.SameColor(a, a with { G = 0.25f + difference }));
        Assert.Equal(equal, BackgroundColorManager.SameColor(a, a with { A = 0.25f - difference }));
    }
}
