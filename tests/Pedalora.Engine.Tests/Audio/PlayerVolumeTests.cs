/*
 * Checks the player's own controls on the audio system: master and effects volume, mute, and
 * pause. Both tests play several sources through a NullAudioBackend and read its voices, often
 * with no frame in between, because these settings must reach voices already sounding at once.
 * Voices are picked by index, so the order in which the sources are played matters.
 */
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Tests.Audio;

public class PlayerVolumeTests
{
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void Master_effects_and_mute_reach_every_voice_at_once_and_music_keeps_its_own_level()
    {
        using var rt = new Runtime();
        var system = AudioSystem.For(rt);
        var backend = new NullAudioBackend();
        system.Backend = backend;
        var mixer = new AudioMixer("main");
        var effects = mixer.AddGroup("Effects");
        var music = mixer.AddGroup("Music");
        // A child of Music, so the tune shows that the exemption from the effects volume also
        // covers groups further down the tree.
        var theme = mixer.AddGroup("Theme", music);

        AudioSource Source(string clip, AudioMixerGroup? group)
        {
            var s = new GameObject(clip).AddComponent<AudioSource>();
            s.Clip = Clip(clip, 5f);
            s.Volume = 0.5f;
            s.OutputGroup = group;
            s.Play();
            return s;
        }
        Source("coin", effects);
        Source("pedal", null); // no group: an effect too
        Source("tune", theme);
        rt.Frame(0.1f);
        var (coin, pedal, tune) = (backend.Voices[0], backend.Voices[1], backend.Voices[2]);
        // Only the source's 0.5 counts so far, as groups and player levels are all at full gain.
        Assert.All(new[] { coin, pedal, tune }, v => Assert.Equal(0.5f, v.Volume, 4));

        system.EffectsVolume = 0.4f;
        system.MasterVolume = 0.5f;
        // sent at once, before any frame: a paused game resumes at the new level
        Assert.Equal(0.5f * 0.4f * 0.5f, coin.Volume, 4);
        // Effects come to 0.5 × 0.4 × 0.5 = 0.1. The tune skips the 0.4 and lands at 0.25.
        Assert.Equal(0.5f * 0.4f * 0.5f, pedal.Volume, 4);
        Assert.Equal(0.5f * 0.5f, tune.Volume, 4);

        system.MasterMute = true;
        Assert.All(new[] { coin, pedal, tune }, v => Assert.Equal(0f, v.Volume));
        rt.Frame(0.1f);
        Assert.All(new[] { coin, pedal, tune }, v => Assert.True(v.Playing)); // muted, not stopped
        system.MasterMute = false;
        system.EffectsVolume = float.NaN;
        // NaN counts as silence. The mute is already off and the master is at 0.5, so only the
        // effects volume can cause this zero.
        Assert.Equal(0f, coin.Volume);
    }

    [Fact]
    public void A_paused_audio_system_holds_every_voice_where_it_is_but_interface_sounds_play_on()
    {
        using var rt = new Runtime();
        var system = AudioSystem.For(rt);
        var backend = new NullAudioBackend();
        system.Backend = backend;
        var loop = new GameObject("loop").AddComponent<AudioSource>();
        loop.Clip = Clip("pedal", 2f);
        loop.Loop = true;
        loop.Play();
        var click = new GameObject("click").AddComponent<AudioSource>();
        click.Clip = Clip("button", 0.5f);
        click.IgnorePause = true;
        click.Play();
        rt.Frame(0.1f);
        // A second frame, so the loop has moved off its start and a position that was reset could
        // be told from one that was held.
        rt.Frame(0.1f);
        var (voice, clickVoice) = (backend.Voices[0], backend.Voices[1]);
        float at = voice.Position;

        system.Paused = true;
        Assert.True(voice.Held);
        Assert.False(clickVoice.Held);
        backend.Update(0.1f); // whatever the backend is told, a held voice does not move on
        Assert.Equal(at, voice.Position);
        Assert.True(voice.Playing);
        // The click ignores the pause, so the same backend update that left the loop in place
        // carries it forward.
        Assert.True(clickVoice.Position > 0.1f);

        // while held, a click started now reaches the backend at once
        click.Play();
        rt.Frame(0.1f);
        Assert.Equal(2, clickVoice.Plays);

        // a new backend (device change) gets the held source only once the pause ends
        var next = new NullAudioBackend();
        system.Backend = next;
        rt.Frame(0.1f);
        // Holding lives in the source here: no voice is made for it on the new backend while
        // paused.
        Assert.DoesNotContain(next.Voices, v => v.Clip == loop.Clip);
        system.Paused = false;
        rt.Frame(0.1f);
        // One frame to start the voice and one more to move its position past zero.
        rt.Frame(0.1f);
        // Exactly one voice for the clip, so the source is handed over once and not doubled.
        var moved = Assert.Single(next.Voices, v => v.Clip == loop.Clip);
        Assert.True(moved.Playing);
        Assert.False(moved.Held);
        Assert.True(moved.Position > 0f);
    }
}
