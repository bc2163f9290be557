/*
 * Exercises the player's preferences from two sides: the file that PreferencesFile opens and
 * saves, and the Preferences object in memory with its key slots, version counter and session
 * values. File tests work in a temporary folder and mostly save, open again and compare, so they
 * see what really reached the disk. Where logging matters, a Runtime with a MemoryLogSink is set
 * up before the file is opened, because PreferencesFile is handed no log of its own.
 */
using System.Text;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Storage;

namespace Pedalora.Engine.Tests.Storage;

public class PreferencesFileTests
{
    /// <summary>
    /// Supplies values such as GameSpeed 60 and UiScale 175, where the defaults are 100, so that a
    /// member lost in writing or reading shows up in SameAs. The negative coordinates and the
    /// quoted monitor name try signs and JSON escaping.
    /// </summary>
    private static Preferences Custom()
    {
        var p = new Preferences
        {
            MasterVolume = 0.35f,
            EffectsVolume = 0.8f,
            Mute = true,
            Fullscreen = true,
            VSync = false,
            ShowStatistics = true,
            Ghost = false,
            GameSpeed = 60,
            TogglePress = true,
            UiScale = 175,
            ReducedMotion = true,
            SoundCues = true,
            ServerAddress = "https://scores.example.org/pedalora/",
            Window = new WindowMemory(1930, -40, 1024, 640, true, "HDMI-1 \"right\"", 1920, -100, 2560, 1440),
        };
        p.SetKeys(TouchSide.Left, new[] { Key.Q, Key.LeftShift });
        p.SetKeys(TouchSide.Right, new[] { Key.Keypad6, Key.Enter, Key.Up });
        return p;
    }

    [Fact]
    public void Preferences_come_back_as_they_were_written_and_no_temporary_file_is_left()
    {
        using var dir = new TempFolder();
        using var rt = new Runtime();
        var file = PreferencesFile.Open(dir.Path, out var fresh);
        // A missing file is reported through LoadState alone; the caller still gets a full set of
        // defaults.
        Assert.Equal(StoredFileState.Missing, file.LoadState);
        Assert.True(fresh.SameAs(new Preferences()));

        var written = Custom();
        Assert.True(file.Save(written));
        Assert.Equal(1, file.WriteCount);
        Assert.True(file.Save(written)); // nothing changed: no second write
        Assert.Equal(1, file.WriteCount);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));

        var again = PreferencesFile.Open(dir.Path, out var read);
        Assert.Equal(StoredFileState.Loaded, again.LoadState);
        // If the comparison fails, the raw text of the file becomes the failure message.
        Assert.True(read.SameAs(written), Encoding.UTF8.GetString(File.ReadAllBytes(again.FilePath)));
        Assert.Equal(new[] { Key.Q, Key.LeftShift }, read.KeysFor(TouchSide.Left));
        Assert.False(again.IsStale(read));
    }

    /// <summary>
    /// Rows cover an empty file, one cut short, a root that is no object, a version that is absent
    /// or not 1, members of the wrong type, an unknown key name, a number in quotes where a key
    /// name belongs, and an incomplete window. One such member condemns the whole file; it does not
    /// fall back to its default alone.
    /// </summary>
    public static IEnumerable<object[]> DamagedFiles()
    {
        foreach (var text in new[]
                 {
                     "",
                     "{\"version\":1,\"masterVolume\":0.5",
                     "[true]",
                     "{\"masterVolume\":0.5}",
                     "{\"version\":2}",
                     "{\"version\":1,\"masterVolume\":\"loud\"}",
                     "{\"version\":1,\"mute\":1}",
                     "{\"version\":1,\"gameSpeed\":\"slow\"}",
                     "{\"version\":1,\"reducedMotion\":\"yes\"}",
                     "{\"version\":1,\"serverAddress\":5080}",
                     "{\"version\":1,\"keys\":[\"A\"]}",
                     "{\"version\":1,\"keys\":{\"left\":[\"Banana\"]}}",
                     "{\"version\":1,\"keys\":{\"left\":[\"65\"]}}",
                     "{\"version\":1,\"window\":{\"x\":1,\"y\":2,\"width\":\"wide\",\"height\":3,\"monitor\":\"m\",\"monitorX\":0,\"monitorY\":0,\"monitorWidth\":9,\"monitorHeight\":9}}",
                     "{\"version\":1,\"window\":{\"x\":1}}",
                 })
            yield return new object[] { text };
        // The fixed seed keeps this row repeatable. Latin-1 maps each byte to one character and
        // back, so the test can carry arbitrary bytes as a string and write exactly those bytes to
        // disk.
        var noise = new byte[300];
        new Random(3).NextBytes(noise);
        yield return new object[] { Encoding.Latin1.GetString(noise) };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_one_error_line_and_the_defaults_are_used(string content)
    {
        using var dir = new TempFolder();
        string path = dir.File(Preferences.FileName);
        File.WriteAllBytes(path, Encoding.Latin1.GetBytes(content));
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);

        var file = PreferencesFile.Open(dir.Path, out var p);

        Assert.Equal(StoredFileState.SetAside, file.LoadState);
        Assert.True(p.SameAs(new Preferences()));
        var error = Assert.Single(log.Errors);
        Assert.Contains("preferences", error);
        // The error is also the sole line of any level, so setting a file aside brings no further
        // messages.
        Assert.Single(log.Lines);
        Assert.False(File.Exists(path));
        // The damaged bytes survive unchanged under SetAsidePath, and the regular name is free for
        // the next save.
        Assert.Equal(content, Encoding.Latin1.GetString(File.ReadAllBytes(file.SetAsidePath!)));
        // the next change writes a good file again
        p.Mute = true;
        Assert.True(file.Save(p));
        PreferencesFile.Open(dir.Path, out var back);
        Assert.True(back.Mute);
    }

    [Fact]
    public void Values_out_of_range_are_brought_in_range_and_unknown_members_are_ignored()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(Preferences.FileName),
            "{\"version\":1,\"masterVolume\":3.5,\"effectsVolume\":-1,\"future\":{\"x\":1},\"keys\":{\"left\":[\"Space\",\"Q\"],\"right\":[\"Space\",\"E\",\"E\",\"R\",\"T\"]}}");
        using var rt = new Runtime();
        var file = PreferencesFile.Open(dir.Path, out var p);
        // A number out of range is not damage: the file counts as Loaded and stays in place,
        // unlike one with a member of the wrong type.
        Assert.Equal(StoredFileState.Loaded, file.LoadState);
        Assert.Equal(1f, p.MasterVolume);
        Assert.Equal(0f, p.EffectsVolume);
        Assert.Equal(100, p.GameSpeed); // not in the file: the default
        // a key on both halves stays on the left; repeats count once; three keys a half at most
        Assert.Equal(new[] { Key.Space, Key.Q }, p.KeysFor(TouchSide.Left));
        // From Space, E, E, R, T the Space goes because the left half holds it, and the second E
        // goes as a repeat. Both must be dropped before the limit of three is applied, or T would
        // be cut off.
        Assert.Equal(new[] { Key.E, Key.R, Key.T }, p.KeysFor(TouchSide.Right));
    }

    [Fact]
    public void A_refused_write_keeps_the_preferences_and_logs_once_until_a_write_succeeds()
    {
        using var dir = new TempFolder();
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var file = PreferencesFile.Open(dir.Path, out var p);
        Directory.CreateDirectory(file.FilePath); // a folder where the file goes: every write fails
        p.Mute = true;
        Assert.False(file.Save(p));
        p.Mute = false;
        // This save has a changed value and fails as well, yet adds no error: one line stands for
        // the whole run of failures.
        Assert.False(file.Save(p));
        Assert.Single(log.Errors);
        Directory.Delete(file.FilePath);
        // The values stayed in p, so nothing has to be set again. This success ends the run of
        // failures and is logged as such.
        Assert.True(file.Save(p));
        Assert.Contains(log.Lines, l => l.Text.Contains("saved again"));
    }
}

public class PreferenceKeyTests
{
    [Fact]
    public void A_key_bound_where_another_slot_holds_it_swaps_the_two()
    {
        var p = new Preferences(); // left: Left, A, -   right: Right, D, Space
        int v = p.Version;

        // D sits in right slot 1, so left slot 0 takes D and right slot 1 receives the displaced
        // Left. No key is lost and none is held twice.
        Assert.Equal(KeyBindResult.Swapped, p.BindKey(TouchSide.Left, 0, Key.D));
        Assert.Equal(new[] { Key.D, Key.A }, p.KeysFor(TouchSide.Left));
        Assert.Equal(new[] { Key.Right, Key.Left, Key.Space }, p.KeysFor(TouchSide.Right));

        // into an empty slot: the key moves, its old slot empties
        Assert.Equal(KeyBindResult.Swapped, p.BindKey(TouchSide.Left, 2, Key.Space));
        Assert.Equal(new[] { Key.D, Key.A, Key.Space }, p.KeysFor(TouchSide.Left));
        // KeysFor leaves out empty slots, so Slots is read to see that slot 2 itself holds
        // Key.None. The result was Swapped although the target slot was empty, because another
        // slot gave up the key.
        Assert.Equal(Key.None, p.Slots(TouchSide.Right)[2]);

        // No slot holds J, so it is simply Bound, and binding it again is Unchanged. Key.None and
        // a number that is no Key are Refused; a slot is emptied through ClearSlot.
        Assert.Equal(KeyBindResult.Bound, p.BindKey(TouchSide.Right, 2, Key.J));
        Assert.Equal(KeyBindResult.Unchanged, p.BindKey(TouchSide.Right, 2, Key.J));
        Assert.Equal(KeyBindResult.Refused, p.BindKey(TouchSide.Right, 2, Key.None));
        Assert.Equal(KeyBindResult.Refused, p.BindKey(TouchSide.Right, 2, (Key)12345));
        Assert.True(p.Version > v);

        // every key is bound once, on one half
        var all = p.KeysFor(TouchSide.Left).Concat(p.KeysFor(TouchSide.Right)).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());

        p.ResetKeys();
        Assert.True(p.KeysAreDefault);
    }

    [Fact]
    public void The_bindings_are_the_players_keys_then_every_gamepads_shoulder_and_face_buttons()
    {
        var p = new Preferences();
        p.SetKeys(TouchSide.Left, new[] { Key.Z });
        p.ClearSlot(TouchSide.Right, 1);
        // The left half has only Z, and clearing right slot 1 takes away D, leaving Right and
        // Space. That makes three keyboard entries, so the gamepad entries start at index 3.
        var b = p.TouchBindings();
        Assert.Equal(new TouchBinding(Key.Z, TouchSide.Left), b[0]);
        Assert.Equal(new[] { Key.Right, Key.Space }, b.Skip(1).Take(2).Select(x => (Key)x.Control.Code));
        var pads = b.Skip(3).ToList();
        Assert.Equal(TouchSynthesizer.GamepadBindings, pads);
        Assert.All(pads, x => Assert.Equal(InputControl.AnyGamepad, x.Control.Gamepad));
    }

    [Fact]
    public void Every_change_and_only_a_change_makes_the_version_grow()
    {
        var p = new Preferences();
        int v = p.Version;
        // These calls repeat the defaults: full volume, VSync on and the default keys. None of
        // them may count as a change.
        p.MasterVolume = 1f;
        p.VSync = true;
        p.ResetKeys();
        Assert.Equal(v, p.Version);
        p.MasterVolume = float.NaN; // a broken value counts as silence, not as a crash
        Assert.Equal(0f, p.MasterVolume);
        p.ShowStatistics = true;
        // Two changes since v: NaN took the volume from 1 to 0, and the statistics were switched
        // on.
        Assert.Equal(v + 2, p.Version);

        using var rt = new Runtime();
        Assert.False(Preferences.Of(rt).ShowStatistics);
        // Install replaces the default preferences the runtime had until now. Current takes no
        // runtime and finds p through rt, which became the current one when it was made.
        Preferences.Install(rt, p);
        Assert.True(Preferences.Current.ShowStatistics);
    }

    /// <summary>
    /// Speed snaps to a choice, so 73 gives 70, 96 gives 100, and 10 is raised to 50. Size is only
    /// clamped: 250 gives 200 and 40 gives 100, while 137 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(73, 70, 250, 200)]
    [InlineData(10, 50, 40, 100)]
    [InlineData(96, 100, 137, 137)]
    public void A_speed_between_the_choices_takes_the_nearest_and_a_size_is_held_in_range(int speed, int speedRead, int size, int sizeRead)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(Preferences.FileName), $"{{\"version\":1,\"gameSpeed\":{speed},\"uiScale\":{size}}}");
        using var rt = new Runtime();
        var file = PreferencesFile.Open(dir.Path, out var p);
        Assert.Equal(StoredFileState.Loaded, file.LoadState);
        Assert.Equal(speedRead, p.GameSpeed);
        Assert.Equal(sizeRead, p.UiScale);
    }

    [Fact]
    public void Options_set_for_the_session_are_not_written_and_give_way_to_the_players_change()
    {
        using var dir = new TempFolder();
        using var rt = new Runtime();
        var file = PreferencesFile.Open(dir.Path, out var p);
        p.GameSpeed = 90;
        // Session values lie over the player's own: GameSpeed now reads 50, while the 90 set
        // before is kept beneath it.
        p.SetForSession(gameSpeed: 50, togglePress: true, uiScale: 150, reducedMotion: true, soundCues: true);
        Assert.Equal((50, true, 150, true, true), (p.GameSpeed, p.TogglePress, p.UiScale, p.ReducedMotion, p.SoundCues));
        Assert.True(file.Save(p));
        PreferencesFile.Open(dir.Path, out var read);
        // The file receives the values beneath: the player's 90, and the defaults for the options
        // that were set only for the session.
        Assert.Equal((90, false, 100, false, false), (read.GameSpeed, read.TogglePress, read.UiScale, read.ReducedMotion, read.SoundCues));

        // the player sets the speed on the settings screen: that is saved, the other session values stay
        int version = p.Version;
        // Setting a property drops the session value of that property alone. The 80 is both read
        // and saved, while TogglePress still reads true and is stored as false.
        p.GameSpeed = 80;
        Assert.True(p.Version > version);
        Assert.Equal(80, p.GameSpeed);
        Assert.True(p.TogglePress);
        Assert.True(file.Save(p));
        PreferencesFile.Open(dir.Path, out read);
        Assert.Equal((80, false), (read.GameSpeed, read.TogglePress));
    }
}
