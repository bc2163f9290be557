/*
 * Drives the scores screen from the menu button to Escape against a FakeBoardServer that answers
 * by request path. A test starts its server, has Screen build a fixture with a local board and the
 * online scores installed, then opens the screen with a click. Answers arrive outside the frame
 * loop, so Pump runs frames until a condition holds, and only then are the rows and texts
 * compared. Key sends one keyboard command and Shown turns the visible rows into text. What Screen
 * creates goes into _owned, which Dispose clears after the test's own server is gone.
 */
using System.Diagnostics;
using System.Globalization;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Services;
using Pedalora.Engine.UI;
using Pedalora.Game.Replays;
using Pedalora.Game.Services;
using Pedalora.Game.Services.Online;
using Pedalora.Game.Templates.Screens;
using Pedalora.Game.Tests.Screens;

namespace Pedalora.Game.Tests.Services.Online;

/// <summary>The scores screen with a server: the boards' top 10 and the player's place, tabs and rows
/// worked with the keys (a gamepad gives the same commands) and the pointer, a row that plays its
/// replay, and the local board when the server does not answer.</summary>
public sealed class ScoresPanelTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Screen adds the online scores while the fixture is being set up and the fixture itself
    /// afterwards. Disposing in reverse therefore ends the fixture, which uses the scores, before
    /// the scores.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        // Enumerable.Reverse is called by its full name because _owned.Reverse() would pick the
        // List method, which reverses in place and returns nothing to loop over. The folder goes
        // last, since the local board and the online scores were both given its path.
        foreach (var d in Enumerable.Reverse(_owned)) d.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Builds a board with ranks from and to both included, so 12 to 16 gives 16 - 12 + 1 = 5
    /// entries. The distance falls by 100 per rank: rank 1 has 10000 - 100 = 9900, shown as 9.90
    /// Km, and rank 14 has 8600. The rank equal to mine becomes Ann with id p1, and passing 0
    /// leaves her out because ranks start at 1. The run ids, such as run14, must keep their prefix,
    /// as GoodServer matches replay requests on it.
    /// </summary>
    private static string Entries(int from, int to, string board, int mine) => FakeBoardServer.Board(board, Enumerable.Range(from, to - from + 1)
        .Select(r => FakeBoardServer.Entry(r, r == mine ? "Ann" : "Rider " + r.ToString(CultureInfo.InvariantCulture),
            10_000 - r * 100, r == mine ? "p1" : "q" + r.ToString(CultureInfo.InvariantCulture), "run" + r.ToString(CultureInfo.InvariantCulture))).ToArray());

    /// <summary>
    /// Turns a board answer into a place answer by putting the player's id and rank in front of the
    /// board key, as in {"playerId":"p1","rank":14,"board":. This relies on the board text having
    /// an object that opens with that key. With another key order the replacement would find
    /// nothing and the answer would hold no place.
    /// </summary>
    private static string Place(int rank, int from, int to, string board) =>
        Entries(from, to, board, rank).Replace("{\"board\":", $"{{\"playerId\":\"p1\",\"rank\":{rank},\"board\":", StringComparison.Ordinal);

    /// <summary>A server where the player is 14th of all time and 2nd this week; every run's replay is a real file.</summary>
    private static FakeBoardServer GoodServer() => new((r, s, ct) => r.Path switch
    {
        "/api/v1/players" => FakeBoardServer.Json(s, 201, "{\"playerId\":\"p1\",\"token\":\"pdl_FirstToken0123456789\",\"name\":\"Ann\"}", ct),
        "/api/v1/boards/all-time?top=10" => FakeBoardServer.Json(s, 200, Entries(1, 10, "all-time", 0), ct),
        "/api/v1/boards/weekly?top=10" => FakeBoardServer.Json(s, 200, Entries(1, 4, "weekly-2026-W52", 2), ct),
        "/api/v1/boards/all-time/around/p1?n=2" => FakeBoardServer.Json(s, 200, Place(14, 12, 16, "all-time"), ct),
        "/api/v1/boards/weekly/around/p1?n=2" => FakeBoardServer.Json(s, 200, Place(2, 1, 4, "weekly-2026-W52"), ct),
        "/api/v1/boards/assisted-all-time?top=10" => FakeBoardServer.Json(s, 200, Entries(1, 1, "assisted-all-time", 0), ct),
        "/api/v1/boards/assisted-weekly?top=10" => FakeBoardServer.Json(s, 200, Entries(1, 1, "assisted-weekly-2026-W52", 0), ct),
        _ when r.Path.Contains("/around/", StringComparison.Ordinal) => FakeBoardServer.Json(s, 404, "{\"error\":\"no run\"}", ct),
        _ when r.Path.StartsWith("/api/v1/replays/run", StringComparison.Ordinal) => FakeBoardServer.Raw(s, 200, ReplayFile.ToBytes(OnlineScoresTests.Run(700)), ct, "application/octet-stream"),
        _ => FakeBoardServer.Json(s, 404, "{\"error\":\"no such page\"}", ct),
    });

    /// <summary>
    /// Builds the fixture with Ann signed in on the local board and one local score of 777, which
    /// the offline test expects to see again as 0.77 Km. Both boards keep their files in the same
    /// temporary folder. The caller owns the server and the fixture is released by Dispose.
    /// </summary>
    private ScreensFixture Screen(FakeBoardServer server)
    {
        var f = new ScreensFixture(x =>
        {
            // The prompt answers with Ann at once, so the sign-in below has its name before the
            // score is reported and the local entry carries it.
            var board = new LocalLeaderboard(_dir.Path, new NamePrompt(answer => answer("Ann")));
            GameServices.Of(x.Runtime).Leaderboard = board;
            board.SignIn(_ => { });
            board.ReportScore(777, LocalLeaderboard.DefaultLeaderboardId, _ => { });
            // these tests are about the screen, not timeouts: a board read on a machine busy with the
            // rest of the suite may take longer than the rig's short limit, and a read given up on is
            // not asked again while the screen stays open
            _owned.Add(OnlineScores.Install(x.Runtime, server.Root, _dir.Path, OnlineRig.Quick() with { BoardsTimeout = TimeSpan.FromSeconds(20) }));
        });
        _owned.Add(f);
        return f;
    }

    /// <summary>
    /// Runs frames until done holds and fails the test after 30 seconds of real time, which is
    /// longer than the 20 second board limit set in Screen. A frame runs before the first check, so
    /// even a condition that already holds costs two frames. Assert.Fail throws, so the last return
    /// only satisfies the compiler and callers see nothing but true.
    /// </summary>
    private static bool Pump(ScreensFixture f, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            f.Frame();
            if (done())
            {
                f.Frame(); // the screen shows an answer in the frame after it arrived
                return true;
            }
            // The server's answers need real time, not frames, so the loop gives up the processor
            // for a moment instead of spinning.
            Thread.Sleep(5);
        }
        // what the screen and the log said, so a wait that runs out on a busy machine tells why
        var online = OnlineScores.Of(f.Runtime);
        var said = f.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);
        Assert.Fail($"waited 30 s: the screen says '{f.Screens.ScoresPanel.Status}', online {online?.State} ({online?.OfflineReason}), " +
            $"player {online?.PlayerId ?? "none"}; the log: {string.Join(" | ", said)}");
        return false;
    }

    /// <summary>
    /// Holds the command for exactly one frame. It is set back to None so that the frames run
    /// later, by Pump for example, do not act on the same key again.
    /// </summary>
    private static void Key(ScreensFixture f, UiCommand command)
    {
        f.Runtime.Input.UiCommands = command;
        f.Frame();
        f.Runtime.Input.UiCommands = UiCommand.None;
    }

    /// <summary>
    /// Gives each visible row as rank, name and distance, for example "14 Ann 8.60 Km". Inactive
    /// rows are skipped, so the length of the result is the number of rows the player sees.
    /// </summary>
    private static string[] Shown(IEnumerable<ScoresPanel.Row> rows) =>
        rows.Where(r => r.Root.ActiveSelf).Select(r => r.Rank.Value + " " + r.Name.Value + " " + r.Distance.Value).ToArray();

    [Fact]
    public void The_boards_show_the_top_ten_and_the_players_place_and_a_row_plays_its_replay()
    {
        using var server = GoodServer();
        var f = Screen(server);
        var scores = f.Screens.ScoresPanel;
        var online = OnlineScores.Of(f.Runtime)!;
        Replay? watched = null;
        // Catches the replay in place of playing it, so the test can tell that the fetch finished
        // and compare what came back.
        scores.mWatch = (replay, _) => watched = replay;

        f.Click(MenuTemplates.LeaderboardButton);
        Assert.True(scores.IsOpen);
        Assert.False(f.Screens.LeaderboardPanel.IsOpen);
        // the boards come, then (once registered) the places
        Assert.True(Pump(f, () => online.Boards?.AllTimePlace != null && online.State == OnlineState.Online));
        // The player's 14th place lies outside the top ten, so it can only come from the separate
        // place request checked below.
        Assert.Equal(10, Shown(scores.mTopRows).Length);
        Assert.Equal("1 Rider 1 9.90 Km", Shown(scores.mTopRows)[0]);
        // The request asks for two neighbours on each side (n=2), so rank 14 brings 12 to 16 and
        // Ann stands at index 2, the row checked for its own colour.
        Assert.Equal(new[] { "12 Rider 12 8.80 Km", "13 Rider 13 8.70 Km", "14 Ann 8.60 Km", "15 Rider 15 8.50 Km", "16 Rider 16 8.40 Km" }, Shown(scores.mPlaceRows));
        Assert.Equal(ScoresPanel.ScreenColors.Mine, scores.mPlaceRows[2].Background.Color);
        Assert.Equal("Ann: #14 on the all-time board", scores.mPlaceNote!.Value);
        Assert.Equal(ScoresPanel.WatchHint, scores.Status);

        // keys: the focus starts on All time; Right, Enter: this week's board
        var ui = UiSystem.Of(f.Runtime);
        Assert.Equal(MenuTemplates.ScoresAllTimeTab, ui.Focused?.GameObject.Name);
        Key(f, UiCommand.Right);
        Key(f, UiCommand.Submit);
        // There is no Pump between the keys and these checks: the weekly board and place must
        // already be loaded, and changing the tab only shows them.
        Assert.True(scores.ShowsWeekly);
        Assert.Equal(new[] { "1 Rider 1 9.90 Km", "2 Ann 9.80 Km", "3 Rider 3 9.70 Km", "4 Rider 4 9.60 Km" }, Shown(scores.mTopRows));
        // The week comes from the board's name in the answer: weekly-2026-W52 reads as week 52 of
        // 2026.
        Assert.Equal("Ann: #2 on week 52 of 2026", scores.mPlaceNote!.Value);

        // down to a listed run, Enter: its replay is fetched and played; the screen waits under it
        Key(f, UiCommand.Down);
        var row = ui.Focused;
        // Which row gets the focus is left open. Any listed run will do, because the server sends
        // the same replay for every run id.
        Assert.Contains(scores.mTopRows.Concat(scores.mPlaceRows), r => r.Button == row);
        Key(f, UiCommand.Submit);
        Assert.True(Pump(f, () => watched != null));
        Assert.Equal(OnlineScoresTests.Run(700).Setup, watched!.Setup);
        Assert.True(scores.IsOpen);
        Assert.Equal(ScoresPanel.WatchHint, scores.Status);

        // the pointer: the assisted boards; Escape closes
        f.Click(MenuTemplates.ScoresAssistedTab);
        // The boards from before stay in place until the assisted ones arrive, so the wait asks
        // for the Assisted flag and not just for boards. Ann has no assisted place: such a request
        // gets the 404 "no run" answer, which must not turn the state offline.
        Assert.True(Pump(f, () => online.Boards is { Assisted: true } && online.State == OnlineState.Online));
        Assert.True(scores.ShowsAssisted);
        // The weekly tab chosen earlier stays chosen when the assisted boards are switched on.
        Assert.Equal("Top 10 this week (assisted)", scores.mTopHeading!.Value);
        Key(f, UiCommand.Cancel);
        Assert.False(scores.IsOpen);
        Assert.Empty(f.Log.Errors);
    }

    /// <summary>
    /// Keeps each replay and title it is asked to play. The availability is fixed when it is
    /// created, so one theory covers a host with a viewer and one without.
    /// </summary>
    private sealed class RecordingViewer(bool available) : IReplayViewer
    {
        public readonly List<(Replay Replay, string Title)> Watched = new();
        public bool IsAvailable => available;
        public void Watch(Replay replay, string title) => Watched.Add((replay, title));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_listed_run_plays_on_the_hosts_replay_viewer_and_is_no_button_without_one(bool available)
    {
        using var server = GoodServer();
        var f = Screen(server);
        var viewer = new RecordingViewer(available);
        ReplayViewer.Install(f.Runtime, viewer);
        var scores = f.Screens.ScoresPanel;
        f.Click(MenuTemplates.LeaderboardButton);
        Assert.True(Pump(f, () => OnlineScores.Of(f.Runtime)!.Boards?.AllTimePlace != null));

        var first = scores.mTopRows[0];
        Assert.Equal(available, first.Button.Interactable);
        Assert.Equal(available, first.Play.Enabled);
        // The hint invites the player to pick a run, so it must go away together with the working
        // buttons.
        Assert.Equal(available ? ScoresPanel.WatchHint : "", scores.Status);
        if (!available) return;
        first.Button.Click();
        // The click only starts the fetch of the replay, and the viewer is called some frames
        // later, when the file has arrived.
        Assert.True(Pump(f, () => viewer.Watched.Count == 1));
        // The title is made from the row's name and distance: rank 1 has 9900, hence 9.90 Km.
        Assert.Equal("Replay: Rider 1, 9.90 Km", viewer.Watched[0].Title);
        Assert.True(scores.IsOpen); // back on it after the watch
    }

    [Fact]
    public void A_board_nobody_has_a_run_on_says_so_instead_of_offering_rides_to_watch()
    {
        using var server = new FakeBoardServer((r, s, ct) => r.Path switch
        {
            "/api/v1/players" => FakeBoardServer.Json(s, 201, "{\"playerId\":\"p1\",\"token\":\"pdl_FirstToken0123456789\",\"name\":\"Ann\"}", ct),
            "/api/v1/boards/all-time?top=10" => FakeBoardServer.Json(s, 200, FakeBoardServer.Board("all-time"), ct),
            "/api/v1/boards/weekly?top=10" => FakeBoardServer.Json(s, 200, FakeBoardServer.Board("weekly-2026-W52"), ct),
            _ => FakeBoardServer.Json(s, 404, "{\"error\":\"no run\"}", ct),
        });
        var f = Screen(server);
        // A viewer is available here, so a missing watch hint can only be due to the empty board.
        ReplayViewer.Install(f.Runtime, new RecordingViewer(true));
        var scores = f.Screens.ScoresPanel;
        var online = OnlineScores.Of(f.Runtime)!;
        f.Click(MenuTemplates.LeaderboardButton);
        // An empty board has no place to wait for. The wait asks instead for a registered player
        // and for boards that were read for that player, as the note about the player's own rides
        // depends on both.
        Assert.True(Pump(f, () => online.State == OnlineState.Online && online.PlayerId != null && online.Boards?.PlayerId != null));

        Assert.Empty(Shown(scores.mTopRows));
        Assert.Equal(ScoresPanel.EmptyBoardText, scores.Status);
        Assert.Equal("No ride of yours on this board yet.", scores.mPlaceNote!.Value);
    }

    [Fact]
    public void A_server_that_does_not_answer_shows_the_local_board_and_says_so()
    {
        using var server = FakeBoardServer.Always(503, "{\"error\":\"the database is unavailable\"}");
        var f = Screen(server);
        var scores = f.Screens.ScoresPanel;
        var online = OnlineScores.Of(f.Runtime)!;

        f.Click(MenuTemplates.LeaderboardButton);
        // Checked before any Pump, while the first request is still open.
        Assert.Equal(ScoresPanel.LoadingText, scores.Status);
        Assert.True(Pump(f, () => online.State == OnlineState.Offline));
        Assert.Equal(OnlineScores.OfflineText, scores.Status);
        Assert.Equal(ScoresPanel.ScreenColors.Failure, scores.mStatusText!.Color);
        // The local score of 777 is cut to two decimals, not rounded, which would give 0.78.
        Assert.Equal(new[] { "1 Ann 0.77 Km" }, Shown(scores.mTopRows));
        Assert.False(scores.mTopRows[0].Button.Interactable); // a local entry has no replay to fetch
        Assert.Empty(Shown(scores.mPlaceRows));
        Assert.Equal("Server " + server.Root.Authority, scores.mPlaceHeading!.Value);
        // The note joins the status code with the error text from the server's JSON body, so the
        // player sees the server's own reason.
        Assert.Equal("The board was answered 503 (the database is unavailable).", scores.mPlaceNote!.Value);

        // the keys still work the screen: Escape closes it
        Key(f, UiCommand.Cancel);
        Assert.False(scores.IsOpen);
    }
}
