using Pedalora.Engine.Core;

namespace Pedalora.Engine.Physics;

/// <summary>Placeholder: the physics world of one runtime (filled in by the physics work).</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;
    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>One fixed step: sync kinematic poses, step, write dynamic poses, dispatch callbacks.</summary>
    internal void Step(float dt) { }
}
