using Pedalora.Engine.Rendering;
using Pedalora.Engine.Storage;

namespace Pedalora.Game.Assist;

/// <summary>Reduced motion for the effects: what a puff of dust or a coin's sparkle becomes when the
/// player asked for calmer screens. Only the look changes: the effects have no bodies, and their
/// random draws come from each emitter's own source, so the ride is the same either way.</summary>
public static class CalmMotion
{
    /// <summary>The player's choice in the current runtime.</summary>
    public static bool Wanted => Preferences.Current.ReducedMotion;

    /// <summary>A dust puff: a third of the particles, slower, fainter and growing less.</summary>
    public static void Dust(ParticleSystem? ps)
    {
        if (ps == null || !Wanted) return;
        for (int i = 0; i < ps.Bursts.Count; i++)
            ps.Bursts[i] = ps.Bursts[i] with { Count = Math.Max(1, ps.Bursts[i].Count / 3) };
        ps.StartSpeed = new ParticleRange(ps.StartSpeed.Min * 0.4f, ps.StartSpeed.Max * 0.4f);
        ps.Gravity *= 0.4f;
        ps.StartColor = ps.StartColor.WithAlpha(ps.StartColor.A * 0.6f);
        ps.SizeOverLifeEnd = MathF.Min(ps.SizeOverLifeEnd, 1.3f);
    }

    /// <summary>A coin's sparkle: no burst of light, only its gentle trail, dimmer.</summary>
    public static void Sparkle(ParticleSystem? ps)
    {
        if (ps == null || !Wanted || ps.Bursts.Count == 0) return;
        ps.Bursts.Clear();
        ps.RateOverTime *= 0.5f;
        ps.StartColor = ps.StartColor.WithAlpha(ps.StartColor.A * 0.7f);
    }
}
