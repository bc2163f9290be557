/*
 * Checks the key-value store StoredSettings, first with writes made at once, then with the
 * background writer. The usual pattern is to change one store and open a second on the same
 * folder, which knows only what reached the disk. WriteCount and HasUnsavedChanges show when
 * writing happens. Tests that look at the log make a Runtime and attach a sink before opening the
 * store, because the store is handed no log and reports through the current runtime.
 */
using System.Globalization;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;

namespace Pedalora.Engine.Tests.Storage;

/// <summary>
/// Opened without options, a store writes inside the setter: once the call returns, the file holds
/// the change, unless a DeferWrites scope is open or the write failed.
/// </summary>
public class StoredSettingsTests
{
    /// <summary>
    /// Values that a trip through text easily loses: negative zero, the subnormals Epsilon and
    /// 1e-39, 16777216, beyond which a float can no longer hold every whole number, and the
    /// infinities and NaN, which JSON cannot write as numbers.
    /// </summary>
    public static IEnumerable<object[]> Floats() => new[]
    {
        0.1f, -0f, 0f, 1f / 3f, float.Epsilon, float.MaxValue, float.MinValue, 1e-39f, 16777216f,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    }.Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_come_back_with_the_same_bits(float value)
    {
        using var dir = new TempFolder();
        new StoredSettings(dir.Path).SetFloat("f", value);
        // The default of 123 is none of the tested values, so a value missing from the file cannot
        // pass for a stored one. The bits are compared because == takes -0 for 0 and finds NaN
        // unequal to itself.
        var back = new StoredSettings(dir.Path).GetFloat("f", 123f);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Fact]
    public void Ints_and_strings_persist_and_come_back_equal()
    {
        using var dir = new TempFolder();
        // Quotes, backslashes and control characters, the NUL included, need escaping in JSON. The
        // emoji take two chars each in UTF-16, and the last entry puts one in the key.
        var strings = new Dictionary<string, string>
        {
            ["empty"] = "",
            ["quotes"] = "say \"hi\" \\ back\\slash",
            ["lines"] = "one\ntwo\r\n\tthree\0four",
            ["unicode"] = "Zoë 🚲 ñ 日本",
            ["long"] = new string('x', 100_000),
            ["ключ 🔑"] = "key with unicode",
        };
        var s = new StoredSettings(dir.Path);
        s.SetInt("min", int.MinValue);
        s.SetInt("max", int.MaxValue);
        s.SetInt("zero", 0);
        foreach (var kv in strings) s.SetString(kv.Key, kv.Value);

        var back = new StoredSettings(dir.Path);
        Assert.Equal(StoredFileState.Loaded, back.LoadState);
        Assert.Equal(int.MinValue, back.GetInt("min"));
        Assert.Equal(int.MaxValue, back.GetInt("max"));
        // GetInt also gives 0 for an absent key, so HasKey is what proves that the zero was
        // stored.
        Assert.True(back.HasKey("zero"));
        foreach (var kv in strings) Assert.Equal(kv.Value, back.GetString(kv.Key, "default"));
        Assert.Equal(s.Keys, back.Keys);
    }

    [Fact]
    public void Unpaired_surrogates_are_stored_as_the_replacement_character_in_memory_too()
    {
        using var dir = new TempFolder();
        var s = new StoredSettings(dir.Path);
        // A lone surrogate has no UTF-8 form and cannot reach the file as it is. Replacing it when
        // it is set keeps the value read now equal to the one read after a restart.
        s.SetString("k", "a\uD800b");
        Assert.Equal("a\uFFFDb", s.GetString("k"));
        Assert.Equal("a\uFFFDb", new StoredSettings(dir.Path).GetString("k"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    [InlineData("absent")]
    public void Reading_a_key_of_another_type_or_absent_gives_the_default(string storedAs)
    {
        using var dir = new TempFolder();
        var s = new StoredSettings(dir.Path);
        if (storedAs == "int") s.SetInt("k", 5);
        if (storedAs == "float") s.SetFloat("k", 5f);
        if (storedAs == "string") s.SetString("k", "5");

        // The live store and one read back from disk must answer alike, so the type of a value has
        // to be kept in the file too. Nothing is converted: with the int 5 stored, GetFloat gives
        // its default of -9.
        foreach (var store in new[] { s, new StoredSettings(dir.Path) })
        {
            Assert.Equal(storedAs == "int" ? 5 : -9, store.GetInt("k", -9));
            Assert.Equal(storedAs == "float" ? 5f : -9f, store.GetFloat("k", -9f));
            Assert.Equal(storedAs == "string" ? "5" : "-9", store.GetString("k", "-9"));
            Assert.Equal(storedAs != "absent", store.HasKey("k"));
        }
        Assert.Equal(0, s.GetInt("missing"));
        Assert.Equal(0f, s.GetFloat("missing"));
        Assert.Equal("", s.GetString("missing"));
    }

    [Fact]
    public void Changing_the_type_of_a_key_replaces_it_and_delete_removes_it_durably()
    {
        using var dir = new TempFolder();
        var s = new StoredSettings(dir.Path);
        s.SetInt("k", 1);
        s.SetString("k", "now text");
        s.SetInt("gone", 3);
        s.DeleteKey("gone");
        // Deleting a key that does not exist is accepted silently.
        s.DeleteKey("never there");

        var back = new StoredSettings(dir.Path);
        // A key holds one value of one type. Setting the string removed the int, so GetInt falls
        // back to 0.
        Assert.Equal(0, back.GetInt("k"));
        Assert.Equal("now text", back.GetString("k"));
        Assert.False(back.HasKey("gone"));
        Assert.Equal(new[] { "k" }, back.Keys);
    }

    [Fact]
    public void Each_change_writes_once_and_a_set_to_the_stored_value_writes_nothing()
    {
        using var dir = new TempFolder();
        var s = new StoredSettings(dir.Path);
        s.SetInt("i", 1);
        s.SetFloat("f", 0f);
        s.SetString("t", "x");
        Assert.Equal(3, s.WriteCount);
        var before = File.GetLastWriteTimeUtc(s.FilePath!);
        File.SetLastWriteTimeUtc(s.FilePath!, before.AddHours(-1)); // any rewrite would move it

        s.SetInt("i", 1);
        s.SetFloat("f", 0f);
        s.SetString("t", "x");
        s.DeleteKey("absent");
        Assert.Equal(3, s.WriteCount);
        // The time stamp is a second witness beside WriteCount: it would move even if a rewrite
        // went uncounted.
        Assert.Equal(before.AddHours(-1), File.GetLastWriteTimeUtc(s.FilePath!));

        // The check for an unchanged value has to look at the bits. A comparison with == would
        // skip this write, and the sign would be lost when the store is opened again.
        s.SetFloat("f", -0f); // another value to the file, though equal as numbers
        Assert.Equal(4, s.WriteCount);
    }

    [Fact]
    public void Deferred_writes_coalesce_into_one_write_at_the_end_of_the_outermost_scope()
    {
        using var dir = new TempFolder();
        var s = new StoredSettings(dir.Path);
        s.SetInt("frames", 0);
        long writes = s.WriteCount;

        var outer = s.DeferWrites();
        s.SetFloat("fps", 59.9f);
        // Closing this inner scope must not write, because the outer one is still open; the count
        // checked below is unchanged.
        using (s.DeferWrites())
        {
            s.SetFloat("min", 30f);
            s.SetFloat("max", 61f);
        }
        s.SetInt("frames", 600);
        Assert.Equal(writes, s.WriteCount);
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(0, new StoredSettings(dir.Path).GetInt("frames", -1)); // still the old file
        Assert.Equal(600, s.GetInt("frames"));                               // reads see the change
        outer.Dispose();
        // If this counted as closing another scope, the nesting would be off for scopes opened
        // later. The last steps of the test show that deferring and direct writes still work.
        outer.Dispose(); // a second dispose changes nothing

        // Four sets in two nested scopes end in a single write.
        Assert.Equal(writes + 1, s.WriteCount);
        Assert.False(s.HasUnsavedChanges);
        var back = new StoredSettings(dir.Path);
        Assert.Equal(600, back.GetInt("frames"));
        Assert.Equal(61f, back.GetFloat("max"));

        using (s.DeferWrites()) s.SetInt("frames", 600); // nothing changed: no write
        Assert.Equal(writes + 1, s.WriteCount);
        s.SetInt("frames", 601); // writes at once again after the scopes closed
        Assert.Equal(writes + 2, s.WriteCount);
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_the_folder_is_made()
    {
        using var dir = new TempFolder();
        string folder = Path.Combine(dir.Path, "deeper", "data");
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);

        var s = new StoredSettings(folder);
        // A missing file is an ordinary first start, not a failure. The folder is made along with
        // its parents, and the log stays empty.
        Assert.Equal(StoredFileState.Missing, s.LoadState);
        Assert.Empty(s.Keys);
        Assert.True(Directory.Exists(folder));
        Assert.False(File.Exists(s.FilePath)); // nothing is written before a change
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_stale_temporary_file_is_ignored_and_cleaned_but_a_live_process_keeps_its_own()
    {
        using var dir = new TempFolder();
        new StoredSettings(dir.Path).SetInt("coins", 10);
        string settings = dir.File(StoredSettings.DefaultFileName);
        // a complete but never renamed write of a dead process, and a torn one
        string dead = AtomicFile.TempPathFor(settings, int.MaxValue);
        // The leftover is well formed and says 999, so reading 10 below proves that values are not
        // taken from a temporary file, however complete it is.
        File.WriteAllText(dead, "{\"version\":1,\"values\":{\"coins\":{\"int\":999}}}");
        // TempPathFor builds the name from a process id. Ids this close to int.MaxValue are
        // expected to belong to no running process, so both files count as abandoned.
        string torn = AtomicFile.TempPathFor(settings, int.MaxValue - 1);
        File.WriteAllText(torn, "{\"vers");
        // a process that is alive: on Linux process 1 always is
        string live = AtomicFile.TempPathFor(settings, 1);
        if (OperatingSystem.IsLinux()) File.WriteAllText(live, "x");

        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        // Opening the store does the cleaning. It has to spare the file of a live process, which
        // may be in the middle of its own write.
        var s = new StoredSettings(dir.Path);
        Assert.Equal(10, s.GetInt("coins"));
        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(torn));
        // Elsewhere than on Linux the file was not created, so its absence is expected there.
        Assert.Equal(OperatingSystem.IsLinux(), File.Exists(live));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Files_are_culture_invariant()
    {
        using var dir = new TempFolder();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses a decimal comma. A number formatted with the current culture would be
            // written as 0,75, which JSON does not read as one number.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            new StoredSettings(dir.Path).SetFloat("volume", 0.75f);
            string text = File.ReadAllText(dir.File(StoredSettings.DefaultFileName));
            Assert.Contains("0.75", text);
            Assert.DoesNotContain("0,75", text);
            Assert.Equal(0.75f, new StoredSettings(dir.Path).GetFloat("volume"));
        }
        finally
        {
            // Without this the German culture would stay in force for whatever runs next in this
            // context.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_failing_write_logs_one_error_keeps_the_values_and_saves_them_once_it_can()
    {
        using var dir = new TempFolder();
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var s = new StoredSettings(dir.Path);
        s.SetInt("coins", 1);
        // a folder where the file goes makes every write fail, even for root
        string blocker = s.FilePath!;
        File.Delete(blocker);
        // With the file replaced by a folder, the two sets that follow both fail to write but must
        // still change the values in memory.
        Directory.CreateDirectory(blocker);

        s.SetInt("coins", 2);
        s.SetString("name", "Ana");
        Assert.Single(log.Errors);
        Assert.Contains("could not be saved", log.Errors.Single());
        Assert.Equal(2, s.GetInt("coins"));
        Assert.True(s.HasUnsavedChanges);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp")); // a failed write leaves no temporary file

        Directory.Delete(blocker);
        // Save tries again with everything that is pending, so the int and the string from two
        // separate failed writes both reach the disk.
        s.Save();
        Assert.False(s.HasUnsavedChanges);
        var back = new StoredSettings(dir.Path);
        Assert.Equal(2, back.GetInt("coins"));
        Assert.Equal("Ana", back.GetString("name"));
        // The count is still one: the second failure and the recovery added no error.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Each_runtime_can_have_its_own_store_and_the_default_without_a_data_folder_is_memory()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        var rtA = new Runtime();
        StoredSettings.Install(rtA, new StoredSettings(a.Path));
        var rtB = new Runtime();
        StoredSettings.Install(rtB, new StoredSettings(b.Path));
        try
        {
            // Current follows the current runtime, so the same call writes to folder a here and to
            // folder b after the switch.
            rtA.MakeCurrent();
            StoredSettings.Current.SetInt("who", 1);
            rtB.MakeCurrent();
            StoredSettings.Current.SetInt("who", 2);

            // Fresh stores read each folder directly, without going through Current, so a value
            // sent to the wrong store would show.
            Assert.Equal(1, new StoredSettings(a.Path).GetInt("who"));
            Assert.Equal(2, new StoredSettings(b.Path).GetInt("who"));
            rtA.MakeCurrent();
            Assert.Equal(1, StoredSettings.Current.GetInt("who"));
        }
        finally
        {
            rtA.Dispose();
            rtB.Dispose();
        }

        // a runtime the host gave no store keeps its values in memory, its own
        using (var rt = new Runtime())
        {
            // Making a Runtime also makes it current. Current therefore gives one and the same
            // memory store for rt on each call, and a different one as soon as the second runtime
            // exists.
            var store = StoredSettings.Current;
            Assert.False(store.IsPersistent);
            Assert.Null(store.FilePath);
            Assert.Same(store, StoredSettings.Current);
            using var other = new Runtime();
            Assert.NotSame(store, StoredSettings.Current);
        }
    }
}

/// <summary>The background writer the game uses: values change in memory at once, the disk gets the
/// newest state, pending changes merge, failures are told on the game's thread.</summary>
public class BackgroundWriterTests
{
    /// <summary>
    /// Setters of this store return without waiting for the disk, so a test has to call Flush or
    /// Save before it looks at the file or the log.
    /// </summary>
    private static StoredSettings Open(string folder) => new(folder, new StoredSettingsOptions { WriteInBackground = true });

    [Fact]
    public void Many_changes_merge_into_few_writes_and_the_disk_ends_with_the_newest_state()
    {
        using var dir = new TempFolder();
        var s = Open(dir.Path);
        for (int i = 1; i <= 200; i++)
        {
            s.SetInt("coins", i);
            Assert.Equal(i, s.GetInt("coins")); // applied in memory at once
        }
        using (s.DeferWrites())
        {
            s.SetString("a", "together");
            s.SetString("b", "together");
        }
        // Waits until pending changes are written; without it the checks below would race with the
        // writer.
        s.Flush();

        Assert.False(s.HasUnsavedChanges);
        // How many of the 202 sets merge depends on timing, so the bound is loose: at least one
        // write, and at most 100.
        Assert.InRange(s.WriteCount, 1, 100);
        var back = new StoredSettings(dir.Path);
        Assert.Equal(200, back.GetInt("coins"));
        Assert.Equal("together", back.GetString("b"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void A_failing_background_write_is_told_once_on_the_game_thread_and_saved_again_later()
    {
        using var dir = new TempFolder();
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var s = Open(dir.Path);
        Directory.CreateDirectory(s.FilePath!); // a folder where the file goes: every write fails

        s.SetInt("coins", 1);
        s.SetInt("coins", 2);
        // Flush returns even though the write fails, and by then the error is in the log. The two
        // sets may cause one failed attempt or several, but only one error is told.
        s.Flush();
        Assert.Contains("could not be saved", Assert.Single(log.Errors));
        Assert.True(s.IsSaveFailing);
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(2, s.GetInt("coins"));

        Directory.Delete(s.FilePath!);
        // Save alone brings the retry: no value has to be set again, and when it returns the
        // pending 2 is on disk and the failing state is over.
        s.Save();
        Assert.False(s.IsSaveFailing);
        // The recovery is logged as an ordinary line, so the errors still number one.
        Assert.Single(log.Errors);
        Assert.Contains(log.Lines, l => l.Text == $"Stored settings are saved again to '{s.FilePath}'.");
        Assert.Equal(2, new StoredSettings(dir.Path).GetInt("coins"));
    }
}
