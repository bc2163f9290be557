using Pedalora.Engine.Core;
using Pedalora.Game.Replays;
using Pedalora.Game.Services.Online;
using Pedalora.Game.Tests.Services.Online;
using Pedalora.Server.Tests.Infrastructure;

namespace Pedalora.Server.Tests;

/// <summary>The game's own client against the server as a process on 127.0.0.1, started the way an
/// operator starts it: the game registers, sends its runs from the queue, reads the boards with the
/// player's place, and fetches a listed run's replay; an edited run is refused and listed nowhere; a
/// token the server does not know leads to one new registration.</summary>
public sealed class GameClientTests : IDisposable
{
    private readonly TestDatabase _db = TestDatabase.Create(DatabaseKind.Sqlite);

    public void Dispose() => _db.Dispose();

    private static Uri Root(ServerProcess server) => new(server.Address.AbsoluteUri.TrimEnd('/') + "/");

    [Fact]
    public async Task Runs_sent_by_the_game_are_listed_and_their_replays_play_back()
    {
        using var server = await ServerProcess.Start(_db.DataDir!);
        // runs the game recorded with its autopilot: the longest and another
        var recorded = RealReplays.Recorded.Select(b => ReplayFile.Parse(b)).OrderByDescending(r => r.Result.DistanceMeters).ToArray();
        var longer = recorded[0];
        var shorter = recorded[^1];
        var assisted = RealReplays.RideAt(70, 33, 50);
        var edited = new Replay { Setup = longer.Setup, Changes = longer.Changes, Result = longer.Result with { DistanceMeters = longer.Result.DistanceMeters + 500 } };
        Assert.True(longer.Result.DistanceMeters > shorter.Result.DistanceMeters, $"{longer.Result} against {shorter.Result}");

        using var rig = new OnlineRig(Root(server), name: "Ann", options: OnlineRig.Quick() with { RequestTimeout = TimeSpan.FromSeconds(20), BoardsTimeout = TimeSpan.FromSeconds(20) });
        foreach (var run in new[] { shorter, edited, longer, assisted }) rig.Online.Queue(run);
        Assert.True(rig.Pump(() => rig.Online.RunsSent == 3 && rig.Online.RunsRefused == 1, seconds: 60),
            $"sent {rig.Online.RunsSent}, refused {rig.Online.RunsRefused}: {string.Join(" | ", rig.Lines(LogLevel.Info))}");
        Assert.Empty(rig.Online.Outbox.Names());
        Assert.Contains(rig.Lines(LogLevel.Warning), l => l.StartsWith("Run refused by the server: 00000002.replay (the result does not match the replay", StringComparison.Ordinal));
        string me = rig.Online.PlayerId!;

        // both full-speed boards list the player's best run once, at its measured distance
        rig.Online.RefreshBoards(assisted: false);
        Assert.True(rig.Pump(() => rig.Online.State == OnlineState.Online && rig.Online.Boards != null, seconds: 30), rig.Online.OfflineReason);
        var boards = rig.Online.Boards!;
        foreach (var (page, place) in new[] { (boards.AllTime, boards.AllTimePlace), (boards.Weekly, boards.WeeklyPlace) })
        {
            var mine = Assert.Single(page.Entries, e => e.PlayerId == me);
            Assert.Equal(("Ann", (long)longer.Result.DistanceMeters, 1), (mine.Name, mine.DistanceMeters, mine.Rank));
            Assert.Equal(1, place!.Rank);
        }
        Assert.StartsWith("weekly-", boards.Weekly.Board);

        // the assisted run is on the assisted boards only
        rig.Online.RefreshBoards(assisted: true);
        Assert.True(rig.Pump(() => rig.Online.State == OnlineState.Online && rig.Online.Boards is { Assisted: true }, seconds: 30));
        var assistedEntry = Assert.Single(rig.Online.Boards!.AllTime.Entries);
        Assert.Equal((long)assisted.Result.DistanceMeters, assistedEntry.DistanceMeters);
        Assert.Equal("assisted-all-time", rig.Online.Boards.AllTime.Board);

        // a listed run's replay comes back whole and rides as recorded
        Replay? watched = null;
        rig.Online.WatchReady += (replay, _) => watched = replay;
        var top = boards.AllTime.Entries.Single(e => e.PlayerId == me);
        Assert.True(rig.Online.Watch(top));
        Assert.True(rig.Pump(() => watched != null, seconds: 30));
        Assert.Equal(longer.ContentKey(), watched!.ContentKey());
        Assert.True(ReplaySimulator.Simulate(watched, new SimulationOptions { MaxSteps = watched.Result.Steps + 10 }).Matches(watched));
        Assert.Empty(rig.Lines(LogLevel.Error));
    }

    [Fact]
    public async Task A_token_the_server_does_not_know_is_replaced_by_one_new_registration()
    {
        using var server = await ServerProcess.Start(_db.DataDir!);
        string folder = Directory.CreateTempSubdirectory("pedalora-client-").FullName;
        try
        {
            // a token of another server (or of this one before its database was wiped)
            AccountFile.Open(folder, (_, _) => { }).Keep(new ServerAccount(Root(server).AbsoluteUri, "pkWk9E03NWHCllZ4v9AFhQ", "Ann", "pdl_NotATokenOfThisServer_0123456789"));
            using var rig = new OnlineRig(Root(server), name: "Ann", folder: folder);
            rig.Online.Queue(RealReplays.Ride(34, 30));
            Assert.True(rig.Pump(() => rig.Online.RunsSent == 1, seconds: 60), string.Join(" | ", rig.Lines(LogLevel.Info)));
            Assert.NotEqual("pkWk9E03NWHCllZ4v9AFhQ", rig.Online.PlayerId);
            Assert.Contains("The server no longer knows the player pkWk9E03NWHCllZ4v9AFhQ: registering Ann again.", rig.Lines(LogLevel.Warning));
            Assert.Equal(rig.Online.PlayerId, AccountFile.Open(folder, (_, _) => { }).For(Root(server))!.PlayerId);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
