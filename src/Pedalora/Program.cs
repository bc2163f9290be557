using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Pedalora.Cli;
using Pedalora.Headless;
using Pedalora.Hosting;

namespace Pedalora;

public static class Program
{
    public static int Main(string[] args)
    {
        // The formatting sites name the invariant culture themselves; this makes any that is missed
        // write what it writes on every other machine too, whatever language this one speaks.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"pedalora: {e.Message}");
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(Options.HelpText);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine($"Pedalora {VersionText}");
            return 0;
        }

        // a replay headless is a simulation of its own, with no session (and no data folder) at all
        if (options.ReplayFile != null && options.Headless) return Replays.ReplayCommand.Run(options, Console.Out, Console.Error);
        Game.Replays.Replay? replay = null;
        if (options.ReplayFile != null && (replay = Replays.ReplayCommand.Load(options.ReplayFile, Console.Error)) == null) return 2;

        if (!options.Headless && Desktop.DesktopHost.MissingDisplayReason() is { } noDisplay)
        {
            Console.Error.WriteLine($"pedalora: no display to open a window on ({noDisplay}); use --headless to run without a window.");
            return 2;
        }

        GameSession session;
        try
        {
            // a window builds the scene itself once it knows its size
            session = GameSession.Create(options, loadScene: options.Headless, replay);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"pedalora: {e.Message}");
            // a player who started the game from a menu sees why nothing happens
            if (e.FolderInUse && !options.Headless) Desktop.NoticeWindow.Show(e.Message);
            return 2;
        }
        using (session)
        {
            // Ctrl+C and SIGTERM end the run like closing the window: everything is written, exit code 0
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; session.RequestQuit(); });
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; session.RequestQuit(); });
            return options.Headless ? HeadlessHost.Run(session) : Desktop.DesktopHost.Run(session);
        }
    }

    public static string VersionText =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";
}
