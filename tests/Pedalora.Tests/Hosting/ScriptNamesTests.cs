using System.Reflection;
using System.Text.RegularExpressions;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Tests.Hosting;

/// <summary>The scripts read run reports and settings files by name; every name they read is one the
/// game defines, so renaming a figure or a key in C# alone cannot quietly blind a check.</summary>
public class ScriptNamesTests
{
    // report figures: r["x"], r.get("x"), g("x") (the scripts' shorthand for r.get), the fuzz, progress
    // and sample sub-objects, and ride-check's figure "$r" name
    private static readonly Regex FigureRead = new(@"\b(?:r|g|fz|pr|progress|x)(?:\.get\(|\(|\[)\s*[""'](\w+)[""']|figure ""\$r"" (\w+)");
    // settings keys: v.get("key", {}).get("int"), "key": {"int": ...}, s["values"]["key"] = {...}, owned(s, "key"),
    // and the tuples of record keys the scripts loop over
    private static readonly Regex KeyRead = new(
        @"get\([""'](\w+)[""'], \{\}\)\.get\([""'](?:int|float|string)|[""'](\w+)[""']:\s*\{[""'](?:int|float|string)|\[[""'](\w+)[""']\] = \{[""'](?:int|float|string)|owned\(\w+, [""'](\w+)[""']\)|for key in \(([^)]*)\)");

    /// <summary>The repository the tests were built in, or null when they run from a copy elsewhere.</summary>
    private static string? RepositoryFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pedalora.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "scripts"))) return dir.FullName;
        return null;
    }

    private static IEnumerable<(string Script, string Text)> Scripts(string root)
    {
        foreach (var folder in new[] { "scripts", "benchmarks" })
            foreach (var file in Directory.GetFiles(Path.Combine(root, folder), "*.sh"))
                yield return (Path.GetFileName(file), File.ReadAllText(file));
    }

    /// <summary>The values of every string constant of a class and its nested classes.</summary>
    private static HashSet<string> Constants(Type type)
    {
        var names = type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
        foreach (var nested in type.GetNestedTypes()) names.UnionWith(Constants(nested));
        return names;
    }

    private static List<(string Script, string Name)> Reads(string root, Regex pattern) =>
        Scripts(root).SelectMany(s => pattern.Matches(s.Text).SelectMany(m => m.Groups.Values.Skip(1).Where(g => g.Success))
                .SelectMany(g => Regex.Matches(g.Value, @"^\w+$|[""'](\w+)[""']").Select(n => n.Groups[1].Success ? n.Groups[1].Value : n.Value))
                .Select(name => (s.Script, name)))
            .ToList();

    /// <summary>Every name <paramref name="pattern"/> finds in the scripts is a constant of
    /// <paramref name="names"/>; <paramref name="seen"/> are reads it must find (the pattern still sees the scripts).</summary>
    private static void ScriptsReadOnlyNamesOf(Type names, Regex pattern, params (string Script, string Name)[] seen)
    {
        string? root = RepositoryFolder();
        Skip.If(root == null, "the scripts are not beside these tests (no repository above " + AppContext.BaseDirectory + ")");
        var defined = Constants(names);
        var reads = Reads(root!, pattern);
        foreach (var read in seen) Assert.Contains(read, reads);
        Assert.Empty(reads.Where(r => !defined.Contains(r.Name)).Distinct());
    }

    [SkippableFact]
    public void Every_report_figure_a_script_reads_is_named_in_ReportFigures() =>
        ScriptsReadOnlyNamesOf(typeof(ReportFigures), FigureRead,
            ("soak.sh", "coinsCollected"), ("ride-check.sh", "rideDistance"), ("fuzz.sh", "typedCharacters"), ("headline.sh", "physicsStepSeconds"));

    [SkippableFact]
    public void Every_settings_key_a_script_reads_or_writes_is_named_in_StoredKeys() =>
        ScriptsReadOnlyNamesOf(typeof(StoredKeys), KeyRead,
            ("soak.sh", "highscore"), ("ride-check.sh", "cycle_index"), ("soak.sh", "outfit_purchase_info_json"), ("crash-check.sh", "last_bonus_date"));
}
