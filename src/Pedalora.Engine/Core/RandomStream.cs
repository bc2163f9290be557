namespace Pedalora.Engine.Core;

/// <summary>SplitMix64: a 64-bit counter run through a mixing function. Used only to turn one seed
/// into well-spread starting states for <see cref="RandomStream"/>.</summary>
public struct SplitMix64
{
    private ulong _state;

    public SplitMix64(ulong seed) => _state = seed;

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>xoshiro128**: a small, fast, well-studied generator of 32-bit values whose sequence is fixed
/// by this code alone, so a seed gives the same draws on every machine and every runtime version
/// (unlike <see cref="System.Random"/>, whose algorithm may change). A seed and a stream number give
/// one independent sequence: consumers that each own a stream of the same seed never disturb each
/// other, whatever order they draw in.</summary>
public sealed class RandomStream : IRandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomStream(ulong seed, int stream = 0) => Reset(seed, stream);

    /// <summary>Starts the sequence of (<paramref name="seed"/>, <paramref name="stream"/>) from its beginning.</summary>
    public void Reset(ulong seed, int stream = 0)
    {
        var sm = new SplitMix64(seed ^ (0xD1B54A32D192ED03UL * (ulong)(uint)(stream + 1)));
        ulong a = sm.Next(), b = sm.Next();
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        // the all-zero state would only ever give zeros
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A uniform float in [0, 1): the top 24 bits, so every value is exact.</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));
}
