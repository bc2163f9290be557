namespace Pedalora.Autopilot;

/// <summary>How the balance autopilot decides, the way a practised player does: it judges the lean and
/// how fast it changes from what it saw a reaction time ago, looks a little ahead, presses when the
/// cycle is heading back past the upright and lets go when it is heading forward. A press or a pause
/// lasts at least as long as a finger can manage; judgement is a little uneven from press to press.</summary>
public sealed class BalancePolicy
{
    /// <summary>Lean (degrees, back positive) above which the predicted stick calls for a press.</summary>
    public double PressAbove { get; set; } = 1.5;
    /// <summary>Lean below which the finger comes up.</summary>
    public double ReleaseBelow { get; set; } = -1.5;
    /// <summary>How far ahead of the seen moment the lean is judged, seconds (besides the reaction time).</summary>
    public double Lookahead { get; set; } = 0.12;
    /// <summary>Over how long the rate of leaning is judged, seconds.</summary>
    public double RateWindow { get; set; } = 0.1;
    public double MinimumPress { get; set; } = 0.07;
    public double MinimumPause { get; set; } = 0.07;
    /// <summary>Spread of the reaction time from one decision to the next, seconds.</summary>
    public double ReactionJitter { get; set; } = 0.03;
    /// <summary>Spread of the judged lean, degrees.</summary>
    public double AngleJitter { get; set; } = 0.6;

    private readonly Random _random;
    private double _jitterDelay, _jitterAngle;
    private bool _lastDecision;

    public BalancePolicy(Random random)
    {
        _random = random;
        Redraw();
    }

    public void Reset()
    {
        _lastDecision = false;
        Redraw();
    }

    private void Redraw()
    {
        _jitterDelay = (_random.NextDouble() * 2 - 1) * ReactionJitter;
        _jitterAngle = (_random.NextDouble() * 2 - 1) * AngleJitter;
    }

    /// <summary>The decision for now, from the snapshots seen so far (oldest first).</summary>
    public bool WantPress(IReadOnlyList<RideSnapshot> seen, double now, double reaction, bool down, double pressedAt, double releasedAt)
    {
        if (down && now - pressedAt < MinimumPress) return true;
        if (!down && now - releasedAt < MinimumPause) return false;

        double lag = Math.Max(0, reaction + _jitterDelay);
        var (angle, rate, ok) = Judge(seen, now - lag);
        if (!ok) return down;
        double predicted = angle + rate * (lag + Lookahead) + _jitterAngle;
        bool press = down ? predicted > ReleaseBelow : predicted > PressAbove;
        if (press != _lastDecision)
        {
            _lastDecision = press;
            Redraw(); // each new decision is judged afresh
        }
        return press;
    }

    /// <summary>The lean seen at a moment and its rate over the window before it.</summary>
    private (double Angle, double Rate, bool Ok) Judge(IReadOnlyList<RideSnapshot> seen, double at)
    {
        int i = seen.Count - 1;
        while (i >= 0 && seen[i].RealTime > at) i--;
        if (i < 0) return (0, 0, false);
        var a = seen[i];
        int j = i;
        while (j > 0 && seen[j].RealTime > a.RealTime - RateWindow) j--;
        var b = seen[j];
        double dt = a.RealTime - b.RealTime;
        double rate = dt > 1e-6 ? (a.StickAngle - b.StickAngle) / dt : 0;
        return (a.StickAngle, rate, true);
    }
}
