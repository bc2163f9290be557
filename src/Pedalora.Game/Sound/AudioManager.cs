using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;

namespace Pedalora.Game.Sound;

/// <summary>One audio source per sound effect, played or stopped on the hub's requests. The pedalling
/// loop follows the cycle's speed: it runs above a speed ratio of 0.15, at a volume equal to the ratio.</summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>Speed ratio at or below which the pedalling loop is silent.</summary>
    public const float PaddleThreshold = 0.15f;

    public AudioSource? mCoinAudioSource;
    public AudioSource? mFireworkAudioSource;
    public AudioSource? mCycleAudioSource;
    public AudioSource? mCycleCollisionSource;
    public AudioSource? mCharacterCollisionSource;
    public AudioSource? mPurchaseItemSource;
    public AudioSource? mButtonSource;
    public AudioSource? mScreenshotSource;
    public AudioSource? mCyclePaddleSource;

    public void playCoinAudioClip() => mCoinAudioSource?.Play();
    public void playFireworkAudioClip() => mFireworkAudioSource?.Play();
    public void playCycleFallingAudioClip() => mCycleAudioSource?.Play();

    /// <summary>The stick's clack cuts a falling whistle that is still sounding.</summary>
    public void playCycleCollisionAudioClip()
    {
        if (mCycleAudioSource != null && mCycleAudioSource.IsPlaying) mCycleAudioSource.Stop();
        mCycleCollisionSource?.Play();
    }

    public void playCharacterCollisionAudioClip() => mCharacterCollisionSource?.Play();
    public void playPurchaseAudioClip() => mPurchaseItemSource?.Play();
    public void playButtonAudioClip() => mButtonSource?.Play();
    public void playScreenshotAudioClip() => mScreenshotSource?.Play();

    public void playCyclePaddleAudioClip(float speed)
    {
        var s = mCyclePaddleSource;
        if (s == null) return;
        if (speed > PaddleThreshold && !s.IsPlaying) s.Play();
        if (speed <= PaddleThreshold && s.IsPlaying) s.Stop();
        s.Volume = speed;
    }

    public void stopCyclePaddleAudioClip()
    {
        if (mCyclePaddleSource != null && mCyclePaddleSource.IsPlaying) mCyclePaddleSource.Stop();
    }
}
