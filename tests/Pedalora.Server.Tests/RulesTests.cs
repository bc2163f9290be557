/*
 * Checks the pure rules for player names, board names and step caps by calling them directly, with
 * no server or database. PlayerNames.Clean gives the name to store, or null with a reason; Boards
 * turns a moment or a requested name into a stored board's name; StepCap turns a file size into a
 * limit. The tables hold the edge cases, so a changed rule shows up as a failing row.
 */
using Pedalora.Server.Api;
using Pedalora.Server.Verification;

namespace Pedalora.Server.Tests;

public class RulesTests
{
    /// <summary>
    /// Length is counted in characters as a reader sees them. Each family emoji is 11 UTF-16 units,
    /// so three make 33 and still fit a limit of 20.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Zoë \t", "Zoë")]
    [InlineData("Zoe\u0308", "Zoë")] // composed before it is stored
    [InlineData("李小龙", "李小龙")]
    [InlineData("مریم", "مریم")]
    [InlineData("नमस्ते", "नमस्ते")]
    [InlineData("👩‍🚀 Astro", "👩‍🚀 Astro")]
    [InlineData("<script>x</script>", "<script>x</script>")] // stored as text; escaped wherever shown
    [InlineData("12345678901234567890", "12345678901234567890")]
    [InlineData("👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦", "👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦")] // three characters, 33 UTF-16 units
    public void Names_in_any_script_are_kept_trimmed(string raw, string stored)
        => Assert.Equal(stored, PlayerNames.Clean(raw, out _));

    /// <summary>
    /// A missing name and an empty one get different reasons. The expected text need only be part
    /// of the message, so rows can name just the limit or the code point.
    /// </summary>
    [Theory]
    [InlineData(null, "a name is required")]
    [InlineData("", "the name is empty")]
    [InlineData("   ", "the name is empty")]
    [InlineData("123456789012345678901", "longer than 20")]
    [InlineData("a\u0007b", "U+0007")]
    [InlineData("a\nb", "U+000A")]
    [InlineData("a\u0000", "U+0000")]
    [InlineData("evil\u202Egnp.exe", "U+202E")]
    [InlineData("a\u2066b", "U+2066")]
    [InlineData("a\u200Fb", "U+200F")]
    [InlineData("a\u2028b", "U+2028")]
    [InlineData("\u200B", "no character that can be seen")] // a zero-width space alone
    [InlineData("\uFEFF\u00AD \u200D", "no character that can be seen")]
    public void Names_that_would_mislead_or_break_a_board_are_refused(string? raw, string reason)
    {
        Assert.Null(PlayerNames.Clean(raw, out string error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Broken_text_and_characters_piled_with_marks_are_refused()
    {
        // (not in the table above: its rows are stored as text, which mends a lone surrogate)
        Assert.Null(PlayerNames.Clean("a\uD800b", out string error));
        Assert.Equal("the name is not valid text", error);
        // One letter under 100 accents counts as a single visible character, so the limit of 20
        // alone would let it through.
        Assert.Null(PlayerNames.Clean("a" + new string('\u0301', 100), out _));
    }

    /// <summary>
    /// Weeks are numbered by the ISO rule. Monday 2025-12-29 has its Thursday on 2026-01-01 and so
    /// opens week 1 of 2026, while the Thursday of 2026-12-28 is still in December, which makes
    /// that week 53.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24T12:00:00Z", "weekly-2026-W52")]
    [InlineData("2026-12-27T23:59:59Z", "weekly-2026-W52")] // Sunday night is still that week
    [InlineData("2026-12-28T00:00:00Z", "weekly-2026-W53")] // Monday 00:00 UTC starts the next
    [InlineData("2027-01-04T00:00:00Z", "weekly-2027-W01")]
    [InlineData("2025-12-29T08:00:00Z", "weekly-2026-W01")] // the week belongs to the year of its Thursday
    [InlineData("2026-12-28T01:00:00+02:00", "weekly-2026-W52")] // 23:00 UTC on Sunday
    public void Weeks_start_on_Monday_in_UTC(string at, string board)
        => Assert.Equal(board, Boards.WeekOf(DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// The clock is fixed at 2026-12-24, in week 52, so the bare weekly names resolve to that week.
    /// Full names come back unchanged if such a week can exist; otherwise the result is null. Case
    /// and trailing spaces count.
    /// </summary>
    [Theory]
    [InlineData("all-time", "all-time")]
    [InlineData("weekly", "weekly-2026-W52")]
    [InlineData("weekly-2020-W53", "weekly-2020-W53")]
    [InlineData("assisted-weekly", "assisted-weekly-2026-W52")]
    [InlineData("assisted-all-time", "assisted-all-time")]
    [InlineData("weekly-2021-W53", null)] // 2021 had 52 weeks
    [InlineData("weekly-2026-W00", null)]
    [InlineData("weekly-1999-W10", null)]
    [InlineData("Weekly", null)]
    [InlineData("assisted-assisted-all-time", null)]
    [InlineData("all-time ", null)]
    [InlineData("", null)]
    public void Board_names_resolve_to_stored_boards(string requested, string? stored)
        => Assert.Equal(stored, Boards.Resolve(requested, new DateTimeOffset(2026, 12, 24, 0, 0, 0, TimeSpan.Zero)));

    [Fact]
    public void The_step_cap_grows_with_the_file_and_stops_at_a_ceiling()
    {
        // An empty file still gets the base allowance, so the cap never starts from zero.
        Assert.Equal(StepCap.BaseSteps, StepCap.For(0));
        Assert.True(StepCap.For(4_000) > StepCap.For(400));
        // 256 * 1024 is 262,144 bytes, a size at which growth must already have been stopped by
        // the ceiling.
        Assert.Equal(StepCap.Ceiling, StepCap.For(256 * 1024));
    }
}
