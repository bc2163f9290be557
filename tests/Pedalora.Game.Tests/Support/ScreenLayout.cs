using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;

namespace Pedalora.Game.Tests.Support;

/// <summary>What a player sees of the screens, as rectangles: every button (with its icon, its label
/// and its caption) and every other picture and label that shows, in window pixels. A layout is
/// right when each stands inside the window and none covers another, except what stands on a card
/// or panel it belongs to. Layers a full-window dim layer covers are left out (a panel over a screen).</summary>
public static class ScreenLayout
{
    public sealed record Element(string Name, GameObject Owner, Rect Bounds, int Canvas);

    public static List<Element> Elements(Runtime rt)
    {
        rt.MakeCurrent();
        var ui = UiSystem.Of(rt);
        int w = rt.Input.ScreenWidth, h = rt.Input.ScreenHeight;
        var canvases = ui.Canvases.ToArray().Where(c => c.IsActiveAndEnabled).ToList();
        // a canvas with a full-window dim layer (a modal panel) covers every canvas under it
        int coveredBelow = int.MinValue;
        foreach (var c in canvases)
            if (HasBlocker(c.GameObject, 1f, w, h)) coveredBelow = Math.Max(coveredBelow, c.SortOrder);
        var list = new List<Element>();
        var metrics = TextMetrics.Of(rt).Measurer;
        var lines = new List<TextLine>();
        foreach (var c in canvases)
        {
            if (c.SortOrder < coveredBelow) continue;
            if (UiLayout.TryGetFrame(c.GameObject, true, out var root)) Visit(c.GameObject, root, 1f, null, c.SortOrder, w, h, metrics, lines, list);
        }
        return list;
    }

    private static bool HasBlocker(GameObject go, float alpha, int w, int h)
    {
        if (go.GetComponent<CanvasGroup>() is { } g) alpha *= g.Alpha;
        if (alpha <= 0.01f) return false;
        if (go.GetComponent<Image>() is { IsActiveAndEnabled: true, RaycastTarget: true } img && img.Color.A * alpha > 0.01f
            && UiLayout.TryGetFrame(go, true, out var f) && f.ScreenBounds.Width >= 0.98f * w && f.ScreenBounds.Height >= 0.98f * h)
            return true;
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            var child = go.Transform.GetChild(i).GameObject;
            if (child.ActiveInHierarchy && child.GetComponent<Canvas>() == null && HasBlocker(child, alpha, w, h)) return true;
        }
        return false;
    }

    private static void Visit(GameObject go, in UiFrame frame, float alpha, Element? button, int canvas, int w, int h,
        ITextMeasurer m, List<TextLine> lines, List<Element> into)
    {
        if (go.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        if (alpha <= 0.01f) return;
        var own = Drawn(go, frame, alpha, w, h, m, lines);
        if (button == null && go.GetComponent<Button>() is { IsActiveAndEnabled: true })
        {
            button = new Element(go.Name, go, own ?? frame.ScreenBounds, canvas);
            into.Add(button);
        }
        else if (button != null)
        {
            if (own is { } r)
            {
                int i = into.IndexOf(button);
                button = button with { Bounds = Union(button.Bounds, r) };
                into[i] = button;
            }
        }
        else if (own is { } r) into.Add(new Element(go.Name, go, r, canvas));
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy || child.GetComponent<Canvas>() != null) continue;
            Visit(child, UiLayout.ChildFrame(frame, child), alpha, button, canvas, w, h, m, lines, into);
            if (button != null) button = into.First(e => e.Owner == button.Owner);
        }
    }

    /// <summary>What a graphic covers on screen, when it shows and is not a full-window layer.</summary>
    private static Rect? Drawn(GameObject go, in UiFrame frame, float alpha, int w, int h, ITextMeasurer m, List<TextLine> lines)
    {
        if (go.GetComponent<Graphic>() is not { IsActiveAndEnabled: true } g || g.Color.A * alpha <= 0.01f) return null;
        if (g is Text t)
        {
            var local = TextBlock.LocalBounds(t, frame.LocalRect, m, lines);
            if (local.Width <= 0 || local.Height <= 0) return null;
            // the line's room above its tallest letters is not drawn on
            float above = MathF.Min(0.12f * t.FontSize, local.Height * 0.5f);
            local = new Rect(local.X, local.Y, local.Width, local.Height - above);
            return new UiFrame(frame.ToScreen, local).ScreenBounds;
        }
        var r = frame.ScreenBounds;
        if (r.Width <= 0 || r.Height <= 0 || r.Width >= 0.9f * w && r.Height >= 0.9f * h) return null;
        return r;
    }

    private static Rect Union(Rect a, Rect b) => Rect.FromMinMax(System.Numerics.Vector2.Min(a.Min, b.Min), System.Numerics.Vector2.Max(a.Max, b.Max));

    private static bool IsAncestor(GameObject a, GameObject b)
    {
        for (var p = b.Transform.Parent; p != null; p = p.Parent)
            if (p.GameObject == a) return true;
        return false;
    }

    /// <summary>The faults of the screens now: what leaves the window, and what covers what.</summary>
    public static List<string> Faults(Runtime rt, string screen, Func<Element, bool>? ignore = null)
    {
        int w = rt.Input.ScreenWidth, h = rt.Input.ScreenHeight;
        // what lies wholly outside the window is away (a screen slid out of view), not shown
        var all = Elements(rt).Where(e => (ignore == null || !ignore(e))
            && e.Bounds.XMax > 0.5f && e.Bounds.YMax > 0.5f && e.Bounds.X < w - 0.5f && e.Bounds.Y < h - 0.5f).ToList();
        var faults = new List<string>();
        foreach (var e in all)
            if (e.Bounds.X < -0.5f || e.Bounds.Y < -0.5f || e.Bounds.XMax > w + 0.5f || e.Bounds.YMax > h + 0.5f)
                faults.Add($"{screen}: {Path(e.Owner)} {Show(e.Bounds)} leaves the {w}x{h} window");
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                var (a, b) = (all[i], all[j]);
                if (IsAncestor(a.Owner, b.Owner) || IsAncestor(b.Owner, a.Owner)) continue;
                var (ra, rb) = (a.Bounds, b.Bounds);
                // a pixel's grace: edges that touch are not a fault
                if (ra.X < rb.XMax - 1 && rb.X < ra.XMax - 1 && ra.Y < rb.YMax - 1 && rb.Y < ra.YMax - 1)
                    faults.Add($"{screen}: {Path(a.Owner)} {Show(ra)} and {Path(b.Owner)} {Show(rb)} overlap");
            }
        return faults;
    }

    public static void AssertFits(Runtime rt, string screen, Func<Element, bool>? ignore = null)
    {
        var faults = Faults(rt, screen, ignore);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    public static string Path(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t != null && parts.Count < 3; t = t.Parent) parts.Insert(0, t.GameObject.Name);
        return string.Join("/", parts);
    }

    private static string Show(Rect r) => FormattableString.Invariant($"[{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}]");
}
