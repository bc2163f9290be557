namespace Pedalora.Game.Flow;

/// <summary>What the hub asks of the screens at game over: show the game-over screen with the gift
/// or its countdown. The menus' controller provides it.</summary>
public interface IGameOverScreen
{
    void showGameover();
}

/// <summary>Where the hub reports each finished run, in whole metres; it is sent on only while the
/// player is signed in.</summary>
public interface IHighscoreBoard
{
    void updateHighscoreLeaderBoard(int score);

    /// <summary>A finished run's replay (full speed or assisted), for a board that verifies runs by
    /// replaying them; sent on only while the player is signed in.</summary>
    void runRecorded(Replays.Replay replay) { }
}
