/*
 * Holds the synthesised effects to measurable rules: names, length, level, clean ends, a seamless
 * loop, and enough difference between any two. Most tests read clips from the shared bank and
 * judge them with the SoundAnalysis figures. Tests about when samples are made build their own
 * SoundBank, because a clip that has once been read keeps its samples. The rest write the clips as
 * WAV files or play one through the engine.
 */
using Pedalora.Engine.Audio;
using Pedalora.Game.SoundSynthesis;
using static Pedalora.Game.Tests.SoundSynthesis.SoundAnalysis;

namespace Pedalora.Game.Tests.SoundSynthesis;

public class SoundEffectTests
{
    private static SoundBank Bank => SoundBank.Shared;

    public static TheoryData<string> AllNames => new(SoundBank.Names);
    /// <summary>
    /// Pedalling is left out because a loop has to join its own start, not fade to silence at its
    /// ends.
    /// </summary>
    public static TheoryData<string> OneShots => new(SoundBank.Names.Where(n => n != SoundBank.Pedalling));

    [Fact]
    public void Bank_holds_the_ten_effects_by_name()
    {
        // The comparison includes the order, so adding, renaming or moving an effect means
        // changing this list. An unknown name fails in two ways: the indexer throws
        // KeyNotFoundException and Build throws ArgumentException.
        Assert.Equal(new[] { "coin", "fireworks", "falling", "stick_hit", "body_hit", "purchase", "button", "screenshot", "pedalling", "refusal" }, SoundBank.Names);
        foreach (var name in SoundBank.Names)
        {
            var clip = Bank[name];
            Assert.Equal(name, clip.Name);
            Assert.Equal(Synth.SampleRate, clip.SampleRate);
            Assert.Equal(1, clip.Channels);
        }
        Assert.Throws<KeyNotFoundException>(() => Bank["honk"]);
        Assert.Throws<ArgumentException>(() => SoundBank.Build("honk"));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void The_bank_knows_each_length_before_it_makes_the_sound_and_then_makes_the_effect_itself(string name)
    {
        var bank = new SoundBank();
        var clip = bank[name];
        var made = SoundBank.Build(name);
        // The order of these checks matters. Asking for the frame count must leave the clip
        // without samples, and reading Samples is what makes them, so HasSamples turns true only
        // at the end.
        Assert.False(clip.HasSamples);
        Assert.Equal(made.FrameCount, clip.FrameCount);
        Assert.False(clip.HasSamples);
        Assert.Equal(made.Samples.ToArray(), clip.Samples.ToArray());
        Assert.True(clip.HasSamples);
    }

    [Fact]
    public async Task A_headless_run_plays_its_sounds_without_making_them()
    {
        var bank = new SoundBank();
        using (var rt = new Engine.Core.Runtime())
        {
            var source = new Engine.Core.GameObject("speaker").AddComponent<AudioSource>();
            source.Clip = bank[SoundBank.Coin];
            source.Play();
            // Sixty frames are one second, longer than the coin's 0.6 s, so the source has time to
            // finish.
            for (int i = 0; i < 60; i++) rt.Frame(1f / 60f);
            Assert.False(source.IsPlaying); // it played its 0.6 s and stopped
            Assert.Equal(1, AudioSystem.For(rt).PlayCounts[SoundBank.Coin]);
        }
        // Checked before PrepareInBackground, which makes the samples of all effects. Playing must
        // have needed nothing but the clip's length.
        Assert.False(bank[SoundBank.Coin].HasSamples);
        await bank.PrepareInBackground();
        Assert.All(SoundBank.Names, n => Assert.True(bank[n].HasSamples, n));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_effect_is_short_audible_centred_and_never_clips(string name)
    {
        var clip = Bank[name];
        var s = clip.Samples;
        Assert.InRange(clip.Length, 0.05f, 1.5f);
        // The finite check comes with the limit so that a NaN or infinity is reported with its
        // value. The peak is then held to a range, so an effect can be neither too faint nor above
        // the synthesiser's own maximum.
        foreach (var x in s) Assert.True(float.IsFinite(x) && MathF.Abs(x) < 0.9f, $"{name}: sample {x}");
        Assert.InRange(Peak(s), 0.25f, Synth.MaxPeak);
        Assert.InRange(Math.Abs(Mean(s)), 0, 1e-3); // no DC offset
        Assert.True(Rms(s) > 0.02, $"{name} is too quiet");
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shots_start_and_end_in_silence(string name)
    {
        // A first or last sample far from zero would be heard as a click. The last 441 samples are
        // 10 ms at 44100 and must have less than a quarter of the whole clip's RMS level.
        var s = Bank[name].Samples;
        Assert.True(MathF.Abs(s[0]) < 1e-3f);
        Assert.True(MathF.Abs(s[^1]) < 1e-3f);
        // the tail has died away: the last 10 ms is far quieter than the whole
        Assert.True(Rms(s[^441..]) < 0.25 * Rms(s), $"{name} is cut off while loud");
    }

    [Fact]
    public void Pedalling_loops_without_a_seam()
    {
        var clip = Bank[SoundBank.Pedalling];
        var s = clip.Samples;
        Assert.InRange(clip.Length, 0.5f, 1.0f);

        // the loop point is a rising zero crossing, and the jump across it is an ordinary step
        Assert.True(s[0] >= 0f && s[^1] < 0f, $"first {s[0]}, last {s[^1]}");
        // The jump from the last sample to the first may be no larger than the median step inside
        // the loop.
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= StepQuantile(s, 0.5), $"seam step {seam}");

        // no dip or bump in level around the join: 20 ms either side against the whole loop
        int w = 882;
        var around = new float[2 * w];
        // The index wraps, so the array runs across the join: i = 0 reads the sample 882 before
        // the end, and i = 882 reads the first one.
        for (int i = 0; i < 2 * w; i++) around[i] = s[(i - w + s.Length) % s.Length];
        Assert.InRange(Rms(around) / Rms(s), 0.6, 1.6);

        // played twice over, the join sounds like the rest: no broadband click in the spectrum
        var twice = s.ToArray().Concat(s.ToArray()).ToArray();
        // In the doubled clip the join lies at index s.Length. One window of 2048 samples is
        // centred there and the other in the middle of the first copy; a click would raise the
        // centroid of the first.
        int mid = s.Length;
        var atJoin = twice.AsSpan(mid - 1024, 2048);
        var elsewhere = twice.AsSpan(mid / 2 - 1024, 2048);
        Assert.InRange(SpectralCentroid(atJoin, clip.SampleRate) / SpectralCentroid(elsewhere, clip.SampleRate), 0.6, 1.6);
    }

    [Fact]
    public void Effects_are_distinct_in_brightness_or_length()
    {
        var figures = SoundBank.Names.Select(n => (Name: n,
            Centroid: SpectralCentroid(Bank[n].Samples, Synth.SampleRate),
            Duration: EnergyDuration(Bank[n].Samples, Synth.SampleRate))).ToArray();
        for (int i = 0; i < figures.Length; i++)
            for (int j = i + 1; j < figures.Length; j++)
            {
                var (a, b) = (figures[i], figures[j]);
                // The larger figure is divided by the smaller, so the ratio is at least 1
                // whichever effect comes first. A pair passes with either more than 12% difference
                // in brightness or more than 30% in length.
                double brightness = Math.Max(a.Centroid, b.Centroid) / Math.Min(a.Centroid, b.Centroid);
                double length = Math.Max(a.Duration, b.Duration) / Math.Min(a.Duration, b.Duration);
                Assert.True(brightness > 1.12 || length > 1.3,
                    $"{a.Name} and {b.Name} are alike: centroids {a.Centroid:0} / {b.Centroid:0} Hz, lengths {a.Duration:0.000} / {b.Duration:0.000} s");
            }
    }

    [Fact]
    public void Builds_give_the_same_samples_every_time()
    {
        // Build is called twice, because the bank would hand back the same clip and prove nothing.
        // Any randomness in these two effects must therefore repeat from one build to the next.
        foreach (var name in new[] { SoundBank.Fireworks, SoundBank.Pedalling })
            Assert.Equal(SoundBank.Build(name).Samples.ToArray(), SoundBank.Build(name).Samples.ToArray());
    }

    /// <summary>Writes every effect as WAV. Set PEDALORA_WAV_DIR to keep them for listening or for sox.</summary>
    [Fact]
    public void Effects_write_as_wav_files_with_a_valid_header()
    {
        // Without the variable, a new folder name is used for each run, so parallel runs do not
        // collide. An empty variable counts as unset, here and in the cleanup.
        string dir = Environment.GetEnvironmentVariable("PEDALORA_WAV_DIR") is { Length: > 0 } d
            ? d : Path.Combine(Path.GetTempPath(), "pedalora-wavs-" + Guid.NewGuid().ToString("N"));
        var paths = WavFile.WriteAll(Bank, dir);
        try
        {
            Assert.Equal(SoundBank.Names.Count, paths.Count);
            foreach (var path in paths)
            {
                // The file name without its extension must be the effect's name, since it is used
                // to look the clip up again.
                var clip = Bank[Path.GetFileNameWithoutExtension(path)];
                var bytes = File.ReadAllBytes(path);
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
                // Offsets follow the plain 44-byte WAV header: size after the first 8 bytes at 4,
                // sample rate at 24, bits per sample at 34 and data size at 40. Mono 16-bit sound
                // takes 2 bytes a frame.
                Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
                Assert.Equal(clip.SampleRate, BitConverter.ToInt32(bytes, 24));
                Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
                Assert.Equal(clip.FrameCount * 2, BitConverter.ToInt32(bytes, 40));
                // a sample near the loudest point comes back within one 16-bit step
                int k = clip.Samples.ToArray().Select((v, i) => (v, i)).MaxBy(p => MathF.Abs(p.v)).i;
                // Sample k starts at byte 44 + 2k. The loudest sample is chosen because a wrong
                // scale or wrapped value shows most clearly there.
                Assert.True(MathF.Abs(clip.Samples[k] - BitConverter.ToInt16(bytes, 44 + 2 * k) / 32767f) <= 1f / 32767f);
            }
        }
        finally
        {
            // Only the temporary folder is deleted; one named by the variable is kept for
            // listening.
            if (Environment.GetEnvironmentVariable("PEDALORA_WAV_DIR") is not { Length: > 0 }) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Effects_play_through_the_engine_for_their_length()
    {
        using var rt = new Pedalora.Engine.Core.Runtime();
        var system = AudioSystem.For(rt);
        var src = new Pedalora.Engine.Core.GameObject("sfx").AddComponent<AudioSource>();
        src.Clip = Bank[SoundBank.Coin];
        src.Play();
        int frames = 0;
        // The limit of 1000 frames makes a source that never stops fail the range check instead of
        // hanging the test.
        while (src.IsPlaying && frames < 1000) { rt.Frame(1f / 60f); frames++; }
        Assert.InRange(frames, 36, 38); // 0.6 s at 60 frames a second, plus the start frame
        Assert.Equal(1, system.PlayCounts["coin"]);
    }
}
