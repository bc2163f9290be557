using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Art;

namespace Pedalora.Game.Overlay;

/// <summary>Builds the statistics overlay: a panel in the top-right corner, under the counters and
/// clear of the rider (who rides in the left half), with one row per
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
        root.AddComponent(new Canvas { SortOrder = CanvasSortOrder, ScaleMode = CanvasScaleMode.ExpandToFitReference, MinimumRoom = Pedalora.Game.Templates.Screens.ScreenKit.SmallestRoom });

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

/// <summary>Shows the overlay's panel exactly while the gatherer shows its labels.</summary>
public sealed class StatsPanel : Behaviour
{
    public InfoGatherer mInfoGatherer = null!;
    public GameObject mPanel = null!;

    public override void Update()
    {
        bool shown = mInfoGatherer.IsShown;
        if (mPanel.ActiveSelf != shown) mPanel.SetActive(shown);
    }
}
