using Pedalora.Engine.Core;

namespace Pedalora.Engine.UI;

/// <summary>One graphic to draw: where (its frame), and in which final colour (its colour times
/// the button tints and canvas-group alphas above it).</summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    public UiFrame Frame;
    public Color Color;
    /// <summary>Alpha of the canvas groups above (outlines and shadows fade with it).</summary>
    public float GroupAlpha;
    /// <summary>The button tint over this graphic (outlines and shadows take it too).</summary>
    public Color Tint;
    /// <summary>Not a graphic but the focus ring around the focused button (<see cref="Graphic"/> is
    /// null): drawn just outside <see cref="Frame"/>, with corners of <see cref="RingRadius"/> canvas units.</summary>
    public bool FocusRing;
    public float RingRadius;
}

/// <summary>The graphics of all canvases in draw order (canvases by sort order, each tree parent
/// before children, siblings in order), and the focus ring right after the focused button and its
/// children while it shows. Reuses its buffer.</summary>
public sealed class UiDrawList
{
    private UiDrawItem[] _items = new UiDrawItem[128];
    private int _count;
    private GameObject? _focused;

    public int Count => _count;
    public ReadOnlySpan<UiDrawItem> Items => _items.AsSpan(0, _count);

    /// <param name="focusRing">False leaves the focus ring out (a screen of the host's own is over this one).</param>
    public void Build(Runtime rt, bool focusRing = true)
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        var ui = UiSystem.Of(rt);
        _focused = focusRing && ui.NavigationEnabled && ui.FocusVisible && ui.Focused is { } f && ui.IsFocusable(f) ? f.GameObject : null;
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Length; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            Visit(c.GameObject, c.RootFrame, 1f, Color.White);
        }
    }

    private void Visit(GameObject go, in UiFrame frame, float alpha, Color tint)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group != null) alpha *= group.Alpha;
        if (alpha <= 0.002f) return;
        var button = go.GetComponent<Button>();
        if (button != null && button.IsActiveAndEnabled && button.TargetGraphic == null) tint *= button.CurrentTint;

        var g = go.GetComponent<Graphic>();
        if (g != null && g.IsActiveAndEnabled)
        {
            var col = g.Color * tint * g.StateTint;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_count++] = new UiDrawItem
            {
                Graphic = g,
                Frame = frame,
                Color = new Color(col.R, col.G, col.B, col.A * alpha),
                GroupAlpha = alpha,
                Tint = tint,
            };
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy || child.GetComponent<Canvas>() != null) continue;
            float vs = child.GetComponent<Button>() is { IsActiveAndEnabled: true } b ? b.VisualScale : 1f;
            Visit(child, UiLayout.ChildFrame(frame, child, vs), alpha, tint);
        }
        if (go == _focused) AddRing(go, frame, alpha);
    }

    private void AddRing(GameObject go, in UiFrame frame, float alpha)
    {
        // the ring follows the button's own shape: its rounded fill's corners, or a soft rectangle
        float radius = go.GetComponent<Image>() is { Sprite: null } img ? img.CornerRadius : 14f;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = new UiDrawItem
        {
            Frame = frame,
            Color = Color.White.WithAlpha(alpha),
            GroupAlpha = alpha,
            Tint = Color.White,
            FocusRing = true,
            RingRadius = radius,
        };
    }
}
