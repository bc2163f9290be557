using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Engine.UI;

/// <summary>Where a screen control sits inside its parent's rectangle. The anchors are fractions
/// of the parent's rectangle; when both are equal the control has the size <see cref="SizeDelta"/>,
/// otherwise it stretches between them (plus the size delta). The pivot (0..1 of the control) is
/// placed at the anchor point plus the anchored position, which IS the object's
/// Transform.LocalPosition x/y, so animating or setting the local position slides a control, and the
/// Transform's scale and rotation turn and grow it (and its children) about the pivot.</summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Size in canvas units added to the span between the anchors.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The pivot's offset from the anchor point: the Transform's local position x/y.</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Places the control at fixed anchors with a size.</summary>
    public RectTransform Set(Vector2 anchor, Vector2 pivot, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Stretches over the parent with insets (left, bottom, right, top) in canvas units.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The laid-out size in canvas units (before the Transform's scale).</summary>
    public Vector2 Size => UiLayout.TryGetFrame(GameObject, includeVisualScale: false, out var f) ? f.LocalRect.Size : SizeDelta;

    /// <summary>The control's rectangle relative to its pivot, in canvas units.</summary>
    public Rect Rect => UiLayout.TryGetFrame(GameObject, includeVisualScale: false, out var f) ? f.LocalRect : new Rect(-SizeDelta.X * Pivot.X, -SizeDelta.Y * Pivot.Y, SizeDelta.X, SizeDelta.Y);

    /// <summary>The control's box on screen in pixels (origin bottom-left, y up); turned controls
    /// give the box around their corners.</summary>
    public Rect GetScreenRect() => UiLayout.TryGetFrame(GameObject, includeVisualScale: false, out var f) ? f.ScreenBounds : default;

    /// <summary>The pivot on screen in pixels (origin bottom-left, y up).</summary>
    public Vector2 ScreenPosition => UiLayout.TryGetFrame(GameObject, includeVisualScale: false, out var f) ? Vector2.Transform(Vector2.Zero, f.ToScreen) : Vector2.Zero;

    /// <summary>Whether a screen point (pixels, bottom-left origin) falls inside the control, turns included.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => UiLayout.TryGetFrame(GameObject, includeVisualScale: false, out var f) && f.Contains(screen);

    /// <summary>The four corners on screen: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.");
        if (!UiLayout.TryGetFrame(GameObject, includeVisualScale: false, out var f)) { corners[..4].Clear(); return; }
        f.GetCorners(corners);
    }
}

/// <summary>A laid-out control: the map from its own space (origin at its pivot, canvas units)
/// to screen pixels, and its rectangle in its own space.</summary>
public readonly struct UiFrame
{
    public readonly Matrix3x2 ToScreen;
    public readonly Rect LocalRect;

    public UiFrame(Matrix3x2 toScreen, Rect localRect)
    {
        ToScreen = toScreen;
        LocalRect = localRect;
    }

    public void GetCorners(Span<Vector2> c)
    {
        var r = LocalRect;
        c[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), ToScreen);
        c[1] = Vector2.Transform(new Vector2(r.XMax, r.YMin), ToScreen);
        c[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), ToScreen);
        c[3] = Vector2.Transform(new Vector2(r.XMin, r.YMax), ToScreen);
    }

    public Rect ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    public bool Contains(Vector2 screen)
    {
        if (!Matrix3x2.Invert(ToScreen, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>Pixels per canvas unit along x and y (scale of the map, turns removed).</summary>
    public Vector2 Scale => new(new Vector2(ToScreen.M11, ToScreen.M12).Length(), new Vector2(ToScreen.M21, ToScreen.M22).Length());

    /// <summary>The turn of the map in degrees counter-clockwise.</summary>
    public float AngleDegrees => MathF.Atan2(ToScreen.M12, ToScreen.M11) * Mathf.Rad2Deg;
}

/// <summary>Computes layout frames from a canvas down to a control.</summary>
public static class UiLayout
{
    /// <summary>The frame of a child inside its parent's frame. Objects without a RectTransform
    /// stretch over their parent, offset by their local position.</summary>
    public static UiFrame ChildFrame(in UiFrame parent, GameObject child, float visualScale = 1f)
    {
        var rt = child.GetComponent<RectTransform>();
        var t = child.Transform;
        Vector2 aMin, aMax, pivot, sizeDelta;
        if (rt != null) { aMin = rt.AnchorMin; aMax = rt.AnchorMax; pivot = rt.Pivot; sizeDelta = rt.SizeDelta; }
        else { aMin = Vector2.Zero; aMax = Vector2.One; pivot = new Vector2(0.5f); sizeDelta = Vector2.Zero; }
        var pr = parent.LocalRect;
        var pMin = pr.Min + pr.Size * aMin;
        var pMax = pr.Min + pr.Size * aMax;
        var size = pMax - pMin + sizeDelta;
        var lp = t.LocalPosition;
        var pivotPos = pMin + (pMax - pMin) * pivot + new Vector2(lp.X, lp.Y);
        var s = t.LocalScale;
        var local = Matrix3x2.CreateScale(s.X * visualScale, s.Y * visualScale);
        float angle = t.LocalAngle;
        if (angle != 0f) local *= Matrix3x2.CreateRotation(angle * Mathf.Deg2Rad);
        local *= Matrix3x2.CreateTranslation(pivotPos);
        return new UiFrame(local * parent.ToScreen, new Rect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y));
    }

    /// <summary>The frame of an object inside the nearest canvas above it (or its own canvas).
    /// False when the object is not under a canvas.</summary>
    public static bool TryGetFrame(GameObject go, bool includeVisualScale, out UiFrame frame)
    {
        if (go.GetComponent<Canvas>() is { } canvas)
        {
            frame = canvas.RootFrame;
            return true;
        }
        var parent = go.Transform.Parent;
        if (parent == null || !TryGetFrame(parent.GameObject, includeVisualScale, out var pf))
        {
            frame = default;
            return false;
        }
        float vs = includeVisualScale && go.GetComponent<Button>() is { } b ? b.VisualScale : 1f;
        frame = ChildFrame(pf, go, vs);
        return true;
    }

    /// <summary>The frame <see cref="TryGetFrame"/> gives an object (without the visual scale) when its
    /// parent's frame is known already: <paramref name="parentHasFrame"/> false when the parent has
    /// none. A walk down a tree of controls lays each one out once this way.</summary>
    public static bool TryGetFrameBelow(GameObject go, bool parentHasFrame, in UiFrame parent, out UiFrame frame)
    {
        if (go.GetComponent<Canvas>() is { } canvas)
        {
            frame = canvas.RootFrame;
            return true;
        }
        if (!parentHasFrame)
        {
            frame = default;
            return false;
        }
        frame = ChildFrame(parent, go);
        return true;
    }

    /// <summary>The canvas an object is drawn on, or null.</summary>
    public static Canvas? CanvasOf(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}
