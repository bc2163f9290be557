/*
 * Checks the leaderboard from button press to stored entry: signing in, showing the board,
 * reporting a run's distance and formatting it. The first tests put a RecordingLeaderboard into
 * the fixture and count its calls. The desktop tests use a LocalLeaderboard on a temporary folder
 * with the real name prompt, set up in the fixture's callback so that it is in place before the
 * screens are built. Throughout, a distance is reported only after a successful sign-in, so a test
 * that expects a report must press the button first.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Services;
using Pedalora.Game.Services;
using Pedalora.Game.Templates.Screens;
using Pedalora.Game.Tests.Screens;

namespace Pedalora.Game.Tests.Services;

public class LeaderboardTests
{
    [Fact]
    public void Runs_are_reported_only_while_signed_in_and_the_button_signs_in_then_shows_the_board()
    {
        var board = new RecordingLeaderboard();
        using var f = new ScreensFixture(leaderboard: board);
        // A stored best of 9 km is far above the 0.05 km ridden, so the 50 metres reported below
        // can only be the run's own distance.
        f.Settings.SetFloat("highscore", 9f);
        f.Hub.cycleDistanceCovered(0.05f);
        f.GameOver();
        // The first run ended before any sign-in. It is not sent later either, since only one
        // report exists after the second run.
        Assert.Empty(board.Reports);

        f.Click(MenuTemplates.GameOverLeaderboardButton);
        // One press does both: it signs in and, once that succeeds, shows the board.
        Assert.Equal((1, 1), (board.SignInCalls, board.ShowCalls));

        f.Click(MenuTemplates.RestartButton);
        f.Hub.cycleDistanceCovered(0.05f); // the stored best is higher: the run's own distance is sent
        f.GameOver();
        Assert.Equal(new[] { (50L, LocalLeaderboard.DefaultLeaderboardId) }, board.Reports);
        Assert.Equal(1, RunFigures.Current.Get("leaderboardReports"));

        f.Click(MenuTemplates.GameOverLeaderboardButton); // signed in: the board at once
        Assert.Equal((1, 2), (board.SignInCalls, board.ShowCalls));
    }

    [Fact]
    public void A_failed_sign_in_shows_nothing_and_the_next_press_tries_again()
    {
        var board = new RecordingLeaderboard { SignInSucceeds = false };
        using var f = new ScreensFixture(leaderboard: board);
        f.Click(MenuTemplates.LeaderboardButton);
        f.Click(MenuTemplates.LeaderboardButton);
        // Two presses make two attempts and no board: a failure is not remembered, and it does not
        // open the board.
        Assert.Equal((2, 0), (board.SignInCalls, board.ShowCalls));
        f.Screens.LeaderBoard.updateHighscoreLeaderBoard(1230);
        Assert.Empty(board.Reports);
    }

    [Fact]
    public void The_leaderboard_identifier_is_a_setting()
    {
        var board = new RecordingLeaderboard();
        using var f = new ScreensFixture(leaderboard: board);
        // Changed after the screens were built, so the identifier has to be read when the report
        // is sent and not copied earlier.
        f.Screens.LeaderBoard.leaderboardId = "weekly";
        f.Click(MenuTemplates.LeaderboardButton);
        f.Screens.LeaderBoard.updateHighscoreLeaderBoard(1230);
        Assert.Equal(new[] { (1230L, "weekly") }, board.Reports);
    }

    [Fact]
    public void Signing_in_on_the_desktop_asks_for_a_name_once_and_shows_the_local_board()
    {
        // Declared before the fixture and so disposed after it: the folder outlives the runtime
        // whose leaderboard writes there.
        using var dir = new TempDir();
        LocalLeaderboard? board = null;
        using var f = new ScreensFixture(x =>
        {
            // The prompt needs the fixture's Runtime, which exists only inside this callback; that
            // is why board is a captured variable, filled in here.
            board = new LocalLeaderboard(dir.Path, new PanelNamePrompt(x.Runtime));
            GameServices.Of(x.Runtime).Leaderboard = board;
        });
        var prompt = f.Screens.NamePrompt;
        var panel = f.Screens.LeaderboardPanel;

        f.Click(MenuTemplates.LeaderboardButton);
        Assert.True(prompt.IsOpen);
        Assert.True(Input.TextInputWanted);
        Assert.False(panel.IsOpen);

        // the field starts empty under its placeholder; typing writes the name
        Assert.Equal("", prompt.TypedName);
        // The bell character in the middle must be dropped without splitting the name or ending
        // the input.
        f.Runtime.Input.SetTypedText("Ana\u0007Maria".AsSpan());
        f.Frame();
        // Typed text stays set until cleared, so without this a later frame could type the name
        // again.
        f.Runtime.Input.ClearTypedText();
        Assert.Equal("AnaMaria", prompt.TypedName); // no control characters
        f.Click(MenuTemplates.NameOkButton);

        Assert.False(prompt.IsOpen);
        Assert.False(Input.TextInputWanted);
        Assert.Equal("AnaMaria", board!.PlayerName);
        Assert.True(panel.IsOpen);
        Assert.Equal("Riding as AnaMaria", panel.mSignedInText!.Value);

        f.Click(MenuTemplates.LeaderboardCloseButton);
        // 1234 metres are reported while the panel is closed; opening it again must show them as
        // 1.23 Km in the first row.
        f.Screens.LeaderBoard.updateHighscoreLeaderBoard(1234);
        f.Click(MenuTemplates.LeaderboardButton); // signed in: no question, the board with the run
        Assert.False(prompt.IsOpen);
        var (row, rank, name, distance, date) = panel.mRows[0];
        Assert.True(row.ActiveSelf);
        Assert.Equal(("1", "AnaMaria", "1.23 Km"), (rank.Value, name.Value, distance.Value));
        Assert.False(panel.mRows[1].Row.ActiveSelf);
        Assert.True(File.Exists(dir.File(LocalLeaderboard.FileName)));
    }

    [Fact]
    public void Cancel_fails_the_sign_in_and_the_next_press_asks_again()
    {
        using var dir = new TempDir();
        LocalLeaderboard? board = null;
        using var f = new ScreensFixture(x =>
        {
            board = new LocalLeaderboard(dir.Path, new PanelNamePrompt(x.Runtime));
            GameServices.Of(x.Runtime).Leaderboard = board;
        });
        f.Click(MenuTemplates.LeaderboardButton);
        f.Click(MenuTemplates.NameCancelButton);
        Assert.False(board!.IsSignedIn);
        Assert.False(f.Screens.LeaderboardPanel.IsOpen);
        // With the sign-in cancelled the distance is dropped, so the local board has no entry.
        f.Screens.LeaderBoard.updateHighscoreLeaderBoard(500);
        Assert.Empty(board.GetTopEntries(10));

        f.Click(MenuTemplates.LeaderboardButton);
        Assert.True(f.Screens.NamePrompt.IsOpen);
        // Escape is the keyboard's way to cancel and must leave the player signed out just as the
        // button does.
        f.Runtime.Input.SetKeysDown(new[] { Key.Escape });
        f.Frame();
        Assert.False(f.Screens.NamePrompt.IsOpen);
        Assert.False(board.IsSignedIn);
    }

    /// <summary>
    /// Metres are cut and not rounded: 1239 shows as 1.23 Km, where rounding would give 1.24 and
    /// claim a distance not ridden.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.00 Km")]
    [InlineData(50L, "0.05 Km")]
    [InlineData(1239L, "1.23 Km")]
    [InlineData(12000L, "12.00 Km")]
    public void Distances_show_in_kilometres_cut_to_hundredths(long metres, string text) =>
        Assert.Equal(text, LeaderboardPanel.FormatDistance(metres));
}
