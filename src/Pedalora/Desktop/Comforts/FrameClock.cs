namespace Pedalora.Desktop.Comforts;

/// <summary>The game's frame step from the wall clock: the time since the last game frame, except
/// right after a start or a pause, when it is one ordinary frame, so paused wall time never reaches
/// the game's clock.</summary>
public sealed class FrameClock
{
    private double _last;
    private bool _fresh = true;

    /// <param name="nominalSeconds">One ordinary frame (the display's refresh interval).</param>
    public FrameClock(double nominalSeconds) => NominalSeconds = nominalSeconds;

    public double NominalSeconds { get; set; }

    /// <summary>The step for a game frame that starts at <paramref name="now"/> (seconds).</summary>
    public float Step(double now)
    {
        double dt = _fresh ? NominalSeconds : now - _last;
        _last = now;
        _fresh = false;
        return (float)Math.Max(0, dt);
    }

    /// <summary>The next step is one ordinary frame, whatever time passes until then.</summary>
    public void Reset() => _fresh = true;
}
