using Pedalora.Engine.Core;

namespace Pedalora.Engine.Audio;

/// <summary>Plays a clip through the runtime's audio system. Whether it plays is kept by the engine
/// from real time and the clip's length (so it is right with a silent backend); a looping source
/// plays until stopped. Deactivating or destroying the object stops it.</summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private bool _enabled = true;
    private float _volume = 1f;
    private float _pitch = 1f;

    internal bool Playing;
    internal bool StartPending;
    internal float Position;
    internal int Voice;
    internal AudioClip? VoiceClip;
    internal float SentVolume = -1f;
    internal float SentPitch = -1f;
    internal bool SentLoop;

    /// <summary>The clip played; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (Playing) Stop();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Playback rate, 0.1..4 (1 as recorded); also how fast the engine's position runs.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Mathf.Clamp(value, 0.1f, 4f);
    }

    public bool Loop { get; set; }
    /// <summary>Keeps playing (and timing) but is heard at zero volume.</summary>
    public bool Mute { get; set; }
    /// <summary>The mixer group it is heard through; null goes straight to the master volume.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }
    /// <summary>Goes on playing while its audio system is paused (interface sounds of the screens
    /// shown over a held game); other sources are held in place meanwhile.</summary>
    public bool IgnorePause { get; set; }
    /// <summary>Plays the clip each time the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>A disabled source is stopped and cannot play.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (OwnerOrNull != null) RefreshActivation();
        }
    }

    public override bool IsSelfEnabled => _enabled;

    public bool IsPlaying => Playing;
    /// <summary>Seconds into the clip.</summary>
    public float Time => Position;

    /// <summary>Plays the clip from the start (restarting it if it plays). Does nothing without a clip
    /// or while the source is inactive or disabled.</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        var system = AudioSystem.For(GameObject.Runtime);
        Playing = true;
        StartPending = true;
        Position = 0f;
        system.CountPlay(_clip.Name);
    }

    public void Stop()
    {
        bool was = Playing || StartPending;
        Playing = false;
        StartPending = false;
        Position = 0f;
        if (was && Voice != 0 && OwnerOrNull != null)
            GameObject.Runtime.TryGetSystem<AudioSystem>()?.StopVoice(this);
    }

    protected internal override void OnEnableInternal()
    {
        AudioSystem.For(GameObject.Runtime).Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisableInternal()
    {
        Stop();
        GameObject.Runtime.TryGetSystem<AudioSystem>()?.Remove(this);
    }

    protected internal override void OnDestroyInternal()
    {
        Stop();
        GameObject.Runtime.TryGetSystem<AudioSystem>()?.Release(this);
    }
}
