/*
 * Exercises audio sources, mixer groups with snapshots, and clips whose samples are made on first
 * use. The source tests share one path: a Runtime is created, Setup swaps a NullAudioBackend into
 * its AudioSystem, sources are played, frames are stepped by hand, and the resulting voices are
 * read back from the backend. Setup has to run before the first frame, or the voices would go to
 * another backend. The mixer tests need no backend, since they read group levels directly, and the
 * clip test needs no Runtime either.
 */
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Engine.Tests.Core;

namespace Pedalora.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Seconds per frame, so ten frames cover a one-second clip.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// At 1000 samples a second the array length sets the duration: 0.5 s gives 500 samples. They
    /// are all zero, because these tests look at timing and levels, not at the waveform.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// Returns the backend as well as the system, so a test can compare what a source claims with
    /// what its voice was told.
    /// </summary>
    private static (AudioSystem System, NullAudioBackend Backend) Setup(Runtime rt)
    {
        var system = AudioSystem.For(rt);
        var backend = new NullAudioBackend();
        system.Backend = backend;
        return (system, backend);
    }

    private static void Frames(Runtime rt, int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) rt.Frame(dt);
    }

    /// <summary>
    /// A 1 s clip lasts 1 / pitch seconds: ten frames at pitch 1, five at pitch 2, twenty at pitch
    /// 0.5. The two counts sit one frame either side of that, so rounding in the summed 0.1 s steps
    /// cannot decide the result. The frame that starts the voice is not counted.
    /// </summary>
    [Theory]
    [InlineData(1f, 9, 11)]
    [InlineData(2f, 4, 6)]
    [InlineData(0.5f, 19, 21)]
    public void Plays_for_the_clip_length_at_its_pitch_then_stops(float pitch, int stillPlayingAfter, int stoppedAfter)
    {
        using var rt = new Runtime();
        var (_, backend) = Setup(rt);
        var src = new GameObject("speaker").AddComponent<AudioSource>();
        src.Clip = Clip("coin", 1f);
        src.Pitch = pitch;
        src.Play();
        Assert.True(src.IsPlaying);
        rt.Frame(Dt); // the voice starts this frame
        Assert.True(backend.Voices[0].Playing);
        Assert.Equal(pitch, backend.Voices[0].Pitch);
        Frames(rt, stillPlayingAfter);
        Assert.True(src.IsPlaying);
        // Only the difference is stepped, which brings the total since the starting frame to
        // stoppedAfter.
        Frames(rt, stoppedAfter - stillPlayingAfter);
        Assert.False(src.IsPlaying);
        Assert.False(backend.Voices[0].Playing);
    }

    [Fact]
    public void Looping_source_keeps_playing_until_stopped_even_at_time_scale_zero()
    {
        using var rt = new Runtime();
        var (_, backend) = Setup(rt);
        var src = new GameObject().AddComponent<AudioSource>();
        src.Clip = Clip("pedalling", 0.5f);
        src.Loop = true;
        src.Play();
        rt.Time.TimeScale = 0f;
        // Thirty frames are 3 s of real time, six times the clip's length, so a source that did
        // not loop would have ended long before.
        Frames(rt, 30);
        Assert.True(src.IsPlaying);
        Assert.True(backend.Voices[0].Loop);
        // The position wraps within the clip instead of growing towards 3 s.
        Assert.InRange(src.Time, 0f, 0.5f);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.False(backend.Voices[0].Playing);
    }

    [Fact]
    public void Volume_reaching_the_backend_is_source_times_groups_times_master()
    {
        using var rt = new Runtime();
        var (system, backend) = Setup(rt);
        var mixer = new AudioMixer("main");
        var effects = mixer.AddGroup("Effects");
        // Levels are given as linear gains and converted to decibels, so the expected volume can
        // be written as a plain product.
        effects.VolumeDb = AudioMixer.LinearToDb(0.5f);
        mixer.Master.VolumeDb = AudioMixer.LinearToDb(0.8f);
        var src = new GameObject().AddComponent<AudioSource>();
        src.Clip = Clip("coin", 5f);
        src.Volume = 0.5f;
        src.OutputGroup = effects;
        system.MasterVolume = 0.5f;
        src.Play();
        rt.Frame(Dt);
        var voice = backend.Voices[0];
        // 0.5 (source) × 0.5 (Effects) × 0.8 (mixer master) × 0.5 (system master) = 0.1. Four
        // decimals absorb the rounding of the trip through decibels.
        Assert.Equal(0.5f * 0.5f * 0.8f * 0.5f, voice.Volume, 4);

        effects.VolumeDb = 0f; // a change while playing goes out the next frame
        rt.Frame(Dt);
        // 0 dB is a gain of 1, so the group's factor drops out and the volume doubles from 0.1 to
        // 0.2.
        Assert.Equal(0.5f * 0.8f * 0.5f, voice.Volume, 4);

        src.Mute = true;
        rt.Frame(Dt);
        Assert.Equal(0f, voice.Volume);
        src.Mute = false;
        system.MasterMute = true;
        rt.Frame(Dt);
        Assert.Equal(0f, voice.Volume);
        Assert.True(src.IsPlaying); // muted, not stopped
        system.MasterMute = false;
        // The system mute is lifted first, so the zero below can come only from the mixer. It must
        // be exactly 0, although -80 dB by formula would still be a gain of 0.0001.
        mixer.Master.VolumeDb = -80f;
        rt.Frame(Dt);
        Assert.Equal(0f, voice.Volume);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_the_sound()
    {
        using var rt = new Runtime();
        var (_, backend) = Setup(rt);
        var go = new GameObject();
        var src = go.AddComponent<AudioSource>();
        src.Clip = Clip("fall", 5f);
        src.Play();
        rt.Frame(Dt);
        go.SetActive(false);
        // Checked with no frame in between: deactivating stops both the source and its voice
        // immediately.
        Assert.False(src.IsPlaying);
        Assert.False(backend.Voices[0].Playing);
        src.Play(); // inactive: ignored
        Assert.False(src.IsPlaying);

        go.SetActive(true);
        src.Play();
        rt.Frame(Dt);
        Assert.True(backend.Voices[0].Playing);
        GameObject.Destroy(go);
        // Destruction is checked only after a frame has run. By then the voice must be released,
        // not just stopped.
        rt.Frame(Dt);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, backend.LiveVoiceCount);
    }

    [Fact]
    public void Play_counts_are_kept_per_clip_name_and_restarts_count_again()
    {
        using var rt = new Runtime();
        var (system, backend) = Setup(rt);
        var a = new GameObject().AddComponent<AudioSource>();
        var b = new GameObject().AddComponent<AudioSource>();
        a.Clip = Clip("coin", 1f);
        b.Clip = Clip("button", 1f);
        a.Play();
        rt.Frame(Dt);
        // Played again 0.1 s into a 1 s clip, so this is a restart of a sound still running. It
        // adds to the count but reuses the voice, which is why Voices[0] shows two plays below.
        a.Play();
        b.Play();
        rt.Frame(Dt);
        new GameObject().AddComponent<AudioSource>().Play(); // no clip: nothing
        Assert.Equal(2, system.PlayCounts["coin"]);
        Assert.Equal(1, system.PlayCounts["button"]);
        // Two entries, for "coin" and "button", show that the source without a clip left no trace.
        Assert.Equal(2, system.PlayCounts.Count);
        Assert.Equal(2, backend.Voices[0].Plays);
        // Counts sources, not plays: the restarted one appears once.
        Assert.Equal(2, system.PlayingCount);
    }

    [Fact]
    public void Play_on_awake_plays_each_time_the_object_becomes_active()
    {
        using var rt = new Runtime();
        var (system, _) = Setup(rt);
        var clip = Clip("fireworks", 1f);
        var t = new Template("burst", root =>
        {
            var s = root.AddComponent<AudioSource>();
            s.Clip = clip;
            s.PlayOnAwake = true;
        });
        var go = t.Clone();
        // True without a frame having run, so cloning itself starts the sound.
        Assert.True(go.GetComponent<AudioSource>()!.IsPlaying);
        go.SetActive(false);
        go.SetActive(true);
        // One play from the clone and one from the reactivation. Building the template must
        // therefore not count as a play, although its source has the same settings.
        Assert.Equal(2, system.PlayCounts["fireworks"]);

        var quiet = new GameObject().AddComponent<AudioSource>();
        quiet.Clip = clip;
        Assert.False(quiet.IsPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_and_the_next_play_uses_a_voice_for_the_new_clip()
    {
        using var rt = new Runtime();
        var (_, backend) = Setup(rt);
        var src = new GameObject().AddComponent<AudioSource>();
        src.Clip = Clip("a", 2f);
        src.Play();
        rt.Frame(Dt);
        src.Clip = Clip("b", 2f);
        Assert.False(src.IsPlaying);
        src.Play();
        rt.Frame(Dt);
        // The voice of clip "a" has to be given up, or each change of clip would leave one more
        // behind.
        Assert.Equal(1, backend.LiveVoiceCount);
        // Indexed from the end, so the check holds whether or not released voices stay in the
        // list.
        Assert.Equal("b", backend.Voices[^1].Clip.Name);
        Assert.True(backend.Voices[^1].Playing);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var rt = new Runtime();
        var (system, _) = Setup(rt);
        var mixer = new AudioMixer();
        var ride = mixer.AddGroup("Ride");
        var quiet = mixer.CreateSnapshot("quiet").SetVolume(ride, -30f);
        var src = new GameObject().AddComponent<AudioSource>();
        src.Clip = Clip("pedalling", 0.5f);
        src.Loop = true;
        src.OutputGroup = ride;
        src.Play();
        // Runs before counting starts, so the one-time cost of creating the voice is not measured.
        rt.Frame(Dt);
        // A 100 s blend is still under way when the count begins, so a transition in progress is
        // part of the steady state.
        quiet.TransitionTo(100f);
        var allocations = ThreadAllocations.Start();
        for (int i = 0; i < 300; i++)
        {
            // Cycles through 1.0 to 1.4, so every pass has a pitch different from the last and
            // cannot skip the update as unchanged.
            src.Pitch = 1f + i % 5 * 0.1f;
            system.OnFrame();
        }
        Assert.Equal(0, allocations.Bytes);
    }
}

public class AudioMixerTests
{
    [Fact]
    public void Snapshot_blends_every_group_in_real_time_midway_and_to_the_end()
    {
        using var rt = new Runtime();
        var mixer = new AudioMixer("main");
        var effects = mixer.AddGroup("Effects");
        var ride = mixer.AddGroup("Ride");
        var normal = mixer.CreateSnapshot("normal");
        // A group can be given by name or by reference, and SetVolume returns the snapshot so that
        // calls chain.
        var paused = mixer.CreateSnapshot("paused").SetVolume("Ride", -80f).SetVolume(effects, -20f);

        paused.TransitionTo(1f);
        rt.Time.TimeScale = 0f; // the game clock stopping does not stop the blend
        for (int i = 0; i < 5; i++) rt.Frame(0.1f);
        // Half of the 1 s blend has passed and the blend is linear in decibels: 0 to -80 gives
        // -40, and 0 to -20 gives -10.
        Assert.Equal(-40f, ride.VolumeDb, 3);
        Assert.Equal(-10f, effects.VolumeDb, 3);
        // The snapshot sets no level for the master, which stays where it was.
        Assert.Equal(0f, mixer.Master.VolumeDb);
        Assert.True(mixer.IsTransitioning);
        // Six frames, not five, so that rounding in the summed steps cannot leave the blend just
        // short of its end. The targets are then compared exactly.
        for (int i = 0; i < 6; i++) rt.Frame(0.1f);
        Assert.Equal(-80f, ride.VolumeDb);
        Assert.Equal(-20f, effects.VolumeDb);
        Assert.Equal(0f, ride.EffectiveGain);
        Assert.False(mixer.IsTransitioning);
        Assert.Same(paused, mixer.CurrentSnapshot);

        // A zero duration applies the levels within the call, with no frame needed.
        normal.TransitionTo(0f);
        Assert.Equal(0f, ride.VolumeDb);
        Assert.Equal(0f, effects.VolumeDb);
    }

    [Fact]
    public void A_new_transition_starts_from_wherever_the_last_one_got_to()
    {
        using var rt = new Runtime();
        var mixer = new AudioMixer();
        var fx = mixer.AddGroup("Effects");
        var low = mixer.CreateSnapshot("low").SetVolume(fx, -40f);
        var high = mixer.CreateSnapshot("high").SetVolume(fx, 0f);
        low.TransitionTo(1f);
        for (int i = 0; i < 5; i++) rt.Frame(0.1f); // -20
        high.TransitionTo(2f);
        for (int i = 0; i < 10; i++) rt.Frame(0.1f); // halfway from -20 to 0
        // Had the second blend started from the first one's target of -40, halfway would be -20
        // instead.
        Assert.Equal(-10f, fx.VolumeDb, 3);
    }

    [Fact]
    public void Groups_form_a_tree_and_gains_multiply_down_it()
    {
        using var rt = new Runtime();
        var mixer = new AudioMixer();
        var ride = mixer.AddGroup("Ride");
        var chain = mixer.AddGroup("Chain", ride);
        // -6.0206 dB is a gain of one half. Master and Ride each contribute 0.5 and Chain stays at
        // 0 dB, which makes 0.25.
        mixer.Master.VolumeDb = -6.0206f;
        ride.VolumeDb = -6.0206f;
        Assert.Equal(0.25f, chain.EffectiveGain, 3);
        Assert.Same(ride, chain.Parent);
        Assert.Contains(chain, ride.Children);
        Assert.Same(chain, mixer.FindGroup("Chain"));
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("Ride"));
        // An unknown name is reported differently by the two: the mixer returns false, the
        // snapshot throws.
        Assert.False(mixer.SetVolume("Nope", 0f));
        Assert.Throws<ArgumentException>(() => mixer.CreateSnapshot("s").SetVolume("Nope", 0f));
    }

    /// <summary>
    /// Gain is 10^(dB/20), so -20 gives 0.1. Values pass through ClampDb first, which is how -200
    /// and NaN also end up as silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Decibels_convert_to_gain_with_minus_80_as_silence(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DbToLinear(AudioMixer.ClampDb(db)), 4);
    }
}

public class DeferredClipTests
{
    [Theory]
    [InlineData(5, 5)]
    [InlineData(3, 5)] // too few: padded with silence
    [InlineData(9, 5)] // too many: cut
    public async Task A_clip_made_on_first_use_has_its_promised_length_and_is_made_once(int made, int promised)
    {
        int renders = 0;
        var clip = new AudioClip("later", promised, () =>
        {
            Interlocked.Increment(ref renders);
            // Keeps the first render running long enough for the other threads to ask for the
            // samples meanwhile.
            Thread.Sleep(20);
            return Enumerable.Range(1, made).Select(i => i / 10f).ToArray();
        }, sampleRate: 10);
        // Five samples at 10 a second. The length is known from the promise alone, and reading it
        // must not trigger the render.
        Assert.Equal(0.5f, clip.Length);
        Assert.False(clip.HasSamples);
        var threads = Enumerable.Range(0, 4).Select(_ => Task.Run(() => clip.Samples.ToArray())).ToArray();
        await Task.WhenAll(threads);
        Assert.Equal(1, renders);
        // With 3 made of 5 promised this is 0.1, 0.2, 0.3, 0, 0; with 9 made it is the first five
        // values.
        var expected = Enumerable.Range(1, promised).Select(i => i <= made ? i / 10f : 0f).ToArray();
        Assert.All(threads, t => Assert.Equal(expected, t.Result));
    }
}
