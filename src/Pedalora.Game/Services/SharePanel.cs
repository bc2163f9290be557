using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Services;
using Pedalora.Engine.UI;
using SkiaSharp;

namespace Pedalora.Game.Services;

/// <summary>The desktop share sheet: a panel with the screenshot and the share message, with buttons
/// to copy the message or the picture's path to the clipboard and to open the data folder in the
/// system's file manager.</summary>
public sealed class SharePanel : Behaviour, IShareSheet
{
    /// <summary>How long the panel keeps looking for a picture that is still being written, real seconds.</summary>
    public const float PictureWaitSeconds = 3f;

    public GameObject? mRoot;
    public Image? mPicture;
    public Text? mPictureMissingText;
    public Text? mMessageText;
    public Text? mStatusText;
    public Button? mCopyMessageButton;
    public Button? mCopyPathButton;
    public Button? mOpenFolderButton;
    public Button? mCloseButton;
    public Action? mButtonSound;

    private Texture2D? _texture;
    private Sprite? _sprite;
    private float _lookUntil = -1f;
    private float _nextLook;
    private DateTime _notBefore;

    public string Message { get; private set; } = "";
    public string FilePath { get; private set; } = "";
    public bool IsOpen => mRoot != null && mRoot.ActiveSelf;
    public bool HasPicture => mPicture != null && mPicture.Enabled && mPicture.Sprite != null;
    public int Shares { get; private set; }

    public override void Awake()
    {
        ScreenPanels.Of(GameObject.Runtime).Share = this;
        mRoot?.SetActive(false);
        if (mCopyMessageButton != null) mCopyMessageButton.OnClick = onCopyMessageClicked;
        if (mCopyPathButton != null) mCopyPathButton.OnClick = onCopyPathClicked;
        if (mOpenFolderButton != null) mOpenFolderButton.OnClick = onOpenFolderClicked;
        if (mCloseButton != null) mCloseButton.OnClick = onCloseClicked;
    }

    public override void OnDestroy()
    {
        var panels = ScreenPanels.Of(GameObject.Runtime);
        if (panels.Share == this) panels.Share = null;
    }

    public void Share(string text, string filePath, string link, string subject, string mimeType, bool chooser, string chooserTitle)
    {
        Shares++;
        // a file manager that failed for an earlier share is no news for this one
        while (GameServices.Links.TryTakeFailure(OpenKind.Folder, out _)) { }
        Message = text ?? "";
        FilePath = filePath ?? "";
        if (mMessageText != null) mMessageText.Value = Message;
        SetStatus("");
        if (mPicture != null) mPicture.Enabled = false;
        if (mPictureMissingText != null)
        {
            mPictureMissingText.Value = "Taking the picture…";
            mPictureMissingText.GameObject.SetActive(true);
        }
        mRoot?.SetActive(true);
        // the capture was asked for half a second ago and may still be on its way to the disk;
        // an older file of the same name is not this share's picture
        _notBefore = DateTime.UtcNow.AddSeconds(-10);
        _lookUntil = Time.RealTime + PictureWaitSeconds;
        _nextLook = 0f;
        TryLoadPicture(final: false);
    }

    public override void Update()
    {
        // an opener that started but then could not show the folder; one that has not failed for a
        // while has shown it
        if (IsOpen && GameServices.Links.TryTakeFailure(OpenKind.Folder, out _))
        {
            _folderPendingUntil = -1f;
            SetStatus(FolderFailed, failed: true);
        }
        else if (_folderPendingUntil >= 0f && Time.RealTime >= _folderPendingUntil)
        {
            _folderPendingUntil = -1f;
            SetStatus(FolderOpened);
        }
        if (_lookUntil < 0f || Time.RealTime < _nextLook) return;
        bool last = Time.RealTime >= _lookUntil;
        if (TryLoadPicture(final: last) || last) _lookUntil = -1f;
        _nextLook = Time.RealTime + 0.2f;
    }

    /// <summary>Shows the picture at <see cref="FilePath"/>; false while it is not there yet.</summary>
    private bool TryLoadPicture(bool final)
    {
        byte[]? rgba = null;
        int width = 0, height = 0;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Exists && info.LastWriteTimeUtc >= _notBefore)
                rgba = Decode(File.ReadAllBytes(FilePath), out width, out height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            rgba = null;
        }
        if (rgba == null)
        {
            if (final && mPictureMissingText != null) mPictureMissingText.Value = "The picture could not be taken.";
            return false;
        }
        if (_texture == null || _texture.Width != width || _texture.Height != height)
        {
            _texture = Texture2D.FromPixels(width, height, rgba, "screenshot");
            _texture.FilterMode = FilterMode.Bilinear;
            _sprite = Sprite.Create(_texture, new Vector2(0.5f, 0.5f), 100f, "screenshot");
        }
        else _texture.SetPixels(rgba);
        if (mPicture != null)
        {
            mPicture.Sprite = _sprite;
            mPicture.PreserveAspect = true;
            mPicture.Enabled = true;
        }
        mPictureMissingText?.GameObject.SetActive(false);
        return true;
    }

    /// <summary>RGBA rows from the top, or null when the bytes are not a picture.</summary>
    internal static byte[]? Decode(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        using var decoded = SKBitmap.Decode(bytes);
        if (decoded == null || decoded.Width <= 0 || decoded.Height <= 0) return null;
        // a share preview needs no more than about a thousand pixels across
        float scale = MathF.Min(1f, 1024f / decoded.Width);
        int w = Math.Max(1, (int)(decoded.Width * scale)), h = Math.Max(1, (int)(decoded.Height * scale));
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!decoded.ScalePixels(bitmap, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear))) return null;
        width = w;
        height = h;
        return bitmap.Bytes;
    }

    public const string FolderFailed = "The folder could not be opened";
    public const string ClipboardFailed = "The clipboard is not available";

    public void onCopyMessageClicked()
    {
        mButtonSound?.Invoke();
        bool ok = Clipboard.SetText(Message);
        SetStatus(ok ? "Message copied" : ClipboardFailed, failed: !ok);
    }

    public void onCopyPathClicked()
    {
        mButtonSound?.Invoke();
        bool ok = Clipboard.SetText(FilePath);
        SetStatus(ok ? "File path copied" : ClipboardFailed, failed: !ok);
    }

    public void onOpenFolderClicked()
    {
        mButtonSound?.Invoke();
        string? folder = null;
        try { folder = Path.GetDirectoryName(Path.GetFullPath(FilePath)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
        bool started = folder != null && GameServices.Links.OpenFolder(folder);
        _folderPendingUntil = started ? Time.RealTime + FolderWaitSeconds : -1f;
        SetStatus(started ? OpeningFolder : FolderFailed, failed: !started);
    }

    /// <summary>How long the panel waits for the file manager to report a failure before it says the
    /// folder is open, real seconds.</summary>
    public const float FolderWaitSeconds = 1.5f;
    public const string OpeningFolder = "Opening the folder…";
    public const string FolderOpened = "Folder opened";
    private float _folderPendingUntil = -1f;

    public void onCloseClicked()
    {
        mButtonSound?.Invoke();
        _lookUntil = -1f;
        _folderPendingUntil = -1f;
        mRoot?.SetActive(false);
    }

    /// <summary>The status line now, and whether it tells of a failure.</summary>
    public string Status => mStatusText?.Value ?? "";
    public bool StatusIsFailure { get; private set; }

    /// <summary>Colours of the status line: what worked, what failed.</summary>
    public Color mSuccessColor = Color.FromHex("#1E7A6E");
    public Color mFailureColor = Color.FromHex("#C0392B");

    private void SetStatus(string text, bool failed = false)
    {
        StatusIsFailure = failed && text.Length > 0;
        if (mStatusText == null) return;
        mStatusText.Value = text;
        mStatusText.Color = StatusIsFailure ? mFailureColor : mSuccessColor;
    }
}
