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
    private static GameObject Modal(GameObject canvas, string name, Vector2 size, string title, out GameObject panel)
    {
        var root = canvas.CreateChild(name);
        root.AddComponent<RectTransform>().Stretch();
        Blocker(root);
        panel = Rect(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Panel(panel, Color.White);
        panel.AddComponent<FitInCanvas>(); // a large interface size leaves fewer canvas units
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
        var field = Rect(panel, "Field", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(440, 68));
        var fieldImage = field.AddComponent<Image>();
        fieldImage.Color = Color.FromHex("#F1F7FB");
        fieldImage.CornerRadius = 14;
        fieldImage.OutlineColor = Palette.TextOutline;
        fieldImage.OutlineWidth = 3;
        var text = field.CreateChild("Text");
        var t = Label(text, "", 34, BodyText, bold: true, align: TextAnchor.MiddleLeft);
        t.WordWrap = false;
        t.RectTransform.Stretch(20, 0, 16, 0);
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
        var board = new LeaderboardPanel { mRoot = root, mSignedInText = whoText };

        const float rowHeight = 46f, top = -112f;
        for (int i = 0; i < LeaderboardPanel.Rows; i++)
        {
            var row = Rect(panel, "Row " + (i + 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, top - i * rowHeight), new Vector2(580, rowHeight - 6));
            var bg = row.AddComponent<Image>();
            bg.Color = i == 0 ? Color.FromHex("#FFF1CC") : i % 2 == 0 ? Color.FromHex("#F1F7FB") : Color.White;
            bg.CornerRadius = 10;
            bg.RaycastTarget = false;
            var rank = Rect(row, "Rank", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(50, 36));
            var rankText = Label(rank, "", 24, BodyText, bold: true);
            var name = Rect(row, "Name", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(230, 36));
            var nameText = Label(name, "", 24, BodyText, align: TextAnchor.MiddleLeft);
            nameText.WordWrap = false;
            nameText.ShrinkToFit = true;
            var dist = Rect(row, "Distance", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(130, 36));
            var distText = Label(dist, "", 24, BodyText, bold: true, align: TextAnchor.MiddleRight);
            distText.WordWrap = false;
            var date = Rect(row, "Date", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(130, 36));
            var dateText = Label(date, "", 20, Muted, align: TextAnchor.MiddleRight);
            dateText.WordWrap = false;
            board.mRows.Add((row, rankText, nameText, distText, dateText));
        }
        var empty = Rect(panel, "Empty", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(520, 120));
        board.mEmptyText = Label(empty, "No rides on the board yet.\nFinish a run while signed in and it shows here.", 24, Muted);
        var close = Pill(panel, MenuTemplates.LeaderboardCloseButton, "Close", "icon-close", Palette.UiGreen, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(220, 72), 30f);
        close.IsDefault = close.IsCancel = true;
        board.mCloseButton = close;
        return holder.AddComponent(board);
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
        pi.RectTransform.Stretch(6, 6, 6, 6);
        pi.PreserveAspect = true;
        pi.RaycastTarget = false;
        pi.Enabled = false;
        var missing = frame.CreateChild("Missing");
        var mt = Label(missing, "", 24, Muted);
        mt.RectTransform.Stretch(20, 20, 20, 20);

        var message = Rect(panel, "Message", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -388), new Vector2(800, 44));
        var msgText = Label(message, "", 22, BodyText);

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
