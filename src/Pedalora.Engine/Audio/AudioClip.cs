using System.Globalization;

namespace Pedalora.Engine.Audio;

/// <summary>A sound in memory: float PCM in -1..1, interleaved when it has more than one channel.
/// The clip owns the sample array it is given. A clip may also be made with its length only and a
/// way to make its samples, which are then made on first use (a run with no sound device never
/// needs them: playing only counts time).</summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private Func<float[]>? _render;
    private readonly object? _renderGate;

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    public ReadOnlySpan<float> Samples => Volatile.Read(ref _samples) ?? Render();
    /// <summary>Samples per channel.</summary>
    public int FrameCount { get; }
    /// <summary>Seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;
    /// <summary>False while the samples of a clip made on first use are still to be made.</summary>
    public bool HasSamples => Volatile.Read(ref _samples) != null;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
        : this(name, sampleRate, channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(samples));
        _samples = samples;
        FrameCount = samples.Length / channels;
    }

    /// <summary>A clip of <paramref name="frameCount"/> frames whose samples <paramref name="render"/>
    /// makes on first use, on whichever thread asks first (others wait for it). What it makes is fitted
    /// to the promised length: cut, or padded with silence.</summary>
    public AudioClip(string name, int frameCount, Func<float[]> render, int sampleRate = 44100, int channels = 1)
        : this(name, sampleRate, channels)
    {
        ArgumentNullException.ThrowIfNull(render);
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        FrameCount = frameCount;
        _render = render;
        _renderGate = new object();
    }

    private AudioClip(string name, int sampleRate, int channels)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be positive.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>Makes the samples now if they are still to be made.</summary>
    public void Prepare() => _ = Samples;

    private float[] Render()
    {
        lock (_renderGate!)
        {
            if (_samples is { } made) return made;
            var s = _render!() ?? throw new InvalidOperationException($"The sound '{Name}' made no samples.");
            int want = FrameCount * Channels;
            if (s.Length != want) Array.Resize(ref s, want);
            _render = null;
            Volatile.Write(ref _samples, s);
            return s;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} ({Length:0.###} s)");
}
