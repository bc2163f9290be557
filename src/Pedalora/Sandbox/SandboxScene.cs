using System.Numerics;
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;
using Pedalora.Game.Art;
using Pedalora.Game.SoundSynthesis;

namespace Pedalora.Sandbox;

/// <summary>A small scene that shows the engine's facilities working together: stacked cameras
/// (sky, clouds, world), a textured mesh hill with a turf band, sprites on several sorting layers,
/// a sagging line, world text on a sign, an animated flag, a ball rolling on an edge-collider hill
/// through a trigger and across a ray cast, particle bursts, sounds, and a screen panel with a
/// button. Shown until the game's own scene exists, and with --sandbox.</summary>
public static class SandboxScene
{
    public const string SkyLayer = "Sky";
    public const string CloudLayer = "Clouds";

    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(0, "sandbox", _ => Build());
    }

    /// <summary>The hill's surface height at x.</summary>
    public static float GroundY(float x) => -2.3f + 0.55f * MathF.Sin(x * 0.33f + 0.4f) + 0.25f * MathF.Sin(x * 0.9f + 1.3f);

    private static void Build()
    {
        var art = ArtLibrary.Current;
        var root = new GameObject("Sandbox");
        int sky = Layers.Get(SkyLayer), clouds = Layers.Get(CloudLayer);

        // cameras, back to front
        var skyCam = MakeCamera(root, "Sky Camera", depth: -2, new Vector3(0, 0.4f, -10), Layers.Mask(SkyLayer), CameraClearFlags.SolidColor);
        skyCam.BackgroundColor = Palette.Sky;
        MakeCamera(root, "Cloud Camera", depth: -1, new Vector3(0, 0.4f, -10), Layers.Mask(CloudLayer), CameraClearFlags.DepthOnly);
        var main = MakeCamera(root, "Main Camera", depth: 0, new Vector3(0, 0.4f, -10), Layers.Mask("Default", "ground"), CameraClearFlags.DepthOnly);
        main.GameObject.Tag = "MainCamera";

        BuildSky(root, art, sky);
        BuildClouds(root, art, clouds);
        BuildGround(root, art);
        BuildScenery(root, art);
        BuildUi(root, art);
    }

    private static Camera MakeCamera(GameObject root, string name, float depth, Vector3 at, int mask, CameraClearFlags clear)
    {
        var cam = root.CreateChild(name).AddComponent<Camera>();
        cam.Transform.Position = at;
        cam.OrthographicSize = 5.4f;
        cam.Depth = depth;
        cam.CullingMask = mask;
        cam.ClearFlags = clear;
        return cam;
    }

    private static void BuildSky(GameObject root, ArtLibrary art, int layer)
    {
        // a soft gradient from the sky colour overhead to a pale haze at the horizon
        var gradient = root.CreateChild("Sky Gradient");
        gradient.Layer = layer;
        var top = Palette.Sky;
        var haze = Color.FromHex("#D9F1FB");
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-30, 8, 0), new Vector3(30, 8, 0), new Vector3(30, -2, 0), new Vector3(-30, -2, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
            Colors = new[] { top, top, haze, haze },
        };
        gradient.AddComponent<MeshFilter>().Mesh = mesh;
        var mr = gradient.AddComponent<MeshRenderer>();
        mr.SortingLayerName = "Background";

        for (int i = -2; i <= 2; i++)
        {
            var hills = root.CreateChild($"Far Hills {i}");
            hills.Layer = layer;
            hills.Transform.Position = new Vector3(i * 10.24f, -3.6f, 0);
            var sr = hills.AddComponent<SpriteRenderer>();
            sr.Sprite = art.Get("far-hills");
            sr.SortingLayerName = "Background";
            sr.SortingOrder = 1;
        }
    }

    private static void BuildClouds(GameObject root, ArtLibrary art, int layer)
    {
        var spots = new (float X, float Y, string Art, float Speed)[]
        {
            (-7.8f, 2.9f, "cloud-small", 0.25f), (-0.8f, 4.3f, "cloud", 0.35f), (4.6f, 2.6f, "cloud-small", 0.2f), (8.2f, 4.6f, "cloud", 0.3f),
        };
        foreach (var (x, y, name, speed) in spots)
        {
            var c = root.CreateChild("Cloud");
            c.Layer = layer;
            c.Transform.Position = new Vector3(x, y, 0);
            var sr = c.AddComponent<SpriteRenderer>();
            sr.Sprite = art.Get(name);
            sr.SortingLayerName = "Clouds";
            c.AddComponent<Drift>().Speed = speed;
        }
    }

    private static void BuildGround(GameObject root, ArtLibrary art)
    {
        const float x0 = -16, x1 = 16, bottom = -9;
        const int columns = 96;
        var soilVerts = new Vector3[(columns + 1) * 2];
        var soilUv = new Vector2[soilVerts.Length];
        var turfVerts = new Vector3[(columns + 1) * 2];
        var turfUv = new Vector2[turfVerts.Length];
        var tris = new int[columns * 6];
        float along = 0;
        Vector2 prev = default;
        for (int i = 0; i <= columns; i++)
        {
            float x = x0 + (x1 - x0) * i / columns;
            float y = GroundY(x);
            var p = new Vector2(x, y);
            if (i > 0) along += Vector2.Distance(prev, p);
            prev = p;
            // soil: from the surface down, texture repeating every 2.56 m in world space
            soilVerts[i * 2] = new Vector3(x, y - 0.2f, 0);
            soilVerts[i * 2 + 1] = new Vector3(x, bottom, 0);
            soilUv[i * 2] = new Vector2(x / 2.56f, (y - 0.2f) / 2.56f);
            soilUv[i * 2 + 1] = new Vector2(x / 2.56f, bottom / 2.56f);
            // turf: a band following the surface (0.56 m texture, 0.48 m visible), repeating along its length
            turfVerts[i * 2] = new Vector3(x, y + 0.16f, 0);
            turfVerts[i * 2 + 1] = new Vector3(x, y - 0.40f, 0);
            turfUv[i * 2] = new Vector2(along / 1.28f, 1);
            turfUv[i * 2 + 1] = new Vector2(along / 1.28f, 0);
        }
        for (int i = 0; i < columns; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            tris[i * 6] = a; tris[i * 6 + 1] = b; tris[i * 6 + 2] = c;
            tris[i * 6 + 3] = c; tris[i * 6 + 4] = b; tris[i * 6 + 5] = d;
        }
        var soil = root.CreateChild("Ground");
        soil.Layer = Layers.Get("ground");
        soil.AddComponent<MeshFilter>().Mesh = new Mesh { Name = "hill", Vertices = soilVerts, UV = soilUv, Triangles = tris };
        var soilRenderer = soil.AddComponent<MeshRenderer>();
        soilRenderer.Texture = art.GetTexture("soil");
        soilRenderer.SortingLayerName = "ground";

        // the same hill for physics: one edge collider along the surface
        var edge = new Vector2[129];
        for (int i = 0; i < edge.Length; i++)
        {
            float x = x0 + (x1 - x0) * i / (edge.Length - 1);
            edge[i] = new Vector2(x, GroundY(x));
        }
        var collider = soil.AddComponent<EdgeCollider2D>();
        collider.SetPoints(edge);
        collider.Friction = 0.8f;

        var turf = root.CreateChild("Turf");
        turf.Layer = Layers.Get("ground");
        turf.AddComponent<MeshFilter>().Mesh = new Mesh { Name = "turf", Vertices = turfVerts, UV = turfUv, Triangles = (int[])tris.Clone() };
        var turfRenderer = turf.AddComponent<MeshRenderer>();
        turfRenderer.Texture = art.GetTexture("turf");
        turfRenderer.SortingLayerName = "Grass";
    }

    private static SpriteRenderer Place(GameObject root, ArtLibrary art, string name, string sprite, float x, float yOffset, string layer, int order = 0, float scale = 1f)
    {
        var go = root.CreateChild(name);
        go.Transform.Position = new Vector3(x, GroundY(x) + yOffset, 0);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = art.Get(sprite);
        sr.SortingLayerName = layer;
        sr.SortingOrder = order;
        return sr;
    }

    private static void BuildScenery(GameObject root, ArtLibrary art)
    {
        Place(root, art, "Tree", "tree", -6.4f, -0.1f, "BackgroundObjects", 0, 1.1f);
        Place(root, art, "Tree", "tree", 7.6f, -0.1f, "BackgroundObjects", 0, 0.85f);
        Place(root, art, "Bush", "bush", -4.6f, -0.05f, "BackgroundObjects", 1);
        Place(root, art, "Bush", "bush", 2.3f, -0.05f, "BackgroundObjects", 1, 0.8f);
        Place(root, art, "Bush", "bush", 9.2f, -0.05f, "BackgroundObjects", 1, 1.2f);

        // a sign with a world-space label
        var sign = Place(root, art, "Sign", "sign", -2.2f, -0.08f, "Signs");
        var label = sign.GameObject.CreateChild("Label");
        label.Transform.LocalPosition = new Vector3(0, 1.08f, 0);
        // 36 x 0.1 x 0.1 = 0.36 m lines
        new TextMeshStyle { FontSize = 36, CharacterSize = 0.1f, OutlineColor = Palette.SoilDark, OutlineWidth = 0.025f, SortingLayerName = "Labels" }
            .AddTo(label, "100 m");

        // an animated flag on a marker
        var flag = Place(root, art, "Flag", "flag-0", 4.6f, -0.05f, "Markers");
        var frames = new Sprite[BuiltInArt.FlagFrames.Length];
        for (int i = 0; i < frames.Length; i++) frames[i] = art.Get($"flag-{i}");
        var anim = flag.GameObject.AddComponent<FrameAnimation>();
        anim.Frames = frames;
        anim.FramesPerSecond = 7;

        // bunting: a sagging line with round joins between the tree and the sign
        var bunting = root.CreateChild("Bunting").AddComponent<LineRenderer>();
        var from = new Vector2(-5.7f, GroundY(-5.7f) + 1.9f);
        var to = new Vector2(-2.86f, GroundY(-2.2f) + 1.3f); // the sign board's top-left corner
        const int n = 16;
        bunting.PositionCount = n;
        for (int i = 0; i < n; i++)
        {
            float t = i / (n - 1f);
            var p = Vector2.Lerp(from, to, t);
            p.Y -= 0.55f * 4 * t * (1 - t);
            bunting.SetPosition(i, new Vector3(p, 0));
        }
        bunting.Width = 0.05f;
        bunting.Color = Palette.Outline;
        bunting.RoundCaps = true;
        bunting.SortingLayerName = "Signs";
        bunting.SortingOrder = 1;
        for (int i = 1; i < n - 1; i += 2)
        {
            var p = bunting.GetPosition(i);
            var pennant = root.CreateChild("Pennant");
            pennant.Transform.Position = p + new Vector3(0, 0.02f, 0);
            var sr = pennant.AddComponent<SpriteRenderer>();
            sr.Sprite = art.Get("pennant");
            sr.Color = ((i / 2) % 3) switch { 0 => Palette.Frame, 1 => Palette.Amber, _ => Palette.UiGreen };
            sr.SortingLayerName = "Signs";
            sr.SortingOrder = 2;
        }

        // a row of coins bobbing over the hill
        for (int i = 0; i < 5; i++)
        {
            float x = 0.2f + i * 0.75f;
            var coin = Place(root, art, "Coin", "coin", x, 1.2f + 0.25f * MathF.Sin(i * 0.9f), "Coins", i);
            coin.GameObject.AddComponent<Bob>().Phase = i * 0.7f;
        }

        // a ball rolling over the hill: a body with a circle collider on the edge collider
        var ball = root.CreateChild("Ball");
        var bsr = ball.AddComponent<SpriteRenderer>();
        bsr.Sprite = art.Get("ball");
        bsr.SortingLayerName = "Cycle";
        var body = ball.AddComponent<Rigidbody2D>();
        body.AngularDamping = 0.05f;
        var circle = ball.AddComponent<CircleCollider2D>();
        circle.Radius = 0.34f;
        circle.Friction = 0.9f;
        circle.Bounciness = 0.25f;
        ball.AddComponent<BallKeeper>();

        // a gate at the flag: a trigger that bursts sparks and rings when the ball rolls through
        var gate = root.CreateChild("Flag Gate");
        gate.Transform.Position = new Vector3(4.6f, GroundY(4.6f) + 1.2f, 0);
        var box = gate.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.5f, 2.4f);
        box.IsTrigger = true;
        var gateSparks = MakeSparks(gate, Palette.Amber, Palette.Frame);
        var gateBehaviour = gate.AddComponent<FlagGate>();
        gateBehaviour.Sparks = gateSparks;
        var gateSound = gate.AddComponent<AudioSource>();
        gateSound.Clip = SoundBank.Shared[SoundBank.Coin];
        gateBehaviour.Sound = gateSound;

        // a ray cast from the flag pole back along the hill, drawn as a beam up to what it hits
        var scanner = root.CreateChild("Scanner");
        scanner.Transform.Position = new Vector3(4.45f, GroundY(4.45f) + 0.45f, 0);
        var beam = scanner.AddComponent<LineRenderer>();
        beam.PositionCount = 2;
        beam.Width = 0.045f;
        beam.RoundCaps = true;
        beam.SortingLayerName = "Effects";
        scanner.AddComponent<RayScanner>().Beam = beam;
    }

    /// <summary>A burst-only particle effect on its own child object.</summary>
    internal static ParticleSystem MakeSparks(GameObject parent, Color start, Color end)
    {
        var go = parent.CreateChild("Sparks");
        return (Sparks with { StartColor = start, EndColor = end.WithAlpha(0) }).AddTo(go);
    }

    /// <summary>Sparks thrown all round and falling fast, burst by burst.</summary>
    private static readonly ParticlePreset Sparks = new()
    {
        PlayOnAwake = false,
        Loop = false,
        RateOverTime = 0,
        MaxParticles = 64,
        StartLifetime = new ParticleRange(0.5f, 0.9f),
        StartSpeed = new ParticleRange(2f, 4.5f),
        StartSize = new ParticleRange(0.18f, 0.34f),
        SpreadAngle = 360,
        Gravity = new Vector2(0, -7f),
        Drag = 1.2f,
        SizeOverLifeEnd = 0.2f,
        SpriteKey = "spark",
        SortingLayerName = "Effects",
    };

    private static void BuildUi(GameObject root, ArtLibrary art)
    {
        var canvasGo = root.CreateChild("Canvas");
        canvasGo.AddComponent<Canvas>();

        // title panel, top left
        var panel = canvasGo.CreateChild("Title Panel");
        var panelRt = panel.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(430, 108));
        var panelImg = panel.AddComponent<Image>();
        panelImg.Color = Palette.Panel;
        panelImg.CornerRadius = Palette.PanelCornerRadius;
        panelImg.ShadowColor = new Color(0.11f, 0.21f, 0.34f, 0.18f);
        panelImg.ShadowOffset = new Vector2(0, -4);
        panelImg.RaycastTarget = false;
        _ = panelRt;

        var title = panel.CreateChild("Title");
        var tt = title.AddComponent<Text>();
        tt.Value = "Pedalora sandbox";
        tt.FontSize = 34;
        tt.Bold = true;
        tt.Color = Palette.TextOutline;
        tt.Alignment = TextAnchor.UpperLeft;
        tt.RectTransform.Stretch(22, 14, 18, 14);

        var sub = panel.CreateChild("Subtitle");
        var st = sub.AddComponent<Text>();
        st.Value = "Cameras, sprites, meshes, lines, text, buttons";
        st.FontSize = 19;
        st.Color = new Color(0.11f, 0.21f, 0.34f, 0.8f);
        st.Alignment = TextAnchor.LowerLeft;
        st.RectTransform.Stretch(22, 16, 18, 14);

        // a counter at the top right, white with an outline like the game's score
        var counter = canvasGo.CreateChild("Counter");
        counter.AddComponent<RectTransform>().Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -22), new Vector2(320, 60));
        var ct = counter.AddComponent<Text>();
        ct.Value = "0 clicks";
        ct.FontSize = 40;
        ct.Bold = true;
        ct.Alignment = TextAnchor.UpperRight;
        ct.OutlineWidth = 3;
        ct.ShadowColor = new Color(0.11f, 0.21f, 0.34f, 0.35f);
        ct.ShadowOffset = new Vector2(0, -3);

        // a button, bottom right
        var buttonGo = canvasGo.CreateChild("Sound Button");
        buttonGo.AddComponent<RectTransform>().Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 28), new Vector2(250, 84));
        var bg = buttonGo.AddComponent<Image>();
        bg.Color = Palette.UiGreen;
        bg.CornerRadius = 42;
        bg.OutlineColor = Palette.TextOutline;
        bg.OutlineWidth = 4;
        bg.ShadowColor = new Color(0.11f, 0.21f, 0.34f, 0.3f);
        bg.ShadowOffset = new Vector2(0, -5);
        var button = buttonGo.AddComponent<Button>();

        var icon = buttonGo.CreateChild("Icon");
        icon.AddComponent<RectTransform>().Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(48, 48));
        var iconImg = icon.AddComponent<Image>();
        iconImg.Sprite = art.Get("icon-sound");
        iconImg.PreserveAspect = true;
        iconImg.RaycastTarget = false;

        var label = buttonGo.CreateChild("Label");
        var lt = label.AddComponent<Text>();
        lt.Value = "Play sound";
        lt.FontSize = 28;
        lt.Bold = true;
        lt.Alignment = TextAnchor.MiddleCenter;
        lt.OutlineWidth = 2.5f;
        lt.RectTransform.Stretch(70, 0, 16, 2);

        var controller = canvasGo.AddComponent<SandboxController>();
        controller.Counter = ct;
        var click = canvasGo.AddComponent<AudioSource>();
        click.Clip = SoundBank.Shared[SoundBank.Button];
        controller.Click = click;
        var burstAt = root.CreateChild("Coin Sparks");
        burstAt.Transform.Position = new Vector3(1.7f, GroundY(1.7f) + 1.5f, 0);
        controller.Sparks = MakeSparks(burstAt, Color.White, Palette.Amber);
        button.OnClick = controller.onSoundButtonClicked;
    }
}

/// <summary>Answers the sandbox's button.</summary>
public sealed class SandboxController : Behaviour
{
    public Text? Counter;
    public AudioSource? Click;
    public ParticleSystem? Sparks;
    public int Clicks { get; private set; }

    public void onSoundButtonClicked()
    {
        Clicks++;
        if (Counter != null) Counter.Value = Clicks == 1 ? "1 click" : $"{Clicks} clicks";
        Click?.Play();
        Sparks?.Emit(28);
        Debug.Log("Sandbox button clicked");
    }
}

/// <summary>Keeps the ball rolling: starts it on the left with a push, and starts it again when it
/// has made no headway for a while (rocking in a dip), left the hill or fallen away.</summary>
public sealed class BallKeeper : Behaviour
{
    public float StartX = -8.5f;
    public Vector2 StartVelocity = new(5.8f, 0);
    public float Patience = 2.5f;
    private Rigidbody2D? _body;
    private float _furthest, _sinceHeadway;

    public override void Start()
    {
        _body = GetComponent<Rigidbody2D>();
        Restart();
    }

    public override void Update()
    {
        if (_body == null) return;
        var p = _body.Position;
        if (p.X > _furthest + 0.05f) { _furthest = p.X; _sinceHeadway = 0; }
        else _sinceHeadway += Time.DeltaTime;
        if (_sinceHeadway > Patience || p.X > 13.5f || p.Y < -12f) Restart();
    }

    private void Restart()
    {
        if (_body == null) return;
        _body.Position = new Vector2(StartX, SandboxScene.GroundY(StartX) + 0.4f);
        _body.Velocity = StartVelocity;
        _body.AngularVelocity = -StartVelocity.X / 0.34f * Mathf.Rad2Deg;
        _furthest = StartX;
        _sinceHeadway = 0;
    }
}

/// <summary>The trigger at the flag: sparks and a chime each time the ball rolls in.</summary>
public sealed class FlagGate : Behaviour
{
    public ParticleSystem? Sparks;
    public AudioSource? Sound;
    public int Passes { get; private set; }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.Name != "Ball") return;
        Passes++;
        Sparks?.Emit(32);
        Sound?.Play();
    }
}

/// <summary>Casts a ray back along the hill every frame and draws it up to the first thing hit:
/// bright while it touches the ball, faint when it runs out.</summary>
public sealed class RayScanner : Behaviour
{
    public LineRenderer? Beam;
    public float Reach = 5f;
    public RaycastHit2D LastHit { get; private set; }

    public override void Update()
    {
        if (Beam == null) return;
        var from = new Vector2(Transform.Position.X, Transform.Position.Y);
        var hit = Physics2D.Raycast(from, new Vector2(-1, 0), Reach, Layers.Mask("Default"));
        LastHit = hit;
        var to = hit ? hit.Point : from + new Vector2(-Reach, 0);
        Beam.SetPosition(0, new Vector3(from, 0));
        Beam.SetPosition(1, new Vector3(to, 0));
        Beam.StartColor = hit ? Palette.Frame : Palette.Frame.WithAlpha(0.35f);
        Beam.EndColor = hit ? Palette.Amber : Palette.Frame.WithAlpha(0f);
    }
}

/// <summary>Slides a cloud slowly to the left and wraps it round.</summary>
public sealed class Drift : Behaviour
{
    public float Speed = 0.3f;

    public override void Update()
    {
        var p = Transform.Position;
        p.X -= Speed * Time.DeltaTime;
        if (p.X < -14f) p.X += 28f;
        Transform.Position = p;
    }
}

/// <summary>Bobs an object up and down and swings it a little.</summary>
public sealed class Bob : Behaviour
{
    public float Phase;
    private Vector3 _home;

    public override void Start() => _home = Transform.LocalPosition;

    public override void Update()
    {
        float t = Time.GameTime * 2.2f + Phase;
        Transform.LocalPosition = _home + new Vector3(0, 0.12f * MathF.Sin(t), 0);
        // a slow turn: the coin narrows to a third of its width and back
        Transform.LocalScale = new Vector3(0.67f + 0.33f * MathF.Cos(t * 0.6f), 1, 1);
    }
}

/// <summary>Shows a list of sprites one after another on the object's sprite renderer.</summary>
public sealed class FrameAnimation : Behaviour
{
    public Sprite[] Frames = Array.Empty<Sprite>();
    public float FramesPerSecond = 8;
    private SpriteRenderer? _renderer;

    public override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    public override void Update()
    {
        if (_renderer == null || Frames.Length == 0 || FramesPerSecond <= 0) return;
        int i = (int)(Time.GameTime * FramesPerSecond) % Frames.Length;
        _renderer.Sprite = Frames[i];
    }
}
