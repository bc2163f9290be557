using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;

namespace Pedalora.Engine.UI;

/// <summary>What a screen point hits: the topmost control that takes presses there, and the button
/// it belongs to when that button can be used now.</summary>
public readonly record struct UiHit(GameObject Target, Button? Button, Canvas Canvas);

/// <summary>The screen controls of one runtime. Every frame, after the game's updates, it feeds the
/// frame's touches to the buttons (a press that begins and ends on the same usable button clicks
/// it), works out hover from the pointer, and eases each button's look toward its state. Fingers that
/// stand for keys (<see cref="TouchSynthesizer.IsControlFinger"/>) are left to the game.</summary>
public sealed class UiSystem : IFrameSystem
{
    private struct Press
    {
        public int Finger;
        public Button? Button;
        public bool OverControl;
        public bool Inside;
        public bool Seen;
    }

    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private Canvas[] _sorted = Array.Empty<Canvas>();
    private bool _sortDirty;
    private readonly List<Button> _buttons = new();
    private Press[] _presses = new Press[8];
    private int _pressCount;

    private UiSystem(Runtime runtime) => _runtime = runtime;

    public static UiSystem Of(Runtime rt) => rt.GetSystem(static r => new UiSystem(r));

    /// <summary>Right after the updates and routines, before animation and drawing.</summary>
    public int Order => -100;

    /// <summary>The button the pointer is over (hover), if any.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>Active canvases, back to front (sort order, then creation).</summary>
    public ReadOnlySpan<Canvas> Canvases
    {
        get
        {
            if (_sortDirty)
            {
                _sorted = _canvases.ToArray();
                Array.Sort(_sorted, static (a, b) =>
                {
                    int c = a.SortOrder.CompareTo(b.SortOrder);
                    return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
                });
                _sortDirty = false;
            }
            return _sorted;
        }
    }

    internal void Add(Canvas c) { if (!_canvases.Contains(c)) { _canvases.Add(c); _sortDirty = true; } }
    internal void Remove(Canvas c) { if (_canvases.Remove(c)) _sortDirty = true; }
    internal void CanvasOrderChanged() => _sortDirty = true;
    internal void Add(Button b) { if (!_buttons.Contains(b)) _buttons.Add(b); }

    internal void Remove(Button b)
    {
        _buttons.Remove(b);
        for (int i = 0; i < _pressCount; i++)
            if (_presses[i].Button == b) _presses[i].Button = null;
        if (Hovered == b) Hovered = null;
    }

    // ---- hit testing ----

    /// <summary>The topmost control under a screen point (pixels, bottom-left origin, y up).</summary>
    public bool HitTest(Vector2 screen, out UiHit hit)
    {
        var canvases = Canvases;
        for (int i = canvases.Length - 1; i >= 0; i--)
        {
            var c = canvases[i];
            var go = c.GameObject;
            if (!go.ActiveInHierarchy) continue;
            if (Visit(go, c.RootFrame, 1f, screen, out var target))
            {
                hit = new UiHit(target!, UsableButtonOf(target!), c);
                return true;
            }
        }
        hit = default;
        return false;
    }

    /// <summary>Whether a screen point is over a control that takes presses.</summary>
    public bool IsPointerOverControl(Vector2 screen) => HitTest(screen, out _);

    /// <summary>Whether a touch is on the screen controls: for a touch that just began, where it
    /// is; afterwards, where it began (so a press that started on a button never steers the game).</summary>
    public bool IsTouchOverControl(in Touch touch)
    {
        if (TouchSynthesizer.IsControlFinger(touch.FingerId)) return false; // keys point at nothing
        if (touch.Phase != TouchPhase.Began)
        {
            for (int i = 0; i < _pressCount; i++)
                if (_presses[i].Finger == touch.FingerId) return _presses[i].OverControl;
        }
        return HitTest(touch.Position, out _);
    }

    private static bool Visit(GameObject go, in UiFrame frame, float alpha, Vector2 p, out GameObject? target)
    {
        target = null;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null)
        {
            if (!group.BlocksRaycasts) return false;
            alpha *= group.Alpha;
        }
        if (alpha <= 0.001f) return false;
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy || child.GetComponent<Canvas>() != null) continue;
            var cf = UiLayout.ChildFrame(frame, child);
            if (Visit(child, cf, alpha, p, out target)) return true;
        }
        if (IsTarget(go) && frame.Contains(p))
        {
            target = go;
            return true;
        }
        return false;
    }

    private static bool IsTarget(GameObject go)
    {
        var g = go.GetComponent<Graphic>();
        if (g != null) return g.RaycastTarget && g.IsActiveAndEnabled;
        return go.GetComponent<Button>() is { IsActiveAndEnabled: true };
    }

    private static Button? UsableButtonOf(GameObject target)
    {
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            var b = go.GetComponent<Button>();
            if (b != null && b.IsActiveAndEnabled) return b.IsInteractableInHierarchy ? b : null;
            if (go.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    // ---- the frame ----

    public void OnFrame()
    {
        var touches = _runtime.Input.Touches;
        for (int i = 0; i < _pressCount; i++) _presses[i].Seen = false;

        for (int i = 0; i < touches.Length; i++)
        {
            var touch = touches[i];
            if (TouchSynthesizer.IsControlFinger(touch.FingerId)) continue; // keys do not press buttons
            int k = FindPress(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                {
                    bool over = HitTest(touch.Position, out var hit);
                    if (k < 0) k = AddPress(touch.FingerId);
                    _presses[k].Button = over ? hit.Button : null;
                    _presses[k].OverControl = over;
                    _presses[k].Inside = _presses[k].Button != null;
                    _presses[k].Seen = true;
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (k < 0) break;
                    _presses[k].Seen = true;
                    if (_presses[k].Button is { } held)
                        _presses[k].Inside = HitTest(touch.Position, out var h) && h.Button == held;
                    break;
                case TouchPhase.Ended:
                    if (k < 0) break;
                    var pressed = _presses[k].Button;
                    RemovePress(k);
                    if (pressed != null && pressed.IsInteractableInHierarchy && HitTest(touch.Position, out var end) && end.Button == pressed)
                        pressed.Click();
                    break;
                case TouchPhase.Canceled:
                    if (k >= 0) RemovePress(k);
                    break;
            }
        }
        // a finger that vanished without ending is dropped without a click
        for (int i = _pressCount - 1; i >= 0; i--)
            if (!_presses[i].Seen) RemovePress(i);

        var pointer = _runtime.Input.PointerPosition;
        Hovered = pointer is { } pp && HitTest(pp, out var ph) ? ph.Button : null;

        UpdateLooks(_runtime.Time.UnscaledDeltaTime);
    }

    private void UpdateLooks(float dt)
    {
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            ButtonState state;
            if (!b.IsInteractableInHierarchy) state = ButtonState.Disabled;
            else if (IsPressedInside(b)) state = ButtonState.Pressed;
            else if (Hovered == b) state = ButtonState.Highlighted;
            else state = ButtonState.Normal;
            b.State = state;

            var colors = b.Colors;
            var want = state switch
            {
                ButtonState.Highlighted => colors.Highlighted,
                ButtonState.Pressed => colors.Pressed,
                ButtonState.Disabled => colors.Disabled,
                _ => colors.Normal,
            };
            if (!b.TintInitialised || b.FadeDuration <= 0f)
            {
                b.CurrentTint = want;
                b.TintInitialised = true;
            }
            else
            {
                b.CurrentTint = Lerp(b.CurrentTint, want, dt / b.FadeDuration);
            }
            float scaleWant = state == ButtonState.Pressed ? b.PressedScale : 1f;
            b.VisualScale = dt <= 0f ? b.VisualScale : b.VisualScale + (scaleWant - b.VisualScale) * Mathf.Clamp01(dt / 0.06f);
            if (b.TargetGraphic is { } g) g.StateTint = b.CurrentTint;
        }
    }

    private static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Whether some finger pressed this button and is still on it.</summary>
    public bool IsPressedInside(Button b)
    {
        for (int i = 0; i < _pressCount; i++)
            if (_presses[i].Button == b && _presses[i].Inside) return true;
        return false;
    }

    private int FindPress(int finger)
    {
        for (int i = 0; i < _pressCount; i++)
            if (_presses[i].Finger == finger) return i;
        return -1;
    }

    private int AddPress(int finger)
    {
        if (_pressCount == _presses.Length) Array.Resize(ref _presses, _presses.Length * 2);
        _presses[_pressCount] = new Press { Finger = finger };
        return _pressCount++;
    }

    private void RemovePress(int i)
    {
        _presses[i] = _presses[_pressCount - 1];
        _presses[--_pressCount] = default;
    }
}

/// <summary>Screen controls of the current runtime, for game code that must ignore presses meant
/// for buttons.</summary>
public static class EventSystem
{
    public static bool IsPointerOverControl(Vector2 screen) => UiSystem.Of(Runtime.Current).IsPointerOverControl(screen);
    public static bool IsTouchOverControl(Touch touch) => UiSystem.Of(Runtime.Current).IsTouchOverControl(touch);
}
