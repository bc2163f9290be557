/*
 * Keeps one index for cycles and one for outfits, and lets the current tab decide which of them
 * browsing, pricing and buying work on. Start loads both indices from the stored settings and
 * clones the chosen cycle into the scene; browsing then moves an index, renews the model or its
 * dress, and refreshes the price display and arrows. Prices and ownership are asked of
 * PriceManager at each refresh and not cached here, while sounds and screen events go to the
 * IShopEvents component on the main camera. The clone has to exist before prices are refreshed or
 * outfits counted, so updateCycle comes first wherever the cycle changes. The browsed indices
 * reach the settings only when the screen closes.
 */
using System.Globalization;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Rider;

namespace Pedalora.Game.Shop;

/// <summary>The selection screen: browse the cycles and the outfits, see each one's price or the owned
/// stamp, buy with coins, and leave with the shown cycle and outfit chosen when they are owned.</summary>
public sealed class CycleSelectController : Behaviour
{
    public enum SELECTION_STATE { CYCLE = 0, OUTFIT = 1 }

    public Text? mCoinCount;
    /// <summary>
    /// Stays null when the tagged object or its component is missing; calls through it are then
    /// skipped, so the screen works without sounds or events.
    /// </summary>
    private IShopEvents? mLevelManager;
    public Camera? cameraRenderer;
    public GameObject? mCycleTransform;
    /// <summary>
    /// Start applies no tab colours, sprites or shifts, so the scene has to be laid out as this
    /// initial value says; only the two changeState methods move it to another look.
    /// </summary>
    public SELECTION_STATE mCurrentSelectionState = SELECTION_STATE.CYCLE;
    public List<Template> mCycleSelectionPrefabs = new();
    private int cycleSelectionIndex;
    private int outfitSelectionIndex;
    /// <summary>
    /// The live clone in the scene, not a template. It is null until updateCycle succeeds, and the
    /// price refresh does nothing while it is null.
    /// </summary>
    private GameObject? mSelectedCyclePrefab;
    public Color mColorCycle;
    public Color mColorOutfit;
    public GameObject? mPriceButtonGroup;
    public GameObject? mStampImage;
    public Text? mPriceText;
    public PriceManager? mPriceManager;
    public GameObject? mNextButton;
    public GameObject? mPrevButton;
    public RectTransform? mCycleRectTransform;
    public RectTransform? mOutfitRectTransform;
    public Image? cycleTabImage;
    public Image? outfitTabImage;
    public Sprite? tabBGSelected;
    public Sprite? tabBGDeSelected;
    /// <summary>
    /// Distance each tab moves along X on a switch: the chosen one by +142, the other by -142.
    /// </summary>
    private float tabSelectShiftX = 142f;

    /// <summary>The price button's fill, amber while the coins cover the price and grey-blue when they
    /// do not; under it, how many coins are missing (optional).</summary>
    public Image? mPriceImage;
    public Color mAffordableColor = Color.White;
    public Color mUnaffordableColor = Color.White;
    public Text? mMissingText;

    /// <summary>Seconds the price button shakes after a refused purchase (real time).</summary>
    public const float RefusalShakeSeconds = 0.35f;
    private float _shakeLeft;
    /// <summary>
    /// Resting X of the price button, NaN until the first shake reads it.
    /// </summary>
    private float _priceX = float.NaN;

    /// <summary>Shows the shown item's name (optional).</summary>
    public Text? mItemNameText;
    /// <summary>
    /// Matched to the items by index; an index past the end of the list shows an empty name.
    /// </summary>
    public List<string> mCycleNames = new();
    public List<string> mOutfitNames = new();

    private bool _closed;

    public int CycleSelectionIndex => cycleSelectionIndex;
    public int OutfitSelectionIndex => outfitSelectionIndex;
    public GameObject? SelectedCycle => mSelectedCyclePrefab;
    public float TabSelectShiftX => tabSelectShiftX;

    public override void Start()
    {
        mLevelManager = FindWithTag("MainCamera")?.GetComponent<IShopEvents>();
        updateCoinCount();
        var store = StoredSettings.Current;
        cycleSelectionIndex = store.GetInt(StoredKeys.InUse.CycleIndex, 0);
        outfitSelectionIndex = store.GetInt(StoredKeys.InUse.DressIndex, 0);
        if (cycleSelectionIndex < 0 || cycleSelectionIndex >= mCycleSelectionPrefabs.Count)
        {
            // a damaged or foreign settings file: show the first cycle instead of failing the screen
            Debug.LogWarning("Stored cycle index " + cycleSelectionIndex.ToString(CultureInfo.InvariantCulture) + " is not a cycle: showing cycle 0");
            cycleSelectionIndex = 0;
        }
        // Only the lower bound is checked here, because the number of outfits is known only once
        // the cycle is cloned; updateOutfit checks the upper one.
        if (outfitSelectionIndex < 0) outfitSelectionIndex = 0;
        updateCycle();
        // Works whether or not PriceManager has started, since its queries create missing records
        // themselves.
        updateCoinToPurchaseText();
        hideUnhideNextPrevButton();
    }

    // ---- shown item ----

    public void updateCoinCount()
    {
        int coins = StoredSettings.Current.GetInt(StoredKeys.InUse.CoinCount, 0);
        // The format puts a space before at least three digits: 7 shows as " 007" and 1234 as "
        // 1234".
        if (mCoinCount != null) mCoinCount.Value = string.Format(CultureInfo.InvariantCulture, "{0: 000}", coins);
    }

    /// <summary>
    /// Replaces the model with a fresh clone of the current cycle and dresses it in the current
    /// outfit, so the outfit carries over from cycle to cycle.
    /// </summary>
    public void updateCycle()
    {
        if (mSelectedCyclePrefab != null)
        {
            mSelectedCyclePrefab.SetActive(false); // out of view at once; removed at the end of the frame
            Destroy(mSelectedCyclePrefab);
            mSelectedCyclePrefab = null;
        }
        // With no template for the index, such as an empty list, the screen is left without a
        // model.
        if (cycleSelectionIndex < 0 || cycleSelectionIndex >= mCycleSelectionPrefabs.Count) return;
        mSelectedCyclePrefab = mCycleSelectionPrefabs[cycleSelectionIndex].Clone(mCycleTransform?.Transform);
        updateOutfit();
    }

    public void updateOutfit()
    {
        if (mSelectedCyclePrefab == null) return;
        var dress = mSelectedCyclePrefab.GetComponent<CharacterDressController>();
        // An index beyond this cycle's dresses leaves the clone in the dress it came with; the
        // index itself is not changed.
        if (dress != null && outfitSelectionIndex < dress.getDressCount()) dress.changeDress(outfitSelectionIndex);
    }

    /// <summary>
    /// Fills the price, stamp, colour, shortfall and name from the records for the current tab.
    /// Without a model or a PriceManager the display stays as it was.
    /// </summary>
    public void updateCoinToPurchaseText()
    {
        if (mSelectedCyclePrefab == null || mPriceManager == null) return;
        bool cycleTab = mCurrentSelectionState == SELECTION_STATE.CYCLE;
        int price = cycleTab ? mPriceManager.getCyclePurchaseCoinCount(cycleSelectionIndex) : mPriceManager.getOutfitPurchaseCoinCount(outfitSelectionIndex);
        if (mPriceText != null) mPriceText.Value = price.ToString(CultureInfo.InvariantCulture);
        // Outfits are owned by index alone, so one bought while a certain cycle is shown counts as
        // owned with every cycle.
        bool owned = cycleTab ? mPriceManager.getHasCyclePurchased(cycleSelectionIndex) : mPriceManager.getHasDressPurchased(outfitSelectionIndex);
        mPriceButtonGroup?.SetActive(!owned);
        mStampImage?.SetActive(owned);
        // A price of 100 with 88 coins gives 12 missing; with 150 coins the difference is -50 and
        // is raised to 0.
        int missing = owned ? 0 : Math.Max(0, price - StoredSettings.Current.GetInt(StoredKeys.InUse.CoinCount, 0));
        if (mPriceImage != null) mPriceImage.Color = missing > 0 ? mUnaffordableColor : mAffordableColor;
        if (mMissingText != null) mMissingText.Value = MissingCoinsText(missing);
        if (mItemNameText != null)
        {
            var names = cycleTab ? mCycleNames : mOutfitNames;
            int i = cycleTab ? cycleSelectionIndex : outfitSelectionIndex;
            mItemNameText.Value = i >= 0 && i < names.Count ? names[i] : "";
        }
    }

    /// <summary>"12 more coins needed", "1 more coin needed", or nothing when none are missing.</summary>
    public static string MissingCoinsText(int missing) =>
        missing <= 0 ? "" : missing.ToString(CultureInfo.InvariantCulture) + (missing == 1 ? " more coin needed" : " more coins needed");

    /// <summary>How many coins the shown item still needs (0 when owned or affordable).</summary>
    public int MissingCoins
    {
        get
        {
            // Unlike the price refresh, this needs no model in the scene, only the PriceManager.
            if (mPriceManager == null) return 0;
            bool cycleTab = mCurrentSelectionState == SELECTION_STATE.CYCLE;
            bool owned = cycleTab ? mPriceManager.getHasCyclePurchased(cycleSelectionIndex) : mPriceManager.getHasDressPurchased(outfitSelectionIndex);
            int price = cycleTab ? mPriceManager.getCyclePurchaseCoinCount(cycleSelectionIndex) : mPriceManager.getOutfitPurchaseCoinCount(outfitSelectionIndex);
            return owned ? 0 : Math.Max(0, price - StoredSettings.Current.GetInt(StoredKeys.InUse.CoinCount, 0));
        }
    }

    /// <summary>The refused price button shakes side to side for a moment.</summary>
    public override void Update()
    {
        if (_shakeLeft <= 0f || mPriceButtonGroup?.GetComponent<RectTransform>() is not { } rt) return;
        // Read once and kept, so a refusal during a running shake still returns the button to its
        // true place and not to a shifted one.
        if (float.IsNaN(_priceX)) _priceX = rt.AnchoredPosition.X;
        // Unscaled time keeps the shake at its length when game time is slowed or stopped.
        _shakeLeft = MathF.Max(0f, _shakeLeft - Time.UnscaledDeltaTime);
        float t = RefusalShakeSeconds - _shakeLeft;
        // The swing fades with the time left: at most 10 units at the start and 5 when 0.175 s of
        // the 0.35 s remain. The last step has an offset of exactly 0, which puts the button back
        // at rest.
        float dx = _shakeLeft > 0f ? 10f * MathF.Sin(t * 50f) * (_shakeLeft / RefusalShakeSeconds) : 0f;
        rt.AnchoredPosition = rt.AnchoredPosition with { X = _priceX + dx };
    }

    /// <summary>
    /// Gives 0 without a model or a dress controller, and Browse then cannot move the outfit
    /// forward.
    /// </summary>
    private int OutfitCount => mSelectedCyclePrefab?.GetComponent<CharacterDressController>()?.getDressCount() ?? 0;

    /// <summary>
    /// Previous is hidden on the first item and next on the last: with 5 items, index 4 hides next
    /// and index 2 shows both.
    /// </summary>
    private void hideUnhideNextPrevButton()
    {
        bool cycleTab = mCurrentSelectionState == SELECTION_STATE.CYCLE;
        int n = cycleTab ? mCycleSelectionPrefabs.Count : OutfitCount;
        int i = cycleTab ? cycleSelectionIndex : outfitSelectionIndex;
        if (i == 0)
        {
            mPrevButton?.SetActive(false);
            mNextButton?.SetActive(true);
        }
        else
        {
            mPrevButton?.SetActive(true);
            mNextButton?.SetActive(i != n - 1);
        }
    }

    // ---- buttons ----

    public void onNextClicked() => Browse(+1);
    public void onPreviousClicked() => Browse(-1);

    /// <summary>
    /// Only the sign of the step counts, and the index stops at both ends instead of wrapping
    /// round. The refresh and the sound follow even when the index did not move.
    /// </summary>
    private void Browse(int step)
    {
        if (mCurrentSelectionState == SELECTION_STATE.OUTFIT)
        {
            if (mSelectedCyclePrefab == null) return;
            if (step > 0 && outfitSelectionIndex < OutfitCount - 1) outfitSelectionIndex++;
            if (step < 0 && outfitSelectionIndex > 0) outfitSelectionIndex--;
            updateOutfit();
        }
        else
        {
            if (step > 0 && cycleSelectionIndex < mCycleSelectionPrefabs.Count - 1) cycleSelectionIndex++;
            if (step < 0 && cycleSelectionIndex > 0) cycleSelectionIndex--;
            // Has to precede the two refreshes below, which read the new model and index.
            updateCycle();
        }
        updateCoinToPurchaseText();
        hideUnhideNextPrevButton();
        mLevelManager?.playButtonAudio();
    }

    public void changeStateToCycle()
    {
        // The shifts below are relative, so running them twice for the same tab would push the
        // tabs out of place.
        if (mCurrentSelectionState == SELECTION_STATE.CYCLE) return;
        mCurrentSelectionState = SELECTION_STATE.CYCLE;
        if (cameraRenderer != null) cameraRenderer.BackgroundColor = mColorCycle;
        if (cycleTabImage != null) cycleTabImage.Sprite = tabBGSelected;
        if (outfitTabImage != null) outfitTabImage.Sprite = tabBGDeSelected;
        Shift(mCycleRectTransform, tabSelectShiftX);
        Shift(mOutfitRectTransform, -tabSelectShiftX);
        // The index of each tab survives the switch and the model stays as it is; only what is
        // shown about the item changes.
        updateCoinToPurchaseText();
        hideUnhideNextPrevButton();
        mLevelManager?.playButtonAudio();
    }

    public void changeStateToOutfit()
    {
        if (mCurrentSelectionState == SELECTION_STATE.OUTFIT) return;
        mCurrentSelectionState = SELECTION_STATE.OUTFIT;
        if (cameraRenderer != null) cameraRenderer.BackgroundColor = mColorOutfit;
        if (outfitTabImage != null) outfitTabImage.Sprite = tabBGSelected;
        if (cycleTabImage != null) cycleTabImage.Sprite = tabBGDeSelected;
        Shift(mCycleRectTransform, -tabSelectShiftX);
        Shift(mOutfitRectTransform, tabSelectShiftX);
        updateCoinToPurchaseText();
        hideUnhideNextPrevButton();
        mLevelManager?.playButtonAudio();
    }

    /// <summary>
    /// Moves relative to the present position, so a switch to the other tab and back cancels out:
    /// -142, then +142.
    /// </summary>
    private static void Shift(RectTransform? rect, float dx)
    {
        if (rect == null) return;
        var p = rect.Transform.LocalPosition;
        rect.Transform.LocalPosition = p with { X = p.X + dx };
    }

    public void onPurchaseButtonClicked()
    {
        if (mPriceManager == null) return;
        // PriceManager checks the coins, takes the price and stores the owned flag; false means
        // the coins did not cover the price and nothing was changed.
        bool bought = mCurrentSelectionState == SELECTION_STATE.CYCLE
            ? mPriceManager.onPurchaseCycleAtIndex(cycleSelectionIndex)
            : mPriceManager.onPurchaseDressAtIndex(outfitSelectionIndex);
        if (bought)
        {
            mPriceButtonGroup?.SetActive(false);
            mStampImage?.SetActive(true);
            mLevelManager?.onSuccessfullyPurchasedItem();
            mLevelManager?.playButtonAudio();
        }
        else
        {
            mPriceButtonGroup?.SetActive(true);
            mStampImage?.SetActive(false);
            // not enough coins: heard and seen, the price and what is missing stay shown
            mLevelManager?.onPurchaseRefused();
            // Update plays the shake from here; a further refusal starts it again at full length.
            _shakeLeft = RefusalShakeSeconds;
        }
        updateCoinCount();
        // Comes after the branches so that the display ends up agreeing with the stored records
        // and the coins left.
        updateCoinToPurchaseText();
    }

    /// <summary>Leaves the screen; the shown cycle and outfit become the choice where they are owned.</summary>
    public void closeCycleSelectionScreen()
    {
        if (_closed) return; // the scene is on its way out
        // Set before anything else, so a second press neither reports the closing nor stores the
        // choice again.
        _closed = true;
        mLevelManager?.onCycleSelectionClosed();
        var store = StoredSettings.Current;
        if (mPriceManager != null)
        {
            // the cycle and the outfit chosen together are written together
            using (store.DeferWrites())
            {
                // Each index is judged by itself: leaving on an unowned cycle with an owned outfit
                // stores the outfit and keeps the earlier cycle. Start reads both keys when the
                // screen is next opened.
                if (mPriceManager.getHasCyclePurchased(cycleSelectionIndex)) store.SetInt(StoredKeys.InUse.CycleIndex, cycleSelectionIndex);
                if (mPriceManager.getHasDressPurchased(outfitSelectionIndex)) store.SetInt(StoredKeys.InUse.DressIndex, outfitSelectionIndex);
            }
        }
        mLevelManager?.playButtonAudio();
    }
}
