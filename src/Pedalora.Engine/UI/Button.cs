using Pedalora.Engine.Core;

namespace Pedalora.Engine.UI;

public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints a button's graphic takes in each state (multiplied with its own colour).</summary>
public readonly record struct ButtonColors(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ButtonColors Default => new(
        Color.White,
        new Color(1.08f, 1.08f, 1.08f, 1f),
        new Color(0.82f, 0.82f, 0.82f, 1f),
        new Color(0.75f, 0.75f, 0.75f, 0.55f));
}

/// <summary>A control that runs <see cref="OnClick"/> when a press begins and ends on it. It is
/// hit where its graphic (the one on its object, or <see cref="TargetGraphic"/>) is; it shows
/// hover, pressed and disabled looks as tints of that graphic and sinks a little while pressed.</summary>
public sealed class Button : Component
{
    private bool _enabled = true;

    /// <summary>The handler, e.g. <c>button.OnClick = controller.onPlayButtonClicked</c>.</summary>
    public Action? OnClick { get; set; }
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public ButtonColors Colors { get; set; } = ButtonColors.Default;
    /// <summary>Seconds a tint change takes (real time, so paused games still respond).</summary>
    public float FadeDuration { get; set; } = 0.08f;
    /// <summary>Scale of the button's drawing while pressed (1: no change). Layout and hits ignore it.</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>Whether keys and gamepad buttons can move the focus onto it.</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>Takes the focus when its screen comes up (the screen's main action: Play, Again, OK).</summary>
    public bool IsDefault { get; set; }
    /// <summary>Pressed by Escape or a gamepad's B while it can be used: the screen's way back (Close, Cancel, Done).</summary>
    public bool IsCancel { get; set; }

    public ButtonState State { get; internal set; } = ButtonState.Normal;
    /// <summary>The drawing scale now (eases toward <see cref="PressedScale"/> while pressed).</summary>
    public float VisualScale { get; internal set; } = 1f;
    internal Color CurrentTint = Color.White;
    internal bool TintInitialised;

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

    /// <summary>The graphic whose look follows the state.</summary>
    public Graphic? Graphic => TargetGraphic ?? GetComponent<Graphic>();

    /// <summary>Interactable, enabled, active, and every canvas group above lets it be used.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var g = t.GameObject.GetComponent<CanvasGroup>();
                if (g != null && !g.Interactable) return false;
                if (t.GameObject.GetComponent<Canvas>() != null) break;
            }
            return true;
        }
    }

    /// <summary>Runs the handler as a click would (errors are logged, not thrown).</summary>
    public void Click()
    {
        if (OnClick == null) return;
        try { OnClick(); }
        catch (Exception ex) { GameObject.Runtime.ReportException(this, nameof(OnClick), ex); }
    }

    protected internal override void OnEnableInternal() => UiSystem.Of(GameObject.Runtime).Add(this);

    protected internal override void OnDisableInternal()
    {
        UiSystem.Of(GameObject.Runtime).Remove(this);
        State = ButtonState.Normal;
        VisualScale = 1f;
        TintInitialised = false;
        if (Graphic is { } g) g.StateTint = Color.White;
    }
}
