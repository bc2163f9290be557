/*
 * Builds an AudioManager by hand for tests that need its rules without a scene; the tests create a
 * Runtime first, for the objects to live in.
 */
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Game.Audio;
using Pedalora.Game.SoundSynthesis;

namespace Pedalora.Game.Tests;

/// <summary>A sound manager with the game's nine sources, outside any scene.</summary>
internal static class AudioFixture
{
    public static AudioManager Manager()
    {
        var go = new GameObject("Audio Manager");
        var audio = go.AddComponent<AudioManager>();
        // Gives each sound a child object with its own source, so one can be stopped or muted
        // without touching the others. No output group is set here; the scene's wiring to the mix
        // has its own test.
        AudioSource S(string name, bool loop = false)
        {
            var s = go.CreateChild(name).AddComponent<AudioSource>();
            s.Clip = SoundBank.Shared[name];
            s.Loop = loop;
            return s;
        }
        audio.mCoinAudioSource = S(SoundBank.Coin);
        audio.mFireworkAudioSource = S(SoundBank.Fireworks);
        audio.mCycleAudioSource = S(SoundBank.Falling);
        audio.mCycleCollisionSource = S(SoundBank.StickHit);
        audio.mCharacterCollisionSource = S(SoundBank.BodyHit);
        audio.mPurchaseItemSource = S(SoundBank.Purchase);
        audio.mButtonSource = S(SoundBank.Button);
        audio.mScreenshotSource = S(SoundBank.Screenshot);
        audio.mCyclePaddleSource = S(SoundBank.Pedalling, loop: true);
        return audio;
    }
}
