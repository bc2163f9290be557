using Pedalora.Autopilot;
using Pedalora.Fuzz;

namespace Pedalora.Hosting;

/// <summary>Registers the scenes a session plays (the game's, or the engine sandbox with --sandbox)
/// and the stand-in players asked for on the command line (autopilot, fuzzer) with the progress watch.</summary>
internal static class SceneSetup
{
    public static void Register(GameSession session)
    {
        if (session.Options.Sandbox) Sandbox.SandboxScene.Register(session.Runtime);
        else Game.Scenes.GameScene.Register(session.Runtime);

        if (session.Replay is { } replay)
        {
            // a replay presses for itself, on the window's watch screen: no stand-in hands, no screen to open
            session.TouchProducers.Add(new Replays.ReplayWatcher(session, replay));
            return;
        }
        if (session.Options.Autopilot is { } mode)
        {
            var pilot = new AutopilotPlayer(mode, session.Options.AutopilotDelayMs, session.Options.Seed);
            if (!session.Options.Sandbox) pilot.ScreenActions.Add(new ScreenVisitor());
            session.TouchProducers.Add(pilot);
        }
        else ScreenShowcase.Install(session); // PEDALORA_SCREEN opens one screen for a capture
        SkyShowcase.Install(session); // PEDALORA_SKY holds the sky on one colour for a capture

        if (session.Options.Fuzz) session.TouchProducers.Add(new FuzzPlayer(session.Options.Seed));
        // stand-in hands play with the player's progress: check every frame that none of it is lost
        if ((session.Options.Fuzz || session.Options.Autopilot != null) && !session.Options.Sandbox)
            session.TouchProducers.Add(new ProgressWatch());
    }
}
