using System.Diagnostics;
using System.Globalization;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.SettingsWriter;

// run <folder>:            walks the writer history from what the folder holds, printing
//                          "start <step>" and then "done <step>" after each completed write,
//                          until killed (or stdin closes, or a minute passes).
// measure <folder> [count]: times single writes and deferred four-key writes.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Pedalora.SettingsWriter run|measure <folder> [count]");
    return 64;
}
DebugLog.Global.AddSink(new TextLogSink(Console.Error));
string folder = args[1];

if (args[0] == "measure")
{
    int count = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 500;
    var store = new StoredSettings(folder);
    var background = new StoredSettings(folder, new StoredSettingsOptions { FileName = "background.json", WriteInBackground = true });
    Report("background write, caller's share (one key)", count, n => background.SetInt("m.counter", n));
    background.Flush();
    Report("single write (one key)", count, n => store.SetInt("m.counter", n));
    Report("deferred write (four keys)", count, n =>
    {
        using (store.DeferWrites())
        {
            store.SetFloat("m.fps", n * 0.5f);
            store.SetFloat("m.min", n * 0.25f);
            store.SetFloat("m.max", n * 0.75f);
            store.SetInt("m.frames", n);
        }
    });
    Report("unchanged set (no write)", count, _ => store.SetInt("m.counter", 7));
    return 0;
}

if (args[0] != "run") return 64;

// stop when the test that started us is gone
var stdinWatch = new Thread(() =>
{
    try { while (Console.In.Read() >= 0) { } } catch (IOException) { }
    Environment.Exit(0);
});
stdinWatch.IsBackground = true;
stdinWatch.Start();

// the game's way of writing: in the background, a step counting as done once it is on disk
var settings = new StoredSettings(folder, new StoredSettingsOptions { WriteInBackground = true });
if (settings.LoadState is StoredFileState.SetAside or StoredFileState.Unusable)
{
    Console.WriteLine("damaged " + settings.LoadState);
    return 2;
}
int? at = WriterModel.StepOf(settings);
if (at == null)
{
    Console.WriteLine("mismatch");
    return 3;
}
Console.WriteLine("start " + at.Value.ToString(CultureInfo.InvariantCulture));
var clock = Stopwatch.StartNew();
for (int step = at.Value + 1; clock.Elapsed < TimeSpan.FromMinutes(1); step++)
{
    WriterModel.Apply(settings, step);
    settings.Flush();
    Console.WriteLine("done " + step.ToString(CultureInfo.InvariantCulture));
}
return 0;

static void Report(string what, int count, Action<int> action)
{
    var times = new double[count];
    for (int i = 0; i < count; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        action(i + 1);
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    Array.Sort(times);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{what}: median {times[count / 2]:F3} ms, mean {times.Average():F3} ms, p99 {times[(int)(count * 0.99)]:F3} ms, max {times[^1]:F3} ms ({count} runs)"));
}
