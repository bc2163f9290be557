using System.Security.Cryptography;
using System.Text;
using Pedalora.Game.Replays;

namespace Pedalora.Server.Verification;

/// <summary>Verifies a replay with the game's own simulation: the file is read and checked whole, the
/// run is ridden again headless from its seed and presses, and only what that ride measured counts.
/// The result written in the file is only compared with it, never used. Safe on several threads at
/// once: each simulation builds a runtime of its own.</summary>
public sealed class GameReplayVerifier : IRunVerifier
{
    public RunVerdict Verify(byte[] replay, VerifyLimits limits, CancellationToken ct)
    {
        Replay run;
        try
        {
            run = ReplayFile.Parse(replay);
        }
        catch (ReplayFormatException e)
        {
            return RunVerdict.Rejected("the replay " + e.Message);
        }
        if (!string.Equals(run.GameVersion, GameVersion.Current, StringComparison.Ordinal))
        {
            return RunVerdict.Rejected(
                $"the replay was made by game version {run.GameVersion}; this server verifies version {GameVersion.Current}");
        }
        if (run.Result.Steps > limits.MaxSteps)
            return RunVerdict.Rejected("the run is longer than a replay of this size can hold");

        // the ride may not go on past the step the file says it ended at
        var ridden = ReplaySimulator.Simulate(run, new SimulationOptions { MaxSteps = run.Result.Steps + 1 }, ct);
        if (ridden.Exceptions > 0)
            return RunVerdict.Rejected("the replay could not be verified (the simulation failed)");
        if (ridden.Outcome is not RunResult outcome)
            return RunVerdict.Rejected("the result does not match the replay (the run did not end where the replay says)");
        if (outcome != run.Result)
            return RunVerdict.Rejected("the result does not match the replay");
        return RunVerdict.Verified(new VerifiedRun(outcome.DistanceMeters, outcome.Coins, outcome.Steps,
            run.Setup.GameSpeed, run.GameVersion, RunKey(run)));
    }

    /// <summary>Names the run by what decides it (the game version, then the seed, setup and presses the
    /// game's own content key covers), not by its file's bytes: a file written again with another date
    /// or layout is the same run, and the same presses on another version of the game are another.</summary>
    public static byte[] RunKey(Replay run)
    {
        byte[] version = Encoding.UTF8.GetBytes(run.GameVersion);
        byte[] content = run.ContentKey();
        var key = new byte[version.Length + 1 + content.Length];
        version.CopyTo(key, 0);
        content.CopyTo(key, version.Length + 1);
        return SHA256.HashData(key);
    }
}
