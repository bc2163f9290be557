using System.Globalization;
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Engine.UI;

namespace Pedalora.Game.Services;

/// <summary>The desktop leaderboard's own screen: the best runs kept on this computer, with names,
/// distances and dates, shown when the leaderboard service asks for it. With a leaderboard server
/// configured the scores screen (<see cref="ScoresPanel"/>) stands in for it.</summary>
public sealed class LeaderboardPanel : Behaviour
{
    public const int Rows = 8;

    public GameObject? mRoot;
    public Text? mSignedInText;
    public Text? mEmptyText;
    public Button? mCloseButton;
    /// <summary>One row per place: rank, name, distance, date.</summary>
    public List<(GameObject Row, Text Rank, Text Name, Text Distance, Text Date)> mRows = new();
    public Action? mButtonSound;

    private LocalLeaderboard? _board;

    public bool IsOpen => mRoot != null && mRoot.ActiveSelf;

    public override void Awake()
    {
        ScreenPanels.Of(GameObject.Runtime).Leaderboard = this;
        mRoot?.SetActive(false);
        if (mCloseButton != null) mCloseButton.OnClick = onCloseClicked;
        if (GameServices.Leaderboard is LocalLeaderboard board)
        {
            _board = board;
            board.ShowRequested += Show;
        }
    }

    public override void OnDestroy()
    {
        if (_board != null) _board.ShowRequested -= Show;
        var panels = ScreenPanels.Of(GameObject.Runtime);
        if (panels.Leaderboard == this) panels.Leaderboard = null;
    }

    /// <summary>Shows the board named <paramref name="leaderboardId"/> of the local leaderboard.</summary>
    public void Show(string leaderboardId)
    {
        // with a leaderboard server the scores screen shows its boards (and this board when offline)
        var runtime = GameObject.Runtime;
        if (Online.OnlineScores.Of(runtime) != null && ScreenPanels.Of(runtime).Scores is { } scores && scores.GameObject.IsAlive)
        {
            scores.Show();
            return;
        }
        var entries = _board?.GetTopEntries(Rows, leaderboardId) ?? Array.Empty<LeaderboardEntry>();
        Show(entries, _board?.PlayerName);
    }

    /// <summary>Shows the given entries, best first.</summary>
    public void Show(IReadOnlyList<LeaderboardEntry> entries, string? player)
    {
        for (int i = 0; i < mRows.Count; i++)
        {
            var (row, rank, name, distance, date) = mRows[i];
            bool has = i < entries.Count;
            row.SetActive(has);
            if (!has) continue;
            var e = entries[i];
            rank.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
            name.Value = e.Name;
            distance.Value = FormatDistance(e.Score);
            date.Value = FormatDate(e.Date);
        }
        if (mEmptyText != null) mEmptyText.GameObject.SetActive(entries.Count == 0);
        if (mSignedInText != null) mSignedInText.Value = player == null ? "" : "Riding as " + player;
        mRoot?.SetActive(true);
    }

    public void onCloseClicked()
    {
        mButtonSound?.Invoke();
        mRoot?.SetActive(false);
    }

    /// <summary>Metres as kilometres with two decimals, cut rather than rounded up: 1239 m is "1.23 Km".</summary>
    public static string FormatDistance(long metres) =>
        (Math.Max(0, metres) / 10 / 100.0).ToString("0.00", CultureInfo.InvariantCulture) + " Km";

    public static string FormatDate(DateTimeOffset date) => date.ToString("d MMM yyyy", CultureInfo.InvariantCulture);
}
