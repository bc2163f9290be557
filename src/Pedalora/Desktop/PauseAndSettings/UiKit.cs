using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;
using Pedalora.Game.Art;

namespace Pedalora.Desktop.PauseAndSettings;

/// <summary>The host screens' controls in the game's house style: white rounded panels with a soft
/// shadow, pill buttons in green or amber with a dark outline and white bold labels, dark body text.</summary>
internal static class UiKit
{
    public static readonly Color Ink = Palette.TextOutline;
    public static readonly Color Muted = Color.FromHex("#5C677D");
    public static readonly Color Track = Color.FromHex("#D5DEE6");
    public static readonly Color Off = Color.FromHex("#A9B4C2");
    /// <summary>Words that warn, on white (5.4:1; the buttons' red is 4.4:1 and is kept for fills).</summary>
    public static readonly Color Warning = Color.FromHex("#C0392B");
    public static readonly Color Dim = new(0.06f, 0.09f, 0.16f, 0.5f);
    /// <summary>The game's colours for buttons: amber is kept for the one main action of a game screen
    /// (Play, Again, Buy), green for going on, red for leaving or closing (Quit, like the share panel's
    /// close), blue-grey for a lesser choice (Cancel, Reset keys).</summary>
    public static readonly Color Leave = Palette.Frame;
    public static readonly Color Lesser = Color.FromHex("#9FB4C7");

    public static GameObject Child(GameObject parent, string name)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<RectTransform>();
        return go;
    }

    public static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>A rectangle from its top-left corner inside the parent's top-left.</summary>
    public static void PlaceTopLeft(GameObject go, float x, float y, float width, float height) =>
        Rect(go).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height));

    public static Image Panel(GameObject parent, string name, Vector2 size)
    {
        var go = Child(parent, name);
        var img = go.AddComponent<Image>();
        img.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        img.Color = Color.White; // opaque: the paused picture must not show through the controls
        img.CornerRadius = Palette.PanelCornerRadius;
        img.ShadowColor = Ink.WithAlpha(0.3f);
        img.ShadowOffset = new Vector2(0, -6);
        go.AddComponent<FitInCanvas>();
        return img;
    }

    public static Text Label(GameObject parent, string name, string value, float size, bool bold = false, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var go = Child(parent, name);
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Bold = bold;
        t.Color = Ink;
        t.Alignment = align;
        t.WordWrap = false;
        return t;
    }

    /// <summary>A pill button with a white bold label.</summary>
    public static Button PillButton(GameObject parent, string name, string label, Color fill, float fontSize, Action onClick)
    {
        var go = Child(parent, name);
        var img = go.AddComponent<Image>();
        img.Color = fill;
        img.OutlineColor = Ink;
        img.OutlineWidth = 3f;
        img.ShadowColor = Ink.WithAlpha(0.25f);
        img.ShadowOffset = new Vector2(0, -3);
        var button = go.AddComponent<Button>();
        button.OnClick = onClick;
        var text = Label(go, "Label", label, fontSize, bold: true, TextAnchor.MiddleCenter);
        text.Color = Color.White;
        text.OutlineColor = Ink;
        text.OutlineWidth = 2.5f;
        text.RectTransform.Stretch();
        go.AddComponent<PillShape>();
        return button;
    }
}

/// <summary>Keeps an image's corners at half its height (a pill), whatever size it was given.</summary>
internal sealed class PillShape : Behaviour
{
    public override void Update()
    {
        if (GetComponent<Image>() is { } img) img.CornerRadius = img.RectTransform.Size.Y * 0.5f;
    }

    public override void Start() => Update();
}

/// <summary>A horizontal slider 0..1: a track, its filled part, a round knob and the value in per
/// cent. A press anywhere on its row grabs it; the value follows the pointer until the press ends.
/// The row takes the focus like a button; focused, Left and Right move it by <see cref="KeyStep"/>.</summary>
internal sealed class SliderControl : Behaviour
{
    public RectTransform Hit = null!;
    public RectTransform Track = null!;
    public Image Fill = null!;
    public RectTransform Knob = null!;
    public Text Value = null!;
    public Func<float> Get = () => 0f;
    public Action<float> Set = _ => { };
    /// <summary>Steps the arrow keys move it by.</summary>
    public float KeyStep = 0.05f;
    private Func<float, string>? _format;

    /// <summary>The value's words (null: the value in per cent).</summary>
    public Func<float, string>? Format
    {
        get => _format;
        set
        {
            _format = value;
            _shownPercent = -1;
            Refresh();
        }
    }

    private int _finger = -1;

    public bool Dragging => _finger >= 0;

    public static SliderControl Build(GameObject parent, string name, float width, Func<float> get, Action<float> set)
    {
        var row = UiKit.Child(parent, name);
        UiKit.Rect(row).SizeDelta = new Vector2(width, 40);
        var hit = row.AddComponent<Image>();
        hit.Color = Color.Clear; // takes presses, draws nothing
        hit.CornerRadius = 20f; // the focus ring's shape
        row.AddComponent<Button>().PressedScale = 1f; // a place for the focus; it has nothing to click

        var track = UiKit.Child(row, "Track");
        var trackImg = track.AddComponent<Image>();
        trackImg.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(width - 86, 12));
        trackImg.Color = UiKit.Track;
        trackImg.CornerRadius = 6;

        var fill = UiKit.Child(track, "Fill").AddComponent<Image>();
        fill.RectTransform.Stretch();
        fill.Color = Palette.UiGreen;
        fill.CornerRadius = 6;

        var knob = UiKit.Child(track, "Knob").AddComponent<Image>();
        knob.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 28));
        knob.Color = Color.White;
        knob.CornerRadius = 14;
        knob.OutlineColor = UiKit.Ink;
        knob.OutlineWidth = 3;
        knob.ShadowColor = UiKit.Ink.WithAlpha(0.25f);
        knob.ShadowOffset = new Vector2(0, -2);

        var value = UiKit.Label(row, "Value", "", 20, bold: true, TextAnchor.MiddleRight);
        value.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(62, 32));

        var s = row.AddComponent<SliderControl>();
        s.Hit = hit.RectTransform;
        s.Track = trackImg.RectTransform;
        s.Fill = fill;
        s.Knob = knob.RectTransform;
        s.Value = value;
        s.Get = get;
        s.Set = set;
        s.Refresh();
        return s;
    }

    public override void Update()
    {
        if (_finger < 0 && UiSystem.Of(GameObject.Runtime).Focused is { } f && f.GameObject == GameObject)
        {
            float v = Mathf.Clamp01(Get());
            if (Input.ConsumeUiCommand(UiCommand.Left)) Set(MathF.Round(Mathf.Clamp01(v - KeyStep) * 100f) / 100f);
            if (Input.ConsumeUiCommand(UiCommand.Right)) Set(MathF.Round(Mathf.Clamp01(v + KeyStep) * 100f) / 100f);
        }
        var touches = Input.TouchCount;
        for (int i = 0; i < touches; i++)
        {
            var t = Input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (_finger < 0 && Hit.ContainsScreenPoint(t.Position))
                    {
                        _finger = t.FingerId;
                        SetFrom(t.Position);
                    }
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (t.FingerId == _finger) SetFrom(t.Position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (t.FingerId == _finger)
                    {
                        if (t.Phase == TouchPhase.Ended) SetFrom(t.Position);
                        _finger = -1;
                    }
                    break;
            }
        }
        Refresh();
    }

    /// <summary>Lets go of a press held on it (the screen closed).</summary>
    public void Release() => _finger = -1;

    private void SetFrom(Vector2 screen)
    {
        var r = Track.GetScreenRect();
        if (r.Width <= 0) return;
        float v = Mathf.Clamp01((screen.X - r.X) / r.Width);
        // whole per cents, so the file and the label agree
        Set(MathF.Round(v * 100f) / 100f);
    }

    private int _shownPercent = -1;

    public void Refresh()
    {
        float v = Mathf.Clamp01(Get());
        Fill.FillAmount = v;
        Knob.AnchorMin = Knob.AnchorMax = new Vector2(v, 0.5f);
        int percent = (int)MathF.Round(v * 100f);
        if (percent == _shownPercent) return; // a new label only when the number changes
        _shownPercent = percent;
        Value.Value = Format?.Invoke(v) ?? percent + "%";
    }
}

/// <summary>An on/off switch: a pill that is green with the knob at the right when on, grey with
/// the knob at the left when off, and the word beside it. A click flips it.</summary>
internal sealed class ToggleControl : Behaviour
{
    public Image Pill = null!;
    public RectTransform Knob = null!;
    public Text State = null!;
    public Func<bool> Get = () => false;
    public Action<bool> Set = _ => { };

    public static ToggleControl Build(GameObject parent, string name, Func<bool> get, Action<bool> set)
    {
        var row = UiKit.Child(parent, name + " Row");
        UiKit.Rect(row).SizeDelta = new Vector2(140, 40);

        // the switch is the button, named as the toggle
        var pillGo = UiKit.Child(row, name);
        var pill = pillGo.AddComponent<Image>();
        pill.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(72, 36));
        pill.CornerRadius = 18;
        pill.OutlineColor = UiKit.Ink;
        pill.OutlineWidth = 3;
        var button = pillGo.AddComponent<Button>();

        var knob = UiKit.Child(pillGo, "Knob").AddComponent<Image>();
        knob.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24, 24));
        knob.Color = Color.White;
        knob.CornerRadius = 12;
        knob.RaycastTarget = false;

        var state = UiKit.Label(row, "State", "", 20, bold: true);
        state.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(56, 32));

        var t = row.AddComponent<ToggleControl>();
        t.Pill = pill;
        t.Knob = knob.RectTransform;
        t.State = state;
        t.Get = get;
        t.Set = set;
        button.OnClick = t.Flip;
        t.Refresh();
        return t;
    }

    public void Flip() => Set(!Get());

    public override void Update() => Refresh();

    public void Refresh()
    {
        bool on = Get();
        Pill.Color = on ? Palette.UiGreen : UiKit.Off;
        // knob centre 18 units in from the end it rests at
        Knob.AnchorMin = Knob.AnchorMax = new Vector2(0, 0.5f);
        Knob.AnchoredPosition = new Vector2(on ? 72 - 18 : 18, 0);
        State.Value = on ? "On" : "Off";
    }
}
