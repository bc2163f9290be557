using System.Globalization;
using System.Text;

namespace Pedalora.Server.Api;

/// <summary>The rule for a board name: 1 to 20 characters (as a reader counts them: letters with
/// their accents count once) after trimming, in any script, with no control characters, no line
/// breaks and no characters that reorder text around them, and at least one character that shows.</summary>
public static class PlayerNames
{
    public const int MaxCharacters = 20;
    // a character with a pile of combining marks still counts once; this bounds the bytes behind it
    public const int MaxUtf16Units = 80;

    /// <summary>The name to store (trimmed, composed), or null with the reason in <paramref name="error"/>.</summary>
    public static string? Clean(string? raw, out string error)
    {
        error = "";
        if (raw == null)
        {
            error = "a name is required";
            return null;
        }
        string name = raw.Trim();
        if (name.Length == 0)
        {
            error = "the name is empty";
            return null;
        }
        for (int i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                error = "the name is not valid text";
                return null;
            }
            if (IsRefused(rune))
            {
                error = $"the name contains a character that is not allowed (U+{rune.Value:X4})";
                return null;
            }
            i += used;
        }
        if (!HasVisible(name))
        {
            // a name of only invisible characters (zero-width spaces, joiners, soft hyphens) would
            // stand on the boards as a blank
            error = "the name has no character that can be seen";
            return null;
        }
        name = name.Normalize(NormalizationForm.FormC);
        int characters = new StringInfo(name).LengthInTextElements;
        if (characters > MaxCharacters || name.Length > MaxUtf16Units)
        {
            error = $"the name is longer than {MaxCharacters} characters";
            return null;
        }
        return name;
    }

    private static bool HasVisible(string name)
    {
        foreach (Rune rune in name.EnumerateRunes())
        {
            if (!Rune.IsWhiteSpace(rune) && Rune.GetUnicodeCategory(rune) != UnicodeCategory.Format) return true;
        }
        return false;
    }

    private static bool IsRefused(Rune rune)
    {
        switch (rune.Value)
        {
            case 0x061C: // Arabic letter mark
            case 0x200E: // left-to-right mark
            case 0x200F: // right-to-left mark
            case >= 0x202A and <= 0x202E: // embeddings and overrides
            case >= 0x2066 and <= 0x2069: // isolates
                return true;
        }
        var category = Rune.GetUnicodeCategory(rune);
        return category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }
}
