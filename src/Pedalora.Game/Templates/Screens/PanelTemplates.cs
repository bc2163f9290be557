/*
 * Builds the object trees of four modal panels: the name prompt, the leaderboard of this computer,
 * the online scores and the share sheet. Each public method makes a holder under the canvas, has
 * Modal put the dim layer and the titled panel in it, fills the panel by fixed offsets, and adds
 * the panel's behaviour to the holder last. That behaviour receives the root, the texts and the
 * buttons as fields, since most texts start empty and no click handler is set here. The builders
 * keep no state between calls, so a second call makes a second, separate panel.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;
using Pedalora.Game.Art;
using Pedalora.Game.Services;
using static Pedalora.Game.Templates.Screens.ScreenKit;

namespace Pedalora.Game.Templates.Screens;

/// <summary>The modal panels that stand in for the platform's own screens on the desktop: each dims
/// the game behind it and takes every press while it is open.</summary>
public static class PanelTemplates
{
    /// <summary>
    /// Returns the root that holds both the dim layer and the panel, so a caller can treat them as
    /// one, and hands out the panel as the parent for its own content. The dim layer is created
    /// before the panel because later siblings draw on top; the other way round it would cover the
    /// panel.
    /// </summary>
    private static GameObject Modal(GameObject canvas, string name, Vector2 size, string title, out GameObject panel)
    {
        var root = canvas.CreateChild(name);
        root.AddComponent<RectTransform>().Stretch();
        Blocker(root);
        panel = Rect(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Panel(panel, Color.White);
        panel.AddComponent<FitInCanvas>(); // a large interface size leaves fewer canvas units
        // Hangs from the panel's top edge: it starts 22 down and ends 66 down, so the callers
        // place their first content at 70 or lower. The width leaves 30 at each side, for example
        // 500 on the 560 wide name prompt.
        var heading = Rect(panel, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(size.X - 60, 44));
        Label(heading, title, 34, BodyText, bold: true);
        return root;
    }

    /// <summary>The sign-in's name prompt: a field with the typed name, Cancel and OK.</summary>
    public static NamePromptPanel NamePrompt(GameObject canvas)
    {
        var holder = canvas.CreateChild("Name Prompt");
        var root = Modal(holder, "Name Prompt Root", new Vector2(560, 300), "Your name on the leaderboard", out var panel);
        var hint = Rect(panel, "Hint", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(500, 30));
        var hintText = Label(hint, "Type a name, then press OK", 20, Muted);
        // This shorter Rect uses the anchor as the pivot too, so the field's centre lies 10 above
        // the panel's middle. Measured from the bottom of the 300 high panel it spans 126 to 194,
        // between the buttons (30 to 102) and the hint (198 to 228). It has only 4 units to spare
        // above.
        var field = Rect(panel, "Field", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(440, 68));
        var fieldImage = field.AddComponent<Image>();
        fieldImage.Color = Color.FromHex("#F1F7FB");
        fieldImage.CornerRadius = 14;
        fieldImage.OutlineColor = Palette.TextOutline;
        fieldImage.OutlineWidth = 3;
        var text = field.CreateChild("Text");
        var t = Label(text, "", 34, BodyText, bold: true, align: TextAnchor.MiddleLeft);
        t.WordWrap = false;
        // Has to follow Label: the child is created bare, and it is the Text added there that
        // gives it a RectTransform to stretch.
        t.RectTransform.Stretch(20, 0, 16, 0);
        // The x offsets are button centres: 210 wide at -120 and 120, the two span -225 to -15 and
        // 15 to 225, which leaves 30 between them.
        var cancel = Pill(panel, MenuTemplates.NameCancelButton, "Cancel", "icon-close", ScreenKit.Disabled, new Vector2(0.5f, 0), new Vector2(-120, 30), new Vector2(210, 72), 30f);
        var ok = Pill(panel, MenuTemplates.NameOkButton, "OK", "icon-check", Palette.UiGreen, new Vector2(0.5f, 0), new Vector2(120, 30), new Vector2(210, 72), 30f);
        ok.IsDefault = true;
        cancel.IsCancel = true;

        // wired before it wakes: outside a scene build a behaviour wakes as it is added
        return holder.AddComponent(new NamePromptPanel { mRoot = root, mNameText = t, mHintText = hintText, mOkButton = ok, mCancelButton = cancel });
    }

    /// <summary>The leaderboard screen: the best runs on this computer with names, distances and dates.</summary>
    public static LeaderboardPanel Leaderboard(GameObject canvas)
    {
        var holder = canvas.CreateChild("Leaderboard");
        var root = Modal(holder, "Leaderboard Root", new Vector2(640, 600), "Best rides", out var panel);
        var who = Rect(panel, "Signed In", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(560, 28));
        var whoText = Label(who, "", 20, Muted);
        // Created unattached so that the loop below can fill its rows first; it joins the holder
        // only at the end, when its fields are set.
        var board = new LeaderboardPanel { mRoot = root, mSignedInText = whoText };

        // Row i starts at 112 + 46 * i below the panel's top and is 40 high, which leaves a gap of
        // 6. Eight rows end at 474, clear of the Close button, whose top is 498 down on this 600
        // high panel; a ninth would reach 520.
        const float rowHeight = 46f, top = -112f;
        for (int i = 0; i < LeaderboardPanel.Rows; i++)
        {
            var row = Rect(panel, "Row " + (i + 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, top - i * rowHeight), new Vector2(580, rowHeight - 6));
            var bg = row.AddComponent<Image>();
            // The first row is tested before the stripes, since index 0 is even and would
            // otherwise be blue. The result is yellow, white, blue, white, blue and so on.
            bg.Color = i == 0 ? Color.FromHex("#FFF1CC") : i % 2 == 0 ? Color.FromHex("#F1F7FB") : Color.White;
            bg.CornerRadius = 10;
            bg.RaycastTarget = false;
            var rank = Rect(row, "Rank", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(50, 36));
            var rankText = Label(rank, "", 24, BodyText, bold: true);
            // The columns of the 580 wide row are set by hand: rank 10 to 60, name 70 to 300,
            // distance 300 to 430, date 436 to 566. Name and distance touch, so widening one means
            // moving the other.
            var name = Rect(row, "Name", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(230, 36));
            var nameText = Label(name, "", 24, BodyText, align: TextAnchor.MiddleLeft);
            nameText.WordWrap = false;
            // With wrapping off, a long name is made smaller to stay on its single line within the
            // 230 units.
            nameText.ShrinkToFit = true;
            var dist = Rect(row, "Distance", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(130, 36));
            var distText = Label(dist, "", 24, BodyText, bold: true, align: TextAnchor.MiddleRight);
            distText.WordWrap = false;
            var date = Rect(row, "Date", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(130, 36));
            var dateText = Label(date, "", 20, Muted, align: TextAnchor.MiddleRight);
            dateText.WordWrap = false;
            // Added in order from the top, so the list index is the row's place on the board,
            // counted from zero.
            board.mRows.Add((row, rankText, nameText, distText, dateText));
        }
        // Lies 220 to 340 below the panel's top, over the area of the rows, so the text and filled
        // rows are not meant to be seen together.
        var empty = Rect(panel, "Empty", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(520, 120));
        board.mEmptyText = Label(empty, "No rides on the board yet.\nFinish a run while signed in and it shows here.", 24, Muted);
        var close = Pill(panel, MenuTemplates.LeaderboardCloseButton, "Close", "icon-close", Palette.UiGreen, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(220, 72), 30f);
        close.IsDefault = close.IsCancel = true;
        board.mCloseButton = close;
        return holder.AddComponent(board);
    }

    /// <summary>The scores screen of the online leaderboard: tabs for the board and the family, a status
    /// line, the top 10 at the left and the player's place at the right, each listed run a button that
    /// plays its replay, and Close at the top right.</summary>
    public static ScoresPanel Scores(GameObject canvas)
    {
        var holder = canvas.CreateChild("Scores");
        var size = new Vector2(1000, 640);
        var root = Modal(holder, "Scores Root", size, "Best rides", out var panel);
        var scores = new ScoresPanel { mRoot = root };

        Button Tab(string name, string label, float x)
        {
            // With a null icon, Pill starts the label at its small left margin instead of leaving
            // room for a picture.
            var tab = Pill(panel, name, label, null, ScoresPanel.ScreenColors.Tab, new Vector2(0.5f, 1), new Vector2(x, -80), new Vector2(196, 50), 22f);
            tab.Colors = RowColors;
            return tab;
        }
        // The x values are centres of 196 wide tabs. Each pair has a gap of 10 inside it (-272 to
        // -262 at the left), while 132 in the middle keeps the board tabs apart from the family
        // tabs. The outer edges, at 468, stay inside the panel's half width of 500.
        scores.mAllTimeTab = Tab(MenuTemplates.ScoresAllTimeTab, "All time", -370);
        scores.mWeeklyTab = Tab(MenuTemplates.ScoresWeeklyTab, "This week", -164);
        scores.mFullSpeedTab = Tab(MenuTemplates.ScoresFullSpeedTab, "Full speed", 164);
        scores.mAssistedTab = Tab(MenuTemplates.ScoresAssistedTab, "Assisted", 370);
        scores.mAllTimeTab.IsDefault = true;

        var status = Rect(panel, "Status", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -142), new Vector2(900, 30));
        scores.mStatusText = Label(status, "", 22, ScoresPanel.ScreenColors.Muted, bold: true);
        scores.mStatusText.WordWrap = false;
        scores.mStatusText.ShrinkToFit = true;

        // The two 450 wide columns, centred at -236 and 236, leave 22 between them and 39 at each
        // side. Rows are 37 high in steps of 40, so ten of them starting 220 down end at 617 on
        // the 640 high panel.
        const float columnWidth = 450f, left = -236f, right = 236f, headingY = -178f, firstRowY = -220f, rowStep = 40f;
        var topHeading = Rect(panel, "Top Heading", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(left, headingY), new Vector2(columnWidth, 30));
        scores.mTopHeading = Label(topHeading, "", 22, BodyText, bold: true, align: TextAnchor.MiddleLeft);
        scores.mTopHeading.WordWrap = false;
        scores.mTopHeading.ShrinkToFit = true;
        var placeHeading = Rect(panel, "Place Heading", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(right, headingY), new Vector2(columnWidth, 30));
        scores.mPlaceHeading = Label(placeHeading, "", 22, BodyText, bold: true, align: TextAnchor.MiddleLeft);
        scores.mPlaceHeading.WordWrap = false;

        // The last argument picks the stripe. The right column passes i + 1, so two rows side by
        // side have opposite shades.
        for (int i = 0; i < ScoresPanel.TopRows; i++)
            scores.mTopRows.Add(ScoreRow(panel, "Top Row " + (i + 1), new Vector2(left, firstRowY - i * rowStep), columnWidth, i));
        for (int i = 0; i < ScoresPanel.PlaceRows; i++)
            scores.mPlaceRows.Add(ScoreRow(panel, "Place Row " + (i + 1), new Vector2(right, firstRowY - i * rowStep), columnWidth, i + 1));

        // Its top follows the number of place rows: 14 below the spot where one more row would
        // start. With three rows, for example, that is 220 + 120 + 14 = 354 down.
        var note = Rect(panel, "Place Note", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(right, firstRowY - ScoresPanel.PlaceRows * rowStep - 14), new Vector2(columnWidth, 150));
        scores.mPlaceNote = Label(note, "", 22, BodyText, align: TextAnchor.UpperLeft);

        var close = Round(panel, MenuTemplates.ScoresCloseButton, "icon-close", null, ScreenKit.Red, new Vector2(1, 1), new Vector2(-16, -16), 60f);
        // Round sets a centre pivot, so the pivot is moved to the top right corner for the offset
        // of 16 to be a margin. With the centre pivot, 14 units of the 60 wide button would stick
        // out of the panel. The button then ends 76 down, just above the tabs at 80.
        close.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);
        close.IsCancel = true;
        scores.mCloseButton = close;
        return holder.AddComponent(scores);
    }

    /// <summary>A row's tints: a light row darkens a little under the pointer and when pressed.</summary>
    private static readonly ButtonColors RowColors = new(Color.White, new Color(0.93f, 0.93f, 0.93f, 1f), new Color(0.82f, 0.82f, 0.82f, 1f), Color.White);

    /// <summary>
    /// The position is the middle of the row's top edge, measured from the panel's top centre. Only
    /// the parity of shade matters. The texts start empty, and the returned Row carries the
    /// references needed to fill them.
    /// </summary>
    private static ScoresPanel.Row ScoreRow(GameObject panel, string name, Vector2 position, float width, int shade)
    {
        var row = Rect(panel, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), position, new Vector2(width, 37));
        // Stays open to raycasts, unlike the rows of the local leaderboard, because this row is
        // itself a button.
        var bg = row.AddComponent<Image>();
        var colour = shade % 2 == 0 ? Color.FromHex("#F1F7FB") : Color.White;
        bg.Color = colour;
        bg.CornerRadius = 10;
        var button = row.AddComponent<Button>();
        button.Colors = RowColors;
        button.PressedScale = 0.98f;
        var rank = Rect(row, "Rank", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(64, 32));
        var rankText = Label(rank, "", 22, BodyText, bold: true);
        rankText.WordWrap = false;
        rankText.ShrinkToFit = true;
        // Takes what the other columns leave: 80 units are kept at the left for the rank and 170
        // at the right for the distance and the play icon. At a width of 450 the name runs from 80
        // to 280, the distance from 284 to 400 and the icon from 400 to 426.
        var who = Rect(row, "Name", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(width - 80 - 170, 32));
        var nameText = Label(who, "", 22, BodyText, align: TextAnchor.MiddleLeft);
        nameText.WordWrap = false;
        nameText.ShrinkToFit = true;
        var dist = Rect(row, "Distance", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(116, 32));
        var distText = Label(dist, "", 22, BodyText, bold: true, align: TextAnchor.MiddleRight);
        distText.WordWrap = false;
        var play = Icon(row, "Play", "icon-play", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(26, 26));
        // BaseColor keeps the stripe's colour separately, so it is still known after Background
        // has been given another colour.
        return new ScoresPanel.Row { Root = row, Button = button, Background = bg, Rank = rankText, Name = nameText, Distance = distText, Play = play, BaseColor = colour };
    }

    /// <summary>The share sheet: the screenshot, the message, and what can be done with them.</summary>
    public static SharePanel Share(GameObject canvas)
    {
        var holder = canvas.CreateChild("Share");
        var root = Modal(holder, "Share Root", new Vector2(880, 620), "Share your ride", out var panel);
        var frame = Rect(panel, "Picture Frame", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(528, 300));
        var fi = frame.AddComponent<Image>();
        fi.Color = Color.FromHex("#DCEFFA");
        fi.CornerRadius = 12;
        fi.OutlineColor = Palette.TextOutline;
        fi.OutlineWidth = 3;
        var picture = frame.CreateChild("Picture");
        var pi = picture.AddComponent<Image>();
        // The inset of 6 keeps the frame visible as a border and leaves 516 by 288 for the
        // picture, close to 16:9.
        pi.RectTransform.Stretch(6, 6, 6, 6);
        pi.PreserveAspect = true;
        pi.RaycastTarget = false;
        // Off at first because there is no sprite yet, and an image without one draws as a plain
        // block. The text for a missing picture shares the frame and comes later, so it lies on
        // top.
        pi.Enabled = false;
        var missing = frame.CreateChild("Missing");
        var mt = Label(missing, "", 24, Muted);
        mt.RectTransform.Stretch(20, 20, 20, 20);

        var message = Rect(panel, "Message", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -388), new Vector2(800, 44));
        var msgText = Label(message, "", 22, BodyText);

        // The three widths differ with their labels, and the centres are chosen to leave 10
        // between neighbours: -400 to -136, -126 to 150 and 160 to 408. A change to one width
        // shifts the positions of the others.
        var copyMessage = Pill(panel, MenuTemplates.CopyMessageButton, "Copy message", "icon-copy", Palette.UiGreen, new Vector2(0.5f, 0), new Vector2(-268, 56), new Vector2(264, 70), 22f);
        var copyPath = Pill(panel, MenuTemplates.CopyPathButton, "Copy file path", "icon-copy", Palette.UiGreen, new Vector2(0.5f, 0), new Vector2(12, 56), new Vector2(276, 70), 22f);
        var folder = Pill(panel, MenuTemplates.OpenFolderButton, "Open folder", "icon-folder", Palette.UiGreen, new Vector2(0.5f, 0), new Vector2(284, 56), new Vector2(248, 70), 22f);
        // the status line between the message and the buttons, drawn after them so nothing covers it
        var status = Rect(panel, "Status", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 138), new Vector2(780, 34));
        var statusText = Label(status, "", 24, ScreenKit.Success, bold: true);
        statusText.WordWrap = false;
        statusText.ShrinkToFit = true;
        var close = Round(panel, MenuTemplates.ShareCloseButton, "icon-close", null, ScreenKit.Red, new Vector2(1, 1), new Vector2(-16, -16), 64f);
        close.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);
        copyMessage.IsDefault = true;
        close.IsCancel = true;

        return holder.AddComponent(new SharePanel
        {
            mRoot = root,
            mPicture = pi,
            mPictureMissingText = mt,
            mMessageText = msgText,
            mStatusText = statusText,
            mCopyMessageButton = copyMessage,
            mCopyPathButton = copyPath,
            mOpenFolderButton = folder,
            mCloseButton = close,
        });
    }
}
