using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;

namespace Pedalora.Game.Templates.Cycles;

/// <summary>The rider's proportions and the clips that move them. Everything is in the stick's
/// frame with the axle at the origin; the trunk's origin is the hip, on top of the saddle.</summary>
public static class RiderRig
{
    public const float HipAboveSaddle = 0.06f;
    public const float ThighLength = 0.66f;
    public const float ShinLength = 0.64f;
    public const float CrankLength = 0.2f;
    /// <summary>From the hip down to the crank's centre: the legs reach the pedal at both ends of the turn.</summary>
    public const float HipToCrank = 1.02f;
    /// <summary>How far behind the axle the saddle sits (the seat post rakes back to it): the rider's
    /// weight rests a few degrees behind the wheel, so a released cycle always settles back.</summary>
    public const float SaddleBehindAxle = 0.2f;
    public static readonly Vector2 Shoulder = new(0.04f, 0.6f);
    public static readonly Vector2 Neck = new(0.05f, 0.68f);
    public const float UpperArmLength = 0.34f;
    public const float ForearmLength = 0.36f;
    /// <summary>Seconds of one crank turn at the cruising speed (the clip's speed follows the speed ratio).</summary>
    public const float PedalTurnSeconds = 0.7f;
    public const int PedalKeys = 24;

    public const string PaddleClipName = "Paddle_anim01";

    /// <summary>Thigh angle relative to the trunk and shin angle relative to the thigh (degrees) that put the
    /// foot on the pedal at crank angle <paramref name="crankDegrees"/>, knee forward; the crank's centre
    /// lies at <paramref name="crankFromHip"/> from the hip.</summary>
    public static (float Thigh, float Shin) LegPose(Vector2 crankFromHip, float crankDegrees)
    {
        float a = crankDegrees * Mathf.Deg2Rad;
        var foot = crankFromHip + new Vector2(CrankLength * MathF.Cos(a), CrankLength * MathF.Sin(a));
        float d = foot.Length();
        float toFoot = MathF.Atan2(foot.Y, foot.X);
        float cosHip = (ThighLength * ThighLength + d * d - ShinLength * ShinLength) / (2f * ThighLength * d);
        float hip = MathF.Acos(Math.Clamp(cosHip, -1f, 1f));
        float thigh = toFoot + hip;
        var knee = new Vector2(ThighLength * MathF.Cos(thigh), ThighLength * MathF.Sin(thigh));
        var shinDir = foot - knee;
        float shin = MathF.Atan2(shinDir.Y, shinDir.X);
        return (thigh * Mathf.Rad2Deg, Mathf.WrapAngle((shin - thigh) * Mathf.Rad2Deg));
    }

    /// <summary>Crank angle of the near pedal at the start of the turn (the far one is half a turn on).</summary>
    public const float NearPedalStart = 0f;

    /// <summary>The pedalling: the crank turns clockwise (as the wheel does riding right) and the legs follow it.
    /// Paths from the stick.</summary>
    public static AnimationClip PedalClip(Vector2 crankFromHip)
    {
        var clip = new AnimationClip(PaddleClipName, loop: true) { Length = PedalTurnSeconds };
        clip.SetCurve("SmallWheel", AnimatedProperty.RotationZ, AnimationCurve.Linear(0f, 0f, PedalTurnSeconds, -360f));
        clip.SetCurve("SmallWheel/PedalNear", AnimatedProperty.RotationZ, AnimationCurve.Linear(0f, 0f, PedalTurnSeconds, 360f));
        clip.SetCurve("SmallWheel/PedalFar", AnimatedProperty.RotationZ, AnimationCurve.Linear(0f, 0f, PedalTurnSeconds, 360f));
        AddLeg(clip, crankFromHip, "Near", NearPedalStart);
        AddLeg(clip, crankFromHip, "Far", NearPedalStart + 180f);
        return clip;
    }

    private static void AddLeg(AnimationClip clip, Vector2 crankFromHip, string side, float startDegrees)
    {
        var thigh = new Keyframe[PedalKeys + 1];
        var shin = new Keyframe[PedalKeys + 1];
        var shoe = new Keyframe[PedalKeys + 1];
        float prevThigh = 0, prevShin = 0;
        for (int i = 0; i <= PedalKeys; i++)
        {
            float f = (float)i / PedalKeys;
            float t = f * PedalTurnSeconds;
            var (th, sh) = LegPose(crankFromHip, startDegrees - 360f * f);
            if (i > 0)
            {
                // keep the angles continuous so the interpolation never swings the long way round
                th = prevThigh + Mathf.WrapAngle(th - prevThigh);
                sh = prevShin + Mathf.WrapAngle(sh - prevShin);
            }
            prevThigh = th;
            prevShin = sh;
            thigh[i] = new Keyframe(t, th);
            shin[i] = new Keyframe(t, sh);
            // the foot stays nearly level on the pedal, the toe dipping a little on the way down
            float ankle = 8f * MathF.Sin(2f * MathF.PI * f + startDegrees * Mathf.Deg2Rad);
            shoe[i] = new Keyframe(t, -(th + sh) + ankle);
        }
        string thighPath = "Trunk/Thigh" + side;
        string shinPath = thighPath + "/Shin" + side;
        clip.SetCurve(thighPath, AnimatedProperty.RotationZ, new AnimationCurve(thigh));
        clip.SetCurve(shinPath, AnimatedProperty.RotationZ, new AnimationCurve(shin));
        clip.SetCurve(shinPath + "/Shoe" + side, AnimatedProperty.RotationZ, new AnimationCurve(shoe));
    }

    /// <summary>Rest angles of the loose arms (relative to the trunk, and the forearm to the upper arm).</summary>
    public const float UpperArmRest = -70f;
    public const float ForearmRest = 25f;

    /// <summary>The hands' base clip: the arms at rest (replaced while riding and falling). Paths from the stick.</summary>
    public static AnimationClip HandClip()
    {
        var clip = new AnimationClip(Pedalora.Game.Rider.CycleController.HandClipName, loop: true) { Length = 1f };
        foreach (var side in Sides)
        {
            PinShoulder(clip, side);
            clip.SetCurve("Trunk/Arm" + side, AnimatedProperty.RotationZ, AnimationCurve.Constant(UpperArmRest));
            clip.SetCurve("Trunk/Arm" + side + "/Forearm" + side, AnimatedProperty.RotationZ, AnimationCurve.Constant(ForearmRest));
        }
        return clip;
    }

    private static readonly string[] Sides = { "Near", "Far" };

    /// <summary>Falling back (the stick leans left): the arms wheel forward, fast, to win the balance back.</summary>
    public static AnimationClip FallingBackClip()
    {
        var clip = new AnimationClip("Falling_left", loop: true) { Length = 0.5f };
        WheelArms(clip, 0.5f, forward: true);
        return clip;
    }

    /// <summary>Falling forward (the stick leans right): the arms thrown up and back.</summary>
    public static AnimationClip FallingForwardClip()
    {
        var clip = new AnimationClip("Falling_right", loop: true) { Length = 0.45f };
        WheelArms(clip, 0.45f, forward: false);
        return clip;
    }

    private static void WheelArms(AnimationClip clip, float length, bool forward)
    {
        for (int s = 0; s < Sides.Length; s++)
        {
            string side = Sides[s];
            PinShoulder(clip, side);
            float phase = s == 0 ? 0f : 0.5f;
            var upper = new Keyframe[9];
            var lower = new Keyframe[9];
            for (int i = 0; i <= 8; i++)
            {
                float f = i / 8f;
                float t = f * length;
                float w = 2f * MathF.PI * (f + phase);
                if (forward)
                {
                    // big circles in front of the body
                    upper[i] = new Keyframe(t, 20f + 70f * MathF.Sin(w) + (s == 0 ? 0f : -15f));
                    lower[i] = new Keyframe(t, 35f + 25f * MathF.Cos(w));
                }
                else
                {
                    // flung up and back, flapping
                    upper[i] = new Keyframe(t, 120f + 35f * MathF.Sin(w));
                    lower[i] = new Keyframe(t, -20f + 30f * MathF.Sin(w + 1f));
                }
            }
            clip.SetCurve("Trunk/Arm" + side, AnimatedProperty.RotationZ, new AnimationCurve(upper));
            clip.SetCurve("Trunk/Arm" + side + "/Forearm" + side, AnimatedProperty.RotationZ, new AnimationCurve(lower));
        }
    }

    /// <summary>Keeps an animated arm on its shoulder (physics may have left it a little off).</summary>
    private static void PinShoulder(AnimationClip clip, string side)
    {
        clip.SetCurve("Trunk/Arm" + side, AnimatedProperty.PositionX, AnimationCurve.Constant(Shoulder.X));
        clip.SetCurve("Trunk/Arm" + side, AnimatedProperty.PositionY, AnimationCurve.Constant(Shoulder.Y));
        clip.SetCurve("Trunk/Arm" + side + "/Forearm" + side, AnimatedProperty.PositionX, AnimationCurve.Constant(UpperArmLength));
        clip.SetCurve("Trunk/Arm" + side + "/Forearm" + side, AnimatedProperty.PositionY, AnimationCurve.Constant(0f));
    }

    /// <summary>The chain: two frames of links shown in turn, faster as the cycle goes faster. Paths from the chain.</summary>
    public static AnimationClip ChainClip()
    {
        var clip = new AnimationClip("Chain_run", loop: true) { Length = 0.12f };
        clip.SetActiveCurve("ChainA", (0f, true), (0.06f, false));
        clip.SetActiveCurve("ChainB", (0f, false), (0.06f, true));
        return clip;
    }

    /// <summary>The head's two faces. Paths from the head.</summary>
    public static AnimationClip FaceClip(bool sad)
    {
        var clip = new AnimationClip(sad ? "Head_sad" : "Head_happy", loop: true) { Length = 1f };
        clip.SetActiveCurve("MouthHappy", (0f, !sad));
        clip.SetActiveCurve("MouthSad", (0f, sad));
        if (sad)
        {
            // a worried wobble
            clip.SetCurve("MouthSad", AnimatedProperty.PositionY, new AnimationCurve(
                new Keyframe(0f, -0.115f), new Keyframe(0.25f, -0.1f), new Keyframe(0.5f, -0.115f), new Keyframe(0.75f, -0.1f), new Keyframe(1f, -0.115f)));
        }
        return clip;
    }
}
