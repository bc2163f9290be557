/*
 * Checks canvas scaling, control layout, press handling and tinting by building small screens of
 * real game objects in a fresh Runtime and reading back rectangles, states and click lists. The
 * helpers stack up: MakeCanvas sets the window size and a canvas, Control adds a placed child, and
 * MakeButton adds an image and a button that writes its name into a list. Touch then feeds one
 * finger phase and runs one frame, and Tap joins two of those into a press and release. Layout
 * tests read rectangles straight after building, while press tests must run frames, because clicks
 * and states change there. Positions are in canvas units from the bottom-left, touches in window
 * pixels, and the two agree at 1280×720, where the scale is 1.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;

namespace Pedalora.Engine.Tests.UI;

public class UiTests
{
    /// <summary>
    /// The window size goes into the input first, since the canvas derives its scale and size from
    /// it. A test with two canvases passes the same size twice, because the second call overwrites
    /// the first.
    /// </summary>
    private static Canvas MakeCanvas(Runtime rt, int w, int h, int sortOrder = 0, string name = "canvas")
    {
        rt.Input.ScreenWidth = w;
        rt.Input.ScreenHeight = h;
        var c = new GameObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// The single anchor point is a fraction of the parent, and pos runs from there to the
    /// control's own pivot. With anchor and pivot (1, 1), pos (-20, -20) and size 200×80, a
    /// 1280×720 parent gives a box from (1060, 620) to (1260, 700).
    /// </summary>
    private static GameObject Control(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<RectTransform>().Set(anchor, pivot, pos, size);
        return go;
    }

    /// <summary>
    /// The pivot is fixed at the middle, so pos gives the button's centre relative to the anchor.
    /// The Image is needed for presses to land: a button whose image is switched off cannot be hit.
    /// Buttons that share one clicks list also record the order in which they were clicked.
    /// </summary>
    private static Button MakeButton(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, List<string> clicks)
    {
        var go = Control(parent, name, anchor, new Vector2(0.5f), pos, size);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.OnClick = () => clicks.Add(name);
        return b;
    }

    /// <summary>
    /// Compares two ways to the same frame: stepping down from the parent's frame, and looking the
    /// control up from its canvas. The fractions, the turn and the uneven scale are there so that a
    /// difference in the order of the arithmetic shows up in the result.
    /// </summary>
    [Fact]
    public void A_walk_down_the_controls_lays_each_out_as_looking_it_up_from_its_canvas_does()
    {
        using var rt = new Runtime();
        var canvas = MakeCanvas(rt, 1366, 768);
        var panel = Control(canvas.GameObject, "panel", new Vector2(0.3f, 0.7f), new Vector2(0f, 1f), new Vector2(13.7f, -41.3f), new Vector2(333.3f, 111.1f));
        panel.Transform.LocalAngle = 17.5f;
        panel.Transform.LocalScale = new Vector3(1.3f, 0.7f, 1f);
        var loose = panel.CreateChild("no rect"); // stretches over its parent
        loose.Transform.LocalPosition = new Vector3(2.5f, 3.5f, 0f);
        var leaf = Control(loose, "leaf", new Vector2(1f, 0f), new Vector2(0.25f, 0.75f), new Vector2(-7.1f, 9.9f), new Vector2(40.4f, 20.2f));
        var own = new GameObject("own canvas", leaf.Transform); // a canvas below lays out from itself
        own.AddComponent<Canvas>();
        var under = Control(own, "under", new Vector2(0.5f), new Vector2(0.5f), new Vector2(5f, 6f), new Vector2(7f, 8f));
        var outside = new GameObject("outside");
        var below = outside.CreateChild("below");

        Assert.True(UiLayout.TryGetFrame(canvas.GameObject, false, out var frame));
        // The array must run from parent to child, because each walked frame becomes the starting
        // frame of the next step. Leaving out a link such as "loose" would hand "leaf" the wrong
        // parent frame.
        foreach (var go in new[] { panel, loose, leaf, own, under })
        {
            Assert.True(UiLayout.TryGetFrameBelow(go, true, frame, out var walked));
            Assert.True(UiLayout.TryGetFrame(go, false, out var looked));
            // The comparison is exact, with no tolerance, so both ways must round alike down to
            // the last bit.
            Assert.Equal((looked.ToScreen, looked.LocalRect), (walked.ToScreen, walked.LocalRect));
            frame = walked;
        }
        // "below" has no canvas above it, so both ways must report failure instead of making up a
        // frame.
        Assert.False(UiLayout.TryGetFrameBelow(below, false, default, out _));
        Assert.False(UiLayout.TryGetFrame(below, false, out _));
    }

    /// <summary>Runs one frame with a single touch of finger 0.</summary>
    private static void Touch(Runtime rt, TouchPhase phase, Vector2 at)
    {
        rt.Input.SetTouches(new[] { new Touch(0, phase, at) });
        rt.Frame(1f / 60f);
        // The touch is cleared after its frame, so a press that spans several calls holds together
        // by what the UI remembers of finger 0, not by what is left in the input.
        rt.Input.ClearTouches();
    }

    /// <summary>
    /// Press and release take a frame each, so a click has already been recorded when this returns.
    /// </summary>
    private static void Tap(Runtime rt, Vector2 at) { Touch(rt, TouchPhase.Began, at); Touch(rt, TouchPhase.Ended, at); }

    /// <summary>
    /// Edges may differ by less than 0.01, because scales such as 1.041667 leave rounding in the
    /// products.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The scale is the geometric mean of the width ratio and the height ratio against 1280×720. A
    /// 1000×1000 window gives the root of 0.78125 × 1.38889, about 1.0417, and so a canvas 960
    /// units wide.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1000, 1000, 1.041667f)] // sqrt(1000/1280 * 1000/720)
    public void The_scaler_matches_width_and_height_half_and_half(int w, int h, float expected)
    {
        using var rt = new Runtime();
        var c = MakeCanvas(rt, w, h);
        Assert.Equal(expected, c.ScaleFactor, 4);
        Assert.Equal(w / expected, c.Size.X, 2);
    }

    /// <summary>
    /// The smaller of the two ratios wins. At 900×1100 they are 0.703 and 1.528, so the canvas
    /// becomes 1280 by about 1564 units; at 2520×1080 they are 1.969 and 1.5, which gives 1680 by
    /// 720.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(900, 1100, 0.703125f)]  // narrow: the width decides, the canvas is 1280 wide and taller
    [InlineData(2520, 1080, 1.5f)]      // wide: the height decides, the canvas is 720 high and wider
    public void Expanding_fits_the_whole_reference_in_any_window(int w, int h, float expected)
    {
        using var rt = new Runtime();
        var c = MakeCanvas(rt, w, h);
        c.ScaleMode = CanvasScaleMode.ExpandToFitReference;
        Assert.Equal(expected, c.ScaleFactor, 4);
        // Neither side may fall below the reference; the tenth of a unit allows for float
        // division.
        Assert.True(c.Size.X >= 1279.9f && c.Size.Y >= 719.9f, $"canvas {c.Size}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    public void Anchors_and_pivots_place_controls_on_screen(int w, int h)
    {
        using var rt = new Runtime();
        var canvas = MakeCanvas(rt, w, h);
        float s = canvas.ScaleFactor;

        // top-right corner, pivot top-right, 20 units in from both edges, 200 x 80
        var corner = Control(canvas.GameObject, "corner", new(1, 1), new(1, 1), new(-20, -20), new(200, 80));
        // The left edge lies 20 + 200 units from the right side and the bottom edge 20 + 80 from
        // the top, both times the scale. At 1920×1080 that is (1590, 930), sized 300×120.
        AssertRect(new Rect(w - 220 * s, h - 100 * s, 200 * s, 80 * s), corner.GetComponent<RectTransform>()!.GetScreenRect());
        Assert.Equal(new Vector2(w - 20 * s, h - 20 * s), corner.GetComponent<RectTransform>()!.ScreenPosition);

        // a bar stretched along the bottom with 10-unit insets, 60 high
        var bar = canvas.GameObject.CreateChild("bar").AddComponent<RectTransform>();
        bar.AnchorMin = new(0, 0);
        bar.AnchorMax = new(1, 0);
        bar.Pivot = new(0.5f, 0);
        // Between two separate anchors the size is added to the distance they span, so -20 means
        // the parent's width less 20. The centred pivot splits that into 10 units at either end.
        bar.SizeDelta = new(-20, 60);
        bar.AnchoredPosition = new(0, 10);
        AssertRect(new Rect(10 * s, 10 * s, w - 20 * s, 60 * s), bar.GetScreenRect());

        // a child centred in the corner box, scaled 2x about its parent's pivot
        var child = Control(corner, "child", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(50, 20));
        // The box's centre is 120 units from the right and 60 from the top; half the child's size
        // more gives 145 and 70.
        AssertRect(new Rect(w - 145 * s, h - 70 * s, 50 * s, 20 * s), child.GetComponent<RectTransform>()!.GetScreenRect());
        corner.Transform.LocalScale = new Vector3(2, 2, 1);
        // Doubling about the top-right pivot keeps that corner in place and moves the box's centre
        // to 220 and 100 units from the edges. Half of the doubled child, 50 and 20, makes 270 and
        // 120.
        AssertRect(new Rect(w - 270 * s, h - 120 * s, 100 * s, 40 * s), child.GetComponent<RectTransform>()!.GetScreenRect());
    }

    [Fact]
    public void Sliding_the_local_position_moves_the_control_and_its_hit_area()
    {
        using var rt = new Runtime();
        var canvas = MakeCanvas(rt, 1280, 720);
        var clicks = new List<string>();
        var b = MakeButton(canvas.GameObject, "tab", new(0.5f, 0.5f), Vector2.Zero, new(100, 100), clicks);
        // The local position is added to the anchored place, so the centre moves from x 640 to 940
        // and the button spans 890 to 990. The old spot must then miss.
        b.Transform.LocalPosition = new Vector3(300, 0, 0);
        Tap(rt, new Vector2(640, 360));
        Assert.Empty(clicks);
        Tap(rt, new Vector2(940, 360));
        Assert.Equal(new[] { "tab" }, clicks);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    public void Buttons_are_hit_where_they_are_drawn_at_any_window_size(int w, int h)
    {
        using var rt = new Runtime();
        var canvas = MakeCanvas(rt, w, h);
        var clicks = new List<string>();
        // bottom-centre play button 240 x 90, 40 units up
        var play = MakeButton(canvas.GameObject, "play", new(0.5f, 0), new(0, 85), new(240, 90), clicks);
        var r = play.GetComponent<RectTransform>()!.GetScreenRect();
        float s = canvas.ScaleFactor;
        AssertRect(new Rect(w / 2f - 120 * s, 40 * s, 240 * s, 90 * s), r);

        Tap(rt, r.Center);
        // Two taps fall inside, at the centre and two pixels in from the top-left corner, and two
        // fall three pixels outside. Four taps therefore leave two clicks, which pins the hit area
        // to the drawn rectangle.
        Tap(rt, new Vector2(r.XMin + 2, r.YMax - 2));
        Tap(rt, new Vector2(r.XMin - 3, r.Center.Y)); // just outside
        Tap(rt, new Vector2(r.Center.X, r.YMax + 3));
        Assert.Equal(new[] { "play", "play" }, clicks);
    }

    [Fact]
    public void A_click_needs_the_press_to_begin_and_end_on_the_button()
    {
        using var rt = new Runtime();
        var canvas = MakeCanvas(rt, 1280, 720);
        var clicks = new List<string>();
        var b = MakeButton(canvas.GameObject, "ok", new(0.5f, 0.5f), Vector2.Zero, new(200, 100), clicks);
        var inside = new Vector2(640, 360);
        var outside = new Vector2(100, 100);

        Touch(rt, TouchPhase.Began, inside);
        Assert.Equal(ButtonState.Pressed, b.State);
        Touch(rt, TouchPhase.Moved, outside);
        Assert.NotEqual(ButtonState.Pressed, b.State);
        Touch(rt, TouchPhase.Ended, outside);       // dragged off: no click
        Touch(rt, TouchPhase.Began, outside);
        Touch(rt, TouchPhase.Moved, inside);
        Touch(rt, TouchPhase.Ended, inside);        // began elsewhere: no click
        Assert.Empty(clicks);

        Touch(rt, TouchPhase.Began, inside);
        Touch(rt, TouchPhase.Moved, outside);
        Touch(rt, TouchPhase.Moved, inside);        // came back before letting go: clicks
        Touch(rt, TouchPhase.Ended, inside);
        // A cancelled touch ends the press without a click even though the finger is still inside,
        // so the list holds just the one click from the press before.
        Touch(rt, TouchPhase.Began, inside);
        Touch(rt, TouchPhase.Canceled, inside);
        Assert.Equal(new[] { "ok" }, clicks);
    }

    /// <summary>
    /// Blocks the button in one way at a time and undoes it before the next, so that a stray click
    /// points to a single cause. When adding a case, restore the state after it, or the later taps
    /// prove nothing.
    /// </summary>
    [Fact]
    public void Disabled_hidden_and_locked_buttons_do_not_click()
    {
        using var rt = new Runtime();
        var canvas = MakeCanvas(rt, 1280, 720);
        var clicks = new List<string>();
        var b = MakeButton(canvas.GameObject, "b", new(0.5f, 0.5f), Vector2.Zero, new(200, 100), clicks);
        var at = new Vector2(640, 360);

        b.Interactable = false;
        Tap(rt, at);
        Assert.Equal(ButtonState.Disabled, b.State);

        b.Interactable = true;
        // The group sits on the canvas object, not on the button, so this also checks that its
        // settings reach the controls below it.
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Tap(rt, at);
        group.Interactable = true;
        group.Alpha = 0;
        Tap(rt, at);
        group.Alpha = 1;
        b.GameObject.SetActive(false);
        Tap(rt, at);
        b.GameObject.SetActive(true);
        b.GetComponent<Image>()!.Enabled = false; // nothing drawn: nothing to press
        Tap(rt, at);
        Assert.Empty(clicks);

        // disabled between press and release: no click either
        b.GetComponent<Image>()!.Enabled = true;
        Touch(rt, TouchPhase.Began, at);
        b.Interactable = false;
        Touch(rt, TouchPhase.Ended, at);
        Assert.Empty(clicks);

        b.Interactable = true;
        // A working tap at the end shows that the empty list came from the blocks and not from a
        // badly aimed touch, and that the interrupted press left nothing behind.
        Tap(rt, at);
        Assert.Equal(new[] { "b" }, clicks);
    }

    [Fact]
    public void The_topmost_control_takes_the_press()
    {
        using var rt = new Runtime();
        var low = MakeCanvas(rt, 1280, 720, sortOrder: 0, "low");
        var high = MakeCanvas(rt, 1280, 720, sortOrder: 5, "high");
        var clicks = new List<string>();
        var at = new Vector2(640, 360);

        MakeButton(low.GameObject, "under", new(0.5f, 0.5f), Vector2.Zero, new(300, 300), clicks);
        MakeButton(high.GameObject, "over", new(0.5f, 0.5f), Vector2.Zero, new(100, 100), clicks);
        Tap(rt, at);
        // At x 760 the tap is past the top button, which ends at 690, but within the lower one,
        // which ends at 790. A higher canvas thus takes a press just where it has something drawn.
        Tap(rt, at + new Vector2(120, 0)); // outside the small top button, inside the big one
        Assert.Equal(new[] { "over", "under" }, clicks);

        // within a canvas the later sibling is drawn on top, and a plain panel blocks what is under it
        clicks.Clear();
        MakeButton(low.GameObject, "second", new(0.5f, 0.5f), new(120, 0), new(60, 60), clicks);
        Tap(rt, at + new Vector2(120, 0));
        // The panel spans x 340 to 940 on the higher canvas, so it covers the point at 760. It has
        // no button, yet the press stops there and the list keeps its single "second".
        var panel = Control(high.GameObject, "panel", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(600, 600));
        panel.AddComponent<Image>();
        Tap(rt, at + new Vector2(120, 0));
        Assert.Equal(new[] { "second" }, clicks);
        Assert.True(EventSystem.IsPointerOverControl(at));
        Assert.False(EventSystem.IsPointerOverControl(new Vector2(5, 5)));
    }

    [Fact]
    public void Texts_are_labels_presses_pass_through_them_to_the_button()
    {
        using var rt = new Runtime();
        var canvas = MakeCanvas(rt, 1280, 720);
        var clicks = new List<string>();
        var b = MakeButton(canvas.GameObject, "b", new(0.5f, 0.5f), Vector2.Zero, new(200, 100), clicks);
        var label = b.GameObject.CreateChild("label");
        label.AddComponent<Text>().Value = "Play";
        // Stretched over the whole button and drawn above it, the label would swallow the tap if
        // texts took presses.
        label.GetComponent<RectTransform>()!.Stretch();
        var hud = Control(canvas.GameObject, "hud", new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(400, 80));
        hud.AddComponent<Text>().Value = "120 m";
        Tap(rt, new Vector2(640, 360));
        Assert.Equal(new[] { "b" }, clicks);
        // The point lies inside the hud text, which spans x 440 to 840 and y 640 to 720, so the
        // result comes from texts not counting as controls.
        Assert.False(EventSystem.IsPointerOverControl(new Vector2(640, 700)));
    }

    [Fact]
    public void A_press_that_began_on_a_button_stays_a_control_press()
    {
        using var rt = new Runtime();
        var canvas = MakeCanvas(rt, 1280, 720);
        MakeButton(canvas.GameObject, "b", new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new List<string>());
        var began = new Touch(3, TouchPhase.Began, new Vector2(640, 360));
        // No frame has run yet, so a touch that is just beginning is judged by its position.
        Assert.True(EventSystem.IsTouchOverControl(began));
        rt.Input.SetTouches(new[] { began });
        rt.Frame(1f / 60f);
        var moved = new Touch(3, TouchPhase.Moved, new Vector2(10, 10));
        // Finger 3 is now far from the button but still counts, because the frame recorded where
        // its press began. Finger 4, starting at that same point, does not, so the memory belongs
        // to the finger id.
        Assert.True(EventSystem.IsTouchOverControl(moved));
        Assert.False(EventSystem.IsTouchOverControl(new Touch(4, TouchPhase.Began, new Vector2(10, 10))));
    }

    [Fact]
    public void Hover_and_disabled_looks_tint_the_button_and_group_alpha_fades_the_draw_list()
    {
        using var rt = new Runtime();
        var canvas = MakeCanvas(rt, 1280, 720);
        var b = MakeButton(canvas.GameObject, "b", new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new List<string>());
        // Without a fade the tint reaches its target within the frame; otherwise the colours read
        // below would be caught part of the way.
        b.FadeDuration = 0;
        rt.Input.PointerPosition = new Vector2(640, 360);
        rt.Frame(1f / 60f);
        Assert.Equal(ButtonState.Highlighted, b.State);
        Assert.Same(b, UiSystem.Of(rt).Hovered);

        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Color = new Color(0.3f, 0.3f, 0.3f, 0.5f); // clips key the colour: only alpha counts
        b.Interactable = false;
        rt.Frame(1f / 60f);
        var list = new UiDrawList();
        list.Build(rt);
        var item = Assert.Single(list.Items.ToArray());
        // The group's alpha of 0.5 multiplies the disabled tint's alpha, while its red of 0.3 must
        // leave the red untouched. The pointer is still over the button, so disabled also wins
        // over highlighted.
        Assert.Equal(ButtonColors.Default.Disabled.A * 0.5f, item.Color.A, 4);
        Assert.Equal(ButtonColors.Default.Disabled.R, item.Color.R, 4);
    }

    [Fact]
    public void Key_fingers_neither_press_buttons_nor_count_as_over_a_control()
    {
        using var rt = new Runtime();
        var canvas = MakeCanvas(rt, 1280, 720);
        var clicks = new List<string>();
        // a button right where the Space key's finger lands (three quarters across, half way up)
        MakeButton(canvas.GameObject, "buy", new(0.75f, 0.5f), Vector2.Zero, new(200, 200), clicks);
        // This is the button's centre: 0.75 × 1280 and 0.5 × 720. A missing click is then due to
        // the finger's id and not to its place, as the mouse tap at the end confirms.
        var at = new Vector2(960, 360);
        int key = TouchSynthesizer.FingerIdOfBinding(0);
        Assert.True(TouchSynthesizer.IsControlFinger(key));
        Assert.False(TouchSynthesizer.IsControlFinger(TouchSynthesizer.MouseFingerId));

        rt.Input.SetTouches(new[] { new Touch(key, TouchPhase.Began, at) });
        Assert.False(EventSystem.IsTouchOverControl(rt.Input.GetTouch(0)));
        rt.Frame(1f / 60f);
        rt.Input.SetTouches(new[] { new Touch(key, TouchPhase.Ended, at) });
        rt.Frame(1f / 60f);
        Assert.Empty(clicks);

        Tap(rt, at); // the mouse at the same place does click
        Assert.Equal(new[] { "buy" }, clicks);
    }
}
