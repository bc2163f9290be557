/*
 * Kills the running game again and again on one data folder and checks that stored progress never
 * goes back. While a game runs, the settings file is polled, and each new version is parsed from a
 * copy and held against the best known state. After the kill the real folder is loaded and
 * compared in the same way. The variable last carries that state across all the starts, so a loss
 * in any round shows. The test relies on the game writing its settings during play.
 */
using System.Diagnostics;
using System.Text.Json;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Fuzz;
using Pedalora.Game.Tests.Services;

namespace Pedalora.Tests.Fuzz;

/// <summary>The real game, headless with the autopilot, killed (SIGKILL) at random moments and started
/// again on the same data folder: the settings always read back whole, and nothing of the last write
/// seen on disk is lost (coins earned, the best distance, owned items). scripts/crash-check.sh does the
/// same with more kills.</summary>
public class GameKillTests
{
    /// <summary>
    /// With waits of up to 3.3 seconds each, eight kills keep the test to about half a minute at
    /// most, plus start-up and loading.
    /// </summary>
    private const int Kills = 8;
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public GameKillTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    /// <summary>Coins held plus the prices of the items bought (never goes down), the best, the owned items.</summary>
    private readonly record struct Progress(int Earned, float Best, HashSet<string> Owned)
    {
        /// <summary>
        /// Adds the price of bought items back to the coins held, so that a purchase is not
        /// mistaken for a loss: 100 coins, or 70 and an item for 30, both give 100 earned.
        /// </summary>
        public static Progress Of(StoredSettings s)
        {
            int spent = 0;
            var owned = new HashSet<string>();
            foreach (var key in ProgressWatch.RecordKeys)
            {
                // A list that was never written adds nothing, which is the normal state before the
                // first save.
                if (!s.HasKey(key)) continue;
                using var doc = JsonDocument.Parse(s.GetString(key, ""));
                int i = 0;
                foreach (var item in doc.RootElement.GetProperty("mPurchaseInfoList").EnumerateArray())
                {
                    if (item.GetProperty("hasItemPurchased").GetBoolean())
                    {
                        // List name and position together identify an item, so equal positions in
                        // different lists stay apart.
                        owned.Add(key + i);
                        // The first item of a list counts as owned, but its price is not added to
                        // the coins spent.
                        if (i > 0) spent += item.GetProperty("itemCoinCount").GetInt32();
                    }
                    i++;
                }
            }
            return new Progress(s.GetInt(ProgressWatch.CoinKey, 0) + spent, s.GetFloat(ProgressWatch.HighscoreKey, 0f), owned);
        }

        /// <summary>
        /// Equal values pass, since two saves need not differ in progress. Owned items are compared
        /// as sets, so one gained can't make up for one lost.
        /// </summary>
        public void AtLeast(Progress before, string where)
        {
            Assert.True(Earned >= before.Earned, $"{where}: coins earned went back from {before.Earned} to {Earned}");
            Assert.True(Best >= before.Best, $"{where}: the best went back from {before.Best} to {Best}");
            Assert.True(before.Owned.IsSubsetOf(Owned), $"{where}: owned items lost");
        }
    }

    /// <summary>Reads the folder's settings as the game's next start would; a damaged file fails.</summary>
    private static Progress Load(string folder, string where)
    {
        // The runtime and its log sink are in place before the store is opened, so that an error
        // logged while reading the file is caught.
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var store = new StoredSettings(folder);
        Assert.True(store.LoadState != StoredFileState.SetAside, $"{where}: the settings were set aside: {string.Join(" | ", log.Errors)}");
        Assert.Empty(log.Errors);
        return Progress.Of(store);
    }

    [Fact]
    public void The_game_killed_at_random_moments_starts_again_with_every_completed_write()
    {
        using var dir = new TempDir();
        // A fixed seed repeats the waiting times, though the point the game has reached by then
        // still varies with the speed of the machine.
        var random = new Random(20261224);
        string settings = Path.Combine(dir.Path, StoredSettings.DefaultFileName);
        // Starts at nothing, so the first version read passes whatever it holds. From then on the
        // bar only rises or stays.
        var last = new Progress(0, 0f, new HashSet<string>());
        int writesSeen = 0;

        for (int k = 0; k < Kills; k++)
        {
            string where = $"kill {k + 1}";
            // Every third start idles, the rounds with k = 2 and 5; the other six balance. The
            // round number is also the seed, so the rides differ.
            using var game = Start(dir.Path, k % 3 == 2 ? "idle" : "balance", k);
            var until = Stopwatch.StartNew();
            // Between 0.8 and 3.3 seconds after the start, so kills can fall during start-up as
            // well as during play.
            double killAt = 0.8 + random.NextDouble() * 2.5;
            // Cleared for each start, so the file as the new game finds it is read and checked
            // once too.
            byte[]? seen = null;
            while (until.Elapsed.TotalSeconds < killAt && !game.HasExited)
            {
                // every version on disk is a completed write: it must read and be no step back
                if (TryRead(settings) is { } bytes && (seen == null || !bytes.AsSpan().SequenceEqual(seen)))
                {
                    seen = bytes;
                    writesSeen++;
                    var now = Parse(bytes, where);
                    now.AtLeast(last, where + ", while running");
                    // Raises the bar at once: whatever has been seen on disk must survive the kill
                    // that follows.
                    last = now;
                }
                // A short pause between looks. A version replaced between two of them goes unseen
                // and is not counted.
                Thread.Sleep(2);
            }
            // The game is given far more seconds than it gets to run, so an exit before the kill
            // is a failure and not a finished session.
            if (game.HasExited) Assert.Fail($"{where}: the game ended by itself ({game.ExitCode})");
            game.Kill(entireProcessTree: false);
            // Waits until the process is really gone, so that it can't write while the folder is
            // being loaded.
            game.WaitForExit();

            var after = Load(dir.Path, where);
            after.AtLeast(last, where + ", after the kill");
            last = after;
            // A damaged settings file is set aside under such a name. None may appear, or a start
            // has met a broken file.
            Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
        }

        _output.WriteLine($"{Kills} kills, {writesSeen} completed writes seen; at the end {last.Earned} coins earned, best {last.Best}, {last.Owned.Count} items owned");
        // Guards against an empty pass: if the game never saved or never earned a coin, the
        // comparisons above would prove nothing.
        Assert.True(writesSeen >= Kills, $"only {writesSeen} writes seen");
        Assert.True(last.Earned > 0);
    }

    /// <summary>
    /// Loads the bytes from a folder of their own, so that opening a store here can't touch the
    /// folder the running game is using. The copy is removed even when a check fails.
    /// </summary>
    private static Progress Parse(byte[] bytes, string where)
    {
        string folder = Path.Combine(Path.GetTempPath(), "pedalora-kill-read-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllBytes(Path.Combine(folder, StoredSettings.DefaultFileName), bytes);
            return Load(folder, where + ", while running");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Null means the file or its folder does not exist yet, as before the first save. Other read
    /// errors are passed on and fail the test.
    /// </summary>
    private static byte[]? TryRead(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>The game, headless with the autopilot in <paramref name="mode"/>, on a data folder,
    /// with any further options; its output is read and dropped.</summary>
    internal static Process Start(string folder, string mode, int seed, params string[] more)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(typeof(Pedalora.Program).Assembly.Location);
        // Further options come last, after the fixed ones. The huge number of seconds keeps the
        // game going until it is killed.
        foreach (var a in new[] { "--headless", "--autopilot", mode, "--seconds", "1000000", "--seed", seed.ToString(), "--data-dir", folder }.Concat(more))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        // The output must be read although nobody wants it: a full pipe would block the game in
        // the middle of a write to it.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Prefers the host that runs this process, then the one named by the SDK, then dotnet from the
    /// PATH. The name is checked because tests may run in an executable of their own, which can't
    /// start another assembly.
    /// </summary>
    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string? fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(fromSdk) ? "dotnet" : fromSdk;
    }
}
