/*
 * Checks the synth's oscillators, sweeps, filters, noise, envelope and buffer edits by rendering
 * samples and comparing measured numbers with limits. Tone renders a steady wave for the
 * oscillator and filter tests, while the other tests fill their own arrays. Oscillators and
 * filters must be called once per sample, in time order, since each result depends on the calls
 * before it. Every test builds its own objects, so none relies on another having run.
 */
using Pedalora.Engine.Core;
using Pedalora.Game.SoundSynthesis;
using static Pedalora.Game.Tests.SoundSynthesis.SoundAnalysis;

namespace Pedalora.Game.Tests.SoundSynthesis;

public class SynthTests
{
    private const int Sr = Synth.SampleRate;

    /// <summary>
    /// One oscillator fills the whole buffer, so the phase runs on from sample to sample; a new one
    /// per sample would restart the wave each time.
    /// </summary>
    private static float[] Tone(Waveform shape, float hz, float seconds = 1f)
    {
        var osc = new Oscillator(shape);
        var s = new float[Synth.Frames(seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = osc.Next(hz);
        return s;
    }

    [Theory]
    [InlineData(Waveform.Sine, 1.0f)]
    [InlineData(Waveform.Triangle, 1.0f)]
    [InlineData(Waveform.Saw, 1.1f)]
    [InlineData(Waveform.Square, 1.1f)]
    public void Oscillators_hold_their_frequency_and_stay_bounded(Waveform shape, float bound)
    {
        var s = Tone(shape, 441f);
        // Precision 0 compares after rounding to whole hertz, so a reading of 440.8 still counts
        // as 441.
        Assert.Equal(441, ZeroCrossingFrequency(s, Sr), 0);
        Assert.True(Peak(s) <= bound + 1e-4f);
        Assert.InRange(Math.Abs(Mean(s)), 0, 0.01);
    }

    [Fact]
    public void Swept_oscillator_changes_pitch_without_jumps()
    {
        var osc = new Oscillator(Waveform.Sine);
        var s = new float[Sr / 2];
        for (int i = 0; i < s.Length; i++) s[i] = osc.Next(Sweep.Exponential(2000f, 200f, i / (float)Sr, 0.5f));
        float maxStep = 0f;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        // A unit sine moves at most 2π·f/rate per sample, about 0.285 for 2000 Hz at 44100. A
        // break in phase would step further than that; the 1% covers rounding.
        Assert.True(maxStep < MathF.Tau * 2000f / Sr * 1.01f); // never steeper than the highest pitch allows
        Assert.Equal(200f, Sweep.Exponential(2000f, 200f, 9f, 0.5f));
        // Halfway through an exponential sweep the pitch is the geometric mean, √(2000 · 200) =
        // 632.46, not the arithmetic 1100. The line above shows that a time past the end holds the
        // final pitch.
        Assert.Equal(632.46f, Sweep.Exponential(2000f, 200f, 0.25f, 0.5f), 1);
    }

    [Theory]
    [InlineData("band", 1000f, 1000f, 0.9, 1.05)]
    [InlineData("band", 1000f, 10000f, 0, 0.15)]
    [InlineData("band", 1000f, 100f, 0, 0.15)]
    [InlineData("low", 1000f, 100f, 0.95, 1.05)]
    [InlineData("low", 1000f, 10000f, 0, 0.05)]
    [InlineData("high", 1000f, 10000f, 0.95, 1.05)]
    [InlineData("high", 1000f, 100f, 0, 0.05)]
    public void Biquads_pass_and_stop_where_tuned(string kind, float tuned, float input, double minGain, double maxGain)
    {
        var f = kind switch { "band" => Biquad.BandPass(tuned, 1f), "low" => Biquad.LowPass(tuned), _ => Biquad.HighPass(tuned) };
        var s = Tone(Waveform.Sine, input);
        // ToArray runs the filter exactly once over the tone. Left lazy, each enumeration would
        // feed the same filter again from its leftover state.
        var y = s.Select(x => f.Process(x)).ToArray();
        // The first quarter second is left out of both levels, so the filter's settling does not
        // count towards the gain.
        double gain = Rms(y.AsSpan(Sr / 4)) / Rms(s.AsSpan(Sr / 4));
        Assert.InRange(gain, minGain, maxGain);
    }

    [Fact]
    public void One_pole_high_pass_removes_a_steady_offset()
    {
        var hp = OnePole.HighPass(20f);
        float last = 0f;
        for (int i = 0; i < Sr; i++) last = hp.Process(0.5f);
        Assert.True(MathF.Abs(last) < 1e-3f);
        var lp = OnePole.LowPass(20f);
        // The same constant input that the high-pass must lose has to come through the low-pass
        // whole.
        for (int i = 0; i < Sr; i++) last = lp.Process(0.5f);
        Assert.Equal(0.5f, last, 3);
    }

    [Fact]
    public void Pink_noise_is_darker_than_white_and_both_are_centred()
    {
        var n = new Noise(7);
        var white = new float[Sr];
        var pink = new float[Sr];
        for (int i = 0; i < Sr; i++) white[i] = n.White();
        for (int i = 0; i < Sr; i++) pink[i] = n.Pink();
        Assert.True(Peak(white) <= 1f);
        Assert.InRange(Math.Abs(Mean(white)), 0, 0.01);
        // Pink noise has more of its energy in slow swings, so its mean over one second strays
        // further and gets a wider limit.
        Assert.InRange(Math.Abs(Mean(pink)), 0, 0.05);
        Assert.True(SpectralCentroid(pink, Sr) < 0.5 * SpectralCentroid(white, Sr));
    }

    [Fact]
    public void Soft_limit_leaves_quiet_samples_and_bends_loud_ones_below_full_scale()
    {
        var b = new SoundBuffer(new[] { 0.1f, -0.5f, 0.79f, 0.9f, -3f, 50f });
        b.SoftLimit(0.8f);
        Assert.Equal(new[] { 0.1f, -0.5f, 0.79f }, b.Samples[..3]);
        Assert.InRange(b[3], 0.85f, 0.9f);
        Assert.InRange(b[4], -1f, -0.95f);
        // Even 50 stays under full scale yet above the bent 0.9, so louder input still gives
        // louder output.
        Assert.True(b[5] < 1f && b[5] > b[3]);
    }

    [Fact]
    public void Normalise_never_goes_above_the_safe_peak()
    {
        var b = new SoundBuffer(new[] { 0.1f, -0.2f, 0.05f });
        b.Normalize(1.0f);
        Assert.Equal(Synth.MaxPeak, b.Peak, 5);
        // The largest magnitude here is the negative sample, so it lands on the peak with its sign
        // kept.
        Assert.Equal(-Synth.MaxPeak, b[1], 5);
        new SoundBuffer(new float[4]).Normalize(); // silence stays silence
    }

    /// <summary>
    /// At 0.2 the decay is half done, midway from 1 to 0.5, giving 0.75. At 1.1 the release is half
    /// done, giving 0.25, and from 1.2 on the level is 0.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.1f, 0.25f)]
    [InlineData(1.5f, 0f)]
    public void Adsr_follows_attack_decay_sustain_release(float t, float expected)
    {
        // attack 0.1, decay 0.2 to 0.5, gate closes at 1.0, release 0.2
        Assert.Equal(expected, Envelope.Adsr(t, 0.1f, 0.2f, 0.5f, 0.2f, 1.0f), 3);
    }

    [Fact]
    public void Rotating_a_loop_to_a_zero_crossing_keeps_it_the_same_loop()
    {
        var osc = new Oscillator(Waveform.Sine, 0.3f);
        var s = new float[4410];
        for (int i = 0; i < s.Length; i++) s[i] = osc.Next(100f); // exactly 10 cycles, starting mid-wave
        // The copy keeps the unrotated order to compare with, whether or not the buffer works on
        // the array it was given.
        var before = (float[])s.Clone();
        var b = new SoundBuffer(s).RotateToZeroCrossing();
        Assert.True(b[0] >= 0f && b[^1] < 0f);
        int shift = Enumerable.Range(0, s.Length).First(k => before[k] == b[0]);
        // The modulo wraps the samples cut from the front round to the end, so a lost or repeated
        // one would show.
        for (int i = 0; i < s.Length; i++) Assert.Equal(before[(i + shift) % s.Length], b[i]);
    }

    [Fact]
    public void Fades_start_and_end_at_silence()
    {
        var b = new SoundBuffer(Enumerable.Repeat(0.5f, 1000).ToArray()).FadeIn(0.005f).FadeOut(0.005f);
        Assert.Equal(0f, b[0]);
        Assert.Equal(0f, b[^1]);
        // Each fade covers about 220 samples at 44100, so the middle sample lies outside both and
        // must be untouched.
        Assert.Equal(0.5f, b[500]);
    }
}
