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
        var text = words.AddComponent<TextMesh>();
        text.FontSize = 28;
        text.CharacterSize = 0.1f;
        text.Color = Palette.TextOutline;
        text.OutlineWidth = 0f;
        text.SortingLayerName = "Signs";
        text.SortingOrder = 3;
        flag.mText = text;
        flag.mWaitingTextColor = Palette.TextOutline;
        flag.mPassedTextColor = Color.White;

        var burst = root.CreateChild("Confetti");
        burst.Transform.LocalPosition = new Vector3(WordsAt, 0f);
        var ps = burst.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 1.2f;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 48));
        ps.MaxParticles = 48;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.StartLifetime = new ParticleRange(0.7f, 1.1f);
        ps.StartSpeed = new ParticleRange(2f, 4.5f);
        ps.StartSize = new ParticleRange(0.24f, 0.42f);
        ps.SpreadAngle = 360f;
        ps.Gravity = new Vector2(0f, -4f);
        ps.Drag = 1.2f;
        ps.SizeOverLifeEnd = 0.5f;
        ps.StartColor = Color.FromHex("#FFE45C");
        ps.EndColor = Color.FromHex("#FF70A6").WithAlpha(0.35f);
        ps.SpriteKey = "spark";
        ps.SortingLayerName = "Effects";
        flag.mConfetti = ps;

        root.SetActive(false);
        new GameObject("Best Flag Keeper").AddComponent<BestDistanceFlag.Keeper>().mFlag = flag;
        return flag;
    }
}
