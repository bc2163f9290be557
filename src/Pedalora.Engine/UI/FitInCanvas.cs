using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.UI;

/// <summary>Shrinks a centred panel (and everything on it) to fit a canvas narrower or flatter than
/// the layout was drawn for, with a margin all round: a small window, or a large interface size that
/// leaves the canvas fewer units.</summary>
public sealed class FitInCanvas : Behaviour
{
    public float Margin = 16f;

    public override void Start() => Update();

    public override void Update()
    {
        var canvas = UiLayout.CanvasOf(GameObject);
        var rect = GetComponent<RectTransform>();
        if (canvas == null || rect == null) return;
        var room = canvas.Size;
        var size = rect.SizeDelta;
        if (size.X <= 0 || size.Y <= 0) return;
        float s = MathF.Min(1f, MathF.Min((room.X - 2 * Margin) / size.X, (room.Y - 2 * Margin) / size.Y));
        s = MathF.Max(0.1f, s);
        var scale = new Vector3(s, s, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}
