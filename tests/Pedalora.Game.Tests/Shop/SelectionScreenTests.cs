/*
 * Drives the shop's selection screen through a full game fixture and checks what the player sees,
 * hears and has stored. Open seeds the settings, walks from game over through the gift box and
 * returns the fixture with the controller; a test then calls the controller's click methods
 * directly and reads its public fields. The tuple's fixture owns the running game, so callers
 * dispose it with a using block. Effects that wait for the game loop, such as destruction, shaking
 * and unloading, are checked after running frames. The last test skips the screen and compares the
 * display templates with the ride's design, price and outfit tables.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Game.Rider;
using Pedalora.Game.Scenes;
using Pedalora.Game.Shop;
using Pedalora.Game.Templates.Cycles;
using Pedalora.Game.Templates.Screens;
using Pedalora.Game.Tests.Screens;

namespace Pedalora.Game.Tests.Shop;

public class SelectionScreenTests
{
    /// <summary>The game-over screen, then the gift box: the selection scene over the game.</summary>
    private static (ScreensFixture F, CycleSelectController S) Open(Action<StoredSettings>? settings = null)
    {
        // The settings callback goes into the fixture's constructor, so stored values such as
        // coin_count are seeded before the screen opens. A value set after Open returns would come
        // too late for what the screen reads while opening.
        var f = new ScreensFixture(x => settings?.Invoke(x.Settings));
        f.GameOver();
        // The steps run in this order because the gift box is clicked on the game-over screen. The
        // 1.5 seconds pass before the click, and two more frames pass before the selection
        // controller is looked up.
        f.Seconds(1.5f);
        f.Click(MenuTemplates.GiftBoxButton);
        f.Frame(2);
        return (f, f.Selection ?? throw new InvalidOperationException("The selection screen did not open."));
    }

    /// <summary>
    /// Null reads as hidden, and ActiveSelf is the object's own flag, so a hidden parent does not
    /// make this false.
    /// </summary>
    private static bool Shown(GameObject? o) => o != null && o.ActiveSelf;

    /// <summary>
    /// With nothing stored both indices fall to 0. Cycle 0 counts as owned, so the stamp takes the
    /// place of the price, and the previous button is hidden because 0 is the lower end.
    /// </summary>
    [Fact]
    public void Opening_with_no_stored_choice_shows_cycle_0_in_outfit_0_owned()
    {
        var (f, s) = Open();
        using (f)
        {
            Assert.Equal((0, 0), (s.CycleSelectionIndex, s.OutfitSelectionIndex));
            Assert.True(Shown(s.mStampImage));
            Assert.False(Shown(s.mPriceButtonGroup));
            Assert.False(Shown(s.mPrevButton));
            Assert.True(Shown(s.mNextButton));
            Assert.Equal(" 000", s.mCoinCount!.Value);
            Assert.Equal("Display " + CycleTemplates.Designs[0].Name, s.SelectedCycle!.Name);
            Assert.Equal(0f, f.Runtime.Time.TimeScale, 3); // the gift box stopped the clock
            Assert.Equal(SelectionScreen.CycleColour, s.cameraRenderer!.BackgroundColor);
        }
    }

    [Fact]
    public void The_stand_stands_in_the_ride_s_own_country_on_the_selection_camera_s_layer()
    {
        var (f, s) = Open();
        using (f)
        {
            var cam = s.cameraRenderer!;
            // The display stand lives far below the ride, so a height under -900 picks out its
            // sprites from the rest of the scene. The list is made once because both the art names
            // and the layer check read it.
            var scenery = f.Runtime.Objects.Where(o => o.IsAlive && o.GetComponent<Pedalora.Engine.Rendering.SpriteRenderer>() is { Sprite: not null })
                .Where(o => o.Transform.Position.Y < -900f).ToList();
            var art = scenery.Select(o => o.GetComponent<Pedalora.Engine.Rendering.SpriteRenderer>()!.Sprite!.Name).ToHashSet();
            foreach (var piece in new[] { "bg-mountains", "bg-hills", "sky-haze", "bg-farmhouse", "turf", "soil" }) Assert.Contains(piece, art);
            // all on the stand's own layer, which only the selection camera draws
            Assert.All(scenery, o => Assert.Equal(Pedalora.Engine.Core.Layers.Get(CycleDisplayTemplates.LayerName), o.Layer));
            Assert.Equal(Pedalora.Engine.Core.Layers.Mask(CycleDisplayTemplates.LayerName), cam.CullingMask);
        }
    }

    /// <summary>
    /// The number is padded to three digits but not cut: 7 gives 007, while 1500 keeps its four
    /// digits. The leading space is part of the expected text.
    /// </summary>
    [Theory]
    [InlineData(7, " 007")]
    [InlineData(42, " 042")]
    [InlineData(1500, " 1500")]
    public void The_coin_label_has_a_space_and_at_least_three_digits(int coins, string text)
    {
        var (f, s) = Open(st => st.SetInt("coin_count", coins));
        using (f) Assert.Equal(text, s.mCoinCount!.Value);
    }

    [Fact]
    public void Browsing_the_cycles_stops_at_the_ends_and_recreates_the_shown_cycle()
    {
        var (f, s) = Open();
        using (f)
        {
            int n = CycleTemplates.Designs.Count;
            // From index 0, n - 1 presses land exactly on the last cycle, n - 1, where the next
            // button disappears.
            for (int i = 1; i < n; i++) s.onNextClicked();
            Assert.Equal(n - 1, s.CycleSelectionIndex);
            Assert.False(Shown(s.mNextButton));
            Assert.True(Shown(s.mPrevButton));
            Assert.True(Shown(s.mPriceButtonGroup));
            Assert.Equal(ShopPrices.Cycles[n - 1].ToString(), s.mPriceText!.Value);
            // Kept so that the extra press at the end can be told apart: the index stays at n - 1,
            // yet the shown object is replaced by a new one. The old object is checked for
            // destruction after a frame has run.
            var before = s.SelectedCycle;
            s.onNextClicked();
            Assert.Equal(n - 1, s.CycleSelectionIndex);
            Assert.NotSame(before, s.SelectedCycle);
            f.Frame();
            Assert.True(before!.IsDestroyed);
            // The loop made n - 1 presses and the extra one at the end makes n, so a press that
            // cannot move still sounds. With the gift box the total is n + 1, hence the
            // subtraction.
            Assert.Equal(n, f.Sound("button") - 1); // n browse presses, and the gift box before
            // Three presses more than the n - 1 needed, which proves that the index stops at 0
            // instead of going negative or wrapping round.
            for (int i = 0; i < n + 2; i++) s.onPreviousClicked();
            Assert.Equal(0, s.CycleSelectionIndex);
            Assert.False(Shown(s.mPrevButton));
        }
    }

    [Fact]
    public void Browsing_outfits_dresses_the_shown_cycle_and_keeps_the_outfit_across_cycles()
    {
        var (f, s) = Open();
        using (f)
        {
            // The same next and previous methods move whichever index the open tab owns, so the
            // tab must be switched before outfits can be browsed.
            s.changeStateToOutfit();
            s.onNextClicked();
            s.onNextClicked();
            Assert.Equal(2, s.OutfitSelectionIndex);
            var dress = s.SelectedCycle!.GetComponent<CharacterDressController>()!;
            Assert.Equal(RiderOutfits.All[2].Tint, dress.mHatCharacter.Color);
            Assert.Equal(ShopPrices.Outfits[2].ToString(), s.mPriceText!.Value);
            s.changeStateToCycle();
            s.onNextClicked();
            // The dress controller has to be fetched again, because browsing to another cycle
            // replaces the shown object and the earlier reference belongs to the old one.
            dress = s.SelectedCycle!.GetComponent<CharacterDressController>()!;
            Assert.Equal(RiderOutfits.All[2].Tint, dress.mHatCharacter.Color);
            Assert.Equal(2, s.OutfitSelectionIndex);
        }
    }

    [Fact]
    public void A_stored_outfit_the_cycle_does_not_have_leaves_its_own_outfit()
    {
        // Index 9 lies outside the outfits. It is kept as the selection rather than reset, the hat
        // keeps its white tint, and the ownership check answers no instead of failing. A stored
        // cycle index out of range is treated differently and falls back to 0.
        var (f, s) = Open(st => st.SetInt("dress_index", 9));
        using (f)
        {
            Assert.Equal(9, s.OutfitSelectionIndex);
            var dress = s.SelectedCycle!.GetComponent<CharacterDressController>()!;
            Assert.Equal(Engine.Core.Color.White, dress.mHatCharacter.Color);
            s.changeStateToOutfit();
            Assert.False(Shown(s.mStampImage)); // no record for it: not owned
        }
    }

    [Fact]
    public void Switching_tabs_changes_colour_images_and_shifts_the_headers_and_back()
    {
        var (f, s) = Open();
        using (f)
        {
            // The starting positions and the sound count are the baselines. Pressing the open tab
            // must leave both alone, while a real switch moves the two headers 142 units in
            // opposite directions and adds one sound.
            var cyc = s.mCycleRectTransform!.Transform.LocalPosition;
            var outf = s.mOutfitRectTransform!.Transform.LocalPosition;
            long sounds = f.AllSounds;
            s.changeStateToCycle(); // already open: nothing, not even a sound
            Assert.Equal(sounds, f.AllSounds);
            Assert.Equal(cyc, s.mCycleRectTransform.Transform.LocalPosition);

            s.changeStateToOutfit();
            Assert.Equal(CycleSelectController.SELECTION_STATE.OUTFIT, s.mCurrentSelectionState);
            Assert.Equal(SelectionScreen.OutfitColour, s.cameraRenderer!.BackgroundColor);
            Assert.Same(s.tabBGSelected, s.outfitTabImage!.Sprite);
            Assert.Same(s.tabBGDeSelected, s.cycleTabImage!.Sprite);
            Assert.Equal(cyc.X - 142f, s.mCycleRectTransform.Transform.LocalPosition.X, 3);
            Assert.Equal(outf.X + 142f, s.mOutfitRectTransform.Transform.LocalPosition.X, 3);
            Assert.Equal(sounds + 1, f.AllSounds);
            s.changeStateToOutfit();
            Assert.Equal(sounds + 1, f.AllSounds);

            s.changeStateToCycle();
            // Compared without a tolerance: switching there and back must restore the headers
            // exactly, or repeated switching would let them drift.
            Assert.Equal(cyc, s.mCycleRectTransform.Transform.LocalPosition);
            Assert.Equal(outf, s.mOutfitRectTransform.Transform.LocalPosition);
            Assert.Equal(SelectionScreen.CycleColour, s.cameraRenderer.BackgroundColor);
        }
    }

    [Fact]
    public void Buying_shows_the_stamp_plays_the_purchase_sound_and_lowers_the_coins_at_once()
    {
        // Three coins above the price of cycle 1, so the purchase leaves 3. The label must show
        // that without waiting for a frame, and the stored count must agree with it.
        var (f, s) = Open(st => st.SetInt("coin_count", ShopPrices.Cycles[1] + 3));
        using (f)
        {
            s.onNextClicked();
            s.onPurchaseButtonClicked();
            Assert.True(Shown(s.mStampImage));
            Assert.False(Shown(s.mPriceButtonGroup));
            Assert.Equal(1, f.Sound("purchase"));
            Assert.Equal(" 003", s.mCoinCount!.Value);
            Assert.Equal(3, f.Settings.GetInt("coin_count"));
        }
    }

    /// <summary>
    /// Cycle 1 costs 150, so 2 coins leave 148 missing, 149 leave 1 with the singular word, and
    /// exactly 150 is enough. In the last row no press is made, so cycle 0 is shown; it is owned,
    /// and even 0 coins give no missing text.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "148 more coins needed")]
    [InlineData(149, 1, "1 more coin needed")]
    [InlineData(150, 1, "")]
    [InlineData(0, 0, "")] // owned: no price at all
    public void The_price_shows_whether_the_coins_cover_it_and_how_many_are_missing(int coins, int cycle, string missing)
    {
        var (f, s) = Open(st => st.SetInt("coin_count", coins));
        using (f)
        {
            for (int i = 0; i < cycle; i++) s.onNextClicked();
            Assert.Equal(missing, s.mMissingText!.Value);
            // An empty missing text goes with the affordable colour, any other with the
            // unaffordable one. The next assertion makes sure the two colours differ, since
            // otherwise this check could not tell them apart.
            Assert.Equal(missing.Length > 0 ? s.mUnaffordableColor : s.mAffordableColor, s.mPriceImage!.Color);
            Assert.NotEqual(s.mAffordableColor, s.mUnaffordableColor);
        }
    }

    [Fact]
    public void Without_enough_coins_the_price_stays_the_refusal_sounds_and_the_button_shakes()
    {
        var (f, s) = Open(st => st.SetInt("coin_count", 2));
        using (f)
        {
            s.onNextClicked();
            // Counted after the browse press, so any change would come from the purchase press. A
            // refused purchase plays the refusal sound in place of the button sound.
            long buttons = f.Sound("button");
            var price = s.mPriceButtonGroup!.GetComponent<Pedalora.Engine.UI.RectTransform>()!;
            float x = price.AnchoredPosition.X;
            s.onPurchaseButtonClicked();
            Assert.True(Shown(s.mPriceButtonGroup));
            Assert.False(Shown(s.mStampImage));
            Assert.Equal(0, f.Sound("purchase"));
            Assert.Equal(1, f.Sound("refusal"));
            Assert.Equal(buttons, f.Sound("button"));
            Assert.Equal(1, f.Log.Count("Not enough coin. Required " + ShopPrices.Cycles[1]));
            Assert.Equal("148 more coins needed", s.mMissingText!.Value);
            // Three frames into the shake the button must be off its resting place. Once the shake
            // time plus a tenth of a second has passed, it must be back at exactly the same x, so
            // that repeated refusals do not move it.
            f.Frame(3);
            Assert.NotEqual(x, price.AnchoredPosition.X);
            f.Seconds(CycleSelectController.RefusalShakeSeconds + 0.1f);
            Assert.Equal(x, price.AnchoredPosition.X); // back in its place
        }
    }


    [Fact]
    public void Closing_keeps_an_unowned_cycle_out_of_the_choice_stores_an_owned_outfit_and_unloads()
    {
        // The coins cover outfit 1 exactly, so the purchase also tests a balance that equals the
        // price. The stored cycle 0 is what must survive when the screen closes on a cycle that is
        // not owned.
        var (f, s) = Open(st =>
        {
            st.SetInt("coin_count", ShopPrices.Outfits[1]);
            st.SetInt("cycle_index", 0);
        });
        using (f)
        {
            s.onNextClicked(); // cycle 1, not owned
            s.changeStateToOutfit();
            s.onNextClicked();
            s.onPurchaseButtonClicked(); // outfit 1, bought
            s.closeCycleSelectionScreen();
            s.closeCycleSelectionScreen(); // a second press while it leaves does nothing
            // The default of -1 separates a missing key from a stored 0. Cycle 1 was shown but not
            // owned, so 0 remains, while the bought outfit 1 is saved.
            Assert.Equal(0, f.Settings.GetInt("cycle_index", -1));
            Assert.Equal(1, f.Settings.GetInt("dress_index", -1));
            Assert.Equal(1, f.Log.Count("Un Load cycle selection"));
            Assert.Equal(1f, f.Runtime.Time.TimeScale);
            // The clock runs again as soon as the screen is closed, but the scene is gone only
            // after a frame. The game-over screen underneath is still active then.
            f.Frame();
            Assert.False(f.Runtime.Scenes.IsLoaded(SelectionScene.Index));
            Assert.Null(f.Selection);
            Assert.True(f.Screens.GameOver.ActiveSelf);
        }
    }

    [Fact]
    public void Closing_with_an_owned_cycle_shown_chooses_it()
    {
        // 1000 coins are enough for cycle 2 because no price may exceed 1000, a limit checked with
        // the display templates. The outfit was never touched, and closing still stores its index
        // 0.
        var (f, s) = Open(st => st.SetInt("coin_count", 1000));
        using (f)
        {
            s.onNextClicked();
            s.onNextClicked();
            s.onPurchaseButtonClicked();
            s.closeCycleSelectionScreen();
            Assert.Equal(2, f.Settings.GetInt("cycle_index"));
            Assert.Equal(0, f.Settings.GetInt("dress_index", -1));
        }
    }

    [Fact]
    public void A_stored_cycle_index_out_of_range_shows_the_first_cycle()
    {
        var (f, s) = Open(st => st.SetInt("cycle_index", 17));
        using (f)
        {
            Assert.Equal(0, s.CycleSelectionIndex);
            Assert.NotNull(s.SelectedCycle);
            Assert.Equal(0, f.Runtime.ExceptionCount);
        }
    }

    /// <summary>
    /// The screen uses one index for designs, displays and prices, and another for outfits and
    /// their prices, so the lengths must match. Adding a design or an outfit means extending the
    /// matching tables as well.
    /// </summary>
    [Fact]
    public void The_display_cycles_match_the_ride_cycles_and_their_outfits()
    {
        using var rt = new Runtime();
        var displays = CycleDisplayTemplates.CreateAll();
        Assert.Equal(CycleTemplates.Designs.Count, displays.Count);
        Assert.Equal(CycleTemplates.Designs.Count, ShopPrices.Cycles.Length);
        Assert.Equal(RiderOutfits.All.Count, ShopPrices.Outfits.Length);
        Assert.All(ShopPrices.Cycles.Concat(ShopPrices.Outfits), p => Assert.InRange(p, 0, 1000));
        for (int i = 0; i < displays.Count; i++)
        {
            var shown = displays[i].Clone(new Vector3(0, -1000, 0));
            var dress = shown.GetComponent<CharacterDressController>()!;
            Assert.Equal(RiderOutfits.All.Count, dress.getDressCount());
            // A display cycle must carry neither a physics body nor the ride's controller, so that
            // it stands still on the stand instead of falling or being ridden.
            Assert.Empty(shown.GetComponentsInChildren<Engine.Physics.Rigidbody2D>(true));
            Assert.Null(shown.GetComponentInChildren<CycleController>(true));
        }
    }
}
