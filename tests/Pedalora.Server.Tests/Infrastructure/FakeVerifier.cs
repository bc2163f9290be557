using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Pedalora.Server.Verification;

namespace Pedalora.Server.Tests.Infrastructure;

/// <summary>Stands in for the game's simulation where a test needs runs of chosen distances: a "replay"
/// is a small JSON object naming its result. Its run key is its seed, so two files with one seed are
/// one run. A replay marked <c>"hold"</c> keeps its worker until <see cref="Gate"/> opens, for the
/// tests of the pool; one marked <c>"fault"</c> throws, as a simulation fault would.</summary>
public sealed class FakeVerifier : IRunVerifier
{
    public ManualResetEventSlim Gate { get; } = new(initialState: true);

    public static byte[] Replay(long seed, double distance, int speed = 100, string? reject = null, bool hold = false, string? fault = null)
        => JsonSerializer.SerializeToUtf8Bytes(new FakeReplay(seed, distance, speed, reject, hold, fault));

    public RunVerdict Verify(byte[] replay, VerifyLimits limits, CancellationToken ct)
    {
        FakeReplay? r;
        try
        {
            r = JsonSerializer.Deserialize<FakeReplay>(replay);
        }
        catch (JsonException)
        {
            return RunVerdict.Rejected("the replay is malformed");
        }
        if (r == null) return RunVerdict.Rejected("the replay is malformed");
        if (r.Hold) Gate.Wait(ct);
        if (r.Fault != null) throw new InvalidOperationException(r.Fault);
        if (r.Reject != null) return RunVerdict.Rejected(r.Reject);
        return RunVerdict.Verified(new VerifiedRun(r.Distance, 7, 600, r.Speed, "test",
            SHA256.HashData(Encoding.UTF8.GetBytes("fake:" + r.Seed))));
    }

    private sealed record FakeReplay(long Seed, double Distance, int Speed, string? Reject, bool Hold, string? Fault);
}
