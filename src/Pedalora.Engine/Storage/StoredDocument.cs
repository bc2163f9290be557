using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Storage;

/// <summary>The words one kind of stored file uses in its log lines. <see cref="SaveFailed"/> takes
/// the path ({0}) and the system's reason ({1}); <see cref="SavedAgain"/> the path.</summary>
internal sealed record StoreTexts(string What, string StartsWith, string SaveFailed, string SavedAgain);

/// <summary>What became of one write.</summary>
internal readonly record struct SaveOutcome(bool Ok, string? Problem);

/// <summary>The part every stored JSON document shares, so the settings, the preferences and the
/// leaderboard each keep only their own serialise and parse: the version envelope, the careful load
/// (only regular files within a byte cap, duplicate members are damage, damaged entries left out and
/// the original kept aside, a refused read is not damage), and the save with its one error line
/// while failing and "saved again" once it works again.</summary>
internal sealed class StoredDocument
{
    /// <summary>Stored documents are small; anything larger is not ours.</summary>
    internal const long MaxBytes = 16L * 1024 * 1024;
    /// <summary>Damaged entries named in the log line, at most.</summary>
    private const int ProblemsNamed = 3;

    private readonly StoreTexts _texts;
    private readonly object _writeGate = new();
    private volatile bool _saveFailing;
    private long _writeCount;

    public string FilePath { get; }
    public int Version { get; }
    public StoredFileState LoadState { get; private set; } = StoredFileState.Missing;
    public string? SetAsidePath { get; private set; }
    /// <summary>False when this session must not write (the file could not be read or set aside).</summary>
    public bool CanWrite => LoadState is not (StoredFileState.Unusable or StoredFileState.Unreadable);
    /// <summary>True from a failed write until the next write that succeeds.</summary>
    public bool SaveFailing => _saveFailing;
    /// <summary>Completed writes so far.</summary>
    public long WriteCount => Interlocked.Read(ref _writeCount);

    private StoredDocument(string path, int version, StoreTexts texts)
    {
        FilePath = path;
        Version = version;
        _texts = texts;
    }

    /// <summary>Loads the document at <paramref name="path"/>. <paramref name="parseBody"/> reads the
    /// members past the envelope; it notes each entry it leaves out as damaged in its list (the store
    /// goes on with the rest) and throws <see cref="DamagedFileException"/> when nothing can be trusted.</summary>
    public static StoredDocument Open<T>(string path, int version, StoreTexts texts,
        Func<JsonElement, List<string>, T> parseBody, out T? value) where T : class
    {
        value = null;
        var doc = new StoredDocument(Path.GetFullPath(path), version, texts);
        doc.LoadState = doc.Load(parseBody, out value);
        return doc;
    }

    private StoredFileState Load<T>(Func<JsonElement, List<string>, T> parseBody, out T? value) where T : class
    {
        value = null;
        string path = FilePath;
        string what = _texts.What, startsWith = _texts.StartsWith;
        string? folder = Path.GetDirectoryName(path);
        try
        {
            if (folder != null) Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError($"The {what} folder '{folder}' could not be made ({StoredFile.Clean(ex.Message)}); " +
                           $"the game starts with {startsWith} and cannot save them this session.");
            return StoredFileState.Unusable;
        }

        try { AtomicFile.CleanStaleTemps(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }

        string reason;
        var problems = new List<string>();
        byte[] bytes;
        switch (SafeFile.Read(path, MaxBytes, out bytes, out reason))
        {
            case ReadOutcome.Missing:
                return StoredFileState.Missing;
            case ReadOutcome.Refused:
                // not damage: the file may be fine, so it is neither moved nor overwritten
                Debug.LogError($"The {what} file '{path}' could not be read ({reason}): playing without saving; " +
                               $"the file is left as it is and the game starts with {startsWith}.");
                return StoredFileState.Unreadable;
            case ReadOutcome.Read:
                reason = TryParse(bytes, parseBody, problems, out value) ?? "";
                if (reason.Length == 0 && problems.Count == 0) return StoredFileState.Loaded;
                break;
        }

        if (value != null)
        {
            // some entries were bad: the rest is kept, the original is copied aside whole
            string list = string.Join("; ", problems.Take(ProblemsNamed)) +
                          (problems.Count > ProblemsNamed ? string.Create(CultureInfo.InvariantCulture, $"; and {problems.Count - ProblemsNamed} more") : "");
            try
            {
                SetAsidePath = AtomicFile.WriteAside(path, bytes, DateTime.Now);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The {what} file '{path}' has damaged entries ({list}) and could not be copied aside " +
                               $"({StoredFile.Clean(ex.Message)}); it is left untouched, the game goes on with the entries " +
                               "that read and will not save them this session.");
                return StoredFileState.Unusable;
            }
            Debug.LogError($"The {what} file '{path}' had damaged entries ({list}); the whole file was copied to " +
                           $"'{SetAsidePath}' and the game goes on with every entry that still reads.");
            return StoredFileState.PartlyDamaged;
        }

        try
        {
            SetAsidePath = AtomicFile.SetAside(path, DateTime.Now);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The {what} file '{path}' is damaged ({reason}) and could not be moved aside " +
                           $"({StoredFile.Clean(ex.Message)}); it is left untouched, the game starts with {startsWith} " +
                           "and will not save them this session.");
            return StoredFileState.Unusable;
        }
        Debug.LogError($"The {what} file '{path}' was damaged ({reason}); it was moved to '{SetAsidePath}' " +
                       $"and the game starts with {startsWith}.");
        return StoredFileState.SetAside;
    }

    /// <summary>Null when the document reads (perhaps with entries left out, in
    /// <paramref name="problems"/>); otherwise why none of it can be trusted.</summary>
    private string? TryParse<T>(byte[] bytes, Func<JsonElement, List<string>, T> parseBody, List<string> problems, out T? value) where T : class
    {
        value = null;
        if (bytes.Length == 0) return "the file is empty";
        try
        {
            using var doc = JsonDocument.Parse(StoredFile.WithoutBom(bytes), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new DamagedFileException("the top level is not an object");
            // a member twice at the top: which one the game wrote last cannot be told
            if (FirstRepeatedMember(root, deep: false) is { } twice)
                throw new DamagedFileException($"the member '{StoredFile.Clean(twice, 40)}' appears twice");
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v))
                throw new DamagedFileException("it has no version number");
            if (v != Version) throw new DamagedFileException(string.Create(CultureInfo.InvariantCulture, $"its version {v} is not one this game reads"));
            value = parseBody(root, problems);
            return null;
        }
        catch (DamagedFileException ex)
        {
            value = null;
            return ex.Message;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            // the JSON reader's own complaints: truncation, bad characters, invalid UTF-8
            value = null;
            return "it is not a readable document: " + StoredFile.Clean(ex.Message);
        }
    }

    /// <summary>The name of the first member that an object holds twice (with <paramref name="deep"/>,
    /// in any object inside it too), or null.</summary>
    public static string? FirstRepeatedMember(JsonElement e, bool deep = true)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                HashSet<string>? seen = null;
                foreach (var p in e.EnumerateObject())
                {
                    seen ??= new HashSet<string>(StringComparer.Ordinal);
                    if (!seen.Add(p.Name)) return p.Name;
                    if (deep && FirstRepeatedMember(p.Value) is { } inner) return inner;
                }
                return null;
            }
            case JsonValueKind.Array when deep:
                foreach (var item in e.EnumerateArray())
                    if (FirstRepeatedMember(item) is { } inner) return inner;
                return null;
            default:
                return null;
        }
    }

    /// <summary>A whole document: the envelope ({"version": N, ...}) around the store's own members,
    /// indented, with a final newline.</summary>
    public byte[] Compose(Action<Utf8JsonWriter> body, int capacity = 512) => Compose(Version, body, capacity);

    /// <summary>A whole document of the given version (see the instance form).</summary>
    public static byte[] Compose(int version, Action<Utf8JsonWriter> body, int capacity = 512)
    {
        var buffer = new ArrayBufferWriter<byte>(capacity);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", version);
            body(w);
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes an entry of its own on one line ("key": {"int":120}) from a small writer.</summary>
    public static void WriteOneLine(Utf8JsonWriter w, ArrayBufferWriter<byte> scratch, Utf8JsonWriter scratchWriter, Action<Utf8JsonWriter> entry)
    {
        scratch.Clear();
        scratchWriter.Reset(scratch);
        entry(scratchWriter);
        scratchWriter.Flush();
        w.WriteRawValue(scratch.WrittenSpan, skipInputValidation: true);
    }

    /// <summary>Replaces the file with <paramref name="bytes"/> atomically; logs nothing, so it may run
    /// on any thread. One write at a time per document.</summary>
    public SaveOutcome TryWrite(ReadOnlySpan<byte> bytes)
    {
        if (!CanWrite) return new SaveOutcome(false, null);
        lock (_writeGate)
        {
            try
            {
                AtomicFile.Write(FilePath, bytes);
                Interlocked.Increment(ref _writeCount);
                return new SaveOutcome(true, null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return new SaveOutcome(false, StoredFile.Clean(ex.Message));
            }
        }
    }

    /// <summary>Logs what a write's outcome means, on the game's thread: one error line when writes
    /// start failing, one line when they work again.</summary>
    public void Report(SaveOutcome outcome)
    {
        if (outcome.Ok)
        {
            if (!_saveFailing) return;
            _saveFailing = false;
            Debug.Log(string.Format(CultureInfo.InvariantCulture, _texts.SavedAgain, FilePath));
        }
        else if (outcome.Problem != null && !_saveFailing)
        {
            _saveFailing = true;
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, _texts.SaveFailed, FilePath, outcome.Problem));
        }
    }

    /// <summary>Writes now and reports the outcome; false when the disk refused (or this session must not write).</summary>
    public bool Save(ReadOnlySpan<byte> bytes)
    {
        var outcome = TryWrite(bytes);
        Report(outcome);
        return outcome.Ok;
    }
}
