using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;
using Pedalora.Game.Art;

namespace Pedalora.Game.Templates.Screens;

/// <summary>The building blocks of the menus and panels in the house style: panels, pill buttons
/// with an icon and a label, round icon buttons with a caption, labels and icons.</summary>
public static class ScreenKit
{
    public static readonly Color Shadow = new(0.11f, 0.21f, 0.34f, 0.3f);
    public static readonly Color Dim = new(0.06f, 0.1f, 0.18f, 0.55f);
    public static readonly Color BodyText = Palette.TextOutline;
    public static readonly Color Muted = new(0.11f, 0.21f, 0.34f, 0.72f);
    public static readonly Color Red = Color.FromHex("#E63946");
    public static readonly Color Disabled = Color.FromHex("#9FB4C7");
    /// <summary>Text that says something worked, and text that says something failed (both read on white panels).</summary>
    public static readonly Color Success = Color.FromHex("#1E7A6E");
    public static readonly Color Failure = Color.FromHex("#C0392B");

    /// <summary>The smallest room, in canvas units, the game's screen layouts hold (half the 1280x720
    /// they are drawn for): the player's interface size enlarges them up to 200 % of a 16:9 window
    /// (<see cref="Canvas.MinimumRoom"/>). A screen that holds less says so itself.</summary>
    public static readonly Vector2 SmallestRoom = new(640, 360);

    /// <summary>Two thirds of 1280x720: up to 150 % of a 16:9 window, for the layouts that hold no
    /// less (the shop, whose drawer tabs and arrows take the width; the menu with its link buttons).</summary>
    public static readonly Vector2 TwoThirdsRoom = new(853, 480);

    /// <summary>The art library (the screens' SVG files under Art/Screens are embedded and registered with it).</summary>
    public static ArtLibrary Library() => ArtLibrary.Current;

    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<RectTransform>().Set(anchor, pivot, position, size);
        return go;
    }

    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Rect(parent, name, anchor, anchor, position, size);

    /// <summary>A white rounded panel with a soft shadow.</summary>
    public static Image Panel(GameObject go, Color? colour = null, float radius = Palette.PanelCornerRadius)
    {
        var img = go.AddComponent<Image>();
        img.Color = colour ?? Palette.Panel;
        img.CornerRadius = radius;
        img.ShadowColor = Shadow;
        img.ShadowOffset = new Vector2(0, -5);
        return img;
    }

    /// <summary>A full-screen dim layer that takes every press, so the game under a modal panel is not touched.</summary>
    public static GameObject Blocker(GameObject parent, string name = "Dim")
    {
        var go = parent.CreateChild(name);
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<Image>().Color = Dim;
        return go;
    }

    public static Text Label(GameObject go, string value, float size, Color? colour = null, bool bold = false,
        TextAnchor align = TextAnchor.MiddleCenter, float outline = 0f)
    {
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = colour ?? Color.White;
        t.Bold = bold;
        t.Alignment = align;
        t.OutlineWidth = outline;
        return t;
    }

    /// <summary>White bold text with the dark outline, readable over the world.</summary>
    public static Text WorldLabel(GameObject go, string value, float size, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Label(go, value, size, Color.White, bold: true, align: align, outline: size >= 40 ? 4f : 2.5f);
        t.ShadowColor = Shadow;
        t.ShadowOffset = new Vector2(0, -3);
        t.WordWrap = false;
        return t;
    }

    public static Image Icon(GameObject parent, string name, string art, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Rect(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Sprite = Library().Get(art);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A pill button: a coloured capsule with a dark outline, an icon at the left and a white bold label.</summary>
    public static Button Pill(GameObject parent, string name, string label, string? icon, Color colour,
        Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 36f)
    {
        var go = Rect(parent, name, anchor, position, size);
        var bg = go.AddComponent<Image>();
        bg.Color = colour;
        bg.CornerRadius = size.Y / 2f;
        bg.OutlineColor = Palette.TextOutline;
        bg.OutlineWidth = 4;
        bg.ShadowColor = Shadow;
        bg.ShadowOffset = new Vector2(0, -5);
        var button = go.AddComponent<Button>();
        float iconSize = size.Y * 0.56f;
        if (icon != null) Icon(go, "Icon", icon, new Vector2(0, 0.5f), new Vector2(size.Y * 0.2f + iconSize / 2f, 0), new Vector2(iconSize, iconSize));
        var text = go.CreateChild("Label");
        var t = Label(text, label, fontSize, Color.White, bold: true, outline: 3f);
        t.WordWrap = false;
        t.ShrinkToFit = true;
        float left = icon != null ? size.Y * 0.2f + iconSize + 18f : 16f;
        t.RectTransform.Stretch(left, 2, 18, 0);
        return button;
    }

    /// <summary>A round button with an icon and a caption under it; <paramref name="position"/> places its centre.</summary>
    public static Button Round(GameObject parent, string name, string icon, string? caption, Color colour,
        Vector2 anchor, Vector2 position, float diameter = 84f)
    {
        var go = Rect(parent, name, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(diameter, diameter));
        var bg = go.AddComponent<Image>();
        bg.Color = colour;
        bg.CornerRadius = diameter / 2f;
        bg.OutlineColor = Palette.TextOutline;
        bg.OutlineWidth = 4;
        bg.ShadowColor = Shadow;
        bg.ShadowOffset = new Vector2(0, -4);
        var button = go.AddComponent<Button>();
        Icon(go, "Icon", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(diameter * 0.62f, diameter * 0.62f));
        if (caption != null)
        {
            var cap = Rect(go, "Caption", new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(diameter + 60, 30));
            var t = WorldLabel(cap, caption, 22);
            t.OutlineWidth = 2.5f;
        }
        return button;
    }

    /// <summary>Keys for slides that start fast and settle (an ease-out made of straight pieces).</summary>
    public static Pedalora.Engine.Animation.AnimationCurve EaseOut(float t0, float from, float t1, float to, int steps = 8)
    {
        var keys = new Pedalora.Engine.Animation.Keyframe[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float f = (float)i / steps;
            float e = 1f - (1f - f) * (1f - f) * (1f - f);
            keys[i] = new Pedalora.Engine.Animation.Keyframe(t0 + (t1 - t0) * f, from + (to - from) * e);
        }
        return new Pedalora.Engine.Animation.AnimationCurve(keys);
    }

    /// <summary>Ease-in: starts slowly and leaves fast (for slides out of view).</summary>
    public static Pedalora.Engine.Animation.AnimationCurve EaseIn(float t0, float from, float t1, float to, int steps = 8)
    {
        var keys = new Pedalora.Engine.Animation.Keyframe[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float f = (float)i / steps;
            keys[i] = new Pedalora.Engine.Animation.Keyframe(t0 + (t1 - t0) * f, from + (to - from) * f * f * f);
        }
        return new Pedalora.Engine.Animation.AnimationCurve(keys);
    }
}
