using System.Text;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Storage;

/// <summary>What became of a stored file at load.</summary>
public enum StoredFileState
{
    /// <summary>There was no file: start empty, save when something changes.</summary>
    Missing,
    /// <summary>The file was read whole.</summary>
    Loaded,
    /// <summary>The file was damaged and renamed aside; start empty, save normally.</summary>
    SetAside,
    /// <summary>The file was damaged and could not be moved aside, or the folder could not be made:
    /// start empty and never write, so nothing is overwritten.</summary>
    Unusable,
    /// <summary>Some entries were damaged: they were left out, the original file was copied aside
    /// whole, and the rest was loaded (and written back without the damaged entries).</summary>
    PartlyDamaged,
    /// <summary>The file is there but the system refused to read it (permission, a busy file): not
    /// damage. Start empty and never write this session, so the file is left as it is.</summary>
    Unreadable,
}

/// <summary>Raised by a parser when the bytes are not a document it can trust.</summary>
public sealed class DamagedFileException : Exception
{
    public DamagedFileException(string reason) : base(reason) { }
}

/// <summary>Small text helpers every store shares.</summary>
internal static class StoredFile
{
    /// <summary>Keeps outside text on one short line in the log.</summary>
    internal static string Clean(string text, int max = 160)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max));
        foreach (char c in text)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString().TrimEnd();
    }

    /// <summary>Strips a UTF-8 byte order mark that some editors add.</summary>
    internal static ReadOnlyMemory<byte> WithoutBom(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF
            ? bytes.AsMemory(3)
            : bytes.AsMemory();

    /// <summary>Replaces unpaired surrogates with U+FFFD, as the JSON writer would, so what a store
    /// holds in memory is exactly what it reads back. Returns the same string when it is well formed.</summary>
    internal static string WellFormed(string s)
    {
        int i = 0;
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) break;
        }
        if (i == s.Length) return s;
        var chars = s.ToCharArray();
        for (int j = 0; j < chars.Length; j++)
        {
            if (char.IsHighSurrogate(chars[j]) && j + 1 < chars.Length && char.IsLowSurrogate(chars[j + 1])) { j++; continue; }
            if (char.IsSurrogate(chars[j])) chars[j] = '\uFFFD';
        }
        return new string(chars);
    }
}
