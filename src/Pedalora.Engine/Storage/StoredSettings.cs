using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Storage;

/// <summary>Small values kept by key (ints, floats, strings) that survive quitting, crashes and
/// kills. Every change is written as one atomic file replacement, at once or (with
/// <see cref="StoredSettingsOptions.WriteInBackground"/>) by a background writer while the game goes on
/// with the values in memory; a Set that changes nothing writes nothing; <see cref="DeferWrites"/>
/// folds many changes into one write.</summary>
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
        public object Boxed() => Kind switch { Kind.Int => Int, Kind.Float => Float, _ => Text! };

        public bool SameAs(in Entry o) => Kind == o.Kind && Kind switch
        {
            Kind.Int => Int == o.Int,
            Kind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float),
            _ => string.Equals(Text, o.Text, StringComparison.Ordinal),
        };
    }

    private static readonly StoreTexts Texts = new("stored settings", "default settings",
        "Stored settings could not be saved to '{0}' ({1}); the game keeps them and tries again at the next change.",
        "Stored settings are saved again to '{0}'.");

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly StoredDocument? _doc;
    private readonly bool _canWrite;
    private readonly bool _background;
    private int _deferDepth;
    private bool _dirty;
    // the background writer: running while it has a state to write; outcomes wait for the game's thread
    private bool _writerRunning;
    private Thread? _writerThread;
    private readonly List<SaveOutcome> _outcomes = new();
    private long _callerTicks;

    /// <summary>The file the values live in; null for an in-memory store.</summary>
    public string? FilePath { get; }
    /// <summary>What happened to the file at load.</summary>
    public StoredFileState LoadState { get; }
    /// <summary>Where a damaged file was renamed (or copied) to at load, if it was.</summary>
    public string? SetAsidePath { get; }
    /// <summary>True when changes reach the disk.</summary>
    public bool IsPersistent => _canWrite;
    /// <summary>True when writes happen on a background thread (see <see cref="StoredSettingsOptions.WriteInBackground"/>).</summary>
    public bool WritesInBackground => _background;
    /// <summary>Atomic file writes completed so far.</summary>
    public long WriteCount => _doc?.WriteCount ?? 0;
    /// <summary>True while a change is not yet on disk (inside a deferred scope, waiting for or in the
    /// background write, or after a failed write).</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return (_dirty || _writerRunning) && _canWrite; } }
    /// <summary>True from a failed write (as reported on the game's thread) until one succeeds again.</summary>
    public bool IsSaveFailing => _doc?.SaveFailing ?? false;
    /// <summary>Time the callers' thread spent on writes: the whole write when writing at once, the
    /// hand-over when writing in the background. Benchmarks read it to tell storage's share of a frame.</summary>
    public TimeSpan TimeOnCallerThread => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _callerTicks));

    /// <summary>Opens (or starts) the settings file in <paramref name="folder"/>, which is made if
    /// missing. A damaged file is set aside with one error line and the store starts empty.</summary>
    public StoredSettings(string folder, string fileName = DefaultFileName)
        : this(folder, new StoredSettingsOptions { FileName = fileName })
    {
    }

    /// <summary>Opens (or starts) the settings file in <paramref name="folder"/>. Entries that do not
    /// read (or that <see cref="StoredSettingsOptions.CheckValue"/> refuses) are left out, the original
    /// file is copied aside whole and the rest is written back at once; a file that cannot be trusted
    /// at all is set aside and the store starts empty; a file the system refuses to read is left alone
    /// and nothing is written this session.</summary>
    public StoredSettings(string folder, StoredSettingsOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        FilePath = Path.GetFullPath(Path.Combine(folder, options.FileName));
        var check = options.CheckValue;
        _doc = StoredDocument.Open(FilePath, FormatVersion, Texts,
            (root, problems) => ParseValues(root, problems, check), out Dictionary<string, Entry>? loaded);
        LoadState = _doc.LoadState;
        SetAsidePath = _doc.SetAsidePath;
        _canWrite = _doc.CanWrite;
        _background = options.WriteInBackground;
        if (loaded != null)
            foreach (var kv in loaded) _values[kv.Key] = kv.Value;
        if (LoadState == StoredFileState.PartlyDamaged)
        {
            // what still read goes back to disk now, without the damaged entries
            lock (_gate)
            {
                _dirty = true;
                WriteNowLocked();
            }
            DeliverOutcomes();
        }
    }

    private StoredSettings()
    {
        LoadState = StoredFileState.Missing;
    }

    /// <summary>A store that keeps values in memory only (tests, tools, headless runs).</summary>
    public static StoredSettings InMemory() => new();

    // ---- the game's access point ----

    /// <summary>The runtime's store; it also hands the background writer's outcomes to the log once a frame.</summary>
    private sealed class Slot : IFrameSystem
    {
        public StoredSettings? Store;
        public int Order => int.MaxValue;
        public void OnFrame() => Store?.DeliverOutcomes();
    }

    /// <summary>The current runtime's store: the one installed with <see cref="Install"/>, or an
    /// in-memory store of that runtime's own when the host installed none.</summary>
    public static StoredSettings Current => Of(Runtime.Current);

    /// <summary>A runtime's store (an in-memory one of its own until the host installs one).</summary>
    public static StoredSettings Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var slot = runtime.GetSystem(static _ => new Slot());
        return slot.Store ??= InMemory();
    }

    /// <summary>Gives <paramref name="runtime"/> its store (the host: the data folder's file; tests: a
    /// temporary folder or memory).</summary>
    public static void Install(Runtime runtime, StoredSettings store)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(store);
        runtime.GetSystem(static _ => new Slot()).Store = store;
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
        if (_background) DeliverOutcomes();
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
        if (_background) DeliverOutcomes();
    }

    private void Changed()
    {
        _dirty = true;
        if (_deferDepth == 0) WriteLocked();
    }

    /// <summary>Holds the writes of every change made until the returned scope is disposed, then
    /// writes once (only if something changed). Scopes nest; the outermost one writes. Changes made in
    /// one scope always reach the disk together, in one write.</summary>
    public IDisposable DeferWrites()
    {
        lock (_gate) _deferDepth++;
        return new DeferScope(this);
    }

    /// <summary>Writes now if a change is not yet on disk (e.g. after a failed write, at quit), after
    /// any background write; returns once the disk has it or refused it.</summary>
    public void Save()
    {
        WaitForWriter();
        lock (_gate)
        {
            if (_dirty) WriteNowLocked();
        }
        DeliverOutcomes();
    }

    /// <summary>Waits until every change made so far has been written (or refused), then reports the
    /// outcomes: the flush point of quitting, signals, the end of a run and tests. A write that failed
    /// before is not tried again here; <see cref="Save"/> does that.</summary>
    public void Flush()
    {
        WaitForWriter();
        DeliverOutcomes();
    }

    private void WaitForWriter()
    {
        lock (_gate)
        {
            while (_writerRunning) Monitor.Wait(_gate);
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
                if (--owner._deferDepth == 0 && owner._dirty) owner.WriteLocked();
            }
            if (owner._background) owner.DeliverOutcomes();
        }
    }

    /// <summary>A change wants writing: at once, or by handing it to the background writer.</summary>
    private void WriteLocked()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_background && _canWrite && _doc != null)
        {
            // the writer takes the newest state when it gets to it: changes made meanwhile merge into one write
            _writerRunning = true;
            if (_writerThread == null)
            {
                // one thread for the store's life, so its writes come from one place (the crash check counts them)
                _writerThread = new Thread(WriterMain) { IsBackground = true, Name = "Stored settings writer" };
                _writerThread.Start();
            }
            else Monitor.PulseAll(_gate);
        }
        else WriteNowLocked();
        Interlocked.Add(ref _callerTicks, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
    }

    /// <summary>The background writer: one write in flight at most, the newest state last. A failed
    /// write stops it with the change kept; the next change (or <see cref="Save"/>) tries again.</summary>
    private void WriterMain()
    {
        while (true)
        {
            KeyValuePair<string, Entry>[] snapshot;
            lock (_gate)
            {
                while (!_writerRunning) Monitor.Wait(_gate);
                if (!_dirty || _deferDepth > 0)
                {
                    // nothing to write, or a deferred scope is open: its end asks again
                    _writerRunning = false;
                    Monitor.PulseAll(_gate);
                    continue;
                }
                // a copy of the entries, so the game's thread waits for a copy only, not for the text
                snapshot = _values.ToArray();
                _dirty = false;
            }
            var outcome = _doc!.TryWrite(Serialize(snapshot));
            lock (_gate)
            {
                _outcomes.Add(outcome);
                if (!outcome.Ok)
                {
                    _dirty = true;
                    _writerRunning = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private void WriteNowLocked()
    {
        if (!_canWrite || _doc == null)
        {
            _dirty = false;
            return;
        }
        var outcome = _doc.TryWrite(Serialize(_values.ToArray()));
        // keep the values and the dirty mark when the disk refused: the next change (or Save) tries again
        if (outcome.Ok) _dirty = false;
        _outcomes.Add(outcome);
        if (!_background) DeliverOutcomesLocked();
    }

    /// <summary>Logs what the writes came to, on the calling (game) thread.</summary>
    public void DeliverOutcomes()
    {
        if (_doc == null) return;
        lock (_gate) DeliverOutcomesLocked();
    }

    private void DeliverOutcomesLocked()
    {
        if (_outcomes.Count == 0) return;
        foreach (var o in _outcomes) _doc!.Report(o);
        _outcomes.Clear();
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

    private byte[] Serialize(KeyValuePair<string, Entry>[] entries)
    {
        Array.Sort(entries, static (a, b) => string.CompareOrdinal(a.Key, b.Key));

        var item = new ArrayBufferWriter<byte>(64);
        using var iw = new Utf8JsonWriter(item);
        return _doc!.Compose(w =>
        {
            w.WriteStartObject("values");
            foreach (var (key, e) in entries)
            {
                // each value on one line: "key": {"int":120}
                w.WritePropertyName(key);
                StoredDocument.WriteOneLine(w, item, iw, iw =>
                {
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
                });
            }
            w.WriteEndObject();
        }, 256 + entries.Length * 32);
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsNaN(f)) w.WriteStringValue("NaN");
        else if (float.IsPositiveInfinity(f)) w.WriteStringValue("Infinity");
        else if (float.IsNegativeInfinity(f)) w.WriteStringValue("-Infinity");
        // "R" is the shortest text that parses back to the same bits, in invariant form
        else w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
    }

    private static Dictionary<string, Entry> ParseValues(JsonElement root, List<string> problems, Func<string, object, string?>? check)
    {
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new DamagedFileException("it has no \"values\" object");

        // a key written twice cannot be told apart: neither copy is trusted
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var twice = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in values.EnumerateObject())
            if (!seen.Add(prop.Name)) twice.Add(prop.Name);

        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var prop in values.EnumerateObject())
        {
            string key = prop.Name;
            string shown = StoredFile.Clean(key, 40);
            if (twice.Contains(key))
            {
                if (!result.ContainsKey(key) && problems.All(p => p != $"the key '{shown}' appears twice"))
                    problems.Add($"the key '{shown}' appears twice");
                continue;
            }
            var entry = ReadEntry(prop.Value);
            if (entry == null)
            {
                problems.Add($"the value of '{shown}' is not one int, float or string");
                continue;
            }
            if (check?.Invoke(key, entry.Value.Boxed()) is { } wrong)
            {
                problems.Add($"'{shown}' {wrong}");
                continue;
            }
            result[key] = entry.Value;
        }
        return result;
    }

    private static Entry? ReadEntry(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return null;
        Entry? entry = null;
        int count = 0;
        foreach (var typed in item.EnumerateObject())
        {
            if (++count > 1) return null;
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
        return count == 1 ? entry : null;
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

/// <summary>How a settings file is opened.</summary>
public sealed class StoredSettingsOptions
{
    public string FileName { get; init; } = StoredSettings.DefaultFileName;
    /// <summary>Writes leave the calling thread: a change is applied in memory at once and a background
    /// writer puts the newest state on disk (pending changes merge into one write, one write in flight at
    /// most). Failures are logged on the game's thread at its next frame or store call; <see
    /// cref="StoredSettings.Flush"/> waits for the disk.</summary>
    public bool WriteInBackground { get; init; }
    /// <summary>Checks each value read from the file against what the game expects of its key (an int,
    /// a float, a string): null when fine, otherwise a few words on what is wrong ("is below zero"). A
    /// refused entry is left out as damaged.</summary>
    public Func<string, object, string?>? CheckValue { get; init; }
}
