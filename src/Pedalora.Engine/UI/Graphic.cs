using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Engine.UI;

/// <summary>Something drawn on a canvas inside its object's rectangle. Adding one gives the object a
/// <see cref="RectTransform"/> if it has none.</summary>
public abstract class Graphic : Component, IColorTarget
{
    private bool _enabled = true;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether presses stop at this graphic (a button under it, or behind it, gets them).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a button whose look this graphic shows; multiplies the colour when drawn.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (OwnerOrNull != null) RefreshActivation();
        }
    }

    public override bool IsSelfEnabled => _enabled;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void OnAwakeInternal()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }
}

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle (or a flat fill without a sprite).</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,
}

/// <summary>A picture or a flat panel. Without a sprite it fills its rectangle with its colour,
/// with rounded corners when <see cref="CornerRadius"/> is set, an optional outline and a soft shadow.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>Keeps the sprite's proportions, fitted and centred inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in canvas units of a flat fill (sprites keep their own shape).</summary>
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.FromHex("#2B2D42");
    /// <summary>Outline thickness in canvas units (0: none).</summary>
    public float OutlineWidth { get; set; }
    /// <summary>Shadow colour (alpha 0: no shadow) and offset in canvas units (y up).</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, -4);
    /// <summary>Shows only the left part of the picture or fill (progress bars).</summary>
    public float FillAmount { get; set; } = 1f;
}

/// <summary>Text in a rectangle: aligned by an anchor, wrapped at word breaks when too wide, with an
/// optional outline and shadow so it stays readable over any background.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    /// <summary>The text shown (lines split on '\n').</summary>
    public string Value { get; set; } = "";
    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 28f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool WordWrap { get; set; } = true;
    /// <summary>Shrinks the font (down to half) when the text does not fit the width.</summary>
    public bool ShrinkToFit { get; set; }
    public float LineSpacing { get; set; } = 1.05f;
    public Color OutlineColor { get; set; } = Color.FromHex("#1D3557");
    /// <summary>Outline thickness in canvas units (0: none).</summary>
    public float OutlineWidth { get; set; }
    /// <summary>Shadow colour (alpha 0: none) and offset in canvas units (y up).</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, -2);
}

/// <summary>Fades and locks a whole subtree of controls: alpha multiplies every graphic below,
/// non-interactable groups switch their buttons off, and a group at alpha 0 lets presses through.
/// Animation clips key its alpha through the colour's alpha.</summary>
public sealed class CanvasGroup : Component, IColorTarget
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;
    /// <summary>False lets presses pass through the subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>White with the group's alpha; setting it keeps only the alpha.</summary>
    public Color Color
    {
        get => new(1, 1, 1, _alpha);
        set => Alpha = value.A;
    }
}
