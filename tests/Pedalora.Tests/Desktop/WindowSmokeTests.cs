/*
 * Starts the built program as a separate process, then judges it by its exit code, output, log and
 * captured picture. FindProgram locates the assembly and RunProgram runs it with a time limit.
 * Each test that opens a window first calls SkipWithoutDisplay and works in a temporary data
 * folder of its own. Pictures are checked by the share of pixels in a rectangle that pass a colour
 * test, which leaves room for text, edges and small differences in drawing. The renderer name
 * check at the end needs no process.
 */
using System.Diagnostics;
using Pedalora.Desktop;
using Pedalora.Desktop.PauseAndSettings;
using SkiaSharp;

namespace Pedalora.Tests.Desktop;

/// <summary>Runs the real program in a window (CI gives it a virtual display) and looks at what it
/// drew. Without a display the window tests report themselves skipped.</summary>
[Collection(WindowSmokeTests.OnTheDisplay)]
public class WindowSmokeTests
{
    /// <summary>Windows on the one display take focus from each other (and a window that loses focus
    /// pauses): tests that open one run one at a time.</summary>
    public const string OnTheDisplay = "windows on the display";

    /// <summary>The program next to the tests (the test project references it), else its own build folder.</summary>
    internal static string FindProgram()
    {
        // The dotnet host needs the runtimeconfig.json beside the assembly to start it, so a
        // Pedalora.dll without one is passed over, here and in the search below.
        var here = Path.Combine(AppContext.BaseDirectory, "Pedalora.dll");
        if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Pedalora.runtimeconfig.json"))) return here;
        // Climbs from the test output folder towards the root until a parent holds
        // src/Pedalora/bin. A bin folder with nothing that can be started does not end the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var src = Path.Combine(dir.FullName, "src", "Pedalora", "bin");
            if (!Directory.Exists(src)) continue;
            // Several configurations may have been built. The one written last wins, as it is most
            // likely the build under test.
            var found = Directory.GetFiles(src, "Pedalora.dll", SearchOption.AllDirectories)
                .Where(f => File.Exists(Path.ChangeExtension(f, ".runtimeconfig.json")))
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
            if (found != null) return found;
        }
        throw new FileNotFoundException("Pedalora.dll was not found next to the tests or under src/Pedalora/bin.");
    }

    /// <summary>
    /// Runs the program to its end and gives back the exit code and both outputs. The tweak is
    /// applied after the arguments and just before the start, so it can still change the
    /// environment of the child alone.
    /// </summary>
    internal static (int Code, string StdOut, string StdErr) RunProgram(IEnumerable<string> args, Action<ProcessStartInfo>? tweak = null, int timeoutMs = 120_000)
    {
        // The .NET SDK sets this variable to the host it runs under. Using it keeps the child on
        // the same installation; otherwise dotnet is looked up on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(FindProgram());
        foreach (var a in args) psi.ArgumentList.Add(a);
        tweak?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start, side by side. If one were left until after the wait,
        // a child with much to say would fill it and block, and the wait would run into its time
        // limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // Children of the program go too, so that no window stays on the display to take focus
            // from the next test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not finish within {timeoutMs / 1000} s.");
        }
        // The process has ended by now, so these results only wait for the last of the output to
        // be read.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string TempFolder()
    {
        // The random part gives each run a folder of its own, so preferences or captures from
        // another run can't be taken for this one's.
        var dir = Path.Combine(Path.GetTempPath(), "pedalora-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A window test without a display reports itself skipped, with the reason.</summary>
    internal static void SkipWithoutDisplay()
    {
        var why = DesktopHost.MissingDisplayReason();
        Skip.If(why != null, $"no display to open a window on ({why})");
    }

    [SkippableFact]
    public void The_sandbox_window_draws_sky_ground_and_controls_into_a_capture()
    {
        SkipWithoutDisplay();
        var dir = TempFolder();
        var shot = Path.Combine(dir, "shot.png");
        var log = Path.Combine(dir, "run.log");
        // The part after the @ is the moment of the capture in seconds. The log goes to a file so
        // that a failure message can quote it.
        var (code, _, err) = RunProgram(new[] { "--sandbox", "--frames", "180", "--capture", shot + "@2", "--data-dir", dir, "--log", log });
        string Context() => $"exit {code}; stderr: {err}; log: {(File.Exists(log) ? File.ReadAllText(log) : "(none)")}";
        Assert.True(code == 0, Context());
        Assert.True(File.Exists(shot), "no capture: " + Context());

        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        Assert.Equal(1280, bmp.Width);
        Assert.Equal(720, bmp.Height);

        // many colours: art, text and shading, not a blank or single-colour frame
        var colours = new HashSet<int>();
        // Looking at every third pixel both ways still gives 427 * 240 = 102,480 samples.
        for (int y = 0; y < bmp.Height; y += 3)
            for (int x = 0; x < bmp.Width; x += 3)
            {
                var c = bmp.GetPixel(x, y);
                // Keeps the top five bits of each channel, packed into 15. Reds of 200 and 207
                // both become 25, so slight noise does not count as a new colour.
                colours.Add((c.Red >> 3) << 10 | (c.Green >> 3) << 5 | (c.Blue >> 3));
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours");

        // sky blue along the top middle, soil brown along the bottom left
        Assert.True(Share(bmp, 480, 200, 800, 230, c => c.Blue > 200 && c.Blue > c.Red + 20) > 0.8, "no sky at the top");
        // The limits of 0.6 here and 0.8 for sky and button allow for other things drawn inside
        // the rectangles.
        Assert.True(Share(bmp, 20, 690, 700, 715, c => Near(c, 0x8B, 0x5A, 0x3C, 40)) > 0.6, "no soil at the bottom");
        // the green button at the bottom right
        Assert.True(Share(bmp, 1040, 616, 1220, 626, c => Near(c, 0x2A, 0x9D, 0x8F, 40)) > 0.8, "no button");
        // Reached only when every check has passed, so a failed run leaves its picture and log
        // behind to look at.
        Directory.Delete(dir, recursive: true);
    }

    [SkippableFact]
    public void A_capture_asked_for_after_the_end_is_taken_on_the_last_frame()
    {
        SkipWithoutDisplay();
        var dir = TempFolder();
        var late = Path.Combine(dir, "late.png");
        // Twelve frames are over long before 300 seconds, so the requested moment never arrives
        // and the capture has to be made at the end.
        var (code, _, err) = RunProgram(new[] { "--sandbox", "--frames", "12", "--capture", late + "@300", "--data-dir", dir });
        Assert.True(code == 0, err);
        Assert.True(File.Exists(late));
        // The finished picture must stand under its own name, with no temporary file left beside
        // it.
        Assert.False(File.Exists(late + ".tmp"));
        Directory.Delete(dir, recursive: true);
    }

    [SkippableFact]
    public void The_pause_overlay_dims_the_game_and_quitting_from_it_leaves_the_preferences_written()
    {
        SkipWithoutDisplay();
        var dir = TempFolder();
        var shot = Path.Combine(dir, "paused.png");
        var log = Path.Combine(dir, "run.log");
        // pause at 1 s, capture at 1.5 s, press Quit on the overlay at 2 s: the run ends long before 60 s
        var (code, _, err) = RunProgram(new[] { "--seconds", "60", "--size", "1024x576", "--capture", shot + "@1.5", "--data-dir", dir, "--log", log },
            psi => psi.Environment[ScreenScript.EnvironmentVariable] = "pause@1;click:Quit@2");
        string Context() => $"exit {code}; stderr: {err}; log: {(File.Exists(log) ? File.ReadAllText(log) : "(none)")}";
        Assert.True(code == 0, Context());
        Assert.True(File.Exists(shot), "no capture: " + Context());
        var lines = File.ReadAllLines(log);
        // Matches the end of the line only, so whatever comes before the level does not matter.
        Assert.Contains(lines, l => l.EndsWith(" INFO Paused", StringComparison.Ordinal));

        using (var bmp = SKBitmap.Decode(shot))
        {
            Assert.Equal(1024, bmp.Width);
            // the white panel in the middle, the green Resume button on it, dimmed sky at the top
            Assert.True(Share(bmp, 380, 140, 640, 150, c => c.Red > 235 && c.Green > 235 && c.Blue > 235) > 0.9, "no panel");
            Assert.True(Share(bmp, 420, 212, 600, 216, c => Near(c, 0x2A, 0x9D, 0x8F, 40)) > 0.8, "no Resume button");
            // Sky that is not dimmed has a blue above 200 in the sandbox test. Here it must be
            // below 200 yet still above the red, so a blank or grey area fails as well.
            Assert.True(Share(bmp, 20, 20, 300, 40, c => c.Blue > c.Red && c.Blue < 200) > 0.9, "the game is not dimmed");
        }

        var prefs = File.ReadAllText(Path.Combine(dir, "preferences.json"));
        // Looks for the literal text, so the space after the colon in the written JSON is part of
        // what is checked.
        Assert.Contains("\"width\": 1024", prefs);
        Assert.Contains("\"height\": 576", prefs);
        Directory.Delete(dir, recursive: true);
    }

    [SkippableFact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_2()
    {
        // Removing the two variables below takes the display away only on Linux, so elsewhere the
        // test is skipped.
        Skip.IfNot(OperatingSystem.IsLinux(), "the display variables are a Linux matter");
        var dir = TempFolder();
        var (code, stdout, err) = RunProgram(new[] { "--sandbox", "--frames", "5", "--data-dir", dir }, psi =>
        {
            // Changes the environment of the child only; the test process keeps its display for
            // the other tests.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line on the error output and nothing on standard output. That line must name
        // --headless, the way to run without a display.
        Assert.Single(lines);
        Assert.Contains("--headless", lines[0]);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The part of the rectangle's pixels that pass, from 0 to 1. The right and bottom edges are
    /// excluded: 480 to 800 by 200 to 230 is 320 * 30 = 9600 pixels. An empty rectangle would give
    /// NaN, which fails every comparison made with it.
    /// </summary>
    private static double Share(SKBitmap bmp, int x0, int y0, int x1, int y1, Func<SKColor, bool> ok)
    {
        int yes = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, all++)
                if (ok(bmp.GetPixel(x, y))) yes++;
        return (double)yes / all;
    }

    /// <summary>
    /// The word LLVM alone decides nothing, since the radeonsi driver of a real card names it too.
    /// A missing name counts as not software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_from_graphics_devices_by_name(string? renderer, bool software) =>
        Assert.Equal(software, DesktopHost.IsSoftwareRenderer(renderer));

    /// <summary>
    /// Each channel must be within the tolerance by itself, ends included. For the button's red,
    /// 0x2A or 42, a tolerance of 40 accepts 2 to 82.
    /// </summary>
    private static bool Near(SKColor c, int r, int g, int b, int tol) =>
        Math.Abs(c.Red - r) <= tol && Math.Abs(c.Green - g) <= tol && Math.Abs(c.Blue - b) <= tol;
}
