using System.Diagnostics;
using Pedalora.Engine.Services;
using Debug = Pedalora.Engine.Core.Debug;

namespace Pedalora.Platform;

public enum DesktopPlatform { Linux, MacOS, Windows }

/// <summary>Opens links with xdg-open (Linux), open (macOS) or the shell (Windows), and the data
/// folder with the file manager. The address is always one argument of a directly started program,
/// never a shell command line; the engine's <see cref="CheckedLinkOpener"/> has refused anything
/// unsafe before. An opener that ends with a failure within <see cref="ExitWatchSeconds"/> (xdg-open
/// finds no browser, say) is logged and reported through <see cref="TryTakeFailure"/>.</summary>
public sealed class DesktopLinkOpener : CheckedLinkOpener
{
    /// <summary>How long an opener is watched for a failing exit; one still running then is taken to have worked.</summary>
    public const double ExitWatchSeconds = 10;

    private readonly Action<ProcessStartInfo, OpenKind, string> _start;
    private readonly string? _program;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(OpenKind Kind, string Target, int Code)> _failures = new();

    public DesktopPlatform Platform { get; }

    /// <param name="dataFolder">The only folder (with its subfolders) that <see cref="CheckedLinkOpener.OpenFolder"/> shows.</param>
    /// <param name="startProcess">Starts the opener; tests pass a recorder so nothing is launched.</param>
    /// <param name="platform">Which system's opener to use; the running one by default.</param>
    /// <param name="openerProgram">Another program to start in place of the system's opener (tests).</param>
    public DesktopLinkOpener(string dataFolder, Action<ProcessStartInfo>? startProcess = null, DesktopPlatform? platform = null, string? openerProgram = null)
        : base(dataFolder)
    {
        _program = openerProgram;
        Platform = platform ?? (OperatingSystem.IsWindows() ? DesktopPlatform.Windows
            : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS : DesktopPlatform.Linux);
        _start = startProcess != null ? (psi, _, _) => startProcess(psi) : StartAndWatch;
    }

    public override bool TryTakeFailure(OpenKind kind, out string target)
    {
        target = "";
        // failures of the other kind wait for their own caller
        int n = _failures.Count;
        for (int i = 0; i < n && _failures.TryDequeue(out var f); i++)
        {
            if (f.Kind == kind && target.Length == 0)
            {
                Debug.Log($"The system opener could not open '{f.Target}' (exit code {f.Code}).");
                target = f.Target;
            }
            else _failures.Enqueue(f);
        }
        return target.Length > 0;
    }

    protected override bool StartLink(string url)
    {
        ProcessStartInfo psi;
        if (Platform == DesktopPlatform.Windows)
        {
            // the shell picks the browser; the checked address is the whole file name, nothing else
            psi = new ProcessStartInfo { FileName = url, UseShellExecute = true };
        }
        else
        {
            psi = new ProcessStartInfo { FileName = _program ?? (Platform == DesktopPlatform.MacOS ? "open" : "xdg-open"), UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        return Start(psi, OpenKind.Link, url);
    }

    protected override bool StartFolder(string full)
    {
        var psi = new ProcessStartInfo
        {
            FileName = _program ?? Platform switch
            {
                DesktopPlatform.Windows => "explorer.exe",
                DesktopPlatform.MacOS => "open",
                _ => "xdg-open",
            },
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(full);
        return Start(psi, OpenKind.Folder, full);
    }

    private bool Start(ProcessStartInfo psi, OpenKind kind, string target)
    {
        try
        {
            _start(psi, kind, target);
            return true;
        }
        catch (Exception ex)
        {
            Debug.LogError($"The system opener '{Path.GetFileName(psi.FileName)}' could not be started: {ex.Message}");
            return false;
        }
    }

    /// <summary>Starts the opener with its output kept off the game's console, and watches on a
    /// worker thread for it ending with a failure.</summary>
    private void StartAndWatch(ProcessStartInfo psi, OpenKind kind, string target)
    {
        if (!psi.UseShellExecute)
        {
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
        }
        var p = Process.Start(psi);
        if (p == null) return; // handed to a running program (Windows' shell): nothing to watch
        if (!psi.UseShellExecute)
        {
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }
        _ = Task.Run(async () =>
        {
            using (p)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(ExitWatchSeconds));
                try { await p.WaitForExitAsync(cts.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; } // still running: it is showing the page
                if (p.ExitCode != 0) _failures.Enqueue((kind, target, p.ExitCode));
            }
        });
    }
}
