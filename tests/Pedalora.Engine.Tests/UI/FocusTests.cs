using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.UI;

namespace Pedalora.Engine.Tests.UI;

/// <summary>The focus that keys and gamepad buttons move over the screen controls.</summary>
public class FocusTests
{
    private sealed class Screen : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly List<string> Clicks = new();
        public readonly GameObject Canvas;
        public UiSystem Ui => UiSystem.Of(Rt);

        public Screen()
        {
            Rt.Input.ScreenWidth = 1280;
            Rt.Input.ScreenHeight = 720;
            Canvas = new GameObject("canvas");
            Canvas.AddComponent<Canvas>();
        }

        /// <summary>A 120×60 button centred at a point of the 1280×720 layout (origin bottom-left).</summary>
        public Button Add(string name, float x, float y, GameObject? parent = null)
        {
            var go = (parent ?? Canvas).CreateChild(name);
            go.AddComponent<RectTransform>().Set(Vector2.Zero, new Vector2(0.5f), new Vector2(x, y), new Vector2(120, 60));
            go.AddComponent<Image>();
            var b = go.AddComponent<Button>();
            b.OnClick = () => Clicks.Add(name);
            return b;
        }

        public void Frame(UiCommand commands = UiCommand.None)
        {
            Rt.MakeCurrent();
            Rt.Input.UiCommands = commands;
            Rt.Frame(1f / 60f);
            Rt.Input.UiCommands = UiCommand.None;
        }

        public string? Focused => Ui.Focused?.GameObject.Name;

        public void Dispose() => Rt.Dispose();
    }

    /// <summary>A keypad-like screen: three buttons in a row at the bottom, two above, one far up left.</summary>
    private static Screen Grid()
    {
        var s = new Screen();
        s.Add("BL", 200, 100);
        s.Add("BM", 640, 100).IsDefault = true;
        s.Add("BR", 1080, 100);
        s.Add("ML", 400, 360);
        s.Add("MR", 900, 330);
        s.Add("Top", 100, 650);
        s.Frame();
        return s;
    }

    [Theory]
    [InlineData("", "BM")] // the default takes the focus
    [InlineData("R", "BR")]
    [InlineData("RR", "BR")] // nothing further right: it stays
    [InlineData("L", "BL")]
    [InlineData("U", "ML")] // the nearest above, across counting twice: ML (400) over MR (900)
    [InlineData("RU", "MR")]
    [InlineData("LUU", "Top")]
    [InlineData("UR", "MR")]
    [InlineData("URD", "BR")]
    [InlineData("LD", "BL")]
    public void Arrows_move_the_focus_to_the_nearest_button_that_way(string moves, string expected)
    {
        using var s = Grid();
        foreach (char m in moves)
            s.Frame(m switch { 'U' => UiCommand.Up, 'D' => UiCommand.Down, 'L' => UiCommand.Left, _ => UiCommand.Right });
        Assert.Equal(expected, s.Focused);
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void A_panel_over_the_screen_takes_the_focus_and_gives_it_back()
    {
        using var s = Grid();
        s.Frame(UiCommand.Right);
        Assert.Equal("BR", s.Focused);

        // a modal panel: a blocker over everything, two buttons of its own
        var panel = s.Canvas.CreateChild("Panel");
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>();
        s.Add("OK", 540, 300, panel).IsDefault = true;
        var cancel = s.Add("Cancel", 740, 300, panel);
        cancel.IsCancel = true;
        s.Frame();
        Assert.Equal("OK", s.Focused);
        Assert.True(s.Ui.CanCancel);
        foreach (var covered in new[] { "BL", "BM", "BR", "Top" })
            Assert.False(s.Ui.IsFocusable(s.Rt.Objects.First(o => o.Name == covered).GetComponent<Button>()!));

        s.Frame(UiCommand.Left); // nothing of the panel to the left; the screen below is out of reach
        Assert.Equal("OK", s.Focused);
        cancel.OnClick = () => { s.Clicks.Add("Cancel"); panel.SetActive(false); };
        s.Frame(UiCommand.Cancel);
        Assert.Equal(new[] { "Cancel" }, s.Clicks);
        s.Frame();
        Assert.Equal("BR", s.Focused); // back where it was before the panel
        Assert.False(s.Ui.CanCancel);
    }

    [Fact]
    public void Submit_presses_once_and_shows_the_press_while_the_pointer_hides_the_ring()
    {
        using var s = Grid();
        var bm = s.Ui.Focused!;
        s.Frame(UiCommand.Submit);
        Assert.Equal(new[] { "BM" }, s.Clicks);
        Assert.Equal(ButtonState.Pressed, bm.State);
        for (int i = 0; i < 10; i++) s.Frame();
        Assert.Equal(ButtonState.Normal, bm.State);
        Assert.True(s.Ui.FocusVisible);

        // a click with the pointer: the ring goes, the focus follows the click
        s.Rt.Input.SetTouches(new[] { new Touch(0, TouchPhase.Began, new Vector2(200, 100)) });
        s.Frame();
        s.Rt.Input.SetTouches(new[] { new Touch(0, TouchPhase.Ended, new Vector2(200, 100)) });
        s.Frame();
        s.Rt.Input.ClearTouches();
        Assert.False(s.Ui.FocusVisible);
        Assert.Equal("BL", s.Focused);
        s.Frame(UiCommand.Right);
        Assert.True(s.Ui.FocusVisible);
        Assert.Equal("BM", s.Focused);

        // during a run the keys ride: no focus, commands do nothing
        s.Ui.NavigationEnabled = false;
        s.Frame(UiCommand.Submit | UiCommand.Left);
        Assert.Null(s.Focused);
        Assert.Equal(new[] { "BM", "BL" }, s.Clicks);
        s.Ui.NavigationEnabled = true;
        s.Frame();
        Assert.Equal("BM", s.Focused);
    }

    [Fact]
    public void The_focus_waits_for_the_default_button_of_a_screen_that_slides_in()
    {
        using var s = new Screen();
        s.Add("Side", 100, 600);
        var main = s.Add("Main", 640, -200); // below the screen: not yet in reach
        main.IsDefault = true;
        var rect = main.GetComponent<RectTransform>()!;
        s.Frame();
        Assert.Null(s.Focused);
        // keys pressed while it comes in neither focus nor press another button
        s.Frame(UiCommand.Right);
        s.Frame(UiCommand.Submit);
        Assert.Null(s.Focused);
        rect.AnchoredPosition = new Vector2(640, 10); // half in
        s.Frame(UiCommand.Left);
        Assert.Null(s.Focused);
        Assert.Empty(s.Clicks);
        rect.AnchoredPosition = new Vector2(640, 100);
        s.Frame();
        Assert.Equal("Main", s.Focused);
        s.Frame(UiCommand.Up);
        Assert.Equal("Side", s.Focused);
    }

    [Fact]
    public void A_main_button_that_never_comes_wholly_in_is_waited_for_only_so_long()
    {
        using var s = new Screen();
        s.Add("Side", 100, 600);
        s.Add("Main", 640, 10).IsDefault = true; // stuck half below the window
        s.Frame(UiCommand.Right);
        Assert.Null(s.Focused);
        for (int i = 0; i < (int)(UiSystem.ArrivalWaitSeconds * 60) + 2; i++) s.Frame();
        Assert.Equal("Main", s.Focused);
    }
}
