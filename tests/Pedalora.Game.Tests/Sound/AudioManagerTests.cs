/*
 * Checks which sound plays when, at what level and through which mixer group. The smaller tests
 * build a bare manager in a runtime and call its play methods, then step frames and look at the
 * sources. The mix test changes the game state in a harness and lets PauseAudioManager react over
 * the following frames. The wiring test loads the real scene instead and compares its sources with
 * a table.
 */
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Game.Flow;
using Pedalora.Game.Sound;
using Pedalora.Game.Sounds;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Sound;

/// <summary>The sound manager's rules, the mix switching and the scene's sound wiring.</summary>
public class AudioManagerTests
{
    /// <summary>
    /// Starting needs a speed strictly above 0.15, stopping one of 0.08 or less, and between them
    /// the loop keeps its state. So 0.1 is silent at first but still plays after 0.5. In the long
    /// row 0.13 keeps playing, 0.05 stops, 0.12 stays silent and 0.151 starts again.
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
            // Called on each frame with the current speed, as a ride would. The speed is also
            // expected unchanged as the volume, even while the loop is silent.
            audio.playCyclePaddleAudioClip(speeds[i]);
            rt.Frame(1f / 60f);
            Assert.Equal(playing[i], loop.IsPlaying);
            Assert.Equal(speeds[i], loop.Volume);
        }
        // Pairs each expected state with the one before it, false before the first, and counts the
        // changes from silent to playing. The long row gives 2. Both the engine's count and the
        // Played event must match, so a loop already running is not started again on later frames.
        int starts = playing.Zip(playing.Prepend(false)).Count(p => p.First && !p.Second);
        Assert.Equal(starts, (int)AudioSystem.For(rt).PlayCounts.GetValueOrDefault("pedalling"));
        Assert.Equal(starts, played.Count(n => n == SoundBank.Pedalling));
    }

    [Fact]
    public void The_stick_hitting_the_ground_cuts_a_falling_whistle_still_sounding()
    {
        using var rt = new Runtime();
        var audio = AudioFixture.Manager();
        audio.playCycleFallingAudioClip();
        // A tenth of a second leaves the whistle in mid-sound. The collision call must silence it
        // at once, before another frame runs.
        rt.Frame(0.1f);
        Assert.True(audio.mCycleAudioSource!.IsPlaying);
        audio.playCycleCollisionAudioClip();
        Assert.False(audio.mCycleAudioSource.IsPlaying);
        rt.Frame(0.01f);
        Assert.True(audio.mCycleCollisionSource!.IsPlaying);
    }

    [Fact]
    public void From_the_menu_to_a_run_and_to_game_over_the_mix_moves_three_times()
    {
        using var h = GameHarness.Ride(state: GameManager.STATE.MAIN_MENU);
        var mixer = GameMix.Create();
        // The snapshots are assigned before the first frame, so the component has both by the time
        // it follows the game state.
        var pause = new GameObject("Pause").AddComponent<PauseAudioManager>();
        pause.paused = mixer.FindSnapshot(GameMix.PausedSnapshot);
        pause.un_paused = mixer.FindSnapshot(GameMix.UnPausedSnapshot);
        var ride = mixer.FindGroup(GameMix.RideGroup)!;

        h.Frame(3);
        Assert.Equal(GameMix.PausedSnapshot, mixer.CurrentSnapshot?.Name);
        h.Frame(10); // a tenth of a second of real time blends it
        Assert.Equal(AudioMixer.SilentDb, ride.VolumeDb);

        h.State = GameManager.STATE.RUNNING;
        h.Frame(10);
        Assert.Equal(GameMix.UnPausedSnapshot, mixer.CurrentSnapshot?.Name);
        Assert.Equal(GameMix.RideDb, ride.VolumeDb, 3);

        h.State = GameManager.STATE.GAME_OVER;
        h.Frame(10);
        // One change to the unpaused mix and two to the paused one, at the menu and at game over,
        // make the three moves. The counts also show that a mix is requested on a change of state
        // and not on every frame.
        Assert.Equal(1, h.Count("UnPause audio Snapshot Playing"));
        Assert.Equal(2, h.Count("Pause audio Snapshot Playing"));
        Assert.Equal(GameMix.PausedSnapshot, mixer.CurrentSnapshot?.Name);
    }

    /// <summary>
    /// Adds the three peaks as if they fell on the same sample, which is the worst case. Group
    /// levels are in decibels and must be turned into linear factors before they can multiply
    /// sample values. The sum has to stay below 1, so raising a group level or a clip's peak uses
    /// up this margin.
    /// </summary>
    [Fact]
    public void The_loudest_likely_moment_stays_under_full_scale()
    {
        using var rt = new Runtime();
        var bank = SoundBank.Shared;
        float Peak(string n) => bank[n].Samples.ToArray().Max(MathF.Abs);
        float effects = AudioMixer.DbToLinear(GameMix.EffectsDb), ride = AudioMixer.DbToLinear(GameMix.RideDb);
        // a coin and the fireworks over pedalling at full speed (volume 1)
        float worst = Peak(SoundBank.Coin) * effects + Peak(SoundBank.Fireworks) * effects + Peak(SoundBank.Pedalling) * ride;
        Assert.True(worst < 1f, $"peak sum {worst}");
        // the buttons sit at the level of the effects, never above them by more than a few decibels
        Assert.InRange(GameMix.UiDb - GameMix.EffectsDb, 0f, 3f);
    }

    [Fact]
    public void The_scene_wires_nine_sources_to_their_groups_and_the_two_mixes()
    {
        using var h = GameHarness.Scene();
        h.Frame();
        var audio = h.Hub.mAudioManager!;
        // Each row pairs a source with the clip and group it must have. A new source needs a row
        // here to be covered.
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
            // Pedalling is the one clip expected to loop; a one-shot with looping on would never
            // end by itself.
            Assert.Equal(clip == SoundBank.Pedalling, source.Loop);
        }
        var pause = audio.GetComponent<PauseAudioManager>()!;
        Assert.Equal(GameMix.PausedSnapshot, pause.paused!.Name);
        Assert.Equal(GameMix.UnPausedSnapshot, pause.un_paused!.Name);
        Assert.True(pause.IsPaused); // on the menu
    }
}
