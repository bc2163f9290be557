using System.Numerics;
using Pedalora.Engine.Physics;
using Pedalora.Game.Rider;

namespace Pedalora.Game.Replays;

/// <summary>One body of the cycle or its rider at one moment, as exact bits.</summary>
public readonly record struct BodyState(string Name, int X, int Y, int Rotation, int VelocityX, int VelocityY, int AngularVelocity)
{
    public static BodyState Of(Rigidbody2D body)
    {
        var p = body.Position;
        var v = body.Velocity;
        return new BodyState(body.GameObject.Name, Bits(p.X), Bits(p.Y), Bits(body.Rotation), Bits(v.X), Bits(v.Y), Bits(body.AngularVelocity));
    }

    public Vector2 Position => new(BitConverter.Int32BitsToSingle(X), BitConverter.Int32BitsToSingle(Y));

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    public override string ToString() =>
        $"{Name} at ({BitConverter.Int32BitsToSingle(X):R}, {BitConverter.Int32BitsToSingle(Y):R}) turned {BitConverter.Int32BitsToSingle(Rotation):R}";
}

/// <summary>Every body of the cycle and its rider at one moment: two rides that are the same step
/// for step have equal states.</summary>
public sealed record RideState(int Step, IReadOnlyList<BodyState> Bodies)
{
    public static RideState Capture(CycleController cycle) =>
        new(cycle.RunStep, cycle.GetComponentsInChildren<Rigidbody2D>(includeInactive: true).Select(BodyState.Of).ToArray());

    public bool SameAs(RideState other) => Step == other.Step && Bodies.SequenceEqual(other.Bodies);

    /// <summary>The first body that differs, for a failure message.</summary>
    public string Difference(RideState other)
    {
        if (Step != other.Step) return $"step {Step} against {other.Step}";
        for (int i = 0; i < Math.Min(Bodies.Count, other.Bodies.Count); i++)
            if (Bodies[i] != other.Bodies[i]) return $"{Bodies[i]} against {other.Bodies[i]}";
        return Bodies.Count == other.Bodies.Count ? "none" : $"{Bodies.Count} bodies against {other.Bodies.Count}";
    }
}

/// <summary>Passes the presses through another hook and captures the ride when chosen steps are about
/// to run (tests and tools that compare two rides).</summary>
public sealed class RideStateProbe : IRunStepHook
{
    private readonly IRunStepHook? _inner;
    private readonly CycleController _cycle;
    private readonly Dictionary<int, RideState> _captured = new();

    public RideStateProbe(CycleController cycle, IRunStepHook? inner)
    {
        _cycle = cycle;
        _inner = inner;
    }

    /// <summary>Steps at which to capture: the state after that many steps (they may be added while the ride goes on).</summary>
    public HashSet<int> Steps { get; } = new();
    public IReadOnlyDictionary<int, RideState> Captured => _captured;
    public bool SuppliesPresses => _inner?.SuppliesPresses == true;

    /// <summary>The physics world's count of changes made outside steps, once the run's first step
    /// (which takes in the run's setup) is done; the run replays exactly only if it stays so until its end.</summary>
    public long ChangesOutsideStepsAtFirstStep { get; private set; } = -1;
    /// <summary>The same count at each captured step.</summary>
    public Dictionary<int, long> ChangesOutsideSteps { get; } = new();

    public (bool Left, bool Right) StepPresses(int step, bool left, bool right, bool running)
    {
        var physics = _cycle.GameObject.Runtime.Physics;
        if (step == 1) ChangesOutsideStepsAtFirstStep = physics.ChangesOutsideSteps;
        if (Steps.Contains(step))
        {
            _captured[step] = RideState.Capture(_cycle) with { Step = step };
            ChangesOutsideSteps[step] = physics.ChangesOutsideSteps;
        }
        return _inner != null ? _inner.StepPresses(step, left, right, running) : (left, right);
    }
}
