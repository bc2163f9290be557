using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;

namespace Pedalora.Engine.Services;

/// <summary>A best-distances board the player signs in to.</summary>
public interface ILeaderboard
{
    /// <summary>Sets the board up (loads what is stored); safe to call more than once.</summary>
    void Initialize();
    bool IsSignedIn { get; }
    /// <summary>Signs the player in; <paramref name="done"/> gets true on success.</summary>
    void SignIn(Action<bool> done);
    /// <summary>Reports a distance in metres to a board; <paramref name="done"/> gets true when it was recorded.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    /// <summary>Asks for the board to be shown.</summary>
    void ShowLeaderboard();
}

/// <summary>Asks the player for a name (the screens implement it): the answer is the name,
/// or null when the player cancels. It may come later, e.g. after a few frames of typing.</summary>
public interface INamePrompt
{
    void AskName(Action<string?> answer);
}

/// <summary>A name prompt made from a delegate.</summary>
public sealed class NamePrompt : INamePrompt
{
    private readonly Action<Action<string?>> _ask;
    public NamePrompt(Action<Action<string?>> ask) => _ask = ask ?? throw new ArgumentNullException(nameof(ask));
    public void AskName(Action<string?> answer) => _ask(answer);
}

/// <summary>One line of a board: who, how far (metres), when.</summary>
public readonly record struct LeaderboardEntry(string Name, long Score, DateTimeOffset Date);

/// <summary>The desktop board: the player signs in by giving a name once (remembered, so later
/// launches are signed in), scores go to "leaderboard.json" in the data folder, written atomically.</summary>
public sealed class LocalLeaderboard : ILeaderboard
{
    public const string FileName = "leaderboard.json";
    public const string DefaultLeaderboardId = "distance";
    public const int FormatVersion = 1;
    public const int MaxNameLength = 20;
    public const int MaxEntriesPerBoard = 100;

    private readonly Func<DateTimeOffset> _clock;
    private readonly Dictionary<string, List<LeaderboardEntry>> _boards = new(StringComparer.Ordinal);
    private List<Action<bool>>? _waitingForName;
    private bool _initialized;
    private bool _canWrite = true;
    private bool _saveFailing;
    private string _leaderboardId;

    public string FilePath { get; }
    /// <summary>The name the player signed in with, or null.</summary>
    public string? PlayerName { get; private set; }
    public bool IsSignedIn { get { Initialize(); return PlayerName != null; } }
    /// <summary>Where the sign-in asks for a name; the screens set it.</summary>
    public INamePrompt? NamePrompt { get; set; }
    /// <summary>What happened to the stored file at set-up.</summary>
    public StoredFileState LoadState { get; private set; }

    /// <summary>The board the game reports to and shows (a setting; "distance" by default).</summary>
    public string LeaderboardId
    {
        get => _leaderboardId;
        set => _leaderboardId = string.IsNullOrWhiteSpace(value) ? DefaultLeaderboardId : value;
    }

    /// <summary>Raised by <see cref="ShowLeaderboard"/> with the board's identifier; the screens show it.</summary>
    public event Action<string>? ShowRequested;

    public LocalLeaderboard(string dataFolder, INamePrompt? namePrompt = null,
        string leaderboardId = DefaultLeaderboardId, Func<DateTimeOffset>? clock = null)
    {
        FilePath = Path.GetFullPath(Path.Combine(dataFolder, FileName));
        NamePrompt = namePrompt;
        _leaderboardId = DefaultLeaderboardId;
        LeaderboardId = leaderboardId;
        _clock = clock ?? (() => DateTimeOffset.Now);
    }

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        LoadState = StoredFile.Load(FilePath, "leaderboard", "an empty leaderboard", Parse, out Stored? stored, out _);
        _canWrite = LoadState != StoredFileState.Unusable;
        if (stored == null) return;
        PlayerName = stored.Player;
        foreach (var kv in stored.Boards) _boards[kv.Key] = kv.Value;
    }

    public void SignIn(Action<bool> done)
    {
        Initialize();
        if (PlayerName != null) { done?.Invoke(true); return; }
        if (_waitingForName != null)
        {
            // already asking: this caller hears the same answer
            if (done != null) _waitingForName.Add(done);
            return;
        }
        var prompt = NamePrompt;
        if (prompt == null)
        {
            Debug.Log("Sign-in failed: there is no way to ask for a name yet.");
            done?.Invoke(false);
            return;
        }
        var waiting = new List<Action<bool>>();
        if (done != null) waiting.Add(done);
        _waitingForName = waiting;
        bool answered = false;
        try
        {
            prompt.AskName(answer =>
            {
                if (answered) return; // a prompt answers once
                answered = true;
                FinishSignIn(answer);
            });
        }
        catch (Exception ex)
        {
            Debug.LogError($"Sign-in failed: the name prompt broke ({ex.Message}).");
            if (!answered) { answered = true; FinishSignIn(null); }
        }
    }

    private void FinishSignIn(string? answer)
    {
        string name = CleanName(answer);
        bool ok = name.Length > 0;
        if (ok)
        {
            PlayerName = name;
            TrySave(); // if the disk refuses, the player is still signed in for this session
        }
        var waiting = _waitingForName ?? new List<Action<bool>>();
        _waitingForName = null;
        foreach (var d in waiting) d(ok);
    }

    /// <summary>Forgets the remembered name; the next sign-in asks again. Scores stay.</summary>
    public void SignOut()
    {
        Initialize();
        if (PlayerName == null) return;
        PlayerName = null;
        TrySave();
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        Initialize();
        if (PlayerName == null)
        {
            done?.Invoke(false);
            return;
        }
        if (score < 0)
        {
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Score not reported: {score} is not a distance."));
            done?.Invoke(false);
            return;
        }
        string id = string.IsNullOrWhiteSpace(leaderboardId) ? LeaderboardId : leaderboardId;
        if (!_boards.TryGetValue(id, out var list)) _boards[id] = list = new List<LeaderboardEntry>();
        var now = _clock();
        list.Add(new LeaderboardEntry(PlayerName, score, new DateTimeOffset(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, now.Offset)));
        SortAndTrim(list);
        done?.Invoke(TrySave());
    }

    public void ShowLeaderboard()
    {
        Initialize();
        var handler = ShowRequested;
        if (handler == null) Debug.Log("The leaderboard has no screen to show it yet.");
        else handler(LeaderboardId);
    }

    /// <summary>The best <paramref name="count"/> entries of the game's board, best first.</summary>
    public IReadOnlyList<LeaderboardEntry> GetTopEntries(int count) => GetTopEntries(count, LeaderboardId);

    public IReadOnlyList<LeaderboardEntry> GetTopEntries(int count, string leaderboardId)
    {
        Initialize();
        if (count <= 0 || !_boards.TryGetValue(leaderboardId, out var list)) return Array.Empty<LeaderboardEntry>();
        return list.GetRange(0, Math.Min(count, list.Count)).ToArray();
    }

    /// <summary>A name fit to show: control and invisible formatting characters removed, blanks
    /// folded to single spaces, trimmed, at most <see cref="MaxNameLength"/> letters. "" when nothing is left.</summary>
    public static string CleanName(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var sb = new StringBuilder(raw.Length);
        bool space = false;
        foreach (char c in StoredFile.WellFormed(raw))
        {
            if (char.IsWhiteSpace(c)) { space = true; continue; }
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format) continue;
            if (space && sb.Length > 0) sb.Append(' ');
            space = false;
            sb.Append(c);
        }
        string s = sb.ToString();
        var letters = StringInfo.GetTextElementEnumerator(s);
        int n = 0;
        while (letters.MoveNext())
        {
            if (++n > MaxNameLength) return s[..letters.ElementIndex].TrimEnd();
        }
        return s;
    }

    private static void SortAndTrim(List<LeaderboardEntry> list)
    {
        // best distance first; on a tie the earlier ride keeps its place
        list.Sort(static (a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.Date.CompareTo(b.Date));
        if (list.Count > MaxEntriesPerBoard) list.RemoveRange(MaxEntriesPerBoard, list.Count - MaxEntriesPerBoard);
    }

    // ---- the file ----
    // {
    //   "version": 1,
    //   "player": "Ana",
    //   "boards": {
    //     "distance": [
    //       {"name":"Ana","score":1234,"date":"2026-12-23T11:02:03+01:00"}
    //     ]
    //   }
    // }

    private bool TrySave()
    {
        if (!_canWrite) return false;
        try
        {
            AtomicFile.Write(FilePath, Serialize());
            _saveFailing = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!_saveFailing)
            {
                _saveFailing = true;
                Debug.LogError($"The leaderboard could not be saved to '{FilePath}' ({ex.Message}); " +
                               "it is kept for this session and saved at the next change.");
            }
            return false;
        }
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        var item = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        using (var iw = new Utf8JsonWriter(item))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            if (PlayerName != null) w.WriteString("player", PlayerName);
            else w.WriteNull("player");
            w.WriteStartObject("boards");
            var ids = _boards.Keys.ToArray();
            Array.Sort(ids, StringComparer.Ordinal);
            foreach (string id in ids)
            {
                w.WriteStartArray(id);
                foreach (var e in _boards[id])
                {
                    // one entry per line
                    item.Clear();
                    iw.Reset(item);
                    iw.WriteStartObject();
                    iw.WriteString("name", e.Name);
                    iw.WriteNumber("score", e.Score);
                    iw.WriteString("date", e.Date.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture));
                    iw.WriteEndObject();
                    iw.Flush();
                    w.WriteRawValue(item.WrittenSpan, skipInputValidation: true);
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private sealed class Stored
    {
        public string? Player;
        public readonly Dictionary<string, List<LeaderboardEntry>> Boards = new(StringComparer.Ordinal);
    }

    private static Stored Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(StoredFile.WithoutBom(bytes), new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new DamagedFileException("the top level is not an object");
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32Safe(out int v))
            throw new DamagedFileException("it has no version number");
        if (v != FormatVersion) throw new DamagedFileException(string.Create(CultureInfo.InvariantCulture, $"its version {v} is not one this game reads"));

        var stored = new Stored();
        if (root.TryGetProperty("player", out var player) && player.ValueKind != JsonValueKind.Null)
        {
            if (player.ValueKind != JsonValueKind.String) throw new DamagedFileException("the player name is not text");
            string name = CleanName(player.GetString());
            stored.Player = name.Length > 0 ? name : null;
        }
        if (!root.TryGetProperty("boards", out var boards) || boards.ValueKind != JsonValueKind.Object)
            throw new DamagedFileException("it has no \"boards\" object");
        foreach (var board in boards.EnumerateObject())
        {
            string shown = StoredFile.Clean(board.Name, 40);
            if (stored.Boards.ContainsKey(board.Name)) throw new DamagedFileException($"the board '{shown}' appears twice");
            if (board.Value.ValueKind != JsonValueKind.Array) throw new DamagedFileException($"the board '{shown}' is not a list");
            var list = new List<LeaderboardEntry>();
            foreach (var e in board.Value.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long score) || score < 0
                    || !e.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.String
                    || !DateTimeOffset.TryParse(d.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                    throw new DamagedFileException($"an entry of the board '{shown}' is not a name, a distance and a date");
                string name = CleanName(n.GetString());
                list.Add(new LeaderboardEntry(name.Length > 0 ? name : "?", score, date));
            }
            SortAndTrim(list);
            stored.Boards[board.Name] = list;
        }
        return stored;
    }
}

internal static class JsonElementExtensions
{
    internal static bool TryGetInt32Safe(this JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }
}

/// <summary>Records calls without storing anything (headless runs and tests). Sign-in succeeds
/// unless <see cref="SignInSucceeds"/> is false.</summary>
public sealed class RecordingLeaderboard : ILeaderboard
{
    private readonly List<(long Score, string LeaderboardId)> _reports = new();
    public IReadOnlyList<(long Score, string LeaderboardId)> Reports => _reports;
    public bool SignInSucceeds { get; set; } = true;
    public int SignInCalls { get; private set; }
    public int ShowCalls { get; private set; }
    public bool IsSignedIn { get; private set; }

    public void Initialize() { }

    public void SignIn(Action<bool> done)
    {
        SignInCalls++;
        IsSignedIn |= SignInSucceeds;
        done?.Invoke(IsSignedIn);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        _reports.Add((score, leaderboardId));
        done?.Invoke(IsSignedIn);
    }

    public void ShowLeaderboard() => ShowCalls++;
}
