using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Game.Templates.Cycles;

/// <summary>Where a design's parts sit, in the stick's frame with the axle at the origin.</summary>
public readonly struct CycleGeometry
{
    /// <summary>Top of the saddle.</summary>
    public Vector2 Saddle { get; }
    /// <summary>The rider's hip: the trunk's origin.</summary>
    public Vector2 Hip { get; }
    /// <summary>Centre of the crank (the small wheel), on the seat post.</summary>
    public Vector2 Crank { get; }
    /// <summary>Lean of the seat post from the vertical, degrees (positive: top toward the back).</summary>
    public float RakeDegrees { get; }
    /// <summary>Where the fork meets the seat post, just above the wheel.</summary>
    public Vector2 Crown { get; }

    public CycleGeometry(CycleDesign d)
    {
        float h = d.SaddleHeight;
        float slope = -RiderRig.SaddleBehindAxle / h; // x per metre of height along the post
        Saddle = new Vector2(-RiderRig.SaddleBehindAxle, h);
        Hip = Saddle + new Vector2(0f, RiderRig.HipAboveSaddle);
        float crankY = Hip.Y - RiderRig.HipToCrank;
        Crank = new Vector2(slope * crankY, crankY);
        Crown = new Vector2(slope * (d.WheelRadius + 0.12f), d.WheelRadius + 0.12f);
        RakeDegrees = MathF.Atan(RiderRig.SaddleBehindAxle / h) * Mathf.Rad2Deg;
    }

    public Vector2 CrankFromHip => Crank - Hip;
}
