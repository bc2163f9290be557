using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Storage;
using Pedalora.Engine.UI;
using Pedalora.Game.Art;
using Pedalora.Game.Audio;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.SoundSynthesis;

namespace Pedalora.Game.Assist;

/// <summary>Sounds you can see: while the player wants them (<see cref="Preferences.SoundCues"/>), each
/// sound that matters to play shows a small card at the top of the screen for a moment (the stick
/// touching the ground, the fall, a coin, a new best), newest at the top. It listens to the one
/// place every game sound starts (<see cref="AudioManager.Played"/>), so a cue shows exactly when its
/// sound does, and for as long on real time at any game speed.</summary>
public sealed class SoundCues : Behaviour
{
    /// <summary>Seconds of real time a cue stays.</summary>
    public const float ShowSeconds = 1.6f;
    public const int Slots = 3;

    /// <summary>What each sound shows: its words and its icon.</summary>
    public static readonly IReadOnlyDictionary<string, (string Words, string Icon)> Cues = new Dictionary<string, (string, string)>
    {
        [SoundBank.StickHit] = ("Clack: stick on the ground", "icon-sound"),
        [SoundBank.Falling] = ("Whoosh: falling", "icon-sound"),
        [SoundBank.Coin] = ("Chime: a coin", "icon-coin"),
        [SoundBank.Fireworks] = ("Fanfare: new best!", "icon-flag"),
    };

    public AudioManager? mAudioManager;
    public readonly List<(GameObject Card, Text Words, Image Icon)> mSlots = new();
    private readonly (string Sound, float Until)[] _shown = new (string, float)[Slots];
    private AudioManager? _listening;

    /// <summary>The sounds whose cues show now, newest first.</summary>
    public IEnumerable<string> Showing => _shown.Where(s => s.Sound != null && s.Until > Time.RealTime).Select(s => s.Sound);

    public override void Start() => Listen();

    private void Listen()
    {
        if (ReferenceEquals(_listening, mAudioManager)) return;
        if (_listening != null) _listening.Played -= OnPlayed;
        _listening = mAudioManager;
        if (_listening != null) _listening.Played += OnPlayed;
    }

    public override void OnDestroy()
    {
        if (_listening != null) _listening.Played -= OnPlayed;
        _listening = null;
    }

    private void OnPlayed(string sound)
    {
        if (!Cues.ContainsKey(sound) || !Preferences.Current.SoundCues) return;
        for (int i = Slots - 1; i > 0; i--) _shown[i] = _shown[i - 1];
        _shown[0] = (sound, Time.RealTime + ShowSeconds);
        RunFigures.Current.Count(Flow.Core.ReportFigures.SoundCuesShown, sound);
        Refresh();
    }

    public override void Update()
    {
        Listen();
        Refresh();
    }

    /// <summary>Canvas units from the top to the first card: under the game-over badge, and on a canvas
    /// narrower than <see cref="NarrowRoom"/> (a large interface size) under the badge where it then
    /// stands, below the score layer, with room for the newest cue only.</summary>
    public const float TopWide = 76f, TopNarrow = 166f, NarrowRoom = 850f, Step = 52f;
    /// <summary>Units more from the top while something else stands there (a watched replay's card).</summary>
    public float ExtraTop { get; set; }
    /// <summary>No cue shows while this is set (a watched replay's screen on a narrow canvas has no room).</summary>
    public bool Suppressed { get; set; }

    private void Refresh()
    {
        float now = Time.RealTime;
        var canvas = GetComponent<Canvas>();
        bool narrow = canvas != null && canvas.Size.X < NarrowRoom;
        int slots = narrow ? 1 : Slots;
        float top = (narrow ? TopNarrow : TopWide) + ExtraTop;
        for (int i = 0; i < mSlots.Count && i < Slots; i++)
        {
            var (card, words, icon) = mSlots[i];
            var (sound, until) = _shown[i];
            bool show = sound != null && until > now && i < slots && !Suppressed;
            if (card.ActiveSelf != show) card.SetActive(show);
            if (!show) continue;
            if (card.GetComponent<RectTransform>() is { } rect && rect.AnchoredPosition.Y != -top - i * Step)
                rect.AnchoredPosition = rect.AnchoredPosition with { Y = -top - i * Step };
            var cue = Cues[sound!];
            if (words.Value != cue.Words) words.Value = cue.Words;
            var sprite = ArtLibrary.Current.Get(cue.Icon);
            if (!ReferenceEquals(icon.Sprite, sprite)) icon.Sprite = sprite;
        }
    }

    /// <summary>The cues on a canvas of their own, over the ride and under the menus: opaque white
    /// cards with dark words, at the top between the best and the coins, under the game-over badge,
    /// clear of the buttons of every screen.</summary>
    public static SoundCues Build(AudioManager? audio)
    {
        var canvasObject = new GameObject("Sound Cues");
        canvasObject.AddComponent(new Canvas { SortOrder = 15, ScaleMode = CanvasScaleMode.ExpandToFitReference, MinimumRoom = Templates.Screens.ScreenKit.SmallestRoom });
        var cues = canvasObject.AddComponent<SoundCues>();
        cues.mAudioManager = audio;
        for (int i = 0; i < Slots; i++)
        {
            var card = canvasObject.CreateChild("Cue " + (i + 1));
            card.AddComponent<RectTransform>().Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -TopWide - i * Step), new Vector2(280, 44));
            var bg = card.AddComponent<Image>();
            bg.Color = Color.White;
            bg.CornerRadius = 22f;
            bg.OutlineColor = Palette.TextOutline;
            bg.OutlineWidth = 3f;
            bg.RaycastTarget = false;
            var iconObject = card.CreateChild("Icon");
            iconObject.AddComponent<RectTransform>().Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(32, 32));
            var icon = iconObject.AddComponent<Image>();
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var wordsObject = card.CreateChild("Words");
            wordsObject.AddComponent<RectTransform>().Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(222, 38));
            var words = wordsObject.AddComponent<Text>();
            words.FontSize = 20;
            words.Bold = true;
            words.Color = Palette.TextOutline;
            words.Alignment = TextAnchor.MiddleLeft;
            words.WordWrap = false;
            words.ShrinkToFit = true;
            cues.mSlots.Add((card, words, icon));
            card.SetActive(false);
        }
        return cues;
    }
}
