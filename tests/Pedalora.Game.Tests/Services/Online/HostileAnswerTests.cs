using System.Globalization;
using System.Text;
using Pedalora.Engine.Core;
using Pedalora.Game.Services.Online;

namespace Pedalora.Game.Tests.Services.Online;

/// <summary>The server's answers are outside input: whatever a broken or hostile server sends when the
/// scores screen reads the boards, the game ends up offline (showing its local board) with one log
/// line saying why, within the read's time limit, and never throws.</summary>
public sealed class HostileAnswerTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private delegate Task Answer(FakeRequest request, Stream s, CancellationToken ct);

    private static string Good(int rank) => FakeBoardServer.Entry(rank, "Ann", 1234, "p" + rank, "r" + rank);

    private static readonly Dictionary<string, Answer> Cases = new()
    {
        ["malformed JSON"] = (_, s, ct) => FakeBoardServer.Json(s, 200, "{\"board\":\"all-time\",\"entries\":[{\"rank\":1,", ct),
        ["not an object"] = (_, s, ct) => FakeBoardServer.Json(s, 200, "[1,2,3]", ct),
        ["an empty body"] = (_, s, ct) => FakeBoardServer.Json(s, 200, "", ct),
        ["bytes that are not text"] = (_, s, ct) => FakeBoardServer.Raw(s, 200, new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0x80 }, ct),
        ["a rank that is text"] = (_, s, ct) => FakeBoardServer.Json(s, 200, FakeBoardServer.Board("all-time", Good(1).Replace("\"rank\":1", "\"rank\":\"one\"")), ct),
        ["a negative distance"] = (_, s, ct) => FakeBoardServer.Json(s, 200, FakeBoardServer.Board("all-time", FakeBoardServer.Entry(1, "Ann", -5)), ct),
        ["a distance past any double"] = (_, s, ct) => FakeBoardServer.Json(s, 200, FakeBoardServer.Board("all-time", Good(1).Replace("1234", "1e999")), ct),
        ["a name that is a number"] = (_, s, ct) => FakeBoardServer.Json(s, 200, FakeBoardServer.Board("all-time", Good(1).Replace("\"Ann\"", "42")), ct),
        ["entries that are not a list"] = (_, s, ct) => FakeBoardServer.Json(s, 200, "{\"board\":\"all-time\",\"entries\":{\"1\":2}}", ct),
        ["ranks out of order"] = (_, s, ct) => FakeBoardServer.Json(s, 200, FakeBoardServer.Board("all-time", Good(2), Good(1)), ct),
        ["a player id that is a path"] = (_, s, ct) => FakeBoardServer.Json(s, 200, FakeBoardServer.Board("all-time", FakeBoardServer.Entry(1, "Ann", 9, "../../etc")), ct),
        ["a run id with a slash"] = (_, s, ct) => FakeBoardServer.Json(s, 200, FakeBoardServer.Board("all-time", FakeBoardServer.Entry(1, "Ann", 9, "p1", "x/../../admin")), ct),
        ["far too many entries"] = (_, s, ct) => FakeBoardServer.Json(s, 200, FakeBoardServer.Board("all-time", Enumerable.Range(1, 60).Select(Good).ToArray()), ct),
        ["nesting deeper than any answer"] = (_, s, ct) => FakeBoardServer.Json(s, 200, new string('[', 5000) + new string(']', 5000), ct),
        ["a huge body"] = (_, s, ct) => FakeBoardServer.Json(s, 200, "{\"board\":\"all-time\",\"pad\":\"" + new string('x', 3_000_000) + "\",\"entries\":[]}", ct),
        ["a huge declared length"] = (_, s, ct) => FakeBoardServer.Text(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 5000000000\r\n\r\n{\"board\"", ct),
        ["an endless chunked body"] = async (_, s, ct) =>
        {
            await FakeBoardServer.Text(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n", ct);
            var chunk = Encoding.ASCII.GetBytes("4000\r\n" + new string(' ', 0x4000) + "\r\n");
            for (int i = 0; i < 400; i++) await s.WriteAsync(chunk, ct); // 6.5 MB at most
        },
        ["headers far too long"] = (_, s, ct) => FakeBoardServer.Text(s, "HTTP/1.1 200 OK\r\nX-Pad: " + new string('a', 200_000) + "\r\nContent-Length: 2\r\n\r\n{}", ct),
        ["a body that drips"] = async (_, s, ct) =>
        {
            await FakeBoardServer.Text(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 400\r\n\r\n{", ct);
            for (int i = 0; i < 40; i++) { await Task.Delay(200, ct); await FakeBoardServer.Text(s, " ", ct); }
        },
        ["no answer at all"] = (_, _, ct) => Task.Delay(TimeSpan.FromSeconds(15), ct),
        ["a dropped connection"] = (_, _, _) => Task.CompletedTask,
        ["a connection dropped half way"] = (_, s, ct) => FakeBoardServer.Text(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 500\r\n\r\n{\"board\":\"all", ct),
        ["not HTTP"] = (_, s, ct) => FakeBoardServer.Text(s, "SSH-2.0-OpenSSH_9.6\r\n\r\n", ct),
        ["a server error page"] = (_, s, ct) => FakeBoardServer.Raw(s, 500, Encoding.UTF8.GetBytes("<html><body>Internal error</body></html>"), ct, "text/html"),
        ["a redirect elsewhere"] = (_, s, ct) => FakeBoardServer.Json(s, 302, "", ct, "Location: http://127.0.0.2:9/api/v1/boards/all-time\r\n"),
        ["a board with another name"] = (_, s, ct) => FakeBoardServer.Json(s, 200, FakeBoardServer.Board("<script>", Good(1)), ct),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_hostile_answer_to_a_board_read_leaves_the_game_offline_with_one_line(string name)
    {
        var answer = Cases[name];
        // the registration is answered properly, the player has no place yet: only the boards are hostile
        using var server = new FakeBoardServer((r, s, ct) =>
            r.Path.Contains("/around/", StringComparison.Ordinal) ? FakeBoardServer.Json(s, 404, "{\"error\":\"no run on this board\"}", ct)
            : r.Path.StartsWith("/api/v1/boards/", StringComparison.Ordinal) ? answer(r, s, ct)
            : FakeBoardServer.Json(s, 201, "{\"playerId\":\"p1\",\"token\":\"pdl_0123456789abcdef0123\",\"name\":\"Ann\"}", ct));
        using var rig = new OnlineRig(server.Root);
        Assert.True(rig.Pump(() => rig.Online.PlayerId != null), "the registration did not arrive");

        Assert.True(rig.Online.RefreshBoards(assisted: false));
        Assert.Equal(OnlineState.Loading, rig.Online.State);
        Assert.True(rig.Pump(() => rig.Online.State != OnlineState.Loading, seconds: 10), "the read never ended");

        Assert.Equal(OnlineState.Offline, rig.Online.State);
        Assert.Null(rig.Online.Boards);
        // (a registration slowed by a busy machine may add its own line: only the read's are counted)
        var lines = rig.Lines(LogLevel.Warning).Where(l => l.StartsWith("Scores:", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        output.WriteLine(lines[0]);
        Assert.StartsWith("Scores: " + OnlineScores.OfflineText + " (", lines[0]);
        Assert.DoesNotContain('\n', lines[0]);
        Assert.True(lines[0].Length < 300, lines[0]);
        Assert.Equal(0, rig.Runtime.ExceptionCount);
        // the redirect was not followed (127.0.0.2 would have refused, but nothing even tried)
        Assert.DoesNotContain(server.Requests, r => !r.Path.StartsWith("/api/v1/", StringComparison.Ordinal));
    }

    [Fact]
    public void Names_with_control_and_direction_characters_are_listed_cleaned()
    {
        string board = FakeBoardServer.Board("all-time",
            FakeBoardServer.Entry(1, "Eve\u202Elive", 3000, "p1", "r1"),
            FakeBoardServer.Entry(2, "Bob\u0000\u0007\u001B[31m", 2000, "p2", "r2"),
            FakeBoardServer.Entry(3, "\u2067Ali\u2069\u200F", 1000, "p3", "r3"),
            FakeBoardServer.Entry(4, "line\u2028break   and\ttab", 900, "p4", "r4"),
            FakeBoardServer.Entry(5, new string('W', 300), 800, "p5", "r5"),
            FakeBoardServer.Entry(6, "\u202E\u200B", 700, "p6", "r6"));
        using var server = new FakeBoardServer((r, s, ct) => r.Path.StartsWith("/api/v1/boards/", StringComparison.Ordinal)
            ? FakeBoardServer.Json(s, 200, r.Path.Contains("weekly", StringComparison.Ordinal) ? board.Replace("all-time", "weekly-2026-W52") : board, ct)
            : FakeBoardServer.Json(s, 404, "{\"error\":\"no\"}", ct));
        using var rig = new OnlineRig(server.Root, name: null);
        rig.Online.RefreshBoards(assisted: false);
        Assert.True(rig.Pump(() => rig.Online.State == OnlineState.Online));

        var names = rig.Online.Boards!.AllTime.Entries.Select(e => e.Name).ToArray();
        Assert.Equal(new[] { "Evelive", "Bob[31m", "Ali", "line break and tab", new string('W', 20), "?" }, names);
        Assert.Equal("weekly-2026-W52", rig.Online.Boards.Weekly.Board);
        Assert.Empty(rig.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Far_more_entries_than_asked_for_are_refused_even_when_small()
    {
        var many = Enumerable.Range(1, BoardClient.Top + 1).Select(i => FakeBoardServer.Entry(i, "A", 10, "p" + i.ToString(CultureInfo.InvariantCulture))).ToArray();
        var e = Assert.Throws<OnlineAnswerException>(() => BoardAnswers.BoardPage(Encoding.UTF8.GetBytes(FakeBoardServer.Board("all-time", many)), BoardClient.Top));
        Assert.Contains("11 entries where 10 were asked for", e.Message);
    }
}
