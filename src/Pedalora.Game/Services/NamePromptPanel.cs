using System.Globalization;
using System.Text;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Services;
using Pedalora.Engine.UI;

namespace Pedalora.Game.Services;

/// <summary>Asks the player once for the name the leaderboard shows: a panel with a text field that
/// takes typed characters (Backspace removes a whole letter, Enter confirms, Escape cancels), OK and
/// Cancel. The field shows exactly what will be stored: characters the board would drop are never
/// taken, blanks fold as the board folds them, input stops at the board's limit with a hint saying so,
/// and a character the font cannot draw is refused with a hint rather than shown as a stand-in. An
/// empty field shows "Rider" as a placeholder (typing starts the name afresh), and OK on it signs in as
/// "Rider", so one press of OK signs in. The text is clipped to the field: a name wider than the box
/// shows its end, where the typing is. Cancel fails the sign-in.</summary>
public sealed class NamePromptPanel : Behaviour, INamePrompt
{
    public const string SuggestedName = "Rider";
    public const string LimitHint = "That is as long as a name can be";
    public const string CannotDrawHint = "That character cannot be shown";
    /// <summary>The placeholder's colour: the field's text, faded (still 4.5:1 on the field: it names who OK signs in as).</summary>
    public static readonly Color PlaceholderColor = new(0.11f, 0.21f, 0.34f, 0.72f);

    public GameObject? mRoot;
    public Text? mNameText;
    /// <summary>The line under the title: what to do, or why a key was not taken.</summary>
    public Text? mHintText;
    public Button? mOkButton;
    public Button? mCancelButton;
    /// <summary>The button sound (wired to the run hub's).</summary>
    public Action? mButtonSound;

    private readonly StringBuilder _name = new();
    private Action<string?>? _answer;
    private string _shown = "";
    private string _defaultHint = "";
    private Color _textColor;

    public bool IsOpen => _answer != null;
    /// <summary>What the field holds (a blank at the end while the next word is typed).</summary>
    public string TypedName => _name.ToString();
    /// <summary>The name OK would sign in with: what the field holds, or the placeholder when it is empty.</summary>
    public string NameToStore => _name.Length == 0 ? SuggestedName : LocalLeaderboard.CleanName(_name.ToString());
    /// <summary>The text the field shows now, caret included.</summary>
    public string Shown => _shown;
    public string Hint => mHintText?.Value ?? "";

    public override void Awake()
    {
        ScreenPanels.Of(GameObject.Runtime).NamePrompt = this;
        mRoot?.SetActive(false);
        if (mOkButton != null) mOkButton.OnClick = onOkClicked;
        if (mCancelButton != null) mCancelButton.OnClick = onCancelClicked;
        _defaultHint = mHintText?.Value ?? "";
        _textColor = mNameText?.Color ?? Color.White;
    }

    public override void OnDestroy()
    {
        var panels = ScreenPanels.Of(GameObject.Runtime);
        if (panels.NamePrompt == this) panels.NamePrompt = null;
        if (IsOpen) Answer(null); // a sign-in waiting on a panel that goes fails instead of hanging
    }

    public void AskName(Action<string?> answer)
    {
        if (IsOpen) Answer(null); // one question at a time: an older one is cancelled
        _answer = answer;
        _name.Clear();
        SetHint(_defaultHint);
        mRoot?.SetActive(true);
        Input.TextInputWanted = true;
        Refresh(force: true);
    }

    public void onOkClicked()
    {
        if (!IsOpen) return;
        string name = NameToStore;
        if (name.Length == 0) return; // nothing to sign in with: the field stays open
        mButtonSound?.Invoke();
        Answer(name);
    }

    public void onCancelClicked()
    {
        if (!IsOpen) return;
        mButtonSound?.Invoke();
        Answer(null);
    }

    public override void Update()
    {
        if (!IsOpen) return;
        var typed = Input.TypedText;
        for (int i = 0; i < typed.Length; i++)
        {
            // one Unicode character at a time (a surrogate pair together)
            int len = char.IsHighSurrogate(typed[i]) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
            if (!Take(typed.Slice(i, len))) break;
            i += len - 1;
        }
        if (Input.GetKeyDown(Key.Backspace) && _name.Length > 0)
        {
            // a whole letter: an emoji or a letter with its marks goes at once
            string s = _name.ToString();
            var starts = System.Globalization.StringInfo.ParseCombiningCharacters(s);
            _name.Length = starts[^1];
            SetHint(_defaultHint);
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) { onOkClicked(); return; }
        if (Input.GetKeyDown(Key.Escape)) { onCancelClicked(); return; }
        Refresh(force: false);
    }

    /// <summary>Adds one typed character if the stored name would keep it; false stops the rest of
    /// the frame's typing (the limit is reached).</summary>
    private bool Take(ReadOnlySpan<char> c)
    {
        if (char.IsWhiteSpace(c[0]))
        {
            // blanks fold to one space between words, as the board stores them
            if (_name.Length > 0 && _name[^1] != ' ') _name.Append(' ');
            return true;
        }
        if (char.IsControl(c[0]) || char.GetUnicodeCategory(c[0]) == UnicodeCategory.Format || char.IsSurrogate(c[0]) && c.Length == 1)
            return true; // the board drops these: the field never shows them
        if (!TextMetrics.Of(GameObject.Runtime).CanDraw(c))
        {
            SetHint(CannotDrawHint);
            return true;
        }
        string before = _name.ToString();
        string after = before + c.ToString();
        if (LocalLeaderboard.CutToLimits(after).Length < after.Length)
        {
            SetHint(LimitHint);
            return false;
        }
        _name.Append(c);
        SetHint(_defaultHint);
        return true;
    }

    private void SetHint(string text)
    {
        if (mHintText != null && mHintText.Value != text) mHintText.Value = text;
    }

    private void Refresh(bool force)
    {
        bool caret = ((int)(Time.RealTime * 2f) & 1) == 0;
        bool placeholder = _name.Length == 0;
        string shown = placeholder ? (caret ? "|" : " ") + SuggestedName : Clip(_name.ToString()) + (caret ? "|" : " ");
        if (!force && shown == _shown) return;
        _shown = shown;
        if (mNameText != null)
        {
            mNameText.Value = shown;
            mNameText.Color = placeholder ? PlaceholderColor : _textColor;
        }
        if (mOkButton != null) mOkButton.Interactable = NameToStore.Length > 0;
    }

    /// <summary>The end of the text that fits the field's width (with room for the caret): whole
    /// letters are dropped from the front, and "…" says that some were.</summary>
    private string Clip(string text)
    {
        if (mNameText == null) return text;
        float room = mNameText.RectTransform.Rect.Width;
        if (room <= 0) return text;
        var metrics = TextMetrics.Of(GameObject.Runtime);
        float Width(string t) => metrics.Measure(t + "|", mNameText.FontSize, mNameText.Bold).X;
        if (Width(text) <= room) return text;
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        foreach (int start in starts)
        {
            string tail = "…" + text[start..];
            if (start > 0 && Width(tail) <= room) return tail;
        }
        return "…" + text[starts[^1]..];
    }

    private void Answer(string? name)
    {
        var answer = _answer;
        _answer = null;
        Input.TextInputWanted = false;
        mRoot?.SetActive(false);
        answer?.Invoke(name);
    }
}
