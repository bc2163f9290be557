using System.Numerics;
using Pedalora.Cli;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Rider;
using Pedalora.Hosting;

namespace Pedalora.Autopilot;

/// <summary>Something the autopilot does off the ride, as a player would: press the play button on the
/// menu, the restart button after a fall. The screens add these; the autopilot taps where they say.</summary>
public interface IAutopilotScreenAction
{
    /// <summary>Where to tap now (pixels, origin bottom-left), or null when this action has nothing to do.</summary>
    Vector2? TapPosition(Runtime runtime, in RideSnapshot view);
}

/// <summary>A stand-in player that acts only through touches on the right half of the screen.
/// <c>balance</c> presses and releases to keep the stick near upright, reacting to what it saw a
/// reaction time ago (with a little human unevenness drawn from the seed); <c>idle</c> makes the first
/// press of each run only; <c>hold</c> holds the press from the start of each run. Off the ride it
/// taps for the screen actions the screens register.</summary>
public sealed class AutopilotPlayer : ITouchProducer
{
    /// <summary>The finger the autopilot presses with (the mouse is 0, keys count up from 1).</summary>
    public const int FingerId = 90;
    /// <summary>How long the first press of idle lasts, seconds.</summary>
    public const double TapSeconds = 0.15;

    private readonly AutopilotMode _mode;
    private readonly double _delay;
    private readonly Random _random;
    private readonly BalancePolicy _policy;
    private readonly RecentList<RideSnapshot> _history = new(256);
    private CycleController? _cycle;
    private bool _down;
    private bool _tapping;
    private double _pressedAt = double.NegativeInfinity, _releasedAt = double.NegativeInfinity;
    private double _firstPressAt = -1;
    private double _nextScreenTapAt;

    public AutopilotPlayer(AutopilotMode mode, int delayMs, int? seed)
    {
        _mode = mode;
        _delay = Math.Max(0, delayMs) / 1000.0;
        _random = new Random(seed ?? 0);
        _policy = new BalancePolicy(_random);
    }

    public AutopilotMode Mode => _mode;
    /// <summary>How <c>balance</c> judges the lean (its thresholds can be adjusted).</summary>
    public BalancePolicy Policy => _policy;
    public double ReactionSeconds => _delay;
    /// <summary>Actions off the ride (menus, game over), tried in order.</summary>
    public List<IAutopilotScreenAction> ScreenActions { get; } = new();
    /// <summary>Presses made so far (a held press counts once).</summary>
    public int Presses { get; private set; }

    public void Produce(Runtime runtime, List<Touch> touches)
    {
        var view = RideView.Observe(runtime);
        var at = PressPoint(runtime);
        if (!ReferenceEquals(view.Cycle, _cycle)) NewRun(view.Cycle);

        if (_tapping)
        {
            // a screen tap: down one frame, up the next
            _tapping = false;
            touches.Add(new Touch(FingerId, TouchPhase.Ended, _tapAt));
            return;
        }

        bool want = view.Cycle != null && view.State == Game.Flow.Core.GameManager.STATE.RUNNING && view.RiderOn && Decide(view);
        if (!want && !_down && !view.Riding && TryScreenTap(runtime, view, touches)) return;

        if (want && !_down)
        {
            _down = true;
            _pressedAt = view.RealTime;
            Presses++;
            if (_firstPressAt < 0) _firstPressAt = view.RealTime;
            touches.Add(new Touch(FingerId, TouchPhase.Began, at));
        }
        else if (!want && _down)
        {
            _down = false;
            _releasedAt = view.RealTime;
            touches.Add(new Touch(FingerId, TouchPhase.Ended, at));
        }
        else if (_down)
        {
            touches.Add(new Touch(FingerId, TouchPhase.Stationary, at));
        }
    }

    private Vector2 _tapAt;

    private bool TryScreenTap(Runtime runtime, in RideSnapshot view, List<Touch> touches)
    {
        if (ScreenActions.Count == 0 || view.RealTime < _nextScreenTapAt) return false;
        foreach (var action in ScreenActions)
        {
            if (action.TapPosition(runtime, view) is not { } p) continue;
            _tapAt = p;
            _tapping = true;
            // a person needs a moment between taps
            _nextScreenTapAt = view.RealTime + 0.6 + _random.NextDouble() * 0.4;
            touches.Add(new Touch(FingerId, TouchPhase.Began, p));
            return true;
        }
        return false;
    }

    private void NewRun(CycleController? cycle)
    {
        _cycle = cycle;
        _history.Clear();
        _firstPressAt = -1;
        _policy.Reset();
    }

    /// <summary>Whether the finger should be down now.</summary>
    private bool Decide(in RideSnapshot now)
    {
        if (!now.ClockStarted && _firstPressAt < 0)
        {
            // every mode starts the run, once the opening sweep has brought the view to the ride
            return now.LabelShown;
        }
        switch (_mode)
        {
            case AutopilotMode.Hold:
                return true;
            case AutopilotMode.Idle:
                return _firstPressAt >= 0 && now.RealTime - _firstPressAt < TapSeconds;
            default:
                Remember(now);
                if (_firstPressAt >= 0 && now.RealTime - _firstPressAt < TapSeconds) return true;
                return _policy.WantPress(_history, now.RealTime, _delay, _down, _pressedAt, _releasedAt);
        }
    }

    private void Remember(in RideSnapshot s)
    {
        _history.Add(s);
        // keep about two seconds
        int drop = 0;
        while (drop < _history.Count - 2 && _history[drop + 1].RealTime < s.RealTime - 2.0) drop++;
        if (drop > 0) _history.RemoveFirst(drop);
    }

    /// <summary>Where the autopilot's finger lands: the middle of the right half of the screen.</summary>
    private static Vector2 PressPoint(Runtime rt) =>
        new(rt.Input.ScreenWidth * 0.75f, rt.Input.ScreenHeight * 0.5f);
}
