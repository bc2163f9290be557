/*
 * Builds the game scene's sound as one object that carries the manager and the pause switcher,
 * with a child source per effect feeding a group of a single mixer. The mixer comes first, because
 * the sources look up their groups in it and the pause switcher its two snapshots. Results are
 * handed on through the context.
 */
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Game.Audio;
using Pedalora.Game.SoundSynthesis;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The sound manager with one source per effect, the mixer and its two mixes, and the
    /// pause mix switcher.</summary>
    private static void BuildAudio(GameSceneContext c)
    {
        if (!c.Options.Sound)
        {
            // With sound off no object is made: the type is noted as absent, and the context's
            // AudioManager and Mixer stay null.
            c.Absent.Add(typeof(AudioManager));
            return;
        }
        var bank = SoundBank.Shared;
        var mixer = GameMix.Create();
        AudioSystem.For(Runtime.Current).AddMixer(mixer);

        var root = new GameObject("Audio Manager");
        var audio = root.AddComponent<AudioManager>();
        // The clip name serves twice, as the child's name and as the key into the bank; each call
        // adds a new child, so effects have separate sources.
        AudioSource Source(string clip, string group, bool loop = false)
        {
            var s = root.CreateChild(clip).AddComponent<AudioSource>();
            s.Clip = bank[clip];
            s.OutputGroup = mixer.FindGroup(group);
            s.Loop = loop;
            // interface sounds go on while the host holds the game (the settings screen's click)
            s.IgnorePause = group == GameMix.UiGroup;
            return s;
        }
        audio.mCoinAudioSource = Source(SoundBank.Coin, GameMix.EffectsGroup);
        audio.mFireworkAudioSource = Source(SoundBank.Fireworks, GameMix.EffectsGroup);
        audio.mCycleAudioSource = Source(SoundBank.Falling, GameMix.EffectsGroup);
        audio.mCycleCollisionSource = Source(SoundBank.StickHit, GameMix.EffectsGroup);
        audio.mCharacterCollisionSource = Source(SoundBank.BodyHit, GameMix.EffectsGroup);
        audio.mPurchaseItemSource = Source(SoundBank.Purchase, GameMix.UiGroup);
        audio.mButtonSource = Source(SoundBank.Button, GameMix.UiGroup);
        audio.mScreenshotSource = Source(SoundBank.Screenshot, GameMix.UiGroup);
        audio.mRefusalSource = Source(SoundBank.Refusal, GameMix.UiGroup);
        // The one looping source; outside the interface group, it gets IgnorePause false.
        audio.mCyclePaddleSource = Source(SoundBank.Pedalling, GameMix.RideGroup, loop: true);
        c.AudioManager = audio;

        var pause = root.AddComponent<PauseAudioManager>();
        pause.paused = mixer.FindSnapshot(GameMix.PausedSnapshot);
        pause.un_paused = mixer.FindSnapshot(GameMix.UnPausedSnapshot);
        c.Mixer = mixer;
    }
}

public sealed partial class GameSceneContext
{
    /// <summary>
    /// Null until BuildAudio has run with sound on, so readers must allow for null.
    /// </summary>
    public AudioManager? AudioManager { get; set; }
    public AudioMixer? Mixer { get; set; }
}
