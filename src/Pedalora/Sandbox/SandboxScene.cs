using Pedalora.Engine.Core;

namespace Pedalora.Sandbox;

/// <summary>A small scene that exercises the engine's facilities; shown with --sandbox.</summary>
public static class SandboxScene
{
    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(0, "sandbox", _ =>
        {
            new GameObject("Sandbox");
        });
    }
}
