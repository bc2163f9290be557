using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Storage;

/// <summary>Small values kept by key (ints, floats, strings) that survive quitting, crashes and
/// kills. Every change is written at once as one atomic file replacement; a Set that changes
/// nothing writes nothing; <see cref="DeferWrites"/> folds many changes into one write.</summary>
public sealed class StoredSettings
{
    public const string DefaultFileName = "settings.json";
    public const int FormatVersion = 1;

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        private Entry(Kind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; Text = s; }
        public static Entry OfInt(int v) => new(Kind.Int, v, 0, null);
        public static Entry OfFloat(float v) => new(Kind.Float, 0, v, null);
        public static Entry OfString(string v) => new(Kind.String, 0, 0, v);

        // floats compare by bits: 0 and -0 differ, NaN equals itself, so a Set is skipped only
        // when the file would not change
        public bool SameAs(in Entry o) => Kind == o.Kind && Kind switch
        {
            Kind.Int => Int == o.Int,
            Kind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float),
            _ => string.Equals(Text, o.Text, StringComparison.Ordinal),
        };
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly bool _canWrite;
    private int _deferDepth;
    private bool _dirty;
    private bool _saveFailing;

    /// <summary>The file the values live in; null for an in-memory store.</summary>
    public string? FilePath { get; }
    /// <summary>What happened to the file at load.</summary>
    public StoredFileState LoadState { get; }
    /// <summary>Where a damaged file was renamed to at load, if it was.</summary>
    public string? SetAsidePath { get; }
    /// <summary>True when changes reach the disk.</summary>
    public bool IsPersistent => _canWrite;
    /// <summary>Atomic file writes made so far.</summary>
    public long WriteCount { get; private set; }
    /// <summary>True while a change is not yet on disk (inside a deferred scope, or after a failed write).</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _dirty && _canWrite; } }

    /// <summary>Opens (or starts) the settings file in <paramref name="folder"/>, which is made if
    /// missing. A damaged file is set aside with one error line and the store starts empty.</summary>
    public StoredSettings(string folder, string fileName = DefaultFileName)
    {
        FilePath = Path.GetFullPath(Path.Combine(folder, fileName));
        LoadState = StoredFile.Load(FilePath, "stored settings", "default settings",
            Parse, out Dictionary<string, Entry>? loaded, out string? aside);
        SetAsidePath = aside;
        _canWrite = LoadState != StoredFileState.Unusable;
        if (loaded != null)
            foreach (var kv in loaded) _values[kv.Key] = kv.Value;
    }

    private StoredSettings()
    {
        LoadState = StoredFileState.Missing;
    }

    /// <summary>A store that keeps values in memory only (tests, tools, headless runs).</summary>
    public static StoredSettings InMemory() => new();

    // ---- the game's access point ----

    private sealed class Slot { public StoredSettings? Store; }

    private static readonly object SharedGate = new();
    private static readonly Dictionary<string, StoredSettings> SharedByPath = new(StringComparer.Ordinal);
    private static StoredSettings? _withoutRuntime;

    /// <summary>The current runtime's store. Unless one was installed with <see cref="Install"/>,
    /// it is the settings file in the data folder the host chose (<see cref="DataFolder.Use"/>),
    /// shared by every runtime of the process, or an in-memory store when no folder was chosen.</summary>
    public static StoredSettings Current
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            if (rt == null)
            {
                lock (SharedGate) return _withoutRuntime ??= CreateDefault();
            }
            var slot = rt.GetSystem(static _ => new Slot());
            return slot.Store ??= CreateDefault();
        }
    }

    /// <summary>Gives <paramref name="runtime"/> its own store (tests: a temporary folder or memory).</summary>
    public static void Install(Runtime runtime, StoredSettings store)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(store);
        runtime.GetSystem(static _ => new Slot()).Store = store;
    }

    private static StoredSettings CreateDefault()
    {
        string? folder = DataFolder.Chosen;
        if (folder == null) return InMemory();
        string file = Path.GetFullPath(Path.Combine(folder, DefaultFileName));
        lock (SharedGate)
        {
            if (!SharedByPath.TryGetValue(file, out var s)) SharedByPath[file] = s = new StoredSettings(folder);
            return s;
        }
    }

    // ---- reading ----

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>The int stored under <paramref name="key"/>; <paramref name="defaultValue"/> when
    /// the key is absent or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    /// <summary>The stored keys, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = new string[_values.Count];
                _values.Keys.CopyTo(keys, 0);
                Array.Sort(keys, StringComparer.Ordinal);
                return keys;
            }
        }
    }

    // ---- changing ----

    public void SetInt(string key, int value) => Set(key, Entry.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, Entry.OfFloat(value));

    /// <summary>Stores a string; null is stored as "", unpaired surrogates as U+FFFD.</summary>
    public void SetString(string key, string value) => Set(key, Entry.OfString(StoredFile.WellFormed(value ?? "")));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(StoredFile.WellFormed(key))) Changed();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = StoredFile.WellFormed(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.SameAs(entry)) return;
            _values[key] = entry;
            Changed();
        }
    }

    private void Changed()
    {
        _dirty = true;
        if (_deferDepth == 0) SaveLocked();
    }

    /// <summary>Holds the writes of every change made until the returned scope is disposed, then
    /// writes once (only if something changed). Scopes nest; the outermost one writes.</summary>
    public IDisposable DeferWrites()
    {
        lock (_gate) _deferDepth++;
        return new DeferScope(this);
    }

    /// <summary>Writes now if a change is not yet on disk (e.g. after a failed write, at quit).</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (_dirty) SaveLocked();
        }
    }

    private sealed class DeferScope : IDisposable
    {
        private StoredSettings? _owner;
        public DeferScope(StoredSettings owner) => _owner = owner;

        public void Dispose()
        {
            var owner = Interlocked.Exchange(ref _owner, null);
            if (owner == null) return;
            lock (owner._gate)
            {
                if (--owner._deferDepth == 0 && owner._dirty) owner.SaveLocked();
            }
        }
    }

    private void SaveLocked()
    {
        if (!_canWrite || FilePath == null)
        {
            _dirty = false;
            return;
        }
        try
        {
            AtomicFile.Write(FilePath, Serialize());
            WriteCount++;
            _dirty = false;
            if (_saveFailing)
            {
                _saveFailing = false;
                Debug.Log($"Stored settings are saved again to '{FilePath}'.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // keep the values and the dirty mark: the next change (or Save) tries again
            if (!_saveFailing)
            {
                _saveFailing = true;
                Debug.LogError($"Stored settings could not be saved to '{FilePath}' ({StoredFile.Clean(ex.Message)}); " +
                               "the game keeps them and tries again at the next change.");
            }
        }
    }

    // ---- the file ----
    // {
    //   "version": 1,
    //   "values": {
    //     "coins": {"int":120},
    //     "player": {"string":"Ana"},
    //     "volume": {"float":0.8}
    //   }
    // }

    private byte[] Serialize()
    {
        var keys = new string[_values.Count];
        _values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        var buffer = new ArrayBufferWriter<byte>(256 + keys.Length * 32);
        var item = new ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        using (var iw = new Utf8JsonWriter(item))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (string key in keys)
            {
                // each value on one line: "key": {"int":120}
                var e = _values[key];
                item.Clear();
                iw.Reset(item);
                iw.WriteStartObject();
                switch (e.Kind)
                {
                    case Kind.Int:
                        iw.WriteNumber("int", e.Int);
                        break;
                    case Kind.Float:
                        iw.WritePropertyName("float");
                        WriteFloat(iw, e.Float);
                        break;
                    default:
                        iw.WriteString("string", e.Text);
                        break;
                }
                iw.WriteEndObject();
                iw.Flush();
                w.WritePropertyName(key);
                w.WriteRawValue(item.WrittenSpan, skipInputValidation: true);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsNaN(f)) w.WriteStringValue("NaN");
        else if (float.IsPositiveInfinity(f)) w.WriteStringValue("Infinity");
        else if (float.IsNegativeInfinity(f)) w.WriteStringValue("-Infinity");
        // "R" is the shortest text that parses back to the same bits, in invariant form
        else w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
    }

    private static Dictionary<string, Entry> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(StoredFile.WithoutBom(bytes), new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new DamagedFileException("the top level is not an object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out int v))
            throw new DamagedFileException("it has no version number");
        if (v != FormatVersion) throw new DamagedFileException(string.Create(CultureInfo.InvariantCulture, $"its version {v} is not one this game reads"));
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new DamagedFileException("it has no \"values\" object");

        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var prop in values.EnumerateObject())
        {
            string key = prop.Name;
            string shown = StoredFile.Clean(key, 40);
            if (result.ContainsKey(key)) throw new DamagedFileException($"the key '{shown}' appears twice");
            var item = prop.Value;
            if (item.ValueKind != JsonValueKind.Object) throw new DamagedFileException($"the value of '{shown}' is not an object");
            Entry? entry = null;
            int count = 0;
            foreach (var typed in item.EnumerateObject())
            {
                if (++count > 1) break;
                entry = typed.Name switch
                {
                    "int" => typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out int i)
                        ? Entry.OfInt(i) : null,
                    "float" => ReadFloat(typed.Value) is float f ? Entry.OfFloat(f) : null,
                    "string" => typed.Value.ValueKind == JsonValueKind.String
                        ? Entry.OfString(typed.Value.GetString()!) : null,
                    _ => null,
                };
            }
            if (count != 1 || entry == null)
                throw new DamagedFileException($"the value of '{shown}' is not one int, float or string");
            result[key] = entry.Value;
        }
        return result;
    }

    private static float? ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return e.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            };
        }
        if (e.ValueKind != JsonValueKind.Number) return null;
        if (!float.TryParse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return null;
        return float.IsFinite(f) ? f : null; // a number too large for a float was not written by us
    }
}
