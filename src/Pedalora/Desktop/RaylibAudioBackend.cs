using System.Runtime.InteropServices;
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Raylib_cs;

namespace Pedalora.Desktop;

/// <summary>Sound through Raylib's audio device. One-shot voices are aliases of one Raylib sound per
/// clip; looping voices are streams fed from the clip with the wrap done here, so loops are seamless.
/// Without a device it logs one line and behaves as the silent backend.</summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const string UnavailableMessage = "Audio device unavailable; running silent";

    /// <summary>Frames per stream sub-buffer: ~90 ms at 44.1 kHz, enough to ride out a slow frame.</summary>
    private const int StreamChunkFrames = 4096;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Alias;
        public bool HasAlias;
        public AudioStream Stream;
        public bool HasStream;
        public bool Loop;
        public bool Playing;
        public float Volume = 1f;
        public float Pitch = 1f;
        public int Cursor; // next frame of the clip a looping stream gets
    }

    private sealed class SharedSound
    {
        public Sound Sound;
        public int Users;
    }

    private readonly bool _ready;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Dictionary<AudioClip, SharedSound> _sounds = new();
    private readonly List<Voice> _streaming = new();
    private float[] _chunk = new float[StreamChunkFrames];
    private int _nextHandle = 1;
    private bool _disposed;
    private bool _paused;

    public RaylibAudioBackend()
    {
        try
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _ready = false;
        }
        if (!_ready) Debug.LogWarning(UnavailableMessage);
    }

    public bool IsSilent => !_ready;

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_ready || _disposed) return 0;
        var shared = GetSound(clip);
        if (shared == null) return 0;
        var v = new Voice { Clip = clip };
        v.Alias = Raylib.LoadSoundAlias(shared.Sound);
        v.HasAlias = true;
        shared.Users++;
        int handle = _nextHandle++;
        _voices[handle] = v;
        return handle;
    }

    public void FreeVoice(int voice)
    {
        if (!_ready || !_voices.Remove(voice, out var v)) return;
        StopVoice(v);
        if (v.HasAlias)
        {
            Raylib.UnloadSoundAlias(v.Alias);
            v.HasAlias = false;
        }
        if (v.HasStream)
        {
            Raylib.UnloadAudioStream(v.Stream);
            v.HasStream = false;
        }
        if (_sounds.TryGetValue(v.Clip, out var shared) && --shared.Users <= 0)
        {
            Raylib.UnloadSound(shared.Sound);
            _sounds.Remove(v.Clip);
        }
    }

    public void Play(int voice, bool loop)
    {
        if (!_ready || !_voices.TryGetValue(voice, out var v)) return;
        StopVoice(v);
        v.Loop = loop;
        v.Playing = true;
        if (loop)
        {
            if (!EnsureStream(v)) { v.Playing = false; return; }
            v.Cursor = 0;
            Feed(v);
            Raylib.PlayAudioStream(v.Stream);
            _streaming.Add(v);
        }
        else
        {
            Raylib.PlaySound(v.Alias);
        }
    }

    public void Stop(int voice)
    {
        if (_ready && _voices.TryGetValue(voice, out var v)) StopVoice(v);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!_ready || !_voices.TryGetValue(voice, out var v) || v.Loop == loop) return;
        if (!v.Playing)
        {
            v.Loop = loop;
            return;
        }
        // switching while playing: a loop that stops looping lets the stream run out at the clip's end;
        // a one-shot that starts looping goes on as a stream from the start
        if (loop) Play(voice, true);
        else v.Loop = false;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_ready || !_voices.TryGetValue(voice, out var v)) return;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        Raylib.SetSoundVolume(v.Alias, v.Volume);
        if (v.HasStream) Raylib.SetAudioStreamVolume(v.Stream, v.Volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_ready || !_voices.TryGetValue(voice, out var v)) return;
        v.Pitch = Math.Clamp(pitch, 0.1f, 4f);
        Raylib.SetSoundPitch(v.Alias, v.Pitch);
        if (v.HasStream) Raylib.SetAudioStreamPitch(v.Stream, v.Pitch);
    }

    public bool IsPlaying(int voice)
    {
        if (!_ready || !_voices.TryGetValue(voice, out var v) || !v.Playing) return false;
        return _streaming.Contains(v) ? Raylib.IsAudioStreamPlaying(v.Stream) : Raylib.IsSoundPlaying(v.Alias);
    }

    /// <summary>Holds every playing voice in place (one-shots and loop streams alike), or lets
    /// them go on from where they stopped.</summary>
    public void SetPaused(bool paused)
    {
        if (!_ready || _disposed || _paused == paused) return;
        _paused = paused;
        foreach (var v in _voices.Values)
        {
            if (!v.Playing) continue;
            bool streaming = _streaming.Contains(v);
            if (paused)
            {
                if (streaming) Raylib.PauseAudioStream(v.Stream);
                else if (v.HasAlias) Raylib.PauseSound(v.Alias);
            }
            else
            {
                if (streaming) Raylib.ResumeAudioStream(v.Stream);
                else if (v.HasAlias) Raylib.ResumeSound(v.Alias);
            }
        }
    }

    public bool IsPaused => _paused;

    public void Update(float realDeltaSeconds)
    {
        if (!_ready || _paused) return;
        for (int i = _streaming.Count - 1; i >= 0; i--)
        {
            var v = _streaming[i];
            if (!v.Playing)
            {
                _streaming.RemoveAt(i);
                continue;
            }
            Feed(v);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_ready) return;
        foreach (var handle in _voices.Keys.ToArray()) FreeVoice(handle);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s.Sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    // ---- helpers ----

    private void StopVoice(Voice v)
    {
        if (!v.Playing) return;
        v.Playing = false;
        if (v.HasAlias) Raylib.StopSound(v.Alias);
        if (v.HasStream) Raylib.StopAudioStream(v.Stream);
        _streaming.Remove(v);
    }

    private SharedSound? GetSound(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        var samples = clip.Samples;
        if (samples.Length == 0) return null;
        // Raylib copies the wave into its own buffer, so the memory is ours to free straight after
        void* data = NativeMemory.Alloc((nuint)samples.Length, sizeof(float));
        try
        {
            samples.CopyTo(new Span<float>(data, samples.Length));
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount, // frames per channel
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound)) return null;
            s = new SharedSound { Sound = sound };
            _sounds[clip] = s;
            return s;
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    private bool EnsureStream(Voice v)
    {
        if (v.HasStream) return true;
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
        v.Stream = Raylib.LoadAudioStream((uint)v.Clip.SampleRate, 32, (uint)v.Clip.Channels);
        Raylib.SetAudioStreamBufferSizeDefault(0); // back to Raylib's own choice for anything else
        if (!Raylib.IsAudioStreamValid(v.Stream)) return false;
        v.HasStream = true;
        Raylib.SetAudioStreamVolume(v.Stream, v.Volume);
        Raylib.SetAudioStreamPitch(v.Stream, v.Pitch);
        return true;
    }

    /// <summary>Fills whichever stream sub-buffers have been played with the clip's next frames,
    /// wrapping to the start for a loop and padding with silence once a finished loop runs out.</summary>
    private void Feed(Voice v)
    {
        var src = v.Clip.Samples;
        int ch = v.Clip.Channels;
        int frames = v.Clip.FrameCount;
        int need = StreamChunkFrames * ch;
        if (_chunk.Length < need) _chunk = new float[need];
        for (int pass = 0; pass < 2 && Raylib.IsAudioStreamProcessed(v.Stream); pass++)
        {
            if (!v.Loop && v.Cursor >= frames)
            {
                // the loop was switched off: the clip has run out
                StopVoice(v);
                return;
            }
            for (int f = 0; f < StreamChunkFrames; f++)
            {
                if (v.Cursor >= frames)
                {
                    if (v.Loop) v.Cursor = 0;
                    else
                    {
                        for (int c = 0; c < ch; c++) _chunk[f * ch + c] = 0f;
                        continue;
                    }
                }
                for (int c = 0; c < ch; c++) _chunk[f * ch + c] = src[v.Cursor * ch + c];
                v.Cursor++;
            }
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(v.Stream, p, StreamChunkFrames);
        }
    }
}
