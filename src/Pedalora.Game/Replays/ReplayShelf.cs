using System.Collections.Concurrent;
using System.Globalization;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Replays;

/// <summary>Keeps the replays of the player's runs in the data folder's "replays" folder: the last
/// <see cref="KeptRuns"/> runs as "run-000001.replay", "run-000002.replay" ... (older ones deleted) and
/// the best run as "best.replay", replaced when a run makes a new best. Every file is written whole
/// (the project's atomic write: a crash leaves the old file or the new one) on a writer of its own,
/// so a game over never waits for the disk; what came of each write reaches the log from the game's
/// thread. A runtime without a data folder (tests, a replay being watched or verified) keeps nothing.</summary>
public sealed class ReplayShelf : IFrameSystem
{
    public const string FolderName = "replays";
    public const string BestFileName = "best.replay";
    public const string RunFilePrefix = "run-", Extension = ".replay";
    public const int KeptRuns = 20;
    /// <summary>Report figure names.</summary>
    public const string WrittenFigure = Flow.Core.ReportFigures.ReplaysWritten, BestWrittenFigure = Flow.Core.ReportFigures.BestReplaysWritten;

    private readonly Runtime _runtime;
    private readonly ConcurrentQueue<Outcome> _outcomes = new();
    private readonly OrderedWork _writes = new();

    private readonly record struct Outcome(string? File, bool Best, string? Error);

    private ReplayShelf(Runtime runtime) => _runtime = runtime;

    public static ReplayShelf Of(Runtime rt) => rt.GetSystem(static r => new ReplayShelf(r));

    /// <summary>The folder replays go to, or null when this runtime keeps none.</summary>
    public string? Folder => DataFolder.Of(_runtime) is { } data ? Path.Combine(data.Path, FolderName) : null;

    /// <summary>Run replays written so far (best copies not counted).</summary>
    public int Written { get; private set; }
    public int BestWritten { get; private set; }

    public int Order => 950;

    /// <summary>Writes the replay of a run that ended, and the best copy when it is a new best.</summary>
    public void Keep(Replay replay, bool newBest)
    {
        string? folder = Folder;
        if (folder == null) return;
        byte[] bytes = ReplayFile.ToBytes(replay);
        _writes.Add(() => Write(folder, bytes, newBest));
    }

    /// <summary>Waits until every replay handed over is on disk (or refused), then reports what came
    /// of them; false when the time ran out first.</summary>
    public bool Flush(TimeSpan timeout)
    {
        bool done = _writes.Wait(timeout);
        OnFrame();
        return done;
    }

    /// <summary>The writer's outcomes, once a frame on the game's thread: log lines and the figures.</summary>
    public void OnFrame()
    {
        while (_outcomes.TryDequeue(out var o))
        {
            if (o.Error != null)
            {
                _runtime.Log.Write(LogLevel.Error, "Replay not kept: " + o.Error);
                continue;
            }
            Written++;
            if (o.Best) BestWritten++;
            _runtime.Log.Write(LogLevel.Info, o.Best ? $"Replay kept: {o.File} and {BestFileName}" : $"Replay kept: {o.File}");
        }
        var figures = _runtime.TryGetSystem<RunFigures>();
        if (figures != null && (Written > 0 || figures.Numbers.ContainsKey(WrittenFigure)))
        {
            figures.Set(WrittenFigure, Written);
            figures.Set(BestWrittenFigure, BestWritten);
        }
    }

    private void Write(string folder, byte[] bytes, bool best)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var numbers = RunNumbers(folder);
            int next = numbers.Count > 0 ? numbers[^1] + 1 : 1;
            string name = RunFileName(next);
            AtomicFile.Write(Path.Combine(folder, name), bytes);
            if (best) AtomicFile.Write(Path.Combine(folder, BestFileName), bytes);
            numbers.Add(next);
            for (int i = 0; i < numbers.Count - KeptRuns; i++)
            {
                try { File.Delete(Path.Combine(folder, RunFileName(numbers[i]))); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* tried again after the next run */ }
            }
            _outcomes.Enqueue(new Outcome(name, best, null));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _outcomes.Enqueue(new Outcome(null, best, e.Message.ReplaceLineEndings(" ")));
        }
    }

    public static string RunFileName(int number) => RunFilePrefix + number.ToString("D6", CultureInfo.InvariantCulture) + Extension;

    /// <summary>The numbers of the run replays in the folder, lowest first.</summary>
    public static List<int> RunNumbers(string folder)
    {
        var numbers = new List<int>();
        foreach (var path in Directory.EnumerateFiles(folder, RunFilePrefix + "*" + Extension))
        {
            string name = Path.GetFileName(path);
            string digits = name[RunFilePrefix.Length..^Extension.Length];
            if (digits.Length > 0 && digits.All(char.IsAsciiDigit) && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                numbers.Add(n);
        }
        numbers.Sort();
        return numbers;
    }
}
