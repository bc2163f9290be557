/*
 * Holds an immutable colour value and the arithmetic on it: blending, tinting, and conversion to
 * and from hex text. Nothing clamps channels on construction or multiplication, so values outside
 * 0..1 persist until ToHex limits them.
 */
using System.Globalization;

namespace Pedalora.Engine.Core;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>Channel-wise linear blend, t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"Not a colour: {hex}");
        // Reads two hex digits at index i as one channel, so "80" gives 128 / 255, about 0.502;
        // non-hex digits make int.Parse throw FormatException, like a wrong length.
        float C(int i) => int.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(C(0), C(2), C(4), s.Length == 8 ? C(6) : 1f);
    }

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Writes eight digits, alpha included, which FromHex accepts. Clamping keeps each channel to
    /// two digits; 0.5 gives 127.5, which rounds to the even 128, "80".
    /// </summary>
    public string ToHex() =>
        $"#{(int)MathF.Round(Mathf.Clamp01(R) * 255):x2}{(int)MathF.Round(Mathf.Clamp01(G) * 255):x2}{(int)MathF.Round(Mathf.Clamp01(B) * 255):x2}{(int)MathF.Round(Mathf.Clamp01(A) * 255):x2}";
}
