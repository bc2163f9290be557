using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Game.Assist;
using Pedalora.Game.SoundSynthesis;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Assist;

/// <summary>Sounds you can see: a cue shows with each sound that matters to play, for a moment, only
/// when the player wants them.</summary>
public class SoundCueTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sounds_of_a_ride_show_their_cues_when_wanted(bool wanted)
    {
        using var h = GameHarness.Scene();
        Preferences.Of(h.Runtime).SoundCues = wanted;
        AssistRides.RideThenFall(h, playFromMenu: true);
        h.Frame(); // the body's thud follows the fall; it has no cue
        var cues = h.Runtime.Objects.First(o => o.Name == "Sound Cues").GetComponent<SoundCues>()!;
        var shown = RunFigures.Current.Counters.GetValueOrDefault("soundCuesShown") ?? new Dictionary<string, long>();
        Assert.Equal(wanted ? 1 : 0, shown.GetValueOrDefault(SoundBank.Falling));
        Assert.False(shown.ContainsKey(SoundBank.BodyHit));
        Assert.Equal(wanted, cues.Showing.Contains(SoundBank.Falling));

        // the stick's clack, a coin and a new best: newest first, each gone after its moment
        h.Hub.mAudioManager!.playCycleCollisionAudioClip();
        h.Hub.mAudioManager.playCoinAudioClip();
        h.Hub.mAudioManager.playFireworkAudioClip();
        h.Frame();
        if (wanted)
        {
            Assert.Equal(new[] { SoundBank.Fireworks, SoundBank.Coin, SoundBank.StickHit }, cues.Showing);
            Assert.Equal("Fanfare: new best!", cues.mSlots[0].Words.Value);
            Assert.True(cues.mSlots[0].Card.ActiveInHierarchy);
        }
        else Assert.Empty(cues.Showing);
        h.Frame((int)(SoundCues.ShowSeconds * 60) + 2);
        // (the stick may touch the ground for the run's first time meanwhile, and clack)
        Assert.DoesNotContain(SoundBank.Coin, cues.Showing);
        Assert.DoesNotContain(SoundBank.Fireworks, cues.Showing);
        Assert.Equal(cues.Showing.Count(), cues.mSlots.Count(s => s.Card.ActiveSelf));
    }
}
