/*
 * Holds the replay file to two promises: what ReplayFile.ToBytes writes comes back unchanged from
 * Parse, and altered bytes end in a ReplayFormatException. Most tests start from the replay that
 * Sample builds. The refusal test writes it out, passes the bytes through one edit from Damaged
 * and looks in the message for the words given beside that edit, so the table rests on Sample's
 * values, such as its 40 changes. Other tests cover the content key, the size of a long run and
 * paths that cannot be read.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Pedalora.Game.Replays;

namespace Pedalora.Game.Tests.Replays;

/// <summary>The replay file: what it holds, how small it is, and that a damaged or foreign file is
/// refused with one clear line before any of it is used.</summary>
public class ReplayFileTests
{
    private static Replay Sample(int changes = 40, int seed = 5)
    {
        // A fixed seed gives the same presses on each call, so a failing case can be repeated.
        var random = new Random(seed);
        var list = new List<PressChange>();
        int step = 0, bits = 0;
        for (int i = 0; i < changes; i++)
        {
            step += random.Next(1, 90);
            // Adding 1 to 3 modulo 4 never lands on the old value, so no change is an empty one,
            // which Parse would refuse: from 2, adding 3 gives 5 & 3 = 1.
            bits = (bits + random.Next(1, 4)) & 3;
            list.Add(PressChange.FromBits(step, bits));
        }
        // The run ends 50 steps after its last change, since a change past the end is refused.
        return new Replay
        {
            Setup = new RunSetup(0x9e3779b97f4a7c15UL, 2, 3, 1f / 144f),
            Changes = list,
            Result = new RunResult(1234, 7, step + 50),
            RecordedAt = new DateTime(2024, 5, 1, 12, 30, 0),
        };
    }

    [Fact]
    public void A_replay_reads_back_as_written_with_a_header_a_person_can_read()
    {
        var replay = Sample();
        var bytes = ReplayFile.ToBytes(replay);
        var back = ReplayFile.Parse(bytes);
        Assert.Equal(replay.Setup, back.Setup);
        Assert.Equal(replay.Result, back.Result);
        Assert.Equal(replay.Changes, back.Changes);
        Assert.Equal(replay.RecordedAt, back.RecordedAt);
        // Sample sets neither of these, yet the file must name the running version and build.
        Assert.Equal(GameVersion.Current, back.GameVersion);
        Assert.Equal(BuildFingerprint.Current, back.Build);

        var text = Encoding.UTF8.GetString(bytes);
        foreach (var field in new[] { "\"formatVersion\": 1", "\"seed\": \"9e3779b97f4a7c15\"", "\"cycle\": 2", "\"outfit\": 3",
                     "\"gameSpeed\": 100", "\"distanceMeters\": 1234", "\"coins\": 7", "\"changes\": 40", "\"recordedAt\": \"2024-05-01T12:30:00\"" })
            Assert.Contains(field, text);
        // The number is read as a double and must narrow to exactly the same float, with no
        // tolerance.
        Assert.Equal(1f / 144f, (float)JsonNode.Parse(text)!["run"]!["stepSeconds"]!.GetValue<double>());
    }

    [Fact]
    public void A_run_has_one_key_whatever_file_it_came_in_and_its_presses_change_it()
    {
        var replay = Sample();
        var again = ReplayFile.Parse(ReplayFile.ToBytes(replay));
        // Same setup and presses, but another distance and version, and no recording time.
        var claims = new Replay { Setup = replay.Setup, Changes = replay.Changes, Result = replay.Result with { DistanceMeters = 99 }, GameVersion = "9.9" };
        Assert.Equal(replay.ContentKey(), again.ContentKey());
        Assert.Equal(replay.ContentKey(), claims.ContentKey()); // what the file claims is not the run
        // Works on a copy so that the replay compared against keeps its presses; moving the last
        // one by a single step must already alter the key.
        var moved = replay.Changes.ToArray();
        moved[^1] = moved[^1] with { Step = moved[^1].Step + 1 };
        Assert.NotEqual(replay.ContentKey(), new Replay { Setup = replay.Setup, Changes = moved, Result = replay.Result }.ContentKey());
        Assert.NotEqual(replay.ContentKey(), new Replay { Setup = replay.Setup with { Seed = 1 }, Changes = replay.Changes, Result = replay.Result }.ContentKey());
    }

    [Fact]
    public void Ten_minutes_of_balancing_fit_in_a_few_kilobytes()
    {
        // a press or a release every 0.1 to 0.6 s at 60 steps a second, for ten minutes
        var random = new Random(3);
        var changes = new List<PressChange>();
        // Gaps of 6 to 35 steps average 20.5, which makes about 1,750 changes; the break comes
        // before the add, so all of them lie below step 36,000, the run's end.
        for (int step = 0, bits = 0; ;)
        {
            step += random.Next(6, 36);
            if (step >= 36_000) break;
            bits ^= 2;
            changes.Add(PressChange.FromBits(step, bits));
        }
        var replay = new Replay { Setup = new RunSetup(1, 0, 0, 1f / 60f), Changes = changes, Result = new RunResult(6000, 30, 36_000) };
        int size = ReplayFile.ToBytes(replay).Length;
        Assert.True(changes.Count > 1500);
        // For that many changes, 4 KB leaves little more than two bytes each, header and base64
        // included.
        Assert.InRange(size, 1000, 4 * 1024);
    }

    /// <summary>One way a file goes wrong: what is done to a good file, and a part of the line that says so.</summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged()
    {
        // Edits the parsed tree and writes it out again, so the result is still well-formed JSON
        // and only the edited field can be refused.
        static Func<byte[], byte[]> Json(Action<JsonObject> edit) => bytes =>
        {
            var o = JsonNode.Parse(bytes)!.AsObject();
            edit(o);
            return Encoding.UTF8.GetBytes(o.ToJsonString());
        };
        // Edits the raw text, for damage a JsonObject cannot hold, such as the same field twice.
        static Func<byte[], byte[]> Text(Func<string, string> edit) => bytes => Encoding.UTF8.GetBytes(edit(Encoding.UTF8.GetString(bytes)));
        // the presses packed by hand, with a checksum that fits them
        static Func<byte[], byte[]> Packed(int count, params byte[] data) => Json(o =>
        {
            o["presses"]!["changes"] = count;
            o["presses"]!["data"] = Convert.ToBase64String(data);
            // The first 8 hash bytes as 16 lowercase digits; without a matching checksum Parse
            // would stop there and never reach the fault in the presses.
            o["presses"]!["sha256"] = Convert.ToHexString(SHA256.HashData(data), 0, 8).ToLowerInvariant();
        });

        // Packed numbers hold the steps since the last change times four, plus the press bits, in
        // groups of seven bits, lowest first, with 0x80 marking that more follow. So (10 << 2) | 2
        // is bits 2 after 10 steps, and a following (3 << 2) | 2 repeats those bits. The bytes
        // 0x80, 0xC0, 0x01 give 8192 + 16384 = 24576, or step 6144, beyond Sample's longest
        // possible run of 40 × 89 + 50 = 3610. 0x8A, 0x00 spells 10 in two bytes where one would
        // do.
        return new()
        {
            { "empty", _ => Array.Empty<byte>(), "is empty" },
            { "cut in half", b => b[..(b.Length / 2)], "cut short or damaged" },
            { "binary", _ => new byte[] { 0x7F, 0x45, 0x4C, 0x46, 0x02, 0x01, 0x00, 0x00, 0xFF, 0xFE }, "not text" },
            { "not UTF-8", b => b.Take(20).Append((byte)0xC3).Append((byte)0x28).ToArray(), "not text" },
            { "other JSON", _ => Encoding.UTF8.GetBytes("[1, 2, 3]"), "not a replay file" },
            { "another format", Json(o => o["format"] = "something-else"), "not a replay file" },
            { "a newer format", Json(o => { o["formatVersion"] = 2; o["lapTimes"] = 1; }), "newer version of the game (replay format 2" },
            { "no version", Json(o => o.Remove("formatVersion")), "'formatVersion' is missing" },
            { "no result", Json(o => o.Remove("result")), "'result' is missing" },
            { "a field of no use", Json(o => o["run"]!["wind"] = 3), "'run.wind' is not a field" },
            { "a short seed", Json(o => o["run"]!["seed"] = "12ab"), "'run.seed' must be 16 hexadecimal digits" },
            { "a seed of words", Json(o => o["run"]!["seed"] = "not-hex-at-all!!"), "'run.seed'" },
            { "a step too long", Json(o => o["run"]!["stepSeconds"] = 0.5), "'run.stepSeconds' must be a step length" },
            { "a step of text", Json(o => o["run"]!["stepSeconds"] = "fast"), "'run.stepSeconds'" },
            { "no such cycle", Json(o => o["run"]!["cycle"] = 99), "'run.cycle' must be a whole number from 0 to 2" },
            { "a negative outfit", Json(o => o["run"]!["outfit"] = -1), "'run.outfit'" },
            { "a fraction", Json(o => o["run"]!["cycle"] = 1.5), "'run.cycle'" },
            { "a speed the game has not", Json(o => o["run"]!["gameSpeed"] = 85), "a game speed is one of 100, 90, 80, 70, 60, 50" },
            { "no steps", Json(o => o["result"]!["steps"] = 0), "'result.steps'" },
            { "a distance below zero", Json(o => o["result"]!["distanceMeters"] = -5), "'result.distanceMeters'" },
            { "a control character", Json(o => o["gameVersion"] = "1.0\u0007"), "control character" },
            { "a bad date", Json(o => o["recordedAt"] = "yesterday"), "'recordedAt'" },
            { "twice the same field", Text(t => t.Replace("\"coins\": 7", "\"coins\": 7, \"coins\": 9")), "appears twice" },
            { "a flipped press", Text(t => FlipOneDataCharacter(t)), "checksum" },
            { "presses not base64", Json(o => o["presses"]!["data"] = "!!!!"), "not base64" },
            { "more changes announced", Json(o => o["presses"]!["changes"] = 41), "end after 40 of 41 changes" },
            { "fewer changes announced", Json(o => o["presses"]!["changes"] = 39), "go on past the 39 changes" },
            { "a change back in time", Packed(2, (10 << 2) | 2, (0 << 2) | 1), "go back in time at change 2" },
            { "a change that changes nothing", Packed(2, (10 << 2) | 2, (3 << 2) | 2), "change nothing at change 2" },
            { "a change after the end", Packed(1, 0x80 | 0x00, 0x80 | 0x40, 0x01), "after the run's end" },
            { "a number written too long", Packed(1, 0x8A, 0x00), "written too long" },
            { "too large", b => b.Concat(Enumerable.Repeat((byte)' ', ReplayFile.MaxFileBytes)).ToArray(), "too large" },
        };
    }

    private static string FlipOneDataCharacter(string text)
    {
        // The marker is 9 characters long, so this is the first base64 character; the search needs
        // the space that ToBytes writes after the colon.
        int at = text.IndexOf("\"data\": \"", StringComparison.Ordinal) + 9;
        char c = text[at + 4];
        // Swaps one base64 letter for a different one, so the data still decodes to the same
        // length and only the checksum can tell.
        return text[..(at + 4)] + (c == 'A' ? 'B' : 'A') + text[(at + 5)..];
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_with_one_clear_line(string what, Func<byte[], byte[]> damage, string expected)
    {
        var bytes = damage(ReplayFile.ToBytes(Sample()));
        // Throws accepts this exact type only, so an exception leaking from the JSON or base64
        // reader fails the test.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(bytes));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(e.Message.Length < 160, $"{what}: {e.Message}");
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_one_line_too()
    {
        string missing = Path.Combine(Path.GetTempPath(), "pedalora-no-such-" + Guid.NewGuid().ToString("N") + ".replay");
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(missing));
        Assert.StartsWith("cannot be read", e.Message);
        // The path exists but is no file, and that failure must arrive as the same exception type.
        Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(Path.GetTempPath())); // a folder
    }
}
