/*
 * Tests the leaderboard kept in a local file: sign-in by name prompt, cleaning of names, recording
 * and ranking of scores, and recovery from a damaged file. A test signs in through a prompt,
 * reports scores and collects the answers from callbacks. To prove that something reached the disk
 * it opens a second LocalLeaderboard on the same temporary folder, which shares nothing with the
 * first but the file. Sign-in must come before reporting, since a score without a player is
 * refused.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Engine.Tests.Storage;

namespace Pedalora.Engine.Tests.Services;

public class LeaderboardTests
{
    /// <summary>A prompt that keeps the pending answer so a test decides when and what the player types.</summary>
    private sealed class ScriptedPrompt : INamePrompt
    {
        public int Asked;
        public Action<string?>? Pending;
        /// <summary>
        /// Only stores the callback, so the sign-in stays open until the test invokes Pending; a
        /// later request replaces it.
        /// </summary>
        public void AskName(Action<string?> answer) { Asked++; Pending = answer; }
    }

    private static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.FromHours(1));

    [Fact]
    public void Sign_in_asks_once_for_a_name_which_is_remembered_for_later_launches()
    {
        using var dir = new TempFolder();
        var prompt = new ScriptedPrompt();
        var board = new LocalLeaderboard(dir.Path, prompt);
        var results = new List<bool>();

        Assert.False(board.IsSignedIn);
        board.SignIn(results.Add);
        board.SignIn(results.Add); // while the prompt is open: no second prompt
        Assert.Equal(1, prompt.Asked);
        Assert.Empty(results);
        prompt.Pending!("  Ana  ");
        prompt.Pending!("Bob"); // a second answer from the same prompt is ignored

        // Both waiting callers are served by the first answer. "Bob" adds no third result and does
        // not change the name.
        Assert.Equal(new[] { true, true }, results);
        Assert.Equal("Ana", board.PlayerName);
        board.SignIn(results.Add);
        Assert.Equal(1, prompt.Asked);

        // Its prompt is never answered, so the name can only come from the file.
        var nextLaunch = new LocalLeaderboard(dir.Path, new ScriptedPrompt());
        Assert.True(nextLaunch.IsSignedIn);
        Assert.Equal("Ana", nextLaunch.PlayerName);
    }

    /// <summary>
    /// Null is a cancelled prompt. The other answers clean to nothing: empty, spaces, control
    /// characters, and invisible format characters such as the zero-width space U+200B.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\n\t\u0007")]
    [InlineData("\u200B\u202E")]
    public void A_cancelled_or_empty_name_fails_the_sign_in_and_the_next_sign_in_asks_again(string? answer)
    {
        using var dir = new TempFolder();
        var prompt = new ScriptedPrompt();
        var board = new LocalLeaderboard(dir.Path, prompt);
        // Starts as null, which Assert.False rejects, so the test also fails if the callback never
        // runs.
        bool? result = null;
        board.SignIn(ok => result = ok);
        prompt.Pending!(answer);

        Assert.False(result);
        Assert.False(board.IsSignedIn);
        Assert.False(new LocalLeaderboard(dir.Path).IsSignedIn);
        // The failed attempt must release the pending prompt, or this call would wait on it and
        // the count would stay at one.
        board.SignIn(_ => { });
        Assert.Equal(2, prompt.Asked);
    }

    /// <summary>
    /// The rules in turn: a line break between words becomes a space, runs of spaces shrink to one,
    /// invisible characters vanish, and the limit is 20 letters. A bicycle counts as one letter
    /// although it takes two chars. In the last case the cut at 20 leaves 19 letters and a space,
    /// and that space is trimmed as well.
    /// </summary>
    [Theory]
    [InlineData("Ana\nBob", "Ana Bob")]
    [InlineData("  Zoë   the   Rider ", "Zoë the Rider")]
    [InlineData("a\u202Eb\u0000c", "abc")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOPQRST")]
    [InlineData("🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲", "🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲")]
    [InlineData("ABCDEFGHIJKLMNOPQRS T", "ABCDEFGHIJKLMNOPQRS")]
    public void Names_are_trimmed_cleaned_and_limited(string raw, string clean)
    {
        Assert.Equal(clean, LocalLeaderboard.CleanName(raw));
    }

    [Fact]
    public void A_name_of_stacked_marks_is_cut_by_its_bytes_and_never_inside_a_letter()
    {
        // one letter with 5,000 marks on it: one text element, far too many bytes
        string stacked = "a" + new string('\u0301', 5000) + "b";
        // Each mark takes two bytes in UTF-8, so the first letter has 1 + 5000 * 2 = 10001 bytes.
        // Cutting stops there: the "b" behind it would fit but is not kept either.
        string clean = LocalLeaderboard.CleanName(stacked);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(clean) <= LocalLeaderboard.MaxNameBytes);
        Assert.Equal("", clean); // the first letter alone is over the limit: nothing of it is kept half
        string emoji = string.Concat(Enumerable.Repeat("👍🏽", 30)); // a hand and its skin tone: one letter, 8 bytes
        // Ten hands make 80 bytes and an eleventh would make 88, so here the byte limit cuts long
        // before the limit of 20 letters.
        Assert.Equal(string.Concat(Enumerable.Repeat("👍🏽", 10)), LocalLeaderboard.CleanName(emoji));
    }

    [Fact]
    public void Without_a_prompt_or_sign_in_nothing_is_recorded()
    {
        using var dir = new TempFolder();
        using var rt = new Runtime();
        var board = new LocalLeaderboard(dir.Path);
        bool? signedIn = null, reported = null;
        // With no prompt to ask, the sign-in fails through its callback, and so does the report
        // after it.
        board.SignIn(ok => signedIn = ok);
        board.ReportScore(500, LocalLeaderboard.DefaultLeaderboardId, ok => reported = ok);

        Assert.False(signedIn);
        Assert.False(reported);
        Assert.Empty(board.GetTopEntries(10));
        // Neither refused call may leave a file behind.
        Assert.False(File.Exists(board.FilePath));
    }

    [Fact]
    public void Reported_distances_are_kept_durably_and_come_back_best_first()
    {
        using var dir = new TempFolder();
        var clock = Noon;
        // This prompt answers at once, so the sign-in is complete before the first score is
        // reported.
        var board = new LocalLeaderboard(dir.Path, new NamePrompt(answer => answer("Ana")), clock: () => clock);
        board.SignIn(_ => { });
        var results = new List<bool>();
        // The clock moves five minutes after each ride: 120 at 12:00, 940 at 12:05, 35 at 12:10,
        // 940 at 12:15 and 0 at 12:20.
        foreach (long metres in new long[] { 120, 940, 35, 940, 0 })
        {
            board.ReportScore(metres, board.LeaderboardId, results.Add);
            clock = clock.AddMinutes(5);
        }
        // A negative score is refused, while the zero above counts. The next call uses another
        // identifier and so fills a separate board.
        board.ReportScore(-5, board.LeaderboardId, results.Add);
        board.ReportScore(77, "daily", results.Add);
        Assert.Equal(new[] { true, true, true, true, true, false, true }, results);

        var reopened = new LocalLeaderboard(dir.Path);
        var top = reopened.GetTopEntries(3);
        Assert.Equal(new long[] { 940, 940, 120 }, top.Select(e => e.Score));
        Assert.Equal(Noon.AddMinutes(5), top[0].Date); // of a tie, the earlier ride ranks first
        Assert.All(top, e => Assert.Equal("Ana", e.Name));
        // The five rides of the main board: neither the refused -5 nor the 77 on "daily" is among
        // them.
        Assert.Equal(5, reopened.GetTopEntries(100).Count);
        Assert.Empty(reopened.GetTopEntries(0));
        Assert.Equal(77, Assert.Single(reopened.GetTopEntries(10, "daily")).Score);
        // Entries are compared whole, so names and dates must survive the file as well as scores
        // and order.
        Assert.Equal(board.GetTopEntries(10), reopened.GetTopEntries(10));
    }

    [Fact]
    public void The_board_keeps_only_the_best_entries_and_the_identifier_is_a_setting()
    {
        using var dir = new TempFolder();
        var board = new LocalLeaderboard(dir.Path, new NamePrompt(a => a("Ana")), leaderboardId: "hills");
        board.SignIn(_ => { });
        // An empty identifier falls back to the board's own, "hills", where the entries are found
        // below.
        for (int i = 1; i <= 120; i++) board.ReportScore(i, "", _ => { });

        // each board keeps its best 100 entries (the documented cap, pinned here as a number)
        var top = new LocalLeaderboard(dir.Path, leaderboardId: "hills").GetTopEntries(1000);
        Assert.Equal(100, top.Count);
        Assert.Equal(120, top[0].Score);
        // Of the scores 1 to 120 the lowest 20 are dropped, leaving 120 down to 21.
        Assert.Equal(21, top[^1].Score);
        Assert.Empty(new LocalLeaderboard(dir.Path).GetTopEntries(10)); // the default board is another one
    }

    [Fact]
    public void Show_raises_the_event_for_the_screens_with_the_board_identifier()
    {
        using var dir = new TempFolder();
        var board = new LocalLeaderboard(dir.Path, leaderboardId: "hills");
        var shown = new List<string>();
        board.ShowRequested += shown.Add;
        // Works without a sign-in or a prompt: the call only passes the identifier to whoever
        // subscribed.
        board.ShowLeaderboard();
        Assert.Equal(new[] { "hills" }, shown);
    }

    [Theory]
    // one bad entry (a distance that is text, a negative one) goes; the name and the other entries stay
    [InlineData("{\"name\":\"Bo\",\"score\":\"far\",\"date\":\"2026-12-23T11:02:03+01:00\"}", true)]
    [InlineData("{\"name\":\"Bo\",\"score\":-5,\"date\":\"2026-12-23T11:02:03+01:00\"}", true)]
    [InlineData("{\"name\":\"Bo\",\"name\":\"Cy\",\"score\":5,\"date\":\"2026-12-23T11:02:03+01:00\"}", true)]
    // a board that is not a list at all: nothing of the document can be trusted
    [InlineData(null, false)]
    public void A_bad_entry_leaves_the_rest_of_the_board_and_the_name_while_a_broken_file_is_set_aside(string? badEntry, bool kept)
    {
        using var dir = new TempFolder();
        string path = dir.File(LocalLeaderboard.FileName);
        string good = "{\"name\":\"Ana\",\"score\":1234,\"date\":\"2026-12-23T11:02:03+01:00\"}";
        // The bad entry follows a good one in the same list. In the other text the board is an
        // object instead of a list and "boards" appears twice, so the player name is lost with the
        // rest.
        string text = badEntry != null
            ? "{\"version\":1,\"player\":\"Ana\",\"boards\":{\"distance\":[" + good + "," + badEntry + "]}}"
            : "{\"version\":1,\"player\":\"Ana\",\"boards\":{\"distance\":{}},\"boards\":{}}";
        File.WriteAllText(path, text);
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);

        var board = new LocalLeaderboard(dir.Path);
        Assert.Equal(kept, board.IsSignedIn);
        Assert.Equal(kept ? new[] { 1234L } : Array.Empty<long>(), board.GetTopEntries(10).Select(e => e.Score));
        Assert.Equal(kept ? StoredFileState.PartlyDamaged : StoredFileState.SetAside, board.LoadState);
        Assert.Single(log.Errors);
        // In both outcomes the text as it was found is kept in one copy beside the file.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, LocalLeaderboard.FileName + ".damaged-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        // A second load finds the good entry, so what was saved after the repair is readable.
        if (kept) Assert.Equal(new[] { 1234L }, new LocalLeaderboard(dir.Path).GetTopEntries(10).Select(e => e.Score));
    }
}
