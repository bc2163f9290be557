/*
 * Exercises the replay shelf against a real temporary folder: runs go in through Keep, Flush waits
 * for the writing, and only then are files, counters and log lines checked. The constructor
 * installs the data folder before a test asks for the shelf, and Dispose ends the runtime before
 * deleting the folder.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Game.Replays;

namespace Pedalora.Game.Tests.Replays;

/// <summary>The replays kept in the data folder: the last twenty runs and the best.</summary>
public sealed class ReplayShelfTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pedalora-shelf-" + Guid.NewGuid().ToString("N"));
    private readonly Runtime _rt = new(seed: 1);
    private readonly MemoryLogSink _log = new();

    public ReplayShelfTests()
    {
        _rt.Log.AddSink(_log);
        DataFolder.Install(_rt, _dir);
    }

    public void Dispose()
    {
        _rt.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The distance doubles as the seed, so a loaded file shows by its metres which run it holds.
    /// </summary>
    private static Replay Run(int metres) => new()
    {
        Setup = new RunSetup((ulong)metres, 0, 0, 1f / 60f),
        Changes = new[] { new PressChange(0, false, true), new PressChange(30, false, false) },
        Result = new RunResult(metres, 0, 100),
    };

    [Fact]
    public void The_last_twenty_runs_are_kept_and_the_best_is_replaced_by_a_new_best()
    {
        var shelf = ReplayShelf.Of(_rt);
        // The flag decides what is best, not the distance: runs 3 and 10 are flagged, so the best
        // file ends with 100 m although run 23 rode 230 m.
        for (int i = 1; i <= 23; i++) shelf.Keep(Run(i * 10), newBest: i is 3 or 10);
        Assert.True(shelf.Flush(TimeSpan.FromSeconds(10)));

        string folder = Path.Combine(_dir, ReplayShelf.FolderName);
        // Of 23 runs the oldest three are dropped, leaving numbers 4 to 23.
        Assert.Equal(Enumerable.Range(4, 20).ToList(), ReplayShelf.RunNumbers(folder));
        Assert.Equal(230, ReplayFile.Load(Path.Combine(folder, ReplayShelf.RunFileName(23))).Result.DistanceMeters);
        Assert.Equal(100, ReplayFile.Load(Path.Combine(folder, ReplayShelf.BestFileName)).Result.DistanceMeters);
        // Written counts runs whose files have since been dropped too.
        Assert.Equal((23, 2), (shelf.Written, shelf.BestWritten));
        Assert.Equal(23, _log.CountStartingWith("Replay kept: run-"));
        Assert.Empty(Directory.EnumerateFiles(folder, "*.tmp*"));

        // a later session numbers on from the highest kept
        using var later = new Runtime(seed: 2);
        DataFolder.Install(later, _dir);
        ReplayShelf.Of(later).Keep(Run(5), newBest: false);
        ReplayShelf.Of(later).Flush(TimeSpan.FromSeconds(10));
        // The new run becomes 24 and pushes out 4.
        Assert.Equal(Enumerable.Range(5, 20).ToList(), ReplayShelf.RunNumbers(folder));
        _rt.MakeCurrent();
    }

    [Fact]
    public void A_folder_that_refuses_the_write_costs_one_error_line_and_nothing_else()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, ReplayShelf.FolderName), "a file where the folder should be");
        var shelf = ReplayShelf.Of(_rt);
        shelf.Keep(Run(10), newBest: true);
        // True means the waiting work is finished, not that anything was written: Written stays 0.
        Assert.True(shelf.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, shelf.Written);
        Assert.Single(_log.Errors, e => e.StartsWith("Replay not kept: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_runtime_without_a_data_folder_keeps_nothing()
    {
        using var rt = new Runtime(seed: 3);
        var shelf = ReplayShelf.Of(rt);
        Assert.Null(shelf.Folder);
        shelf.Keep(Run(10), newBest: true);
        Assert.True(shelf.Flush(TimeSpan.FromSeconds(1)));
        Assert.Equal(0, shelf.Written);
        _rt.MakeCurrent();
    }
}
