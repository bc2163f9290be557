using Pedalora.Engine.Core;
using Pedalora.Game.Rider;

namespace Pedalora.Game.Replays;

/// <summary>Notes the presses every physics step of a run acts on, as changes, until the run ends;
/// with the run's setup and result that is the run's replay.</summary>
public sealed class RunRecorder : IRunStepHook
{
    private readonly List<PressChange> _changes = new();
    private int _lastBits;
    private bool _stepChanged;

    public RunRecorder(RunSetup setup) => Setup = setup;

    public RunSetup Setup { get; }
    public IReadOnlyList<PressChange> Changes => _changes;
    /// <summary>False once the step length changed during the run: such a run cannot be replayed.</summary>
    public bool Replayable => !_stepChanged;

    public bool SuppliesPresses => false;

    public (bool Left, bool Right) StepPresses(int step, bool left, bool right, bool running)
    {
        if (!running) return (left, right);
        if (Runtime.Current.Time.FixedDeltaTime != Setup.StepSeconds) _stepChanged = true;
        var change = new PressChange(step, left, right);
        if (change.Bits != _lastBits)
        {
            _changes.Add(change);
            _lastBits = change.Bits;
        }
        return (left, right);
    }

    /// <summary>The replay of the run that ended with <paramref name="result"/>.</summary>
    public Replay Finish(RunResult result, DateTime recordedAt) => new()
    {
        Setup = Setup,
        // presses of steps after the end never acted
        Changes = _changes.Where(c => c.Step < result.Steps).ToArray(),
        Result = result,
        RecordedAt = recordedAt,
    };
}

/// <summary>Supplies a replay's presses to the cycle, step by step.</summary>
public sealed class ReplayPresses : IRunStepHook
{
    private readonly IReadOnlyList<PressChange> _changes;
    private int _next;
    private (bool, bool) _current;

    public ReplayPresses(IReadOnlyList<PressChange> changes) => _changes = changes;

    public bool SuppliesPresses => true;

    /// <summary>The step about to run (or the last one run).</summary>
    public int Step { get; private set; }
    /// <summary>The presses of that step.</summary>
    public (bool Left, bool Right) Current => _current;

    public (bool Left, bool Right) StepPresses(int step, bool left, bool right, bool running)
    {
        Step = step;
        while (_next < _changes.Count && _changes[_next].Step <= step)
        {
            _current = (_changes[_next].Left, _changes[_next].Right);
            _next++;
        }
        return _current;
    }
}
