using System.Diagnostics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Hosting;

/// <summary>Measures a run (frames, time, objects, errors, garbage collections, memory, frame work
/// time) and writes the JSON summary asked for with --report.</summary>
public sealed class RunReport
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly int _gen0 = GC.CollectionCount(0), _gen1 = GC.CollectionCount(1), _gen2 = GC.CollectionCount(2);
    private readonly long _allocated0 = GC.GetTotalAllocatedBytes(false);
    private readonly List<double> _frameMs = new();
    private readonly List<double> _gameFrameMs = new();
    private long _peakManaged;
    private long _frames;

    private readonly List<Dictionary<string, object>> _samples = new();

    private int _induced0, _induced1, _induced2;

    /// <summary>Notes live objects and memory; hosts call it once per simulated minute. "managedBytes"
    /// is the heap as it stands (garbage included), "liveBytes" what is still reachable (after a full
    /// collection made for the sample, which the collection counts of the report leave out), and
    /// "allocatedBytes" everything allocated since the start.</summary>
    public void SampleMinute(Runtime rt, int minute)
    {
        long managed = GC.GetTotalMemory(false);
        int gen0 = GC.CollectionCount(0) - _gen0 - _induced0;
        long allocated = GC.GetTotalAllocatedBytes(false) - _allocated0;
        int b0 = GC.CollectionCount(0), b1 = GC.CollectionCount(1), b2 = GC.CollectionCount(2);
        GC.Collect();
        long live = GC.GetTotalMemory(false);
        _induced0 += GC.CollectionCount(0) - b0;
        _induced1 += GC.CollectionCount(1) - b1;
        _induced2 += GC.CollectionCount(2) - b2;
        _samples.Add(new Dictionary<string, object>
        {
            [ReportFigures.Sample.Minute] = minute,
            [ReportFigures.Sample.Objects] = rt.Objects.Count,
            [ReportFigures.Sample.Behaviours] = rt.BehaviourCount,
            [ReportFigures.Sample.ManagedBytes] = managed,
            [ReportFigures.Sample.LiveBytes] = live,
            [ReportFigures.Sample.Gen0] = gen0,
            [ReportFigures.Sample.AllocatedBytes] = allocated,
        });
    }

    /// <summary>Extra figures the host adds (e.g. window size).</summary>
    public Dictionary<string, object> Extra { get; } = new();

    public void SampleFrame(double workMilliseconds = -1)
    {
        // reading the heap size takes the allocator's lock; twice a second is enough for a peak
        if (_frames++ % 30 == 0)
        {
            long m = GC.GetTotalMemory(false);
            if (m > _peakManaged) _peakManaged = m;
        }
        if (workMilliseconds >= 0) _frameMs.Add(workMilliseconds);
    }

    /// <summary>Notes how long the game's own frame took (the window's host: its update without the
    /// drawing), for the game-frame percentiles of the report.</summary>
    public void SampleGameFrame(double milliseconds) => _gameFrameMs.Add(milliseconds);

    public Dictionary<string, object> Build(Runtime rt)
    {
        var d = new Dictionary<string, object>
        {
            [ReportFigures.Frames] = _frames,
            [ReportFigures.FixedSteps] = rt.Time.FixedStepCount,
            [ReportFigures.SimSeconds] = Math.Round(rt.Time.RealTime, 3),
            [ReportFigures.GameSeconds] = Math.Round(rt.Time.GameTime, 3),
            [ReportFigures.WallSeconds] = Math.Round(_wall.Elapsed.TotalSeconds, 3),
            // the physics library's own steps within that: the run's floor
            [ReportFigures.PhysicsStepSeconds] = Math.Round(rt.Physics.StepTime.TotalSeconds, 3),
            [ReportFigures.PeakObjects] = rt.PeakObjects,
            [ReportFigures.Objects] = rt.Objects.Count,
            [ReportFigures.Exceptions] = rt.ExceptionCount,
            [ReportFigures.ErrorLines] = rt.Log.ErrorLines,
            [ReportFigures.Gen0] = GC.CollectionCount(0) - _gen0 - _induced0,
            [ReportFigures.Gen1] = GC.CollectionCount(1) - _gen1 - _induced1,
            [ReportFigures.Gen2] = GC.CollectionCount(2) - _gen2 - _induced2,
            [ReportFigures.PeakManagedBytes] = _peakManaged,
            [ReportFigures.AllocatedBytes] = GC.GetTotalAllocatedBytes(false) - _allocated0,
        };
        if (_frameMs.Count > 0)
        {
            var sorted = _frameMs.ToArray();
            Array.Sort(sorted);
            d[ReportFigures.FrameMsP50] = Math.Round(Percentile(sorted, 0.50), 3);
            d[ReportFigures.FrameMsP99] = Math.Round(Percentile(sorted, 0.99), 3);
        }
        if (_gameFrameMs.Count > 0)
        {
            var sorted = _gameFrameMs.ToArray();
            Array.Sort(sorted);
            d[ReportFigures.GameFrameMsP50] = Math.Round(Percentile(sorted, 0.50), 3);
            d[ReportFigures.GameFrameMsP99] = Math.Round(Percentile(sorted, 0.99), 3);
            d[ReportFigures.GameFrameMsMax] = Math.Round(sorted[^1], 3);
        }
        if (rt.TryGetSystem<RunFigures>() is { } figures)
        {
            foreach (var (k, v) in figures.Numbers) d[k] = Math.Abs(v - Math.Round(v)) < 1e-9 ? (object)(long)Math.Round(v) : Math.Round(v, 4);
            foreach (var (k, v) in figures.Lists) d[k] = v.Select(x => Math.Round(x, 4)).ToArray();
            foreach (var (k, v) in figures.Counters) d[k] = new SortedDictionary<string, long>(v);
        }
        // how often each sound effect was started, as the audio system counted them
        if (rt.TryGetSystem<Engine.Audio.AudioSystem>() is { } audio)
            d[ReportFigures.SoundsPlayed] = new SortedDictionary<string, long>(audio.PlayCounts.ToDictionary(p => p.Key, p => p.Value));
        if (_samples.Count > 0) d[ReportFigures.Samples] = _samples;
        foreach (var (k, v) in Extra) d[k] = v;
        return d;
    }

    /// <summary>Null when <paramref name="file"/> can be written (its folder is made; an existing file
    /// is left as it is, a new one is not left behind), else what stands in the way.</summary>
    public static string? CheckWritable(string file)
    {
        try
        {
            string full = Path.GetFullPath(file);
            if (Directory.Exists(full)) return "it is a folder";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Writes the report; false (after one line on standard error) when the disk refuses.</summary>
    public bool TryWrite(Runtime rt, string file)
    {
        try
        {
            Write(rt, file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pedalora: the report could not be written to '{file}': {e.Message}");
            return false;
        }
    }

    public void Write(Runtime rt, string file)
    {
        var json = ToJson(Build(rt));
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(file, json + Environment.NewLine);
    }

    /// <summary>The figures as the report file holds them: indented JSON, written by generated code
    /// (no reflection over the types at the end of every run). A figure of a type the generator was
    /// not told about still goes out, through reflection.</summary>
    internal static string ToJson(Dictionary<string, object> figures)
    {
        try
        {
            return JsonSerializer.Serialize(figures, RunReportJson.Relaxed.DictionaryStringObject);
        }
        catch (NotSupportedException)
        {
            return JsonSerializer.Serialize(figures, new JsonSerializerOptions(RunReportJson.Relaxed.Options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() });
        }
    }

    private static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }
}

/// <summary>The types a run report holds: its own figures and what the stand-in players add.</summary>
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(List<Dictionary<string, object>>))]
[JsonSerializable(typeof(SortedDictionary<string, long>))]
[JsonSerializable(typeof(SortedDictionary<string, int>))]
[JsonSerializable(typeof(SortedDictionary<string, double>))]
[JsonSerializable(typeof(double[]))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(string))]
internal sealed partial class RunReportJson : JsonSerializerContext
{
    /// <summary>Indented, names and texts keeping their characters (the generator's options have no encoder setting).</summary>
    public static RunReportJson Relaxed { get; } = new(new JsonSerializerOptions
    {
        WriteIndented = true,
        // a figure that is not a number is written as "NaN" rather than failing the whole report
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
