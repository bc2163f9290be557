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
    /// <summary>A name's length in UTF-8 bytes, at most: combining marks stacked on one letter count too.</summary>
    public const int MaxNameBytes = 80;
    public const int MaxEntriesPerBoard = 100;

    private readonly Func<DateTimeOffset> _clock;
    private readonly Dictionary<string, List<LeaderboardEntry>> _boards = new(StringComparer.Ordinal);
    private List<Action<bool>>? _waitingForName;
    private bool _initialized;
    private StoredDocument? _doc;
    private string _leaderboardId;

    private static readonly StoreTexts Texts = new("leaderboard", "an empty leaderboard",
        "The leaderboard could not be saved to '{0}' ({1}); it is kept for this session and saved at the next change.",
        "The leaderboard is saved again to '{0}'.");

    public string FilePath { get; }
    /// <summary>The name the player signed in with, or null.</summary>
    public string? PlayerName { get; private set; }
    public bool IsSignedIn { get { Initialize(); return PlayerName != null; } }
    /// <summary>Where the sign-in asks for a name; the screens set it.</summary>
    public INamePrompt? NamePrompt { get; set; }
    /// <summary>What happened to the stored file at set-up.</summary>
    public StoredFileState LoadState => _doc?.LoadState ?? StoredFileState.Missing;
    /// <summary>True from a failed write until one succeeds again.</summary>
    public bool IsSaveFailing => _doc?.SaveFailing ?? false;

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
        _doc = StoredDocument.Open(FilePath, FormatVersion, Texts, ParseBody, out Stored? stored);
        if (stored == null) return;
        PlayerName = stored.Player;
        foreach (var kv in stored.Boards) _boards[kv.Key] = kv.Value;
        // what still read goes back to disk now, without the damaged entries
        if (LoadState == StoredFileState.PartlyDamaged) TrySave();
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
            Debug.LogWarning("Sign-in failed: there is no way to ask for a name yet.");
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
            Debug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"Score not reported: {score} is not a distance."));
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
    /// folded to single spaces, trimmed, cut to whole letters within <see cref="MaxNameLength"/> letters and
    /// <see cref="MaxNameBytes"/> bytes. "" when nothing is left.</summary>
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
        return CutToLimits(sb.ToString()).TrimEnd();
    }

    /// <summary>The longest start of <paramref name="s"/> made of whole letters (text elements: a letter
    /// with its marks, an emoji with its modifiers) within <see cref="MaxNameLength"/> letters and
    /// <see cref="MaxNameBytes"/> bytes of UTF-8.</summary>
    public static string CutToLimits(string s)
    {
        var letters = StringInfo.GetTextElementEnumerator(s);
        int n = 0, bytes = 0;
        while (letters.MoveNext())
        {
            string letter = letters.GetTextElement();
            bytes += Encoding.UTF8.GetByteCount(letter);
            if (++n > MaxNameLength || bytes > MaxNameBytes) return s[..letters.ElementIndex];
        }
        return s;
    }

    /// <summary>How many letters (text elements) a text has.</summary>
    public static int LetterCount(string s) => new StringInfo(s).LengthInTextElements;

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
        if (_doc == null || !_doc.CanWrite) return false;
        return _doc.Save(Serialize());
    }

    private byte[] Serialize()
    {
        var item = new ArrayBufferWriter<byte>(128);
        using var iw = new Utf8JsonWriter(item);
        return _doc!.Compose(w =>
        {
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
                    StoredDocument.WriteOneLine(w, item, iw, iw =>
                    {
                        iw.WriteStartObject();
                        iw.WriteString("name", e.Name);
                        iw.WriteNumber("score", e.Score);
                        iw.WriteString("date", e.Date.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture));
                        iw.WriteEndObject();
                    });
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        });
    }

    private sealed class Stored
    {
        public string? Player;
        public readonly Dictionary<string, List<LeaderboardEntry>> Boards = new(StringComparer.Ordinal);
    }

    private static Stored ParseBody(JsonElement root, List<string> problems)
    {
        var stored = new Stored();
        if (root.TryGetProperty("player", out var player) && player.ValueKind != JsonValueKind.Null)
        {
            if (player.ValueKind != JsonValueKind.String) problems.Add("the player name is not text");
            else
            {
                string name = CleanName(player.GetString());
                stored.Player = name.Length > 0 ? name : null;
            }
        }
        if (!root.TryGetProperty("boards", out var boards) || boards.ValueKind != JsonValueKind.Object)
            throw new DamagedFileException("it has no \"boards\" object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var twice = new HashSet<string>(StringComparer.Ordinal);
        foreach (var board in boards.EnumerateObject())
            if (!seen.Add(board.Name)) twice.Add(board.Name);
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var board in boards.EnumerateObject())
        {
            string shown = StoredFile.Clean(board.Name, 40);
            if (twice.Contains(board.Name))
            {
                // which copy is the board cannot be told: neither is kept
                if (reported.Add(board.Name)) problems.Add($"the board '{shown}' appears twice");
                continue;
            }
            if (board.Value.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"the board '{shown}' is not a list");
                continue;
            }
            var list = new List<LeaderboardEntry>();
            int bad = 0;
            foreach (var e in board.Value.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || StoredDocument.FirstRepeatedMember(e) != null
                    || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long score) || score < 0
                    || !e.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.String
                    || !DateTimeOffset.TryParse(d.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                {
                    bad++;
                    continue;
                }
                string name = CleanName(n.GetString());
                list.Add(new LeaderboardEntry(name.Length > 0 ? name : "?", score, date));
            }
            if (bad > 0) problems.Add(string.Create(CultureInfo.InvariantCulture, $"{bad} entr{(bad == 1 ? "y" : "ies")} of the board '{shown}' {(bad == 1 ? "is" : "are")} not a name, a distance and a date"));
            SortAndTrim(list);
            stored.Boards[board.Name] = list;
        }
        return stored;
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
