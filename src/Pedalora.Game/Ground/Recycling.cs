using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow;

namespace Pedalora.Game.Ground;

/// <summary>The rule every recycler shares: once the object's reference edge lies left of its
/// camera's left view edge (strictly), the object goes, with everything attached to it.</summary>
internal static class Recycling
{
    public static Camera? FindCamera(string tag) => GameObject.FindWithTag(tag)?.GetComponent<Camera>();

    /// <summary>The camera's left view edge: its x less half the screen width.</summary>
    public static float LeftEdge(Camera camera) => camera.Transform.Position.X - 0.5f * GameManager.instance!.getScreenWidth();

    public static float SpriteWidth(GameObject go)
    {
        var sprite = go.GetComponent<SpriteRenderer>();
        if (sprite == null) return 0f;
        var b = sprite.Bounds;
        return b.Max.X - b.Min.X;
    }
}
