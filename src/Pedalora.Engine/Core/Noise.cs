namespace Pedalora.Engine.Core;

/// <summary>Seeded white and pink noise, the same every build: the synthesised sounds' noise, and a
/// small generator of its own for anything that wants a fixed sequence from one seed.</summary>
public struct Noise
{
    private uint _state;
    private float _b0, _b1, _b2;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in -1..1.</summary>
    public float White()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in 0..1.</summary>
    public float Uniform() => (White() + 1f) * 0.5f;

    /// <summary>Noise falling 3 dB per octave (softer, more natural than white), about -1..1.</summary>
    public float Pink()
    {
        float w = White();
        _b0 = 0.99765f * _b0 + w * 0.0990460f;
        _b1 = 0.96300f * _b1 + w * 0.2965164f;
        _b2 = 0.57000f * _b2 + w * 1.0526913f;
        return (_b0 + _b1 + _b2 + w * 0.1848f) * 0.22f;
    }
}
