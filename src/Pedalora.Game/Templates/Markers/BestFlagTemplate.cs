using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;
using Pedalora.Game.Markers;

namespace Pedalora.Game.Templates.Markers;

/// <summary>The flag at the best distance: a pole with an amber banner ("best-flag"; green once passed,
/// "best-flag-passed"), its words as a world text on the banner, and a burst of confetti for passing it.</summary>
public static class BestFlagTemplate
{
    /// <summary>The banner's middle from the pole's foot, metres (the art's banner, 100 SVG px a metre).</summary>
    public static readonly Vector2 WordsAt = new(1.19f, 2.78f);

    /// <summary>The words on the banner: dark, without an outline (light once passed).</summary>
    private static readonly TextMeshStyle Words = new()
    {
        FontSize = 28,
        CharacterSize = 0.1f,
        Color = Palette.TextOutline,
        OutlineWidth = 0f,
        SortingLayerName = "Signs",
        SortingOrder = 3,
    };

    /// <summary>The confetti thrown once as the rider passes the flag.</summary>
    private static readonly ParticlePreset Confetti = new()
    {
        PlayOnAwake = false,
        Loop = false,
        Duration = 1.2f,
        RateOverTime = 0f,
        Bursts = new[] { new ParticleBurst(0f, 48) },
        MaxParticles = 48,
        SimulationSpace = ParticleSimulationSpace.World,
        StartLifetime = new ParticleRange(0.7f, 1.1f),
        StartSpeed = new ParticleRange(2f, 4.5f),
        StartSize = new ParticleRange(0.24f, 0.42f),
        SpreadAngle = 360f,
        Gravity = new Vector2(0f, -4f),
        Drag = 1.2f,
        SizeOverLifeEnd = 0.5f,
        StartColor = Color.FromHex("#FFE45C"),
        EndColor = Color.FromHex("#FF70A6").WithAlpha(0.35f),
        SpriteKey = "spark",
        SortingLayerName = "Effects",
    };

    /// <summary>Builds the flag, inactive, and a keeper that drives it; both in the current scene.</summary>
    public static BestDistanceFlag Build()
    {
        var art = ArtLibrary.Current;
        var root = new GameObject("Best Flag");
        var flag = root.AddComponent<BestDistanceFlag>();
        var sprite = root.AddComponent<SpriteRenderer>();
        sprite.Sprite = art.Get("best-flag");
        sprite.SortingLayerName = "Signs";
        sprite.SortingOrder = 2;
        flag.mFlag = sprite;
        flag.mWaitingSprite = sprite.Sprite;
        flag.mPassedSprite = art.Get("best-flag-passed");

        var words = root.CreateChild("Words");
        words.Transform.LocalPosition = new Vector3(WordsAt, 0f);
        var text = Words.AddTo(words);
        flag.mText = text;
        flag.mWaitingTextColor = Palette.TextOutline;
        flag.mPassedTextColor = Color.White;

        var burst = root.CreateChild("Confetti");
        burst.Transform.LocalPosition = new Vector3(WordsAt, 0f);
        var ps = Confetti.AddTo(burst);
        flag.mConfetti = ps;

        root.SetActive(false);
        new GameObject("Best Flag Keeper").AddComponent<BestDistanceFlag.Keeper>().mFlag = flag;
        return flag;
    }
}
