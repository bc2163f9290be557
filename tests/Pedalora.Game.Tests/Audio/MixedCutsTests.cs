using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Game.Audio;

namespace Pedalora.Game.Tests.Audio;

/// <summary>The game's own sounds through the mixer, rendered frame by frame as the device would
/// hear them: the moments the game cuts a sound must not click.</summary>
public class MixedCutsTests
{
    private const float FrameSeconds = 1f / 60f;

    /// <summary>Renders the mix for some frames of the game, in step with its frames.</summary>
    private sealed class Ride : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly MixingAudioBackend Mix = new(44100, channels: 1);
        public readonly AudioManager Audio;
        public readonly List<float> Heard = new();

        public Ride()
        {
            AudioSystem.For(Rt).Backend = Mix;
            Audio = AudioFixture.Manager();
        }

        public void Frames(int n)
        {
            var buf = new float[735]; // 1/60 s at 44.1 kHz
            for (int i = 0; i < n; i++)
            {
                Rt.Frame(FrameSeconds);
                Mix.Render(buf);
                Heard.AddRange(buf);
            }
        }

        public void Dispose() => Rt.Dispose();
    }

    private static float MaxJump(List<float> s, int from, int to)
    {
        float worst = 0f;
        for (int i = Math.Max(1, from); i < Math.Min(s.Count, to); i++) worst = Math.Max(worst, Math.Abs(s[i] - s[i - 1]));
        return worst;
    }

    public static TheoryData<string> Cuts => new() { "the throw stops the pedalling", "the stick hit stops the whistle", "pause", "resume" };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_is_no_sharper_than_the_sounds_themselves(string cut)
    {
        using var ride = new Ride();
        var audio = ride.Audio;
        var system = AudioSystem.For(ride.Rt);
        for (int i = 0; i < 40; i++)
        {
            audio.playCyclePaddleAudioClip(0.9f);
            ride.Frames(1);
        }
        if (cut == "the stick hit stops the whistle")
        {
            audio.playCycleFallingAudioClip();
            audio.stopCyclePaddleAudioClip();
            ride.Frames(25); // the whistle at its loudest
        }
        if (cut == "resume")
        {
            system.Paused = true;
            ride.Frames(10);
        }
        int at = ride.Heard.Count;
        // the sound that starts at the cut has an attack of its own: unheard here, so only the cut is measured
        audio.mCycleCollisionSource!.Mute = true;
        if (cut == "the throw stops the pedalling") audio.mCycleAudioSource!.Mute = true;
        switch (cut)
        {
            case "the throw stops the pedalling":
                audio.playCycleFallingAudioClip();
                audio.stopCyclePaddleAudioClip();
                break;
            case "the stick hit stops the whistle": audio.playCycleCollisionAudioClip(); break;
            case "pause": system.Paused = true; break;
            case "resume": system.Paused = false; break;
        }
        ride.Frames(3);

        // what was sounding before (or after, for a resume) sets the scale of a natural step
        float natural = cut == "resume" ? MaxJump(ride.Heard, at + 1000, at + 2200) : MaxJump(ride.Heard, at - 1500, at);
        float around = MaxJump(ride.Heard, at - 50, at + 1000);
        Assert.True(natural > 0.005f, $"{cut}: nothing sounding ({natural})");
        Assert.True(around <= natural * 1.25f, $"{cut}: a step of {around:0.0000} against {natural:0.0000} in the sound itself");
    }
}
