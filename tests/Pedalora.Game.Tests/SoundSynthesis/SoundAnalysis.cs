/*
 * Turns a clip's samples into single figures that tests can compare: level, brightness, length,
 * smoothness, pitch and loudness. The methods keep no state and do not change their input.
 * SpectralCentroid relies on the private Fft, and the rest work directly on the samples. Sums are
 * kept in double, because adding tens of thousands of small floats would lose precision.
 */
using System.Numerics;

namespace Pedalora.Game.Tests.SoundSynthesis;

/// <summary>Measurements the sound tests judge the effects by (there is no speaker to listen with).</summary>
internal static class SoundAnalysis
{
    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (var x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    public static double Mean(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x;
        return s.Length == 0 ? 0 : sum / s.Length;
    }

    /// <summary>
    /// Samples are widened before they are squared, and an empty clip gives 0 instead of dividing
    /// by zero.
    /// </summary>
    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>Energy-weighted mean frequency over Hann-windowed frames of 2048 samples.</summary>
    public static double SpectralCentroid(ReadOnlySpan<float> s, int sampleRate)
    {
        // Must be a power of two for Fft. At 44100 samples a second the bins lie about 21.5 Hz
        // apart.
        const int n = 2048;
        var buf = new Complex[n];
        var power = new double[n / 2];
        // Frames overlap by half, and one is taken only while more than 512 samples remain. A clip
        // of 2048 samples gives frames at 0 and 1024, the second half filled with zeros; one of
        // 512 or fewer gives none, and the result is 0.
        for (int start = 0; start + n / 4 < s.Length; start += n / 2)
        {
            for (int i = 0; i < n; i++)
            {
                int k = start + i;
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
                buf[i] = new Complex(k < s.Length ? s[k] * w : 0, 0);
            }
            Fft(buf);
            // Bin 0 is left out so that a constant offset does not pull the mean down. The upper
            // half of the spectrum mirrors the lower for real input and adds nothing.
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
        // The total must be known before the 95% point can be found, hence two passes. A silent
        // clip returns 0 at its first sample, since 0 >= 0.
        double total = 0;
        foreach (var x in s) total += (double)x * x;
        double acc = 0;
        for (int i = 0; i < s.Length; i++)
        {
            acc += (double)s[i] * s[i];
            if (acc >= 0.95 * total) return i / (double)sampleRate;
        }
        return s.Length / (double)sampleRate;
    }

    /// <summary>The given quantile of |s[i] - s[i-1]| over the clip.</summary>
    public static float StepQuantile(ReadOnlySpan<float> s, double q)
    {
        // Needs at least two samples, as fewer leave no step to choose from. The rank is rounded
        // down: with q = 0.5, five steps give index 2 and four give index 1.
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        return steps[(int)Math.Clamp(q * (steps.Length - 1), 0, steps.Length - 1)];
    }

    /// <summary>Frequency of a steady tone from its rising zero crossings.</summary>
    public static double ZeroCrossingFrequency(ReadOnlySpan<float> s, int sampleRate)
    {
        // The first crossing only sets the start, so count holds whole periods. Crossings at 100,
        // 200 and 300 give 2 periods in 200 samples, which is 441 Hz at 44100. Fewer than two
        // crossings give 0.
        int first = -1, last = -1, count = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if (!(s[i - 1] < 0 && s[i] >= 0)) continue;
            if (first < 0) first = i; else count++;
            last = i;
        }
        return count == 0 ? 0 : count * (double)sampleRate / (last - first);
    }

    /// <summary>
    /// Transforms the array in place without scaling the result. The length must be a power of two.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            // Steps j through the bit-reversed order by adding one from the top bit down: for n =
            // 8, i = 1, 2, 3 give j = 4, 2, 6. Swapping only when i < j keeps a pair from being
            // swapped back.
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Joins neighbouring transforms of half the length into one of length len, doubling until
        // the whole array is done. This depends on the reordering above.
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

    /// <summary>The loudest 400 ms of a mono sound played in both channels, in LUFS: the K-weighted
    /// momentary loudness of ITU-R BS.1770 (a high shelf near 1.7 kHz, a high pass near 38 Hz), in
    /// windows every 100 ms, the sound followed by silence so a short one is measured whole.</summary>
    public static double LoudestMomentaryLufs(ReadOnlySpan<float> s, int sampleRate)
    {
        // The extra half second of silence is longer than one 400 ms window, so even a very short
        // or empty clip fills at least one.
        var k = new double[s.Length + sampleRate / 2];
        double K = Math.Tan(Math.PI * 1681.974450955533 / sampleRate), vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416), q = 0.7071752369554196;
        double a0 = 1 + K / q + K * K;
        var shelf = (b0: (vh + vb * K / q + K * K) / a0, b1: 2 * (K * K - vh) / a0, b2: (vh - vb * K / q + K * K) / a0, a1: 2 * (K * K - 1) / a0, a2: (1 - K / q + K * K) / a0);
        // K, q and a0 are reused for the second filter, so the shelf's coefficients must be
        // complete before this point.
        K = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        q = 0.5003270373238773;
        a0 = 1 + K / q + K * K;
        var high = (b0: 1.0, b1: -2.0, b2: 1.0, a1: 2 * (K * K - 1) / a0, a2: (1 - K / q + K * K) / a0);
        // x and y hold the shelf's last two inputs and outputs, w and z those of the high pass.
        // The w values are the shelf's outputs, because the filters run one after the other.
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0, z1 = 0, z2 = 0, w1 = 0, w2 = 0;
        for (int i = 0; i < k.Length; i++)
        {
            double x = i < s.Length ? s[i] : 0;
            double y = shelf.b0 * x + shelf.b1 * x1 + shelf.b2 * x2 - shelf.a1 * y1 - shelf.a2 * y2;
            (x2, x1, y2, y1) = (x1, x, y1, y);
            double z = high.b0 * y + high.b1 * w1 + high.b2 * w2 - high.a1 * z1 - high.a2 * z2;
            (w2, w1, z2, z1) = (w1, y, z1, z);
            k[i] = z * z;
        }
        // At 44100 a window is 17640 samples and the hop 4410. The tiny term added inside the
        // logarithm keeps silence finite, at about -200.7.
        int window = sampleRate * 4 / 10, hop = sampleRate / 10;
        double loudest = double.NegativeInfinity;
        for (int start = 0; start + window <= k.Length; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++) sum += k[i];
            // two channels carry the same sound: twice the power of one
            loudest = Math.Max(loudest, -0.691 + 10 * Math.Log10(2 * sum / window + 1e-20));
        }
        return loudest;
    }
}
