namespace Pedalora.Desktop.PauseAndSettings;

/// <summary>The game's frame step from the wall clock: the time since the last game frame, except
/// right after a start or a pause, when it is one ordinary frame, so paused wall time never reaches
/// the game's clock. A step within a whisker of a whole number of display intervals counts as exactly
/// that many: vsync frames arrive a little early or late, and without this a frame now and then runs
/// no physics step and the next runs two, which shows as a hitch in the scrolling.</summary>
public sealed class FrameClock
{
    /// <summary>How far from a whole number of intervals a step may be and still be snapped to it.</summary>
    public const double SnapTolerance = 0.12;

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
        return (float)Snap(Math.Max(0, dt), NominalSeconds);
    }

    /// <summary>The step as a whole number of intervals when it is that within the tolerance; any
    /// other step (no vsync, a slow frame) stays as measured.</summary>
    public static double Snap(double dt, double interval)
    {
        if (!(interval > 0)) return dt;
        double frames = Math.Round(dt / interval);
        if (frames < 1 || frames > 4) return dt;
        double snapped = frames * interval;
        return Math.Abs(dt - snapped) <= SnapTolerance * interval ? snapped : dt;
    }

    /// <summary>The next step is one ordinary frame, whatever time passes until then.</summary>
    public void Reset() => _fresh = true;
}
