/*
 * Checks how StoredSettings keeps the player's progress, mostly by writing real files into a
 * temporary folder and reading them back through a new store. ProgressRules is tried both directly
 * and as the store's CheckValue option, while coins and gifts go through the run hub as they do in
 * a ride. The notice tests install a store into a whole scene and run frames until StorageNotice
 * has picked up its state. A store has to be installed before the hub call whose writes it is
 * meant to receive.
 */
using System.Text;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Engine.Tests.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Services;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Tests.Services;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Flow;

/// <summary>The player's progress as the game stores it: values it cannot have written are refused on
/// read, coin sums never wrap, and a change of several keys reaches the disk in one write.</summary>
public class ProgressStorageTests
{
    /// <summary>
    /// A case is wrong either in its type (coin_count as a string or a float, the purchase info as
    /// an int) or in its range (negative, not a number, infinite, 1e30).
    /// </summary>
    [Theory]
    [InlineData("coin_count", "{\"int\":-5}")]
    [InlineData("coin_count", "{\"string\":\"28\"}")]
    [InlineData("coin_count", "{\"float\":28}")]
    [InlineData("highscore", "{\"float\":\"NaN\"}")]
    [InlineData("highscore", "{\"float\":\"Infinity\"}")]
    [InlineData("highscore", "{\"float\":-1}")]
    [InlineData("highscore", "{\"float\":1e30}")]
    [InlineData("cycle_index", "{\"int\":-1}")]
    [InlineData("cycle_purchase_info_json", "{\"int\":3}")]
    public void A_stored_value_the_game_could_not_have_written_is_left_out_and_the_rest_kept(string key, string value)
    {
        using var dir = new TempDir();
        // The good dress_index shares the file with the bad entry, so the test can tell dropping
        // one value from dropping the whole file.
        File.WriteAllText(Path.Combine(dir.Path, StoredSettings.DefaultFileName),
            "{\"version\":1,\"values\":{\"dress_index\":{\"int\":2}," + $"\"{key}\":{value}" + "}}");
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);

        // The log sink is attached before the store is created, so that an error logged while the
        // file loads is caught.
        var s = new StoredSettings(dir.Path, new StoredSettingsOptions { CheckValue = ProgressRules.Check });

        Assert.Equal(StoredFileState.PartlyDamaged, s.LoadState);
        Assert.Equal(new[] { "dress_index" }, s.Keys);
        Assert.Contains($"'{key}'", Assert.Single(log.Errors));
    }

    [Fact]
    public void Sane_progress_passes_the_rules()
    {
        // Null means accepted. The largest int is still a valid count, and a key the rules do not
        // know passes with whatever value it has.
        Assert.Null(ProgressRules.Check("coin_count", int.MaxValue));
        Assert.Null(ProgressRules.Check("highscore", 12.5f));
        Assert.Null(ProgressRules.Check("someone_else's_key", "anything"));
    }

    [Fact]
    public void A_full_purse_stays_full_on_the_next_coin_and_gift()
    {
        // One below the limit: the first coin reaches int.MaxValue, and the second would wrap to a
        // negative count if the sum were a plain addition.
        using var h = GameHarness.Ride(settings: s => s.SetInt("coin_count", int.MaxValue - 1));
        h.Runtime.Frame(GameHarness.FrameSeconds);
        h.Hub.onCollidedWithCoin(new GameObject("Coin"));
        h.Hub.onCollidedWithCoin(new GameObject("Coin"));
        Assert.Equal(int.MaxValue, h.Settings.GetInt("coin_count"));
        h.Hub.onGiftBonusIconClicked(10, GiftIcon());
        Assert.Equal(int.MaxValue, h.Settings.GetInt("coin_count"));
        // The sum is held at the lower end too: 0 - 5 gives 0.
        Assert.Equal(0, ProgressRules.AddCoins(0, -5));
    }

    [Fact]
    public void Claiming_the_gift_writes_its_time_and_its_coins_in_one_write()
    {
        using var dir = new TempDir();
        using var h = GameHarness.Ride();
        h.Runtime.Frame(GameHarness.FrameSeconds);
        var file = new StoredSettings(dir.Path);
        StoredSettings.Install(h.Runtime, file);
        file.SetInt("coin_count", 6);
        // Read after the 6 coins are stored, so that only writes caused by the gift are counted.
        long before = file.WriteCount;

        h.Hub.onGiftBonusIconClicked(10, GiftIcon());

        Assert.Equal(before + 1, file.WriteCount);
        // A second store reads the file itself, so 6 + 10 = 16 and the date must both have reached
        // the disk.
        var back = new StoredSettings(dir.Path);
        Assert.Equal(16, back.GetInt("coin_count"));
        Assert.True(back.HasKey("last_bonus_date"));
    }

    private static RectTransform GiftIcon()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        return canvas.CreateChild("Gift").AddComponent<RectTransform>();
    }
}

/// <summary>The line on screen that tells the player when progress is not being kept.</summary>
public class StorageNoticeTests
{
    [Fact]
    public void A_failing_save_shows_on_screen_until_it_works_again_and_then_says_so_for_a_while()
    {
        using var dir = new TempDir();
        using var h = GameHarness.Scene();
        var store = new StoredSettings(dir.Path, new StoredSettingsOptions { WriteInBackground = true });
        StoredSettings.Install(h.Runtime, store);
        var notice = h.Runtime.Objects.Select(o => o.GetComponent<StorageNotice>()).First(n => n != null)!;
        h.Frame(12);
        Assert.Equal("", notice.Shown);

        // Writes run in the background here, so they are flushed before the file is swapped for a
        // folder, and again before each look at the notice.
        store.Flush();
        File.Delete(store.FilePath!);
        Directory.CreateDirectory(store.FilePath!); // a folder in the file's place: the disk refuses every write
        h.Hub.onCollidedWithCoin(new GameObject("Coin"));
        store.Flush();
        h.Frame(6);
        Assert.Equal(StorageNotice.NotSaved, notice.Shown);

        Directory.Delete(store.FilePath!);
        // Removing the folder saves nothing by itself; another coin gives the store a change to
        // write, and that success clears the warning.
        h.Hub.onCollidedWithCoin(new GameObject("Coin"));
        store.Flush();
        h.Frame(6);
        Assert.Equal(StorageNotice.SavedAgain, notice.Shown);
        // At 60 frames a second this runs half a second past the time the message stays up.
        h.Frame((int)((StorageNotice.PassingSeconds + 0.5f) * 60));
        Assert.Equal("", notice.Shown);
    }

    [UnreadableFileFact]
    public void Progress_that_could_not_be_read_shows_that_the_game_plays_without_saving()
    {
        using var dir = new TempDir();
        UnreadableFileFact.Plant(Path.Combine(dir.Path, StoredSettings.DefaultFileName));
        using var h = GameHarness.Scene();
        StoredSettings.Install(h.Runtime, new StoredSettings(dir.Path));
        var notice = h.Runtime.Objects.Select(o => o.GetComponent<StorageNotice>()).First(n => n != null)!;
        h.Frame(6);
        Assert.Equal(StorageNotice.NotRead, notice.Shown);
    }
}
