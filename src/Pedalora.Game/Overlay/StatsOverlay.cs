using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Art;

namespace Pedalora.Game.Overlay;

/// <summary>Builds the statistics overlay: a panel at the right edge, clear of the rider (who rides in
/// the left half) and of the screens' controls (<see cref="StatsPanel"/>), with one row per
/// kind of information (caption, then the value label the gatherer fills), hidden at start; F3
/// shows and hides it, F4 starts the lowest, highest and average frame rates afresh.</summary>
public static class StatsOverlay
{
    public const int CanvasSortOrder = 90;
    public const float RowHeight = 17f, FontSize = 14f, CaptionWidth = 138f, PanelWidth = 480f, Padding = 12f, HeaderHeight = 22f;
    /// <summary>Room left above the panel for the score and coin counters along the top edge.</summary>
    public const float TopMargin = 96f, SideMargin = 12f;

    /// <summary>Captions in the order of <see cref="InfoGatherer.InfoType"/>.</summary>
    public static readonly string[] Captions =
    {
        "Frame rate", "Lowest", "Highest", "Average", "Graphics", "Graphics memory", "Processor", "Cores",
        "Frequency", "System memory", "Reserved memory", "System", "Device",
    };

    public static readonly Color WarningColor = Palette.Frame;
    public static readonly Color CaptionColor = Palette.UiGreen;
    public static readonly Color ValueColor = Palette.TextOutline;

    /// <summary>The overlay's objects under a new canvas; returns the gatherer.</summary>
    public static InfoGatherer Build(Transform? parent = null)
    {
        var root = new GameObject("Statistics Overlay");
        if (parent != null) root.Transform.SetParent(parent, false);
        root.AddComponent(new Canvas { SortOrder = CanvasSortOrder, ScaleMode = CanvasScaleMode.ExpandToFitReference });

        float height = Padding * 2 + HeaderHeight + RowHeight * InfoGatherer.InfoCount;
        var panel = root.CreateChild("Panel");
        var image = panel.AddComponent<Image>();
        image.RectTransform.Set(Vector2.One, Vector2.One, new Vector2(-SideMargin, -TopMargin), new Vector2(PanelWidth, height));
        image.Color = Palette.Panel;
        image.CornerRadius = 14f;
        image.ShadowColor = Palette.TextOutline.WithAlpha(0.25f);
        image.ShadowOffset = new Vector2(0, -4);
        image.RaycastTarget = false; // never takes presses meant for the ride

        var header = Label(panel, "Header", new Vector2(Padding, -Padding), new Vector2(PanelWidth - 2 * Padding, HeaderHeight));
        header.Value = "Statistics    F3 hides · F4 resets the rates";
        header.Bold = true;
        header.FontSize = 15f;
        header.Color = ValueColor;

        var gatherer = root.AddComponent<InfoGatherer>();
        gatherer.showOnStart = false;
        gatherer.saveMinMaxAvgData = true;
        gatherer.updateFrequency = 10;
        gatherer.fpsWarning = true;
        gatherer.fpsWarningLimit = 30;
        gatherer.fpsWarningColor = WarningColor;
        for (int i = 0; i < InfoGatherer.InfoCount; i++)
        {
            float y = -Padding - HeaderHeight - RowHeight * i;
            var value = Label(panel, ((InfoGatherer.InfoType)i).ToString(), new Vector2(Padding + CaptionWidth, y), new Vector2(PanelWidth - 2 * Padding - CaptionWidth, RowHeight));
            value.Value = "-";
            value.Color = ValueColor;
            value.ShrinkToFit = true;
            // the caption lives on the value's object, so hiding a label hides its caption too
            var caption = value.GameObject.CreateChild("Caption").AddComponent<Text>();
            caption.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(CaptionWidth - 12, RowHeight));
            caption.Value = Captions[i];
            caption.FontSize = FontSize;
            caption.Bold = true;
            caption.Color = CaptionColor;
            caption.Alignment = TextAnchor.MiddleRight;
            caption.WordWrap = false;
            gatherer.texts[i] = value;
        }

        var keys = root.AddComponent<StatsOverlayKeys>();
        keys.mInfoGatherer = gatherer;
        var follow = root.AddComponent<StatsPanel>();
        follow.mInfoGatherer = gatherer;
        follow.mPanel = panel;
        return gatherer;
    }

    private static Text Label(GameObject panel, string name, Vector2 topLeft, Vector2 size)
    {
        var text = panel.CreateChild(name).AddComponent<Text>();
        text.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), topLeft, size);
        text.FontSize = FontSize;
        text.Alignment = TextAnchor.MiddleLeft;
        text.WordWrap = false;
        return text;
    }
}

/// <summary>The overlay's keys: F3 shows or hides it (and the player's preference follows), F4 resets
/// the lowest, highest and average rates.</summary>
public sealed class StatsOverlayKeys : Behaviour
{
    public InfoGatherer mInfoGatherer = null!;
    public Key toggleKey = Key.F3;
    public Key resetKey = Key.F4;

    private int _seenPreferences = -1;

    public override void Update()
    {
        if (!mInfoGatherer.IsInitialised) return;
        // the player's "Statistics" preference shows or hides the overlay; F3 flips that preference
        var prefs = Preferences.Current;
        if (Input.GetKeyDown(toggleKey)) prefs.ShowStatistics = !mInfoGatherer.IsShown;
        if (prefs.Version != _seenPreferences)
        {
            _seenPreferences = prefs.Version;
            if (prefs.ShowStatistics && !mInfoGatherer.IsShown) mInfoGatherer.Show();
            else if (!prefs.ShowStatistics && mInfoGatherer.IsShown) mInfoGatherer.Hide();
        }
        if (Input.GetKeyDown(resetKey) && mInfoGatherer.IsShown)
        {
            mInfoGatherer.ResetFPSMin();
            mInfoGatherer.ResetFPSMax();
            mInfoGatherer.ResetFPSAvg();
        }
    }
}

/// <summary>Shows the overlay's panel exactly while the gatherer shows its labels, and keeps it clear
/// of the screens' controls: at the right edge or beside what the screens below draw (the title, the
/// buttons, the counters, the cards), as high as it finds room, as large as the interface size asks
/// where that room allows, and smaller (down to <see cref="SmallestScale"/>) where it does not.</summary>
public sealed class StatsPanel : Behaviour
{
    public InfoGatherer mInfoGatherer = null!;
    public GameObject mPanel = null!;
    /// <summary>The least the panel is shrunk to find room (with no room even then, see <see cref="Place"/>).</summary>
    public const float SmallestScale = 0.4f;
    /// <summary>Real seconds between two placements (the screens under it slide in and out).</summary>
    public const float PlaceEvery = 0.1f;

    private readonly List<Rect> _drawn = new();
    private double _placedAt = double.NegativeInfinity;

    public override void Update()
    {
        bool shown = mInfoGatherer.IsShown;
        if (mPanel.ActiveSelf != shown) mPanel.SetActive(shown);
        if (shown && Time.RealTime - _placedAt >= PlaceEvery)
        {
            _placedAt = Time.RealTime;
            Place();
        }
    }

    /// <summary>Puts the panel where it covers nothing the screens draw: the largest size first, then
    /// the highest place, the right edge before places further left (beside what is drawn); where no
    /// place is clear even at the smallest size (a screen that fills the window at a large interface
    /// size), where it covers no button, and failing that the place that covers least.</summary>
    public void Place()
    {
        var own = GetComponent<Canvas>();
        var rect = mPanel.GetComponent<RectTransform>();
        if (own == null || rect == null) return;
        float unit = own.ScaleFactor;
        _drawn.Clear();
        _controls.Clear();
        foreach (var canvas in UiSystem.Of(GameObject.Runtime).Canvases)
            if (canvas != own && canvas.SortOrder < own.SortOrder) DrawnRects.Add(canvas, _drawn, _controls);
        ToUnits(_drawn, _units, unit);
        ToUnits(_controls, _controlUnits, unit);
        var place = Search(_units, own.Size, rect.SizeDelta, out bool clear);
        if (!clear)
        {
            var besideButtons = Search(_controlUnits, own.Size, rect.SizeDelta, out bool found);
            if (found) place = besideButtons;
        }
        Put(rect, place.Scale, -place.Right, -place.Down);
    }

    private static void ToUnits(List<Rect> pixels, List<Rect> units, float unit)
    {
        units.Clear();
        foreach (var d in pixels) units.Add(new Rect(d.X / unit, d.Y / unit, d.Width / unit, d.Height / unit));
    }

    /// <summary>The first clear place of the largest size, or (not clear) the one at the smallest size that covers least of <paramref name="drawn"/>.</summary>
    private (float Scale, float Right, float Down) Search(List<Rect> drawn, Vector2 room, Vector2 size, out bool clear)
    {
        const float margin = StatsOverlay.SideMargin, gap = 6f;
        float bestCover = float.MaxValue;
        (float Scale, float Right, float Down) fallback = (SmallestScale, margin, StatsOverlay.TopMargin);
        clear = false;
        for (float scale = 1f; scale >= SmallestScale - 0.001f; scale -= 0.1f)
        {
            float w = size.X * scale, h = size.Y * scale;
            // the places to try: against the window's edges, or just beside something drawn
            _rights.Clear();
            _downs.Clear();
            _rights.Add(margin);
            _downs.Add(margin);
            foreach (var u in drawn)
            {
                _rights.Add(room.X - u.X + gap);
                _downs.Add(room.Y - u.Y + gap);
            }
            _rights.Sort();
            _downs.Sort();
            foreach (float down in _downs)
            {
                if (down < margin || down + h > room.Y - margin) continue;
                foreach (float right in _rights)
                {
                    if (right < margin || right + w > room.X - margin) continue;
                    var r = new Rect(room.X - right - w, room.Y - down - h, w, h);
                    float cover = Covered(r, drawn);
                    if (cover <= 0f)
                    {
                        clear = true;
                        return (scale, right, down);
                    }
                    if (scale <= SmallestScale + 0.05f && cover < bestCover) { bestCover = cover; fallback = (scale, right, down); }
                }
            }
        }
        return fallback;
    }

    private readonly List<Rect> _units = new(), _controls = new(), _controlUnits = new();
    private readonly List<float> _rights = new(), _downs = new();

    /// <summary>How much of what is drawn a place would cover (canvas units squared).</summary>
    private static float Covered(Rect r, List<Rect> drawn)
    {
        float area = 0;
        foreach (var u in drawn)
        {
            float w = MathF.Min(r.XMax, u.XMax) - MathF.Max(r.X, u.X), h = MathF.Min(r.YMax, u.YMax) - MathF.Max(r.Y, u.Y);
            if (w > 0 && h > 0) area += w * h;
        }
        return area;
    }

    private void Put(RectTransform rect, float scale, float x, float y)
    {
        var s = new System.Numerics.Vector3(scale, scale, 1f);
        if (mPanel.Transform.LocalScale != s) mPanel.Transform.LocalScale = s;
        var at = new Vector2(x, y);
        if (rect.AnchoredPosition != at) rect.AnchoredPosition = at;
    }
}
