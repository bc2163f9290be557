using System.Globalization;

namespace Pedalora.Engine.Audio;

/// <summary>A sound in memory: float PCM in -1..1, interleaved when it has more than one channel.
/// The clip owns the sample array it is given.</summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    public ReadOnlySpan<float> Samples => _samples;
    /// <summary>Samples per channel.</summary>
    public int FrameCount => _samples.Length / Channels;
    /// <summary>Seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be positive.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(samples));
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} ({Length:0.###} s)");
}
