using Pedalora.Engine.Core;

namespace Pedalora.Game.Flow;

/// <summary>Creates the game manager from its template when none exists yet.</summary>
public sealed class Loader : Behaviour
{
    public Template? gameManager;

    public override void Awake()
    {
        if (GameManager.instance == null && gameManager != null) gameManager.Clone();
    }
}
