namespace Pedalora.Engine.Audio;

/// <summary>A backend that mixes every voice itself into one stream of float frames, which a host
/// hands to its sound device (<see cref="Render"/>, called from the device's thread) or a test reads.
/// Mixing here rather than in the device library lets every change of level be smooth: a stop, a
/// hold (pause) and a release (resume) fade over <see cref="FadeSeconds"/>, volume changes glide at
/// the same rate, and a voice restarted while it sounds lets its old sound fade out under the new
/// one, so nothing is ever cut mid-waveform. A look-ahead limiter on the sum keeps every sample
/// under <see cref="CeilingDb"/> when loud sounds coincide. All calls may come from any thread.</summary>
public sealed class MixingAudioBackend : IAudioBackend
{
    /// <summary>How long a stop, hold or release takes: a full swing of gain in this time.</summary>
    public const float FadeSeconds = 0.008f;
    /// <summary>Highest sample level of the mix, in dB of full scale: a margin under 0 dBFS for the
    /// peaks between samples that a player's converter rebuilds.</summary>
    public const float CeilingDb = -1.5f;
    /// <summary>How fast the limiter lets the level back up after a peak.</summary>
    public const float LimiterReleaseSeconds = 0.08f;

    /// <summary>One sounding instance of a clip. A voice has at most one current player; players it
    /// stopped or restarted stay in the mix only while they fade out.</summary>
    private sealed class Player
    {
        public AudioClip Clip = null!;
        public double Position; // in clip frames
        public float Gain;      // what is applied now
        public float Volume;    // what the voice asks for
        public float Pitch = 1f;
        public bool Loop;
        public bool Held;
        public bool Dying;
        public bool Finished;
        public float Target => Dying || Held ? 0f : Volume;
    }

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Player? Current;
        public bool Loop;
        public bool Held;
        public float Volume = 1f;
        public float Pitch = 1f;
    }

    private readonly object _gate = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Player> _sounding = new();
    private readonly Stack<Player> _spare = new();
    private readonly float _slew;
    private int _nextHandle = 1;
    private bool _disposed;

    // the limiter: the mix runs through a short delay while the gain needed for its loudest coming
    // sample is reached gradually, so the gain never jumps and no sample passes the ceiling
    private readonly float _ceiling;
    private readonly int _look;
    private readonly float[] _delay;
    private readonly float[] _needed;
    private readonly float[] _box;
    private readonly float _release;
    private int _at;
    private int _boxAt;
    private double _boxSum;
    private float _envelope = 1f;

    public MixingAudioBackend(int sampleRate = 44100, int channels = 2)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "At least 8000 frames a second.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "The mix is mono or stereo.");
        SampleRate = sampleRate;
        Channels = channels;
        _slew = 1f / (FadeSeconds * sampleRate);
        _ceiling = AudioMixer.DbToLinear(CeilingDb);
        _look = Math.Max(16, (int)(sampleRate * 0.0015f));
        _delay = new float[_look * channels];
        _needed = new float[_look + 1];
        Array.Fill(_needed, 1f);
        _box = new float[_look];
        Array.Fill(_box, 1f);
        _boxSum = _look;
        _release = 1f / (LimiterReleaseSeconds * sampleRate);
    }

    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Frames the limiter delays the mix by (about 1.5 ms).</summary>
    public int LatencyFrames => _look;
    public bool IsSilent => false;

    /// <summary>Players still in the mix, fading ones included.</summary>
    public int SoundingCount
    {
        get { lock (_gate) return _sounding.Count; }
    }

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (_gate)
        {
            if (_disposed || clip.FrameCount == 0) return 0;
            int handle = _nextHandle++;
            _voices[handle] = new Voice { Clip = clip };
            return handle;
        }
    }

    public void FreeVoice(int voice)
    {
        lock (_gate)
        {
            if (!_voices.Remove(voice, out var v)) return;
            Release(v);
        }
    }

    public void Play(int voice, bool loop)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v)) return;
            Release(v);
            var p = _spare.Count > 0 ? _spare.Pop() : new Player();
            p.Clip = v.Clip;
            p.Position = 0;
            p.Volume = v.Volume;
            p.Pitch = v.Pitch;
            p.Loop = v.Loop = loop;
            p.Held = v.Held;
            p.Dying = false;
            p.Finished = false;
            // a one-shot begins at its level (its clip starts at silence, and its attack stays
            // sharp); a loop may begin anywhere in its waveform, so it fades in
            p.Gain = loop || p.Held ? 0f : p.Volume;
            v.Current = p;
            _sounding.Add(p);
        }
    }

    public void Stop(int voice)
    {
        lock (_gate)
        {
            if (_voices.TryGetValue(voice, out var v)) Release(v);
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v)) return;
            v.Loop = loop;
            if (v.Current is { } p) p.Loop = loop; // a loop switched off plays to the clip's end
        }
    }

    public void SetVolume(int voice, float volume)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v)) return;
            v.Volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
            if (v.Current is { } p) p.Volume = v.Volume;
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v)) return;
            v.Pitch = float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, 0.1f, 4f);
            if (v.Current is { } p) p.Pitch = v.Pitch;
        }
    }

    public bool IsPlaying(int voice)
    {
        lock (_gate) return _voices.TryGetValue(voice, out var v) && v.Current is { Finished: false };
    }

    /// <summary>Fades a voice out and keeps its place (held), or fades it back in from there.</summary>
    public void SetHeld(int voice, bool held)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v)) return;
            v.Held = held;
            if (v.Current is { } p) p.Held = held;
        }
    }

    public bool IsHeld(int voice)
    {
        lock (_gate) return _voices.TryGetValue(voice, out var v) && v.Held;
    }

    /// <summary>The device pulls the mix itself; nothing to do once a frame.</summary>
    public void Update(float realDeltaSeconds) { }

    /// <summary>Fills an interleaved buffer (whole frames of <see cref="Channels"/> samples) with the
    /// next stretch of the mix.</summary>
    public void Render(Span<float> output)
    {
        int frames = output.Length / Channels;
        output.Clear();
        lock (_gate)
        {
            if (_disposed) return;
            for (int i = _sounding.Count - 1; i >= 0; i--)
            {
                var p = _sounding[i];
                if (MixInto(p, output, frames)) continue;
                // faded out or run to its end: out of the mix
                p.Finished = true;
                _sounding.RemoveAt(i);
                if (p.Dying) Recycle(p);
            }
            Limit(output, frames);
        }
    }

    /// <summary>Adds one player to the buffer; false once it has faded out or reached its end.</summary>
    private bool MixInto(Player p, Span<float> output, int frames)
    {
        var src = p.Clip.Samples;
        int clipFrames = p.Clip.FrameCount;
        int cc = p.Clip.Channels, oc = Channels;
        double step = p.Pitch * p.Clip.SampleRate / (double)SampleRate;
        float target = p.Target;
        float gain = p.Gain;
        double pos = p.Position;
        bool alive = true;
        for (int f = 0; f < frames; f++)
        {
            if (gain < target) gain = Math.Min(target, gain + _slew);
            else if (gain > target) gain = Math.Max(target, gain - _slew);
            if (gain <= 0f)
            {
                if (p.Dying) { alive = false; break; }
                if (p.Held) break; // silent and in place until released
            }

            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= clipFrames) i1 = p.Loop ? 0 : -1;
            float l0 = src[i0 * cc], r0 = cc > 1 ? src[i0 * cc + 1] : l0;
            float l1 = i1 >= 0 ? src[i1 * cc] : 0f, r1 = i1 >= 0 ? (cc > 1 ? src[i1 * cc + 1] : l1) : 0f;
            float l = (l0 + (l1 - l0) * frac) * gain, r = (r0 + (r1 - r0) * frac) * gain;
            if (oc == 2)
            {
                output[f * 2] += l;
                output[f * 2 + 1] += r;
            }
            else output[f] += cc > 1 ? 0.5f * (l + r) : l;

            pos += step;
            if (pos >= clipFrames)
            {
                if (p.Loop) pos %= clipFrames;
                else { alive = false; break; }
            }
        }
        p.Gain = gain;
        p.Position = pos;
        return alive;
    }

    private void Limit(Span<float> buffer, int frames)
    {
        int oc = Channels, look = _look;
        for (int f = 0; f < frames; f++)
        {
            float peak = 0f;
            for (int c = 0; c < oc; c++) peak = Math.Max(peak, Math.Abs(buffer[f * oc + c]));
            float need = peak > _ceiling ? _ceiling / peak : 1f;
            _needed[_at % (look + 1)] = need;
            float lowest = 1f;
            for (int k = 0; k <= look; k++) lowest = Math.Min(lowest, _needed[k]);
            // falls at once to what the coming peak needs, rises back slowly
            _envelope = Math.Min(lowest, _envelope + _release);
            _boxSum += _envelope - _box[_boxAt];
            _box[_boxAt] = _envelope;
            if (++_boxAt == look)
            {
                _boxAt = 0;
                double sum = 0;
                for (int k = 0; k < look; k++) sum += _box[k];
                _boxSum = sum; // no drift over hours of sound
            }
            float gain = (float)Math.Min(1.0, _boxSum / look);
            int slot = (_at % look) * oc;
            for (int c = 0; c < oc; c++)
            {
                float delayed = _delay[slot + c];
                _delay[slot + c] = buffer[f * oc + c];
                buffer[f * oc + c] = delayed * gain;
            }
            _at = (_at + 1) % (look * (look + 1));
        }
    }

    private void Release(Voice v)
    {
        if (v.Current is not { } p) return;
        v.Current = null;
        if (p.Finished) Recycle(p);
        else p.Dying = true; // fades out in the mix, then goes back to the spares
    }

    private void Recycle(Player p)
    {
        p.Clip = null!;
        _spare.Push(p);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _voices.Clear();
            _sounding.Clear();
        }
    }
}
