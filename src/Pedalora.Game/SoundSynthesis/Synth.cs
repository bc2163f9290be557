using Pedalora.Engine.Audio;

namespace Pedalora.Game.SoundSynthesis;

/// <summary>Shared numbers of the sound toolkit.</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>No effect is normalised above this peak, so nothing ever clips on playback.</summary>
    public const float MaxPeak = 0.89f;

    public static int Frames(float seconds, int sampleRate = SampleRate) => Math.Max(0, (int)MathF.Round(seconds * sampleRate));

    /// <summary>Frequency of a note a number of semitones from A4 (440 Hz).</summary>
    public static float Note(float semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}

/// <summary>Amplitude shapes over time (seconds in, gain 0..1 out).</summary>
public static class Envelope
{
    /// <summary>Attack, decay to the sustain level, hold until the gate closes, then release.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float gate)
    {
        if (t < 0f) return 0f;
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f + (sustain - 1f) * ((t - attack) / decay);
        else level = sustain;
        if (t < gate) return level;
        // release from the level the gate closed at
        float atGate = Adsr(gate, attack, decay, sustain, release, float.PositiveInfinity);
        float r = (t - gate) / MathF.Max(release, 1e-6f);
        return r >= 1f ? 0f : atGate * (1f - r);
    }

    /// <summary>e^(-t/tau) from t = 0, silent before.</summary>
    public static float Decay(float t, float tau) => t < 0f ? 0f : MathF.Exp(-t / tau);

    /// <summary>A quarter-sine rise over the attack, then an exponential decay.</summary>
    public static float AttackDecay(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return MathF.Sin(0.5f * MathF.PI * t / attack);
        return MathF.Exp(-(t - attack) / tau);
    }
}

/// <summary>Frequency paths over time.</summary>
public static class Sweep
{
    /// <summary>Even in pitch: from → to over the duration, held after.</summary>
    public static float Exponential(float from, float to, float t, float duration)
    {
        float u = duration <= 0f ? 1f : Math.Clamp(t / duration, 0f, 1f);
        return from * MathF.Pow(to / from, u);
    }

    public static float Linear(float from, float to, float t, float duration)
    {
        float u = duration <= 0f ? 1f : Math.Clamp(t / duration, 0f, 1f);
        return from + (to - from) * u;
    }
}

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>A phase-accumulating oscillator: the frequency may change every sample without jumps.
/// Square and saw are band-limited (polyBLEP) so high notes do not alias harshly.</summary>
public struct Oscillator
{
    private double _phase;
    private readonly float _sampleRate;

    public Waveform Shape { get; }

    public Oscillator(Waveform shape, float startPhase = 0f, int sampleRate = Synth.SampleRate)
    {
        Shape = shape;
        _phase = startPhase - Math.Floor(startPhase);
        _sampleRate = sampleRate;
    }

    /// <summary>Phase in cycles, 0..1.</summary>
    public readonly double Phase => _phase;

    public float Next(float frequency)
    {
        // phases stay in double so an edge and its correction always agree
        double dt = frequency / _sampleRate;
        double p = _phase;
        double v = Shape switch
        {
            Waveform.Sine => Math.Sin(2 * Math.PI * p),
            Waveform.Triangle => p < 0.5 ? 4 * p - 1 : 3 - 4 * p,
            Waveform.Saw => 2 * p - 1 - PolyBlep(p, dt),
            Waveform.Square => (p < 0.5 ? 1 : -1) + PolyBlep(p, dt) - PolyBlep(Wrap(p + 0.5), dt),
            _ => 0,
        };
        _phase = Wrap(_phase + dt);
        return (float)v;
    }

    private static double Wrap(double x) => x - Math.Floor(x);

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}

/// <summary>A one-pole filter: gentle 6 dB per octave low-pass, or the high-pass left over.</summary>
public struct OnePole
{
    private float _a;
    private float _y;
    private readonly bool _highPass;

    private OnePole(float cutoff, bool highPass, int sampleRate)
    {
        _highPass = highPass;
        _y = 0f;
        _a = 0f;
        SetCutoff(cutoff, sampleRate);
    }

    public static OnePole LowPass(float cutoff, int sampleRate = Synth.SampleRate) => new(cutoff, false, sampleRate);
    public static OnePole HighPass(float cutoff, int sampleRate = Synth.SampleRate) => new(cutoff, true, sampleRate);

    public void SetCutoff(float cutoff, int sampleRate = Synth.SampleRate) =>
        _a = 1f - MathF.Exp(-MathF.Tau * cutoff / sampleRate);

    public float Process(float x)
    {
        _y += _a * (x - _y);
        return _highPass ? x - _y : _y;
    }
}

/// <summary>A two-pole filter (band-pass with 0 dB peak, low-pass, high-pass), retunable each sample for sweeps.</summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;
    private readonly int _sampleRate;
    private readonly Kind _kind;

    private enum Kind { LowPass, BandPass, HighPass }

    private Biquad(Kind kind, float frequency, float q, int sampleRate)
    {
        _kind = kind;
        _sampleRate = sampleRate;
        _b0 = _b1 = _b2 = _a1 = _a2 = 0f;
        _x1 = _x2 = _y1 = _y2 = 0f;
        Tune(frequency, q);
    }

    public static Biquad LowPass(float frequency, float q = 0.7071f, int sampleRate = Synth.SampleRate) => new(Kind.LowPass, frequency, q, sampleRate);
    public static Biquad BandPass(float frequency, float q = 1f, int sampleRate = Synth.SampleRate) => new(Kind.BandPass, frequency, q, sampleRate);
    public static Biquad HighPass(float frequency, float q = 0.7071f, int sampleRate = Synth.SampleRate) => new(Kind.HighPass, frequency, q, sampleRate);

    /// <summary>Moves the centre (or corner) frequency and Q, keeping the filter's memory.</summary>
    public void Tune(float frequency, float q)
    {
        float f = Math.Clamp(frequency, 10f, _sampleRate * 0.45f);
        float w0 = MathF.Tau * f / _sampleRate;
        float cos = MathF.Cos(w0), alpha = MathF.Sin(w0) / (2f * MathF.Max(q, 0.05f));
        float a0 = 1f + alpha;
        switch (_kind)
        {
            case Kind.LowPass:
                _b0 = (1f - cos) * 0.5f / a0; _b1 = (1f - cos) / a0; _b2 = _b0;
                break;
            case Kind.HighPass:
                _b0 = (1f + cos) * 0.5f / a0; _b1 = -(1f + cos) / a0; _b2 = _b0;
                break;
            default:
                _b0 = alpha / a0; _b1 = 0f; _b2 = -alpha / a0;
                break;
        }
        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>A mono buffer sounds are built in: mix parts into it, shape it, then make a clip.</summary>
public sealed class SoundBuffer
{
    public float[] Samples { get; }
    public int SampleRate { get; }

    public SoundBuffer(float seconds, int sampleRate = Synth.SampleRate)
        : this(new float[Synth.Frames(seconds, sampleRate)], sampleRate) { }

    public SoundBuffer(float[] samples, int sampleRate = Synth.SampleRate)
    {
        Samples = samples;
        SampleRate = sampleRate;
    }

    public int Length => Samples.Length;
    public float Duration => Samples.Length / (float)SampleRate;
    public float TimeAt(int index) => index / (float)SampleRate;

    public float this[int index]
    {
        get => Samples[index];
        set => Samples[index] = value;
    }

    /// <summary>Adds another buffer in, starting at a time, scaled; what falls past the end is dropped.</summary>
    public SoundBuffer Mix(SoundBuffer other, float atSeconds = 0f, float gain = 1f)
    {
        int start = Synth.Frames(atSeconds, SampleRate);
        int n = Math.Min(other.Length, Length - start);
        for (int i = 0; i < n; i++) Samples[start + i] += other.Samples[i] * gain;
        return this;
    }

    public SoundBuffer Scale(float gain)
    {
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= gain;
        return this;
    }

    /// <summary>Raised-cosine fade from silence, so a sound never starts with a click.</summary>
    public SoundBuffer FadeIn(float seconds)
    {
        int n = Math.Min(Synth.Frames(seconds, SampleRate), Length);
        for (int i = 0; i < n; i++) Samples[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);
        return this;
    }

    /// <summary>Raised-cosine fade to silence at the end; the last sample is 0.</summary>
    public SoundBuffer FadeOut(float seconds)
    {
        int n = Math.Min(Synth.Frames(seconds, SampleRate), Length);
        for (int i = 0; i < n; i++)
        {
            int k = Length - 1 - i;
            Samples[k] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);
        }
        return this;
    }

    /// <summary>Takes out any steady offset with a gentle high-pass (for one-shots).</summary>
    public SoundBuffer RemoveDc(float cutoffHz = 15f)
    {
        var hp = OnePole.HighPass(cutoffHz, SampleRate);
        for (int i = 0; i < Samples.Length; i++) Samples[i] = hp.Process(Samples[i]);
        return this;
    }

    /// <summary>Subtracts the mean: keeps a loop seamless where a filter would not.</summary>
    public SoundBuffer SubtractMean()
    {
        float m = Mean;
        for (int i = 0; i < Samples.Length; i++) Samples[i] -= m;
        return this;
    }

    /// <summary>Leaves samples below the threshold alone and bends louder ones smoothly towards 1
    /// (never reaching it), taming peaks without hard clipping.</summary>
    public SoundBuffer SoftLimit(float threshold = 0.8f)
    {
        threshold = Math.Clamp(threshold, 0.1f, 0.99f);
        // the curve flattens out just under full scale, so even a huge input stays below 1
        float room = 0.999f - threshold;
        for (int i = 0; i < Samples.Length; i++)
        {
            float x = Samples[i], a = MathF.Abs(x);
            if (a <= threshold) continue;
            float bent = threshold + room * MathF.Tanh((a - threshold) / room);
            Samples[i] = MathF.CopySign(bent, x);
        }
        return this;
    }

    /// <summary>Scales so the loudest sample is at the given peak (never above <see cref="Synth.MaxPeak"/>).</summary>
    public SoundBuffer Normalize(float peak = 0.8f)
    {
        peak = Math.Clamp(peak, 0f, Synth.MaxPeak);
        float p = Peak;
        if (p <= 0f) return this;
        return Scale(peak / p);
    }

    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    public float Mean
    {
        get
        {
            double sum = 0;
            foreach (var s in Samples) sum += s;
            return Samples.Length == 0 ? 0f : (float)(sum / Samples.Length);
        }
    }

    public float Rms
    {
        get
        {
            double sum = 0;
            foreach (var s in Samples) sum += s * s;
            return Samples.Length == 0 ? 0f : (float)Math.Sqrt(sum / Samples.Length);
        }
    }

    /// <summary>Turns the buffer round (as a loop) so that it starts where the wave rises through
    /// zero closest to the start: the loop point sits on a zero crossing.</summary>
    public SoundBuffer RotateToZeroCrossing()
    {
        int n = Length;
        if (n < 2) return this;
        int best = -1;
        float bestLevel = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float prev = Samples[(i - 1 + n) % n], cur = Samples[i];
            if (!(prev < 0f && cur >= 0f)) continue;
            float level = MathF.Abs(cur) + MathF.Abs(prev);
            // first good crossing wins; a quieter one soon after is preferred
            if (level < bestLevel)
            {
                bestLevel = level;
                best = i;
            }
            if (best >= 0 && i > best + SampleRate / 50) break;
        }
        if (best <= 0) return this;
        var copy = (float[])Samples.Clone();
        for (int i = 0; i < n; i++) Samples[i] = copy[(i + best) % n];
        return this;
    }

    public AudioClip ToClip(string name) => new(name, (float[])Samples.Clone(), SampleRate, 1);
}
