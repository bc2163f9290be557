namespace Pedalora.Game.Rider;

/// <summary>Ride-wide physics settings (the reasons and the measurements are in docs/ride-tuning.md).</summary>
public static class RideTuning
{
    /// <summary>Length of one physics step, seconds, where no display sets the pace (headless runs).</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>The step for a display refreshing <paramref name="refreshHz"/> times a second: a whole
    /// number of steps per refresh and at least 60 steps a second, so every frame runs the same number
    /// of steps and motion shows at the display's own rate (1/144 s on a 144 Hz display, 1/100 s on a
    /// 50 Hz one). An unknown or unlikely rate gives <see cref="FixedStep"/>.</summary>
    public static float StepFor(double refreshHz)
    {
        if (!(refreshHz >= 30 && refreshHz <= 360)) return FixedStep;
        int stepsPerRefresh = (int)Math.Ceiling(60.0 / refreshHz - 1e-9);
        return (float)(1.0 / (refreshHz * stepsPerRefresh));
    }
}
