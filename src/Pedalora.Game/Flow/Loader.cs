using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Flow;

/// <summary>Creates the game manager from its template when none exists yet.</summary>
public sealed class Loader : Behaviour
{
    /// <summary>The template whose root carries the <see cref="GameManager"/>.</summary>
    public Template? gameManager;

    /// <summary>Once when the object is created: clone the game manager unless one is registered.</summary>
    public override void Awake()
    {
        if (GameManager.Of(GameObject.Runtime) == null && gameManager != null) gameManager.Clone();
    }
}
