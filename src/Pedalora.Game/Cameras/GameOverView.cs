using System.Numerics;
using System.Runtime.InteropServices;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;
using Pedalora.Game.Markers;
using Pedalora.Game.Rider;

namespace Pedalora.Game.Cameras;

/// <summary>A layer of screen controls the game-over framing keeps clear of. <see cref="ShownState"/>
/// names the state of <see cref="Animator"/> whose clip leaves the layer's controls where they rest
/// when shown: they are taken there even while they still slide in. With <see cref="AlwaysShown"/>
/// the layer counts even while its root is switched off (the game-over screen switches its content
/// on only as it starts to slide in).</summary>
public sealed record ScreenLayer(GameObject Root, Animator? Animator = null, string? ShownState = null, bool AlwaysShown = false);

/// <summary>After a fall: where the ride's cameras stand, and how far out they zoom, so that the fallen
/// cycle and rider and the distance flag rising over them stand in the part of the window that the
/// game-over controls, the score layer and the hint card leave clear. The clear part is found from
/// those controls' rectangles as they are laid out at that moment (at their resting places, when they
/// are still sliding in), so another window shape or a larger interface moves the framing with them;
/// the camera only reads them. Everything here is for the picture: it reads bodies and renderers and
/// changes nothing that takes part in the physics.</summary>
public sealed class GameOverView : Behaviour
{
    /// <summary>Room kept around every control, canvas units.</summary>
    public const float ControlMargin = 12f;
    /// <summary>Room kept around the fallen cycle and rider, metres.</summary>
    public const float CrashMargin = 0.5f;
    /// <summary>Room kept around the distance flag, metres.</summary>
    public const float FlagMargin = 0.3f;
    /// <summary>The cameras zoom out at most this much beyond the riding zoom to fit a fall in.</summary>
    public const float MaxZoomOut = 2.5f;

    public List<ScreenLayer> mLayers = new();

    private readonly List<Rect> _obstacles = new();
    private readonly List<Rect> _free = new();
    // what the free rectangles above were found for: while the screen and the obstacles stay the same
    // to the bit (the game-over screen at rest), finding them again would give the same ones
    private readonly List<Rect> _freeObstacles = new();
    private Rect _freeScreen;
    private bool _freeKnown;
    private readonly List<Renderer> _crashRenderers = new();
    private CycleController? _renderersOf;

    // ---- the clear part of the window ----

    /// <summary>The rectangles (pixels, origin bottom-left) of every drawn control of the layers that
    /// show, each grown by <see cref="ControlMargin"/>, where it rests when shown; those that lie inside
    /// another are left out.</summary>
    public IReadOnlyList<Rect> Obstacles()
    {
        _obstacles.Clear();
        foreach (var layer in mLayers)
        {
            if (!layer.Root.IsAlive) continue;
            if (!layer.AlwaysShown && !layer.Root.ActiveInHierarchy) continue;
            bool laidOut = UiLayout.TryGetFrame(layer.Root, includeVisualScale: false, out var frame);
            Collect(layer.Root, laidOut, frame, layer.Animator?.GameObject, ShownClip(layer));
        }
        // a control drawn inside another (an icon on its card, a caption in its button) adds nothing
        for (int i = _obstacles.Count - 1; i >= 0; i--)
            for (int j = 0; j < _obstacles.Count; j++)
                if (j != i && Inside(_obstacles[i], _obstacles[j]) && (!Inside(_obstacles[j], _obstacles[i]) || j < i))
                {
                    _obstacles.RemoveAt(i);
                    break;
                }
        return _obstacles;
    }

    private static bool Inside(Rect a, Rect b) => a.XMin >= b.XMin && a.XMax <= b.XMax && a.YMin >= b.YMin && a.YMax <= b.YMax;

    private static AnimationClip? ShownClip(ScreenLayer layer)
    {
        if (layer.Animator?.Controller is not { } controller || layer.ShownState == null) return null;
        foreach (var state in controller.BaseController.States)
            if (state.Name == layer.ShownState) return state.Clip;
        return null;
    }

    /// <summary>The drawn controls of a tree, each laid out once from its parent's frame on the way down
    /// (<paramref name="laidOut"/> false: the node is under no canvas).</summary>
    private void Collect(GameObject node, bool laidOut, in UiFrame frame, GameObject? animatorObject, AnimationClip? rest)
    {
        var graphic = node.GetComponent<Graphic>();
        if (graphic != null && graphic.Enabled && graphic.Color.A > 0f && laidOut)
        {
            var r = graphic is Text text ? DrawnText(text, frame) : frame.ScreenBounds;
            var offset = RestOffset(node, animatorObject, rest);
            var margin = frame.Scale * ControlMargin;
            _obstacles.Add(new Rect(r.X + offset.X - margin.X, r.Y + offset.Y - margin.Y, r.Width + 2f * margin.X, r.Height + 2f * margin.Y));
        }
        var t = node.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf) continue;
            bool childLaidOut = UiLayout.TryGetFrameBelow(child, laidOut, frame, out var childFrame);
            Collect(child, childLaidOut, childFrame, animatorObject, rest);
        }
    }

    /// <summary>Text that fits on one line covers only its drawn width of its rectangle (placed by its
    /// alignment): a short number in a wide box leaves the rest of the box clear. Longer text keeps the box.</summary>
    private static Rect DrawnText(Text text, in UiFrame frame)
    {
        var box = frame.ScreenBounds;
        if (string.IsNullOrEmpty(text.Value) || text.Value.Contains('\n')) return box;
        var scale = frame.Scale;
        float width = (TextMetrics.Of(text.GameObject.Runtime).Measure(text.Value, text.FontSize, text.Bold).X + 2f * text.OutlineWidth) * scale.X;
        if (!(width < box.Width)) return box;
        float x = text.Alignment.ToPivot().X switch
        {
            < 0.25f => box.XMin,
            > 0.75f => box.XMax - width,
            _ => box.Center.X - width * 0.5f,
        };
        return new Rect(x, box.Y, width, box.Height);
    }

    /// <summary>How far (pixels) the shown clip's end moves a control from where it stands now: the sum,
    /// over the control and its parents up to the animator, of each one's resting place minus its
    /// place now, carried to the screen through its parent's frame.</summary>
    private Vector2 RestOffset(GameObject node, GameObject? animatorObject, AnimationClip? rest)
    {
        if (rest == null || animatorObject == null) return Vector2.Zero;
        var offset = Vector2.Zero;
        for (var t = node.Transform; t != null && t.GameObject != animatorObject; t = t.Parent)
        {
            var (x, y) = RestPlace(t, animatorObject, rest);
            if (x == null && y == null) continue;
            var here = t.LocalPosition;
            var delta = new Vector2((x ?? here.X) - here.X, (y ?? here.Y) - here.Y);
            if (delta == Vector2.Zero || t.Parent == null || !UiLayout.TryGetFrame(t.Parent.GameObject, includeVisualScale: false, out var parent)) continue;
            offset += Vector2.TransformNormal(delta, parent.ToScreen);
        }
        return offset;
    }

    private readonly Dictionary<Transform, (float? X, float? Y)> _restPlaces = new();

    /// <summary>Where the shown clip leaves an object's local x and y (null: the clip does not move it), looked up once.</summary>
    private (float? X, float? Y) RestPlace(Transform t, GameObject animatorObject, AnimationClip rest)
    {
        if (_restPlaces.TryGetValue(t, out var known)) return known;
        string path = t.GameObject.Name;
        bool below = false;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            if (p.GameObject == animatorObject) { below = true; break; }
            path = p.GameObject.Name + "/" + path;
        }
        var place = below ? (RestValue(rest, path, AnimatedProperty.PositionX), RestValue(rest, path, AnimatedProperty.PositionY)) : ((float?)null, (float?)null);
        _restPlaces[t] = place;
        return place;
    }

    private static float? RestValue(AnimationClip clip, string path, AnimatedProperty property)
    {
        foreach (var c in clip.Curves)
            if (c.ComponentType == null && c.Property == property && c.Path == path && c.Curve.Length > 0)
                return c.Curve.Evaluate(c.Curve.EndTime);
        return null;
    }

    /// <summary>Every free rectangle of <paramref name="screen"/> that cannot grow without overlapping
    /// an obstacle, into <paramref name="into"/>. Such a rectangle has its left side on the screen's left
    /// or an obstacle's right, and its right side on the screen's right or an obstacle's left; for each
    /// such pair the obstacles across it cut the height into free spans. (Spans that a wider pair also
    /// frees come out too: choosing among them does no harm.)</summary>
    public static void FreeRectangles(Rect screen, IReadOnlyList<Rect> obstacles, List<Rect> into) =>
        FreeRectangles(screen, AsSpan(obstacles), into);

    private static void FreeRectangles(Rect screen, ReadOnlySpan<Rect> obstacles, List<Rect> into)
    {
        into.Clear();
        var lefts = t_lefts ??= new List<float>();
        var rights = t_rights ??= new List<float>();
        var spans = t_spans ??= new List<(float Bottom, float Top)>();
        lefts.Clear();
        rights.Clear();
        lefts.Add(screen.XMin);
        rights.Add(screen.XMax);
        for (int i = 0; i < obstacles.Length; i++)
        {
            var o = obstacles[i];
            if (o.XMax > screen.XMin && o.XMax < screen.XMax) lefts.Add(o.XMax);
            if (o.XMin > screen.XMin && o.XMin < screen.XMax) rights.Add(o.XMin);
        }
        foreach (float l in lefts)
            foreach (float r in rights)
            {
                if (r - l < 1f) continue;
                spans.Clear();
                for (int i = 0; i < obstacles.Length; i++)
                    if (obstacles[i] is var o && o.XMin < r && o.XMax > l && o.YMax > screen.YMin && o.YMin < screen.YMax)
                        spans.Add((MathF.Max(o.YMin, screen.YMin), MathF.Min(o.YMax, screen.YMax)));
                spans.Sort((x, y) => x.Bottom.CompareTo(y.Bottom));
                float cursor = screen.YMin;
                for (int i = 0; i <= spans.Count; i++)
                {
                    float top = i < spans.Count ? spans[i].Bottom : screen.YMax;
                    if (top - cursor >= 1f) into.Add(new Rect(l, cursor, r - l, top - cursor));
                    if (i < spans.Count) cursor = MathF.Max(cursor, spans[i].Top);
                }
            }
    }

    // scratch for FreeRectangles, one set per thread (simulations may run side by side)
    [ThreadStatic] private static List<float>? t_lefts, t_rights;
    [ThreadStatic] private static List<(float Bottom, float Top)>? t_spans;

    /// <summary>The rectangles as a span: a list's or an array's own items (read in place, without an
    /// interface call for each), any other list's copied.</summary>
    private static ReadOnlySpan<Rect> AsSpan(IReadOnlyList<Rect> rects)
    {
        switch (rects)
        {
            case List<Rect> list: return CollectionsMarshal.AsSpan(list);
            case Rect[] array: return array;
        }
        var copy = new Rect[rects.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = rects[i];
        return copy;
    }

    /// <summary>Of the free rectangles, the one for a box (pixels) as it stands on the screen now: one
    /// it fits in at this zoom and that needs the least move to bring it in, else the one it fits best
    /// when zoomed out. The last choice stands while it is still free and does as well, so the view does
    /// not hop from one clear part to another as the rider slides. False when nothing is free.</summary>
    public static bool Choose(IReadOnlyList<Rect> free, Rect box, Rect? last, out Rect chosen, out float zoomOut) =>
        Choose(AsSpan(free), box, last, out chosen, out zoomOut);

    private static bool Choose(ReadOnlySpan<Rect> free, Rect box, Rect? last, out Rect chosen, out float zoomOut)
    {
        chosen = default;
        zoomOut = float.PositiveInfinity;
        float bestMove = float.PositiveInfinity, bestArea = 0f;
        for (int i = 0; i < free.Length; i++)
        {
            var r = free[i];
            // a rectangle the box fits in needs no zoom (1): of those the least move wins, then the larger
            var (move, need) = Cost(r, box);
            bool sameNeed = MathF.Abs(need - zoomOut) <= 1e-4f;
            if (need < zoomOut - 1e-4f || (sameNeed && move < bestMove - 0.5f)
                || (sameNeed && MathF.Abs(move - bestMove) <= 0.5f && r.Width * r.Height > bestArea))
            {
                chosen = r;
                zoomOut = need;
                bestMove = move;
                bestArea = r.Width * r.Height;
            }
        }
        if (float.IsPositiveInfinity(zoomOut)) return false;
        if (last is { } before && FindNear(free, before) is { } keep)
        {
            float need = Cost(keep, box).Need;
            if (need <= zoomOut + 1e-3f)
            {
                chosen = keep;
                zoomOut = need;
            }
        }
        return true;
    }

    /// <summary>The free rectangle within half a pixel of <paramref name="r"/>, if there is one.</summary>
    private static Rect? FindNear(ReadOnlySpan<Rect> free, Rect r)
    {
        for (int i = 0; i < free.Length; i++)
            if (free[i] is var f && MathF.Abs(f.XMin - r.XMin) < 0.5f && MathF.Abs(f.XMax - r.XMax) < 0.5f && MathF.Abs(f.YMin - r.YMin) < 0.5f && MathF.Abs(f.YMax - r.YMax) < 0.5f)
                return f;
        return null;
    }

    /// <summary>How far a box must move to lie inside a rectangle (pixels), and how far the view must
    /// zoom out for it to fit at all (1 when it fits).</summary>
    private static (float Move, float Need) Cost(Rect r, Rect box)
    {
        float need = MathF.Max(box.Width / MathF.Max(r.Width, 1e-3f), box.Height / MathF.Max(r.Height, 1e-3f));
        float dx = MathF.Max(0f, r.XMin - box.XMin) + MathF.Max(0f, box.XMax - r.XMax);
        float dy = MathF.Max(0f, r.YMin - box.YMin) + MathF.Max(0f, box.YMax - r.YMax);
        return (MathF.Sqrt(dx * dx + dy * dy), MathF.Max(need, 1f));
    }

    /// <summary>The clear part the last framing chose (pixels, origin bottom-left), if any.</summary>
    public Rect? LastRegion { get; private set; }

    // ---- what is framed ----

    /// <summary>The fallen cycle and rider (every renderer of the cycle but the label's) with
    /// <see cref="CrashMargin"/> around, and the distance flag where it stands at the end of its rise,
    /// in world units. False when there is nothing to frame.</summary>
    public bool TryGetFrameBox(CycleController cycle, out Rect box)
    {
        if (_renderersOf != cycle)
        {
            _renderersOf = cycle;
            _crashRenderers.Clear();
            var label = cycle.mDistanceText != null ? cycle.mDistanceText.Transform : null;
            foreach (var r in cycle.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
                if (label == null || !IsUnder(r.Transform, label)) _crashRenderers.Add(r);
        }
        bool any = false;
        Vector2 min = default, max = default;
        foreach (var r in _crashRenderers)
        {
            if (!r.GameObject.IsAlive || !r.GameObject.ActiveInHierarchy || !r.Enabled || !r.HasContent) continue;
            var b = r.Bounds;
            Add(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
        }
        if (!any)
        {
            box = default;
            return false;
        }
        min -= new Vector2(CrashMargin);
        max += new Vector2(CrashMargin);
        var label2 = cycle.mDistanceText?.GetComponent<DistanceTextController>();
        if (label2 != null && label2.TryGetFlagRect(out var flag))
            Add(flag.Min - new Vector2(FlagMargin), flag.Max + new Vector2(FlagMargin));
        box = Rect.FromMinMax(min, max);
        return true;

        void Add(Vector2 lo, Vector2 hi)
        {
            min = any ? Vector2.Min(min, lo) : lo;
            max = any ? Vector2.Max(max, hi) : hi;
            any = true;
        }
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Where a camera's view must be centred, and its size, for <paramref name="box"/> (world)
    /// to stand inside the clear part of the window, moving the view as little as it can from where it
    /// is: the riding zoom <paramref name="rideZoom"/> (0: the camera's size now) when the box fits at
    /// it, else zoomed out as far as it needs (at most <see cref="MaxZoomOut"/> times); the view's centre
    /// the nearest to the camera's for which the box is inside (centred on an axis where it cannot be).
    /// So a fall that is clear already keeps the riding view, and one behind a control is lifted or
    /// moved just clear of it.</summary>
    public bool TryFrame(Camera camera, Rect box, float rideZoom, out Vector2 viewCentre, out float size)
    {
        var input = GameObject.Runtime.Input;
        viewCentre = default;
        size = 0f;
        if (input.ScreenWidth <= 0 || input.ScreenHeight <= 0 || !(camera.OrthographicSize > 0f)) return false;
        float ride = rideZoom > 0f ? rideZoom : camera.OrthographicSize;
        // a camera's shown half height is a fixed share of its size (the share depends only on the window)
        float share = camera.ViewHalfHeight / camera.OrthographicSize;
        float pixelsPerMetre = input.ScreenHeight / (2f * share * ride);
        var now = camera.ViewCenter;
        // the box on the screen as the riding zoom would show it around the view's centre now
        var onScreen = new Rect(
            input.ScreenWidth * 0.5f + (box.XMin - now.X) * pixelsPerMetre, input.ScreenHeight * 0.5f + (box.YMin - now.Y) * pixelsPerMetre,
            box.Width * pixelsPerMetre, box.Height * pixelsPerMetre);
        var screen = new Rect(0f, 0f, input.ScreenWidth, input.ScreenHeight);
        Obstacles();
        if (!_freeKnown || !SameBits(screen, _freeScreen) || !SameBits(_obstacles, _freeObstacles))
        {
            FreeRectangles(screen, CollectionsMarshal.AsSpan(_obstacles), _free);
            _freeScreen = screen;
            _freeObstacles.Clear();
            _freeObstacles.AddRange(_obstacles);
            _freeKnown = true;
        }
        if (!Choose(CollectionsMarshal.AsSpan(_free), onScreen, LastRegion, out var region, out float need)) return false;
        LastRegion = region;
        size = ride * Math.Min(need, MaxZoomOut);
        float halfHeight = share * size, halfWidth = halfHeight * camera.Aspect;
        viewCentre = new Vector2(
            Nearest(now.X, box.XMin, box.XMax, (region.XMin / input.ScreenWidth - 0.5f) * 2f * halfWidth, (region.XMax / input.ScreenWidth - 0.5f) * 2f * halfWidth),
            Nearest(now.Y, box.YMin, box.YMax, (region.YMin / input.ScreenHeight - 0.5f) * 2f * halfHeight, (region.YMax / input.ScreenHeight - 0.5f) * 2f * halfHeight));
        return true;
    }

    private static bool SameBits(Rect a, Rect b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Width) == BitConverter.SingleToInt32Bits(b.Width)
        && BitConverter.SingleToInt32Bits(a.Height) == BitConverter.SingleToInt32Bits(b.Height);

    private static bool SameBits(List<Rect> a, List<Rect> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!SameBits(a[i], b[i])) return false;
        return true;
    }

    /// <summary>On one axis: the centre nearest <paramref name="now"/> for which [lo, hi] lies inside
    /// [centre + from, centre + to]; the middle of the possible centres when none is.</summary>
    private static float Nearest(float now, float lo, float hi, float from, float to)
    {
        float least = hi - to, most = lo - from;
        return least <= most ? Math.Clamp(now, least, most) : (least + most) * 0.5f;
    }
}
