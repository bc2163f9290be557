/*
 * Checks the game's sound from single rules up to the finished scene. Tests of the manager's rules
 * build it with AudioFixture inside a bare Runtime, call its play methods and step frames to see
 * which sources sound. The mix tests move the game state and watch the snapshot, or render and
 * measure the synthesised clips with the mix's gains. The last test reads the real scene's
 * sources, clips and groups.
 */
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Audio;
using Pedalora.Game.SoundSynthesis;
using Pedalora.Game.Tests.SoundSynthesis;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Audio;

/// <summary>The sound manager's rules, the mix switching and the scene's sound wiring.</summary>
public class AudioManagerTests
{
    /// <summary>
    /// The start and stop thresholds differ, so a speed wavering between them does not make the
    /// loop stutter. At 0.15 a silent loop stays silent while a sounding one goes on; after 0.05
    /// has stopped it, 0.12 is too slow to start it again and 0.151 is enough.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1f, 0.2f, 0.5f, 0.1f }, new[] { false, true, true, true })]
    [InlineData(new[] { 0.15f }, new[] { false })]
    [InlineData(new[] { 0.6f, 0.15f, 0.08f }, new[] { true, true, false })]
    [InlineData(new[] { 0.16f, 1f, 0.3f }, new[] { true, true, true })]
    // a ride getting going: up, a dip under the start threshold, up again, then a stop
    [InlineData(new[] { 0.19f, 0.25f, 0.18f, 0.13f, 0.128f, 0.2f, 0.4f, 0.05f, 0.12f, 0.151f }, new[] { true, true, true, true, true, true, true, false, false, true })]
    public void The_pedalling_loop_starts_above_fifteen_hundredths_stops_at_eight_and_plays_at_the_speed_ratio(float[] speeds, bool[] playing)
    {
        using var rt = new Runtime();
        var audio = AudioFixture.Manager();
        var played = new List<string>();
        audio.Played += played.Add;
        var loop = audio.mCyclePaddleSource!;
        for (int i = 0; i < speeds.Length; i++)
        {
            audio.playCyclePaddleAudioClip(speeds[i]);
            rt.Frame(1f / 60f);
            Assert.Equal(playing[i], loop.IsPlaying);
            // The volume follows the speed even while the loop is silent.
            Assert.Equal(speeds[i], loop.Volume);
        }
        // Pairs each frame with the one before it, with silence put before the first, and counts
        // the changes from silent to playing. The last row gives 2: once at 0.19 and again at
        // 0.151.
        int starts = playing.Zip(playing.Prepend(false)).Count(p => p.First && !p.Second);
        // Counted at the audio system as well as by the manager's event, so a loop restarted on
        // every frame would show.
        Assert.Equal(starts, (int)AudioSystem.For(rt).PlayCounts.GetValueOrDefault("pedalling"));
        Assert.Equal(starts, played.Count(n => n == SoundBank.Pedalling));
    }

    [Fact]
    public void The_stick_hitting_the_ground_cuts_a_falling_whistle_still_sounding()
    {
        using var rt = new Runtime();
        var audio = AudioFixture.Manager();
        audio.playCycleFallingAudioClip();
        rt.Frame(0.1f);
        Assert.True(audio.mCycleAudioSource!.IsPlaying);
        audio.playCycleCollisionAudioClip();
        // Checked before another frame runs: the cut happens within the call itself.
        Assert.False(audio.mCycleAudioSource.IsPlaying);
        rt.Frame(0.01f);
        Assert.True(audio.mCycleCollisionSource!.IsPlaying);
    }

    [Fact]
    public void From_the_menu_to_a_run_and_to_game_over_the_mix_moves_three_times()
    {
        // Starts on the menu, so the first of the three moves is into the paused mix, before any
        // riding.
        using var h = GameHarness.Ride(state: GameManager.STATE.MAIN_MENU);
        var mixer = GameMix.Create();
        var pause = new GameObject("Pause").AddComponent<PauseAudioManager>();
        pause.paused = mixer.FindSnapshot(GameMix.PausedSnapshot);
        pause.un_paused = mixer.FindSnapshot(GameMix.UnPausedSnapshot);
        var ride = mixer.FindGroup(GameMix.RideGroup)!;

        h.Frame(3);
        Assert.Equal(GameMix.PausedSnapshot, mixer.CurrentSnapshot?.Name);
        // Ten frames are about 0.17 s, enough for the blend to finish and the ride group to reach
        // silence.
        h.Frame(10); // a tenth of a second of real time blends it
        Assert.Equal(AudioMixer.SilentDb, ride.VolumeDb);

        h.State = GameManager.STATE.RUNNING;
        h.Frame(10);
        Assert.Equal(GameMix.UnPausedSnapshot, mixer.CurrentSnapshot?.Name);
        Assert.Equal(GameMix.RideDb, ride.VolumeDb, 3);

        h.State = GameManager.STATE.GAME_OVER;
        h.Frame(10);
        // One move into the ride mix and two into the paused one, for the menu and for game over.
        // A snapshot asked for again on each frame would raise these counts.
        Assert.Equal(1, h.Count("UnPause audio Snapshot Playing"));
        Assert.Equal(2, h.Count("Pause audio Snapshot Playing"));
        Assert.Equal(GameMix.PausedSnapshot, mixer.CurrentSnapshot?.Name);
    }

    [Fact]
    public void The_loudest_likely_moment_stays_under_the_ceiling_through_the_mixer()
    {
        // a coin and the fireworks over pedalling at full speed, at the ride mix's levels
        var bank = SoundBank.Shared;
        var mix = new MixingAudioBackend(44100, channels: 1);
        foreach (var (name, db) in new[] { (SoundBank.Coin, GameMix.EffectsDb), (SoundBank.Fireworks, GameMix.EffectsDb), (SoundBank.Pedalling, GameMix.RideDb) })
        {
            int v = mix.CreateVoice(bank[name]);
            mix.SetVolume(v, AudioMixer.DbToLinear(db));
            // The pedalling loops so that it lies under both one-shot sounds for the whole render.
            mix.Play(v, loop: name == SoundBank.Pedalling);
        }
        // Two seconds of mono sound at 44100 samples a second.
        var heard = new float[44100 * 2];
        mix.Render(heard);
        // Takes the absolute value, since a trough can pass the ceiling as well as a peak; the
        // small margin allows for float rounding.
        Assert.True(heard.Max(MathF.Abs) <= AudioMixer.DbToLinear(MixingAudioBackend.CeilingDb) + 1e-5f);
    }

    /// <summary>How loud each sound is heard at full volume (the loudest 400 ms, LUFS), through its group.</summary>
    public static TheoryData<string, string, double, double> Levels => new()
    {
        { SoundBank.Pedalling, GameMix.RideGroup, -17, -14 },   // the ride's bed, at full speed
        { SoundBank.Coin, GameMix.EffectsGroup, -17, -13 },
        { SoundBank.Fireworks, GameMix.EffectsGroup, -17, -13 },
        { SoundBank.Falling, GameMix.EffectsGroup, -17, -13 },
        { SoundBank.StickHit, GameMix.EffectsGroup, -20, -16 },
        { SoundBank.BodyHit, GameMix.EffectsGroup, -20, -16 },
        { SoundBank.Purchase, GameMix.UiGroup, -18, -14 },
        { SoundBank.Button, GameMix.UiGroup, -24, -19 },
        { SoundBank.Screenshot, GameMix.UiGroup, -26, -21 },
    };

    /// <summary>
    /// Scales the clip's samples by its group's gain and measures the result, without playing it.
    /// The mixer is newly created and no snapshot is chosen, so the gains are those it starts with.
    /// A gain of 0.5 would lower a clip by about 6 dB, so changing a group's level can push its
    /// sounds out of their ranges.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_sound_is_heard_at_its_level_in_the_ride_mix(string name, string group, double low, double high)
    {
        var clip = SoundBank.Shared[name];
        var mixer = GameMix.Create();
        float gain = mixer.FindGroup(group)!.EffectiveGain;
        var s = clip.Samples.ToArray().Select(x => x * gain).ToArray();
        Assert.InRange(SoundAnalysis.LoudestMomentaryLufs(s, clip.SampleRate), low, high);
    }

    [Fact]
    public void The_crash_is_heard_within_four_decibels_of_the_falling_whistle_and_the_body_hit_thumps_in_the_middle()
    {
        double Loud(string n) => SoundAnalysis.LoudestMomentaryLufs(SoundBank.Shared[n].Samples, 44100);
        double whistle = Loud(SoundBank.Falling);
        // A positive difference means the hit is the quieter one. With the whistle at -14, a hit
        // from -18 to -13 passes. The clips are measured without gain, which keeps the comparison
        // fair because all three play through the effects group.
        Assert.InRange(whistle - Loud(SoundBank.StickHit), -1, 4);
        Assert.InRange(whistle - Loud(SoundBank.BodyHit), -1, 4);
        // most of the thump lies where small speakers still play it (above 100 Hz), not in the sub-bass
        var body = SoundBank.Shared[SoundBank.BodyHit];
        // The centroid is the spectrum's average frequency weighted by strength, so a thump made
        // mostly of sub-bass would fall below 200 Hz.
        Assert.InRange(SoundAnalysis.SpectralCentroid(body.Samples, body.SampleRate), 200, 900);
    }

    /// <summary>
    /// Reads the manager the scene built rather than the fixture's, so a source left without a clip
    /// or group fails here. Pedalling must be the one source that loops.
    /// </summary>
    [Fact]
    public void The_scene_wires_nine_sources_to_their_groups_and_the_two_mixes()
    {
        using var h = GameHarness.Scene();
        h.Frame();
        var audio = Assert.IsType<AudioManager>(h.Hub.mAudioManager);
        var sources = new (AudioSource? Source, string Clip, string Group)[]
        {
            (audio.mCoinAudioSource, SoundBank.Coin, GameMix.EffectsGroup),
            (audio.mFireworkAudioSource, SoundBank.Fireworks, GameMix.EffectsGroup),
            (audio.mCycleAudioSource, SoundBank.Falling, GameMix.EffectsGroup),
            (audio.mCycleCollisionSource, SoundBank.StickHit, GameMix.EffectsGroup),
            (audio.mCharacterCollisionSource, SoundBank.BodyHit, GameMix.EffectsGroup),
            (audio.mPurchaseItemSource, SoundBank.Purchase, GameMix.UiGroup),
            (audio.mButtonSource, SoundBank.Button, GameMix.UiGroup),
            (audio.mScreenshotSource, SoundBank.Screenshot, GameMix.UiGroup),
            (audio.mCyclePaddleSource, SoundBank.Pedalling, GameMix.RideGroup),
        };
        foreach (var (source, clip, group) in sources)
        {
            Assert.Equal(clip, source!.Clip!.Name);
            Assert.Equal(group, source.OutputGroup!.Name);
            Assert.Equal(clip == SoundBank.Pedalling, source.Loop);
        }
        var pause = audio.GetComponent<PauseAudioManager>()!;
        Assert.Equal(GameMix.PausedSnapshot, pause.paused!.Name);
        Assert.Equal(GameMix.UnPausedSnapshot, pause.un_paused!.Name);
        Assert.True(pause.IsPaused); // on the menu
    }
}
