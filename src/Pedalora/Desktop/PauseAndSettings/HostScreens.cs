/*
 * Builds the pause, settings and assist screens once, inside a second Runtime, and then only
 * switches which of the three root objects is active. The Show methods, Hide and Back move Showing
 * from screen to screen; Frame feeds mouse and commands to that runtime while a screen shows, and
 * button handlers lead back into the same navigation methods or out through the host's callbacks.
 * Sliders, toggles and key boxes read and write the shared Preferences directly, so there is no
 * apply step. HandleKey has to be offered each key press, because a waiting key box gets its key
 * there and not through Frame. Work that makes the second runtime current hands the previous one
 * back in a finally block.
 */
using System.Numerics;
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Art;
using Pedalora.Game.Audio;
using Pedalora.Game.SoundSynthesis;

namespace Pedalora.Desktop.PauseAndSettings;

/// <summary>
/// None means hidden: Frame returns at once and ShowingRoot is null. Assist can be entered only
/// from Settings, and Back leads from it to Settings again.
/// </summary>
public enum HostScreen { None, Pause, Settings, Assist }

/// <summary>The host's own screens over the paused game: the pause overlay (Resume, Settings, Quit)
/// and the settings screen (volumes, mute, window, vsync, statistics, the ghost, keys). They live in a small
/// runtime of their own, so the game never sees their objects and they keep working while no frame
/// of the game runs; the host draws them over the game's last picture.</summary>
public sealed class HostScreens : IDisposable
{
    /// <summary>Keys the settings screen will not bind, with what they do instead.</summary>
    public static readonly IReadOnlyDictionary<Key, string> ReservedKeys = new Dictionary<Key, string>
    {
        [Key.Escape] = "Esc goes back",
        [Key.P] = "P pauses the game",
        [Key.F3] = "F3 shows the statistics",
        [Key.F4] = "F4 resets the statistics",
        [Key.F11] = "F11 switches full screen",
    };

    /// <summary>
    /// Owned by the caller and changed in place by the controls; nothing in this class writes it to
    /// disk.
    /// </summary>
    private readonly Preferences _prefs;
    private readonly Runtime _ui;
    /// <summary>
    /// Built with an empty binding list, so keys cannot turn into touches here; only the mouse
    /// presses the screens.
    /// </summary>
    private readonly TouchSynthesizer _pointer = new(Array.Empty<TouchBinding>());
    private readonly NoControls _noControls = new();
    /// <summary>
    /// Sliders of both the settings and the assist screen, in build order. Hide releases them all,
    /// and an empty list marks the first slider as the keyboard's starting control.
    /// </summary>
    private readonly List<SliderControl> _sliders = new();
    private readonly KeySlotView[] _slots = new KeySlotView[Preferences.MaxKeysPerSide * 2];
    /// <summary>
    /// Filled by the Build methods in the constructor, before any caller can reach a method that
    /// uses them.
    /// </summary>
    private GameObject _pauseRoot = null!, _settingsRoot = null!, _assistRoot = null!;
    private Text _status = null!;

    public HostScreens(Preferences preferences, DebugLog? forwardLogTo = null)
    {
        _prefs = preferences;
        // Until the host sets its own action, leaving a menu-opened settings screen simply hides
        // everything.
        SettingsClosedToGame = Hide;
        // Building needs the new runtime to be the current one, since new GameObject(...) names no
        // runtime. The game's is remembered so that it can be put back.
        var previous = Runtime.CurrentOrNull;
        _ui = new Runtime();
        try
        {
            // Attached before the screens are built, so messages logged while building are
            // forwarded too.
            if (forwardLogTo != null) _ui.Log.AddSink(new ForwardSink(forwardLogTo));
            BuildPause();
            // Goes before BuildAssist: the first slider ever built becomes a default control, and
            // that has to be the master volume. It also creates the status label that ShowPause
            // and ShowSettings write to.
            BuildSettings();
            BuildAssist();
            // Has to follow all three builds, because it wraps the click handlers that exist at
            // this moment. A button added later, or one whose OnClick is replaced later, would be
            // silent.
            AddClickSounds();
            // Switching the roots off brings them in line with Showing, which starts as None.
            _pauseRoot.SetActive(false);
            _settingsRoot.SetActive(false);
            _assistRoot.SetActive(false);
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    /// <summary>Every button of the screens clicks as it is pressed, through the screens' own
    /// audio system, which plays on while the game's sounds are held.</summary>
    private void AddClickSounds()
    {
        // The source sits on an object outside the three roots, so a click that hides its own
        // screen does not deactivate the source that is playing.
        var click = new GameObject("Click").AddComponent<AudioSource>();
        click.Clip = SoundBank.Shared[SoundBank.Button];
        click.Volume = AudioMixer.DbToLinear(GameMix.UiDb);
        foreach (var root in new[] { _pauseRoot, _settingsRoot, _assistRoot })
            foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true))
            {
                // Declared inside the loop, so each button's wrapper keeps its own old handler.
                var handler = b.OnClick;
                b.OnClick = () =>
                {
                    // The sound starts before the handler runs, because the handler may hide the
                    // screen or call into the host.
                    click.Play();
                    handler?.Invoke();
                };
            }
    }

    /// <summary>The screens' sound (the host gives it the game's device and the player's volumes).</summary>
    public AudioSystem Audio => AudioSystem.For(_ui);

    /// <summary>The screens' own runtime (the host draws its canvases).</summary>
    public Runtime Runtime => _ui;
    /// <summary>
    /// Changed only by ShowPause, ShowSettings, ShowAssist and Hide, each of which also sets the
    /// roots. Setting one without the other would leave a visible screen that gets no frames, or
    /// the reverse.
    /// </summary>
    public HostScreen Showing { get; private set; }
    /// <summary>The settings screen was opened from the game's menu, not from the pause overlay.</summary>
    public bool SettingsFromMenu { get; private set; }
    /// <summary>The slot waiting for a key, if one is.</summary>
    public (TouchSide Side, int Slot)? Listening { get; private set; }
    /// <summary>
    /// Reads the label itself, so the last message remains after Hide; ShowPause and ShowSettings
    /// clear it.
    /// </summary>
    public string Status => _status.Value;
    /// <summary>A slider is held: the host waits with writing the file until it is let go.</summary>
    public bool IsDragging
    {
        get
        {
            foreach (var s in _sliders) if (s.Dragging) return true;
            return false;
        }
    }

    /// <summary>
    /// The empty defaults let the pause buttons and Back call these without a null check.
    /// </summary>
    public Action ResumeRequested { get; set; } = () => { };
    public Action QuitRequested { get; set; } = () => { };
    /// <summary>The settings screen was closed with Done or Esc after it was opened from the menu
    /// (the host lets the game go on, which hides the screens).</summary>
    public Action SettingsClosedToGame { get; set; }

    // ---- navigation ----

    public void ShowPause()
    {
        StopListening();
        Showing = HostScreen.Pause;
        SettingsFromMenu = false;
        SetStatus("", false);
        _settingsRoot.SetActive(false);
        _assistRoot.SetActive(false);
        _pauseRoot.SetActive(true);
    }

    /// <summary>
    /// The origin is stored because the way back depends on it. It survives a visit to the assist
    /// screen, since ShowAssist leaves it alone and Back passes it in again.
    /// </summary>
    public void ShowSettings(bool fromMenu)
    {
        StopListening();
        Showing = HostScreen.Settings;
        SettingsFromMenu = fromMenu;
        SetStatus("", false);
        _pauseRoot.SetActive(false);
        _assistRoot.SetActive(false);
        _settingsRoot.SetActive(true);
    }

    /// <summary>Settings → Assist and display (from the settings screen; back leads there again).</summary>
    public void ShowAssist()
    {
        // Back from Assist always goes to Settings, so entering from anywhere else would lead the
        // player to a screen they never opened.
        if (Showing != HostScreen.Settings) return;
        StopListening();
        Showing = HostScreen.Assist;
        _settingsRoot.SetActive(false);
        _assistRoot.SetActive(true);
    }

    public void Hide()
    {
        StopListening();
        // Frame does nothing once Showing is None, so a mouse release after this point would not
        // reach the screens. Held sliders and the pointer's touches are therefore let go here.
        foreach (var s in _sliders) s.Release();
        Showing = HostScreen.None;
        _pauseRoot.SetActive(false);
        _settingsRoot.SetActive(false);
        _assistRoot.SetActive(false);
        _pointer.ReleaseAll();
    }

    /// <summary>Esc: stops waiting for a key, or leaves the settings screen (to the pause overlay,
    /// or back to the game when the menu opened it), or resumes from the pause overlay.</summary>
    public void Back()
    {
        // A waiting key box takes the first Back, and the screen stays. This holds for the Done
        // button too, since it calls the same method.
        if (Listening != null)
        {
            StopListening();
            SetStatus("Nothing changed.", false);
            return;
        }
        // Opened from the menu, Assist goes back to Settings and then to SettingsClosedToGame;
        // opened from the pause overlay, it goes to Settings, then Pause, then ResumeRequested.
        // The case with the when clause must stand before the plain Settings case. With None
        // nothing happens.
        switch (Showing)
        {
            case HostScreen.Assist:
                ShowSettings(SettingsFromMenu);
                break;
            case HostScreen.Settings when SettingsFromMenu:
                SettingsClosedToGame();
                break;
            case HostScreen.Settings:
                ShowPause();
                break;
            case HostScreen.Pause:
                ResumeRequested();
                break;
        }
    }

    // ---- keys ----

    public void BeginListening(TouchSide side, int slot)
    {
        if (Showing != HostScreen.Settings) return;
        // Only one box waits at a time: starting on a second box replaces the first, which then
        // shows its key again.
        Listening = (side, slot);
        SetStatus($"Press a key for the {SideName(side)} half. Esc cancels, Backspace empties the box.", false);
    }

    private void StopListening() => Listening = null;

    /// <summary>A key went down while a slot waits: binds it, empties the slot (Backspace, Delete),
    /// cancels (Esc) or refuses a key kept for something else. False when no slot was waiting.</summary>
    public bool HandleKey(Key key)
    {
        // The pattern copies side and slot into l, so they stay usable after StopListening has
        // cleared Listening.
        if (Listening is not { } l) return false;
        if (key == Key.Escape)
        {
            // Listening is still set here, so Back takes its cancel branch and does not leave the
            // screen.
            Back();
            return true;
        }
        if (key is Key.Backspace or Key.Delete)
        {
            _prefs.ClearSlot(l.Side, l.Slot);
            StopListening();
            // Counted after the slot is cleared. Emptying one of two keys gives the plain message;
            // emptying the last gives the warning, because no key presses that half any more.
            SetStatus(_prefs.KeysFor(l.Side).Count == 0
                ? $"The {SideName(l.Side)} half has no key now; the mouse and a gamepad still press it."
                : "The box is empty now.", _prefs.KeysFor(l.Side).Count == 0);
            return true;
        }
        if (ReservedKeys.TryGetValue(key, out var use))
        {
            // Listening stays set, so the next key press is tried for the same box. Returning true
            // tells the caller that the key was used up, so it should not also pause or switch
            // full screen.
            SetStatus($"{use}: choose another key.", true);
            return true; // still waiting
        }
        // The box's old key and the pressed key's old side must be read before BindKey changes
        // them; the swap message needs both.
        var old = _prefs.Slots(l.Side)[l.Slot];
        _prefs.TryFind(key, out var fromSide, out _);
        var result = _prefs.BindKey(l.Side, l.Slot, key);
        // Waiting ends for every result, even Refused, unlike a reserved key above.
        StopListening();
        string name = KeyNames.Display(key);
        // With A in the chosen left box and D bound on the right, pressing D gives Swapped and "D
        // presses the left half now; A took its old place on the right half." If the chosen box
        // was empty, old is Key.None and the shorter "moved" text is used, so the arm with the
        // condition must come first. Only Refused is shown as a warning.
        SetStatus(result switch
        {
            KeyBindResult.Refused => "That key cannot be used.",
            KeyBindResult.Unchanged => $"{name} presses the {SideName(l.Side)} half already.",
            KeyBindResult.Swapped when old != Key.None => $"{name} presses the {SideName(l.Side)} half now; {KeyNames.Display(old)} took its old place on the {SideName(fromSide)} half.",
            KeyBindResult.Swapped => $"{name} moved to the {SideName(l.Side)} half.",
            _ => $"{name} presses the {SideName(l.Side)} half.",
        }, result == KeyBindResult.Refused);
        return true;
    }

    /// <summary>
    /// Stops waiting first; otherwise the next key press would still be bound over the fresh
    /// defaults. The message spells the keys out by hand, so it must be changed together with
    /// Preferences.ResetKeys.
    /// </summary>
    public void ResetKeys()
    {
        StopListening();
        _prefs.ResetKeys();
        SetStatus("Keys are back to Left and A for the left half, Right, D and Space for the right.", false);
    }

    private static string SideName(TouchSide side) => side == TouchSide.Left ? "left" : "right";

    /// <summary>
    /// The label belongs to the settings panel, so a message is visible only while that screen
    /// shows.
    /// </summary>
    private void SetStatus(string text, bool warning)
    {
        _status.Value = text;
        _status.Color = warning ? UiKit.Warning : UiKit.Muted;
    }

    // ---- the frame ----

    /// <summary>Runs one frame of the screens: the mouse becomes their touches, buttons click,
    /// sliders follow. Does nothing while no screen shows.</summary>
    public void Frame(float realSeconds, MouseSample mouse, Vector2? pointer, int width, int height, UiCommand commands = UiCommand.None)
    {
        // Skipping the whole frame also means that time does not advance for the screens while
        // they are hidden.
        if (Showing == HostScreen.None) return;
        var previous = Runtime.CurrentOrNull;
        try
        {
            var input = _ui.Input;
            // A minimised window can report a size of 0; at least one pixel keeps the layout and
            // touch positions from working with an empty screen.
            input.ScreenWidth = Math.Max(1, width);
            input.ScreenHeight = Math.Max(1, height);
            input.PointerPosition = pointer;
            // Touches and commands have to be in place before _ui.Frame, which consumes them.
            input.SetTouches(_pointer.Update(mouse, _noControls, input.ScreenWidth, input.ScreenHeight));
            // a key that starts waiting for a key is not also a move
            input.UiCommands = Listening != null ? UiCommand.None : commands;
            // Click handlers run inside this call, so Showing may have changed and the host's
            // callbacks may have been called by the time it returns.
            _ui.Frame(realSeconds);
        }
        finally
        {
            // Runs even when a handler throws; otherwise the game would go on with the screens'
            // runtime as the current one.
            previous?.MakeCurrent();
        }
    }

    /// <summary>The centre of a button of the showing screen in pixels (bottom-left origin), for
    /// tests and scripted captures; false when no such button shows.</summary>
    public bool TryFindButton(string name, out Vector2 center)
    {
        center = default;
        var root = ShowingRoot;
        if (root == null) return false;
        foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true))
        {
            // The search includes inactive buttons, so this check is what rules out a hidden or
            // disabled one with the same name.
            if (b.GameObject.Name != name || !b.IsActiveAndEnabled) continue;
            center = b.GetComponent<RectTransform>()!.GetScreenRect().Center;
            return true;
        }
        return false;
    }

    /// <summary>Clicks a button of the showing screen by name (scripts); false when none shows.</summary>
    public bool Click(string name)
    {
        var root = ShowingRoot;
        if (root == null) return false;
        foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (b.GameObject.Name != name || !b.IsInteractableInHierarchy) continue;
            var previous = Runtime.CurrentOrNull;
            // A script calls this outside Frame, so the screens' runtime has to be made current
            // for the handler and then swapped back.
            _ui.MakeCurrent();
            try { b.Click(); }
            finally { previous?.MakeCurrent(); }
            return true;
        }
        return false;
    }

    /// <summary>
    /// Null while hidden, which makes TryFindButton and Click report false.
    /// </summary>
    private GameObject? ShowingRoot => Showing switch
    {
        HostScreen.Pause => _pauseRoot,
        HostScreen.Settings => _settingsRoot,
        HostScreen.Assist => _assistRoot,
        _ => null,
    };

    /// <summary>The screen rectangle of a slider's track (pixels, bottom-left origin).</summary>
    public bool TryFindSlider(string name, out Rect track)
    {
        track = default;
        foreach (var s in _sliders)
        {
            // The list spans two screens; the check on ActiveInHierarchy limits the search to the
            // one showing.
            if (s.GameObject.Name != name || !s.GameObject.ActiveInHierarchy) continue;
            track = s.Track.GetScreenRect();
            return true;
        }
        return false;
    }

    // ---- building ----

    private GameObject NewScreen(string name)
    {
        var root = new GameObject(name);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 0;
        canvas.ScaleMode = CanvasScaleMode.ExpandToFitReference;
        // The dimming layer is stretched over the whole canvas and is the root's first child,
        // since callers add their panel after this returns.
        var dim = UiKit.Child(root, "Dim").AddComponent<Image>();
        dim.RectTransform.Stretch();
        dim.Color = UiKit.Dim;
        return root;
    }

    private void BuildPause()
    {
        _pauseRoot = NewScreen("Pause Overlay");
        var panel = UiKit.Panel(_pauseRoot, "Panel", new Vector2(440, 410)).GameObject;

        var title = UiKit.Label(panel, "Title", "Paused", 42, bold: true, TextAnchor.MiddleCenter);
        UiKit.PlaceTopLeft(title.GameObject, 0, 26, 440, 56);

        float y = 104;
        // The lambdas look up ResumeRequested and QuitRequested at click time. Passing the
        // properties' values would fix the empty defaults, because the host can set its actions
        // only after the constructor has built these buttons.
        foreach (var (name, label, color, action) in new (string, string, Color, Action)[]
                 {
                     ("Resume", "Resume", Palette.UiGreen, () => ResumeRequested()),
                     ("Settings", "Settings", Palette.UiGreen, () => ShowSettings(fromMenu: false)),
                     ("Quit", "Quit", UiKit.Leave, () => QuitRequested()),
                 })
        {
            var b = UiKit.PillButton(panel, name, label, color, 28, action);
            b.IsDefault = name == "Resume";
            UiKit.PlaceTopLeft(b.GameObject, 80, y, 280, 64);
            // Tops fall at 104, 186 and 268: 64 of button and 18 of gap. The last button ends at
            // 332, above the hint at 352; a fourth button would need a taller panel.
            y += 82;
        }

        var hint = UiKit.Label(panel, "Hint", "Esc or P resumes", 19, align: TextAnchor.MiddleCenter);
        hint.Color = UiKit.Muted;
        UiKit.PlaceTopLeft(hint.GameObject, 0, 352, 440, 30);
    }

    private void BuildSettings()
    {
        _settingsRoot = NewScreen("Settings Screen");
        const float W = 1000, H = 624;
        var panel = UiKit.Panel(_settingsRoot, "Panel", new Vector2(W, H)).GameObject;

        var title = UiKit.Label(panel, "Title", "Settings", 36, bold: true, TextAnchor.MiddleCenter);
        UiKit.PlaceTopLeft(title.GameObject, 0, 22, W, 50);

        // left column: sound and display
        const float lx = 56, labelW = 180, controlX = lx + labelW;
        Header(panel, "Sound", lx, 92);
        Row(panel, "Master volume", lx, 134, labelW);
        // The two lambdas reach straight into _prefs, so a drag takes effect while it happens and
        // Done only navigates.
        Slider(panel, "Master Slider", controlX, 134, 250, () => _prefs.MasterVolume, v => _prefs.MasterVolume = v);
        Row(panel, "Effects volume", lx, 184, labelW);
        Slider(panel, "Effects Slider", controlX, 184, 250, () => _prefs.EffectsVolume, v => _prefs.EffectsVolume = v);
        Row(panel, "Mute", lx, 234, labelW);
        Toggle(panel, "Mute Toggle", controlX, 234, () => _prefs.Mute, v => _prefs.Mute = v);

        Header(panel, "Display", lx, 300);
        Row(panel, "Full screen", lx, 342, labelW);
        Toggle(panel, "Fullscreen Toggle", controlX, 342, () => _prefs.Fullscreen, v => _prefs.Fullscreen = v);
        Row(panel, "Vsync", lx, 392, labelW);
        Toggle(panel, "VSync Toggle", controlX, 392, () => _prefs.VSync, v => _prefs.VSync = v);
        Row(panel, "Statistics", lx, 442, labelW);
        Toggle(panel, "Statistics Toggle", controlX, 442, () => _prefs.ShowStatistics, v => _prefs.ShowStatistics = v);

        // a thin rule between the columns
        var rule = UiKit.Child(panel, "Rule").AddComponent<Image>();
        // Left sliders end at 236 + 250 = 486 and the right column starts at 548, so a 3 wide rule
        // at 516 sits midway between them.
        UiKit.PlaceTopLeft(rule.GameObject, 516, 96, 3, 390);
        rule.Color = UiKit.Track;
        rule.CornerRadius = 1.5f;
        // Decoration only, so it must not catch the pointer.
        rule.RaycastTarget = false;

        // right column: keys
        const float rx = 548, slotsX = rx + 122, slotW = 96, slotGap = 8;
        Header(panel, "Keys", rx, 92);
        // Runs on across both sides: the left half fills the first MaxKeysPerSide entries and the
        // right half the rest. Boxes are 104 apart, so slot 0 starts at 670 and slot 1 at 774.
        int i = 0;
        foreach (var side in new[] { TouchSide.Left, TouchSide.Right })
        {
            float y = side == TouchSide.Left ? 134 : 184;
            Row(panel, side == TouchSide.Left ? "Left half" : "Right half", rx, y, 120);
            for (int s = 0; s < Preferences.MaxKeysPerSide; s++, i++)
                _slots[i] = KeySlotView.Build(this, panel, side, s, slotsX + s * (slotW + slotGap), y, slotW);
        }

        var howTo = UiKit.Label(panel, "How To", "Click a box or press Enter on it, then a key.", 18);
        howTo.Color = UiKit.Muted;
        UiKit.PlaceTopLeft(howTo.GameObject, rx, 228, 400, 26);

        _status = UiKit.Label(panel, "Status", "", 18);
        // Messages can be longer than the 400 wide column. The 50 high box ends at 308, just above
        // the Gamepad header at 322.
        _status.WordWrap = true;
        _status.Alignment = TextAnchor.UpperLeft;
        _status.Color = UiKit.Muted;
        UiKit.PlaceTopLeft(_status.GameObject, rx, 258, 400, 50);

        Header(panel, "Gamepad", rx, 322);
        // Written out by hand, so a change to the gamepad bindings has to be repeated here.
        var pad = UiKit.Label(panel, "Gamepad Text",
            "Left shoulder, trigger and d-pad press the left half; right shoulder, trigger and A B X Y the right. Start pauses. On the screens the d-pad moves, A presses, B goes back.", 18);
        pad.WordWrap = true;
        pad.Alignment = TextAnchor.UpperLeft;
        UiKit.PlaceTopLeft(pad.GameObject, rx, 356, 400, 96);

        var reset = UiKit.PillButton(panel, "Reset Keys", "Reset keys", UiKit.Lesser, 22, ResetKeys);
        UiKit.PlaceTopLeft(reset.GameObject, rx, 458, 200, 48);

        var assist = UiKit.PillButton(panel, "Assist Display", "Assist and display", Palette.UiGreen, 22, ShowAssist);
        // Ends at x 316, left of the Done button that starts at 380, which is why the two may
        // overlap in height.
        UiKit.PlaceTopLeft(assist.GameObject, lx, 500, 260, 48);

        DoneRow(panel, "Done", W, 530);
    }

    private void BuildAssist()
    {
        _assistRoot = NewScreen("Assist Screen");
        const float W = 860, H = 600;
        var panel = UiKit.Panel(_assistRoot, "Panel", new Vector2(W, H)).GameObject;
        var title = UiKit.Label(panel, "Title", "Assist and display", 36, bold: true, TextAnchor.MiddleCenter);
        UiKit.PlaceTopLeft(title.GameObject, 0, 22, W, 50);

        const float lx = 56, labelW = 230, controlX = lx + labelW;
        Header(panel, "Assist", lx, 88);
        Row(panel, "Game speed", lx, 128, labelW);
        // The slider's 0 to 1 stands for 50 to 100 % in steps of 10. At 0.63, v * 5 is 3.15, which
        // rounds to 3 and stores 80; the getter then returns 30 / 50 = 0.6, so the slider's value
        // lands on the step.
        var speed = Slider(panel, "Game Speed Slider", controlX, 128, 300,
            () => (_prefs.GameSpeed - 50) / 50f, v => _prefs.GameSpeed = 50 + (int)MathF.Round(v * 5f) * 10);
        // 0.2 of the track is exactly one 10 % step. A much smaller step, such as 0.05, would
        // round back to the same speed and the keys would seem dead.
        speed.KeyStep = 0.2f;
        speed.GetComponent<Button>()!.IsDefault = true; // keys start on the first control of this screen too
        // Ignores the slider's own value and prints the stored one, so the text shows the rounded
        // speed.
        speed.Format = _ => _prefs.GameSpeed + " %";
        var speedNote = UiKit.Label(panel, "Game Speed Note", "Below 100 % runs are assisted, with a best of their own.", 18);
        speedNote.Color = UiKit.Muted;
        UiKit.PlaceTopLeft(speedNote.GameObject, controlX, 170, 520, 26);
        Row(panel, "Toggle press", lx, 206, labelW);
        Toggle(panel, "Toggle Press Toggle", controlX, 206, () => _prefs.TogglePress, v => _prefs.TogglePress = v);
        var toggleNote = UiKit.Label(panel, "Toggle Press Note", "A tap leans, the next tap lets go.", 18);
        toggleNote.Color = UiKit.Muted;
        UiKit.PlaceTopLeft(toggleNote.GameObject, controlX + 150, 213, 400, 26);

        Header(panel, "Display", lx, 270);
        Row(panel, "Interface size", lx, 310, labelW);
        // The track covers 100 points upward from MinUiScale in steps of 10: 0.34 gives 3.4,
        // rounds to 3 and stores the minimum plus 30, which reads back as 0.3.
        var size = Slider(panel, "Interface Size Slider", controlX, 310, 300,
            () => (_prefs.UiScale - Preferences.MinUiScale) / 100f, v => _prefs.UiScale = Preferences.MinUiScale + (int)MathF.Round(v * 10f) * 10);
        // One tenth of the track is one step of 10 points here, against one fifth for the game
        // speed.
        size.KeyStep = 0.1f;
        size.Format = _ => _prefs.UiScale + " %";
        Row(panel, "Reduced motion", lx, 360, labelW);
        Toggle(panel, "Reduced Motion Toggle", controlX, 360, () => _prefs.ReducedMotion, v => _prefs.ReducedMotion = v);
        var calmNote = UiKit.Label(panel, "Reduced Motion Note", "No opening sweep, no fireworks, calmer dust.", 18);
        calmNote.Color = UiKit.Muted;
        UiKit.PlaceTopLeft(calmNote.GameObject, controlX + 150, 367, 400, 26);
        Row(panel, "Sound cues", lx, 410, labelW);
        Toggle(panel, "Sound Cues Toggle", controlX, 410, () => _prefs.SoundCues, v => _prefs.SoundCues = v);
        var cueNote = UiKit.Label(panel, "Sound Cues Note", "A small card shows the sounds that matter.", 18);
        cueNote.Color = UiKit.Muted;
        UiKit.PlaceTopLeft(cueNote.GameObject, controlX + 150, 417, 400, 26);
        Row(panel, "Ghost", lx, 460, labelW);
        Toggle(panel, "Ghost Toggle", controlX, 460, () => _prefs.Ghost, v => _prefs.Ghost = v);
        var ghostNote = UiKit.Label(panel, "Ghost Note", "Your best run rides beside you, see-through.", 18);
        ghostNote.Color = UiKit.Muted;
        UiKit.PlaceTopLeft(ghostNote.GameObject, controlX + 150, 467, 400, 26);

        DoneRow(panel, "Assist Done", W, 522);
    }

    /// <summary>A screen's Done (its way back, for Esc and a gamepad's B too) centred at the bottom, and the hint beside it.</summary>
    private void DoneRow(GameObject panel, string name, float width, float y)
    {
        // Uses Back itself, so the button, Esc and the cancel command cannot drift apart in where
        // they lead.
        var done = UiKit.PillButton(panel, name, "Done", Palette.UiGreen, 28, Back);
        done.IsCancel = true;
        UiKit.PlaceTopLeft(done.GameObject, (width - 240) / 2, y, 240, 60);
        var hint = UiKit.Label(panel, "Hint", "Esc goes back", 18, align: TextAnchor.MiddleLeft);
        hint.Color = UiKit.Muted;
        // Starts 20 to the right of the button's edge; in the 1000 wide panel the button spans 380
        // to 620 and the hint starts at 640. The offset of 15 centres the 30 high hint on the 60
        // high button.
        UiKit.PlaceTopLeft(hint.GameObject, (width + 240) / 2 + 20, y + 15, 200, 30);
    }

    private static void Header(GameObject panel, string text, float x, float y)
    {
        var h = UiKit.Label(panel, text + " Header", text, 24, bold: true);
        h.Color = Palette.UiGreenText;
        UiKit.PlaceTopLeft(h.GameObject, x, y, 300, 32);
    }

    /// <summary>
    /// The label is 40 high like the sliders, toggles and key boxes, so giving a row and its
    /// control the same y lines them up.
    /// </summary>
    private static void Row(GameObject panel, string text, float x, float y, float width)
    {
        var l = UiKit.Label(panel, text + " Label", text, 21);
        UiKit.PlaceTopLeft(l.GameObject, x, y, width, 40);
    }

    /// <summary>
    /// Every slider must be made through here: one missing from _sliders would not be released by
    /// Hide, counted by IsDragging or found by TryFindSlider.
    /// </summary>
    private SliderControl Slider(GameObject panel, string name, float x, float y, float width, Func<float> get, Action<float> set)
    {
        var s = SliderControl.Build(panel, name, width, get, set);
        UiKit.PlaceTopLeft(s.GameObject, x, y, width, 40);
        // keys start on the first control of the screen
        if (_sliders.Count == 0) s.GetComponent<Button>()!.IsDefault = true;
        _sliders.Add(s);
        return s;
    }

    private static void Toggle(GameObject panel, string name, float x, float y, Func<bool> get, Action<bool> set)
    {
        var t = ToggleControl.Build(panel, name, get, set);
        UiKit.PlaceTopLeft(t.GameObject, x, y, 140, 40);
    }

    /// <summary>
    /// Takes down the runtime the screens were built in; the Preferences came from outside and are
    /// left alone.
    /// </summary>
    public void Dispose() => _ui.Dispose();

    /// <summary>One box of the key list: the key's name, amber while it waits for a key.</summary>
    private sealed class KeySlotView : Behaviour
    {
        /// <summary>
        /// These fields are set by Build right after AddComponent, which takes no arguments; Update
        /// relies on all of them.
        /// </summary>
        public HostScreens Owner = null!;
        public TouchSide Side;
        public int Slot;
        public Image Box = null!;
        public Text Label = null!;

        public static KeySlotView Build(HostScreens owner, GameObject panel, TouchSide side, int slot, float x, float y, float width)
        {
            // Slots count from 0 but names from 1, so the first left box is "Left Key 1" for
            // TryFindButton and Click.
            var go = UiKit.Child(panel, $"{side} Key {slot + 1}");
            UiKit.PlaceTopLeft(go, x, y, width, 40);
            var box = go.AddComponent<Image>();
            box.CornerRadius = 10;
            box.OutlineColor = UiKit.Ink;
            box.OutlineWidth = 2.5f;
            var button = go.AddComponent<Button>();
            var name = UiKit.Label(go, "Name", "", 18, bold: true, TextAnchor.MiddleCenter);
            name.RectTransform.Stretch(6, 0, 6, 0);
            name.ShrinkToFit = true;
            var v = go.AddComponent<KeySlotView>();
            v.Owner = owner;
            v.Side = side;
            v.Slot = slot;
            v.Box = box;
            v.Label = name;
            button.OnClick = () => owner.BeginListening(side, slot);
            // Paints the box at once, so it has its text and colour before the first frame runs.
            v.Update();
            return v;
        }

        /// <summary>
        /// A value that stands for no key, so the first Update cannot match it and always paints,
        /// even for an empty slot.
        /// </summary>
        private Key _shownKey = (Key)(-1);
        private bool _shownWaiting;

        /// <summary>
        /// Compares with Preferences each frame, so nobody has to notify the boxes: after a swap or
        /// ResetKeys every affected box repaints itself, and the others return early.
        /// </summary>
        public override void Update()
        {
            bool waiting = Owner.Listening is { } l && l.Side == Side && l.Slot == Slot;
            var key = Owner._prefs.Slots(Side)[Slot];
            if (key == _shownKey && waiting == _shownWaiting) return;
            _shownKey = key;
            _shownWaiting = waiting;
            Box.Color = waiting ? Palette.Amber : Color.White;
            Label.Value = waiting ? "Press…" : KeyNames.Display(key);
            // Muted only for an empty box at rest; while waiting, "Press…" is drawn in ink on
            // amber even if the slot is empty.
            Label.Color = key == Key.None && !waiting ? UiKit.Muted : UiKit.Ink;
        }
    }

    /// <summary>
    /// Reports every control as up, so the pointer's synthesizer sees the mouse alone. Keyboard and
    /// gamepad moves arrive through Frame's commands instead.
    /// </summary>
    private sealed class NoControls : IControlSource
    {
        public bool IsDown(InputControl control) => false;
        public bool WasPressed(InputControl control) => false;
    }

    private sealed class ForwardSink : ILogSink
    {
        private readonly DebugLog _to;
        public ForwardSink(DebugLog to) => _to = to;
        /// <summary>
        /// Drops the frame number, which counts the screens' own frames and would not fit the
        /// numbering of the log it forwards to.
        /// </summary>
        public void Write(long frame, LogLevel level, string text) => _to.Write(level, text);
    }
}
