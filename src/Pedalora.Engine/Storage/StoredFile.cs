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
    /// <summary>The file was damaged or unreadable and could not be moved aside, or the folder
    /// could not be made: start empty and never write, so nothing is overwritten.</summary>
    Unusable,
}

/// <summary>Raised by a parser when the bytes are not a document it can trust.</summary>
public sealed class DamagedFileException : Exception
{
    public DamagedFileException(string reason) : base(reason) { }
}

/// <summary>Loads one stored file with the same care for every store: stale temporary files are
/// cleaned, a damaged file is renamed aside with one error line, never a crash.</summary>
internal static class StoredFile
{
    /// <summary>Stored documents are small; anything larger is not ours.</summary>
    internal const long MaxBytes = 16L * 1024 * 1024;

    internal static StoredFileState Load<T>(string path, string what, string startsWith,
        Func<byte[], T> parse, out T? value, out string? asidePath) where T : class
    {
        value = null;
        asidePath = null;
        string? folder = Path.GetDirectoryName(path);
        try
        {
            if (folder != null) Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError($"The {what} folder '{folder}' could not be made ({Clean(ex.Message)}); " +
                           $"the game starts with {startsWith} and cannot save them this session.");
            return StoredFileState.Unusable;
        }

        try { AtomicFile.CleanStaleTemps(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }

        string? reason;
        if (Directory.Exists(path))
        {
            reason = "it is a folder, not a file";
        }
        else if (!File.Exists(path))
        {
            return StoredFileState.Missing;
        }
        else
        {
            reason = TryParse(path, parse, out value);
            if (reason == null) return StoredFileState.Loaded;
        }

        try
        {
            asidePath = AtomicFile.SetAside(path, DateTime.Now);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The {what} file '{path}' is damaged ({reason}) and could not be moved aside " +
                           $"({Clean(ex.Message)}); it is left untouched, the game starts with {startsWith} " +
                           "and will not save them this session.");
            return StoredFileState.Unusable;
        }
        Debug.LogError($"The {what} file '{path}' was damaged ({reason}); it was moved to '{asidePath}' " +
                       $"and the game starts with {startsWith}.");
        return StoredFileState.SetAside;
    }

    private static string? TryParse<T>(string path, Func<byte[], T> parse, out T? value) where T : class
    {
        value = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxBytes) return $"it is {info.Length} bytes, far larger than a stored file can be";
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "it could not be read: " + Clean(ex.Message);
        }
        if (bytes.Length == 0) return "the file is empty";
        try
        {
            value = parse(bytes);
            return null;
        }
        catch (DamagedFileException ex)
        {
            return ex.Message;
        }
        catch (Exception ex)
        {
            // the JSON reader's own complaints: truncation, bad characters, invalid UTF-8
            return "it is not a readable document: " + Clean(ex.Message);
        }
    }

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
