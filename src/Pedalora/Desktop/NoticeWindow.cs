using System.Diagnostics;
using Raylib_cs;

namespace Pedalora.Desktop;

/// <summary>A small window that tells the player why the game will not start (another copy holds the
/// data folder), for a player who started it from a menu and sees no terminal. It closes on a key, a
/// click, the window's close button or after a few seconds.</summary>
internal static class NoticeWindow
{
    private const int Width = 640, Height = 200;
    private static readonly TimeSpan ShownFor = TimeSpan.FromSeconds(8);

    public static void Show(string message)
    {
        if (DesktopHost.MissingDisplayReason() != null) return;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.InitWindow(Width, Height, DesktopHost.Title);
            if (!Raylib.IsWindowReady()) return;
            Raylib.SetTargetFPS(30);
            var lines = Wrap("Pedalora cannot start: " + message, 56);
            var clock = Stopwatch.StartNew();
            while (!Raylib.WindowShouldClose() && clock.Elapsed < ShownFor
                   && Raylib.GetKeyPressed() == 0 && !Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(29, 53, 87, 255));
                for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 24, 28 + i * 28, 20, Color.RayWhite);
                Raylib.DrawText("Press any key to close.", 24, Height - 40, 16, new Color(168, 218, 220, 255));
                Raylib.EndDrawing();
            }
            Raylib.CloseWindow();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // no window library: the line on standard error has said it
        }
    }

    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return lines;
    }
}
