/*
 * Turns the argument list into one Options object in a single pass from left to right. Parse
 * starts from the property defaults, and each switch case sets its own property, fetching a value
 * through the local Next and checking numbers with ParseLong or ParseDouble. Rules that join
 * several options are checked after the loop, so they hold whatever order the arguments come in.
 * The first fault ends parsing with a UsageException, so a caller gets a complete object or none.
 * Nullable properties stay null when their option was not given.
 */
using System.Globalization;
using Pedalora.Engine.Core;

namespace Pedalora.Cli;

/// <summary>
/// Parse maps the words balance, idle and hold to these values, and ScreenShowcase asks for Hold
/// directly. A new mode needs its own arm in the --autopilot switch, and its word in that error
/// message and in HelpText.
/// </summary>
public enum AutopilotMode { Balance, Idle, Hold }

/// <summary>The command line, parsed. Bad input is reported as <see cref="UsageException"/> (exit code 2).</summary>
public sealed class Options
{
    public bool Headless { get; set; }
    /// <summary>
    /// Null means no limit was given. When both Frames and Seconds are set, a window run stops at
    /// whichever is reached first.
    /// </summary>
    public long? Frames { get; set; }
    public double? Seconds { get; set; }
    public int? Seed { get; set; }
    public string? DataDir { get; set; }
    public string? ReportFile { get; set; }
    /// <summary>The report also notes live objects and memory every simulated minute ("samples").</summary>
    public bool ReportSamples { get; set; }
    public string? LogFile { get; set; }
    /// <summary>The least level the log file takes.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Info;
    public bool Help { get; set; }
    public bool Version { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>
    /// Set only by --size. Width and Height hold 1280 and 720 either way, so this flag is what lets
    /// the window code tell a size that was asked for from the default, which may give way to the
    /// remembered one.
    /// </summary>
    public bool SizeGiven { get; set; }
    public bool Fullscreen { get; set; }
    /// <summary>
    /// Kept in command-line order, not by time; the window loop sorts its own copy before taking
    /// them.
    /// </summary>
    public List<(string File, double AtSeconds)> Captures { get; } = new();
    /// <summary>
    /// Null means no autopilot was asked for, which is different from Idle. The check against
    /// --replay relies on that difference.
    /// </summary>
    public AutopilotMode? Autopilot { get; set; }
    /// <summary>
    /// Has a value even without --autopilot, and ScreenShowcase passes it to the player it creates
    /// itself.
    /// </summary>
    public int AutopilotDelayMs { get; set; } = 120;
    public double ClockOffsetHours { get; set; }
    public bool Fuzz { get; set; }
    public bool Sandbox { get; set; }
    /// <summary>Assist and display options for this session only (null: the player's own choice).</summary>
    public int? GameSpeed { get; set; }
    public bool? TogglePress { get; set; }
    public int? UiScale { get; set; }
    public bool? ReducedMotion { get; set; }
    public bool? SoundCues { get; set; }

    /// <summary>Gives the session's assist and display options to the preferences (never written to their file).</summary>
    public void ApplyForSession(Engine.Storage.Preferences preferences) =>
        preferences.SetForSession(GameSpeed, TogglePress, UiScale, ReducedMotion, SoundCues);
    /// <summary>A replay file to play instead of the game (see docs/replays.md).</summary>
    public string? ReplayFile { get; set; }
    /// <summary>The leaderboard server for this session (--server), over the preferences' address.</summary>
    public Uri? Server { get; set; }

    /// <summary>
    /// A constant, so its numbers are typed by hand: a change to a default, a range or the list of
    /// game speeds in the code must be repeated here.
    /// </summary>
    public const string HelpText = """
Pedalora - ride a one-wheel cycle over endless hills.

Usage: Pedalora [options]

  --headless               run without a window or sound, as fast as the machine allows
  --frames N               stop after N frames
  --seconds S              stop after S seconds of simulated (headless) or real (window) time
  --seed N                 seed the game's random source (repeatable runs)
  --data-dir DIR           keep settings and files in DIR (created if missing)
  --report FILE            write a JSON summary of the run to FILE at exit
  --report-samples         add live objects and memory per simulated minute to the report
                           ("samples"; each is taken after a full garbage collection)
  --log FILE               write the log to FILE, one line each: frame, level, text
  --log-level LEVEL        the least level the log file takes: trace, info (default), warning, error
  --size WxH               window size in pixels (default: as last time, else 1280x720)
  --fullscreen             start in full screen (F11 toggles)
  --capture FILE@T         save a PNG of the window at T seconds (repeatable)
  --autopilot [MODE]       a stand-in player that acts through touches: balance (default), idle, hold
  --autopilot-delay MS     the autopilot's reaction delay in milliseconds (default 120)
  --clock-offset HOURS     shift the wall clock the game reads by HOURS (may be negative)
  --fuzz                   press random points of the screen at random times (headless testing)
  --sandbox                show the engine sandbox scene instead of the game
  --game-speed PCT         ride at 100, 90, 80, 70, 60 or 50 % speed this session (below 100 the
                           runs count as assisted)
  --toggle-press           a tap leans, the next tap lets go (this session)
  --ui-scale PCT           draw the screens' controls and labels at 100..200 % (this session)
  --reduced-motion         no opening sweep, no fireworks bursts, calmer dust (this session)
  --sound-cues             show a small picture for the sounds that matter to play (this session)
  --server URL             use the leaderboard server at URL (http or https) this session: runs
                           are sent to it and the scores screen shows its boards
  --replay FILE            play the replay FILE (nothing the player keeps changes); with
                           --headless, ride it as fast as possible and tell (and report, with
                           --report) whether it ends as recorded: exit 0 if so, 3 if not,
                           2 when the file is not a valid replay
  --help                   show this text
  --version                show the version

Without --frames or --seconds a headless run lasts 600 frames (10 s).
""";

    /// <summary>
    /// A repeated option overwrites its earlier value, except --capture, which adds to the list.
    /// --help and --version only set a flag, so a mistake elsewhere on the line is still reported.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the following argument as the value of option a and moves i past it, so the
            // loop does not read it again as an option. Text that starts with two dashes counts as
            // a missing value, but a single dash is let through: "--clock-offset -3" gives -3,
            // while "--report --fuzz" fails.
            string Next(string what)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs {what}.");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = ParseLong(a, Next("a number of frames"), 1); break;
                case "--seconds": o.Seconds = ParseDouble(a, Next("a number of seconds"), 0.001); break;
                // The limits are those of int, so the cast from long can't change the number. The
                // other casts in this switch rely on their ranges in the same way.
                case "--seed": o.Seed = (int)ParseLong(a, Next("a number"), int.MinValue, int.MaxValue); break;
                case "--data-dir":
                    o.DataDir = Next("a folder");
                    // an empty name would quietly mean the player's own folder
                    if (string.IsNullOrWhiteSpace(o.DataDir)) throw new UsageException("--data-dir needs a folder name, not an empty text.");
                    break;
                case "--report": o.ReportFile = Next("a file name"); break;
                case "--report-samples": o.ReportSamples = true; break;
                case "--log": o.LogFile = Next("a file name"); break;
                case "--log-level":
                {
                    var v = Next("a level");
                    if (!LogLevels.TryParse(v, out var level))
                        throw new UsageException($"--log-level: unknown level '{v}' ({string.Join(", ", LogLevels.Names)}).");
                    o.LogLevel = level;
                    break;
                }
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--fuzz": o.Fuzz = true; break;
                case "--sandbox": o.Sandbox = true; break;
                case "--replay": o.ReplayFile = Next("a replay file"); break;
                case "--server":
                {
                    var v = Next("a server address such as http://127.0.0.1:5080");
                    // The parser hands back the address on success and the reason on failure, and
                    // the reason goes into the message in brackets.
                    if (!Game.Services.Online.ServerAddress.TryParse(v, out var root, out string why))
                        throw new UsageException($"--server: '{Game.Services.Online.BoardAnswers.OneLine(v, 200)}' is not a server address ({why}); give an http or https address such as http://127.0.0.1:5080.");
                    o.Server = root;
                    break;
                }
                case "--size":
                {
                    var v = Next("a size such as 1280x720");
                    // "1280x720" splits into two parts. "1280" gives one and "1x2x3" three, and
                    // both are refused below; "1280x" does give two, but its empty second part
                    // then fails in ParseLong as not a whole number.
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2) throw new UsageException($"--size: '{v}' is not WIDTHxHEIGHT.");
                    o.Width = (int)ParseLong(a, parts[0], 160, 16384);
                    o.Height = (int)ParseLong(a, parts[1], 120, 16384);
                    o.SizeGiven = true;
                    break;
                }
                case "--capture":
                {
                    var v = Next("FILE@SECONDS");
                    int at = v.LastIndexOf('@');
                    if (at <= 0 || at == v.Length - 1) throw new UsageException($"--capture: '{v}' is not FILE@SECONDS.");
                    o.Captures.Add((v[..at], ParseDouble(a, v[(at + 1)..], 0)));
                    break;
                }
                case "--autopilot":
                {
                    o.Autopilot = AutopilotMode.Balance;
                    // The mode is optional, so Next can't be used, as it would throw when nothing
                    // follows. Whatever follows without two leading dashes is taken as the mode,
                    // so "--autopilot -h" is reported as an unknown mode and does not show the
                    // help.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        o.Autopilot = args[++i].ToLowerInvariant() switch
                        {
                            "balance" => AutopilotMode.Balance,
                            "idle" => AutopilotMode.Idle,
                            "hold" => AutopilotMode.Hold,
                            var m => throw new UsageException($"--autopilot: unknown mode '{m}' (balance, idle or hold)."),
                        };
                    }
                    break;
                }
                case "--autopilot-delay": o.AutopilotDelayMs = (int)ParseLong(a, Next("milliseconds"), 0, 10_000); break;
                case "--game-speed":
                {
                    var v = Next("a percentage (100, 90, 80, 70, 60 or 50)");
                    // "80%" and "80" both give 80. The range here is only a coarse one; the list
                    // of allowed speeds decides next, so 85 passes this line and is refused there.
                    int pct = (int)ParseLong(a, v.TrimEnd('%'), 0, 1000);
                    if (Array.IndexOf(Engine.Storage.Preferences.GameSpeeds, pct) < 0)
                        throw new UsageException($"--game-speed: {pct} is not a game speed (100, 90, 80, 70, 60 or 50).");
                    o.GameSpeed = pct;
                    break;
                }
                case "--ui-scale":
                    // Unlike the game speed, every whole percentage between the two limits is
                    // accepted, and the limits come from Preferences.
                    o.UiScale = (int)ParseLong(a, Next("a percentage from 100 to 200").TrimEnd('%'),
                        Engine.Storage.Preferences.MinUiScale, Engine.Storage.Preferences.MaxUiScale);
                    break;
                case "--toggle-press": o.TogglePress = true; break;
                case "--reduced-motion": o.ReducedMotion = true; break;
                case "--sound-cues": o.SoundCues = true; break;
                case "--clock-offset": o.ClockOffsetHours = ParseDouble(a, Next("hours"), -1e6, 1e6); break;
                default:
                    // No argument is positional, so a stray word ends here too: in "--headless 5"
                    // the 5 is reported as an unknown option.
                    throw new UsageException($"Unknown option '{a}'. Try --help.");
            }
        }
        // a capture is a picture of the window: without one there is nothing to take
        if (o.Headless && o.Captures.Count > 0)
            throw new UsageException("--capture takes a picture of the window and cannot be used with --headless.");
        // a replay's presses are its own: nothing else may press, and it plays the game's scene
        if (o.ReplayFile != null && (o.Autopilot != null || o.Fuzz || o.Sandbox))
            throw new UsageException("--replay plays the presses it holds: it cannot be used with --autopilot, --fuzz or --sandbox.");
        return o;
    }

    /// <summary>
    /// Gives a whole number within min and max, both included, or throws with the option's name in
    /// the message. Callers that pass no max, such as --frames, are limited only by long itself.
    /// </summary>
    private static long ParseLong(string opt, string v, long min, long max = long.MaxValue)
    {
        // The invariant culture makes the same command line mean the same on every machine. A sign
        // and surrounding spaces are accepted, while separators, decimals and numbers too big for
        // a long all fail here as not whole.
        if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new UsageException($"{opt}: '{v}' is not a whole number.");
        if (n < min || n > max) throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"{opt}: {n} is out of range ({min}..{max})."));
        return n;
    }

    /// <summary>
    /// The counterpart of ParseLong for fractions, with both limits included. Its range message
    /// names the value but not the limits, as the default maximum is double.MaxValue.
    /// </summary>
    private static double ParseDouble(string opt, string v, double min, double max = double.MaxValue)
    {
        // The decimal mark is a point whatever the system's language, and exponents work: "1e3" is
        // 1000. NaN has to be stopped here, because both comparisons in the range check are false
        // for it and it would get through.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || double.IsNaN(d) || double.IsInfinity(d))
            throw new UsageException($"{opt}: '{v}' is not a number.");
        if (d < min || d > max) throw new UsageException($"{opt}: {d.ToString(CultureInfo.InvariantCulture)} is out of range.");
        return d;
    }
}

/// <summary>
/// Carries a message that already names the option and what was wrong with it. Having its own type
/// lets a caller tell bad input from other failures.
/// </summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
