namespace Pedalora.Engine.Services;

/// <summary>Saves a picture of the screen as a PNG in the data folder (the desktop host implements it).
/// <paramref name="fileName"/> is a plain file name; <c>DataFolder.TryResolveFile</c> turns it into a safe path.</summary>
public interface IScreenCapture
{
    void Capture(string fileName, int sizeFactor = 1);
}

/// <summary>Hands text, a file and a link to whatever shares them (the in-game panel implements it).</summary>
public interface IShareSheet
{
    void Share(string text, string filePath, string link, string subject, string mimeType, bool chooser, string chooserTitle);
}

/// <summary>Records captures without taking any (headless runs and tests).</summary>
public sealed class RecordingScreenCapture : IScreenCapture
{
    private readonly List<(string FileName, int SizeFactor)> _captures = new();
    public IReadOnlyList<(string FileName, int SizeFactor)> Captures => _captures;
    public void Capture(string fileName, int sizeFactor = 1) => _captures.Add((fileName, sizeFactor));
}

/// <summary>One recorded share request.</summary>
public readonly record struct ShareRequest(string Text, string FilePath, string Link, string Subject,
    string MimeType, bool Chooser, string ChooserTitle);

/// <summary>Records share requests without showing anything (headless runs and tests).</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    private readonly List<ShareRequest> _requests = new();
    public IReadOnlyList<ShareRequest> Requests => _requests;

    public void Share(string text, string filePath, string link, string subject, string mimeType, bool chooser, string chooserTitle) =>
        _requests.Add(new ShareRequest(text, filePath, link, subject, mimeType, chooser, chooserTitle));
}
