using System.Globalization;
using System.Text;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Replays;
using Pedalora.Game.Services.Online;

namespace Pedalora.Game.Services;

/// <summary>The scores screen when a leaderboard server is configured: the all-time and the weekly
/// board (tabs), each with its top 10 and the player's own place with the entries either side, full
/// speed or assisted (docs/server.md: assisted runs have boards of their own; the screen opens on the
/// family the player rides now). A listed run is a button: pressing it fetches its replay and plays
/// it. While the boards are being read it says so; when they cannot be read it shows the local board
/// under "offline: showing your local board". Every part works with the pointer, the keys and a
/// gamepad (tabs, rows and Close are buttons of the focus system).</summary>
public sealed class ScoresPanel : Behaviour
{
    public const int TopRows = 10;
    public const int PlaceRows = 2 * BoardClient.Around + 1;
    public const string LoadingText = "Reading the boards…";
    public const string WatchHint = "Press a ride to watch it";
    /// <summary>The status line over a board nobody has a run on (a new server, a new week).</summary>
    public const string EmptyBoardText = "No rides on this board yet";

    public sealed class Row
    {
        public required GameObject Root { get; init; }
        public required Button Button { get; init; }
        public required Image Background { get; init; }
        public required Text Rank { get; init; }
        public required Text Name { get; init; }
        public required Text Distance { get; init; }
        public required Image Play { get; init; }
        /// <summary>The run it lists (null: a local entry, or empty).</summary>
        public OnlineEntry? Entry { get; set; }
        public Color BaseColor { get; set; }
    }

    public GameObject? mRoot;
    public Text? mStatusText;
    public Text? mTopHeading;
    public Text? mPlaceHeading;
    public Text? mPlaceNote;
    public Button? mAllTimeTab, mWeeklyTab, mFullSpeedTab, mAssistedTab;
    public Button? mCloseButton;
    public List<Row> mTopRows = new();
    public List<Row> mPlaceRows = new();
    public Action? mButtonSound;
    /// <summary>Plays a fetched replay instead of the runtime's replay viewer (tests).</summary>
    [OptionalReference] public Action<Replay, OnlineEntry>? mWatch;

    private OnlineScores? _online;
    private int _shownVersion = -1;
    private bool _weekly, _assisted;
    private string? _watchProblem;

    public bool IsOpen => mRoot != null && mRoot.ActiveSelf;
    public bool ShowsWeekly => _weekly;
    public bool ShowsAssisted => _assisted;
    public string Status => mStatusText?.Value ?? "";

    public override void Awake()
    {
        ScreenPanels.Of(GameObject.Runtime).Scores = this;
        mRoot?.SetActive(false);
        if (mCloseButton != null) mCloseButton.OnClick = onCloseClicked;
        if (mAllTimeTab != null) mAllTimeTab.OnClick = () => Choose(weekly: false, _assisted);
        if (mWeeklyTab != null) mWeeklyTab.OnClick = () => Choose(weekly: true, _assisted);
        if (mFullSpeedTab != null) mFullSpeedTab.OnClick = () => Choose(_weekly, assisted: false);
        if (mAssistedTab != null) mAssistedTab.OnClick = () => Choose(_weekly, assisted: true);
        foreach (var row in mTopRows.Concat(mPlaceRows))
        {
            var r = row;
            r.Button.OnClick = () => onRowClicked(r);
        }
    }

    public override void OnDestroy()
    {
        Unhook();
        var panels = ScreenPanels.Of(GameObject.Runtime);
        if (panels.Scores == this) panels.Scores = null;
    }

    /// <summary>Opens the screen on the family the player rides now and reads the boards afresh.</summary>
    public void Show()
    {
        _online = OnlineScores.Of(GameObject.Runtime);
        Hook();
        _assisted = Preferences.Of(GameObject.Runtime).GameSpeed < Preferences.FullGameSpeed;
        _weekly = false;
        _watchProblem = null;
        mRoot?.SetActive(true);
        _online?.RefreshBoards(_assisted);
        Render();
    }

    public void onCloseClicked()
    {
        mButtonSound?.Invoke();
        mRoot?.SetActive(false);
    }

    public override void Update()
    {
        if (!IsOpen || _online == null) return;
        // registered (or registered anew) since the boards were read: read the player's places too
        if (_online.State == OnlineState.Online && _online.Boards is { } read && read.PlayerId != _online.PlayerId && _online.PlayerId != null)
            _online.RefreshBoards(_assisted);
        if (_online.Version != _shownVersion) Render();
    }

    private void Choose(bool weekly, bool assisted)
    {
        mButtonSound?.Invoke();
        bool reread = assisted != _assisted || _online?.State == OnlineState.Offline;
        _weekly = weekly;
        _assisted = assisted;
        _watchProblem = null;
        if (reread) _online?.RefreshBoards(assisted);
        Render();
    }

    private void onRowClicked(Row row)
    {
        if (row.Entry is not { } entry || _online == null) return;
        mButtonSound?.Invoke();
        _watchProblem = null;
        _online.Watch(entry);
        Render();
    }

    private void Hook()
    {
        if (_online == null) return;
        _online.WatchReady -= OnWatchReady;
        _online.WatchFailed -= OnWatchFailed;
        _online.WatchReady += OnWatchReady;
        _online.WatchFailed += OnWatchFailed;
    }

    private void Unhook()
    {
        if (_online == null) return;
        _online.WatchReady -= OnWatchReady;
        _online.WatchFailed -= OnWatchFailed;
    }

    private void OnWatchReady(Replay replay, OnlineEntry entry)
    {
        if (!IsOpen) return; // closed meanwhile: the player went on
        // the screen stays open under the watch: the player comes back to it
        if (mWatch != null)
        {
            mWatch(replay, entry);
            return;
        }
        string title = WatchTitle(entry);
        if (!ReplayViewer.TryWatch(GameObject.Runtime, replay, title, out string? problem))
        {
            _watchProblem = problem?.TrimEnd('.');
            Render();
        }
    }

    /// <summary>What the watch's card says: "Replay: Ann, 2.37 Km".</summary>
    public string WatchTitle(OnlineEntry entry) => "Replay: " + SafeName(entry.Name) + ", " + LeaderboardPanel.FormatDistance(entry.DistanceMeters);

    /// <summary>Whether a listed run can be watched here: the window's replay viewer, or a watch of the screen's own.</summary>
    public bool CanWatch => mWatch != null || ReplayViewer.Of(GameObject.Runtime).IsAvailable;

    private void OnWatchFailed(OnlineEntry entry, string why)
    {
        _watchProblem = $"The ride of {SafeName(entry.Name)} could not be loaded";
        Render();
    }

    // ---- what shows ----

    private void Render()
    {
        var online = _online;
        _shownVersion = online?.Version ?? 0;
        SetTab(mAllTimeTab, !_weekly);
        SetTab(mWeeklyTab, _weekly);
        SetTab(mFullSpeedTab, !_assisted);
        SetTab(mAssistedTab, _assisted);

        var boards = online?.Boards is { } b && b.Assisted == _assisted ? b : null;
        bool offline = online == null || online.State == OnlineState.Offline;
        bool loading = online is { State: OnlineState.Loading or OnlineState.Idle };

        if (offline || boards == null)
        {
            ShowLocal(offline);
            return;
        }
        var page = _weekly ? boards.Weekly : boards.AllTime;
        var place = _weekly ? boards.WeeklyPlace : boards.AllTimePlace;
        string family = _assisted ? " (assisted)" : "";
        SetText(mTopHeading, (_weekly ? "Top 10 this week" : "Top 10 of all time") + family);
        for (int i = 0; i < mTopRows.Count; i++)
            Fill(mTopRows[i], i < page.Entries.Count ? page.Entries[i] : null, online!.PlayerId);

        SetText(mPlaceHeading, "Your place");
        var placeEntries = place?.Entries ?? Array.Empty<OnlineEntry>();
        // the rows around the player: the player's row in the middle when there are entries above
        int mine = placeEntries.ToList().FindIndex(e => e.PlayerId == online!.PlayerId);
        int first = Math.Max(0, Math.Min(mine - BoardClient.Around, placeEntries.Count - PlaceRows));
        for (int i = 0; i < mPlaceRows.Count; i++)
        {
            int at = first + i;
            Fill(mPlaceRows[i], at >= 0 && at < placeEntries.Count ? placeEntries[at] : null, online!.PlayerId);
        }
        SetText(mPlaceNote, PlaceNote(online!, place, page));
        PlaceNoteUnderRows();
        string hint = page.Entries.Count == 0 ? EmptyBoardText : CanWatch ? WatchHint : "";
        SetStatus(_watchProblem ?? (online!.Watching ? "Loading the ride…" : loading ? LoadingText : hint),
            _watchProblem != null ? ScreenColors.Failure : ScreenColors.Muted);
    }

    private string PlaceNote(OnlineScores online, OnlinePlace? place, OnlineBoardPage page)
    {
        var lines = new List<string>();
        if (online.AccountProblem is { } problem) lines.Add(problem + ".");
        else if (online.PlayerId == null) lines.Add(GameServices.Leaderboard.IsSignedIn ? "Signing you in with the server…" : "Sign in to see your place.");
        else if (place == null) lines.Add(_weekly ? "No ride of yours on this week's board yet." : "No ride of yours on this board yet.");
        else lines.Add(string.Create(CultureInfo.InvariantCulture, $"{SafeName(online.PlayerName ?? "")}: #{place.Rank} on {BoardTitle(page.Board)}"));
        if (online.Pending > 0)
            lines.Add(online.Pending == 1 ? "1 ride waits to be sent." : string.Create(CultureInfo.InvariantCulture, $"{online.Pending} rides wait to be sent."));
        return string.Join("\n", lines);
    }

    /// <summary>"the server could not be reached" as a sentence.</summary>
    private static string Sentence(string words) =>
        words.Length == 0 ? "" : char.ToUpperInvariant(words[0]) + words[1..] + (words.EndsWith('.') ? "" : ".");

    private static string BoardTitle(string board)
    {
        // "weekly-2026-W52" is week 52 of 2026
        int w = board.LastIndexOf("-W", StringComparison.Ordinal);
        if (board.Contains("weekly", StringComparison.Ordinal) && w > 0 && w + 2 < board.Length)
            return "week " + board[(w + 2)..].TrimStart('0') + " of " + board[(w - 4)..w];
        return board.Contains("all-time", StringComparison.Ordinal) ? "the all-time board" : board;
    }

    /// <summary>The local board in the top rows, under the offline line (or the loading line).</summary>
    private void ShowLocal(bool offline)
    {
        var local = GameServices.Leaderboard as LocalLeaderboard;
        var entries = local?.GetTopEntries(TopRows) ?? Array.Empty<LeaderboardEntry>();
        SetText(mTopHeading, "Best rides on this computer");
        for (int i = 0; i < mTopRows.Count; i++)
        {
            var row = mTopRows[i];
            row.Entry = null;
            bool has = i < entries.Count;
            row.Root.SetActive(has);
            if (!has) continue;
            row.Rank.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
            row.Name.Value = SafeName(entries[i].Name);
            row.Distance.Value = LeaderboardPanel.FormatDistance(entries[i].Score);
            SetLook(row, mine: false); // the local board is all the player's own rides
        }
        foreach (var row in mPlaceRows)
        {
            row.Entry = null;
            row.Root.SetActive(false);
        }
        var online = _online;
        SetText(mPlaceHeading, offline && online != null ? "Server " + online.Server.Authority : "Your place");
        string note = offline
            ? Sentence(online?.OfflineReason ?? "the server does not answer")
            : "";
        if (online is { Pending: > 0 })
            note += (note.Length > 0 ? "\n" : "") + (online.Pending == 1 ? "1 ride waits to be sent." : string.Create(CultureInfo.InvariantCulture, $"{online.Pending} rides wait to be sent."));
        if (offline && entries.Count == 0) note += (note.Length > 0 ? "\n" : "") + "No rides on this computer's board yet.";
        SetText(mPlaceNote, note);
        PlaceNoteUnderRows();
        SetStatus(offline ? OnlineScores.OfflineText : LoadingText, offline ? ScreenColors.Failure : ScreenColors.Muted);
    }

    private void Fill(Row row, OnlineEntry? entry, string? me)
    {
        row.Entry = entry;
        row.Root.SetActive(entry != null);
        if (entry == null) return;
        row.Rank.Value = entry.Rank.ToString(CultureInfo.InvariantCulture);
        row.Name.Value = SafeName(entry.Name);
        row.Distance.Value = LeaderboardPanel.FormatDistance(entry.DistanceMeters);
        SetLook(row, mine: me != null && entry.PlayerId == me);
    }

    private void SetLook(Row row, bool mine)
    {
        // a listed run is a button where there is a screen to watch it on
        bool watchable = row.Entry != null && CanWatch;
        row.Button.Interactable = watchable;
        row.Button.Navigable = watchable;
        row.Play.Enabled = watchable;
        row.Background.Color = mine ? ScreenColors.Mine : row.BaseColor;
        row.Name.Bold = mine;
    }

    private void SetTab(Button? tab, bool selected)
    {
        if (tab == null) return;
        if (tab.GetComponent<Image>() is { } bg) bg.Color = selected ? ScreenColors.TabSelected : ScreenColors.Tab;
        var label = tab.GameObject.GetComponentsInChildren<Text>().FirstOrDefault();
        if (label != null)
        {
            label.Color = selected ? Color.White : ScreenColors.TabText;
            label.OutlineWidth = selected ? 3f : 0f;
        }
    }

    /// <summary>The note stands under the last place row shown (or where the first would be).</summary>
    private void PlaceNoteUnderRows()
    {
        if (mPlaceNote?.GetComponent<RectTransform>() is not { } note || mPlaceRows.Count == 0) return;
        var first = mPlaceRows[0].Root.GetComponent<RectTransform>()!;
        float step = mPlaceRows.Count > 1 ? first.AnchoredPosition.Y - mPlaceRows[1].Root.GetComponent<RectTransform>()!.AnchoredPosition.Y : 41f;
        int shown = mPlaceRows.Count(r => r.Root.ActiveSelf);
        float y = first.AnchoredPosition.Y - shown * step - (shown > 0 ? 10f : 0f);
        note.AnchoredPosition = new System.Numerics.Vector2(note.AnchoredPosition.X, y);
    }

    private void SetStatus(string text, Color colour)
    {
        if (mStatusText == null) return;
        mStatusText.Value = text;
        mStatusText.Color = colour;
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }

    /// <summary>A name from the server as the screen shows it: cleaned the way the name field cleans
    /// names (no control or invisible formatting characters, so no direction override can turn the
    /// row around), and every letter the game's font cannot draw shown as "?".</summary>
    public string SafeName(string name)
    {
        string clean = LocalLeaderboard.CleanName(name);
        if (clean.Length == 0) return "?";
        var metrics = TextMetrics.Of(GameObject.Runtime);
        var sb = new StringBuilder(clean.Length);
        var letters = StringInfo.GetTextElementEnumerator(clean);
        while (letters.MoveNext())
        {
            string letter = letters.GetTextElement();
            sb.Append(metrics.CanDraw(letter) ? letter : "?");
        }
        return sb.ToString();
    }

    /// <summary>The screen's colours (all read at 4.5:1 or better on the panel and on the rows).</summary>
    public static class ScreenColors
    {
        public static readonly Color Muted = new(0.11f, 0.21f, 0.34f, 0.72f);
        public static readonly Color Failure = Color.FromHex("#C0392B");
        public static readonly Color Mine = Color.FromHex("#FFE2A8");
        public static readonly Color Tab = Color.FromHex("#E3EEF6");
        public static readonly Color TabSelected = Color.FromHex("#2A9D8F");
        public static readonly Color TabText = Color.FromHex("#1D3557");
    }
}
