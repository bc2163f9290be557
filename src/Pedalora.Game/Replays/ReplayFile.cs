/*
 * Turns a Replay into indented JSON bytes and back, refusing input that breaks the format's rules.
 * On writing, ToBytes packs the press changes with EncodePresses and stores a checksum of the
 * packed bytes beside them. On reading, Load fetches a file's bytes and hands them to Parse, which
 * tests size and text form, then the JSON, the format name and version, the fields, and the
 * checksum, before DecodePresses unpacks the changes. Later checks lean on earlier values: the
 * step count bounds the coins, the number of changes and their steps. Small helpers fetch and
 * check single fields and throw ReplayFormatException naming the field. Nothing is kept between
 * calls.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Templates.Cycles;

namespace Pedalora.Game.Replays;

/// <summary>A replay file that cannot be used, with a one-line reason fit to show the player.</summary>
public sealed class ReplayFormatException : Exception
{
    /// <summary>
    /// The messages thrown here have no subject ("is empty", "cannot be read: ..."), so whoever
    /// shows one must put the file's name or the like in front.
    /// </summary>
    public ReplayFormatException(string message) : base(message) { }
}

/// <summary>Writes and reads replay files (docs/replays.md): one UTF-8 JSON object whose fields a
/// person can read, with the presses packed as base64 of variable-length numbers and a checksum over
/// them. Reading checks everything before anything is used: the size, that it is JSON of this form,
/// the format version, every field's type and range, and the presses (count, order, checksum); any
/// fault is one <see cref="ReplayFormatException"/> with a one-line message.</summary>
public static class ReplayFile
{
    /// <summary>
    /// Parse demands exactly this text in the "format" field, so changing it makes files already
    /// written unreadable.
    /// </summary>
    public const string FormatName = "pedalora-replay";
    /// <summary>No replay file is larger (ten hours of constant pressing stays far below it).</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>The longest run a replay may hold: a day of steps at the shortest step.</summary>
    public const int MaxSteps = 24 * 3600 * 360;
    /// <summary>Step lengths a replay may have: from a 400 Hz display to 30 steps a second.</summary>
    public const float MinStepSeconds = 1f / 400f, MaxStepSeconds = 1f / 30f;
    /// <summary>The farthest distance a replay may claim, metres as the leaderboard counts them.</summary>
    public const int MaxDistanceMeters = 100_000_000;

    // ---- writing ----

    public static byte[] ToBytes(Replay replay)
    {
        // Packed once, so that the data and the checksum written below cover the same bytes.
        var presses = EncodePresses(replay.Changes);
        using var buffer = new MemoryStream();
        // relaxed escaping: base64's '+' and '/' stay as they are, so the file reads as written
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("formatVersion", Replay.CurrentFormatVersion);
            w.WriteString("gameVersion", replay.GameVersion);
            w.WriteString("build", replay.Build);
            // Left out when there is no date. The pattern must match the one in Parse; fractions
            // of a second are dropped.
            if (replay.RecordedAt is { } at) w.WriteString("recordedAt", at.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture));
            w.WriteStartObject("run");
            // Text rather than a JSON number: many JSON readers hold numbers as doubles, which
            // cannot carry all 64-bit values exactly. Parse takes only 16 hexadecimal digits.
            w.WriteString("seed", Flow.Core.RunRandom.Format(replay.Setup.Seed));
            w.WriteNumber("stepSeconds", replay.Setup.StepSeconds);
            w.WriteNumber("cycle", replay.Setup.Cycle);
            w.WriteNumber("outfit", replay.Setup.Outfit);
            w.WriteNumber("gameSpeed", replay.Setup.GameSpeed);
            w.WriteEndObject();
            w.WriteStartObject("result");
            w.WriteNumber("distanceMeters", replay.Result.DistanceMeters);
            w.WriteNumber("coins", replay.Result.Coins);
            w.WriteNumber("steps", replay.Result.Steps);
            w.WriteEndObject();
            w.WriteStartObject("presses");
            w.WriteNumber("changes", replay.Changes.Count);
            w.WriteString("data", Convert.ToBase64String(presses));
            w.WriteString("sha256", Checksum(presses));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Must come after the writer's block: disposing the writer flushes its last JSON into the
        // buffer, and the line break belongs behind that.
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The changes as one variable-length number each (7 bits a byte, low first): the steps
    /// since the change before (the first counts from step -1) times 4, plus the presses (1 left, 2 right).</summary>
    public static byte[] EncodePresses(IReadOnlyList<PressChange> changes)
    {
        var bytes = new List<byte>(changes.Count + 8);
        long previous = -1;
        foreach (var c in changes)
        {
            // A press of the left half at step 0 gives (0 - -1) * 4 + 1 = 5, the single byte 05.
            // Letting go at step 40 gives 40 * 4 + 0 = 160, the two bytes A0 01. Steps must rise
            // from change to change, or DecodePresses will not take the result back.
            ulong value = ((ulong)(c.Step - previous) << 2) | (uint)c.Bits;
            previous = c.Step;
            do
            {
                byte b = (byte)(value & 0x7F);
                value >>= 7;
                // The high bit says that another byte follows; the last byte of a number has it
                // clear.
                bytes.Add(value != 0 ? (byte)(b | 0x80) : b);
            } while (value != 0);
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Keeps the first 8 bytes of the hash as 16 lowercase hex digits, which is also the length
    /// limit Parse sets for the "sha256" field.
    /// </summary>
    private static string Checksum(ReadOnlySpan<byte> data) => Convert.ToHexString(SHA256.HashData(data), 0, 8).ToLowerInvariant();

    // ---- reading ----

    /// <summary>Reads the replay file at <paramref name="path"/>.</summary>
    /// <exception cref="ReplayFormatException">It cannot be read or is not a valid replay.</exception>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Checked before the array is allocated. This exception derives straight from
            // Exception, so the filter below lets it through unchanged.
            if (fs.Length > MaxFileBytes) throw TooLarge(fs.Length);
            bytes = new byte[fs.Length];
            // Throws EndOfStreamException, an IOException, if the file turns out shorter than its
            // length said; the catch below turns that into a ReplayFormatException.
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ReplayFormatException("cannot be read: " + OneLine(e.Message));
        }
        return Parse(bytes);
    }

    /// <summary>Reads a replay from its file's bytes.</summary>
    /// <exception cref="ReplayFormatException">They are not a valid replay.</exception>
    public static Replay Parse(ReadOnlySpan<byte> bytes)
    {
        // Load has already tested a file's length; this covers bytes handed straight to Parse.
        if (bytes.Length > MaxFileBytes) throw TooLarge(bytes.Length);
        if (bytes.Length == 0) throw new ReplayFormatException("is empty");
        // Comes before the JSON parser so that a binary file is reported as such and not as a
        // damaged replay.
        if (!LooksLikeText(bytes)) throw new ReplayFormatException("is not a replay file (it is not text)");

        JsonDocument doc;
        try
        {
            // The format nests only two levels deep (the root and its objects). Anything nested
            // deeper than 8 raises JsonException and is reported as damaged.
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            // The exception counts lines from 0, hence the + 1; the byte position is shown as it
            // comes, counted from 0.
            throw new ReplayFormatException($"is not a complete replay file (it is cut short or damaged near byte {e.BytePositionInLine ?? 0} of line {(e.LineNumber ?? 0) + 1})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format)
                || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                throw new ReplayFormatException($"is not a replay file (no \"format\": \"{FormatName}\")");
            int version = Int(root, "formatVersion", 1, int.MaxValue);
            // Must stay ahead of the field check below: a newer format may have fields unknown
            // here, and the player should hear that the file is newer, not that a field is wrong.
            if (version > Replay.CurrentFormatVersion)
                throw new ReplayFormatException($"was made by a newer version of the game (replay format {version}; this version reads format {Replay.CurrentFormatVersion})");
            Only(root, "", "format", "formatVersion", "gameVersion", "build", "recordedAt", "run", "result", "presses");

            string gameVersion = Text(root, "gameVersion", 64);
            string build = Text(root, "build", 64);
            DateTime? recordedAt = null;
            // The one optional field: it may be missing, but if present it must be a string, so a
            // JSON null is refused.
            if (root.TryGetProperty("recordedAt", out var at))
            {
                if (at.ValueKind != JsonValueKind.String || !DateTime.TryParseExact(at.GetString(), "yyyy-MM-dd'T'HH:mm:ss",
                        CultureInfo.InvariantCulture, DateTimeStyles.None, out var when))
                    throw Field("recordedAt", "must be a date and time such as 2024-05-01T12:30:00");
                recordedAt = when;
            }

            var run = Object(root, "run");
            Only(run, "run.", "seed", "stepSeconds", "cycle", "outfit", "gameSpeed");
            string seedText = Text(run, "seed", 16, "run.");
            // Text has capped the length at 16, so this length test catches shorter seeds.
            // AllowHexSpecifier permits no sign, space or 0x prefix.
            if (seedText.Length != 16 || !ulong.TryParse(seedText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong seed))
                throw Field("run.seed", "must be 16 hexadecimal digits");
            var stepElement = Property(run, "stepSeconds", "run.");
            if (stepElement.ValueKind != JsonValueKind.Number || !stepElement.TryGetSingle(out float step)
                || !float.IsFinite(step) || step < MinStepSeconds || step > MaxStepSeconds)
                throw Field("run.stepSeconds", $"must be a step length from {MinStepSeconds.ToString("R", CultureInfo.InvariantCulture)} to {MaxStepSeconds.ToString("R", CultureInfo.InvariantCulture)} seconds");
            // The upper limits of cycle and outfit follow this build's lists, so an index beyond
            // them is refused here instead of failing at a later lookup.
            int cycle = Int(run, "cycle", 0, CycleTemplates.Designs.Count - 1, "run.");
            int outfit = Int(run, "outfit", 0, RiderOutfits.All.Count - 1, "run.");
            int speed = Int(run, "gameSpeed", 1, Preferences.FullGameSpeed, "run.");
            // The range alone would let through percentages between the offered speeds, so the
            // value must also be in the list.
            if (Array.IndexOf(Preferences.GameSpeeds, speed) < 0)
                throw Field("run.gameSpeed", $"is {speed}%: a game speed is one of {string.Join(", ", Preferences.GameSpeeds)}");

            var result = Object(root, "result");
            Only(result, "result.", "distanceMeters", "coins", "steps");
            int distance = Int(result, "distanceMeters", 0, MaxDistanceMeters, "result.");
            // Read before the coins and the changes because it bounds both: a run of 600 steps may
            // claim 0 to 600 coins.
            int steps = Int(result, "steps", 1, MaxSteps, "result.");
            int coins = Int(result, "coins", 0, steps, "result.");

            var presses = Object(root, "presses");
            Only(presses, "presses.", "changes", "data", "sha256");
            // Each change needs a step of its own from 0 to steps - 1, so there cannot be more
            // changes than steps. This also bounds the array DecodePresses allocates before it has
            // read anything.
            int count = Int(presses, "changes", 0, steps, "presses.");
            string data = Text(presses, "data", MaxFileBytes, "presses.");
            string sum = Text(presses, "sha256", 16, "presses.");
            byte[] packed;
            try { packed = Convert.FromBase64String(data); }
            catch (FormatException) { throw Field("presses.data", "is not base64"); }
            // Compared before unpacking, so altered data is reported as a checksum mismatch and
            // not as some odd press. The comparison is exact: uppercase digits do not match.
            if (!string.Equals(Checksum(packed), sum, StringComparison.Ordinal))
                throw new ReplayFormatException("is damaged (the presses do not match their checksum)");
            var changes = DecodePresses(packed, count, steps);

            return new Replay
            {
                Setup = new RunSetup(seed, cycle, outfit, step, speed),
                Changes = changes,
                Result = new RunResult(distance, coins, steps),
                GameVersion = gameVersion,
                Build = build,
                RecordedAt = recordedAt,
            };
        }
    }

    /// <summary>Unpacks exactly <paramref name="count"/> changes, each at a later step than the one
    /// before, before <paramref name="steps"/>, each changing the presses; nothing may follow.</summary>
    public static PressChange[] DecodePresses(ReadOnlySpan<byte> packed, int count, int steps)
    {
        var changes = new PressChange[count];
        int at = 0;
        // The same start as in EncodePresses: step -1, so that a change at step 0 has a distance
        // of 1. With no half pressed at first, the first change has to press something.
        long previous = -1;
        int bits = 0;
        for (int i = 0; i < count; i++)
        {
            ulong value = 0;
            // Has no end condition of its own: it ends at a byte with a clear high bit or by one
            // of the exceptions.
            for (int shift = 0; ; shift += 7)
            {
                if (at >= packed.Length) throw Presses($"end after {i} of {count} changes");
                // Allows six bytes, 42 bits, so the shift stays well inside the ulong. The longest
                // run needs only four: 31,104,000 * 4 + 3 fits in 28 bits.
                if (shift > 35) throw Presses($"hold a number too large at change {i + 1}");
                byte b = packed[at++];
                value |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    // A closing zero byte adds nothing: 85 00 would read as 5, just like 05.
                    // Refusing it leaves one spelling for each number.
                    if (b == 0 && shift > 0) throw Presses($"hold a number written too long at change {i + 1}");
                    break;
                }
            }
            // Undoes the packing: 05 gives step -1 + 1 = 0 with bits 1 (left); then A0 01 gives 32
            // + 128 = 160, so step 0 + 40 = 40 with bits 0.
            long step = previous + (long)(value >> 2);
            int newBits = (int)(value & 3);
            // The distance cannot be negative, so this catches a distance of 0, a second change in
            // the same step.
            if (step <= previous) throw Presses($"go back in time at change {i + 1}");
            // The last step allowed is steps - 1, so the cast to int below loses nothing.
            if (step >= steps) throw Presses($"change at step {step}, after the run's end at step {steps}");
            if (newBits == bits) throw Presses($"change nothing at change {i + 1} (step {step})");
            changes[i] = PressChange.FromBits((int)step, newBits);
            previous = step;
            bits = newBits;
        }
        if (at != packed.Length) throw Presses($"go on past the {count} changes they announce");
        return changes;
    }

    // ---- checks ----

    private static ReplayFormatException Presses(string what) => new($"is damaged (the presses {what})");

    /// <summary>
    /// Callers pass the name with its prefix, as in "run.seed", so that the message points to the
    /// place in the file.
    /// </summary>
    private static ReplayFormatException Field(string name, string what) => new($"is not valid: '{name}' {what}");

    private static ReplayFormatException TooLarge(long bytes) =>
        new($"is too large ({bytes.ToString(CultureInfo.InvariantCulture)} bytes; a replay is at most {MaxFileBytes.ToString(CultureInfo.InvariantCulture)})");

    /// <summary>
    /// The prefix serves only the message. A field holding JSON null counts as present and is left
    /// for the caller's kind check to refuse.
    /// </summary>
    private static JsonElement Property(JsonElement o, string name, string prefix = "")
    {
        if (!o.TryGetProperty(name, out var value)) throw Field(prefix + name, "is missing");
        return value;
    }

    private static JsonElement Object(JsonElement o, string name)
    {
        var value = Property(o, name);
        if (value.ValueKind != JsonValueKind.Object) throw Field(name, "must be an object");
        return value;
    }

    /// <summary>
    /// Both limits are inclusive. TryGetInt32 takes plain integers only, so 1.0 or 1e3 is refused
    /// even though its value is whole.
    /// </summary>
    private static int Int(JsonElement o, string name, int min, int max, string prefix = "")
    {
        var value = Property(o, name, prefix);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int n) || n < min || n > max)
            throw Field(prefix + name, $"must be a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return n;
    }

    private static string Text(JsonElement o, string name, int maxLength, string prefix = "")
    {
        var value = Property(o, name, prefix);
        if (value.ValueKind != JsonValueKind.String) throw Field(prefix + name, "must be text");
        string s = value.GetString()!;
        if (s.Length > maxLength) throw Field(prefix + name, $"is longer than {maxLength.ToString(CultureInfo.InvariantCulture)} characters");
        foreach (char c in s)
            if (char.IsControl(c)) throw Field(prefix + name, "holds a control character");
        return s;
    }

    /// <summary>An object holds only the fields this format knows, each once.</summary>
    private static void Only(JsonElement o, string prefix, params string[] known)
    {
        // TryGetProperty would quietly return the last of several fields with the same name, so
        // repeated names are tracked and refused here.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in o.EnumerateObject())
        {
            // An unknown name comes from the file and may be long or hold line breaks, so it goes
            // through OneLine before it enters the message.
            if (Array.IndexOf(known, p.Name) < 0) throw Field(prefix + OneLine(p.Name), "is not a field of this format");
            if (!seen.Add(p.Name)) throw Field(prefix + p.Name, "appears twice");
        }
    }

    /// <summary>Text files of this format hold printable UTF-8 and line breaks only: anything else is
    /// some other (binary) file.</summary>
    private static bool LooksLikeText(ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
            if (b < 0x20 && b != (byte)'\n' && b != (byte)'\r' && b != (byte)'\t') return false;
        try
        {
            // The second argument makes the decoder throw on invalid UTF-8 instead of putting in
            // replacement characters. Counting is enough to run that check without building a
            // string.
            _ = new UTF8Encoding(false, true).GetCharCount(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>
    /// Cuts to the first 80 characters and turns control characters, line breaks among them, into
    /// spaces, so that the text fits a one-line message.
    /// </summary>
    private static string OneLine(string s)
    {
        var t = new StringBuilder(Math.Min(s.Length, 80));
        foreach (char c in s)
        {
            if (t.Length >= 80) break;
            t.Append(char.IsControl(c) ? ' ' : c);
        }
        return t.ToString();
    }
}
