using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Engine.UI;

/// <summary>Where a canvas's controls show on screen: every graphic that is drawn (a text by its
/// words, not its rectangle), leaving out layers that cover the whole window (dim layers, backdrops)
/// and what a canvas group has faded out. For what must keep clear of the screens' controls.</summary>
public static class DrawnRects
{
    /// <summary>Adds the screen rectangles (pixels, y up) of what <paramref name="canvas"/> draws.</summary>
    public static void Add(Canvas canvas, List<Rect> into)
    {
        if (!canvas.IsActiveAndEnabled) return;
        var input = canvas.GameObject.Runtime.Input;
        var lines = new List<TextLine>();
        Visit(canvas.GameObject, canvas.RootFrame, 1f, input.ScreenWidth, input.ScreenHeight, TextMetrics.Of(canvas.GameObject.Runtime).Measurer, lines, into);
    }

    private static void Visit(GameObject go, in UiFrame frame, float alpha, int w, int h, ITextMeasurer m, List<TextLine> lines, List<Rect> into)
    {
        if (go.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        if (alpha <= 0.01f) return;
        if (go.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g && g.Color.A * alpha > 0.01f)
        {
            if (g is Text t)
            {
                var local = TextBlock.LocalBounds(t, frame.LocalRect, m, lines);
                if (local.Width > 0 && local.Height > 0) into.Add(new UiFrame(frame.ToScreen, local).ScreenBounds);
            }
            else
            {
                var r = frame.ScreenBounds;
                bool coversWindow = r.Width >= 0.9f * w && r.Height >= 0.9f * h;
                if (!coversWindow && r.Width > 0 && r.Height > 0) into.Add(r);
            }
        }
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy || child.GetComponent<Canvas>() != null) continue;
            float vs = child.GetComponent<Button>() is { IsActiveAndEnabled: true } b ? b.VisualScale : 1f;
            Visit(child, UiLayout.ChildFrame(frame, child, vs), alpha, w, h, m, lines, into);
        }
    }
}
