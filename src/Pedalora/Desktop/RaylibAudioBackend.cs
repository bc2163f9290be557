using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Raylib_cs;

namespace Pedalora.Desktop;

/// <summary>Sound through Raylib's audio device: the game's own mixer (<see cref="MixingAudioBackend"/>)
/// makes the sound, and one audio stream whose callback the device calls when it needs more frames
/// pulls the mix from it, so a sound starts within the device's period (about 10 ms) and every fade
/// is sample-exact. Without a device it logs one line and makes no voices.</summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const string UnavailableMessage = "Audio device unavailable; running silent";
    public const int SampleRate = 44100, Channels = 2;
    /// <summary>Raylib mixes a centred stream into a stereo device at 0.6875 of its level in each
    /// channel (its pan law: 0.5·x·(3 − x²) at x = 0.5); the stream's volume gives that back, so the
    /// mix reaches the device at the level it was made at.</summary>
    public const float CentrePanGain = 0.6875f;

    // the device's callback carries no state of its own: it reads the one mixer playing now
    private static MixingAudioBackend? s_playing;

    private readonly MixingAudioBackend _mixer = new(SampleRate, Channels);
    private readonly bool _ready;
    private AudioStream _stream;
    private bool _hasStream;
    private bool _disposed;

    public RaylibAudioBackend()
    {
        try
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
            if (_ready) _ready = OpenStream();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _ready = false;
        }
        if (!_ready) Debug.LogWarning(UnavailableMessage);
    }

    private bool OpenStream()
    {
        _stream = Raylib.LoadAudioStream(SampleRate, 32, Channels);
        if (!Raylib.IsAudioStreamValid(_stream)) return false;
        _hasStream = true;
        s_playing = _mixer;
        Raylib.SetAudioStreamVolume(_stream, 1f / CentrePanGain);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        return true;
    }

    /// <summary>Called on the device's thread with room for some frames of 32-bit float stereo.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * Channels);
        try
        {
            if (s_playing is { } mixer) mixer.Render(out_);
            else out_.Clear();
        }
        catch
        {
            out_.Clear(); // never let a fault cross into the device's thread
        }
    }

    public bool IsSilent => !_ready;
    /// <summary>The mixer behind the device (tests read what it would play).</summary>
    public MixingAudioBackend Mixer => _mixer;

    public int CreateVoice(AudioClip clip) => _ready && !_disposed ? _mixer.CreateVoice(clip) : 0;
    public void FreeVoice(int voice) => _mixer.FreeVoice(voice);
    public void Play(int voice, bool loop) => _mixer.Play(voice, loop);
    public void Stop(int voice) => _mixer.Stop(voice);
    public void SetLoop(int voice, bool loop) => _mixer.SetLoop(voice, loop);
    public void SetVolume(int voice, float volume) => _mixer.SetVolume(voice, volume);
    public void SetPitch(int voice, float pitch) => _mixer.SetPitch(voice, pitch);
    public bool IsPlaying(int voice) => _mixer.IsPlaying(voice);
    public void SetHeld(int voice, bool held) => _mixer.SetHeld(voice, held);
    public void Update(float realDeltaSeconds) { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_hasStream)
        {
            Raylib.StopAudioStream(_stream);
            if (ReferenceEquals(s_playing, _mixer)) s_playing = null;
            Raylib.UnloadAudioStream(_stream);
            _hasStream = false;
        }
        _mixer.Dispose();
        if (_ready) Raylib.CloseAudioDevice();
    }
}
