/*
 * Checks the way a screenshot goes from capture to sharing. Sharing takes the picture, waits on
 * game time and then passes message and file path to GameServices.ShareSheet. The first tests use
 * the fixture's recording capture and sheet, while the panel tests put in a PanelShareSheet, which
 * opens the SharePanel with its picture, copy buttons and status line. Small clipboard and folder
 * opener classes supply the failures, and the last test runs with no screens at all.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Engine.UI;
using Pedalora.Engine.Storage;
using Pedalora.Game.Services;
using Pedalora.Game.Templates.Screens;
using Pedalora.Game.Tests.Screens;
using SkiaSharp;

namespace Pedalora.Game.Tests.Services;

public class SharingTests
{
    /// <summary>
    /// The message is put together on each read from the manager's current address, so a change
    /// shows at once. With an empty address the fixed text remains, including its trailing space.
    /// </summary>
    [Fact]
    public void The_share_message_carries_the_app_page_and_is_exact_with_an_empty_setting()
    {
        using var f = new ScreensFixture();
        Assert.Equal("Play Pedalora and enjoy. Download it from - https://pedalora.example/", Sharing.ShareMessage);
        f.Manager.androidAppUrl = "";
        Assert.Equal("Play Pedalora and enjoy. Download it from - ", Sharing.ShareMessage);
    }

    [Fact]
    public void Two_shares_in_a_row_use_the_same_file_in_the_data_folder()
    {
        using var f = new ScreensFixture();
        string folder = DataFolder.Of(f.Runtime)!.Path;
        var sharing = f.Screens.Sharing;
        Assert.Equal("screenshot.jpg", sharing.Filename);
        // The wait between capture and share runs on game time, so the clock must run at normal
        // speed for the shares to go out.
        f.Runtime.Time.TimeScale = 1f;
        sharing.shareScreenShot();
        // No frame runs between the two calls, so the second share starts while the first is still
        // waiting. Neither may cancel the other, and both must reach the sheet.
        sharing.shareScreenShot();
        f.Seconds(0.6f);
        Assert.Equal(new[] { ("screenshot.jpg", 1), ("screenshot.jpg", 1) }, f.Capture.Captures);
        Assert.Equal(2, f.ShareSheet.Requests.Count);
        Assert.All(f.ShareSheet.Requests, r => Assert.Equal(folder + "/screenshot.jpg", r.FilePath));
        Assert.Equal(2, f.Log.Count("Share screenshot at path: " + folder + "/screenshot.jpg"));
    }

    /// <summary>
    /// With game time stopped the picture is still taken at once, but the share never goes out. Two
    /// seconds is far more than the 0.6 that is enough at normal speed.
    /// </summary>
    [Fact]
    public void The_share_waits_on_game_time()
    {
        using var f = new ScreensFixture();
        f.Runtime.Time.TimeScale = 0f;
        f.Screens.Sharing.shareScreenShot();
        f.Seconds(2f);
        Assert.Single(f.Capture.Captures);
        Assert.Empty(f.ShareSheet.Requests);
    }

    /// <summary>
    /// Writes a real JPEG in one plain colour. Only the size matters: a test recognises its picture
    /// by the width.
    /// </summary>
    private static void WriteJpeg(string path, int w, int h)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(new SKColor(40, 150, 220));
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 90);
        File.WriteAllBytes(path, data.ToArray());
    }

    [Fact]
    public void The_share_panel_shows_the_picture_and_copies_the_message_and_the_path()
    {
        using var dir = new TempDir();
        using var f = new ScreensFixture();
        GameServices.ShareSheet = new PanelShareSheet(f.Runtime);
        var clipboard = new MemoryClipboard();
        Clipboard.Install(f.Runtime, clipboard);
        string path = dir.File("screenshot.jpg");
        // The file is there before the share, so the panel has its picture as soon as it opens,
        // without a frame in between.
        WriteJpeg(path, 320, 180);
        var panel = f.Screens.SharePanel;

        GameServices.ShareSheet.Share(Sharing.ShareMessage, path, "", "", "image/jpeg", true, "share screenshot using");
        Assert.True(panel.IsOpen);
        Assert.True(panel.HasPicture);
        // The texture has the width of the file, which shows that the file itself was decoded.
        Assert.Equal(320, panel.mPicture!.Sprite!.Texture.Width);
        Assert.Equal(Sharing.ShareMessage, panel.mMessageText!.Value);

        f.Click(MenuTemplates.CopyMessageButton);
        Assert.Equal(Sharing.ShareMessage, clipboard.Text);
        f.Click(MenuTemplates.CopyPathButton);
        Assert.Equal(path, clipboard.Text);
        Assert.Equal("File path copied", panel.mStatusText!.Value);
        Assert.Equal(panel.mSuccessColor, panel.mStatusText.Color);
        f.Click(MenuTemplates.OpenFolderButton);
        // The button opens the folder that holds the picture, as a full path, not the picture
        // itself.
        Assert.Equal(new[] { Path.GetFullPath(dir.Path) }, f.Links.Folders);
        f.Click(MenuTemplates.ShareCloseButton);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void A_failure_on_the_share_panel_shows_in_the_failure_colour_over_the_buttons()
    {
        using var dir = new TempDir();
        using var f = new ScreensFixture();
        GameServices.ShareSheet = new PanelShareSheet(f.Runtime);
        Clipboard.Install(f.Runtime, new RefusingClipboard());
        // Reports each start as successful and hands out a failure only when the test queues one.
        var opener = new LateFailingOpener();
        GameServices.Links = opener;
        string path = dir.File("screenshot.jpg");
        WriteJpeg(path, 320, 180);
        var panel = f.Screens.SharePanel;
        GameServices.ShareSheet.Share(Sharing.ShareMessage, path, "", "", "image/jpeg", true, "share screenshot using");
        f.Frame();

        f.Click(MenuTemplates.CopyMessageButton);
        Assert.Equal(SharePanel.ClipboardFailed, panel.Status);
        Assert.True(panel.StatusIsFailure);
        Assert.Equal(panel.mFailureColor, panel.mStatusText!.Color);

        // the file manager was started and did not fail: the folder is open
        f.Click(MenuTemplates.OpenFolderButton);
        // A successful start does not prove that the folder opened, since a failure can be
        // reported later. The panel therefore claims success only after FolderWaitSeconds have
        // gone by without one.
        Assert.Equal(SharePanel.OpeningFolder, panel.Status);
        Assert.False(panel.StatusIsFailure);
        f.Seconds(SharePanel.FolderWaitSeconds + 0.1f);
        Assert.Equal(SharePanel.FolderOpened, panel.Status);

        // started, then it said it could not show the folder
        f.Click(MenuTemplates.OpenFolderButton);
        f.Frame();
        // The queued failure is picked up in the next frame, well within the waiting time.
        opener.Failed.Enqueue(Path.GetFullPath(dir.Path));
        f.Frame();
        Assert.Equal(SharePanel.FolderFailed, panel.Status);
        Assert.Equal(panel.mFailureColor, panel.mStatusText.Color);
        // Passing the whole wait again shows that the timer does not replace the failure with the
        // success text.
        f.Seconds(SharePanel.FolderWaitSeconds + 0.1f);
        Assert.Equal(SharePanel.FolderFailed, panel.Status); // the failure stays

        // the status line lies between the message and the buttons, drawn after them
        var status = panel.mStatusText.RectTransform.GetScreenRect();
        // Screen y grows upwards here, so the status must start at or above the top edge of each
        // button and end at or below the bottom edge of the message.
        foreach (var b in new[] { panel.mCopyMessageButton!, panel.mCopyPathButton!, panel.mOpenFolderButton! })
            Assert.True(status.Y >= b.GetComponent<RectTransform>()!.GetScreenRect().YMax, $"the status overlaps {b.GameObject.Name}");
        Assert.True(status.YMax <= panel.mMessageText!.RectTransform.GetScreenRect().Y);
        // Children are listed in hierarchy order, and later graphics are drawn over earlier ones.
        var order = panel.mRoot!.GetComponentsInChildren<Graphic>().ToList();
        Assert.True(order.IndexOf(panel.mStatusText) > order.IndexOf(panel.mOpenFolderButton!.GetComponent<Image>()!));
    }

    private sealed class RefusingClipboard : IClipboard
    {
        public bool SetText(string text) => false;
        public string? GetText() => null;
    }

    private sealed class LateFailingOpener : ILinkOpener
    {
        public readonly Queue<string> Failed = new();
        public bool OpenLink(string address) => true;
        public bool OpenFolder(string path) => true;

        public bool TryTakeFailure(OpenKind kind, out string target)
        {
            // An out parameter must be set on every path, and for other kinds the queue is not
            // reached. Those kinds also leave a queued folder failure in place.
            target = "";
            return kind == OpenKind.Folder && Failed.TryDequeue(out target!);
        }
    }

    [Fact]
    public void A_picture_still_being_written_shows_when_it_arrives_and_a_missing_one_says_so()
    {
        using var dir = new TempDir();
        using var f = new ScreensFixture();
        var panel = f.Screens.SharePanel;
        string path = dir.File("screenshot.jpg");
        panel.Share("m", path, "", "", "image/jpeg", true, "t");
        Assert.False(panel.HasPicture);
        // The file appears only after the panel was opened, so the panel has to look again by
        // itself in the following frames.
        WriteJpeg(path, 64, 36);
        f.Seconds(0.3f);
        Assert.True(panel.HasPicture);

        // Sharing again on the same open panel must also drop the picture shown before. The
        // missing text is due once PictureWaitSeconds have passed.
        panel.Share("m", dir.File("nothing.jpg"), "", "", "image/jpeg", true, "t");
        f.Seconds(SharePanel.PictureWaitSeconds + 0.5f);
        Assert.False(panel.HasPicture);
        Assert.Equal("The picture could not be taken.", panel.mPictureMissingText!.Value);
        // This file exists but does not decode. The panel must go on without a picture and without
        // an exception reaching the runtime.
        File.WriteAllText(dir.File("broken.jpg"), "not a picture");
        panel.Share("m", dir.File("broken.jpg"), "", "", "image/jpeg", true, "t");
        f.Frame();
        Assert.False(panel.HasPicture);
        Assert.Equal(0, f.Runtime.ExceptionCount);
    }

    [Fact]
    public void Without_a_panel_the_desktop_share_sheet_logs_a_line_and_goes_on()
    {
        // A bare runtime has no screens, so neither the sheet nor the name prompt finds a panel.
        // Each logs one line, and the prompt answers with null instead of a name.
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        new PanelShareSheet(rt).Share("m", "/x/screenshot.jpg", "", "", "image/jpeg", true, "t");
        new PanelNamePrompt(rt).AskName(name => Assert.Null(name));
        Assert.Equal(2, log.Lines.Count);
    }
}
