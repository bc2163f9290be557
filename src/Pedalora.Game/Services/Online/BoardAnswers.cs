using System.Globalization;
using System.Text;
using System.Text.Json;
using Pedalora.Engine.Services;

namespace Pedalora.Game.Services.Online;

/// <summary>One line of an online board as the server listed it, checked: a rank, the player's id,
/// the name cleaned the way the game cleans names (no control, bidirectional or other invisible
/// formatting characters, at most 20 letters), the distance in metres, when the server accepted the
/// run, and the run's id (its replay can be fetched by it).</summary>
public sealed record OnlineEntry(int Rank, string PlayerId, string Name, long DistanceMeters, DateTimeOffset At, string RunId);

/// <summary>A board's first entries as the server sent them (<see cref="Board"/> is the board's full
/// name: "weekly" comes back as "weekly-2026-W52").</summary>
public sealed record OnlineBoardPage(string Board, IReadOnlyList<OnlineEntry> Entries);

/// <summary>The player's place on a board and the entries around it; null from the client when the
/// player has no run on that board yet.</summary>
public sealed record OnlinePlace(string Board, int Rank, IReadOnlyList<OnlineEntry> Entries);

/// <summary>What the server answered to a registration.</summary>
public sealed record OnlineRegistration(string PlayerId, string Token, string Name);

/// <summary>The server's answer was not what the API promises (malformed JSON, a wrong type, a value
/// out of range, far too many entries, too large): the message says what, in a few words.</summary>
public sealed class OnlineAnswerException : Exception
{
    public OnlineAnswerException(string message) : base(message) { }
}

/// <summary>Reads the server's JSON answers without trusting them: every member the game uses must be
/// there with its type and in its range, lists may not be longer than asked for, ids and tokens must
/// have their shape, and names are cleaned for the screen. Anything else is an
/// <see cref="OnlineAnswerException"/>.</summary>
public static class BoardAnswers
{
    /// <summary>Deep enough for every answer of the API; a deeper document is refused by the reader.</summary>
    private static readonly JsonDocumentOptions Reading = new() { MaxDepth = 8 };
    public const int MaxIdLength = 64;
    public const int MinTokenLength = 16, MaxTokenLength = 512;
    /// <summary>Far more than any run: the distances the game can record are below this.</summary>
    public const long MaxDistanceMeters = 1_000_000_000;
    public const int MaxRank = 1_000_000_000;
    public const int MaxBoardNameLength = 40;

    public static OnlineBoardPage BoardPage(ReadOnlySpan<byte> body, int top)
    {
        using var doc = Parse(body);
        var root = Object(doc.RootElement, "the board");
        string board = In("the board", () => BoardName(root));
        var entries = Entries(root, top, "the board");
        return new OnlineBoardPage(board, entries);
    }

    public static OnlinePlace Place(ReadOnlySpan<byte> body, string playerId, int around)
    {
        using var doc = Parse(body);
        var root = Object(doc.RootElement, "the player's place");
        var (board, rank) = In("the player's place", () =>
        {
            string name = BoardName(root);
            if (Text(root, "playerId", MaxIdLength) != playerId) throw new OnlineAnswerException("it is another player's");
            return (name, Int(root, "rank", 1, MaxRank));
        });
        var entries = Entries(root, 2 * around + 1, "the player's place");
        if (!entries.Any(e => e.PlayerId == playerId && e.Rank == rank))
            throw new OnlineAnswerException("the player's place does not list the player at their rank");
        return new OnlinePlace(board, rank, entries);
    }

    private static T In<T>(string what, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (OnlineAnswerException e)
        {
            throw new OnlineAnswerException($"{what}: {e.Message}");
        }
    }

    public static OnlineRegistration Registration(ReadOnlySpan<byte> body)
    {
        using var doc = Parse(body);
        var root = Object(doc.RootElement, "the answer");
        string id = Id(root, "playerId");
        string token = Text(root, "token", MaxTokenLength);
        if (!IsToken(token)) throw new OnlineAnswerException("the token is not a token");
        string name = LocalLeaderboard.CleanName(Text(root, "name", 400));
        if (name.Length == 0) throw new OnlineAnswerException("the name is empty");
        return new OnlineRegistration(id, token, name);
    }

    /// <summary>The answer to "who am I": the player's id and name.</summary>
    public static (string PlayerId, string Name) Player(ReadOnlySpan<byte> body)
    {
        using var doc = Parse(body);
        var root = Object(doc.RootElement, "the answer");
        string id = Id(root, "playerId");
        string name = LocalLeaderboard.CleanName(Text(root, "name", 400));
        return (id, name.Length > 0 ? name : "?");
    }

    /// <summary>A verified run's answer, for the log: the measured distance and the ranks, when they
    /// read; the run counts as sent either way.</summary>
    public static string AcceptedSummary(ReadOnlySpan<byte> body)
    {
        try
        {
            using var doc = Parse(body);
            var root = Object(doc.RootElement, "the answer");
            long metres = Distance(root);
            var sb = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"{metres} m"));
            if (root.TryGetProperty("rank", out var r) && r.TryGetInt32(out int rank) && rank > 0)
                sb.Append(CultureInfo.InvariantCulture, $", #{rank} all time");
            if (root.TryGetProperty("weeklyRank", out var w) && w.TryGetInt32(out int weekly) && weekly > 0)
                sb.Append(CultureInfo.InvariantCulture, $", #{weekly} this week");
            if (root.TryGetProperty("board", out var b) && b.ValueKind == JsonValueKind.String && b.GetString()!.StartsWith("assisted-", StringComparison.Ordinal))
                sb.Append(" (assisted)");
            return sb.ToString();
        }
        catch (OnlineAnswerException)
        {
            return "its answer could not be read";
        }
    }

    /// <summary>The reason of a refused run or an error answer, on one short line; null when the body holds none.</summary>
    public static string? Reason(ReadOnlySpan<byte> body)
    {
        try
        {
            using var doc = Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            foreach (string member in new[] { "reason", "error" })
                if (doc.RootElement.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String)
                    return OneLine(v.GetString()!, 160);
            return null;
        }
        catch (OnlineAnswerException)
        {
            return null;
        }
    }

    /// <summary>True for an id of the server's shape: 1 to 64 letters, digits, '-' or '_' (so it can
    /// stand in a path as it is).</summary>
    public static bool IsId(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > MaxIdLength) return false;
        foreach (char c in s) if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }

    /// <summary>True for a token that can go into a header as it is: printable ASCII without blanks.</summary>
    public static bool IsToken(string? s)
    {
        if (s == null || s.Length < MinTokenLength || s.Length > MaxTokenLength) return false;
        foreach (char c in s) if (c <= ' ' || c > '~') return false;
        return true;
    }

    /// <summary>Outside text on one line of at most <paramref name="max"/> characters: control and
    /// invisible formatting characters become blanks.</summary>
    public static string OneLine(string text, int max)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max + 1));
        foreach (char c in text)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            bool hidden = char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate;
            sb.Append(hidden ? ' ' : c);
        }
        return sb.ToString().Trim();
    }

    // ---- the parts ----

    private static JsonDocument Parse(ReadOnlySpan<byte> body)
    {
        if (body.IsEmpty) throw new OnlineAnswerException("the answer is empty");
        try
        {
            return JsonDocument.Parse(body.ToArray(), Reading);
        }
        catch (JsonException e)
        {
            throw new OnlineAnswerException("the answer is not JSON" + (e.LineNumber is long line ? string.Create(CultureInfo.InvariantCulture, $" (line {line + 1})") : ""));
        }
    }

    private static JsonElement Object(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new OnlineAnswerException($"{what} is not an object");

    private static string BoardName(JsonElement root)
    {
        string board = Text(root, "board", MaxBoardNameLength);
        foreach (char c in board)
            if (!char.IsAsciiLetterLower(c) && !char.IsAsciiDigit(c) && c != '-' && c != 'W')
                throw new OnlineAnswerException("its name is not a board name");
        return board;
    }

    private static List<OnlineEntry> Entries(JsonElement root, int most, string what)
    {
        if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new OnlineAnswerException($"{what} has no list of entries");
        int count = list.GetArrayLength();
        if (count > most)
            throw new OnlineAnswerException(string.Create(CultureInfo.InvariantCulture, $"{what} lists {count} entries where {most} were asked for"));
        var entries = new List<OnlineEntry>(count);
        int i = 0, lastRank = 0;
        foreach (var item in list.EnumerateArray())
        {
            i++;
            if (item.ValueKind != JsonValueKind.Object) throw new OnlineAnswerException(string.Create(CultureInfo.InvariantCulture, $"entry {i} of {what} is not an object"));
            try
            {
                int rank = Int(item, "rank", 1, MaxRank);
                if (rank <= lastRank) throw new OnlineAnswerException("the ranks are not in order");
                lastRank = rank;
                string id = Id(item, "playerId");
                string name = LocalLeaderboard.CleanName(Text(item, "name", 400));
                long metres = Distance(item);
                string at = Text(item, "at", 64);
                if (!DateTimeOffset.TryParse(at, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when))
                    throw new OnlineAnswerException("its date is not a date");
                string run = Id(item, "runId");
                entries.Add(new OnlineEntry(rank, id, name.Length > 0 ? name : "?", metres, when, run));
            }
            catch (OnlineAnswerException e)
            {
                throw new OnlineAnswerException(string.Create(CultureInfo.InvariantCulture, $"entry {i} of {what}: {e.Message}"));
            }
        }
        return entries;
    }

    private static long Distance(JsonElement obj)
    {
        if (!obj.TryGetProperty("distanceMeters", out var d) || d.ValueKind != JsonValueKind.Number || !d.TryGetDouble(out double metres)
            || !double.IsFinite(metres) || metres < 0 || metres > MaxDistanceMeters)
            throw new OnlineAnswerException("its distance is not a distance");
        return (long)metres;
    }

    private static string Id(JsonElement obj, string name)
    {
        string s = Text(obj, name, MaxIdLength);
        return IsId(s) ? s : throw new OnlineAnswerException($"its {name} is not an id");
    }

    private static string Text(JsonElement obj, string name, int maxLength)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
            throw new OnlineAnswerException($"its {name} is not text");
        string s = v.GetString()!;
        if (s.Length > maxLength) throw new OnlineAnswerException($"its {name} is too long");
        return s;
    }

    private static int Int(JsonElement obj, string name, int min, int max)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < min || i > max)
            throw new OnlineAnswerException($"its {name} is not a whole number in range");
        return i;
    }
}
