using System.Buffers.Binary;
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

    /// <summary>Names the run by what decides the ride: the game version, the seed, the step length, the
    /// cycle and the presses, not by its file's bytes, so a file written again with another date or
    /// layout is the same run, and the same presses on another version of the game are another. The
    /// outfit (only the look) and the game speed (only how fast the steps go by on the screen: the
    /// ride is the same step for step) are left out, so a downloaded run given another outfit, or a
    /// full-speed run relabelled as assisted, is still the run its first sender sent.</summary>
    public static byte[] RunKey(Replay run)
    {
        byte[] version = Encoding.UTF8.GetBytes(run.GameVersion);
        var key = new byte[version.Length + 1 + 16 + 5 * run.Changes.Count];
        version.CopyTo(key, 0);
        var span = key.AsSpan(version.Length + 1);
        BinaryPrimitives.WriteUInt64LittleEndian(span, run.Setup.Seed);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], BitConverter.SingleToInt32Bits(run.Setup.StepSeconds));
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], run.Setup.Cycle);
        for (int i = 0; i < run.Changes.Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[(16 + 5 * i)..], run.Changes[i].Step);
            span[16 + 5 * i + 4] = (byte)run.Changes[i].Bits;
        }
        return SHA256.HashData(key);
    }
}
