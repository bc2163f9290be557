using System.Diagnostics;
using System.Globalization;
using Pedalora.Cli;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Replays;
using Pedalora.Hosting;

namespace Pedalora.Replays;

/// <summary>--headless --replay FILE: rides the replay with the game's own simulation, as fast as the
/// machine allows, and tells whether the run ends as recorded (exit 0) or not (exit 3); a file that is
/// not a valid replay is one line on standard error and exit 2.</summary>
public static class ReplayCommand
{
    public const int ExitMatches = 0, ExitUnreadable = 2, ExitMismatch = 3;

    /// <summary>How far past its recorded end a replay is ridden to see where it really ends (with no
    /// press after the recorded end the rider is thrown within seconds).</summary>
    public const double SecondsPastRecordedEnd = 120;

    /// <summary>Reads the replay file, or writes the one line that says why it cannot and gives null.</summary>
    public static Replay? Load(string file, TextWriter error)
    {
        try
        {
            return ReplayFile.Load(file);
        }
        catch (ReplayFormatException e)
        {
            error.WriteLine($"pedalora: {file} {e.Message}");
            return null;
        }
    }

    public static int Run(Options options, TextWriter output, TextWriter error)
    {
        string file = options.ReplayFile!;
        if (options.ReportFile != null && RunReport.CheckWritable(options.ReportFile) is { } problem)
        {
            error.WriteLine($"pedalora: --report: cannot write '{options.ReportFile}': {problem}");
            return ExitUnreadable;
        }
        if (Load(file, error) is not { } replay) return ExitUnreadable;

        var setup = replay.Setup;
        long cap = replay.Result.Steps + (long)Math.Ceiling(SecondsPastRecordedEnd / setup.StepSeconds);
        var clock = Stopwatch.StartNew();
        var sim = ReplaySimulator.Simulate(replay, new SimulationOptions { MaxSteps = (int)Math.Min(cap, ReplayFile.MaxSteps) });
        double wall = clock.Elapsed.TotalSeconds;
        bool matches = sim.Matches(replay);
        double simSeconds = sim.Steps * (double)setup.StepSeconds;

        var report = new Dictionary<string, object>
        {
            [ReportFigures.ReplayFile] = Path.GetFullPath(file),
            [ReportFigures.ReplayMatches] = matches,
            [ReportFigures.ReplayDistanceMeters] = (long)sim.DistanceMeters,
            [ReportFigures.ReplayCoins] = (long)(sim.Outcome?.Coins ?? -1),
            [ReportFigures.ReplayGameOverStep] = (long)(sim.Outcome?.Steps ?? -1),
            [ReportFigures.RecordedDistanceMeters] = (long)replay.Result.DistanceMeters,
            [ReportFigures.RecordedCoins] = (long)replay.Result.Coins,
            [ReportFigures.RecordedGameOverStep] = (long)replay.Result.Steps,
            [ReportFigures.ReplaySameBuild] = replay.SameBuild,
            [ReportFigures.ReplayGameVersion] = replay.GameVersion,
            [ReportFigures.StepSeconds] = (double)setup.StepSeconds,
            [ReportFigures.FixedSteps] = (long)sim.Steps,
            [ReportFigures.SimSeconds] = Math.Round(simSeconds, 3),
            [ReportFigures.WallSeconds] = Math.Round(wall, 3),
            [ReportFigures.TimesRealTime] = wall > 0 ? Math.Round(simSeconds / wall, 1) : 0.0,
            [ReportFigures.Exceptions] = (long)sim.Exceptions,
            [ReportFigures.ErrorLines] = sim.ErrorLines,
            [ReportFigures.ReplaysWritten] = 0L,
        };
        if (options.ReportFile != null)
        {
            try
            {
                File.WriteAllText(options.ReportFile, RunReport.ToJson(report) + Environment.NewLine);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"pedalora: the report could not be written to '{options.ReportFile}': {e.Message}");
            }
        }

        string ended = sim.Outcome is { } o
            ? string.Create(CultureInfo.InvariantCulture, $"{o.DistanceMeters} m, {o.Coins} coins, game over at step {o.Steps}")
            : string.Create(CultureInfo.InvariantCulture, $"no game over within {sim.Steps} steps ({sim.DistanceMeters} m)");
        string recorded = string.Create(CultureInfo.InvariantCulture,
            $"{replay.Result.DistanceMeters} m, {replay.Result.Coins} coins, game over at step {replay.Result.Steps}");
        output.WriteLine(matches
            ? $"pedalora: {file} replays as recorded: {ended}"
            : $"pedalora: {file} does not replay as recorded: {ended} (recorded: {recorded})");
        if (!replay.SameBuild) output.WriteLine($"pedalora: {file} was made by another build ({replay.Build}, game {replay.GameVersion}; this is {BuildFingerprint.Current})");
        return matches ? ExitMatches : ExitMismatch;
    }
}
