/*
 * Tests the watch over stored progress and the player that presses at random. The first test
 * changes a small in-memory store between two checks and counts the complaints. The second plays a
 * whole headless session with random touches and reads the outcome from the session report. The
 * third drives the fuzz player frame by frame, without a scene being loaded, to show that its
 * touches depend on the seed.
 */
using Pedalora.Cli;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Fuzz;
using Pedalora.Game.Tests.Services;
using Pedalora.Hosting;

namespace Pedalora.Tests.Fuzz;

/// <summary>The progress watch catches each kind of lost progress, and random hands play the real game
/// from the menu through the screens with nothing lost and nothing thrown.</summary>
public class FuzzTests
{
    /// <summary>
    /// Two items, both owned. Owned0 differs only in that the second is not, so going from this to
    /// Owned0 loses exactly one item.
    /// </summary>
    private const string Owned01 = "{\"mPurchaseInfoList\":[{\"itemCoinCount\":0,\"hasItemPurchased\":true},{\"itemCoinCount\":30,\"hasItemPurchased\":true}]}";
    private const string Owned0 = "{\"mPurchaseInfoList\":[{\"itemCoinCount\":0,\"hasItemPurchased\":true},{\"itemCoinCount\":30,\"hasItemPurchased\":false}]}";

    /// <summary>
    /// Each change is applied to 40 coins, a best of 2 and both cycle items owned; the number is
    /// how many violations must follow. Coins may fall, as spending does that, so 40 to 3 is fine
    /// and -1 is not. The last row breaks two rules at once and must count 2.
    /// </summary>
    public static TheoryData<string, Action<StoredSettings>, int> Changes => new()
    {
        { "coins spent, a better best, an item bought", s => { s.SetInt("coin_count", 3); s.SetFloat("highscore", 2.5f); s.SetString("outfit_purchase_info_json", Owned01); }, 0 },
        { "coins below zero", s => s.SetInt("coin_count", -1), 1 },
        { "the best went down", s => s.SetFloat("highscore", 1.2f), 1 },
        { "an owned item lost", s => s.SetString("cycle_purchase_info_json", Owned0), 1 },
        { "records that do not read", s => s.SetString("cycle_purchase_info_json", "{\"mPurchaseInfoList\":[{\"itemCoinCount\":0,"), 1 },
        { "the best down and an item lost", s => { s.SetFloat("highscore", 0f); s.SetString("cycle_purchase_info_json", Owned0); }, 2 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_progress_watch_reports_each_lost_promise_as_an_error_line(string what, Action<StoredSettings> change, int violations)
    {
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var store = StoredSettings.InMemory();
        // The watch is handed only the runtime, so the store has to be installed there before the
        // first check.
        StoredSettings.Install(rt, store);
        store.SetInt("coin_count", 40);
        store.SetFloat("highscore", 2f);
        store.SetString("cycle_purchase_info_json", Owned01);

        var watch = new ProgressWatch();
        // The first check sees the starting values, against which the next one compares.
        watch.Check(rt);
        change(store);
        watch.Check(rt);
        watch.Check(rt); // an unchanged store is not reported twice

        Assert.True(violations == watch.Violations, $"{what}: {watch.Violations} violations: {string.Join("; ", watch.Kept)}");
        // Every violation must also be one error line with this prefix, since error lines are what
        // a session report counts.
        Assert.Equal(violations, log.Errors.Count(e => e.StartsWith("Progress check: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Random_hands_reach_the_screens_from_the_menu_and_lose_nothing()
    {
        using var dir = new TempDir();
        // The seed is fixed so that each run of the test plays the same way. A change in the game
        // can alter what this seed reaches within the 240 seconds.
        var options = Options.Parse(new[] { "--headless", "--fuzz", "--seconds", "240", "--seed", "4", "--data-dir", dir.Path });
        using var session = GameSession.Create(options);
        Assert.Equal(0, Headless.HeadlessHost.Run(session));
        var report = session.Report.Build(session.Runtime);
        var fuzz = (Dictionary<string, object>)report["fuzz"];
        var progress = (Dictionary<string, object>)report["progress"];
        var visits = (SortedDictionary<string, int>)fuzz["screenVisits"];

        Assert.Equal(0, (int)report["exceptions"]);
        Assert.Equal(0L, Convert.ToInt64(report["errorLines"]));
        Assert.Equal(0, (int)progress["violations"]);
        // At least one check for every frame: 240 seconds at 60 frames are 14,400.
        Assert.True(Convert.ToInt64(progress["checks"]) >= 240 * 60);
        foreach (var screen in new[] { ScreenProbe.Menu, ScreenProbe.Ride, ScreenProbe.GameOver })
            Assert.True(visits.ContainsKey(screen), $"{screen} not reached: {string.Join(", ", visits.Keys)}");
        Assert.True(visits.Count >= 5, $"only {string.Join(", ", visits.Keys)}");
        Assert.True((long)fuzz["buttonPresses"] > 0 && (long)fuzz["multiTouchPresses"] > 0);
    }

    [Fact]
    public void The_same_seed_presses_the_same_way()
    {
        // Collects what one seed does in 600 frames, ten seconds of play. Runtime and player are
        // new on each call, so nothing carries over between seeds.
        static List<string> Presses(int seed)
        {
            using var rt = new Runtime(seed);
            var fuzz = new FuzzPlayer(seed);
            var touches = new List<Engine.Input.Touch>();
            var seen = new List<string>();
            for (int f = 0; f < 600; f++)
            {
                // The same list serves every frame, so the touches of the frame before must go
                // first.
                touches.Clear();
                fuzz.Produce(rt, touches);
                rt.Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(touches));
                rt.Frame(1f / 60f);
                // Stationary touches are left out, or a resting finger would add a line in every
                // frame and hide how much really happened.
                foreach (var t in touches) if (t.Phase != Engine.Input.TouchPhase.Stationary) seen.Add($"{f} {t}");
            }
            return seen;
        }
        var a = Presses(9);
        // Without this, two empty lists would pass as equal.
        Assert.True(a.Count > 20);
        Assert.Equal(a, Presses(9));
        Assert.NotEqual(a, Presses(10));
    }
}
