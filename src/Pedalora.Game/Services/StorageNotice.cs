using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Services;

/// <summary>A small line at the top of the screen that tells the player when their progress is not
/// being kept: it could not be read (the game plays without saving), it cannot be written (a full
/// disk, a folder gone), and, for a few seconds, when it is saved again or was found damaged and
/// repaired. It says nothing while all is well.</summary>
public sealed class StorageNotice : Behaviour
{
    public const string NotRead = "Progress could not be read: playing without saving";
    public const string NotSaved = "Progress is not being saved";
    public const string SavedAgain = "Progress saved again";
    public const string Repaired = "Damaged progress was repaired; a copy of the old file was kept";
    /// <summary>How long a passing notice (saved again, repaired) stays, seconds of real time.</summary>
    public const float PassingSeconds = 5f;

    public Text? mText;

    private bool _failing;
    private float _passingUntil = -1f;
    private string _passing = "";
    private bool _started;

    public string Shown => mText?.Value ?? "";

    public override void Update()
    {
        var store = StoredSettings.Current;
        float now = Time.RealTime;
        if (!_started)
        {
            _started = true;
            if (store.LoadState is StoredFileState.SetAside or StoredFileState.PartlyDamaged) Pass(Repaired, now);
        }
        bool failing = store.IsSaveFailing || (GameServices.Leaderboard is LocalLeaderboard board && board.IsSaveFailing);
        if (_failing && !failing) Pass(SavedAgain, now);
        _failing = failing;

        string text = store.LoadState == StoredFileState.Unreadable ? NotRead
            : store.LoadState == StoredFileState.Unusable || failing ? NotSaved
            : now < _passingUntil ? _passing
            : "";
        if (mText != null && mText.Value != text) mText.Value = text;
    }

    private void Pass(string text, float now)
    {
        _passing = text;
        _passingUntil = now + PassingSeconds;
    }

    /// <summary>The notice on a canvas of its own, above the game's screens.</summary>
    public static StorageNotice Build()
    {
        var canvasObject = new GameObject("Storage Notice");
        canvasObject.AddComponent(new Canvas { SortOrder = 80, ScaleMode = CanvasScaleMode.ExpandToFitReference, MinimumRoom = Templates.Screens.ScreenKit.SmallestRoom });
        var line = canvasObject.CreateChild("Line");
        // the top edge's middle stays clear on every screen: the title starts lower, the score layer sits in the corners
        line.AddComponent<RectTransform>().Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(620, 28));
        var text = line.AddComponent<Text>();
        text.FontSize = 20;
        text.Bold = true;
        text.Color = Color.White;
        text.OutlineWidth = 2f;
        text.WordWrap = false;
        text.ShrinkToFit = true;
        text.Alignment = TextAnchor.MiddleCenter;
        var notice = canvasObject.AddComponent<StorageNotice>();
        notice.mText = text;
        return notice;
    }
}
