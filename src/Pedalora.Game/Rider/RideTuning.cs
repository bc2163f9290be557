namespace Pedalora.Game.Rider;

/// <summary>Ride-wide physics settings (the reasons and the measurements are in docs/ride-tuning.md).</summary>
public static class RideTuning
{
    /// <summary>Length of one physics step, seconds.</summary>
    public const float FixedStep = 1f / 60f;
}
