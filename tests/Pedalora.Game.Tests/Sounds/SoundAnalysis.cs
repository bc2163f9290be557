/*
 * Reduces a clip of samples to single numbers for level, offset, brightness, length, step size and
 * pitch. Each measurement stands alone, only reads its span and keeps nothing between calls.
 * SpectralCentroid is the one that needs a helper: it refills a buffer for each window and has Fft
 * transform it in place. Callers pass the sample rate wherever a result is in hertz or seconds.
 */
using System.Numerics;

namespace Pedalora.Game.Tests.Sounds;

/// <summary>Measurements the sound tests judge the effects by (there is no speaker to listen with).</summary>
internal static class SoundAnalysis
{
    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        // MathF.Max passes NaN on, so one NaN sample makes the peak NaN and any "at most" check on
        // it fails.
        foreach (var x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    public static double Mean(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x;
        return s.Length == 0 ? 0 : sum / s.Length;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>Energy-weighted mean frequency over Hann-windowed frames of 2048 samples.</summary>
    public static double SpectralCentroid(ReadOnlySpan<float> s, int sampleRate)
    {
        const int n = 2048;
        var buf = new Complex[n];
        var power = new double[n / 2];
        // Windows start every 1024 samples and so overlap by half. One is taken only while more
        // than 512 samples remain, with zeros past the end; a clip of 512 or fewer gives no window
        // and a result of 0.
        for (int start = 0; start + n / 4 < s.Length; start += n / 2)
        {
            for (int i = 0; i < n; i++)
            {
                int k = start + i;
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
                buf[i] = new Complex(k < s.Length ? s[k] * w : 0, 0);
            }
            Fft(buf);
            // Bin 0 is skipped because it holds the constant offset, and the upper half because it
            // mirrors the lower for real input.
            for (int b = 1; b < n / 2; b++) power[b] += buf[b].Magnitude * buf[b].Magnitude;
        }
        double num = 0, den = 0;
        for (int b = 1; b < n / 2; b++)
        {
            double f = b * (double)sampleRate / n;
            num += f * power[b];
            den += power[b];
        }
        return den == 0 ? 0 : num / den;
    }

    /// <summary>Seconds until the sound has delivered 95% of its energy.</summary>
    public static double EnergyDuration(ReadOnlySpan<float> s, int sampleRate)
    {
        double total = 0;
        foreach (var x in s) total += (double)x * x;
        double acc = 0;
        for (int i = 0; i < s.Length; i++)
        {
            acc += (double)s[i] * s[i];
            // Four equal samples reach 95% only at index 3. In a silent clip 0 >= 0 holds at once,
            // so the result is 0.
            if (acc >= 0.95 * total) return i / (double)sampleRate;
        }
        return s.Length / (double)sampleRate;
    }

    /// <summary>The given quantile of |s[i] - s[i-1]| over the clip.</summary>
    public static float StepQuantile(ReadOnlySpan<float> s, double q)
    {
        // Needs at least two samples, since an empty or single-sample clip has no step to rank.
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The cast rounds down: with five steps, q = 0.9 gives 3.6 and picks index 3.
        return steps[(int)Math.Clamp(q * (steps.Length - 1), 0, steps.Length - 1)];
    }

    /// <summary>Frequency of a steady tone from its rising zero crossings.</summary>
    public static double ZeroCrossingFrequency(ReadOnlySpan<float> s, int sampleRate)
    {
        int first = -1, last = -1, count = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if (!(s[i - 1] < 0 && s[i] >= 0)) continue;
            // The first crossing only marks the start, so count is the number of whole periods.
            // Crossings at 100, 200 and 300 give 2 periods in 200 samples, or 441 Hz at 44100.
            if (first < 0) first = i; else count++;
            last = i;
        }
        return count == 0 ? 0 : count * (double)sampleRate / (last - first);
    }

    /// <summary>
    /// Radix-2 transform that overwrites its input; the length must be a power of two.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Puts the entries in bit-reversed order, j being i with its bits mirrored: for length 8,
        // 1 swaps with 4. Testing i < j swaps each pair once, not back again.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Each pass joins neighbouring transforms of half the length into one of len, with w
        // turning one step per k.
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }
}
