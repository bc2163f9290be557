using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Rider;
using Pedalora.Game.Templates.Screens;

namespace Pedalora.Tests.Desktop;

/// <summary>Toggle press through the window host's frame order: a tap leans, the next lets go, from
/// the keys, the mouse and a gamepad alike, and the run records the flags its steps acted on.</summary>
public class TogglePressTests
{
    private sealed class PedalProbe : Behaviour
    {
        public CycleController? Cycle;
        public int PressedSteps, Steps;

        public override void FixedUpdate()
        {
            Steps++;
            if (Cycle is { StepPresses: var p } && (p.Left || p.Right)) PressedSteps++;
        }
    }

    [Theory]
    [InlineData(ShortPressTests.Device.Key)]
    [InlineData(ShortPressTests.Device.Mouse)]
    [InlineData(ShortPressTests.Device.Gamepad)]
    public void A_tap_leans_and_the_next_lets_go(ShortPressTests.Device device)
    {
        using var h = ComfortsHarness.WithGameScene();
        h.Prefs.TogglePress = true;
        var game = h.Game;
        h.Frames(60);
        var play = game.Objects.First(o => o.Name == MenuTemplates.PlayButton).GetComponent<RectTransform>()!.GetScreenRect().Center;
        ShortPressTests.Tap(h, device, play);
        h.Frames(150); // the opening sweep
        var hub = game.Objects.Select(o => o.IsAlive ? o.GetComponent<LevelManager>() : null).First(l => l != null)!;
        var probe = new GameObject("Pedal Probe").AddComponent<PedalProbe>();
        probe.Cycle = hub.mCycleSpawnController!.getCycleController();
        var right = new Vector2(ComfortsHarness.Width * 0.75f, ComfortsHarness.Height * 0.5f);

        // the first tap starts the clock and leans; each tap after it flips the lean
        for (int tap = 1; tap <= 4; tap++)
        {
            ShortPressTests.Tap(h, device, right);
            h.Frames(1);
            probe.PressedSteps = probe.Steps = 0;
            h.Frames(8);
            Assert.Equal(GameManager.STATE.RUNNING, GameManager.Of(Runtime.Current)!.mCurrentGameState);
            bool leaning = tap % 2 == 1;
            Assert.Equal(leaning ? probe.Steps : 0, probe.PressedSteps);
            Assert.True(probe.Steps >= 8);
        }
        // the recorder holds the flags the steps acted on: on, off, on, off
        Assert.Equal(new[] { true, false, true, false }, hub.Recorder!.Changes.Select(c => c.Right).ToArray());
    }
}
