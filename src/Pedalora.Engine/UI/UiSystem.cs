using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Rendering;

namespace Pedalora.Engine.UI;

/// <summary>What a screen point hits: the topmost control that takes presses there, and the button
/// it belongs to when that button can be used now.</summary>
public readonly record struct UiHit(GameObject Target, Button? Button, Canvas Canvas);

/// <summary>The screen controls of one runtime. Every frame, after the game's updates, it feeds the
/// frame's touches to the buttons (a press that begins and ends on the same usable button clicks
/// it), works out hover from the pointer, moves the focus and presses buttons for the frame's
/// navigation commands (<see cref="InputState.UiCommands"/>), and eases each button's look toward its
/// state. Fingers that stand for keys (<see cref="TouchSynthesizer.IsControlFinger"/>) are left to the game.
///
/// The focus rests on one button that can be used and is not covered: the point in the middle of its
/// part on screen hits it. When it goes (its screen closed, a panel came over it) the focus returns
/// to the most recent earlier focus that can be used again, else to the screen's default button
/// (<see cref="Button.IsDefault"/>), else to the nearest button, else to the first in reading order.
/// The ring shows from the first key or gamepad command until the pointer is used.</summary>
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
    private readonly List<Button> _focusHistory = new();
    private readonly List<Button> _candidates = new();
    private Vector2 _lastFocusPoint;
    private bool _hasLastFocusPoint;
    private Vector2? _lastPointer;
    private Button? _flash;
    private double _flashUntil;

    /// <summary>How long a button pressed by a key or gamepad button shows its pressed look, seconds.</summary>
    public const float KeyPressLookSeconds = 0.12f;
    private const int FocusHistoryLength = 16;

    private UiSystem(Runtime runtime) => _runtime = runtime;

    public static UiSystem Of(Runtime rt) => rt.GetSystem(static r => new UiSystem(r));

    /// <summary>Right after the updates and routines, before animation and drawing.</summary>
    public int Order => -100;

    /// <summary>The button the pointer is over (hover), if any.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button keys and gamepad buttons act on, if any.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Whether the focus ring is drawn: after a navigation command, until the pointer is used.</summary>
    public bool FocusVisible { get; private set; } = true;

    /// <summary>Off while the game plays with the same keys (a run): no focus, no commands acted on.</summary>
    public bool NavigationEnabled { get; set; } = true;

    private float _interfaceScale = 1f;

    /// <summary>The player's interface size (1 to 2): every canvas that follows it
    /// (<see cref="Canvas.FollowsInterfaceScale"/>) draws its controls and labels this much larger, so
    /// it has that much less room in canvas units; layouts keep to the room they get.</summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 4f) : 1f;
    }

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
        if (_flash == b) _flash = null;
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
                    FocusVisible = false; // a pointer press: the pointer leads now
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
                    {
                        if (pressed.Navigable) SetFocus(pressed); // keys go on from the button just pressed
                        pressed.Click();
                    }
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
        if (pointer != null && _lastPointer != null && pointer != _lastPointer) FocusVisible = false;
        _lastPointer = pointer;
        if (_runtime.Input.KeysDownCount > 0) FocusVisible = true; // typing in a field is keyboard use too

        Navigate(_runtime.Input.UiCommands);

        UpdateLooks(_runtime.Time.UnscaledDeltaTime);
    }

    // ---- focus ----

    /// <summary>Whether the focus can rest on a button now: usable, and the middle of its part on
    /// screen hits it (no panel, blocker or other control covers it).</summary>
    public bool IsFocusable(Button b) => b.Navigable && b.IsInteractableInHierarchy && FocusPoint(b, out _);

    /// <summary>Whether Escape or B has something to press: a usable way-back button (<see cref="Button.IsCancel"/>).</summary>
    public bool CanCancel => NavigationEnabled && FindCancel() != null;

    /// <summary>Moves the focus to a button (null clears it).</summary>
    public void SetFocus(Button? b)
    {
        _autoFocus = false;
        if (b == Focused) return;
        if (Focused != null) Remember(Focused);
        Focused = b;
        if (b != null)
        {
            _focusHistory.Remove(b);
            if (FocusPoint(b, out var p)) { _lastFocusPoint = p; _hasLastFocusPoint = true; }
        }
    }

    private void Remember(Button b)
    {
        _focusHistory.Remove(b);
        _focusHistory.Add(b);
        if (_focusHistory.Count > FocusHistoryLength) _focusHistory.RemoveAt(0);
    }

    private void Navigate(UiCommand commands)
    {
        if (!NavigationEnabled)
        {
            if (Focused != null) SetFocus(null);
            return;
        }
        if (Focused != null)
        {
            if (Focused.OwnerOrNull is { IsAlive: true } && FocusPoint(Focused, out var p) && Focused.Navigable && Focused.IsInteractableInHierarchy)
                _lastFocusPoint = p;
            else
            {
                Remember(Focused);
                Focused = null;
            }
        }
        if (Focused == null)
        {
            Focused = PickFocus(out bool restored);
            _autoFocus = !restored;
        }
        // a screen still coming in: the focus moves on to its main button once that is there
        if (_autoFocus && Focused is { IsDefault: false } && DefaultButton() is { } main) Focused = Take(main);
        if (commands == UiCommand.None) return;
        FocusVisible = true;
        _autoFocus = false;

        if ((commands & UiCommand.Cancel) != 0)
        {
            if (FindCancel() is { } back) PressByKey(back);
            return;
        }
        if (Focused == null) return;
        if ((commands & UiCommand.Up) != 0) Move(new Vector2(0, 1));
        else if ((commands & UiCommand.Down) != 0) Move(new Vector2(0, -1));
        else if ((commands & UiCommand.Left) != 0) Move(new Vector2(-1, 0));
        else if ((commands & UiCommand.Right) != 0) Move(new Vector2(1, 0));
        if ((commands & UiCommand.Submit) != 0 && Focused != null) PressByKey(Focused);
    }

    private void PressByKey(Button b)
    {
        _flash = b;
        _flashUntil = _runtime.Time.RealTime + KeyPressLookSeconds;
        if (b.Navigable && IsFocusable(b)) SetFocus(b);
        b.Click();
    }

    /// <summary>The nearest focusable button in a direction: first among those lying wholly beyond
    /// the focused one's edge, else among those whose middle is more ahead than aside; the distance
    /// across the direction counts twice, so the focus keeps to its row or column. Of two as near,
    /// the one first in reading order (left, then top).</summary>
    private void Move(Vector2 dir)
    {
        if (Focused == null || !FocusPoint(Focused, out var from)) return;
        var fromRect = ScreenRectOf(Focused);
        var best = Nearest(dir, from, fromRect, beyondEdge: true) ?? Nearest(dir, from, fromRect, beyondEdge: false);
        if (best != null) SetFocus(best);
    }

    private Button? Nearest(Vector2 dir, Vector2 from, Rect fromRect, bool beyondEdge)
    {
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in Candidates())
        {
            if (b == Focused || !FocusPoint(b, out var p)) continue;
            var d = p - from;
            float along = Vector2.Dot(d, dir);
            if (beyondEdge)
            {
                var r = ScreenRectOf(b);
                // the gap between the near edges, which must not overlap (a few pixels' grace)
                along = dir.X > 0 ? r.XMin - fromRect.XMax : dir.X < 0 ? fromRect.XMin - r.XMax
                      : dir.Y > 0 ? r.YMin - fromRect.YMax : fromRect.YMin - r.YMax;
                if (along < -4f) continue;
            }
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (!beyondEdge && (along < 1f || across > along)) continue;
            float score = MathF.Max(0f, along) + 2f * across;
            if (score < bestScore - 0.01f || score <= bestScore + 0.01f && best != null && ReadsBefore(p, FocusPointOf(best)))
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private static bool ReadsBefore(Vector2 a, Vector2 b) => a.X < b.X - 0.5f || MathF.Abs(a.X - b.X) <= 0.5f && a.Y > b.Y;

    private Vector2 FocusPointOf(Button b) => FocusPoint(b, out var p) ? p : default;

    private static Rect ScreenRectOf(Button b) => b.GetComponent<RectTransform>()?.GetScreenRect() ?? default;

    private bool _autoFocus;

    private double _arrivingSince = -1;
    /// <summary>How long the first focus waits for a screen's main button to come in, real seconds.</summary>
    public const double ArrivalWaitSeconds = 2.0;

    private Button? DefaultButton(bool wholly = true)
    {
        Button? pick = null;
        int pickOrder = int.MinValue;
        var input = _runtime.Input;
        foreach (var b in Candidates())
        {
            if (!b.IsDefault) continue;
            var r = ScreenRectOf(b);
            if (wholly && (r.X < -1f || r.Y < -1f || r.XMax > input.ScreenWidth + 1f || r.YMax > input.ScreenHeight + 1f)) continue; // still coming in
            int order = UiLayout.CanvasOf(b.GameObject)?.SortOrder ?? 0;
            if (order > pickOrder) { pick = b; pickOrder = order; }
        }
        return pick;
    }

    /// <summary>Whether a screen's main button is on its way in: usable, but not yet wholly inside
    /// the window (and not covered by another control where it already shows).</summary>
    private bool DefaultArriving()
    {
        var input = _runtime.Input;
        foreach (var b in _buttons)
        {
            if (!b.IsDefault || !b.Navigable || !b.IsInteractableInHierarchy) continue;
            var rt = b.GetComponent<RectTransform>();
            if (rt == null) continue;
            var r = rt.GetScreenRect();
            if (r.X >= -1f && r.Y >= -1f && r.XMax <= input.ScreenWidth + 1f && r.YMax <= input.ScreenHeight + 1f) continue;
            float x0 = MathF.Max(r.X, 0), y0 = MathF.Max(r.Y, 0);
            float x1 = MathF.Min(r.XMax, input.ScreenWidth), y1 = MathF.Min(r.YMax, input.ScreenHeight);
            if (x1 - x0 < 1f || y1 - y0 < 1f) return true; // still wholly off the window
            if (HitTest(new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f), out var hit) && hit.Button == b) return true;
        }
        return false;
    }

    private Button? PickFocus(out bool restored)
    {
        restored = false;
        // back to where the focus was before a panel or screen took it
        for (int i = _focusHistory.Count - 1; i >= 0; i--)
        {
            var h = _focusHistory[i];
            if (h.OwnerOrNull is not { IsAlive: true }) { _focusHistory.RemoveAt(i); continue; }
            if (!IsFocusable(h)) continue;
            _focusHistory.RemoveRange(i, _focusHistory.Count - i);
            restored = true;
            return Take(h);
        }
        var pick = DefaultButton();
        if (pick != null) return Take(pick);
        // a screen still sliding in: its main button takes the first focus once it is there (a main
        // button that never comes wholly in is waited for only so long)
        if (DefaultArriving())
        {
            double now = _runtime.Time.RealTime;
            if (_arrivingSince < 0) _arrivingSince = now;
            if (now - _arrivingSince < ArrivalWaitSeconds) return null;
        }
        else _arrivingSince = -1;
        pick = DefaultButton(wholly: false);
        if (pick != null) return Take(pick);
        var candidates = Candidates();
        if (candidates.Count == 0) return null;
        float best = float.MaxValue;
        foreach (var b in candidates)
        {
            FocusPoint(b, out var p);
            // nearest to where the focus was, or the first in reading order (top first, then left)
            float score = _hasLastFocusPoint ? Vector2.DistanceSquared(p, _lastFocusPoint) : -p.Y * 100000f + p.X;
            if (score < best) { best = score; pick = b; }
        }
        return Take(pick!);
    }

    private Button Take(Button b)
    {
        if (FocusPoint(b, out var p)) { _lastFocusPoint = p; _hasLastFocusPoint = true; }
        return b;
    }

    private Button? FindCancel()
    {
        Button? pick = null;
        int pickOrder = int.MinValue;
        foreach (var b in _buttons)
        {
            if (!b.IsCancel || !b.IsInteractableInHierarchy || !FocusPoint(b, out _)) continue;
            int order = UiLayout.CanvasOf(b.GameObject)?.SortOrder ?? 0;
            if (order > pickOrder) { pick = b; pickOrder = order; }
        }
        return pick;
    }

    private List<Button> Candidates()
    {
        _candidates.Clear();
        foreach (var b in _buttons)
            if (b.Navigable && b.IsInteractableInHierarchy && FocusPoint(b, out _)) _candidates.Add(b);
        return _candidates;
    }

    /// <summary>The middle of the part of a button that is on screen, when that point hits the button.</summary>
    private bool FocusPoint(Button b, out Vector2 point)
    {
        point = default;
        var rt = b.GetComponent<RectTransform>();
        if (rt == null) return false;
        var r = rt.GetScreenRect();
        var input = _runtime.Input;
        float x0 = MathF.Max(r.X, 0), y0 = MathF.Max(r.Y, 0);
        float x1 = MathF.Min(r.XMax, input.ScreenWidth), y1 = MathF.Min(r.YMax, input.ScreenHeight);
        if (x1 - x0 < 1f || y1 - y0 < 1f) return false;
        point = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        return HitTest(point, out var hit) && hit.Button == b;
    }

    private void UpdateLooks(float dt)
    {
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            ButtonState state;
            if (!b.IsInteractableInHierarchy) state = ButtonState.Disabled;
            else if (IsPressedInside(b) || (_flash == b && _runtime.Time.RealTime < _flashUntil)) state = ButtonState.Pressed;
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
