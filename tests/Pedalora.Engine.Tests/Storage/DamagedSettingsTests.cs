using System.Text;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;

namespace Pedalora.Engine.Tests.Storage;

public class DamagedSettingsTests
{
    private const string Good = "{\n  \"version\": 1,\n  \"values\": {\n    \"coins\": {\"int\":250},\n    \"name\": {\"string\":\"Ana\"}\n  }\n}\n";

    public static IEnumerable<object[]> DamagedFiles()
    {
        byte[] good = Encoding.UTF8.GetBytes(Good);
        yield return new object[] { "truncated", good[..(good.Length / 2)] };
        yield return new object[] { "cut before the last brace", good[..^2] };
        yield return new object[] { "empty", Array.Empty<byte>() };
        var garbage = new byte[512];
        new Random(7).NextBytes(garbage);
        yield return new object[] { "binary garbage", garbage };
        yield return new object[] { "zeros", new byte[4096] };
        yield return new object[] { "invalid UTF-8 in a string", Concat("{\"version\":1,\"values\":{\"n\":{\"string\":\"", new byte[] { 0xFF, 0xFE }, "\"}}}") };
        foreach (var text in new[]
                 {
                     "[1,2,3]",
                     "\"just text\"",
                     "{\"values\":{}}",
                     "{\"version\":\"1\",\"values\":{}}",
                     "{\"version\":99,\"values\":{}}",
                     "{\"version\":1}",
                     "{\"version\":1,\"values\":[]}",
                     "{\"version\":1,\"values\":{\"coins\":250}}",
                     "{\"version\":1,\"values\":{\"coins\":{\"int\":\"250\"}}}",
                     "{\"version\":1,\"values\":{\"coins\":{\"int\":2.5}}}",
                     "{\"version\":1,\"values\":{\"coins\":{\"int\":99999999999}}}",
                     "{\"version\":1,\"values\":{\"v\":{\"float\":1e40}}}",
                     "{\"version\":1,\"values\":{\"v\":{\"float\":\"loud\"}}}",
                     "{\"version\":1,\"values\":{\"n\":{\"string\":5}}}",
                     "{\"version\":1,\"values\":{\"n\":{\"bool\":true}}}",
                     "{\"version\":1,\"values\":{\"n\":{}}}",
                     "{\"version\":1,\"values\":{\"n\":{\"int\":1,\"string\":\"x\"}}}",
                     "{\"version\":1,\"values\":{\"n\":{\"int\":1},\"n\":{\"int\":2}}}",
                     "{\"version\":1,\"values\":{}} trailing",
                 })
            yield return new object[] { text, Encoding.UTF8.GetBytes(text) };
    }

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

        Assert.True(StoredFileState.SetAside == s.LoadState, what);
        Assert.Equal(-9, s.GetInt("coins", -9));
        Assert.Equal("-9", s.GetString("name", "-9"));
        Assert.Empty(s.Keys);
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(s.SetAsidePath!, error.Text);
        Assert.Contains(path, error.Text);
        Assert.StartsWith(path + ".damaged-", s.SetAsidePath);
        Assert.Equal(content, File.ReadAllBytes(s.SetAsidePath!)); // kept byte for byte
        Assert.False(File.Exists(path));

        // the game goes on saving normally; the damaged copy stays untouched
        s.SetInt("coins", 1);
        Assert.Equal(1, new StoredSettings(dir.Path).GetInt("coins"));
        Assert.Equal(content, File.ReadAllBytes(s.SetAsidePath!));
        Assert.Single(log.Lines);
    }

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
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(path, "damaged " + i);
            asides.Add(new StoredSettings(dir.Path).SetAsidePath!);
        }
        Assert.Equal(3, asides.Distinct().Count());
        for (int i = 0; i < 3; i++) Assert.Equal("damaged " + i, File.ReadAllText(asides[i]));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_set_aside_too()
    {
        using var dir = new TempFolder();
        string path = dir.File(StoredSettings.DefaultFileName);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "keep me");
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);

        var s = new StoredSettings(dir.Path);
        Assert.Equal(StoredFileState.SetAside, s.LoadState);
        Assert.Single(log.Errors);
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(s.SetAsidePath!, "inside.txt")));
        s.SetInt("coins", 3);
        Assert.Equal(3, new StoredSettings(dir.Path).GetInt("coins"));
    }
}
