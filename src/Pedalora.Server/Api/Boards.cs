using System.Globalization;
using System.Text.RegularExpressions;

namespace Pedalora.Server.Api;

/// <summary>Board names. Every run counts on the all-time board and on the board of the week it was
/// accepted in (weeks start Monday 00:00 UTC; ISO week numbers), which stays readable after the week
/// ends as "weekly-YYYY-Www". Runs played below full game speed count on boards of their own, the
/// same names with "assisted-" in front.</summary>
public static partial class Boards
{
    public const string AllTime = "all-time";
    public const string Weekly = "weekly";
    public const string AssistedPrefix = "assisted-";

    public static string WeekOf(DateTimeOffset at)
    {
        var utc = at.UtcDateTime;
        return string.Create(CultureInfo.InvariantCulture, $"weekly-{ISOWeek.GetYear(utc):D4}-W{ISOWeek.GetWeekOfYear(utc):D2}");
    }

    /// <summary>The boards a run accepted at <paramref name="at"/> counts on.</summary>
    public static string[] For(DateTimeOffset at, bool assisted)
    {
        string prefix = assisted ? AssistedPrefix : "";
        return [prefix + AllTime, prefix + WeekOf(at)];
    }

    /// <summary>The stored board a requested name means ("weekly" is this week's), or null when no
    /// such board can exist.</summary>
    public static string? Resolve(string? requested, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(requested) || requested.Length > 40) return null;
        string prefix = "";
        string rest = requested;
        if (rest.StartsWith(AssistedPrefix, StringComparison.Ordinal))
        {
            prefix = AssistedPrefix;
            rest = rest[AssistedPrefix.Length..];
        }
        if (rest == AllTime) return prefix + AllTime;
        if (rest == Weekly) return prefix + WeekOf(now);
        var m = WeekName().Match(rest);
        if (!m.Success) return null;
        int year = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        int week = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        if (year < 2000 || week < 1 || week > ISOWeek.GetWeeksInYear(year)) return null;
        return prefix + rest;
    }

    [GeneratedRegex(@"^weekly-(\d{4})-W(\d{2})$", RegexOptions.CultureInvariant)]
    private static partial Regex WeekName();
}
