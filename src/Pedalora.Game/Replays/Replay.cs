using System.Buffers.Binary;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Pedalora.Game.Replays;

/// <summary>What a run starts from: with the presses of each step these decide the whole ride.</summary>
/// <param name="Seed">The run's seed (every ride stream is drawn from it).</param>
/// <param name="Cycle">The cycle ridden (index into the cycle templates).</param>
/// <param name="Outfit">The rider's outfit (index into the outfits; it changes only the look).</param>
/// <param name="StepSeconds">The physics step's length.</param>
/// <param name="GameSpeed">Game speed in percent (100: no assist slows the game).</param>
public readonly record struct RunSetup(ulong Seed, int Cycle, int Outfit, float StepSeconds, int GameSpeed = 100);

/// <summary>From physics step <see cref="Step"/> on (0 for the run's first step), the presses are these.</summary>
public readonly record struct PressChange(int Step, bool Left, bool Right)
{
    /// <summary>The presses as two bits: 1 the left half, 2 the right half.</summary>
    public int Bits => (Left ? 1 : 0) | (Right ? 2 : 0);

    public static PressChange FromBits(int step, int bits) => new(step, (bits & 1) != 0, (bits & 2) != 0);
}

/// <summary>How a run ended: the distance as the leaderboard counts it (whole metres, truncated), the
/// coins collected up to the game over, and the number of physics steps up to and including the one
/// in which the rider's body touched the ground.</summary>
public readonly record struct RunResult(int DistanceMeters, int Coins, int Steps);

/// <summary>One run, everything needed to ride it again exactly: its setup, the presses as changes,
/// the result it had, and which game made it.</summary>
public sealed class Replay
{
    /// <summary>The file format this version writes and reads (docs/replays.md).</summary>
    public const int CurrentFormatVersion = 1;

    public required RunSetup Setup { get; init; }
    public required IReadOnlyList<PressChange> Changes { get; init; }
    public required RunResult Result { get; init; }
    public string GameVersion { get; init; } = Replays.GameVersion.Current;
    public string Build { get; init; } = BuildFingerprint.Current;
    /// <summary>When the run ended, local time of the player's machine (informative only).</summary>
    public DateTime? RecordedAt { get; init; }

    /// <summary>True when this build made the replay: only then is an exact ride promised.</summary>
    public bool SameBuild => string.Equals(Build, BuildFingerprint.Current, StringComparison.Ordinal);

    /// <summary>What the run is, whatever file it came in: a hash over the seed, the setup and the
    /// presses (not the claimed result, the versions or the date). The same run sent twice, even
    /// written again, has the same key.</summary>
    public byte[] ContentKey()
    {
        var bytes = new byte[24 + 5 * Changes.Count];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt64LittleEndian(span, Setup.Seed);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], BitConverter.SingleToInt32Bits(Setup.StepSeconds));
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], Setup.Cycle);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], Setup.Outfit);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], Setup.GameSpeed);
        for (int i = 0; i < Changes.Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[(24 + 5 * i)..], Changes[i].Step);
            bytes[24 + 5 * i + 4] = (byte)Changes[i].Bits;
        }
        return SHA256.HashData(bytes);
    }

    /// <summary>The presses at <paramref name="step"/>: the last change at or before it (none before the first).</summary>
    public (bool Left, bool Right) PressesAt(int step)
    {
        int lo = 0, hi = Changes.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (Changes[mid].Step <= step) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found < 0 ? (false, false) : (Changes[found].Left, Changes[found].Right);
    }
}

/// <summary>The game's version, from the game assembly's informational version (without the source
/// revision that may follow a '+').</summary>
public static class GameVersion
{
    public static string Current { get; } =
        (typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0").Split('+')[0];
}

/// <summary>Names the simulation's code: a hash over the identities (module version ids) of the
/// assemblies a replay runs on: the engine, the game and the physics library. A deterministic build of
/// the same sources gives the same fingerprint; any change to that code gives another.</summary>
public static class BuildFingerprint
{
    public static string Current { get; } = Compute();

    private static string Compute()
    {
        var assemblies = new[]
        {
            typeof(Engine.Core.Runtime).Assembly,
            typeof(BuildFingerprint).Assembly,
            typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly,
        };
        var text = new StringBuilder();
        foreach (var a in assemblies) text.Append(a.GetName().Name).Append(':').Append(a.ManifestModule.ModuleVersionId.ToString("N")).Append(';');
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }
}
