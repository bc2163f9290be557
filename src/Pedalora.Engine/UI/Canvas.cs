using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Layout units are pixels.</summary>
    ConstantPixelSize,
    /// <summary>Layout units scale with the window against a reference resolution.</summary>
    ScaleWithScreenSize,
    /// <summary>Layout units scale so the whole reference resolution fits the window: a window
    /// narrower or wider than the reference gets more room on the long side, never less on the short.</summary>
    ExpandToFitReference,
}

/// <summary>A layer of screen controls drawn over the world. Its children are laid out in canvas
/// units: with the default scaler the reference resolution (1280×720) is matched half by width and
/// half by height, so a 1920×1080 window shows the same layout 1.5 times larger. Canvases draw in
/// sort order (higher on top); the topmost gets presses first.</summary>
public sealed class Canvas : Component
{
    private int _sortOrder;
    private bool _enabled = true;

    /// <summary>Ties in sort order go to the older canvas.</summary>
    public long CreationOrder { get; private set; }

    internal override void OnAttached(Runtime runtime) => CreationOrder = runtime.NextCreationOrder();

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (OwnerOrNull != null) UiSystem.Of(GameObject.Runtime).CanvasOrderChanged();
        }
    }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 matches the width, 1 the height, 0.5 half and half.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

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

    /// <summary>Whether the player's interface size (<see cref="UiSystem.InterfaceScale"/>) enlarges this canvas.</summary>
    public bool FollowsInterfaceScale { get; set; } = true;

    /// <summary>The smallest room, in canvas units, this canvas's layout holds without its groups running
    /// into each other (zero: any room, for layouts that shrink to fit by themselves). The interface
    /// size enlarges the canvas only as far as it still has this much room.</summary>
    public Vector2 MinimumRoom { get; set; }

    /// <summary>Pixels per canvas unit for a screen size, the player's interface size included.</summary>
    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        float baseScale = BaseScaleFactorFor(screenWidth, screenHeight);
        return baseScale * InterfaceSizeFor(screenWidth, screenHeight, baseScale);
    }

    /// <summary>How much the interface size enlarges this canvas at a screen size: the player's choice,
    /// held to what leaves the canvas its <see cref="MinimumRoom"/> (never below 1).</summary>
    public float InterfaceSizeFor(int screenWidth, int screenHeight) =>
        InterfaceSizeFor(screenWidth, screenHeight, BaseScaleFactorFor(screenWidth, screenHeight));

    private float InterfaceSizeFor(int screenWidth, int screenHeight, float baseScale)
    {
        if (!FollowsInterfaceScale || OwnerOrNull == null || ScaleMode == CanvasScaleMode.ConstantPixelSize) return 1f;
        float size = UiSystem.Of(GameObject.Runtime).InterfaceScale;
        if (MinimumRoom.X > 0 && MinimumRoom.Y > 0)
        {
            float roomW = MathF.Max(1, screenWidth) / baseScale, roomH = MathF.Max(1, screenHeight) / baseScale;
            size = MathF.Min(size, MathF.Max(1f, MathF.Min(roomW / MinimumRoom.X, roomH / MinimumRoom.Y)));
        }
        return size;
    }

    /// <summary>Pixels per canvas unit for a screen size at interface size 100 %.</summary>
    public float BaseScaleFactorFor(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return 1f;
        float rw = MathF.Max(1, ReferenceResolution.X), rh = MathF.Max(1, ReferenceResolution.Y);
        float w = MathF.Max(1, screenWidth), h = MathF.Max(1, screenHeight);
        if (ScaleMode == CanvasScaleMode.ExpandToFitReference) return MathF.Min(w / rw, h / rh);
        float m = Mathf.Clamp01(MatchWidthOrHeight);
        float log = (1 - m) * MathF.Log2(w / rw) + m * MathF.Log2(h / rh);
        return MathF.Pow(2, log);
    }

    /// <summary>Pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var input = GameObject.Runtime.Input;
            return ScaleFactorFor(input.ScreenWidth, input.ScreenHeight);
        }
    }

    /// <summary>The whole screen in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var input = GameObject.Runtime.Input;
            float s = ScaleFactor;
            return new Vector2(input.ScreenWidth / s, input.ScreenHeight / s);
        }
    }

    /// <summary>The layout frame of the canvas itself: the screen in canvas units, scaled to pixels.</summary>
    internal UiFrame RootFrame
    {
        get
        {
            var input = GameObject.Runtime.Input;
            float s = ScaleFactorFor(input.ScreenWidth, input.ScreenHeight);
            return new UiFrame(Matrix3x2.CreateScale(s), new Rect(0, 0, input.ScreenWidth / s, input.ScreenHeight / s));
        }
    }

    protected internal override void OnEnableInternal() => UiSystem.Of(GameObject.Runtime).Add(this);
    protected internal override void OnDisableInternal() => UiSystem.Of(GameObject.Runtime).Remove(this);
}
