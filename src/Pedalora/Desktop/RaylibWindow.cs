using Pedalora.Desktop.Comforts;
using Raylib_cs;

namespace Pedalora.Desktop;

/// <summary>The window's state and modes through Raylib: place, size, full screen (borderless, the
/// monitor's size), vsync, and the monitors with their names.</summary>
internal sealed class RaylibWindow : IWindowControl
{
    private MonitorInfo[] _monitors = Array.Empty<MonitorInfo>();
    private long _samples;

    public RaylibWindow() => RefreshMonitors();

    public bool VSync { get; private set; } = true;
    /// <summary>Grows with each vsync switch, so the loop re-checks its pacing.</summary>
    public int VSyncChanges { get; private set; }

    public IReadOnlyList<MonitorInfo> Monitors => _monitors;

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    public WindowSample Sample()
    {
        // monitors come and go rarely: look again about every two seconds of frames
        if (++_samples % 120 == 0 || Raylib.GetMonitorCount() != _monitors.Length) RefreshMonitors();
        var pos = Raylib.GetWindowPosition();
        int current = Raylib.GetCurrentMonitor();
        var monitor = (uint)current < (uint)_monitors.Length ? _monitors[current] : default;
        return new WindowSample((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), IsFullscreen,
            Raylib.IsWindowMaximized(), Raylib.IsWindowMinimized(), Raylib.IsWindowFocused(), monitor);
    }

    public void SetFullscreen(bool on)
    {
        if (IsFullscreen != on) Raylib.ToggleBorderlessWindowed();
    }

    public void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        if (VSync != on) VSyncChanges++;
        VSync = on;
    }

    /// <summary>The display's scaling from the window's units to pixels (2 at 200 %).</summary>
    public static float Scale()
    {
        var s = Raylib.GetWindowScaleDPI();
        return s.X is >= 0.25f and <= 8f ? s.X : 1f;
    }

    /// <summary>Moves and sizes the window to its start, maximising it if it was. Raylib opens and
    /// reports the window in its own units but sizes and places it in the monitors' pixels.</summary>
    public void Place(WindowStart start)
    {
        if (Raylib.GetScreenWidth() != start.Width || Raylib.GetScreenHeight() != start.Height) Raylib.SetWindowSize(start.PixelWidth, start.PixelHeight);
        Raylib.SetWindowPosition(start.X, start.Y);
        if (start.Maximized) Raylib.MaximizeWindow();
    }

    /// <summary>A resize takes effect when the window system has answered: wait for it (at most half a
    /// second), so what is built next sees the window's real size.</summary>
    public void WaitForSize(int width, int height)
    {
        // the framebuffer follows the window in pixels (more than screen units at high-DPI scaling)
        var scale = Raylib.GetWindowScaleDPI();
        int pixelsW = (int)MathF.Round(width * MathF.Max(1f, scale.X)), pixelsH = (int)MathF.Round(height * MathF.Max(1f, scale.Y));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((Math.Abs(Raylib.GetRenderWidth() - pixelsW) > 1 || Math.Abs(Raylib.GetRenderHeight() - pixelsH) > 1) && clock.ElapsedMilliseconds < 500)
        {
            Raylib.PollInputEvents();
            Thread.Sleep(5);
        }
    }

    private void RefreshMonitors()
    {
        int n = Math.Max(0, Raylib.GetMonitorCount());
        var list = new MonitorInfo[n];
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list[i] = new MonitorInfo(Raylib.GetMonitorName_(i) ?? "", (int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        _monitors = list;
    }
}
