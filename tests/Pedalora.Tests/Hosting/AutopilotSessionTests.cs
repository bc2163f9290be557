/*
 * Builds sessions from command-line options, as the program does, and runs them headless. The long
 * test checks the same facts from several sides: the report, the stored settings, the sound counts
 * and the event file have to agree. The shorter ones check which scene and which touch producers a
 * set of options leads to. Each test has its own data folder, and a session must be disposed
 * before another opens that folder or before it is deleted.
 */
using Pedalora.Autopilot;
using Pedalora.Cli;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Headless;
using Pedalora.Hosting;

namespace Pedalora.Tests.Hosting;

/// <summary>Whole sessions as the command line makes them: the autopilot plays the game scene headless
/// from the menu, and the report, the stored progress and the events agree.</summary>
public class AutopilotSessionTests
{
    [Fact]
    public void The_autopilot_plays_whole_sessions_from_the_menu_and_every_figure_agrees()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pedalora-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The seed settles how the session goes, and 420 seconds have to be enough for at
            // least two rides to end.
            var options = Options.Parse(new[] { "--headless", "--seconds", "420", "--seed", "2", "--autopilot", "--data-dir", dir });
            using var session = GameSession.Create(options);
            Assert.Equal(0, HeadlessHost.Run(session));
            var report = session.Report.Build(session.Runtime);
            var runs = (double[])report["runKm"];
            Assert.True(runs.Length >= 2, $"{runs.Length} runs ended");
            // every run after the first began with a restart, and only the last may still be going
            int started = Convert.ToInt32(report["runs"]);
            // runKm holds finished rides only. With three finished, the number started is 3, or 4
            // if one was under way when time ran out.
            Assert.InRange(started, runs.Length, runs.Length + 1);
            // StoredSettings.Current goes by the current runtime, so this session's runtime is
            // made current before it is asked.
            session.Runtime.MakeCurrent();
            var settings = StoredSettings.Current;
            // The stored best and the reported best must both equal the longest ride, to three
            // decimals because they pass through a float.
            Assert.Equal(runs.Max(), settings.GetFloat("highscore", 0f), 3);
            Assert.Equal(runs.Max(), Convert.ToDouble(report["bestKm"]), 3);
            Assert.True(Convert.ToInt32(report["coinsCollected"]) > 0);
            // the autopilot spends coins in the shop and may claim the daily gift (10 coins)
            int expectedCoins = Convert.ToInt32(report["coinsCollected"]) + 10 * Convert.ToInt32(report["giftsClaimed"]) - Convert.ToInt32(report.GetValueOrDefault("coinsSpent", 0));
            // The folder started empty, so the balance is income less spending: 50 collected, one
            // gift and 30 spent would leave 50 + 10 - 30 = 30. When the report has no coinsSpent
            // entry, it counts as 0.
            Assert.Equal(expectedCoins, settings.GetInt("coin_count", 0));
            // The coin sound is played once for each coin, so the two counts must match.
            Assert.Equal(Convert.ToInt32(report["coinsCollected"]), ((SortedDictionary<string, long>)report["soundsPlayed"])["coin"]);
            Assert.True(Convert.ToInt32(report["markersCrossed"]) > 10);
            Assert.Equal(0, (int)report["exceptions"]);
            Assert.Equal(0, Convert.ToInt32(report["errorLines"]));
            // with no window the best run is kept (to be watched later) but its ghost is never sampled
            var bestRun = Game.Replays.BestRun.Of(session.Runtime);
            Assert.NotNull(bestRun.Replay);
            Assert.Null(bestRun.Ghost);
            var events = File.ReadAllLines(Path.Combine(dir, FileAnalytics.FileName));
            Assert.EndsWith(" game_start", events[0]);
            // The first ride is logged as game_start and each later one as game_restart, so three
            // rides give two restarts.
            Assert.Equal(started - 1, events.Count(e => e.EndsWith(" game_restart")));
        }
        finally
        {
            // The session is declared inside the try and so is disposed before this runs, which
            // lets go of the folder. The check covers a failure before the folder was made.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_command_line_autopilot_plays_the_game_scene_headless_and_the_report_has_the_ride_figures()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pedalora-ride-" + Guid.NewGuid().ToString("N"));
        try
        {
            // 360 frames are six seconds at 60 a second, enough for one ride with one throw. In
            // hold mode the stick is expected to pass 60 degrees.
            var options = Options.Parse(new[] { "--headless", "--frames", "360", "--seed", "4", "--autopilot", "hold", "--data-dir", dir });
            using var session = GameSession.Create(options);
            var pilot = Assert.Single(session.TouchProducers.OfType<AutopilotPlayer>());
            Assert.Single(session.TouchProducers.OfType<Pedalora.Fuzz.ProgressWatch>()); // it watches the stored progress
            Assert.Equal(AutopilotMode.Hold, pilot.Mode);
            // The reaction time that applies when the command line gives none.
            Assert.Equal(0.12, pilot.ReactionSeconds, 3);
            Assert.Equal(0, HeadlessHost.Run(session));
            var report = session.Report.Build(session.Runtime);
            Assert.Equal(1L, report["runs"]);
            Assert.Equal(1L, report["throws"]);
            // The throw has to come within the six seconds played, measured by the report's own
            // clock.
            Assert.True((double)Convert.ToDouble(report["firstThrowSeconds"]) < 6.0);
            Assert.True(Convert.ToDouble(report["maxStickAngle"]) >= 60.0);
            Assert.True(report.ContainsKey("rideSeconds"));
            Assert.Equal(0, (int)report["exceptions"]);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void With_sandbox_the_program_shows_the_engine_sandbox_instead()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pedalora-ride-" + Guid.NewGuid().ToString("N"));
        try
        {
            // one session at a time holds the data folder
            using (var session = GameSession.Create(Options.Parse(new[] { "--headless", "--sandbox", "--data-dir", dir })))
                Assert.Equal("sandbox", session.Runtime.Scenes.Get(0)!.Name);
            // This session is disposed at the end of its block, before the next one opens the same
            // folder.
            using (var game = GameSession.Create(Options.Parse(new[] { "--headless", "--data-dir", dir })))
            {
                Assert.Equal(Pedalora.Game.Scenes.GameScene.Name, game.Runtime.Scenes.Get(0)!.Name);
                // With neither autopilot nor fuzz nothing produces touches, and the progress watch
                // is not added either.
                Assert.Empty(game.TouchProducers);
            }
            using var piloted = GameSession.Create(Options.Parse(new[] { "--headless", "--autopilot", "--data-dir", dir }));
            // Reads from the inside out: exactly one autopilot, which has exactly one screen
            // action, and that is a ScreenVisitor.
            Assert.IsType<ScreenVisitor>(Assert.Single(Assert.Single(piloted.TouchProducers.OfType<AutopilotPlayer>()).ScreenActions));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
