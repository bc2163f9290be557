using Pedalora.Desktop.PauseAndSettings;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Scenes;
using Pedalora.Game.Services;
using Pedalora.Game.Shop;
using Pedalora.Game.Templates.Screens;

namespace Pedalora.Tests.Desktop;

/// <summary>Every screen used with keys alone, and with a gamepad alone, through the window host's
/// frame order and input mapping (no window, no pointer).</summary>
public class KeyboardAndGamepadTests
{
    public enum Hands { Keys, Gamepad }

    private enum Act { Up, Down, Left, Right, Press, Back }

    /// <summary>One player's hands: what each act is on the keyboard or on a gamepad.</summary>
    private sealed class Player
    {
        private readonly ComfortsHarness _h;
        public readonly Hands Hands;

        public Player(ComfortsHarness h, Hands hands)
        {
            _h = h;
            Hands = hands;
        }

        public void Do(Act act, int frames = 3)
        {
            if (Hands == Hands.Keys)
            {
                _h.Step(act switch
                {
                    Act.Up => Key.Up,
                    Act.Down => Key.Down,
                    Act.Left => Key.Left,
                    Act.Right => Key.Right,
                    Act.Press => Key.Enter,
                    _ => Key.Escape,
                });
            }
            else
            {
                _h.Pad(act switch
                {
                    Act.Up => GamepadButton.LeftFaceUp,
                    Act.Down => GamepadButton.LeftFaceDown,
                    Act.Left => GamepadButton.LeftFaceLeft,
                    Act.Right => GamepadButton.LeftFaceRight,
                    Act.Press => GamepadButton.RightFaceDown,
                    _ => GamepadButton.RightFaceRight,
                });
            }
            _h.Frames(frames);
        }

        public void Do(params Act[] acts)
        {
            foreach (var a in acts) Do(a);
        }

        /// <summary>Holds the right half's key or gamepad button until the rider falls.</summary>
        public void RideUntilFall()
        {
            if (Hands == Hands.Keys)
            {
                _h.Device.Down.Add(Key.Space);
                _h.Step(Key.Space);
            }
            else
            {
                _h.Device.PadDown.Add((0, GamepadButton.RightFaceDown));
                _h.Pad(GamepadButton.RightFaceDown);
            }
            for (int i = 0; i < 60 * 20 && GameManager.Of(Runtime.Current)!.mCurrentGameState != GameManager.STATE.GAME_OVER; i++) _h.Step();
            _h.Device.Down.Clear();
            _h.Device.PadDown.Clear();
            _h.Frames(2);
        }

        /// <summary>Pauses: Escape on the keyboard (nothing to go back from), Start on a gamepad.</summary>
        public void Pause()
        {
            if (Hands == Hands.Keys) _h.Step(Key.Escape);
            else _h.Pad(GamepadButton.MiddleRight);
            _h.Frames(2);
        }
    }

    private static string? Focus(Runtime rt) => UiSystem.Of(rt).Focused?.GameObject.Name;

    [Theory]
    [InlineData(Hands.Keys)]
    [InlineData(Hands.Gamepad)]
    public void Every_screen_is_walked_and_used_without_a_pointer(Hands hands)
    {
        using var h = ComfortsHarness.WithGameScene();
        var p = new Player(h, hands);
        var game = h.Game;
        var ui = UiSystem.Of(game);
        var panels = ScreenPanels.Of(game);
        GameManager.STATE State() => GameManager.Of(Runtime.Current)!.mCurrentGameState;
        h.Frames(60); // the menu slides in

        // the main menu: Play has the focus and its ring shows
        Assert.Equal(MenuTemplates.PlayButton, Focus(game));
        Assert.True(ui.FocusVisible);

        // the settings screen from the menu: a slider, a toggle, a key box
        p.Do(Act.Right);
        Assert.Equal(MenuTemplates.SettingsButton, Focus(game));
        p.Do(Act.Press);
        Assert.Equal(HostScreen.Settings, h.Screens.Showing);
        Assert.Equal("Master Slider", Focus(h.Screens.Runtime));
        float volume = h.Prefs.MasterVolume;
        p.Do(Act.Left);
        Assert.Equal(volume - 0.05f, h.Prefs.MasterVolume, 3);
        Assert.Equal("Master Slider", Focus(h.Screens.Runtime)); // the slider took the move
        p.Do(Act.Down, Act.Down);
        Assert.Equal("Mute Toggle", Focus(h.Screens.Runtime));
        p.Do(Act.Press);
        Assert.True(h.Prefs.Mute);
        p.Do(Act.Press);
        Assert.False(h.Prefs.Mute);
        p.Do(Act.Right);
        Assert.Equal("Right Key 1", Focus(h.Screens.Runtime));
        p.Do(Act.Press);
        Assert.Equal((TouchSide.Right, 0), h.Screens.Listening);
        if (hands == Hands.Keys)
        {
            h.Step(Key.J); // the key box takes the next key
            Assert.Equal(Key.J, h.Prefs.Slots(TouchSide.Right)[0]);
        }
        else
        {
            p.Do(Act.Back); // a gamepad cannot name a key: B stops waiting
            Assert.Null(h.Screens.Listening);
        }
        p.Do(Act.Back); // back to the game, which was on the menu
        Assert.Equal(HostScreen.None, h.Screens.Showing);
        Assert.Equal(MenuTemplates.SettingsButton, Focus(game));

        // the leaderboard: signing in asks for a name first
        p.Do(Act.Left, Act.Left);
        Assert.Equal(MenuTemplates.LeaderboardButton, Focus(game));
        p.Do(Act.Press);
        Assert.True(panels.NamePrompt!.IsOpen);
        Assert.Equal(MenuTemplates.NameOkButton, Focus(game));
        p.Do(Act.Press); // Enter is the field's own OK; A presses the focused OK
        Assert.False(panels.NamePrompt.IsOpen);
        Assert.True(panels.Leaderboard!.IsOpen);
        Assert.Equal(MenuTemplates.LeaderboardCloseButton, Focus(game));
        p.Do(Act.Back);
        Assert.False(panels.Leaderboard.IsOpen);
        Assert.Equal(MenuTemplates.LeaderboardButton, Focus(game));

        // the hint card, then Play
        p.Do(Act.Up);
        Assert.Equal(MenuTemplates.TutorialButton, Focus(game));
        p.Do(Act.Press);
        Assert.True(h.Game.Objects.First(o => o.Name == "Tutorial Canvas").ActiveSelf);
        p.Do(Act.Right);
        Assert.Equal(MenuTemplates.PlayButton, Focus(game));
        if (hands == Hands.Keys) { h.Step(Key.Space); h.Frames(2); } // Space starts the run too
        else p.Do(Act.Press);
        Assert.Equal(GameManager.STATE.RUNNING, State());
        Assert.Null(ui.Focused); // the keys ride now
        h.Frames(120); // the opening sweep
        p.RideUntilFall();
        Assert.Equal(GameManager.STATE.GAME_OVER, State());
        h.Frames(100); // the game-over screen settles
        Assert.Equal(MenuTemplates.RestartButton, Focus(game));

        // the share panel
        p.Do(Act.Left);
        Assert.Equal(MenuTemplates.ShareButton, Focus(game));
        p.Do(Act.Press);
        h.Frames(60);
        Assert.True(panels.Share!.IsOpen);
        Assert.Equal(MenuTemplates.CopyMessageButton, Focus(game));
        p.Do(Act.Right);
        Assert.Equal(MenuTemplates.CopyPathButton, Focus(game));
        p.Do(Act.Press);
        Assert.Equal("File path copied", panels.Share.Status);
        p.Do(Act.Back);
        Assert.False(panels.Share.IsOpen);
        h.Frames(60); // the buttons come back after the picture
        Assert.Equal(MenuTemplates.ShareButton, Focus(game));

        // the shop: browse, a refused purchase, the other tab, Done
        p.Do(Act.Up);
        Assert.Equal(MenuTemplates.GiftBoxButton, Focus(game));
        p.Do(Act.Press);
        h.Frames(3);
        Assert.True(game.Scenes.IsLoaded(SelectionScene.Index));
        var shop = game.Objects.Select(o => o.IsAlive ? o.GetComponent<CycleSelectController>() : null).First(c => c != null)!;
        Assert.Equal(SelectionScreen.NextButton, Focus(game));
        p.Do(Act.Press);
        Assert.Equal(1, shop.CycleSelectionIndex);
        p.Do(Act.Down);
        Assert.Equal(SelectionScreen.PriceButton, Focus(game));
        p.Do(Act.Press);
        Assert.False(new PriceManager().getHasCyclePurchased(1)); // no coins: refused
        p.Do(Act.Up, Act.Left, Act.Left);
        Assert.Equal(SelectionScreen.CycleTab, Focus(game));
        p.Do(Act.Down);
        Assert.Equal(SelectionScreen.OutfitTab, Focus(game));
        p.Do(Act.Press);
        Assert.Equal(CycleSelectController.SELECTION_STATE.OUTFIT, shop.mCurrentSelectionState);
        p.Do(Act.Back); // Done
        h.Frames(3);
        Assert.False(game.Scenes.IsLoaded(SelectionScene.Index));
        Assert.Equal(MenuTemplates.GiftBoxButton, Focus(game));

        // the pause overlay
        p.Pause();
        Assert.Equal(HostScreen.Pause, h.Screens.Showing);
        Assert.Equal("Resume", Focus(h.Screens.Runtime));
        p.Do(Act.Down, Act.Down);
        Assert.Equal("Quit", Focus(h.Screens.Runtime));
        p.Do(Act.Up, Act.Up, Act.Press);
        Assert.Equal(HostScreen.None, h.Screens.Showing);
        Assert.False(h.Comforts.QuitRequested);

        // a new run: R on the keyboard, Again on a gamepad
        if (hands == Hands.Keys) h.Step(Key.R);
        else
        {
            p.Do(Act.Down, Act.Right);
            Assert.Equal(MenuTemplates.RestartButton, Focus(game));
            p.Do(Act.Press);
        }
        Assert.Equal(GameManager.STATE.RUNNING, State());
        Assert.Empty(h.Log.Errors);
    }
}

/// <summary>A press that begins and ends between two polls of the devices still counts.</summary>
public class ShortPressTests
{
    public enum Device { Key, Mouse, Gamepad }

    /// <summary>Counts the physics steps in which the cycle's pedal input was pressed.</summary>
    private sealed class PedalProbe : Behaviour
    {
        public Pedalora.Game.Rider.CycleController? Cycle;
        public int PressedSteps;

        public override void FixedUpdate()
        {
            if (Cycle is { } c && (c.isPressingLeft || c.isPressingRight)) PressedSteps++;
        }
    }

    /// <summary>A press from the device that begins and ends between two polls (a click at <paramref name="at"/>).</summary>
    internal static void Tap(ComfortsHarness h, Device device, System.Numerics.Vector2 at)
    {
        switch (device)
        {
            case Device.Key: h.Step(Key.Space); break; // in the poll's queue, not down
            case Device.Mouse: h.TapMouse(at); break;
            default: h.Pad(GamepadButton.RightFaceDown); break;
        }
    }

    [Theory]
    [InlineData(Device.Key)]
    [InlineData(Device.Mouse)]
    [InlineData(Device.Gamepad)]
    public void A_press_within_one_frame_presses_a_button_and_the_pedal(Device device)
    {
        using var h = ComfortsHarness.WithGameScene();
        var game = h.Game;
        h.Frames(60);
        var play = game.Objects.First(o => o.Name == MenuTemplates.PlayButton).GetComponent<RectTransform>()!.GetScreenRect().Center;

        // on the menu: Play (the focused button, or the one under the pointer)
        Tap(h, device, play);
        h.Frames(2);
        Assert.Equal(GameManager.STATE.RUNNING, GameManager.Of(Runtime.Current)!.mCurrentGameState);

        h.Frames(150); // the opening sweep
        var hub = game.Objects.Select(o => o.IsAlive ? o.GetComponent<LevelManager>() : null).First(l => l != null)!;
        var probe = new GameObject("Pedal Probe").AddComponent<PedalProbe>();
        probe.Cycle = hub.mCycleSpawnController!.getCycleController();
        var right = new System.Numerics.Vector2(ComfortsHarness.Width * 0.75f, ComfortsHarness.Height * 0.5f);
        // the first tap starts the clock, and leans too; then taps in a running ride
        for (int tap = 1; tap <= 3; tap++)
        {
            probe.PressedSteps = 0;
            Tap(h, device, right);
            h.Frames(4);
            Assert.Equal(1f, game.Time.TimeScale);
            Assert.True(probe.PressedSteps >= 1, $"tap {tap}: the pedal was pressed for {probe.PressedSteps} physics steps");
            Assert.True(probe.PressedSteps <= 3, $"tap {tap}: the pedal stayed pressed for {probe.PressedSteps} physics steps");
        }
    }
}
