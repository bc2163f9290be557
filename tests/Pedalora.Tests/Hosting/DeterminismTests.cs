using System.Text.Json;
using Pedalora.Cli;
using Pedalora.Headless;
using Pedalora.Hosting;

namespace Pedalora.Tests.Hosting;

/// <summary>One seed, the same run: two headless sessions in one process give the same report
/// figures and the same log, line for line.</summary>
public class DeterminismTests
{
    /// <summary>Figures that measure the machine rather than the game.</summary>
    private static readonly string[] MachineFigures =
        { "wallSeconds", "physicsStepSeconds", "gen0", "gen1", "gen2", "peakManagedBytes", "allocatedBytes", "samples", "frameMsP50", "frameMsP99" };

    private static (string Figures, string[] Log) Run(int seed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pedalora-same-" + Guid.NewGuid().ToString("N"));
        try
        {
            string log = Path.Combine(dir, "run.log");
            var options = Options.Parse(new[]
            {
                "--headless", "--seconds", "40", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--autopilot", "balance", "--data-dir", dir, "--log", log, "--log-level", "trace",
            });
            Dictionary<string, object> report;
            using (var session = GameSession.Create(options, loadScene: false))
            {
                // both runs live the same moment, so the daily gift's clock reads alike
                session.Runtime.ClockOverride = () => new DateTime(2026, 3, 4, 12, 0, 0, DateTimeKind.Local);
                session.EnsureSceneLoaded();
                Assert.Equal(0, HeadlessHost.Run(session));
                report = session.Report.Build(session.Runtime);
            }
            foreach (var k in MachineFigures) report.Remove(k);
            var figures = JsonSerializer.Serialize(new SortedDictionary<string, object>(report));
            var lines = File.ReadAllLines(log).Select(l => l.Replace(dir, "DIR", StringComparison.Ordinal)).ToArray();
            return (figures, lines);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void One_seed_run_twice_gives_the_same_figures_and_the_same_log()
    {
        var first = Run(11);
        var second = Run(11);
        Assert.Contains("\"markersCrossed\"", first.Figures); // a real ride, not an empty menu
        Assert.True(first.Log.Length > 1000, $"only {first.Log.Length} log lines");
        Assert.Equal(first.Figures, second.Figures);
        int differs = Enumerable.Range(0, Math.Min(first.Log.Length, second.Log.Length)).FirstOrDefault(i => first.Log[i] != second.Log[i], -1);
        Assert.True(differs < 0 && first.Log.Length == second.Log.Length,
            differs < 0 ? $"{first.Log.Length} lines, then {second.Log.Length}" : $"line {differs + 1}: '{first.Log[differs]}' then '{second.Log[differs]}'");
    }
}
