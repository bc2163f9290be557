using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Backdrop;

/// <summary>Moves its object to the right at a fraction of the speed of the camera it follows, so
/// what that object's camera shows slides by more slowly than the ride. Speeds of 30 units per
/// second or more (a camera jump, such as a reset) are ignored.</summary>
public sealed class ParallaxCameraController : Behaviour
{
    public Camera mFollowCamera = null!;
    public float mCameraRelativeVelocity = 0.3f;

    /// <summary>Followed speeds from this on do not move the camera.</summary>
    public const float SpeedLimit = 30f;

    public override void Update()
    {
        float s = mFollowCamera.Velocity.Length();
        if (s < SpeedLimit)
            Transform.Position += new Vector3(s * mCameraRelativeVelocity * Time.DeltaTime, 0f, 0f);
    }
}
