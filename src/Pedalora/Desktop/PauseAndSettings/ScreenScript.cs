using System.Globalization;
using Pedalora.Engine.Input;

namespace Pedalora.Desktop.PauseAndSettings;

/// <summary>Scripted steps on the host screens at set session times, so a window run under a virtual
/// display can capture the pause overlay and the settings screen without anyone at the keyboard.
/// Read from the PEDALORA_SCREEN_SCRIPT environment variable: steps "ACTION@SECONDS" separated by
/// ';', where ACTION is pause, resume, settings, assist (Settings → Assist and display), menu-settings, back, quit, key:NAME (a key press,
/// e.g. key:Escape), click:BUTTON (a button of the showing screen by name) or listen:left:N /
/// listen:right:N (key box N waits for a key).</summary>
public sealed class ScreenScript
{
    public const string EnvironmentVariable = "PEDALORA_SCREEN_SCRIPT";

    public readonly record struct Step(double At, string Action, string Argument);

    private readonly List<Step> _steps;

    private ScreenScript(List<Step> steps) => _steps = steps;

    public int Remaining => _steps.Count;

    /// <summary>The steps of a script text; bad steps are reported in <paramref name="errors"/> and left out.</summary>
    public static ScreenScript Parse(string? text, List<string> errors)
    {
        var steps = new List<Step>();
        if (string.IsNullOrWhiteSpace(text)) return new ScreenScript(steps);
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = raw.LastIndexOf('@');
            if (at <= 0 || !double.TryParse(raw[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !(seconds >= 0))
            {
                errors.Add($"'{raw}' is not ACTION@SECONDS");
                continue;
            }
            string action = raw[..at].Trim();
            int colon = action.IndexOf(':');
            string name = colon < 0 ? action : action[..colon];
            string arg = colon < 0 ? "" : action[(colon + 1)..];
            bool ok = name switch
            {
                "pause" or "resume" or "settings" or "assist" or "menu-settings" or "back" or "quit" => arg.Length == 0,
                "key" => Enum.TryParse<Key>(arg, ignoreCase: true, out var k) && k != Key.None && Enum.IsDefined(k),
                "click" => arg.Length > 0,
                "listen" => TryParseSlot(arg, out _, out _),
                _ => false,
            };
            if (!ok)
            {
                errors.Add($"'{raw}' is not a step this script knows");
                continue;
            }
            steps.Add(new Step(seconds, name, arg));
        }
        steps.Sort((a, b) => a.At.CompareTo(b.At));
        return new ScreenScript(steps);
    }

    public static bool TryParseSlot(string arg, out TouchSide side, out int slot)
    {
        side = TouchSide.Left;
        slot = -1;
        var parts = arg.Split(':');
        if (parts.Length != 2) return false;
        if (parts[0] == "left") side = TouchSide.Left;
        else if (parts[0] == "right") side = TouchSide.Right;
        else return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > Engine.Storage.Preferences.MaxKeysPerSide) return false;
        slot = n - 1;
        return true;
    }

    /// <summary>Carries out the steps due by <paramref name="sessionTime"/>; key steps go into
    /// <paramref name="keys"/> as this frame's presses.</summary>
    public void RunDue(double sessionTime, DesktopComforts comforts, List<Key> keys)
    {
        while (_steps.Count > 0 && _steps[0].At <= sessionTime + 1e-9)
        {
            var s = _steps[0];
            _steps.RemoveAt(0);
            var screens = comforts.Screens;
            switch (s.Action)
            {
                case "pause": comforts.Pause(PauseReason.Player); break;
                case "resume": comforts.Resume(); break;
                case "settings":
                    comforts.Pause(PauseReason.Player);
                    screens.ShowSettings(fromMenu: false);
                    break;
                case "assist":
                    comforts.Pause(PauseReason.Player);
                    screens.ShowSettings(fromMenu: false);
                    screens.ShowAssist();
                    break;
                case "menu-settings": comforts.Open(); break;
                case "back": screens.Back(); break;
                case "quit": comforts.RequestQuit(); break;
                case "key": keys.Add(Enum.Parse<Key>(s.Argument, ignoreCase: true)); break;
                case "click": screens.Click(s.Argument); break;
                case "listen":
                    TryParseSlot(s.Argument, out var side, out int slot);
                    screens.BeginListening(side, slot);
                    break;
            }
        }
    }
}
