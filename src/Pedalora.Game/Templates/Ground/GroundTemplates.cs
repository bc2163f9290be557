using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;
using Pedalora.Game.Ground;
using Pedalora.Game.Rider.Dust;

namespace Pedalora.Game.Templates.Ground;

/// <summary>The ground's templates: the terrain piece, bridges, stones, motivational posts, the
/// caution sign board, grass tufts and the two dust puffs, with their designer values. World art is
/// 100 SVG pixels to the metre; see docs/ground.md for why the values are what they are. All of them
/// are pooled: a recycled piece, bridge, stone, sign, tuft or puff is cloned again (docs/performance.md).</summary>
public sealed class GroundTemplates
{
    // ---- the terrain piece ----
    /// <summary>Thickness of the turf band; the soil below is the deep-ground band.</summary>
    public const float TurfDepth = 0.45f;
    public const float DeepGroundDepth = 30f;
    public const int TerrainResolution = 12;
    /// <summary>Most specks of soil one ground piece shows (about one a metre and a quarter).</summary>
    public const int SpecksPerPiece = 14;
    public const float GroundFriction = 0.9f;

    public Template Terrain { get; }
    public Template[] Bridges { get; }
    public Template[] Stones { get; }
    public Template[] Posts { get; }
    public Template CautionSignBoard { get; }
    public Template[] GrassTufts { get; }
    public Template WheelDust { get; }
    public Template LandingDust { get; }

    /// <summary>Where the caution board stands relative to the start of the run-out before a bridge.</summary>
    public static readonly Vector2 CautionBoardOffset = new(0.5f, -0.12f);

    /// <summary>The opening stretch, one group per piece, each from its piece's (0, 0): eight level
    /// 8 m pieces, so from where it begins (56.9 m left of the origin, wider than any window's menu
    /// view) to well past the origin the ground is flat for the launch, then a gentle rise that hands
    /// a 4 m reach to the generated ground.</summary>
    public const int OpeningLevelPieces = 8;

    public static Vector2[] OpeningStretch()
    {
        var v = new List<Vector2>();
        for (int i = 0; i < OpeningLevelPieces; i++) v.AddRange(new Vector2[] { new(0, 0), new(4, 0), new(8, 0) });
        v.AddRange(new Vector2[] { new(0, 0), new(4, 0), new(8, 0.3f) });
        return v.ToArray();
    }

    // Bridge and stone paths, in the object's local space, starting level at x = 0. The bridges
    // are quadratic fits of a cosine dip or rise between level approaches (their crests bend no
    // tighter than a 14 m radius, so the wheel keeps the deck at cruising speed), and end with a
    // level 4 m landing, which hands the ground after them a 4 m reach.
    public static readonly Vector2[] RopeBridgePath =
    {
        new(0, 0), new(1f, 0f), new(2f, 0f),
        new(2f, 0f), new(3.047f, 0f), new(4.333f, -0.1375f),
        new(4.333f, -0.1375f), new(5.5f, -0.2622f), new(6.667f, -0.4125f),
        new(6.667f, -0.4125f), new(7.953f, -0.55f), new(9f, -0.55f),
        new(9f, -0.55f), new(10.05f, -0.55f), new(11.33f, -0.4125f),
        new(11.33f, -0.4125f), new(12.5f, -0.2878f), new(13.67f, -0.1375f),
        new(13.67f, -0.1375f), new(14.95f, 0f), new(16f, 0f),
        new(16f, 0f), new(16.5f, 0f), new(20f, 0f),
    };

    public static readonly Vector2[] ArchBridgePath =
    {
        new(0, 0), new(1f, 0f), new(2f, 0f),
        new(2f, 0f), new(3.047f, 0f), new(4.333f, 0.15f),
        new(4.333f, 0.15f), new(5.5f, 0.286f), new(6.667f, 0.45f),
        new(6.667f, 0.45f), new(7.953f, 0.6f), new(9f, 0.6f),
        new(9f, 0.6f), new(10.05f, 0.6f), new(11.33f, 0.45f),
        new(11.33f, 0.45f), new(12.5f, 0.314f), new(13.67f, 0.15f),
        new(13.67f, 0.15f), new(14.95f, 0f), new(16f, 0f),
        new(16f, 0f), new(16.5f, 0f), new(20f, 0f),
    };

    /// <summary>A low rounded pebble, 2.6 m long and 0.2 m high; stone-1.svg draws the same top edge.</summary>
    public static readonly Vector2[] PebblePath =
    {
        new(0, 0), new(0.2362f, 0f), new(0.65f, 0.1f),
        new(0.65f, 0.1f), new(1.064f, 0.2f), new(1.3f, 0.2f),
        new(1.3f, 0.2f), new(1.536f, 0.2f), new(1.95f, 0.1f),
        new(1.95f, 0.1f), new(2.364f, 0f), new(2.6f, 0f),
    };

    /// <summary>A longer slab, 3.4 m long and 0.32 m high, that leaves the ground 0.08 m higher;
    /// stone-2.svg draws the same top edge.</summary>
    public static readonly Vector2[] SlabPath =
    {
        new(0, 0), new(0.3089f, 0.007268f), new(0.85f, 0.16f),
        new(0.85f, 0.16f), new(1.391f, 0.3127f), new(1.7f, 0.32f),
        new(1.7f, 0.32f), new(2.009f, 0.3273f), new(2.55f, 0.2f),
        new(2.55f, 0.2f), new(3.091f, 0.07273f), new(3.4f, 0.08f),
    };

    private static readonly Color TurfLight = Color.FromHex("#8AD35E");
    private static readonly Color Wood = Color.FromHex("#A8744F");
    private static readonly Color Rope = Color.FromHex("#E9DCC9");
    private static readonly Color DustColor = Color.FromHex("#E9DCC9");
    /// <summary>Soil darkened by a third: lines are opaque, since see-through round caps would
    /// darken where two pieces' lines overlap.</summary>
    private static readonly Color SoilShade = Color.FromHex("#7B4F34");

    /// <param name="terrainParts">Extra parts every new terrain piece gets after its own (markers and
    /// coins add theirs); run while the piece is built, before it wakes.</param>
    public GroundTemplates(IReadOnlyList<Action<GameObject>>? terrainParts = null)
    {
        var parts = terrainParts ?? Array.Empty<Action<GameObject>>();
        LandingDust = MakeLandingDust();
        WheelDust = MakeWheelDust();
        GrassTufts = new[] { Tuft("grass-tuft-1"), Tuft("grass-tuft-2"), Tuft("grass-tuft-3") };
        Terrain = MakeTerrain(parts);
        Bridges = new[] { MakeRopeBridge(), MakeArchBridge() };
        Stones = new[] { MakeStone("Pebble", PebblePath, "stone-1"), MakeStone("Slab", SlabPath, "stone-2") };
        Posts = new[] { Post("ThumbsUpPost", "post-thumbs", new Vector2(0.7f, -0.1f)), Post("StarFlagPost", "post-star", new Vector2(0.6f, -0.1f)) };
        CautionSignBoard = MakeCautionBoard();
    }

    private static int GroundLayer => Layers.Get("ground");

    private Template MakeTerrain(IReadOnlyList<Action<GameObject>> parts) => new("GroundPiece", root =>
    {
        root.Tag = "ground";
        root.Layer = GroundLayer;
        var top = Band(root, "ground-turf", TurfDepth, "ground", 0, collider: true);
        var shaper = root.AddComponent<MeshShaperScript>();
        // ordinary pieces never get shorter than the one before (reach ×1..1.1) and end between 0.3
        // below and 0.4 above their start, so the ground rolls in long low waves; slopes down run
        // 6..9 m, which keeps the crest where one begins wide and the pieces after it long (see docs/ground.md)
        shaper.maxYTollerence = 0.4f;
        shaper.minYTollerence = -0.3f;
        shaper.maxXTollerenceFactor = 1.1f;
        shaper.minXTollerenceFactor = 1f;
        shaper.maximumSlopeXDistance = 6f;
        shaper.minimumSlopeXDistance = 9f;
        shaper.mMeshRenderScript = top;
        shaper.mBottomGroundMeshRenderer = DeepGround(root);

        var grass = root.AddComponent<GrassRendererScript>();
        grass.mGrassPrefab = GrassTufts;
        grass.minimumDistanceBetweenGrass = 0.9f;
        root.AddComponent<MeshRecycler>().mMeshRendererScript = top;
        root.AddComponent<DustEmitter>().mDustPrefab = LandingDust;
        TurfLines(root, top);
        Specks(root, top);
        for (int i = 0; i < parts.Count; i++) parts[i](root);
    }, pooled: true);

    /// <summary>Pebbles and grit in the soil. Each kind keeps its own draw order, so all specks of a
    /// kind are drawn together from one texture.</summary>
    private static void Specks(GameObject root, MeshRenderScript top)
    {
        string[] kinds = { "soil-pebble-1", "soil-pebble-2", "soil-grit" };
        var specks = root.AddComponent<SoilSpecks>();
        specks.mBand = top;
        specks.mSpecks = new SpriteRenderer[SpecksPerPiece];
        for (int i = 0; i < SpecksPerPiece; i++)
        {
            var child = root.CreateChild("Speck" + i);
            child.Layer = root.Layer;
            var sr = child.AddComponent<SpriteRenderer>();
            int kind = (i * 7 + 3) % kinds.Length;
            sr.Sprite = GroundArt.Sprite(kinds[kind]);
            sr.SortingLayerName = "DeepGround";
            sr.SortingOrder = 2 + kind;
            sr.Enabled = false;
            specks.mSpecks[i] = sr;
        }
    }

    private Template MakeRopeBridge()
    {
        var path = RopeBridgePath;
        float length = path[^1].X;
        // the hand rope 1.2 m above the deck with a hanger down to the deck every 1.5 m, as one line
        var rope = WithSpokes(x => DeckHeightAt(path, x) + 1.2f, x => DeckHeightAt(path, x), length, Spacing(1.5f, length - 0.5f, 1.5f));
        return new("RopeBridge", root =>
        {
            BridgeBase(root, path, "caution-rope-bridge");
            Sprite(root, "PostLeft", "bridge-rope-post", new Vector2(0.05f, -0.05f), "Signs", 0);
            Sprite(root, "PostRight", "bridge-rope-post", new Vector2(length - 0.05f, -0.05f), "Signs", 0);
            Line(root, "HandRopeShade", rope, 0.1f, Palette.Outline, "Signs", 1);
            Line(root, "HandRope", rope, 0.05f, Rope, "Signs", 2);
        }, pooled: true);
    }

    private Template MakeArchBridge()
    {
        var path = ArchBridgePath;
        float length = path[^1].X;
        float Arch(float x) { float t = x / length; return -2.4f + 2.6f * 4f * t * (1f - t); }
        var arch = WithSpokes(Arch, Arch, length, Array.Empty<float>());
        // struts from the arch up to the deck's underside every 1.5 m where there is room; the line
        // runs along the arch between them, under the arch drawn on top
        var strutAt = Spacing(1.5f, length - 0.5f, 1.5f).Where(x => DeckHeightAt(path, x) - 0.3f - Arch(x) > 0.15f).ToArray();
        var struts = WithSpokes(Arch, x => DeckHeightAt(path, x) - 0.3f, length, strutAt);
        // the railing: a rail 0.6 m above the deck with a post down to the deck every 1.5 m
        var rail = WithSpokes(x => DeckHeightAt(path, x) + 0.6f, x => DeckHeightAt(path, x), length, Spacing(0f, length + 0.01f, 1.5f));
        return new("ArchBridge", root =>
        {
            BridgeBase(root, path, "caution-arch-bridge");
            Line(root, "StrutsShade", struts, 0.12f, Palette.Outline, "DeepGround", 6);
            Line(root, "Struts", struts, 0.06f, Wood, "DeepGround", 7);
            Line(root, "ArchShade", arch, 0.34f, Palette.Outline, "DeepGround", 8);
            Line(root, "Arch", arch, 0.22f, Wood, "DeepGround", 9);
            Line(root, "RailShade", rail, 0.13f, Palette.Outline, "Signs", 2);
            Line(root, "Rail", rail, 0.07f, Wood, "Signs", 3);
        }, pooled: true);
    }

    /// <summary>A line along <paramref name="along"/> from x = 0 to <paramref name="length"/> that, at
    /// each spoke x, runs to <paramref name="to"/> and back: posts, hangers or struts and the rail they
    /// hold in one line.</summary>
    private static Vector3[] WithSpokes(Func<float, float> along, Func<float, float> to, float length, float[] spokes)
    {
        const int Samples = 32;
        var points = new List<Vector3>();
        int next = 0;
        for (int i = 0; i <= Samples; i++)
        {
            float x = length * i / Samples;
            while (next < spokes.Length && spokes[next] <= x)
            {
                float sx = spokes[next++];
                points.Add(new Vector3(sx, along(sx), 0));
                points.Add(new Vector3(sx, to(sx), 0));
                points.Add(new Vector3(sx, along(sx), 0));
            }
            points.Add(new Vector3(x, along(x), 0));
        }
        return points.ToArray();
    }

    private static float[] Spacing(float from, float to, float step)
    {
        var xs = new List<float>();
        for (float x = from; x < to; x += step) xs.Add(x);
        return xs.ToArray();
    }

    /// <summary>What every bridge has: the plank deck drawn along its path with its collider, the
    /// caution picture, the abutments over the cut ends of the ground and the water below.</summary>
    private MeshRenderScript BridgeBase(GameObject root, Vector2[] path, string picture)
    {
        root.Tag = "ground";
        root.Layer = GroundLayer;
        var deck = Band(root, "bridge-planks", 0.3f, "ground", 4, collider: true);
        deck.resolution = 8;
        var pv = root.AddComponent<PathVertexManager>();
        pv.mPathVertex = path;
        pv.mMeshRenderScript = deck;
        root.AddComponent<SignManager>().signSprite = GroundArt.Sprite(picture);
        root.AddComponent<MeshRecycler>().mMeshRendererScript = deck;
        root.AddComponent<DustEmitter>().mDustPrefab = LandingDust;
        var lines = root.AddComponent<SurfaceLines>();
        lines.mBand = deck;
        lines.mLines = new[]
        {
            new SurfaceLine(0f, 0.08f, Palette.Outline, "ground", 6),
            new SurfaceLine(0.3f, 0.08f, Palette.Outline, "ground", 6),
        };
        lines.MakeLines();

        float length = path[^1].X;
        Sprite(root, "Water", "bridge-water", new Vector2(length / 2f, -5.5f), "DeepGround", -5);
        Sprite(root, "AbutmentLeft", "bridge-abutment", new Vector2(0f, -0.25f), "DeepGround", 5);
        Sprite(root, "AbutmentRight", "bridge-abutment", new Vector2(length, -0.25f), "DeepGround", 5);
        return deck;
    }

    /// <summary>A rock lying in the ground. Its path (the rock's top) carries the collider; the turf
    /// and soil run on underneath along the straight line from the path's start to its end, so the
    /// ground either side meets them and the rock sits on the turf.</summary>
    private Template MakeStone(string name, Vector2[] path, string art) => new(name, root =>
    {
        root.Tag = "ground";
        root.Layer = GroundLayer;
        var rock = root.AddComponent<SpriteRenderer>();
        rock.Sprite = GroundArt.Sprite(art);
        rock.SortingLayerName = "ground";
        rock.SortingOrder = 8;
        var top = Band(root, "stone-fill", 0.1f, "ground", 7, collider: true);
        top.resolution = 6;
        var pv = root.AddComponent<PathVertexManager>();
        pv.mPathVertex = path;
        pv.mMeshRenderScript = top;
        root.AddComponent<PathRecyclerScript>();
        root.AddComponent<DustEmitter>().mDustPrefab = LandingDust;

        var end = path[^1];
        var chord = new[] { Vector2.Zero, end * 0.5f, end };
        var baseGround = root.CreateChild("BaseTurf");
        baseGround.Layer = root.Layer;
        var turf = Band(baseGround, "ground-turf", TurfDepth, "ground", 0, collider: false);
        turf.resolution = 1;
        var soil = DeepGround(baseGround);
        soil.resolution = 1;
        turf.setVertex(chord);
        turf.DrawCurve();
        soil.setVertex(chord);
        soil.DrawCurve();
        TurfLines(baseGround, turf);
    }, pooled: true);

    private static Template Post(string name, string art, Vector2 artOffset) => new(name, root =>
    {
        root.Layer = GroundLayer;
        Sprite(root, "Art", art, artOffset, "Signs", 0);
    }, pooled: true);

    private static Template MakeCautionBoard() => new("CautionSignBoard", root =>
    {
        root.Layer = GroundLayer;
        Sprite(root, "Board", "caution-board", Vector2.Zero, "Signs", 0);
        var picture = Sprite(root, "Picture", "caution-rope-bridge", new Vector2(0f, 1.29f), "Signs", 1);
        picture.Sprite = null;
        var board = root.AddComponent<SignBoardController>();
        board.mBoardOffset = CautionBoardOffset;
        board.mSignRenderer = picture;
    }, pooled: true);

    private static Template Tuft(string art) => new(art, root =>
    {
        root.Layer = GroundLayer;
        var sr = root.AddComponent<SpriteRenderer>();
        sr.Sprite = GroundArt.Sprite(art);
        sr.SortingLayerName = "Grass";
    }, pooled: true);

    /// <summary>A short puff of dust: one burst, fading out as it spreads.</summary>
    private static readonly ParticlePreset DustPuff = new()
    {
        Loop = false,
        Duration = 0.1f,
        RateOverTime = 0f,
        EndColor = DustColor.WithAlpha(0f),
        SpriteKey = "dust",
        SortingLayerName = "Dust",
    };

    /// <summary>Dust the wheel kicks up and back, away from the ride.</summary>
    private static readonly ParticlePreset WheelDustPuff = DustPuff with
    {
        Bursts = new[] { new ParticleBurst(0f, 3) },
        StartLifetime = new ParticleRange(0.45f, 0.75f),
        StartSpeed = new ParticleRange(0.4f, 1.1f),
        StartSize = new ParticleRange(0.14f, 0.26f),
        Direction = 140f,
        SpreadAngle = 50f,
        ShapeRadius = 0.08f,
        SizeOverLifeStart = 0.7f,
        SizeOverLifeEnd = 1.8f,
        StartColor = DustColor.WithAlpha(0.85f),
        Gravity = new Vector2(0f, 0.4f),
        Drag = 2f,
        MaxParticles = 8,
    };

    /// <summary>The larger puff of a landing: upward, wide and falling back.</summary>
    private static readonly ParticlePreset LandingDustPuff = DustPuff with
    {
        Bursts = new[] { new ParticleBurst(0f, 9) },
        StartLifetime = new ParticleRange(0.5f, 0.9f),
        StartSpeed = new ParticleRange(0.8f, 2.2f),
        StartSize = new ParticleRange(0.22f, 0.4f),
        Direction = 90f,
        SpreadAngle = 150f,
        ShapeRadius = 0.2f,
        SizeOverLifeStart = 0.6f,
        SizeOverLifeEnd = 2f,
        StartColor = DustColor.WithAlpha(0.9f),
        Gravity = new Vector2(0f, -1.5f),
        Drag = 2.5f,
        MaxParticles = 16,
    };

    private static Template MakeWheelDust() => new("WheelDust", root =>
    {
        var ps = WheelDustPuff.AddTo(root);
        root.AddComponent<OneShotEffect>().mEffect = ps;
    }, pooled: true);

    private static Template MakeLandingDust() => new("LandingDust", root =>
    {
        var ps = LandingDustPuff.AddTo(root);
        root.AddComponent<OneShotEffect>().mEffect = ps;
    }, pooled: true);

    // ---- building blocks ----

    /// <summary>A band on the object itself: mesh holder, renderer with its texture, the script and,
    /// when it owns one, an edge collider that stays empty until the first draw.</summary>
    private static MeshRenderScript Band(GameObject go, string texture, float depth, string layer, int order, bool collider)
    {
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().Texture = GroundArt.Texture(texture);
        var band = go.AddComponent<MeshRenderScript>();
        band.resolution = TerrainResolution;
        band.mHeightTopCurve = depth;
        band.sortingLayerName = layer;
        band.sortingOrder = order;
        band.createCollider = collider;
        if (collider)
        {
            var edge = go.AddComponent<EdgeCollider2D>();
            edge.SetPoints(ReadOnlySpan<Vector2>.Empty);
            edge.Friction = GroundFriction;
            band.colliderEdge = edge;
        }
        return band;
    }

    /// <summary>The soil below the turf: a deep band with no collider, behind everything on the ground.</summary>
    private static MeshRenderScript DeepGround(GameObject root)
    {
        var deep = root.CreateChild("DeepGround");
        deep.Layer = root.Layer;
        return Band(deep, "ground-soil", DeepGroundDepth, "DeepGround", 0, collider: false);
    }

    /// <summary>Outline on the surface, the turf's light edge just under it, the turf's dark lower
    /// edge and a soft shade on the soil below.</summary>
    private static void TurfLines(GameObject root, MeshRenderScript top)
    {
        var lines = root.AddComponent<SurfaceLines>();
        lines.mBand = top;
        lines.mLines = new[]
        {
            new SurfaceLine(TurfDepth + 0.1f, 0.22f, SoilShade, "DeepGround", 1),
            new SurfaceLine(TurfDepth, 0.07f, Palette.TurfDark, "ground", 1),
            new SurfaceLine(0.1f, 0.09f, TurfLight, "ground", 2),
            new SurfaceLine(0f, 0.09f, Palette.Outline, "ground", 3),
        };
        lines.MakeLines();
    }

    private static SpriteRenderer Sprite(GameObject root, string name, string art, Vector2 at, string layer, int order)
    {
        var go = root.CreateChild(name);
        go.Layer = root.Layer;
        go.Transform.LocalPosition = new Vector3(at, 0f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = GroundArt.Sprite(art);
        sr.SortingLayerName = layer;
        sr.SortingOrder = order;
        return sr;
    }

    private static void Line(GameObject root, string name, Vector3[] points, float width, Color color, string layer, int order)
    {
        var go = root.CreateChild(name);
        go.Layer = root.Layer;
        var lr = go.AddComponent<LineRenderer>();
        lr.UseWorldSpace = false;
        lr.RoundCaps = true;
        lr.Width = width;
        lr.Color = color;
        lr.SortingLayerName = layer;
        lr.SortingOrder = order;
        lr.SetPositions(points);
    }

    /// <summary>The height of a chained path at x (its segments are monotone in x).</summary>
    public static float DeckHeightAt(Vector2[] path, float x)
    {
        for (int g = 0; g < path.Length / 3; g++)
        {
            Vector2 p0 = path[3 * g], p1 = path[3 * g + 1], p2 = path[3 * g + 2];
            if (x > p2.X && g < path.Length / 3 - 1) continue;
            // solve x(t) = x by bisection: x(t) rises from p0.x to p2.x
            float lo = 0f, hi = 1f;
            for (int i = 0; i < 30; i++)
            {
                float mid = 0.5f * (lo + hi);
                float u = 1f - mid;
                float mx = u * u * p0.X + 2f * u * mid * p1.X + mid * mid * p2.X;
                if (mx < x) lo = mid; else hi = mid;
            }
            float t = 0.5f * (lo + hi), w = 1f - t;
            return w * w * p0.Y + 2f * w * t * p1.Y + t * t * p2.Y;
        }
        return 0f;
    }
}
