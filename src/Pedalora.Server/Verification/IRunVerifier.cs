namespace Pedalora.Server.Verification;

/// <summary>Replays a submitted run with the game's own simulation and says what it really scored.
/// Called from the verification pool's worker threads, several at once: implementations keep no
/// shared mutable state.</summary>
public interface IRunVerifier
{
    RunVerdict Verify(byte[] replay, VerifyLimits limits, CancellationToken ct);
}

/// <summary>How far one verification may go: at most <paramref name="MaxSteps"/> physics steps
/// (derived from the file's length by <see cref="StepCap"/>); the token ends it on the time limit.</summary>
public readonly record struct VerifyLimits(long MaxSteps);

/// <summary>A verified run as the simulation measured it; <paramref name="RunKey"/> identifies the
/// run's content (seed, settings, inputs), so the same run sent twice, even re-encoded, counts once.</summary>
public sealed record VerifiedRun(
    double DistanceMeters,
    long Coins,
    long Steps,
    int GameSpeedPercent,
    string GameVersion,
    byte[] RunKey);

/// <summary>Either a verified run or the reason it was refused (one line, safe to show the sender).</summary>
public sealed record RunVerdict(VerifiedRun? Run, string? Reason)
{
    public static RunVerdict Verified(VerifiedRun run) => new(run, null);
    public static RunVerdict Rejected(string reason) => new(null, reason);
    public bool IsVerified => Run != null;
}

/// <summary>The step cap of a replay: a small file cannot ask for hours of simulation. A run needs
/// input changes to stay up, so its length in steps grows with its size in bytes; the cap allows a
/// generous number of steps per byte over a base, and never more than an absolute ceiling.</summary>
public static class StepCap
{
    public const long BaseSteps = 60 * 60 * 10;      // ten minutes at 60 steps a second
    public const long StepsPerByte = 100;
    public const long Ceiling = 60 * 60 * 60 * 3;    // three hours at 60 steps a second

    public static long For(int replayBytes) => Math.Min(Ceiling, BaseSteps + StepsPerByte * Math.Max(0, replayBytes));
}
