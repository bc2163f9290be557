/*
 * Keeps each shared colour in two forms: a hex string constant for text that needs one, and a
 * Color parsed from that same constant for code that draws. The strings are the source, so an edit
 * to one carries over to its Color and the pair cannot drift apart. The last few values have no
 * string constant and exist only in the form the interface code uses.
 */
using Pedalora.Engine.Core;

namespace Pedalora.Game.Art;

/// <summary>The game's colours (see docs/art.md). SVG art uses the same hex values.</summary>
public static class Palette
{
    /// <summary>
    /// Constants are copied into an assembly that uses them when it is compiled, so other
    /// assemblies must be rebuilt to see a changed value.
    /// </summary>
    public const string SkyHex = "#8FD3F4";
    public const string TurfHex = "#6DBE45";
    public const string TurfDarkHex = "#4E9A2F";
    public const string SoilHex = "#8B5A3C";
    public const string SoilDarkHex = "#5E3B26";
    public const string FarHillHex = "#A8D5BA";
    public const string FarHillDarkHex = "#7FBF9A";
    public const string CloudHex = "#FFFFFF";
    public const string CloudShadeHex = "#DCEFFA";
    public const string FrameHex = "#E63946";
    public const string TyreHex = "#2B2D42";
    public const string RimHex = "#C9D6DF";
    public const string SkinHex = "#F4C7A1";
    public const string AmberHex = "#FFB703";
    public const string UiGreenHex = "#2A9D8F";
    public const string TextOutlineHex = "#1D3557";
    /// <summary>
    /// Equal to TyreHex today but kept as its own entry, so changing one leaves the other alone.
    /// </summary>
    public const string OutlineHex = "#2B2D42";

    /// <summary>
    /// A method call cannot initialise a const, so these are static readonly, parsed once when the
    /// type is initialised. The strings above are compile-time constants, so the order of the
    /// fields does not matter.
    /// </summary>
    public static readonly Color Sky = Color.FromHex(SkyHex);
    public static readonly Color Turf = Color.FromHex(TurfHex);
    public static readonly Color TurfDark = Color.FromHex(TurfDarkHex);
    public static readonly Color Soil = Color.FromHex(SoilHex);
    public static readonly Color SoilDark = Color.FromHex(SoilDarkHex);
    public static readonly Color FarHill = Color.FromHex(FarHillHex);
    public static readonly Color FarHillDark = Color.FromHex(FarHillDarkHex);
    public static readonly Color Cloud = Color.FromHex(CloudHex);
    public static readonly Color CloudShade = Color.FromHex(CloudShadeHex);
    public static readonly Color Frame = Color.FromHex(FrameHex);
    public static readonly Color Tyre = Color.FromHex(TyreHex);
    public static readonly Color Rim = Color.FromHex(RimHex);
    public static readonly Color Skin = Color.FromHex(SkinHex);
    public static readonly Color Amber = Color.FromHex(AmberHex);
    public static readonly Color UiGreen = Color.FromHex(UiGreenHex);
    public static readonly Color TextOutline = Color.FromHex(TextOutlineHex);
    public static readonly Color Outline = Color.FromHex(OutlineHex);
    /// <summary>Green words on white (headings, the hint card's controls): the buttons' green is too
    /// light for text (3.3:1 on white); this one reads at 6.1:1.</summary>
    public static readonly Color UiGreenText = Color.FromHex("#1A6E64");
    /// <summary>Panels: white at 92%.</summary>
    public static readonly Color Panel = new(1f, 1f, 1f, 0.92f);
    /// <summary>Panels' corner radius in canvas units.</summary>
    public const float PanelCornerRadius = 18f;
}
