using System.Globalization;

namespace Pedalora.Engine.Tests.Core;

/// <summary>.ci/run runs the tests a second time under a German locale; this makes sure that run
/// really formats with a decimal comma, so a locale that silently failed to apply is seen.</summary>
public class LocaleRunTests
{
    [SkippableFact]
    public void Under_a_German_locale_the_machine_culture_writes_a_decimal_comma()
    {
        string locale = new[] { "LC_ALL", "LANG" }.Select(Environment.GetEnvironmentVariable).FirstOrDefault(v => !string.IsNullOrEmpty(v)) ?? "";
        Skip.IfNot(locale.StartsWith("de_DE", StringComparison.Ordinal), "not the German locale run");
        Assert.Equal("de-DE", CultureInfo.CurrentCulture.Name);
        Assert.Equal("1,5", 1.5.ToString(CultureInfo.CurrentCulture));
    }
}
