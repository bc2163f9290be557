using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Game.Backdrop;

/// <summary>Drifts a cloud to the left at a steady speed in real time, so clouds move on while
/// the game clock is stopped.</summary>
public sealed class CloudMotion : Behaviour
{
    public float cloudSpeed = 1f;

    public override void Update() => Transform.Position -= new Vector3(cloudSpeed * Time.UnscaledDeltaTime, 0f, 0f);
}
