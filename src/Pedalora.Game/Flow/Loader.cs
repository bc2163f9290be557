using Pedalora.Engine.Core;

namespace Pedalora.Game.Flow;

/// <summary>Creates the game manager from its template when none exists yet.</summary>
public sealed class Loader : Behaviour
{
    /// <summary>The template whose root carries the <see cref="GameManager"/>.</summary>
    public Template? gameManager;

    /// <summary>Once when the object is created: clone the game manager unless one is registered.</summary>
    public override void Awake()
    {
        if (GameManager.instance == null && gameManager != null) gameManager.Clone();
    }
}
