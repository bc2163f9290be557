using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Audio;

/// <summary>One audio source per sound effect, played or stopped on the hub's requests. The pedalling
/// loop follows the cycle's speed: it starts above a speed ratio of 0.15 and plays at a volume equal
/// to the ratio; once running it stops only at or below 0.08, so the dip in speed as a ride gets
/// going (down to about 0.13 for a moment) does not break it up. Every sound the game starts goes
/// through <see cref="Play"/>, and <see cref="Played"/> tells whoever watches (a visual cue).</summary>
public sealed class AudioManager : Behaviour, IRunSounds
{
    /// <summary>Speed ratio above which the pedalling loop starts.</summary>
    public const float PaddleThreshold = 0.15f;
    /// <summary>Speed ratio at or below which a running pedalling loop stops.</summary>
    public const float PaddleStopThreshold = 0.08f;

    public AudioSource? mCoinAudioSource;
    public AudioSource? mFireworkAudioSource;
    public AudioSource? mCycleAudioSource;
    public AudioSource? mCycleCollisionSource;
    public AudioSource? mCharacterCollisionSource;
    public AudioSource? mPurchaseItemSource;
    public AudioSource? mButtonSource;
    public AudioSource? mScreenshotSource;
    public AudioSource? mCyclePaddleSource;
    /// <summary>A purchase that the coins do not cover.</summary>
    public AudioSource? mRefusalSource;

    /// <summary>Called with the clip's name each time a sound starts.</summary>
    public event Action<string>? Played;

    public void playCoinAudioClip() => Play(mCoinAudioSource);
    public void playFireworkAudioClip() => Play(mFireworkAudioSource);
    public void playCycleFallingAudioClip() => Play(mCycleAudioSource);

    /// <summary>The stick's clack cuts a falling whistle that is still sounding (the mixer fades it
    /// out over a few milliseconds, so the cut does not click).</summary>
    public void playCycleCollisionAudioClip()
    {
        if (mCycleAudioSource != null && mCycleAudioSource.IsPlaying) mCycleAudioSource.Stop();
        Play(mCycleCollisionSource);
    }

    public void playCharacterCollisionAudioClip() => Play(mCharacterCollisionSource);
    public void playPurchaseAudioClip() => Play(mPurchaseItemSource);
    public void playButtonAudioClip() => Play(mButtonSource);
    public void playScreenshotAudioClip() => Play(mScreenshotSource);
    public void playRefusalAudioClip() => Play(mRefusalSource);

    public void playCyclePaddleAudioClip(float speed)
    {
        var s = mCyclePaddleSource;
        if (s == null) return;
        if (speed > PaddleThreshold && !s.IsPlaying) Play(s);
        if (speed <= PaddleStopThreshold && s.IsPlaying) s.Stop();
        s.Volume = speed;
    }

    public void stopCyclePaddleAudioClip()
    {
        if (mCyclePaddleSource != null && mCyclePaddleSource.IsPlaying) mCyclePaddleSource.Stop();
    }

    /// <summary>The one place a game sound starts.</summary>
    private void Play(AudioSource? source)
    {
        if (source?.Clip == null) return;
        source.Play();
        Played?.Invoke(source.Clip.Name);
    }
}
