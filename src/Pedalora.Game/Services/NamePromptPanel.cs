using System.Text;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Services;
using Pedalora.Engine.UI;

namespace Pedalora.Game.Services;

/// <summary>Asks the player once for the name the leaderboard shows: a panel with a text field that
/// takes typed characters (Backspace removes, Enter confirms, Escape cancels), OK and Cancel.
/// The field starts with a suggested name, so one press of OK signs in. Cancel fails the sign-in.</summary>
public sealed class NamePromptPanel : Behaviour, INamePrompt
{
    public const string SuggestedName = "Rider";

    public GameObject? mRoot;
    public Text? mNameText;
    public Button? mOkButton;
    public Button? mCancelButton;
    /// <summary>The button sound (wired to the run hub's).</summary>
    public Action? mButtonSound;

    private readonly StringBuilder _name = new();
    private Action<string?>? _answer;
    private string _shown = "";

    public bool IsOpen => _answer != null;
    public string TypedName => _name.ToString();

    public override void Awake()
    {
        ScreenPanels.Of(GameObject.Runtime).NamePrompt = this;
        mRoot?.SetActive(false);
        if (mOkButton != null) mOkButton.OnClick = onOkClicked;
        if (mCancelButton != null) mCancelButton.OnClick = onCancelClicked;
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
        _name.Clear().Append(SuggestedName);
        mRoot?.SetActive(true);
        Input.TextInputWanted = true;
        Refresh(force: true);
    }

    public void onOkClicked()
    {
        if (!IsOpen) return;
        string name = LocalLeaderboard.CleanName(_name.ToString());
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
        foreach (char c in Input.TypedText)
        {
            // keep to what the board keeps, so the field never shows more than will be stored
            if (LocalLeaderboard.CleanName(_name.ToString() + c).Length > LocalLeaderboard.MaxNameLength) break;
            _name.Append(c);
        }
        if (Input.GetKeyDown(Key.Backspace) && _name.Length > 0)
        {
            int cut = _name.Length >= 2 && char.IsLowSurrogate(_name[^1]) && char.IsHighSurrogate(_name[^2]) ? 2 : 1;
            _name.Length -= cut;
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) { onOkClicked(); return; }
        if (Input.GetKeyDown(Key.Escape)) { onCancelClicked(); return; }
        Refresh(force: false);
    }

    private void Refresh(bool force)
    {
        bool caret = ((int)(Time.RealTime * 2f) & 1) == 0;
        string shown = _name + (caret ? "|" : " ");
        if (!force && shown == _shown) return;
        _shown = shown;
        if (mNameText != null) mNameText.Value = shown;
        if (mOkButton != null) mOkButton.Interactable = LocalLeaderboard.CleanName(_name.ToString()).Length > 0;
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
