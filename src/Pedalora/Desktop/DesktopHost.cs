using System.Globalization;
using System.Diagnostics;
using System.Numerics;
using Pedalora.Desktop.PauseAndSettings;
using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Pedalora.Game.Art;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Rider;
using Pedalora.Game.SoundSynthesis;
using Pedalora.Hosting;
using Raylib_cs;

namespace Pedalora.Desktop;

/// <summary>The frame loop in a native window: polls the mouse and keys into touches, runs the
/// game's frame, draws the cameras and canvases in window pixels, takes captures from the finished
/// picture, then shows it (vsync paces the loop; where vsync has no effect, as on virtual displays,
/// a timer does). Around the game it keeps the player's comforts: pause, the settings screen, the
/// preferences file and the window's remembered place (<see cref="DesktopComforts"/>).</summary>
public static class DesktopHost
{
    public const string Title = "Pedalora";

    /// <summary>Why there is no display to open a window on, or null when there seems to be one.</summary>
    public static string? MissingDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "neither DISPLAY nor WAYLAND_DISPLAY is set";
    }

    /// <summary>True where OpenGL will run on the processor (no graphics device, or software
    /// rendering forced). Multisampling there costs more than a whole frame's budget, so the window
    /// goes without it; shapes keep soft edges of their own. PEDALORA_MSAA=1 or 0 decides instead.</summary>
    public static bool LikelySoftwareRendering()
    {
        var forced = Environment.GetEnvironmentVariable("PEDALORA_MSAA");
        if (forced == "0") return true;
        if (forced == "1") return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (!OperatingSystem.IsLinux()) return false;
        return !Directory.Exists("/dev/dri") && !File.Exists("/dev/nvidia0");
    }

    /// <summary>True for the OpenGL renderers that rasterise on the processor (Mesa's llvmpipe and
    /// softpipe, SwiftShader, the generic software rasteriser).</summary>
    public static bool IsSoftwareRenderer(string? glRenderer) =>
        glRenderer != null && (glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    public static int Run(GameSession session)
    {
        if (MissingDisplayReason() is { } why)
        {
            Console.Error.WriteLine($"pedalora: no display to open a window on ({why}); use --headless to run without a window.");
            return 2;
        }
        var o = session.Options;
        var rt = session.Runtime;
        // the player's preferences first: the window opens at its remembered size
        var file = PreferencesFile.Open(session.DataFolder, out var prefs);
        if (o.Fullscreen) prefs.Fullscreen = true; // the command line wins over the remembered mode
        o.ApplyForSession(prefs); // and over the assist and display options, for this session only
        session.ConnectServer(prefs.ServerAddress); // the preferences' leaderboard server, unless --server named one
        var (width, height) = WindowPlacement.InitialSize(prefs.Window, o.SizeGiven, o.Width, o.Height);
        Stopwatch opened;
        try
        {
            RaylibLog.Install(rt.Log);
            // hidden until it stands where it belongs, so it does not jump on opening
            var flags = ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow;
            if (!LikelySoftwareRendering()) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, Title);
            opened = Stopwatch.StartNew();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Console.Error.WriteLine($"pedalora: the window could not be opened ({e.Message.Split('\n')[0]}); use --headless to run without a window.");
            return 2;
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("pedalora: the window could not be opened (no usable display or graphics driver); use --headless to run without a window.");
            return 2;
        }
        try
        {
            using var loop = new WindowLoop(session, prefs, file, width, height, opened);
            return loop.Run();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private sealed class WindowLoop : IDisposable
    {
        private readonly GameSession _session;
        private readonly Runtime _rt;
        private readonly TextureCache _textures = new();
        private readonly FontSet _fonts;
        private readonly WorldRenderer _world;
        private readonly UiRenderer _ui;
        private readonly GameTouchFeed _touches = new();
        private readonly RaylibDevice _device = new();
        private readonly DeviceControls _controls;
        // clicks let go before the next poll, from the X server's raw events (null without X input 2)
        private readonly X11PointerTaps? _pointerTaps = X11PointerTaps.TryOpen(out _);
        private readonly LostPresses _lostClicks = new();
        private Task<IReadOnlyList<RasterImage>>? _icon;
        private bool _lostClick;
        private readonly DesktopScreenCapture _screenshots;
        private readonly List<(string File, double At)> _captures;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        /// <summary>Runs from the moment the window was made: the time to the first pictures.</summary>
        private readonly Stopwatch _opened;
        private readonly double _target;
        private readonly double[] _intervals = new double[30];
        private bool _paced;
        private bool _hadFocus = true;
        private bool _captureFailed;
        private int _width, _height;
        private readonly RaylibAudioBackend _audio;
        private int _drawFaults;
        private readonly List<double> _allIntervals = new(4096);
        private readonly List<int> _switches = new(4096);
        private readonly List<Key> _keyBuffer = new(8);
        private readonly RaylibTypedText _typed = new();
        private readonly List<Key> _hostKeys = new(8);
        private readonly RaylibWindow _window;
        private readonly DesktopComforts _comforts;
        private readonly ReplayWatching _watching;
        private readonly ScreenScript _script;
        private int _vsyncChanges;

        /// <summary>With vsync off, frames are not held to the display but still capped, so the
        /// loop never spins a core for frames nobody sees.</summary>
        private const double UncappedInterval = 1.0 / 240;

        public WindowLoop(GameSession session, Preferences prefs, PreferencesFile file, int width, int height, Stopwatch opened)
        {
            _session = session;
            _opened = opened;
            _rt = session.Runtime;
            _controls = new DeviceControls(_device);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape pauses; closing is the window's or the overlay's Quit
            Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
            _window = new RaylibWindow();
            var (wantW, wantH) = WindowPlacement.WantedSize(prefs.Window, session.Options.SizeGiven, session.Options.Width, session.Options.Height);
            var start = WindowPlacement.Plan(prefs.Window, _window.Monitors, wantW, wantH, RaylibWindow.Scale());
            _window.Place(start);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            _window.WaitForSize(start.Width, start.Height); // the scene below is framed for the size it now has
            // something to look at at once: the scene, fonts, sound and art take a second or more
            TitleCard.Show(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
            // the icon is rasterised on another core and given to the window after its first frame
            _icon = Task.Run(WindowIcon.Images);
            _session.Report.Extra[ReportFigures.TitleCardMs] = Math.Round(_opened.Elapsed.TotalMilliseconds, 1);
            // the sounds are synthesised on other cores while the scene is built, ready before they play
            _ = SoundBank.Shared.PrepareInBackground();
            // the scene lays out its cameras for the window's shape, so it is built once the window stands
            ReadWindowSize();
            // the art is built for this window's height from the start, and what the scene made is
            // rasterised on other cores while the fonts, the sound and the screens are set up
            ArtLibrary.Of(_rt).SetDisplayHeight(_height);
            session.EnsureSceneLoaded();
            _ = ArtLibrary.Of(_rt).PrewarmInBackground();
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            _target = 1.0 / (hz is >= 30 and <= 360 ? hz : 60);
            // the ride steps at the display's pace, so each refresh shows a new physics pose
            if (_rt.Time.FixedDeltaTime == RideTuning.FixedStep) _rt.Time.FixedDeltaTime = RideTuning.StepFor(hz);

            _textures.OnError = msg => _rt.Log.Write(LogLevel.Error, msg);
            _fonts = new FontSet(_textures);
            TextMetrics.Of(_rt).Measurer = _fonts;
            var art = ArtLibrary.Of(_rt);
            _world = new WorldRenderer(_textures, _fonts, art.Get);
            _ui = new UiRenderer(_textures, _fonts);
            _screenshots = new DesktopScreenCapture(session.DataFolder, _rt.Log);
            GameServices.Of(_rt).ScreenCapture = _screenshots;
            Clipboard.Install(_rt, new RaylibClipboard());
            _captures = session.Options.Captures.OrderBy(c => c.AtSeconds).ToList();
            // sound: a device if there is one, otherwise the backend logs one line and stays silent
            AlsaQuiet.Install();
            _audio = new RaylibAudioBackend();
            AudioSystem.For(_rt).Backend = _audio;
            // the graphics facts for the statistics overlay, read from the window's GL context
            var device = DeviceInfo.Of(_rt);
            GlDeviceFacts.Fill(device);
            _textures.NearestMipLevel = IsSoftwareRenderer(device.GraphicsDeviceName);
            // PEDALORA_TEXTURE_ATLAS=0 draws every picture from a texture of its own (to compare)
            _textures.UseAtlas = Environment.GetEnvironmentVariable("PEDALORA_TEXTURE_ATLAS") != "0";
            _rt.Log.Write(LogLevel.Info, $"Graphics: {device.GraphicsDeviceName ?? "unknown"} by {device.GraphicsDeviceVendor ?? "unknown"}, {(device.GraphicsMemoryMB is int mb ? mb + " MB" : "memory not reported")}");

            // pause, settings and preferences; they apply the mode, vsync, volumes and keys now
            _comforts = new DesktopComforts(_rt, prefs, file, _window, _target);
            TextMetrics.Of(_comforts.Screens.Runtime).Measurer = _fonts;
            _comforts.Screens.Audio.Backend = _audio; // the pause and settings screens click while the game is held
            _comforts.Paused = () => _touches.ReleaseAll();
            _comforts.PauseWhenInactive = session.TouchProducers.Count == 0;
            GameServices.Of(_rt).SettingsScreen = _comforts;
            // the game-over screen's Watch and the menu's Best run play their replay in a watch of its own,
            // and so does --replay (which ends the session when the watch is left or over); not for
            // random hands, which would tap their way into a watch they cannot leave
            _watching = new ReplayWatching(_rt, _comforts, install: !session.Options.Fuzz);
            if (session.TouchProducers.OfType<Replays.ReplayWatcher>().FirstOrDefault() is { } watcher)
                _watching.AfterWatchFrame = watcher.AfterWatchFrame;
            _vsyncChanges = _window.VSyncChanges;
            var scriptErrors = new List<string>();
            _script = ScreenScript.Parse(Environment.GetEnvironmentVariable(ScreenScript.EnvironmentVariable), scriptErrors);
            foreach (var e in scriptErrors) _rt.Log.Write(LogLevel.Error, $"Screen script: {e}");
            _rt.Log.Write(LogLevel.Info, file.LoadState == StoredFileState.Loaded
                ? $"Preferences read from '{file.FilePath}'"
                : $"Preferences: defaults (kept in '{file.FilePath}')");
            _rt.Log.Write(LogLevel.Info, start.Remembered
                ? string.Create(CultureInfo.InvariantCulture, $"Window back at {start.X},{start.Y} ({start.Width}x{start.Height})")
                : string.Create(CultureInfo.InvariantCulture, $"Window centred at {start.X},{start.Y} ({start.Width}x{start.Height})"));
            _rt.Log.Write(LogLevel.Info, $"Window open: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} pixels, {(LikelySoftwareRendering() ? "software rendering without" : "with")} multisampling, text in {_fonts.Description}");
        }

        public int Run()
        {
            var o = _session.Options;
            long frames = 0;
            double start = 0, last = 0;
            while (!Raylib.WindowShouldClose() && !_comforts.QuitRequested && !_session.QuitRequested)
            {
                double now = _clock.Elapsed.TotalSeconds;
                if (frames == 0) { start = now; last = now - _target; }
                float hostStep = (float)(now - last);
                if (frames > 0)
                {
                    _intervals[(int)(frames % _intervals.Length)] = now - last;
                    _allIntervals.Add((now - last) * 1000.0);
                }
                last = now;
                double sessionTime = now - start;

                // the keys that went down since the last poll, read once for everyone
                _keyBuffer.Clear();
                for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _keyBuffer.Add((Key)k);
                DesktopComforts.AltEnterIsFullScreen(_keyBuffer, Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
                _script.RunDue(sessionTime, _comforts, _keyBuffer);
                _device.BeginFrame(_keyBuffer);
                ReadLostClick();
                bool startButton = _controls.AnyGamepadPressed(Engine.Input.GamepadButton.MiddleRight);
                ReadWindowSize();
                var art = ArtLibrary.Of(_rt);
                if (art.SetDisplayHeight(_height)) art.Prewarm();

                // while the game's name field has the keyboard, P and Escape belong to the typing
                _hostKeys.Clear();
                foreach (var k in _keyBuffer) if (!(_rt.Input.TextInputWanted && k is Key.P or Key.Escape)) _hostKeys.Add(k);
                var padCommands = UiNavigation.FromGamepad(_controls);
                bool gameFrame = _comforts.BeginFrame(now, _window.Sample(), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_hostKeys), startButton, padCommands, out float dt);
                if (gameFrame)
                {
                    PollInput();
                    // a gamepad's Y changes a replay's speed (its screen's buttons take A and B)
                    if (_controls.AnyGamepadPressed(Engine.Input.GamepadButton.RightFaceUp)) _watching.Current?.NextSpeed();
                    double gameStart = _clock.Elapsed.TotalMilliseconds;
                    _watching.RunFrame(dt); // the game's frame, or the replay's being watched
                    _session.Report.SampleGameFrame(_clock.Elapsed.TotalMilliseconds - gameStart);
                    _comforts.AfterGameFrame();
                }
                else
                {
                    var (mouse, pointer) = ReadMouse();
                    _comforts.ScreensFrame(hostStep, mouse, pointer, _width, _height);
                }
                SetCameraAspects();
                // the first frames build the ride's art (backdrop, rider, cycle, gate): rasterised side
                // by side before their first picture, not one by one while it is drawn, and on the
                // first frame on other cores while the atlas's first page is set up here
                if (frames == 0)
                {
                    _ = art.PrewarmInBackground();
                    _textures.PreparePages();
                }
                if (frames < 2) art.Prewarm();

                bool lastFrame = (o.Frames is long n && frames + 1 >= n) || (o.Seconds is double s && sessionTime + _target >= s);
                Raylib.BeginDrawing();
                if (!Raylib.IsWindowMinimized())
                {
                    try { DrawFrame(); }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        // a drawing fault costs the rest of this frame's picture, not the run
                        Rlgl.DrawRenderBatchActive();
                        if (++_drawFaults <= 3) _rt.ReportException(null, "draw", e);
                    }
                }
                TakeDueCaptures(sessionTime, lastFrame);
                _screenshots.Fulfil(_width, _height);
                double workEnd = _clock.Elapsed.TotalSeconds;
                Raylib.EndDrawing();
                if (_paced || !_window.VSync) workEnd = _clock.Elapsed.TotalSeconds; // no vsync wait inside: the swap is work
                if (gameFrame) _watching.EndFrame();
                // a replay begins or ends between two frames
                if (_watching.SwitchBetweenFrames()) _touches.ReleaseAll();
                if (frames == 0)
                {
                    double ms = Math.Round(_opened.Elapsed.TotalMilliseconds, 1);
                    _session.Report.Extra[ReportFigures.FirstFrameMs] = ms;
                    _rt.Log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"First frame {ms:0} ms after the window opened"));
                }
                _screenshots.ReportFinished();
                _session.Report.SampleFrame((workEnd - now) * 1000.0);
                frames++;
                ApplyIconWhenReady();

                if (lastFrame) break;
                if (_window.VSyncChanges != _vsyncChanges)
                {
                    // vsync switched: measure again whether it paces the frames
                    _vsyncChanges = _window.VSyncChanges;
                    _paced = false;
                    Array.Clear(_intervals);
                }
                if (Raylib.IsWindowMinimized()) Thread.Sleep(16); // nothing to show: about a frame's rest
                else if (!_window.VSync) WaitUntil(now + UncappedInterval);
                else
                {
                    CheckPacing(frames);
                    if (_paced) WaitUntil(now + _target);
                }
            }
            // quitting or closing: every stored value is written before the window goes
            _window.RefreshPlace();
            _watching.Dispose(); // a replay being watched ends; the game is as it stood
            _comforts.Shutdown();
            _rt.TryGetSystem<Game.Replays.ReplayShelf>()?.Flush(TimeSpan.FromSeconds(5));
            _screenshots.Flush(TimeSpan.FromSeconds(5));
            var report = _session.Report;
            report.Extra[ReportFigures.Window] = $"{_width}x{_height}";
            report.Extra[ReportFigures.Paced] = _paced;
            report.Extra[ReportFigures.TextureUploads] = _textures.Uploads;
            report.Extra[ReportFigures.AtlasPages] = _textures.Pages;
            if (_switches.Count > 0)
            {
                // each texture switch in a frame is a draw call of its own
                var sw = _switches.ToArray();
                Array.Sort(sw);
                report.Extra[ReportFigures.TextureSwitchesP50] = sw[sw.Length / 2];
                report.Extra[ReportFigures.TextureSwitchesMax] = sw[^1];
            }
            if (_drawFaults > 0) report.Extra[ReportFigures.DrawFaults] = _drawFaults;
            if (_allIntervals.Count > 0)
            {
                // time from one frame's start to the next: what the player sees, display wait included
                var iv = _allIntervals.ToArray();
                Array.Sort(iv);
                report.Extra[ReportFigures.FrameIntervalMsP50] = Math.Round(iv[iv.Length / 2], 3);
                report.Extra[ReportFigures.FrameIntervalMsP99] = Math.Round(iv[Math.Min(iv.Length - 1, (int)(iv.Length * 0.99))], 3);
                report.Extra[ReportFigures.FramesPerSecond] = Math.Round(1000.0 / iv.Average(), 1);
            }

            foreach (var p in _session.TouchProducers) p.Finish(_rt, report);
            bool reported = o.ReportFile == null || report.TryWrite(_rt, o.ReportFile);
            return _captureFailed || !reported ? 1 : 0;
        }

        private void ApplyIconWhenReady()
        {
            if (_icon is not { IsCompleted: true } icon) return;
            _icon = null;
            if (icon.Exception?.GetBaseException() is { } e)
                _rt.Log.Write(LogLevel.Warning, $"The window icon could not be made: {e.Message}");
            else WindowIcon.Apply(icon.Result);
        }

        private void ReadWindowSize()
        {
            _width = Math.Max(1, Raylib.GetRenderWidth());
            _height = Math.Max(1, Raylib.GetRenderHeight());
            _rt.Input.ScreenWidth = _width;
            _rt.Input.ScreenHeight = _height;
            if (_watching?.Current is { } watch)
            {
                watch.Runtime.Input.ScreenWidth = _width;
                watch.Runtime.Input.ScreenHeight = _height;
            }
        }

        /// <summary>The left mouse button and the pointer in pixels (bottom-left origin); the
        /// pointer is null while it is off the window.</summary>
        private (MouseSample Mouse, Vector2? Pointer) ReadMouse()
        {
            int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
            // the mouse comes in screen units from the top-left; touches are pixels from the bottom-left
            var m = Raylib.GetMousePosition();
            var px = new Vector2(m.X * _width / sw, _height - m.Y * _height / sh);
            bool focus = Raylib.IsWindowFocused();
            var mouse = new MouseSample(focus && Raylib.IsMouseButtonDown(MouseButton.Left), focus && (Raylib.IsMouseButtonPressed(MouseButton.Left) || _lostClick), px);
            return (mouse, Raylib.IsCursorOnScreen() ? px : null);
        }

        /// <summary>Whether a click on the window came and went between the last two polls.</summary>
        private void ReadLostClick()
        {
            if (_pointerTaps == null) return;
            int presses = _pointerTaps.TakeLeftPresses();
            if (!Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen()) presses = 0; // a click elsewhere
            _lostClick = _lostClicks.Step(0, presses, Raylib.IsMouseButtonPressed(MouseButton.Left));
        }

        private void PollInput()
        {
            // the game's, or the replay's being watched (whose screen only the player's devices reach)
            var shown = _watching.Active;
            bool watching = _watching.Current != null;
            var input = shown.Input;
            var (mouse, pointer) = ReadMouse();
            input.PointerPosition = pointer;

            bool focus = Raylib.IsWindowFocused();
            if (!focus && _hadFocus) (watching ? _watching.Touches : _touches).ReleaseAll();
            _hadFocus = focus;
            if (watching) _watching.Touches.Feed(shown, mouse, _controls, Array.Empty<ITouchProducer>(), _width, _height);
            else _touches.Feed(_rt, mouse, _controls, _session.TouchProducers, _width, _height);
            // the keys that went down since the last poll, for the game's desktop shortcuts (the
            // pause and full-screen keys are the host's), and the navigation of its screens
            _comforts.FeedGame(input, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keyBuffer));
            _typed.Poll(input); // characters for the game's text fields (the name prompt)
            SetCameraAspects();
        }

        private void SetCameraAspects()
        {
            float aspect = (float)_width / _height;
            foreach (var cam in RenderingSystem.Of(_rt).Cameras) cam.Aspect = aspect;
            if (_watching?.Current is { } watch)
                foreach (var cam in RenderingSystem.Of(watch.Runtime).Cameras) cam.Aspect = aspect;
        }

        private void DrawFrame()
        {
            // draw in real window pixels whatever the platform's scaling: top-left origin, y down
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, _width, _height);
            Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, _width, _height, 0, -1, 1));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.DisableBackfaceCulling();
            // the lowest camera usually clears with its colour; otherwise start from black
            var shown = _watching.Active; // the game, or the replay being watched instead
            var cams = RenderingSystem.Of(shown).Cameras;
            if (cams.Length == 0 || cams[0].ClearFlags != CameraClearFlags.SolidColor) Raylib.ClearBackground(Raylib_cs.Color.Black);
            Draw2D.BeginFrame();
            _textures.BeginFrame();
            _world.Draw(shown, _width, _height);
            _ui.Draw(shown, _width, _height, focusRing: !_comforts.IsPaused);
            // the host's own screens over the game's last picture (their canvases dim it first)
            if (_comforts.IsPaused) _ui.Draw(_comforts.Screens.Runtime, _width, _height);
            Draw2D.Flush();
            _switches.Add(Draw2D.TextureSwitches);
        }

        private void TakeDueCaptures(double sessionTime, bool lastFrame)
        {
            if (_captures.Count == 0) return;
            byte[]? pixels = null;
            while (_captures.Count > 0 && (_captures[0].At <= sessionTime + 1e-9 || lastFrame))
            {
                var (file, at) = _captures[0];
                _captures.RemoveAt(0);
                try
                {
                    pixels ??= FrameCapture.ReadBackBuffer(_width, _height);
                    FrameCapture.Save(file, pixels, _width, _height, FrameCapture.Format.Png);
                    if (LabelDump.Wanted) LabelDump.Write(file, _height, _comforts.IsPaused ? new[] { _comforts.Screens.Runtime } : new[] { _rt });
                    if (at > sessionTime + 1e-9)
                        _rt.Log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"Capture {file} taken at {sessionTime:0.00} s: the run ended before {at:0.00} s"));
                    else
                        _rt.Log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"Capture {file} taken at {sessionTime:0.00} s"));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
                {
                    _captureFailed = true;
                    Console.Error.WriteLine($"pedalora: capture {file} failed: {e.Message}");
                    _rt.Log.Write(LogLevel.Error, $"Capture {file} failed: {e.Message}");
                }
            }
        }

        /// <summary>Every half second of frames: if they come much faster than the display's rate,
        /// vsync is not pacing the loop, so a timer does from then on.</summary>
        private void CheckPacing(long frames)
        {
            if (_paced || frames <= _intervals.Length || frames % _intervals.Length != 1) return;
            var sorted = (double[])_intervals.Clone();
            Array.Sort(sorted);
            double median = sorted[sorted.Length / 2];
            if (median < _target * 0.75)
            {
                _paced = true;
                _rt.Log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"Vsync is not pacing frames ({median * 1000:0.0} ms apart): pacing at {1 / _target:0} per second"));
            }
        }

        private void WaitUntil(double t)
        {
            while (true)
            {
                double left = t - _clock.Elapsed.TotalSeconds;
                if (left <= 0) return;
                if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
                else Thread.SpinWait(50);
            }
        }

        public void Dispose()
        {
            _pointerTaps?.Dispose();
            _device.Dispose();
            AudioSystem.For(_rt).Backend = new NullAudioBackend();
            _comforts.Screens.Audio.Backend = new NullAudioBackend();
            _comforts.Dispose();
            _audio.Dispose();
            TextMetrics.Of(_rt).Measurer = TextMetrics.Estimating;
            _fonts.Dispose();
            _textures.Dispose();
        }
    }
}
