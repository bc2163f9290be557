/*
 * Plays a one-shot and a looping sound through RaylibAudioBackend in a Runtime, with or without a
 * sound device. After a check that depends on IsSilent, both cases go through the same frames and
 * must give the same playing states.
 */
using Pedalora.Desktop;
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Game.SoundSynthesis;

namespace Pedalora.Tests.Desktop;

public class RaylibAudioBackendTests
{
    [Fact]
    public void Plays_through_raylib_or_without_a_device_logs_once_and_runs_silent()
    {
        using var rt = new Runtime();
        // Added before the backend is made, so that a message logged while it opens is counted.
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var coin = SoundBank.Shared[SoundBank.Coin];
        var loop = SoundBank.Shared[SoundBank.Pedalling];
        using var backend = new RaylibAudioBackend();

        if (backend.IsSilent)
        {
            Assert.Equal(1, log.Count(RaylibAudioBackend.UnavailableMessage));
            Assert.Single(log.Lines);
            Assert.Equal(0, backend.CreateVoice(coin));
        }
        else
        {
            Assert.Equal(0, log.Count(RaylibAudioBackend.UnavailableMessage));
        }

        // either way every call is safe, and the engine keeps time for the sources itself
        AudioSystem.For(rt).Backend = backend;
        var go = new GameObject("sfx");
        var shot = go.AddComponent<AudioSource>();
        shot.Clip = coin;
        var ride = go.AddComponent<AudioSource>();
        ride.Clip = loop;
        ride.Loop = true;
        ride.Volume = 0.5f;
        ride.Pitch = 1.2f;
        shot.Play();
        ride.Play();
        // Sixty frames make one second: the coin clip has run out by then, while the loop goes on.
        for (int i = 0; i < 60; i++) rt.Frame(1f / 60f);
        Assert.False(shot.IsPlaying);
        Assert.True(ride.IsPlaying);
        // With Loop off the clip plays on to its end and stops, here within another second.
        ride.Loop = false;
        for (int i = 0; i < 60; i++) rt.Frame(1f / 60f);
        Assert.False(ride.IsPlaying);
        GameObject.Destroy(go);
        rt.Frame(1f / 60f);
        Assert.Equal(0, rt.ExceptionCount);
        Assert.Empty(log.Errors);
    }
}
