namespace Pedalora.Game.Rider;

/// <summary>What sits between the player's presses and the cycle in every physics step of a run:
/// a recorder notes them, a replay supplies its own instead.</summary>
public interface IRunStepHook
{
    /// <summary>True when the presses come from here (a replay), not from the touches.</summary>
    bool SuppliesPresses { get; }

    /// <summary>Step <paramref name="step"/> (0 for the run's first physics step) is about to act on
    /// <paramref name="left"/> and <paramref name="right"/>, the presses the touches left; returns the
    /// presses it acts on. <paramref name="running"/> is false once the run is over (the cycle then
    /// acts on no press, whatever comes back).</summary>
    (bool Left, bool Right) StepPresses(int step, bool left, bool right, bool running);
}
