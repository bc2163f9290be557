using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Ground;

/// <summary>Where the ground behind the rider may go: the path generator moves the line in every
/// physics step (a fixed distance behind the rider), the ground recyclers remove what lies wholly left
/// of it. Until a run's first step it stands at minus infinity: nothing goes.</summary>
public sealed class GroundHorizon
{
    public float RecycleLine { get; set; } = float.NegativeInfinity;

    public static GroundHorizon Of(Runtime rt) => rt.GetSystem(static _ => new GroundHorizon());
    public static GroundHorizon Current => Of(Runtime.Current);
}

/// <summary>The rule every recycler shares: once the object's reference edge lies left of its line
/// (strictly), the object goes, with everything attached to it. The ground's recyclers judge by the
/// <see cref="GroundHorizon"/> in physics steps; the backdrop's by their camera's left view edge.</summary>
internal static class Recycling
{
    public static Camera? FindCamera(string tag) => GameObject.FindWithTag(tag)?.GetComponent<Camera>();

    /// <summary>The camera's left view edge: its x less half the screen width.</summary>
    public static float LeftEdge(Camera camera) => camera.Transform.Position.X - 0.5f * GameManager.Of(camera.GameObject.Runtime)!.getScreenWidth();

    public static float SpriteWidth(GameObject go)
    {
        var sprite = go.GetComponent<SpriteRenderer>();
        if (sprite == null) return 0f;
        var b = sprite.Bounds;
        return b.Max.X - b.Min.X;
    }
}
