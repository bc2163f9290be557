using Pedalora.Engine.Audio;

namespace Pedalora.Engine.Tests.Audio;

public class MixingAudioBackendTests
{
    private const int Rate = 44100;

    /// <summary>A loud 441 Hz sine: exactly 100 samples a period, so it also loops without a seam.</summary>
    private static AudioClip Sine(string name = "tone", float amplitude = 0.9f, float seconds = 0.5f)
    {
        int n = (int)(Rate * seconds) / 100 * 100;
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = amplitude * MathF.Sin(2f * MathF.PI * i / 100f);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>The largest step a 441 Hz sine of that amplitude takes between two samples.</summary>
    private static float NaturalStep(float amplitude) => amplitude * 2f * MathF.PI / 100f;

    private static float[] Render(MixingAudioBackend mix, int frames)
    {
        var buf = new float[frames * mix.Channels];
        mix.Render(buf);
        return buf;
    }

    private static float MaxJump(float[] mono)
    {
        float worst = 0f;
        for (int i = 1; i < mono.Length; i++) worst = Math.Max(worst, Math.Abs(mono[i] - mono[i - 1]));
        return worst;
    }

    private static float MaxAbs(ReadOnlySpan<float> s)
    {
        float m = 0f;
        foreach (var v in s) m = Math.Max(m, Math.Abs(v));
        return m;
    }

    public static TheoryData<string> Changes => new() { "stop", "hold", "release", "restart", "volume", "free", "loop start" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void No_change_of_level_jumps_the_waveform_and_a_stop_or_hold_fades_over_5_to_10_ms(string change)
    {
        var mix = new MixingAudioBackend(Rate, channels: 1);
        int v = mix.CreateVoice(Sine());
        mix.Play(v, loop: true);
        if (change == "release") mix.SetHeld(v, true);
        // start mid-period, then change at the crest of the wave, where a cut would jump most
        var before = Render(mix, change == "loop start" ? 0 : 1025);
        switch (change)
        {
            case "stop": mix.Stop(v); break;
            case "hold": mix.SetHeld(v, true); break;
            case "release": mix.SetHeld(v, false); break;
            case "restart": mix.Play(v, loop: false); break;
            case "volume": mix.SetVolume(v, 0.1f); break;
            case "free": mix.FreeVoice(v); break;
        }
        var after = Render(mix, Rate / 10);
        var all = before.Concat(after).ToArray();
        // a restart overlaps the old sound's fade with the new one: two smooth waves at most
        float limit = NaturalStep(0.9f) * (change == "restart" ? 2.2f : 1.1f);
        Assert.True(MaxJump(all) <= limit, $"{change}: a step of {MaxJump(all):0.000}");

        if (change is "stop" or "hold" or "free")
        {
            int latency = mix.LatencyFrames;
            // still sounding 5 ms after the change, silent 10 ms after it
            Assert.True(MaxAbs(after.AsSpan(latency + Rate * 5 / 1000 - 50, 100)) > 0.01f, $"{change} cut at once");
            Assert.Equal(0f, MaxAbs(after.AsSpan(latency + Rate / 100)));
            Assert.Equal(change == "hold", mix.IsPlaying(v));
        }
    }

    [Fact]
    public void A_held_voice_keeps_its_place_and_goes_on_from_there_when_released()
    {
        var clip = Sine(seconds: 1f);
        var paused = new MixingAudioBackend(Rate, channels: 1);
        int v = paused.CreateVoice(clip);
        paused.Play(v, loop: false);
        Render(paused, 4000);
        paused.SetHeld(v, true);
        Render(paused, 1000);              // fades and stops in place
        var silent = Render(paused, 20000); // a long pause
        Assert.Equal(0f, MaxAbs(silent));
        paused.SetHeld(v, false);
        var resumed = Render(paused, 40000);
        // everything the clip has left plays after the pause: it ends no sooner than 1 s of sound
        int heard = Array.FindLastIndex(resumed, x => Math.Abs(x) > 1e-4f);
        Assert.InRange(heard, 44100 - 4000 - 1000, 44100 - 4000 + 200);
        Assert.False(paused.IsPlaying(v));
    }

    [Fact]
    public void The_limiter_keeps_coinciding_loud_sounds_under_the_ceiling_and_leaves_quiet_ones_untouched()
    {
        var mix = new MixingAudioBackend(Rate, channels: 2);
        for (int i = 0; i < 3; i++) mix.Play(mix.CreateVoice(Sine($"loud{i}", 0.95f)), loop: false);
        var loud = Render(mix, Rate / 4);
        float ceiling = AudioMixer.DbToLinear(MixingAudioBackend.CeilingDb);
        Assert.True(MaxAbs(loud) <= ceiling + 1e-5f, $"peak {MaxAbs(loud):0.000}");
        Assert.True(MaxAbs(loud) > ceiling * 0.95f); // limited, not merely turned down

        var quiet = new MixingAudioBackend(Rate, channels: 1);
        var clip = Sine("quiet", 0.5f);
        quiet.Play(quiet.CreateVoice(clip), loop: false);
        var heard = Render(quiet, 2000);
        int lag = quiet.LatencyFrames;
        for (int i = 0; i < 2000 - lag; i++) Assert.Equal(clip.Samples[i], heard[i + lag], 6);
    }

    [Fact]
    public void Loops_wrap_without_a_seam_at_any_pitch_and_one_shots_end_by_themselves()
    {
        var mix = new MixingAudioBackend(Rate, channels: 2);
        int loop = mix.CreateVoice(Sine("loop", 0.9f, 0.05f));
        mix.SetPitch(loop, 1.37f);
        mix.Play(loop, loop: true);
        var stereo = Render(mix, Rate / 2);
        var left = stereo.Where((_, i) => i % 2 == 0).ToArray();
        var right = stereo.Where((_, i) => i % 2 == 1).ToArray();
        Assert.Equal(left, right); // a mono clip sounds in both channels
        Assert.True(MaxJump(left) <= NaturalStep(0.9f) * 1.37f * 1.1f);
        Assert.True(mix.IsPlaying(loop));

        int shot = mix.CreateVoice(Sine("shot", 0.5f, 0.1f));
        mix.Play(shot, loop: false);
        Render(mix, Rate / 5);
        Assert.False(mix.IsPlaying(shot));
        mix.Stop(loop);
        Render(mix, Rate / 50);
        Assert.Equal(0, mix.SoundingCount);
    }
}
