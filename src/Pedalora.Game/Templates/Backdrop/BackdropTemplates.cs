using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;
using Pedalora.Game.Backdrop;

namespace Pedalora.Game.Templates.Backdrop;

/// <summary>The backdrop's templates and designer values: the scenery row (a fixed hamlet where the
/// ride begins, five main objects, a hedgerow that fills between them), four clouds, the seamless
/// strips of far mountains, hills and haze, and the sky palette. The scenery and the hills stand on
/// the background camera's layer, the clouds, mountains and haze on the cloud camera's.</summary>
public sealed class BackdropTemplates
{
    /// <summary>Object layers the two backdrop cameras show.</summary>
    public const string SceneryLayer = "bgobject", CloudLayer = "cloud";

    /// <summary>Where everything in the row stands (world y of the sprites' feet, background camera at y 0).</summary>
    public const float SceneryBaseY = -1.8f;
    /// <summary>The far objects are drawn a little smaller than their art, so they read as distant.</summary>
    public const float SceneryScale = 0.62f;
    public static readonly Vector3 FixedPiecePosition = new(-5.6f, SceneryBaseY, 0f);
    public const float FixedPieceScale = SceneryScale;

    /// <summary>Bottom of the hill and mountain strips: below the view, so no sky shows under the land.</summary>
    public const float HillsY = -7.4f, MountainsY = -7.6f, HazeY = -3.2f;

    /// <summary>Clouds are spread between these fractions of the cloud camera's half height above its centre.</summary>
    public const float CloudLowFraction = 0.42f, CloudHighFraction = 0.8f;
    public float CloudLowY { get; }
    public float CloudHighY { get; }

    /// <summary>Daylight skies from morning to dusk. Mid tones only, so white labels with a dark outline
    /// read on every one, and the pale hills and mountains sit well under each.</summary>
    public static readonly Color[] SkyPalette =
    {
        Palette.Sky,               // clear day
        Color.FromHex("#A7D8DE"),  // pale morning teal
        Color.FromHex("#F7C59F"),  // apricot afternoon
        Color.FromHex("#EFA8B8"),  // rose sunset
        Color.FromHex("#B8A9E3"),  // lavender dusk
        Color.FromHex("#7F9FD8"),  // evening blue
        Color.FromHex("#F5D58A"),  // golden hour
        Color.FromHex("#9BD7C0"),  // mint haze
    };

    public static readonly string[] MainArt = { "bg-windmill", "bg-farmhouse", "bg-grove", "bg-water-tower", "bg-barn-silo" };
    public const string GeneralArt = "bg-hedgerow", FixedArt = "bg-hamlet";
    public static readonly (string Art, float Speed)[] CloudArt =
    {
        ("cloud-puff", 0.9f), ("cloud-long", 0.7f), ("cloud-wisp", 1.2f), ("cloud-tall", 0.8f),
    };

    public Template FixedPiece { get; }
    public Template[] MainObjects { get; }
    public Template GeneralObject { get; }
    public Template[] Clouds { get; }
    public Template MountainTile { get; }
    public Template HillTile { get; }
    public Template HazeTile { get; }

    private int _cloudsMade;

    /// <param name="cloudViewHalfHeight">Half the cloud camera's view height (its orthographic size).</param>
    /// <param name="sceneryParts">Added to every scenery object (its recycler).</param>
    /// <param name="cloudParts">Added to every cloud after its drift (its recycler), with the cloud's width.</param>
    public BackdropTemplates(float cloudViewHalfHeight = 5f, Action<GameObject>? sceneryParts = null, Action<GameObject, float>? cloudParts = null)
    {
        CloudLowY = CloudLowFraction * cloudViewHalfHeight;
        CloudHighY = CloudHighFraction * cloudViewHalfHeight;
        FixedPiece = SceneryObject("Fixed Background", FixedArt, parts: null);
        MainObjects = MainArt.Select(a => SceneryObject("BG " + a[3..], a, sceneryParts)).ToArray();
        GeneralObject = SceneryObject("BG hedgerow", GeneralArt, sceneryParts);
        Clouds = CloudArt.Select(c => CloudObject(c.Art, c.Speed, cloudParts)).ToArray();
        MountainTile = StripTile("Mountains", "bg-mountains", CloudLayer, "Background", 0);
        HazeTile = StripTile("Haze", "sky-haze", CloudLayer, "Background", -1);
        HillTile = StripTile("Hills", "bg-hills", SceneryLayer, "Background", 0);
    }

    private static Template SceneryObject(string name, string art, Action<GameObject>? parts) => new(name, root =>
    {
        root.Layer = Layers.Get(SceneryLayer);
        root.Transform.LocalPosition = new Vector3(0f, SceneryBaseY, 0f);
        root.Transform.LocalScale = new Vector3(SceneryScale, SceneryScale, 1f);
        var sr = root.AddComponent<SpriteRenderer>();
        sr.Sprite = ArtLibrary.Current.Get(art);
        sr.SortingLayerName = "BackgroundObjects";
        parts?.Invoke(root);
    });

    private Template CloudObject(string art, float speed, Action<GameObject, float>? parts) => new("Cloud " + art[6..], root =>
    {
        // heights and speeds vary from cloud to cloud along a fixed low-discrepancy sequence, so
        // the sky looks unplanned without drawing on the game's random numbers
        int n = _cloudsMade++;
        float h = Fraction(0.5f + n * 0.618034f);
        root.Layer = Layers.Get(CloudLayer);
        root.Transform.LocalPosition = new Vector3(0f, CloudLowY + (CloudHighY - CloudLowY) * h, 0f);
        var sr = root.AddComponent<SpriteRenderer>();
        sr.Sprite = ArtLibrary.Current.Get(art);
        sr.SortingLayerName = "Clouds";
        sr.SortingOrder = n % 3;
        // higher clouds are farther off: a touch smaller and slower
        float scale = 1f - 0.25f * h;
        root.Transform.LocalScale = new Vector3(scale, scale, 1f);
        root.AddComponent<CloudMotion>().cloudSpeed = speed * (1.1f - 0.4f * h);
        parts?.Invoke(root, sr.Sprite.Size.X * scale);
    });

    private static float Fraction(float v) => v - MathF.Floor(v);

    private static Template StripTile(string name, string art, string layer, string sortingLayer, int order) => new(name, root =>
    {
        root.Layer = Layers.Get(layer);
        var sr = root.AddComponent<SpriteRenderer>();
        sr.Sprite = ArtLibrary.Current.Get(art);
        sr.SortingLayerName = sortingLayer;
        sr.SortingOrder = order;
    });
}
