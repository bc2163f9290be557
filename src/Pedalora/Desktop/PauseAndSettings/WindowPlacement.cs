using Pedalora.Engine.Storage;

namespace Pedalora.Desktop.PauseAndSettings;

/// <summary>One monitor as the window system reports it: name and rectangle in screen units.</summary>
public readonly record struct MonitorInfo(string Name, int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

/// <summary>Where and how large the window opens: the place in the monitors' real pixels, the size
/// in the window's own units (what the window library is opened with and reports back, and what is
/// remembered), and <see cref="Scale"/>, the display's scaling from those units to pixels.</summary>
public readonly record struct WindowStart(int X, int Y, int Width, int Height, bool Maximized, bool Remembered, float Scale = 1f)
{
    public int PixelWidth => WindowPlacement.ToPixels(Width, Scale);
    public int PixelHeight => WindowPlacement.ToPixels(Height, Scale);
}

/// <summary>Puts the window back where the player left it when that monitor is still there (same
/// name and rectangle), else centres it on the primary monitor; a size given on the command line
/// wins over the remembered one, and no window is larger than its monitor.</summary>
public static class WindowPlacement
{
    public const int MinWidth = 320, MinHeight = 200;
    /// <summary>The window opens at most this large, before the monitor it opens on is known; it is
    /// then fitted to that monitor before the scene is built.</summary>
    public const int MaxOpeningWidth = 1920, MaxOpeningHeight = 1080;
    /// <summary>Part of the window (from its top-left) that must lie on the monitor to count as on it.</summary>
    private const int GripMargin = 48;

    /// <summary>The size to open the window at, before the monitors are known.</summary>
    public static (int Width, int Height) InitialSize(WindowMemory? memory, bool sizeGiven, int width, int height)
    {
        if (!sizeGiven && memory is { } m) (width, height) = (m.Width, m.Height);
        // a size asked for or remembered is only a wish: no framebuffer larger than a common screen
        // is made before the monitor's own size is known
        return (Math.Clamp(width, MinWidth, MaxOpeningWidth), Math.Clamp(height, MinHeight, MaxOpeningHeight));
    }

    /// <summary>The size the window is planned at: the wish (command line, else the remembered size),
    /// which <see cref="Plan"/> then fits to the monitor.</summary>
    public static (int Width, int Height) WantedSize(WindowMemory? memory, bool sizeGiven, int width, int height) =>
        !sizeGiven && memory is { } m ? (Math.Max(MinWidth, m.Width), Math.Max(MinHeight, m.Height)) : (width, height);

    /// <summary>The window's start, given the monitors (the first is the primary; rectangles in real
    /// pixels), the size asked for in the window's own units, and the display's scaling from those
    /// units to pixels (2 on a display scaled to 200 %: a window of 1280 units is 2560 pixels wide).
    /// The centring and the grip are worked out on the window's size in pixels.</summary>
    public static WindowStart Plan(WindowMemory? memory, IReadOnlyList<MonitorInfo> monitors, int width, int height, float scale = 1f)
    {
        if (!(scale >= 0.25f && scale <= 8f)) scale = 1f;
        width = Math.Max(MinWidth, width);
        height = Math.Max(MinHeight, height);
        if (monitors.Count == 0) return new WindowStart(0, 0, width, height, false, false, scale);

        if (memory is { } m && FindSame(monitors, m) is { } mon)
        {
            var (w, h) = Fit(mon, width, height, scale);
            // keep the title bar reachable: the window's top-left grip stays on that monitor
            int x = Clamp(m.X, mon.X, mon.X + mon.Width - Math.Min(ToPixels(w, scale), GripMargin * 4));
            int y = Clamp(m.Y, mon.Y, mon.Y + mon.Height - GripMargin);
            return new WindowStart(x, y, w, h, m.Maximized, true, scale);
        }

        var primary = monitors[0];
        var (pw, ph) = Fit(primary, width, height, scale);
        int cx = primary.X + (primary.Width - ToPixels(pw, scale)) / 2, cy = primary.Y + (primary.Height - ToPixels(ph, scale)) / 2;
        return new WindowStart(Math.Max(primary.X, cx), Math.Max(primary.Y, cy), pw, ph, false, false, scale);
    }

    /// <summary>A length in the window's units as real pixels.</summary>
    public static int ToPixels(int units, float scale) => (int)MathF.Round(units * scale);

    private static MonitorInfo? FindSame(IReadOnlyList<MonitorInfo> monitors, WindowMemory m)
    {
        foreach (var mon in monitors)
            if (mon.Name == m.Monitor && mon.X == m.MonitorX && mon.Y == m.MonitorY && mon.Width == m.MonitorWidth && mon.Height == m.MonitorHeight)
                return mon;
        return null;
    }

    private static int Clamp(int v, int min, int max) => Math.Clamp(v, min, Math.Max(min, max));

    /// <summary>The size in the window's units, no larger than the monitor's pixels allow at that scaling.</summary>
    private static (int, int) Fit(MonitorInfo mon, int width, int height, float scale) =>
        (Math.Clamp(width, MinWidth, Math.Max(MinWidth, (int)(mon.Width / scale))), Math.Clamp(height, MinHeight, Math.Max(MinHeight, (int)(mon.Height / scale))));

    /// <summary>The monitor a window rectangle is mostly on (its centre), or the primary.</summary>
    public static int MonitorOf(IReadOnlyList<MonitorInfo> monitors, int x, int y, int width, int height)
    {
        int cx = x + width / 2, cy = y + height / 2;
        for (int i = 0; i < monitors.Count; i++)
            if (monitors[i].Contains(cx, cy)) return i;
        return 0;
    }
}
