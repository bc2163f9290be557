using Pedalora.Desktop.PauseAndSettings;
using Raylib_cs;

namespace Pedalora.Desktop;

/// <summary>The window's state and modes through Raylib: place, size, full screen (borderless, the
/// monitor's size), vsync, and the monitors with their names.</summary>
internal sealed class RaylibWindow : IWindowControl
{
    private MonitorInfo[] _monitors = Array.Empty<MonitorInfo>();
    private long _samples;
    // the window's place and monitor ask the X server (a round trip each): they are read again when
    // the window changed (size, mode, state, focus) and otherwise every quarter second
    private const double PlaceEverySeconds = 0.25;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _placeReadAt = double.NegativeInfinity;
    private (int X, int Y) _place;
    private MonitorInfo _monitor;
    private (int W, int H, bool Full, bool Max, bool Min, bool Focus) _lastState;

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
        (int W, int H, bool Full, bool Max, bool Min, bool Focus) state =
            (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), IsFullscreen, Raylib.IsWindowMaximized(), Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());
        double now = _clock.Elapsed.TotalSeconds;
        if (state != _lastState || Raylib.IsWindowResized() || now - _placeReadAt >= PlaceEverySeconds) ReadPlace(now);
        _lastState = state;
        return new WindowSample(_place.X, _place.Y, state.W, state.H, state.Full, state.Max, state.Min, state.Focus, _monitor);
    }

    /// <summary>Reads the window's place and monitor now (before it is remembered at quit).</summary>
    public void RefreshPlace()
    {
        RefreshMonitors();
        ReadPlace(_clock.Elapsed.TotalSeconds);
    }

    private void ReadPlace(double now)
    {
        var pos = Raylib.GetWindowPosition();
        int current = Raylib.GetCurrentMonitor();
        _place = ((int)pos.X, (int)pos.Y);
        _monitor = (uint)current < (uint)_monitors.Length ? _monitors[current] : default;
        _placeReadAt = now;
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
