using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Services;

/// <summary>Connects the game to the leaderboard service: the leaderboard button signs the player in
/// (when needed) and shows the service's own board; each finished run is reported in metres while
/// the player is signed in.</summary>
public sealed class LeaderBoardManager : Behaviour, Flow.IHighscoreBoard
{
    /// <summary>The board every score goes to and the board shown (a setting).</summary>
    public string leaderboardId = LocalLeaderboard.DefaultLeaderboardId;

    /// <summary>The leaderboard button.</summary>
    public void leaderBoardButtonClicked() => showAndroidLeaderboard();

    /// <summary>Signs in if needed, then shows the service's leaderboard screen.</summary>
    public void showAndroidLeaderboard() => initializeLeaderBoardAndroid(static () => GameServices.Leaderboard.ShowLeaderboard());

    /// <summary>Sets the service up (on every press), then runs <paramref name="actionComplete"/> at once
    /// when the player is signed in, or after a sign-in that succeeds; a failed sign-in does nothing.</summary>
    public void initializeLeaderBoardAndroid(Action actionComplete)
    {
        var board = GameServices.Leaderboard;
        board.Initialize();
        if (board is LocalLeaderboard local) local.LeaderboardId = leaderboardId;
        Debug.Log("Leaderboard service ready");
        if (board.IsSignedIn)
        {
            actionComplete();
            return;
        }
        board.SignIn(ok =>
        {
            if (ok) actionComplete();
        });
    }

    /// <summary>A finished run's distance in metres; sent only while the player is signed in, the
    /// service's answer ignored.</summary>
    public void updateHighscoreLeaderBoard(int score)
    {
        var board = GameServices.Leaderboard;
        if (!board.IsSignedIn) return;
        board.ReportScore((long)score, leaderboardId, static _ => { });
        RunFigures.Current.Increment(ReportFigures.LeaderboardReports);
    }

    /// <summary>A finished run's replay: queued for the leaderboard server, when one is configured
    /// and the player is signed in (assisted runs too: the server lists them on boards of their own).</summary>
    public void runRecorded(Replays.Replay replay)
    {
        var online = Online.OnlineScores.Of(Runtime.Current);
        if (online == null || !GameServices.Leaderboard.IsSignedIn) return;
        online.Queue(replay);
    }

    public void initializeLeaderBoardiOS() { }
    public void showiOSLeaderboard() { }
}
