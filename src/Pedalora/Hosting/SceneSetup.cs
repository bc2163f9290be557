namespace Pedalora.Hosting;

/// <summary>Registers the scenes a session plays: the game's, or the engine sandbox.</summary>
internal static class SceneSetup
{
    public static void Register(GameSession session)
    {
        Sandbox.SandboxScene.Register(session.Runtime);
    }
}
