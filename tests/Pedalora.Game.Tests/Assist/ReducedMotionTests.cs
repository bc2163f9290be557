using Pedalora.Engine.Rendering;
using Pedalora.Engine.Storage;
using Pedalora.Game.Cameras;
using Pedalora.Game.Replays;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Assist;

/// <summary>Reduced motion: no opening sweep (the view starts where it ends), no fireworks, calmer
/// dust and sparkles, and the same ride.</summary>
public class ReducedMotionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_puts_the_view_where_the_sweep_ends_at_once(bool calm)
    {
        using var h = GameHarness.Scene();
        Preferences.Of(h.Runtime).ReducedMotion = calm;
        h.Frame();
        h.Click("Play Button");
        h.Frame();
        var main = h.Runtime.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        var framing = CameraFraming.For(GameHarness.ScreenWidth / (float)GameHarness.ScreenHeight);
        Assert.Equal(calm, h.Cycle.isDistanceTextShown());
        if (calm) Assert.Equal(framing.RideZoom, main.OrthographicSize, 3);
        else Assert.True(main.OrthographicSize > framing.RideZoom + 0.1f, "the sweep has only begun");
        // either way the same run follows: the sweep is the camera's alone
        h.Play();
        Assert.True(h.Cycle.isDistanceTextShown());
    }

    [Fact]
    public void A_calm_run_has_no_fireworks_fainter_dust_and_rides_as_any_other()
    {
        using var h = GameHarness.Scene();
        Preferences.Of(h.Runtime).ReducedMotion = true;
        AssistRides.RideThenFall(h, playFromMenu: true);
        var replay = h.Hub.LastReplay!;
        h.Hub.onNewHighScore(1f); // the celebration: its sound, no bursts
        h.Frame();
        Assert.False(h.Hub.mFireWork!.IsPlaying);
        Assert.Equal(1, h.Count("On new high score"));
        var puffs = h.Runtime.Objects.Where(o => o.IsAlive && o.Name.StartsWith("WheelDust", StringComparison.Ordinal))
            .Select(o => o.GetComponent<ParticleSystem>()!).ToList();
        Assert.NotEmpty(puffs);
        Assert.All(puffs, p => Assert.Equal(1, p.Bursts[0].Count));

        // the ride is the one a run without reduced motion would have had from these presses
        Assert.True(ReplaySimulator.Simulate(replay).Matches(replay));
    }
}
