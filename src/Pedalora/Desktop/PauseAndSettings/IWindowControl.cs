namespace Pedalora.Desktop.PauseAndSettings;

/// <summary>The window as it was this frame: position and size in screen units, its mode and state,
/// and the monitor it is on.</summary>
public readonly record struct WindowSample(int X, int Y, int Width, int Height, bool Fullscreen, bool Maximized,
    bool Minimized, bool Focused, MonitorInfo Monitor)
{
    /// <summary>A focused window in its ordinary state (tests, start-up).</summary>
    public static WindowSample Plain(int width = 1280, int height = 720) =>
        new(0, 0, width, height, false, false, false, true, new MonitorInfo("", 0, 0, 1920, 1080));
}

/// <summary>What the comforts need from the window: how it is, and switching full screen and vsync.
/// The desktop host implements it over Raylib; tests use a stand-in.</summary>
public interface IWindowControl
{
    WindowSample Sample();
    void SetFullscreen(bool on);
    void SetVSync(bool on);
}
