using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;

namespace Pedalora.Engine.Storage;

/// <summary>The player's preferences on disk ("preferences.json" in the data folder), kept apart from
/// the game's stored settings and written the same safe way: the whole file replaced atomically
/// (temporary file, flush, rename). A damaged file is renamed aside with one error line and the
/// defaults are used; a file that cannot be set aside is never overwritten.</summary>
public sealed class PreferencesFile
{
    public const int FormatVersion = 1;

    private static readonly StoreTexts Texts = new("preferences", "default preferences",
        "Preferences could not be saved to '{0}' ({1}); they stay in use and the game tries again at the next change.",
        "Preferences are saved again to '{0}'.");

    private readonly StoredDocument _doc;
    private byte[]? _lastWritten;

    public string FilePath => _doc.FilePath;
    public StoredFileState LoadState => _doc.LoadState;
    public string? SetAsidePath => _doc.SetAsidePath;
    /// <summary>Atomic writes made so far.</summary>
    public long WriteCount => _doc.WriteCount;
    public bool IsPersistent => _doc.CanWrite;
    /// <summary>True from a failed write until one succeeds again.</summary>
    public bool IsSaveFailing => _doc.SaveFailing;

    private PreferencesFile(StoredDocument doc) => _doc = doc;

    /// <summary>Opens the file in <paramref name="folder"/> and reads it: the loaded preferences,
    /// or the defaults when there is none or it was damaged.</summary>
    public static PreferencesFile Open(string folder, out Preferences preferences, string fileName = Preferences.FileName)
    {
        string path = Path.GetFullPath(Path.Combine(folder, fileName));
        var doc = StoredDocument.Open(path, FormatVersion, Texts, (root, _) => ParseBody(root), out Preferences? loaded);
        var file = new PreferencesFile(doc);
        preferences = loaded ?? new Preferences();
        // what is on disk already needs no write
        if (loaded != null) file._lastWritten = Serialize(loaded);
        return file;
    }

    /// <summary>Writes the preferences if they differ from what the file holds. False (after one
    /// error line, until a write succeeds again) when the disk refuses; the next save tries again.</summary>
    public bool Save(Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (!_doc.CanWrite) return false;
        var bytes = Serialize(preferences);
        if (_lastWritten != null && bytes.AsSpan().SequenceEqual(_lastWritten)) return true;
        if (!_doc.Save(bytes)) return false;
        _lastWritten = bytes;
        return true;
    }

    /// <summary>True when the preferences differ from what was last written or read.</summary>
    public bool IsStale(Preferences preferences) => _doc.CanWrite && (_lastWritten == null || !Serialize(preferences).AsSpan().SequenceEqual(_lastWritten));

    // ---- the document ----
    // {
    //   "version": 1,
    //   "masterVolume": 0.8, "effectsVolume": 1, "mute": false,
    //   "fullscreen": false, "vsync": true, "showStatistics": false, "ghost": true,
    //   "gameSpeed": 100, "togglePress": false, "uiScale": 100, "reducedMotion": false, "soundCues": false,
    //   "serverAddress": "",
    //   "keys": { "left": ["Left", "A"], "right": ["Right", "D", "Space"] },
    //   "window": { "x": 80, "y": 60, "width": 1280, "height": 720, "maximized": false,
    //               "monitor": "DP-1", "monitorX": 0, "monitorY": 0, "monitorWidth": 1920, "monitorHeight": 1080 }
    // }

    public static byte[] Serialize(Preferences p) => StoredDocument.Compose(FormatVersion, w =>
    {
        WriteFloat(w, "masterVolume", p.MasterVolume);
        WriteFloat(w, "effectsVolume", p.EffectsVolume);
        w.WriteBoolean("mute", p.Mute);
        w.WriteBoolean("fullscreen", p.Fullscreen);
        w.WriteBoolean("vsync", p.VSync);
        w.WriteBoolean("showStatistics", p.ShowStatistics);
        w.WriteBoolean("ghost", p.Ghost);
        var saved = p.Saved;
        w.WriteNumber("gameSpeed", saved.GameSpeed);
        w.WriteBoolean("togglePress", saved.TogglePress);
        w.WriteNumber("uiScale", saved.UiScale);
        w.WriteBoolean("reducedMotion", saved.ReducedMotion);
        w.WriteBoolean("soundCues", saved.SoundCues);
        w.WriteString("serverAddress", p.ServerAddress);
        w.WriteStartObject("keys");
        WriteKeys(w, "left", p.KeysFor(TouchSide.Left));
        WriteKeys(w, "right", p.KeysFor(TouchSide.Right));
        w.WriteEndObject();
        if (p.Window is { } win)
        {
            w.WriteStartObject("window");
            w.WriteNumber("x", win.X);
            w.WriteNumber("y", win.Y);
            w.WriteNumber("width", win.Width);
            w.WriteNumber("height", win.Height);
            w.WriteBoolean("maximized", win.Maximized);
            w.WriteString("monitor", win.Monitor);
            w.WriteNumber("monitorX", win.MonitorX);
            w.WriteNumber("monitorY", win.MonitorY);
            w.WriteNumber("monitorWidth", win.MonitorWidth);
            w.WriteNumber("monitorHeight", win.MonitorHeight);
            w.WriteEndObject();
        }
    });

    private static void WriteFloat(Utf8JsonWriter w, string name, float f)
    {
        w.WritePropertyName(name);
        w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
    }

    private static void WriteKeys(Utf8JsonWriter w, string name, IReadOnlyList<Key> keys)
    {
        w.WriteStartArray(name);
        foreach (var k in keys) w.WriteStringValue(k.ToString());
        w.WriteEndArray();
    }

    /// <summary>Reads the members past the envelope; throws <see cref="DamagedFileException"/> for
    /// anything this game did not write (values out of range are brought into range, unknown members are
    /// ignored, a member twice anywhere is damage).</summary>
    private static Preferences ParseBody(JsonElement root)
    {
        if (StoredDocument.FirstRepeatedMember(root) is { } twice)
            throw new DamagedFileException($"the member '{StoredFile.Clean(twice, 40)}' appears twice");
        var p = new Preferences();
        if (Float(root, "masterVolume") is float master) p.MasterVolume = master;
        if (Float(root, "effectsVolume") is float effects) p.EffectsVolume = effects;
        if (Bool(root, "mute") is bool mute) p.Mute = mute;
        if (Bool(root, "fullscreen") is bool full) p.Fullscreen = full;
        if (Bool(root, "vsync") is bool vsync) p.VSync = vsync;
        if (Bool(root, "showStatistics") is bool stats) p.ShowStatistics = stats;
        if (Bool(root, "ghost") is bool ghost) p.Ghost = ghost;
        // a speed or size between the choices is taken to the nearest one
        if (Percent(root, "gameSpeed") is int speed) p.GameSpeed = speed;
        if (Bool(root, "togglePress") is bool toggle) p.TogglePress = toggle;
        if (Percent(root, "uiScale") is int scale) p.UiScale = scale;
        if (Bool(root, "reducedMotion") is bool calm) p.ReducedMotion = calm;
        if (Bool(root, "soundCues") is bool cues) p.SoundCues = cues;
        if (root.TryGetProperty("serverAddress", out var server))
        {
            if (server.ValueKind != JsonValueKind.String) throw new DamagedFileException("\"serverAddress\" is not text");
            p.ServerAddress = server.GetString()!;
        }

        if (root.TryGetProperty("keys", out var keys))
        {
            if (keys.ValueKind != JsonValueKind.Object) throw new DamagedFileException("\"keys\" is not an object");
            var left = Keys(keys, "left") ?? Preferences.DefaultLeftKeys.ToList();
            var right = Keys(keys, "right") ?? Preferences.DefaultRightKeys.ToList();
            // the left half first, so a key listed on both sides stays on the left
            p.SetKeys(TouchSide.Right, Array.Empty<Key>());
            p.SetKeys(TouchSide.Left, left);
            p.SetKeys(TouchSide.Right, right);
        }

        if (root.TryGetProperty("window", out var win) && win.ValueKind != JsonValueKind.Null)
        {
            if (win.ValueKind != JsonValueKind.Object) throw new DamagedFileException("\"window\" is not an object");
            int width = Int(win, "width", 1), height = Int(win, "height", 1);
            string monitor = win.TryGetProperty("monitor", out var m) && m.ValueKind == JsonValueKind.String ? StoredFile.Clean(m.GetString()!, 120)
                : throw new DamagedFileException("the window's monitor is not a name");
            p.Window = new WindowMemory(Int(win, "x"), Int(win, "y"), width, height, Bool(win, "maximized") ?? false,
                monitor, Int(win, "monitorX"), Int(win, "monitorY"), Int(win, "monitorWidth", 1), Int(win, "monitorHeight", 1));
        }
        return p;
    }

    private static float? Float(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var e)) return null;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new DamagedFileException($"\"{name}\" is not a number");
        return (float)Math.Clamp(d, 0, 1);
    }

    private static int? Percent(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var e)) return null;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new DamagedFileException($"\"{name}\" is not a number");
        return (int)Math.Round(Math.Clamp(d, 0, 1000));
    }

    private static bool? Bool(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var e)) return null;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new DamagedFileException($"\"{name}\" is not true or false"),
        };
    }

    private static int Int(JsonElement obj, string name, int min = -1_000_000)
    {
        if (!obj.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i))
            throw new DamagedFileException($"the window's \"{name}\" is not a whole number");
        if (i < min || i > 1_000_000) throw new DamagedFileException($"the window's \"{name}\" is out of range");
        return i;
    }

    private static List<Key>? Keys(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var arr)) return null;
        if (arr.ValueKind != JsonValueKind.Array) throw new DamagedFileException($"the {name} keys are not a list");
        var list = new List<Key>();
        foreach (var item in arr.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || !Enum.TryParse<Key>(item.GetString(), ignoreCase: false, out var k)
                || k == Key.None || !Enum.IsDefined(k) || int.TryParse(item.GetString(), out _))
                throw new DamagedFileException($"the {name} keys hold '{StoredFile.Clean(item.ToString(), 40)}', which is not a key name");
            list.Add(k);
        }
        return list;
    }
}
