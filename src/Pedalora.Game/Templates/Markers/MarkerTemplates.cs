using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;
using Pedalora.Game.Ground;
using Pedalora.Game.Markers;

namespace Pedalora.Game.Templates.Markers;

/// <summary>The distance marker, the start gate, the coin and the fireworks of a new best.</summary>
public static class MarkerTemplates
{
    /// <summary>Object layer of coins: the coin camera draws it.</summary>
    public const string CoinLayer = "coin";
    /// <summary>Height of a marker's text (and board) above its surface point, metres.</summary>
    public const float MarkerTextHeight = 1.8f;
    /// <summary>Height of a coin above its surface point: where the rider's body passes, clear above the marker boards.</summary>
    public const float CoinHeight = 2.75f;
    /// <summary>The coin's flight ends on the coin display: this far in from the view's top-right corner.</summary>
    public static readonly Vector2 CoinFlightEndOffset = new(-0.075f, -0.075f);

    /// <summary>The distance on a marker's board: dark, without an outline.</summary>
    private static readonly TextMeshStyle MarkerNumber = new()
    {
        FontSize = 42,
        CharacterSize = 0.1f,
        Color = Palette.TextOutline,
        SortingLayerName = "Markers",
        SortingOrder = 2,
    };

    /// <summary>"START" on the gate's banner: white with the dark outline.</summary>
    private static readonly TextMeshStyle GateWord = new()
    {
        FontSize = 52,
        CharacterSize = 0.1f,
        OutlineColor = Palette.TextOutline,
        OutlineWidth = 0.04f,
        SortingLayerName = "Signs",
        SortingOrder = 1,
    };

    /// <summary>The sparkle a collected coin leaves along its flight to the coin display.</summary>
    private static readonly ParticlePreset CoinSparkle = new()
    {
        PlayOnAwake = false,
        Loop = false,
        Duration = 1f,
        RateOverTime = 45f,
        Bursts = new[] { new ParticleBurst(0f, 24) },
        MaxParticles = 64,
        SimulationSpace = ParticleSimulationSpace.Local,
        StartLifetime = new ParticleRange(0.35f, 0.7f),
        StartSpeed = new ParticleRange(1.2f, 3.2f),
        StartSize = new ParticleRange(0.22f, 0.42f),
        SpreadAngle = 360f,
        Drag = 3f,
        SizeOverLifeEnd = 0.15f,
        StartColor = Color.FromHex("#FFC93C"),
        EndColor = Palette.Amber.WithAlpha(0f),
        SpriteKey = "spark",
        SortingLayerName = "Coins",
        SortingOrder = 1,
    };

    /// <summary>One shell of the fireworks; each shell burns in colours of its own.</summary>
    private static readonly ParticlePreset FireworkShell = new()
    {
        PlayOnAwake = false,
        Loop = false,
        Duration = 1.6f,
        RateOverTime = 0f,
        Bursts = new[] { new ParticleBurst(0f, 90) },
        MaxParticles = 96,
        SimulationSpace = ParticleSimulationSpace.Local,
        StartLifetime = new ParticleRange(0.9f, 1.4f),
        StartSpeed = new ParticleRange(3f, 5.5f),
        StartSize = new ParticleRange(0.3f, 0.52f),
        SpreadAngle = 360f,
        Gravity = new Vector2(0f, -2.2f),
        Drag = 1.6f,
        SizeOverLifeEnd = 0.35f,
        SpriteKey = "spark",
        SortingLayerName = "Effects",
    };

    /// <summary>A board on a post showing the distance; a tall trigger that anything passing touches.</summary>
    public static Template Marker() => new("Distance Marker", root =>
    {
        var text = MarkerNumber.AddTo(root);
        var marker = root.AddComponent<SetDistanceText>();
        marker.mTextMesh = text;

        // from half a metre under the surface to well above the rider's head
        var trigger = root.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(0.4f, 4.6f);
        trigger.Offset = new Vector2(0f, 2.3f - 0.5f - MarkerTextHeight);

        var post = root.CreateChild("Post");
        var sr = post.AddComponent<SpriteRenderer>();
        sr.Sprite = ArtLibrary.Current.Get("km-post");
        sr.SortingLayerName = "Markers";
    }, pooled: true);

    /// <summary>The start gate over the line at the world origin; "START" on its banner.</summary>
    public static Template StartSignBoard() => new("Start Sign Board", root =>
    {
        var sr = root.AddComponent<SpriteRenderer>();
        sr.Sprite = ArtLibrary.Current.Get("start-gate");
        sr.SortingLayerName = "Signs";
        root.AddComponent<SignBoardController>().mBoardOffset = Vector2.Zero;
        var word = root.CreateChild("Word");
        word.Transform.LocalPosition = new Vector3(0f, 5.32f, 0f);
        GateWord.AddTo(word, "START");
    });

    /// <summary>A coin: sprite, trigger, and a sparkle that travels with it when collected.</summary>
    public static Template Coin(Action<GameObject>? extra = null) => new("Coin", root =>
    {
        root.Layer = Layers.Get(CoinLayer);
        // the sprite on the coin itself: the recycler measures the coin by it
        var sr = root.AddComponent<SpriteRenderer>();
        sr.Sprite = ArtLibrary.Current.Get("coin");
        sr.SortingLayerName = "Coins";

        var trigger = root.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.36f;

        var sparkle = root.CreateChild("Sparkle");
        sparkle.Layer = root.Layer;
        var ps = CoinSparkle.AddTo(sparkle);

        var coin = root.AddComponent<CoinController>();
        coin.mCoinEffect = ps;
        coin.mCoinRenderer = sr;
        coin.particleSystemEndRightViewportOffset = CoinFlightEndOffset;
        root.AddComponent<CoinRecycler>();
        extra?.Invoke(root);
    }, pooled: true);

    /// <summary>The fireworks of a new best, under the main camera so they burst in view: a shell up
    /// and right of the centre, clear of the rider (who rides left of it) and his label, and two more
    /// beside it a moment later.</summary>
    public static ParticleSystem Fireworks(GameObject parent, float viewHalfHeight)
    {
        float h = viewHalfHeight;
        var root = parent.CreateChild("Fireworks");
        root.Transform.LocalPosition = new Vector3(0.2f * h, 0.48f * h, 10f);
        var main = Shell(root, Color.FromHex("#FFE45C"), Palette.Frame);
        var show = root.AddComponent<FireworkShow>();
        show.mShells.Add((Shell(root.CreateChild("Right"), Color.FromHex("#48CAE4"), Palette.UiGreen), new Vector2(0.9f * h, -0.16f * h), 0.3f));
        show.mShells.Add((Shell(root.CreateChild("High"), Color.FromHex("#FF70A6"), Palette.Amber), new Vector2(0.45f * h, 0.24f * h), 0.6f));
        show.mMain = main;
        return main;
    }

    // bright for most of their life: the fade to the end colour is quick only at the very end
    private static ParticleSystem Shell(GameObject go, Color start, Color end) =>
        (FireworkShell with { StartColor = start, EndColor = end.WithAlpha(0.2f) }).AddTo(go);
}

/// <summary>Lets the side shells of the fireworks follow the main one, each after its own delay.</summary>
public sealed class FireworkShow : Behaviour
{
    public ParticleSystem? mMain;
    public List<(ParticleSystem Shell, Vector2 Offset, float Delay)> mShells = new();
    private bool _wasPlaying;
    private float _since = -1f;
    private int _next;

    public override void Start()
    {
        foreach (var (shell, offset, _) in mShells) shell.Transform.LocalPosition = new Vector3(offset, 0f);
    }

    public override void Update()
    {
        bool playing = mMain != null && mMain.IsEmitting;
        if (playing && !_wasPlaying) { _since = 0f; _next = 0; }
        _wasPlaying = playing;
        if (_since < 0f) return;
        _since += Time.DeltaTime;
        while (_next < mShells.Count && _since >= mShells[_next].Delay) mShells[_next++].Shell.Play();
        if (_next >= mShells.Count) _since = -1f;
    }
}
