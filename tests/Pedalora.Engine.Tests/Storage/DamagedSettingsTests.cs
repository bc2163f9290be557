/*
 * Tests how StoredSettings treats a file it cannot fully use. Damage to the document as a whole
 * sets the file aside and starts with defaults; one bad entry costs only that entry; a file the
 * system refuses to read is left alone and saving is off. Most tests plant a file in a temporary
 * folder, make a Runtime with a log sink, and only then construct StoredSettings, because loading
 * and its error happen in the constructor. They then check LoadState, the log, the files on disk
 * and often a save read back by a new instance.
 */
using System.Text;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;

namespace Pedalora.Engine.Tests.Storage;

public class DamagedSettingsTests
{
    /// <summary>
    /// Each value is wrapped in an object whose member names its type. The closing newline matters
    /// to the cut in DamagedFiles.
    /// </summary>
    private const string Good = "{\n  \"version\": 1,\n  \"values\": {\n    \"coins\": {\"int\":250},\n    \"name\": {\"string\":\"Ana\"}\n  }\n}\n";

    private const string Ana = "\"name\":{\"string\":\"Ana\"}";

    /// <summary>Files nothing of which can be trusted: set aside whole, the game starts with defaults.</summary>
    public static IEnumerable<object[]> DamagedFiles()
    {
        byte[] good = Encoding.UTF8.GetBytes(Good);
        yield return new object[] { "truncated", good[..(good.Length / 2)] };
        // The text ends in a brace and a newline, so two bytes must go before the brace is
        // missing.
        yield return new object[] { "cut before the last brace", good[..^2] };
        yield return new object[] { "empty", Array.Empty<byte>() };
        var garbage = new byte[512];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        yield return new object[] { "binary garbage", garbage };
        yield return new object[] { "zeros", new byte[4096] };
        // The bytes 0xFF and 0xFE never occur in valid UTF-8, and encoding a string could not
        // produce them, so they are spliced in raw.
        yield return new object[] { "invalid UTF-8 in a string", Concat("{\"version\":1,\"values\":{\"n\":{\"string\":\"", new byte[] { 0xFF, 0xFE }, "\"}}}") };
        // Each text breaks one rule of the outer document: it must be an object with one
        // "version", a number the loader supports, and one "values" object, with nothing after the
        // end.
        foreach (var text in new[]
                 {
                     "[1,2,3]",
                     "\"just text\"",
                     "{\"values\":{}}",
                     "{\"version\":\"1\",\"values\":{}}",
                     "{\"version\":99,\"values\":{}}",
                     "{\"version\":1}",
                     "{\"version\":1,\"values\":[]}",
                     "{\"version\":1,\"values\":{}} trailing",
                     // a member twice at the top: which copy the game wrote cannot be told
                     "{\"version\":1,\"values\":{\"coins\":{\"int\":250}},\"values\":{}}",
                     "{\"version\":1,\"version\":1,\"values\":{}}",
                 })
            yield return new object[] { text, Encoding.UTF8.GetBytes(text) };
    }

    /// <summary>Files with one bad entry beside a good one: only the bad entry goes.</summary>
    public static IEnumerable<object[]> FilesWithABadEntry() => new[]
    {
        "\"coins\":250",
        "\"coins\":{\"int\":\"250\"}",
        "\"coins\":{\"int\":2.5}",
        "\"coins\":{\"int\":99999999999}",
        "\"coins\":{\"float\":1e40}",
        "\"coins\":{\"float\":\"loud\"}",
        "\"coins\":{\"string\":5}",
        "\"coins\":{\"bool\":true}",
        "\"coins\":{}",
        "\"coins\":{\"int\":1,\"string\":\"x\"}",
        "\"coins\":{\"int\":1,\"int\":2}",
        "\"coins\":{\"int\":1},\"coins\":{\"int\":2}",
    }.Select(bad => new object[] { bad });

    private static byte[] Concat(string a, byte[] b, string c) =>
        Encoding.UTF8.GetBytes(a).Concat(b).Concat(Encoding.UTF8.GetBytes(c)).ToArray();

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_one_error_and_the_game_starts_with_defaults(string what, byte[] content)
    {
        using var dir = new TempFolder();
        string path = dir.File(StoredSettings.DefaultFileName);
        File.WriteAllBytes(path, content);
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);

        var s = new StoredSettings(dir.Path);

        // Written as a comparison because Assert.Equal takes no message, and the message names the
        // failing case.
        Assert.True(StoredFileState.SetAside == s.LoadState, what);
        Assert.Empty(s.Keys);
        // Checks all lines and not just errors, so an extra warning would fail too.
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(s.SetAsidePath!, error.Text);
        Assert.Contains(path, error.Text);
        Assert.StartsWith(path + ".damaged-", s.SetAsidePath);
        Assert.Equal(content, File.ReadAllBytes(s.SetAsidePath!)); // kept byte for byte
        // The file was moved and not copied, which leaves the path free for the next save.
        Assert.False(File.Exists(path));

        // the game goes on saving normally; the damaged copy stays untouched
        s.SetInt("coins", 1);
        // A new instance reads the value back, so it must have reached the disk.
        Assert.Equal(1, new StoredSettings(dir.Path).GetInt("coins"));
        Assert.Equal(content, File.ReadAllBytes(s.SetAsidePath!));
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// An entry is bad if its type and value disagree, if it has no type or two, or if it is out of
    /// range: 99999999999 is above the int maximum of 2147483647, and 1e40 is above the float
    /// maximum of about 3.4e38. A key given twice loses both copies, even though each would read
    /// alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilesWithABadEntry))]
    public void A_bad_entry_is_left_out_the_rest_is_kept_and_the_original_is_kept_aside(string bad)
    {
        using var dir = new TempFolder();
        string path = dir.File(StoredSettings.DefaultFileName);
        // The good entry stands first, so reading must go on past it and still keep it.
        byte[] content = Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{" + Ana + "," + bad + "}}");
        File.WriteAllBytes(path, content);
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);

        var s = new StoredSettings(dir.Path);

        Assert.Equal(StoredFileState.PartlyDamaged, s.LoadState);
        Assert.Equal(new[] { "name" }, s.Keys);
        Assert.Equal("Ana", s.GetString("name"));
        var error = Assert.Single(log.Errors);
        // The error names the lost key and the copy, so the value can be looked up by hand.
        Assert.Contains("'coins'", error);
        Assert.Contains(s.SetAsidePath!, error);
        Assert.Equal(content, File.ReadAllBytes(s.SetAsidePath!));
        // what still read is on disk again at once, without the bad entry
        var back = new StoredSettings(dir.Path);
        // Loaded and not PartlyDamaged: the damage is reported once, not at each start.
        Assert.Equal(StoredFileState.Loaded, back.LoadState);
        Assert.Equal(new[] { "name" }, back.Keys);
    }

    /// <summary>Things that are not a stored file at all where one belongs: none may hang the game or
    /// be read for ever; each is set aside like a damaged file.</summary>
    [SkippableTheory]
    [InlineData("a folder")]
    [InlineData("a pipe")]
    [InlineData("a link to the zero device")]
    [InlineData("a file far too large")]
    public async Task Special_files_are_set_aside_without_hanging_or_reading_for_ever(string what)
    {
        using var dir = new TempFolder();
        string path = dir.File(StoredSettings.DefaultFileName);
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(path);
                // A file inside shows later that the folder was moved with its contents and not
                // deleted.
                File.WriteAllText(Path.Combine(path, "inside.txt"), "keep me");
                break;
            case "a pipe":
                Skip.IfNot(OperatingSystem.IsLinux(), "needs a Linux special file");
                // Nothing ever writes to this pipe, so simply opening it for reading would block.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            case "a link to the zero device":
                Skip.IfNot(OperatingSystem.IsLinux(), "needs a Linux special file");
                // Reading this device never reaches an end, so a plain read of the whole file
                // would not finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                using (var fs = File.Create(path)) fs.SetLength(17L * 1024 * 1024); // sparse: costs no disk
                break;
        }
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);

        // loaded on a thread of its own, so the runtime it makes current there ends with it: a pool
        // thread would keep this runtime current and hand other tests' log lines to this one's log
        var loading = new TaskCompletionSource<StoredSettings>();
        var loader = new Thread(() =>
        {
            rt.MakeCurrent();
            // An exception is handed to the awaiting test; left unhandled on this thread, it would
            // end the test process.
            try { loading.SetResult(new StoredSettings(dir.Path)); }
            catch (Exception e) { loading.SetException(e); }
        });
        // A loader that hangs must not keep the process alive after the test has failed.
        loader.IsBackground = true;
        loader.Start();
        var load = loading.Task;
        // Whichever task ends first is returned, so a hang fails after ten seconds instead of
        // stopping the whole run.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, $"loading {what} hung");
        var s = await load;
        // After the await the test may continue on another thread, where this runtime is not yet
        // current.
        rt.MakeCurrent();

        Assert.Equal(StoredFileState.SetAside, s.LoadState);
        Assert.Empty(s.Keys);
        Assert.Single(log.Errors);
        if (what == "a folder") Assert.Equal("keep me", File.ReadAllText(Path.Combine(s.SetAsidePath!, "inside.txt")));
        // Saving works again because the odd item no longer occupies the path.
        s.SetInt("coins", 3);
        Assert.Equal(3, new StoredSettings(dir.Path).GetInt("coins"));
    }

    [UnreadableFileFact]
    public void A_file_the_system_refuses_to_read_is_not_damage_it_is_left_alone_and_nothing_is_written()
    {
        using var dir = new TempFolder();
        string path = dir.File(StoredSettings.DefaultFileName);
        UnreadableFileFact.Plant(path);
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);

        var s = new StoredSettings(dir.Path);

        Assert.Equal(StoredFileState.Unreadable, s.LoadState);
        // Setting it aside could lose data that is merely out of reach for now, so the store keeps
        // values in memory only.
        Assert.False(s.IsPersistent);
        Assert.Contains("could not be read", Assert.Single(log.Errors));
        Assert.Contains("playing without saving", log.Errors.Single());
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
        s.SetInt("coins", 5);
        Assert.Equal(5, s.GetInt("coins"));
        // The planted file is still the only entry: neither the load nor SetInt wrote anything
        // beside it.
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// If Good itself failed to load, the cases cut from it would be set aside for the wrong reason
    /// and prove nothing.
    /// </summary>
    [Fact]
    public void The_good_file_of_the_table_loads_so_the_table_tests_damage_and_not_the_format()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(StoredSettings.DefaultFileName), Good);
        var s = new StoredSettings(dir.Path);
        Assert.Equal(StoredFileState.Loaded, s.LoadState);
        Assert.Equal(250, s.GetInt("coins"));
        Assert.Equal("Ana", s.GetString("name"));

        // a byte order mark from an editor is fine too
        File.WriteAllBytes(dir.File(StoredSettings.DefaultFileName), new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(Good)).ToArray());
        Assert.Equal(250, new StoredSettings(dir.Path).GetInt("coins"));
    }

    [Fact]
    public void Damage_found_twice_in_the_same_second_never_overwrites_the_first_copy()
    {
        using var dir = new TempFolder();
        string path = dir.File(StoredSettings.DefaultFileName);
        using var rt = new Runtime();
        var asides = new List<string>();
        // The loads run back to back, normally within one second, so a name built from the time
        // alone would clash.
        for (int i = 0; i < 3; i++)
        {
            // The previous load moved the file away, so each round creates it anew with its own
            // text.
            File.WriteAllText(path, "damaged " + i);
            asides.Add(new StoredSettings(dir.Path).SetAsidePath!);
        }
        Assert.Equal(3, asides.Distinct().Count());
        // Distinct names are not enough: the contents show that each copy still holds the text of
        // its own round.
        for (int i = 0; i < 3; i++) Assert.Equal("damaged " + i, File.ReadAllText(asides[i]));
    }
}
