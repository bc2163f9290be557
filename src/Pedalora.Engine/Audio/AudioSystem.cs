using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Audio;

/// <summary>The runtime's sound: each frame it moves mixer blends on, advances every source by real
/// time, works out each source's volume (source × groups × master) and tells the backend. It counts
/// plays per clip name for the run report.</summary>
public sealed class AudioSystem : IFrameSystem
{
    /// <summary>Runs after animation (100) and particles (200), so sounds started this frame go out this frame.</summary>
    public const int FrameOrder = 900;

    private readonly Runtime _runtime;
    private readonly ActiveList<AudioSource> _sources = new();
    private readonly List<AudioSource> _voiced = new();
    private readonly List<AudioMixer> _mixers = new();
    private readonly Dictionary<string, long> _playCounts = new(StringComparer.Ordinal);
    private IAudioBackend _backend = new NullAudioBackend();
    private float _masterVolume = 1f;
    private float _effectsVolume = 1f;
    private bool _masterMute;
    private bool _paused;

    private AudioSystem(Runtime runtime) => _runtime = runtime;

    public static AudioSystem For(Runtime runtime) => runtime.GetSystem(static rt => new AudioSystem(rt));

    public int Order => FrameOrder;

    /// <summary>Where sound goes; a silent <see cref="NullAudioBackend"/> until a host sets one.
    /// Replacing it frees the old backend's voices (the host disposes the old backend).</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend)) return;
            foreach (var s in _voiced)
            {
                if (s.Voice != 0) _backend.FreeVoice(s.Voice);
                s.Voice = 0;
                s.VoiceClip = null;
                if (s.Playing) { s.StartPending = true; s.Position = 0f; }
            }
            _voiced.Clear();
            _backend = value;
        }
    }

    /// <summary>Sources sent to a group of this name (or below it) are music: the effects volume
    /// leaves them alone.</summary>
    public const string MusicGroupName = "Music";

    /// <summary>The player's overall volume 0..1 (settings), applied on top of the mixer.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            RefreshVolumes();
        }
    }

    /// <summary>The player's volume 0..1 for sound effects: every source except those sent to the
    /// "Music" group, on top of the mixer and the master volume.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set
        {
            _effectsVolume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            RefreshVolumes();
        }
    }

    /// <summary>Silences everything without stopping it.</summary>
    public bool MasterMute
    {
        get => _masterMute;
        set
        {
            _masterMute = value;
            RefreshVolumes();
        }
    }

    /// <summary>True while the host holds the game: every voice fades out and stays where it is
    /// until it is set back, except those of sources that <see cref="AudioSource.IgnorePause"/>
    /// (interface sounds), which go on. Held sources neither start nor advance meanwhile.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            for (int i = 0; i < _voiced.Count; i++)
            {
                var s = _voiced[i];
                if (s.Voice != 0 && !s.IgnorePause) _backend.SetHeld(s.Voice, value);
            }
        }
    }

    /// <summary>How often each clip was started, by clip name.</summary>
    public IReadOnlyDictionary<string, long> PlayCounts => _playCounts;

    public IReadOnlyList<AudioMixer> Mixers => _mixers;

    /// <summary>Sources playing now.</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            int c = _sources.BeginWalk();
            for (int i = 0; i < c; i++) if (_sources[i] is { Playing: true }) n++;
            _sources.EndWalk();
            return n;
        }
    }

    /// <summary>Source volume × its group and the groups above it × master × effects (for all but
    /// music), or 0 when muted.</summary>
    public float EffectiveVolume(AudioSource s)
    {
        if (s.Mute || _masterMute) return 0f;
        float v = s.Volume * _masterVolume;
        if (s.OutputGroup is { } g) v *= g.EffectiveGain;
        if (!IsMusic(s.OutputGroup)) v *= _effectsVolume;
        return v;
    }

    private static bool IsMusic(AudioMixerGroup? g)
    {
        for (; g != null; g = g.Parent)
            if (g.Name == MusicGroupName) return true;
        return false;
    }

    /// <summary>Sends every voice its volume now (the player's volumes changed; also while paused,
    /// so a voice resumes at the new level).</summary>
    private void RefreshVolumes()
    {
        for (int i = 0; i < _voiced.Count; i++)
        {
            var s = _voiced[i];
            if (s.Voice == 0) continue;
            float v = EffectiveVolume(s);
            if (MathF.Abs(v - s.SentVolume) <= 1e-5f) continue;
            _backend.SetVolume(s.Voice, v);
            s.SentVolume = v;
        }
    }

    public void AddMixer(AudioMixer mixer)
    {
        if (!_mixers.Contains(mixer)) _mixers.Add(mixer);
    }

    internal void Add(AudioSource s) => _sources.Add(s);
    internal void Remove(AudioSource s) => _sources.Remove(s);

    internal void CountPlay(string clipName)
    {
        _playCounts.TryGetValue(clipName, out var n);
        _playCounts[clipName] = n + 1;
    }

    internal void StopVoice(AudioSource s)
    {
        if (s.Voice != 0) _backend.Stop(s.Voice);
    }

    internal void Release(AudioSource s)
    {
        _sources.Remove(s);
        if (s.Voice != 0)
        {
            _backend.FreeVoice(s.Voice);
            s.Voice = 0;
            s.VoiceClip = null;
        }
        _voiced.Remove(s);
    }

    public void OnFrame()
    {
        float dt = _runtime.Time.UnscaledDeltaTime;
        for (int i = 0; i < _mixers.Count; i++) _mixers[i].Advance(dt);

        int n = _sources.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var s = _sources[i];
                if (s == null || !s.IsActiveAndEnabled) continue;
                if (_paused && !s.IgnorePause) continue;
                try { Step(s, dt); }
                catch (Exception ex) { _runtime.ReportException(s, "AudioSource", ex); }
            }
        }
        finally
        {
            _sources.EndWalk();
        }
        _backend.Update(dt);
    }

    private void Step(AudioSource s, float dt)
    {
        var clip = s.Clip;
        if (clip == null)
        {
            s.Playing = false;
            s.StartPending = false;
            return;
        }
        if (s.StartPending)
        {
            s.StartPending = false;
            EnsureVoice(s, clip);
            if (s.Voice != 0)
            {
                Send(s, force: true);
                _backend.Play(s.Voice, s.Loop);
                s.SentLoop = s.Loop;
            }
            return; // it starts now: time runs from the next frame
        }
        if (!s.Playing) return;

        s.Position += dt * s.Pitch;
        float len = clip.Length;
        if (s.Position >= len)
        {
            if (s.Loop && len > 0f)
            {
                s.Position %= len;
            }
            else
            {
                s.Playing = false;
                s.Position = 0f;
                if (s.Voice != 0) _backend.Stop(s.Voice);
                return;
            }
        }
        if (s.Voice != 0)
        {
            Send(s, force: false);
            if (s.SentLoop != s.Loop)
            {
                _backend.SetLoop(s.Voice, s.Loop);
                s.SentLoop = s.Loop;
            }
        }
    }

    private void EnsureVoice(AudioSource s, AudioClip clip)
    {
        if (s.Voice != 0 && ReferenceEquals(s.VoiceClip, clip)) return;
        if (s.Voice != 0) _backend.FreeVoice(s.Voice);
        s.Voice = _backend.CreateVoice(clip);
        s.VoiceClip = s.Voice != 0 ? clip : null;
        if (s.Voice != 0 && _paused && !s.IgnorePause) _backend.SetHeld(s.Voice, true);
        s.SentVolume = -1f;
        s.SentPitch = -1f;
        if (s.Voice != 0 && !_voiced.Contains(s)) _voiced.Add(s);
    }

    private void Send(AudioSource s, bool force)
    {
        float v = EffectiveVolume(s);
        if (force || MathF.Abs(v - s.SentVolume) > 1e-5f)
        {
            _backend.SetVolume(s.Voice, v);
            s.SentVolume = v;
        }
        float p = s.Pitch;
        if (force || p != s.SentPitch)
        {
            _backend.SetPitch(s.Voice, p);
            s.SentPitch = p;
        }
    }
}
