namespace Pedalora.Engine.Audio;

/// <summary>What a host gives the engine to make sound with. Voices are handles (0 = none) that play
/// one clip each; the engine keeps time itself, so a backend may be silent.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing will be heard (no device, or a headless run).</summary>
    bool IsSilent { get; }

    /// <summary>Makes a voice for a clip; 0 when that is not possible.</summary>
    int CreateVoice(AudioClip clip);
    void FreeVoice(int voice);

    /// <summary>Plays from the start (restarting a voice that plays already).</summary>
    void Play(int voice, bool loop);
    void Stop(int voice);
    void SetLoop(int voice, bool loop);
    /// <summary>Linear gain 0..1, everything already multiplied in.</summary>
    void SetVolume(int voice, float volume);
    /// <summary>Playback rate: 1 as recorded, 2 an octave up.</summary>
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);

    /// <summary>Holds a voice where it is (its game is paused), silent, or lets it go on from there.</summary>
    void SetHeld(int voice, bool held);

    /// <summary>Once a frame after the voices were set (streams are fed here).</summary>
    void Update(float realDeltaSeconds);
}

/// <summary>Plays nothing but keeps each voice's state, so headless runs and tests can see what
/// would be heard.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public sealed class Voice
    {
        public required AudioClip Clip { get; init; }
        public bool Playing { get; internal set; }
        public bool Loop { get; internal set; }
        public float Volume { get; internal set; } = 1f;
        public float Pitch { get; internal set; } = 1f;
        /// <summary>Seconds into the clip.</summary>
        public float Position { get; internal set; }
        public int Plays { get; internal set; }
        public bool Freed { get; internal set; }
        /// <summary>Held in place: a playing voice does not advance.</summary>
        public bool Held { get; internal set; }
    }

    private readonly List<Voice> _voices = new();

    public bool IsSilent => true;

    /// <summary>Every voice made, freed ones included; handle = index + 1.</summary>
    public IReadOnlyList<Voice> Voices => _voices;

    public Voice? Get(int voice) => voice > 0 && voice <= _voices.Count && !_voices[voice - 1].Freed ? _voices[voice - 1] : null;

    public int LiveVoiceCount
    {
        get
        {
            int n = 0;
            foreach (var v in _voices) if (!v.Freed) n++;
            return n;
        }
    }

    public int CreateVoice(AudioClip clip)
    {
        _voices.Add(new Voice { Clip = clip });
        return _voices.Count;
    }

    public void FreeVoice(int voice)
    {
        if (Get(voice) is { } v)
        {
            v.Playing = false;
            v.Freed = true;
        }
    }

    public void Play(int voice, bool loop)
    {
        if (Get(voice) is not { } v) return;
        v.Playing = true;
        v.Loop = loop;
        v.Position = 0f;
        v.Plays++;
    }

    public void Stop(int voice)
    {
        if (Get(voice) is { } v) v.Playing = false;
    }

    public void SetLoop(int voice, bool loop)
    {
        if (Get(voice) is { } v) v.Loop = loop;
    }

    public void SetVolume(int voice, float volume)
    {
        if (Get(voice) is { } v) v.Volume = volume;
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Get(voice) is { } v) v.Pitch = pitch;
    }

    public bool IsPlaying(int voice) => Get(voice)?.Playing ?? false;

    public void SetHeld(int voice, bool held)
    {
        if (Get(voice) is { } v) v.Held = held;
    }

    public void Update(float realDeltaSeconds)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.Playing || v.Held) continue;
            v.Position += realDeltaSeconds * v.Pitch;
            float len = v.Clip.Length;
            if (v.Position < len) continue;
            if (v.Loop && len > 0f) v.Position %= len;
            else v.Playing = false;
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices) { v.Playing = false; v.Freed = true; }
    }
}
