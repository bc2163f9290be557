using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;

namespace Pedalora.Game.SoundSynthesis;

/// <summary>The game's sound effects, synthesised from code. Each method builds a fresh clip; the
/// same clip comes out on every build (the noise is seeded).</summary>
public static class SoundEffects
{
    private const int Sr = Synth.SampleRate;

    // each sound's length: the sound bank knows a clip's length without making the clip
    public const float CoinSeconds = 0.6f;
    public const float FireworksSeconds = 1.45f;
    public const float FallingSeconds = 1.0f;
    public const float StickHitSeconds = 0.26f;
    public const float BodyHitSeconds = 0.4f;
    public const float PurchaseSeconds = 0.8f;
    public const float ButtonSeconds = 0.09f;
    public const float ScreenshotSeconds = 0.24f;
    public const float RefusalSeconds = 0.42f;
    /// <summary>Loop length of the pedalling sound: one turn of the cranks, two pushes.</summary>
    public const float PedallingLoopSeconds = 0.8f;

    /// <summary>Bright two-note chime: B5 stepping up to E6 with bell-like overtones.</summary>
    public static AudioClip Coin()
    {
        var b = new SoundBuffer(CoinSeconds);
        Chime(b, 0.000f, 987.77f, length: 0.085f, tau: 0.10f, gain: 0.8f);
        Chime(b, 0.080f, 1318.51f, length: 0.52f, tau: 0.16f, gain: 1.0f);
        return Finish(b, "coin", 0.51f, fadeOut: 0.05f);
    }

    /// <summary>A rising whoosh, a soft bang, then crackles that thin out.</summary>
    public static AudioClip Fireworks()
    {
        var b = new SoundBuffer(FireworksSeconds);
        var noise = new Noise(0xF12E);
        const float whooshEnd = 0.42f;

        // the rocket going up: noise through a band that sweeps upwards
        var band = Biquad.BandPass(350f, 1.6f);
        int wn = Synth.Frames(whooshEnd);
        for (int i = 0; i < wn; i++)
        {
            float t = i / (float)Sr;
            band.Tune(Sweep.Exponential(350f, 2800f, t, whooshEnd), 1.6f);
            float amp = MathF.Pow(t / whooshEnd, 1.5f) * 0.5f * Gate(t, whooshEnd, 0.02f);
            b[i] += band.Process(noise.Pink()) * amp * 3f;
        }

        // the burst: a low thump with a puff of filtered noise
        var thump = new Oscillator(Waveform.Sine);
        var puff = Biquad.LowPass(1800f);
        int bang = Synth.Frames(whooshEnd);
        for (int i = bang; i < b.Length; i++)
        {
            float t = (i - bang) / (float)Sr;
            if (t > 0.5f) break;
            b[i] += thump.Next(Sweep.Exponential(140f, 45f, t, 0.12f)) * Envelope.AttackDecay(t, 0.002f, 0.09f) * 0.9f;
            b[i] += puff.Process(noise.White()) * Envelope.AttackDecay(t, 0.001f, 0.06f) * 0.8f;
        }

        // crackles: sparse bright pops that grow rarer, over a fading sizzle
        var bright = Biquad.HighPass(2000f);
        var sizzle = Biquad.HighPass(4000f);
        int start = Synth.Frames(whooshEnd + 0.05f);
        float click = 0f, clickFall = MathF.Exp(-1f / (0.0012f * Sr));
        for (int i = start; i < b.Length; i++)
        {
            float t = (i - start) / (float)Sr;
            float rate = 140f * MathF.Exp(-t / 0.45f);
            if (noise.Uniform() < rate / Sr) click += 0.25f + 0.45f * noise.Uniform();
            click *= clickFall;
            b[i] += bright.Process(noise.White()) * click;
            b[i] += sizzle.Process(noise.White()) * 0.05f * MathF.Exp(-t / 0.4f);
        }
        return Finish(b, "fireworks", 0.8f, fadeOut: 0.12f);
    }

    /// <summary>A descending whistle with a whoosh of air under it.</summary>
    public static AudioClip Falling()
    {
        var b = new SoundBuffer(FallingSeconds);
        var tone = new Oscillator(Waveform.Sine);
        var overtone = new Oscillator(Waveform.Sine);
        var noise = new Noise(0xFA11);
        var air = Biquad.BandPass(900f, 0.9f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Sr;
            float f = Sweep.Exponential(1500f, 330f, t, 0.95f) * (1f + 0.012f * MathF.Sin(MathF.Tau * 6f * t));
            float env = Envelope.Adsr(t, 0.04f, 0.10f, 0.85f, 0.18f, 0.80f);
            b[i] += (tone.Next(f) + 0.12f * overtone.Next(2f * f)) * env * 0.6f;
            air.Tune(Sweep.Exponential(900f, 260f, t, 1.0f), 0.9f);
            b[i] += air.Process(noise.Pink()) * env * (0.3f + 0.7f * t) * 0.6f;
        }
        return Finish(b, "falling", 0.28f, fadeOut: 0.03f);
    }

    /// <summary>The cycle's stick striking the ground: a wooden clack of slightly inharmonic modes that
    /// ring on for a moment, with a noise tick on the strike.</summary>
    public static AudioClip StickHit()
    {
        var b = new SoundBuffer(StickHitSeconds);
        ReadOnlySpan<(float F, float A, float Tau)> modes = [(760f, 1.0f, 0.070f), (1710f, 0.55f, 0.045f), (2890f, 0.35f, 0.026f), (4320f, 0.22f, 0.014f)];
        foreach (var (f, a, tau) in modes)
        {
            var osc = new Oscillator(Waveform.Sine);
            for (int i = 0; i < b.Length; i++)
            {
                float t = i / (float)Sr;
                b[i] += osc.Next(f) * a * Envelope.AttackDecay(t, 0.0005f, tau);
            }
        }
        var noise = new Noise(0x571C);
        var tick = Biquad.BandPass(3500f, 0.8f);
        for (int i = 0; i < Synth.Frames(0.03f); i++)
        {
            float t = i / (float)Sr;
            b[i] += tick.Process(noise.White()) * Envelope.AttackDecay(t, 0.0003f, 0.003f) * 1.2f;
        }
        return Finish(b, "stick_hit", 0.88f, fadeOut: 0.04f, limit: 0.45f);
    }

    /// <summary>The rider's body landing: a thump in the low middle that small speakers still carry (a
    /// tone falling from 200 to 95 Hz), the knock of the impact around 240 to 700 Hz (a short falling
    /// tone and a burst of band-passed noise), and a brief rustle.</summary>
    public static AudioClip BodyHit()
    {
        var b = new SoundBuffer(BodyHitSeconds);
        var thump = new Oscillator(Waveform.Sine);
        var knock = new Oscillator(Waveform.Triangle);
        var noise = new Noise(0xB0D1);
        var impact = Biquad.BandPass(700f, 0.9f);
        var rustle = Biquad.BandPass(1800f, 0.8f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Sr;
            b[i] += thump.Next(Sweep.Exponential(200f, 95f, t, 0.12f)) * Envelope.AttackDecay(t, 0.003f, 0.08f);
            b[i] += knock.Next(Sweep.Exponential(380f, 240f, t, 0.05f)) * Envelope.AttackDecay(t, 0.002f, 0.045f) * 0.7f;
            b[i] += impact.Process(noise.Pink()) * Envelope.AttackDecay(t, 0.001f, 0.03f) * 2.6f;
            b[i] += rustle.Process(noise.Pink()) * Envelope.AttackDecay(t, 0.002f, 0.06f) * 0.5f;
        }
        return Finish(b, "body_hit", 0.88f, fadeOut: 0.06f, limit: 0.4f);
    }

    /// <summary>A cheerful rising arpeggio (C E G C) with a sparkle on top.</summary>
    public static AudioClip Purchase()
    {
        var b = new SoundBuffer(PurchaseSeconds);
        ReadOnlySpan<float> notes = [523.25f, 659.26f, 783.99f, 1046.50f];
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            Pluck(b, n * 0.07f, notes[n], tau: last ? 0.30f : 0.14f, gain: last ? 1.0f : 0.8f);
        }
        // sparkle: a high third and fifth, quick and quiet
        Chime(b, 0.28f, 1318.51f, 0.3f, 0.10f, 0.22f);
        Chime(b, 0.31f, 1567.98f, 0.3f, 0.09f, 0.18f);
        var soften = OnePole.LowPass(6000f);
        for (int i = 0; i < b.Length; i++) b[i] = soften.Process(b[i]);
        return Finish(b, "purchase", 0.46f, fadeOut: 0.08f);
    }

    /// <summary>A short soft blip with a faint tick.</summary>
    public static AudioClip Button()
    {
        var b = new SoundBuffer(ButtonSeconds);
        var tone = new Oscillator(Waveform.Sine);
        var upper = new Oscillator(Waveform.Sine);
        var noise = new Noise(0xB077);
        var tick = Biquad.BandPass(4500f, 1.2f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Sr;
            float f = Sweep.Exponential(1250f, 880f, t, 0.035f);
            float env = Envelope.AttackDecay(t, 0.0015f, 0.018f);
            b[i] += (tone.Next(f) + 0.15f * upper.Next(2f * f)) * env;
            b[i] += tick.Process(noise.White()) * Envelope.AttackDecay(t, 0.0002f, 0.0015f) * 0.6f;
        }
        return Finish(b, "button", 0.88f, fadeOut: 0.02f);
    }

    /// <summary>A camera shutter: a bright click, a brief whirr, a lower clack.</summary>
    public static AudioClip Screenshot()
    {
        var b = new SoundBuffer(ScreenshotSeconds);
        var noise = new Noise(0x5C4E);
        ShutterClick(b, ref noise, 0.000f, 3200f, 0.8f);
        ShutterClick(b, ref noise, 0.075f, 2300f, 1.0f);
        var whirr = Biquad.BandPass(1200f, 3f);
        int from = Synth.Frames(0.01f), to = Synth.Frames(0.075f);
        for (int i = from; i < to; i++)
        {
            float u = (i - from) / (float)(to - from);
            b[i] += whirr.Process(noise.White()) * 0.25f * MathF.Sin(MathF.PI * u);
        }
        return Finish(b, "screenshot", 0.88f, fadeOut: 0.04f);
    }

    /// <summary>A soft rhythmic whirr of tyre and chain that loops without a seam: the periodic parts
    /// repeat exactly, the noise is crossfaded into its own start, and the loop begins on a rising
    /// zero crossing.</summary>
    public static AudioClip Pedalling()
    {
        int n = Synth.Frames(PedallingLoopSeconds);
        int fade = Synth.Frames(0.1f), preroll = Synth.Frames(0.2f);
        var noise = new Noise(0x9EDA);

        // tyre rumble and chain whirr: filtered noise, settled before it is kept
        var rumble = Biquad.BandPass(220f, 0.7f);
        var whirr = Biquad.BandPass(1400f, 2.0f);
        var raw = new float[n + fade];
        for (int i = -preroll; i < n + fade; i++)
        {
            float pink = noise.Pink();
            float v = rumble.Process(pink) * 1.6f + whirr.Process(pink) * 0.35f;
            if (i >= 0) raw[i] = v;
        }
        var loop = new float[n];
        Array.Copy(raw, loop, n);
        for (int i = 0; i < fade; i++)
        {
            // equal power: the noise keeps its level through the join
            float u = 0.5f * MathF.PI * i / fade;
            loop[i] = raw[i] * MathF.Sin(u) + raw[n + i] * MathF.Cos(u);
        }

        // two pushes per turn swell the whirr; a low hub hum with a whole number of cycles
        var hum = new Oscillator(Waveform.Sine);
        float humHz = MathF.Round(75f * PedallingLoopSeconds) / PedallingLoopSeconds;
        for (int i = 0; i < n; i++)
        {
            float phase = i / (float)n;
            float swell = 0.55f + 0.45f * (0.5f - 0.5f * MathF.Cos(MathF.Tau * 2f * phase));
            loop[i] = loop[i] * swell + hum.Next(humHz) * 0.08f * swell;
        }

        // chain ticks, laid round the loop so tails wrap to the start
        const int ticks = 14;
        int tickLen = Synth.Frames(0.015f);
        for (int k = 0; k < ticks; k++)
        {
            int at = k * n / ticks + (int)((noise.Uniform() - 0.5f) * 0.006f * Sr);
            float gain = 0.12f * (0.8f + 0.4f * noise.Uniform());
            var ring = new Oscillator(Waveform.Sine);
            for (int j = 0; j < tickLen; j++)
            {
                float t = j / (float)Sr;
                float env = Envelope.AttackDecay(t, 0.0004f, 0.0025f);
                int idx = ((at + j) % n + n) % n;
                loop[idx] += (ring.Next(3100f) + 0.3f * noise.White()) * env * gain;
            }
        }

        var b = new SoundBuffer(loop);
        b.SubtractMean().Normalize(Synth.MaxPeak).SoftLimit(0.8f).Normalize(0.81f).RotateToZeroCrossing();
        return b.ToClip("pedalling");
    }

    /// <summary>A purchase refused: two soft low notes falling a fourth, short and dull next to the
    /// purchase's rising chime, so "not yet" is heard without a harsh buzz.</summary>
    public static AudioClip Refusal()
    {
        var b = new SoundBuffer(RefusalSeconds);
        Pluck(b, 0f, 349.23f, tau: 0.07f, gain: 0.9f);
        Pluck(b, 0.12f, 261.63f, tau: 0.12f, gain: 1f);
        var dull = OnePole.LowPass(1800f);
        for (int i = 0; i < b.Length; i++) b[i] = dull.Process(b[i]);
        return Finish(b, "refusal", 0.5f, fadeOut: 0.06f);
    }

    // ---- parts ----

    /// <summary>A bell-like note: fundamental with octave and twelfth that die away faster.</summary>
    private static void Chime(SoundBuffer b, float start, float freq, float length, float tau, float gain)
    {
        var p1 = new Oscillator(Waveform.Sine);
        var p2 = new Oscillator(Waveform.Sine);
        var p3 = new Oscillator(Waveform.Sine);
        var edge = new Oscillator(Waveform.Square);
        int s = Synth.Frames(start), e = Math.Min(b.Length, s + Synth.Frames(length));
        for (int i = s; i < e; i++)
        {
            float t = (i - s) / (float)Sr;
            float gate = Gate(t, length, 0.01f);
            float v = p1.Next(freq) * Envelope.AttackDecay(t, 0.002f, tau)
                      + 0.30f * p2.Next(2f * freq) * Envelope.AttackDecay(t, 0.002f, tau * 0.6f)
                      + 0.12f * p3.Next(3f * freq) * Envelope.AttackDecay(t, 0.002f, tau * 0.4f)
                      + 0.10f * edge.Next(freq) * Envelope.AttackDecay(t, 0.002f, tau * 0.5f);
            b[i] += v * gate * gain;
        }
    }

    /// <summary>A soft plucked note: two slightly detuned triangles and a sine an octave up.</summary>
    private static void Pluck(SoundBuffer b, float start, float freq, float tau, float gain)
    {
        var a = new Oscillator(Waveform.Triangle);
        var d = new Oscillator(Waveform.Triangle, 0.25f);
        var o = new Oscillator(Waveform.Sine);
        float detune = MathF.Pow(2f, 5f / 1200f);
        int s = Synth.Frames(start);
        for (int i = s; i < b.Length; i++)
        {
            float t = (i - s) / (float)Sr;
            float env = Envelope.AttackDecay(t, 0.004f, tau);
            if (env < 1e-4f && t > 0.01f) break;
            b[i] += (0.5f * a.Next(freq) + 0.5f * d.Next(freq * detune) + 0.25f * o.Next(2f * freq)) * env * gain;
        }
    }

    private static void ShutterClick(SoundBuffer b, ref Noise noise, float start, float freq, float gain)
    {
        var band = Biquad.BandPass(freq, 1.8f);
        var body = new Oscillator(Waveform.Sine);
        int s = Synth.Frames(start), e = Math.Min(b.Length, s + Synth.Frames(0.06f));
        for (int i = s; i < e; i++)
        {
            float t = (i - s) / (float)Sr;
            b[i] += band.Process(noise.White()) * Envelope.AttackDecay(t, 0.0003f, 0.005f) * 2.5f * gain;
            b[i] += body.Next(freq * 0.7f) * Envelope.AttackDecay(t, 0.0005f, 0.012f) * 0.5f * gain;
        }
    }

    /// <summary>1 until the note's length, then a short linear release.</summary>
    private static float Gate(float t, float length, float release)
    {
        if (t <= length - release) return 1f;
        if (t >= length) return 0f;
        return (length - t) / release;
    }

    /// <summary>The common finish of a one-shot: no offset, peaks tamed (bent from <paramref name="limit"/>
    /// of full scale up, a lower limit making a denser, louder sound for its peak), level set, clean edges.</summary>
    private static AudioClip Finish(SoundBuffer b, string name, float peak, float fadeOut, float limit = 0.75f)
    {
        b.RemoveDc().Normalize(Synth.MaxPeak).SoftLimit(limit).Normalize(peak).FadeIn(0.001f).FadeOut(fadeOut);
        return b.ToClip(name);
    }
}
