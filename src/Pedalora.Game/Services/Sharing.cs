using System.Collections;
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Services;

/// <summary>Captures the screen into "screenshot.jpg" in the data folder and, half a second of game
/// time later, hands it with the share message to the share sheet.</summary>
public sealed class Sharing : Behaviour
{
    private string filename = FileName;

    public const string FileName = "screenshot.jpg";
    public const string MessageStart = "Play Pedalora and enjoy. Download it from - ";
    public const string MimeType = "image/jpeg";
    public const string ChooserTitle = "share screenshot using";

    /// <summary>The capture file's name in the data folder.</summary>
    public string Filename => filename;

    /// <summary>The text shared with the picture: the invitation and the app's store address, as
    /// the game manager of <paramref name="runtime"/> gives it.</summary>
    public static string MessageOf(Runtime? runtime) => MessageStart + (GameManager.Of(runtime)?.androidAppUrl ?? "");

    /// <summary><see cref="MessageOf"/> the current runtime.</summary>
    public static string ShareMessage => MessageOf(Runtime.CurrentOrNull);

    /// <summary>The share button, 0.1 s after it was pressed: capture, then the sharing routine.</summary>
    public void shareScreenShot()
    {
        captureScreenShot();
        StartCoroutine(shareScreenShotDevice());
    }

    public void captureScreenShot()
    {
        GameServices.ScreenCapture.Capture(filename, 1);
        Debug.Log("Capture screenshot");
    }

    /// <summary>Waits for the capture to be written, then opens the share sheet with the picture.</summary>
    public IEnumerator shareScreenShotDevice()
    {
        yield return new WaitForSeconds(Flow.LevelManager.GameSecondsFor(0.5f));
        // the capture lands in the game's data folder; a game without one (tests) names the file alone
        string path = DataFolder.Current is { } folder ? folder.Path + "/" + filename : filename;
        Debug.Log("Share screenshot at path: " + path);
        GameServices.ShareSheet.Share(MessageOf(GameObject.Runtime), path, "", "", MimeType, true, ChooserTitle);
        RunFigures.Current.Increment(ReportFigures.SharedScreenshots);
    }
}
