using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;
using Pedalora.Game.Art;
using Pedalora.Game.Shop;
using Pedalora.Game.Templates.Cycles;
using static Pedalora.Game.Templates.Screens.ScreenKit;

namespace Pedalora.Game.Templates.Screens;

/// <summary>The selection screen: its camera over a stand far below the ride, the display cycle on
/// the stand, and the canvas with the tabs (drawer tabs at the left edge: the open one slides out),
/// the browse arrows, the price button or the owned stamp, the coins and the done button.</summary>
public static class SelectionScreen
{
    public const string CycleTab = "Cycle Tab";
    public const string OutfitTab = "Outfit Tab";
    public const string NextButton = "Next Button";
    public const string PrevButton = "Previous Button";
    public const string PriceButton = "Price Button";
    public const string OwnedStamp = "Owned Stamp";
    public const string CloseButton = "Close Button";

    /// <summary>Where the stand is, far from the ride's world, so no game camera ever shows it.</summary>
    public static readonly Vector3 StandPosition = new(0f, -1000f, 0f);
    public static readonly Color CycleColour = Color.FromHex("#BFE6F5");
    public static readonly Color OutfitColour = Color.FromHex("#FFE2B8");
    public const float TabWidth = 280f, TabHeight = 100f;

    public static CycleSelectController Build()
    {
        var art = Library();

        // the camera: its clear colour marks the open tab, and it covers the game behind
        var camObject = new GameObject("Selection Camera");
        camObject.Transform.Position = StandPosition + new Vector3(0.1f, 1.8f, -10f);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 3.4f;
        cam.BackgroundColor = CycleColour;
        cam.Depth = 50f;
        cam.CullingMask = Layers.Mask(CycleDisplayTemplates.LayerName);

        var stand = new GameObject("Cycle Stand") { Layer = Layers.Get(CycleDisplayTemplates.LayerName) };
        stand.Transform.Position = StandPosition;
        Backdrop(art, stand);
        var shadowObject = stand.CreateChild("Shadow");
        shadowObject.Layer = stand.Layer;
        var shadow = shadowObject.AddComponent<SpriteRenderer>();
        shadow.Sprite = art.Get("display-shadow");
        shadow.SortingLayerName = "Cycle";
        shadow.SortingOrder = -10;
        // the display cycles stand with the wheel on the ground
        var holder = stand.CreateChild("Display");
        holder.Layer = stand.Layer;
        holder.Transform.LocalPosition = new Vector3(0f, 0.58f, 0f);

        var prices = new GameObject("Price Manager").AddComponent<PriceManager>();
        prices.cyclePriceArray = (int[])ShopPrices.Cycles.Clone();
        prices.outfitPriceArray = (int[])ShopPrices.Outfits.Clone();

        var canvasObject = new GameObject("Selection Canvas");
        // the drawer tabs at the left and the arrows beside the stand take the width: the interface size
        // enlarges the shop up to 150 % of a 16:9 window
        canvasObject.AddComponent(new Canvas { SortOrder = 40, ScaleMode = CanvasScaleMode.ExpandToFitReference, MinimumRoom = ScreenKit.TwoThirdsRoom });
        var blocker = canvasObject.CreateChild("Blocker");
        blocker.AddComponent<RectTransform>().Stretch();
        blocker.AddComponent<Image>().Color = Color.Clear; // takes presses meant for the game behind
        var sel = canvasObject.AddComponent<CycleSelectController>();
        sel.cameraRenderer = cam;
        sel.mCycleTransform = holder;
        sel.mCycleSelectionPrefabs.AddRange(CycleDisplayTemplates.CreateAll());
        sel.mCycleNames.AddRange(CycleTemplates.Designs.Select(d => d.Name));
        sel.mOutfitNames.AddRange(RiderOutfits.All.Select(o => o.Name));
        sel.mColorCycle = CycleColour;
        sel.mColorOutfit = OutfitColour;
        sel.mPriceManager = prices;
        sel.tabBGSelected = art.Get("tab-selected");
        sel.tabBGDeSelected = art.Get("tab-deselected");

        // the tabs, laid out for the cycle tab open at start
        var cycleTab = Tab(canvasObject, CycleTab, "Cycles", "icon-cycle", new Vector2(0, 70), sel.tabBGSelected, out var cycleImage);
        var outfitTab = Tab(canvasObject, OutfitTab, "Outfits", "icon-outfit", new Vector2(-sel.TabSelectShiftX, -50), sel.tabBGDeSelected, out var outfitImage);
        cycleTab.GetComponent<Button>()!.OnClick = sel.changeStateToCycle;
        outfitTab.GetComponent<Button>()!.OnClick = sel.changeStateToOutfit;
        sel.mCycleRectTransform = cycleTab.GetComponent<RectTransform>();
        sel.mOutfitRectTransform = outfitTab.GetComponent<RectTransform>();
        sel.cycleTabImage = cycleImage;
        sel.outfitTabImage = outfitImage;

        var nameObject = Rect(canvasObject, "Item Name", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(40, -26), new Vector2(600, 70));
        var nameText = WorldLabel(nameObject, "", 60);
        sel.mItemNameText = nameText;

        var next = Round(canvasObject, NextButton, "icon-arrow-right", null, Palette.UiGreen, new Vector2(0.5f, 0.5f), ShopRoom.NextBeside, 96f);
        next.OnClick = sel.onNextClicked;
        next.IsDefault = true;
        sel.mNextButton = next.GameObject;
        var prev = Round(canvasObject, PrevButton, "icon-arrow-left", null, Palette.UiGreen, new Vector2(0.5f, 0.5f), ShopRoom.PreviousBeside, 96f);
        prev.OnClick = sel.onPreviousClicked;
        sel.mPrevButton = prev.GameObject;

        // the price button: "Buy", the coin and the price
        var price = Rect(canvasObject, PriceButton, new Vector2(0.5f, 0), new Vector2(40, 46), new Vector2(300, 100));
        var pb = price.AddComponent<Image>();
        pb.Color = Palette.Amber;
        pb.CornerRadius = 50;
        pb.OutlineColor = Palette.TextOutline;
        pb.OutlineWidth = 4;
        pb.ShadowColor = ScreenKit.Shadow;
        pb.ShadowOffset = new Vector2(0, -5);
        price.AddComponent<Button>().OnClick = sel.onPurchaseButtonClicked;
        sel.mPriceImage = pb;
        sel.mAffordableColor = Palette.Amber;
        sel.mUnaffordableColor = ScreenKit.Disabled;
        var buy = Rect(price, "Buy", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(26, 2), new Vector2(100, 60));
        WorldLabel(buy, "Buy", 38, TextAnchor.MiddleLeft);
        // how many coins the shown item still needs, under its price
        var missing = Rect(canvasObject, "Missing Coins", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(40, 8), new Vector2(420, 34));
        sel.mMissingText = WorldLabel(missing, "", 26);
        Icon(price, "Coin", "icon-coin", new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(52, 52));
        var amount = Rect(price, "Price", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 2), new Vector2(110, 60));
        sel.mPriceText = WorldLabel(amount, "0", 42, TextAnchor.MiddleRight);
        sel.mPriceButtonGroup = price;

        var stamp = Rect(canvasObject, OwnedStamp, new Vector2(0.5f, 0), new Vector2(40, 46), new Vector2(260, 104));
        var si = stamp.AddComponent<Image>();
        si.Sprite = art.Get("stamp-owned");
        si.PreserveAspect = true;
        si.RaycastTarget = false;
        var owned = Rect(stamp, "Label", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(112, 2), new Vector2(140, 60));
        WorldLabel(owned, "Owned", 36, TextAnchor.MiddleLeft);
        sel.mStampImage = stamp;

        // coins and done, top right
        var coins = Rect(canvasObject, "Coins", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-150, -22), new Vector2(230, 60));
        Icon(coins, "Icon", "icon-coin", new Vector2(1, 0.5f), new Vector2(-27, 0), new Vector2(54, 54));
        var count = Rect(coins, "Count", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-92, 0), new Vector2(160, 56));
        sel.mCoinCount = WorldLabel(count, " 000", 44, TextAnchor.MiddleRight);
        var close = Round(canvasObject, CloseButton, "icon-check", "Done", Palette.UiGreen, new Vector2(1, 1), new Vector2(-70, -62), 84f);
        close.OnClick = sel.closeCycleSelectionScreen;
        close.IsCancel = true;
        var room = canvasObject.AddComponent<ShopRoom>();
        room.mCoins = coins.GetComponent<RectTransform>();
        room.mNext = next.GetComponent<RectTransform>();
        room.mPrevious = prev.GetComponent<RectTransform>();
        return sel;
    }

    /// <summary>The stand's surroundings, from the ride's own art: far mountains and haze, the hills,
    /// a hedgerow, a farmhouse and a grove, two clouds, and turf and soil under the cycle. The camera's clear
    /// colour stays the sky, sky blue on the cycles tab and peach (an evening) on the outfits tab.</summary>
    private static void Backdrop(ArtLibrary art, GameObject stand)
    {
        void Piece(string name, string sprite, string sorting, int order, float x, float y, float scaleX, float scaleY)
        {
            var go = stand.CreateChild(name);
            go.Layer = stand.Layer;
            go.Transform.LocalPosition = new Vector3(x, y, 0f);
            go.Transform.LocalScale = new Vector3(scaleX, scaleY, 1f);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = art.Get(sprite);
            r.SortingLayerName = sorting;
            r.SortingOrder = order;
        }
        // wide enough for any window shape: the view is about 12 m across at 16:9
        for (int i = -1; i <= 1; i++)
        {
            Piece("Haze " + i, "sky-haze", "Background", -2, i * 5.1f, -0.2f, 1f, 0.9f);
            Piece("Mountains " + i, "bg-mountains", "Background", -1, i * 10.2f, -0.6f, 0.5f, 0.5f);
            Piece("Hills " + i, "bg-hills", "Background", 0, i * 7.6f + 2f, -1.2f, 0.5f, 0.45f);
        }
        // low at the left, where the tabs are; the houses at the right, under the arrow
        Piece("Hedgerow", "bg-hedgerow", "BackgroundObjects", 0, -4.6f, 0.05f, 0.55f, 0.55f);
        Piece("Farmhouse", "bg-farmhouse", "BackgroundObjects", 0, 4.6f, 0.05f, 0.6f, 0.6f);
        Piece("Grove", "bg-grove", "BackgroundObjects", -1, 6.8f, 0.05f, 0.45f, 0.45f);
        Piece("Cloud 1", "cloud-puff", "Clouds", 0, -3.2f, 4.3f, 0.8f, 0.8f);
        Piece("Cloud 2", "cloud-long", "Clouds", 0, 2.3f, 4.1f, 0.6f, 0.6f);
        // the ground the cycle stands on: turf over soil, reaching past both edges
        Piece("Turf", "turf", "ground", 1, 0f, -0.28f, 24f / 1.28f, 0.6f);
        for (int i = -6; i <= 6; i++) Piece("Soil " + i, "soil", "DeepGround", 0, i * 2.56f, -1.55f, 1f, 1f);
        foreach (var (x, tuft) in new[] { (-2.3f, 1), (1.9f, 2), (-5.6f, 3), (3.2f, 1), (5.9f, 2) })
            Piece("Grass " + x.ToString(System.Globalization.CultureInfo.InvariantCulture), "grass-tuft-" + tuft, "Grass", 0, x, 0.02f, 0.9f, 0.9f);
    }

    /// <summary>A drawer tab at the left edge: the background image, the label, and the icon at its
    /// outer end, so a tucked tab still shows its icon.</summary>
    private static GameObject Tab(GameObject canvas, string name, string label, string icon, Vector2 position, Sprite? background, out Image image)
    {
        var tab = Rect(canvas, name, new Vector2(0, 0.5f), new Vector2(0, 0.5f), position, new Vector2(TabWidth, TabHeight));
        image = tab.AddComponent<Image>();
        image.Sprite = background;
        tab.AddComponent<Button>();
        var text = Rect(tab, "Label", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22, 2), new Vector2(124, 56));
        Label(text, label, 32, BodyText, bold: true, align: TextAnchor.MiddleLeft).WordWrap = false;
        Icon(tab, "Icon", icon, new Vector2(0, 0.5f), new Vector2(TabWidth - 62, 0), new Vector2(62, 62));
        return tab;
    }
}

/// <summary>Keeps the shop's controls clear of each other where the canvas is narrow (a large interface
/// size): the coins go from the top right beside Done to the top left above the drawer tabs, since the
/// item's name stands over the stand in the middle, and the arrows from beside the stand, where the open
/// drawer tab would reach the left one, down beside the price button.</summary>
public sealed class ShopRoom : Behaviour
{
    public RectTransform? mCoins, mNext, mPrevious;
    /// <summary>Canvas units of width under which the narrow places hold.</summary>
    public const float WideRoom = 1100f;
    public static readonly Vector2 RightPlace = new(-150, -22), LeftPlace = new(26, -22);
    /// <summary>The arrows beside the stand (from the canvas's middle), and beside the price button
    /// (from the bottom's middle: the button is 300 wide at 40 right of the middle, 46 to 146 up; a
    /// little lower, clear of the open outfits tab).</summary>
    public static readonly Vector2 NextBeside = new(330, 10), PreviousBeside = new(-250, 10),
        NextByPrice = new(250, 90), PreviousByPrice = new(-170, 90);

    private bool? _wide;

    public override void Update()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        bool wide = canvas.Size.X >= WideRoom;
        if (_wide == wide) return;
        _wide = wide;
        Place(mCoins, wide ? Vector2.One : new Vector2(0, 1), wide ? RightPlace : LeftPlace);
        var arrows = wide ? new Vector2(0.5f, 0.5f) : new Vector2(0.5f, 0);
        Place(mNext, arrows, wide ? NextBeside : NextByPrice, pivot: new Vector2(0.5f, 0.5f));
        Place(mPrevious, arrows, wide ? PreviousBeside : PreviousByPrice, pivot: new Vector2(0.5f, 0.5f));
    }

    private static void Place(RectTransform? r, Vector2 anchor, Vector2 position, Vector2? pivot = null)
    {
        if (r == null) return;
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = pivot ?? anchor;
        r.AnchoredPosition = position;
    }
}
