/*
 * Checks that a preference set before the overlay is built shows it from the start, that clearing
 * the preference hides it, and that F3 writes the preference back. One Runtime carries all three
 * steps, and each change is looked at only after a Frame has run.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Storage;
using Pedalora.Game.Overlay;

namespace Pedalora.Game.Tests.Overlay;

public class StatisticsPreferenceTests
{
    [Fact]
    public void The_statistics_preference_shows_the_overlay_and_F3_changes_the_preference()
    {
        using var rt = new Runtime(seed: 1);
        StoredSettings.Install(rt, StoredSettings.InMemory());
        var prefs = new Preferences { ShowStatistics = true }; // as the last session left it
        Preferences.Install(rt, prefs);
        var gatherer = StatsOverlay.Build();
        rt.Frame(1f / 60f);
        rt.Frame(1f / 60f);
        Assert.True(gatherer.IsShown);

        prefs.ShowStatistics = false; // the settings screen's switch
        rt.Frame(1f / 60f);
        Assert.False(gatherer.IsShown);

        rt.Input.SetKeysDown(new[] { Key.F3 });
        rt.Frame(1f / 60f);
        Assert.True(gatherer.IsShown);
        Assert.True(prefs.ShowStatistics); // kept for the next launch
        // Letting go of F3 must not switch the overlay back: only the press counts.
        rt.Input.SetKeysDown(ReadOnlySpan<Key>.Empty);
        rt.Frame(1f / 60f);
        Assert.True(gatherer.IsShown);
    }
}
