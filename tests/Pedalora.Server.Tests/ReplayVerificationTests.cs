/*
 * Submits replays to a server that verifies them with GameReplayVerifier, not with the fake used
 * in other tests. The runs come from RealReplays; tests send them as recorded, or rebuild them
 * with one part changed, and then read both the answer and the boards. This covers three outcomes:
 * a run that is listed, a file refused with 422, and a copy recognised as a run already stored.
 * The constructor and Dispose give each test its own database and server.
 */
using System.Net;
using System.Text;
using Pedalora.Game.Replays;
using Pedalora.Server.Tests.Infrastructure;
using Pedalora.Server.Verification;

namespace Pedalora.Server.Tests;

/// <summary>Runs verified by the game's own simulation, end to end through the API: a real run is
/// listed with the distance the server measured, and an edited one is refused and listed nowhere.</summary>
public sealed class ReplayVerificationTests : IDisposable
{
    private readonly TestDatabase _db = TestDatabase.Create(DatabaseKind.Sqlite);
    private readonly ServerFactory _factory;

    public ReplayVerificationTests() => _factory = new ServerFactory(_db, verifier: new GameReplayVerifier());

    /// <summary>
    /// The server goes before the database it has open.
    /// </summary>
    public void Dispose()
    {
        _factory.Dispose();
        _db.Dispose();
    }

    [Fact]
    public async Task A_real_run_is_listed_with_the_distance_the_server_rode()
    {
        var client = _factory.CreateClient();
        var ann = await Calls.Register(client, "Ann");
        // The longest file is taken as the recording with the most in it to verify.
        byte[] file = RealReplays.Recorded.MaxBy(f => f.Length)!;
        var run = ReplayFile.Parse(file);
        // Guards the test itself: with no distance or no coins, the comparisons below would prove
        // little.
        Assert.True(run.Result.DistanceMeters > 100 && run.Result.Coins > 0, $"a run worth listing: {run.Result}");

        var json = await Calls.SubmitOk(client, ann.Token, file);
        // The answer must equal the recorded result exactly, with no tolerance, so the server's
        // ride has to repeat the recorded one to the last digit.
        Assert.Equal(run.Result.DistanceMeters, json.GetProperty("distanceMeters").GetDouble());
        Assert.Equal(run.Result.Coins, json.GetProperty("coins").GetInt64());
        Assert.Equal([("Ann", (double)run.Result.DistanceMeters, 1)], await Calls.Board(client, "all-time"));
        // One submission lands on both boards; the tuple holds name, distance and rank.
        Assert.Equal([("Ann", (double)run.Result.DistanceMeters, 1)], await Calls.Board(client, "weekly"));
        var download = await client.GetAsync(json.GetProperty("replay").GetString());
        // The download is the submitted file byte for byte, not a version written anew from the
        // parsed run.
        Assert.Equal(file, await download.Content.ReadAsByteArrayAsync());

        // the same run written again (another date, another layout) is still the same run
        var rewritten = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(RealReplays.Bytes(new Replay
        {
            Setup = run.Setup,
            Changes = run.Changes,
            Result = run.Result,
            RecordedAt = new DateTime(2027, 1, 1),
        })).Replace("\n", "\n  "));
        // Date and indentation changed the bytes but not the setup, presses or result. The answer
        // is therefore 200 with duplicate set, so sameness cannot rest on the file's bytes.
        var again = await Calls.Submit(client, ann.Token, rewritten);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.True((await Calls.Json(again)).GetProperty("duplicate").GetBoolean());
    }

    [Fact]
    public async Task Edited_and_damaged_replays_are_refused_and_listed_nowhere()
    {
        var client = _factory.CreateClient();
        var ann = await Calls.Register(client, "Ann");
        var run = ReplayFile.Parse(RealReplays.Recorded.MaxBy(f => f.Length)!);
        // Shifts only the middle change by one step: with 41 changes, 41 / 2 picks index 20. The
        // claimed result stays as it was, so only riding the run again can show that the two no
        // longer agree.
        var moved = run.Changes.Select((c, i) => i == run.Changes.Count / 2 ? c with { Step = c.Step + 1 } : c).ToList();
        // Written anew from the parsed run, as the edited files are, so they differ from it only
        // by their edit. Half of it serves as the file cut short.
        byte[] real = RealReplays.Bytes(run);

        // The first three cases change only the claim, the fourth only the presses, the fifth only
        // the version; the last three cannot be read as a replay. Each names the reason it
        // expects, so a file refused on other grounds fails the test.
        foreach (var (what, file, reason) in new (string, byte[], string)[]
        {
            ("distance raised", RealReplays.Bytes(Edit(run, r => r.Result with { DistanceMeters = r.Result.DistanceMeters + 500 })), "does not match"),
            ("coins raised", RealReplays.Bytes(Edit(run, r => r.Result with { Coins = r.Result.Coins + 3 })), "does not match"),
            ("a longer run claimed", RealReplays.Bytes(Edit(run, r => r.Result with { Steps = r.Result.Steps + 600 })), "does not match"),
            ("one press moved by a step", RealReplays.Bytes(new Replay { Setup = run.Setup, Changes = moved, Result = run.Result }), "does not match"),
            ("another game version", RealReplays.Bytes(new Replay { Setup = run.Setup, Changes = run.Changes, Result = run.Result, GameVersion = "0.0.1" }), "game version 0.0.1"),
            ("cut short", real[..(real.Length / 2)], "the replay is not a complete replay file"),
            ("not a replay", "{\"format\": \"something else\"}"u8.ToArray(), "the replay is not a replay file"),
            ("binary", [0x89, 0x50, 0x4E, 0x47, 0, 1, 2, 3], "the replay is not a replay file"),
        })
        {
            var response = await Calls.Submit(client, ann.Token, file);
            string body = await response.Content.ReadAsStringAsync();
            // Assert.True with a message, because a bare comparison of status codes would not say
            // which case failed.
            Assert.True(response.StatusCode == HttpStatusCode.UnprocessableEntity, $"{what}: {(int)response.StatusCode} {body}");
            Assert.Contains(reason, (await Calls.Json(response)).GetProperty("reason").GetString());
        }
        // Checked once after the loop: a single run listed from any of the cases would show up
        // here.
        Assert.Empty(await Calls.Board(client, "all-time"));
        Assert.Empty(await Calls.Board(client, "weekly"));
    }

    [Fact]
    public async Task A_run_played_with_the_speed_assist_counts_on_the_assisted_boards_only()
    {
        var client = _factory.CreateClient();
        var ann = await Calls.Register(client, "Ann");
        var run = RealReplays.RideAt(70, 13, 45, 70);
        // The run is verified and accepted like an unassisted one; only the board it goes to
        // differs, and the answer names that board.
        var json = await Calls.SubmitOk(client, ann.Token, RealReplays.Bytes(run));
        Assert.Equal("assisted-all-time", json.GetProperty("board").GetString());
        Assert.Equal([("Ann", (double)run.Result.DistanceMeters, 1)], await Calls.Board(client, "assisted-all-time"));
        Assert.Empty(await Calls.Board(client, "all-time"));
        Assert.Empty(await Calls.Board(client, "weekly"));
    }

    /// <summary>What the ride does not depend on (the look, how fast the steps go by on the screen)
    /// makes no new run of a downloaded one: another player's copy is 409 and lists nothing, the
    /// sender's own is the run they sent.</summary>
    [Fact]
    public async Task A_copied_run_with_another_outfit_or_game_speed_is_still_its_first_senders()
    {
        var client = _factory.CreateClient();
        var ann = await Calls.Register(client, "Ann");
        var eve = await Calls.Register(client, "Eve");
        var run = ReplayFile.Parse(RealReplays.Recorded.MaxBy(f => f.Length)!);
        // Ann's run must be stored first, since the first sender is the one who keeps it.
        await Calls.SubmitOk(client, ann.Token, RealReplays.Bytes(run));

        // Each case changes one field of the setup and keeps presses and result, so the copy would
        // still pass verification as a ride.
        foreach (var (what, setup) in new (string, RunSetup)[]
        {
            ("another outfit", run.Setup with { Outfit = run.Setup.Outfit + 1 }),
            ("played at half speed", run.Setup with { GameSpeed = 50 }),
        })
        {
            byte[] copy = RealReplays.Bytes(new Replay { Setup = setup, Changes = run.Changes, Result = run.Result });
            // Eve sends the copy before Ann does, so the conflict can only come from Ann's first
            // submission and not from a copy of her own.
            var stolen = await Calls.Submit(client, eve.Token, copy);
            Assert.True(stolen.StatusCode == HttpStatusCode.Conflict, $"{what}: {(int)stolen.StatusCode} {await stolen.Content.ReadAsStringAsync()}");
            var own = await Calls.Submit(client, ann.Token, copy);
            Assert.Equal(HttpStatusCode.OK, own.StatusCode);
            Assert.True((await Calls.Json(own)).GetProperty("duplicate").GetBoolean(), what);
        }
        Assert.Equal([("Ann", (double)run.Result.DistanceMeters, 1)], await Calls.Board(client, "all-time"));
        // Half speed is the copy that might have opened a place on the assisted boards, so this
        // one is checked as well.
        Assert.Empty(await Calls.Board(client, "assisted-all-time"));
    }

    /// <summary>
    /// Gives a new replay with the result swapped and setup, presses and date carried over. The run
    /// passed in is not changed, so edits do not add up from one case to the next.
    /// </summary>
    private static Replay Edit(Replay run, Func<Replay, RunResult> result)
        => new() { Setup = run.Setup, Changes = run.Changes, Result = result(run), RecordedAt = run.RecordedAt };
}
