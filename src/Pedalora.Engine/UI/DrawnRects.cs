using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Engine.UI;

/// <summary>Where a canvas's controls show on screen: every graphic that is drawn (a text by its
/// words, not its rectangle), leaving out layers that cover the whole window (dim layers, backdrops)
/// and what a canvas group has faded out. For what must keep clear of the screens' controls.</summary>
public static class DrawnRects
{
    /// <summary>Adds the screen rectangles (pixels, y up) of what <paramref name="canvas"/> draws, and
    /// to <paramref name="controls"/> (when given) those of its buttons (with their icons and captions).</summary>
    public static void Add(Canvas canvas, List<Rect> into, List<Rect>? controls = null)
    {
        if (!canvas.IsActiveAndEnabled) return;
        var input = canvas.GameObject.Runtime.Input;
        var lines = new List<TextLine>();
        Visit(canvas.GameObject, canvas.RootFrame, 1f, false, input.ScreenWidth, input.ScreenHeight, TextMetrics.Of(canvas.GameObject.Runtime).Measurer, lines, into, controls);
    }

    private static void Visit(GameObject go, in UiFrame frame, float alpha, bool control, int w, int h, ITextMeasurer m, List<TextLine> lines, List<Rect> into, List<Rect>? controls)
    {
        if (go.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        if (alpha <= 0.01f) return;
        if (go.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g && g.Color.A * alpha > 0.01f)
        {
            Rect r = default;
            if (g is Text t) r = new UiFrame(frame.ToScreen, TextBlock.LocalBounds(t, frame.LocalRect, m, lines)).ScreenBounds;
            else
            {
                r = frame.ScreenBounds;
                if (r.Width >= 0.9f * w && r.Height >= 0.9f * h) r = default; // a layer over the whole window
            }
            if (r.Width > 0 && r.Height > 0)
            {
                into.Add(r);
                if (control) controls?.Add(r);
            }
        }
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy || child.GetComponent<Canvas>() != null) continue;
            var button = child.GetComponent<Button>() is { IsActiveAndEnabled: true } b ? b : null;
            Visit(child, UiLayout.ChildFrame(frame, child, button?.VisualScale ?? 1f), alpha, control || button != null, w, h, m, lines, into, controls);
        }
    }
}
