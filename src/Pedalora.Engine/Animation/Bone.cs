using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Animation;

/// <summary>A segment of a rig: it starts at its object's origin and runs <see cref="Length"/>
/// along the object's local +x, so animating the object's rotation swings it.</summary>
public sealed class Bone : Component
{
    /// <summary>Length in local units along +x.</summary>
    public float Length { get; set; } = 1f;

    /// <summary>World position of the bone's start (the object's position).</summary>
    public Vector3 RootPosition => Transform.Position;

    /// <summary>World position of the tip, through the whole transform (scale and rotation apply).</summary>
    public Vector3 TipPosition => Transform.TransformPoint(new Vector3(Length, 0f, 0f));
}
