using System.Diagnostics;
using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Input;
using Raylib_cs;

namespace DuelField.Engine.Raylib;

/// <summary>Options of the windowed driver.</summary>
public sealed record WindowOptions(int Width = 540, int Height = 960, string Title = "DuelField")
{
    /// <summary>Write a PNG of the window after this many frames, then quit (0 = never).</summary>
    public long ScreenshotAfterFrames { get; init; }
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Count <see cref="ScreenshotAfterFrames"/> from the first log line that contains this text instead of from the
    /// start, so the picture shows a moment however long the machine takes to reach it (null = from the start).
    /// </summary>
    public string? ScreenshotAfterLog { get; init; }

    /// <summary>Real seconds to wait for <see cref="ScreenshotAfterLog"/> before giving up without a picture.</summary>
    public double ScreenshotWaitSeconds { get; init; } = 90;

    /// <summary>Stop after this many frames (0 = run until the window is closed).</summary>
    public long MaxFrames { get; init; }

    /// <summary>Font files to use instead of fontconfig's choice.</summary>
    public FontSettings Fonts { get; init; } = new();

    /// <summary>File that keeps the window's placement between runs (<see cref="WindowSettings"/>); null = nothing kept.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>The size was asked for: it wins over the remembered one (the remembered position still applies).</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Paints the window icon at a size in pixels: its colours row by row from the top left.</summary>
    public Func<int, Rendering.Color[]>? Icon { get; init; }

    /// <summary>
    /// Losing focus or being minimised pauses the game. Off for runs nobody is sitting at (a screenshot, the autoplay
    /// player): a window that opens behind another must still play.
    /// </summary>
    public bool FollowFocus { get; init; } = true;

    /// <summary>
    /// Called before each frame with its number (from 1), after the window's size and focus are read: a replay puts
    /// back the recorded focus there (with <see cref="FollowFocus"/> off).
    /// </summary>
    public Action<long>? BeforeFrame { get; init; }

    /// <summary>
    /// Ask the GL driver for 4× multisampling (a driver that does not offer it opens without); null = ask when the
    /// settings file says the last run's GL renderer was not a software one.
    /// </summary>
    public bool? Msaa { get; init; }
}

/// <summary>
/// Runs the host in a resizable Raylib window: the left mouse button (or a real touch, where the platform reports
/// one) is the single touch, and leaving the window with it held cancels the touch; Escape does not close the
/// window and F12 writes no file; a window shrunk to 1×1 keeps running; closing the window quits cleanly. Losing
/// focus or being minimised pauses the game (<see cref="GameHost.SetPaused"/>). F11 and Alt+Enter toggle borderless
/// fullscreen; the pointer turns into a hand over anything pressable; the window's placement is remembered in
/// <see cref="WindowOptions.SettingsPath"/>. With a screenshot path, the frame drawn at
/// <see cref="WindowOptions.ScreenshotAfterFrames"/> is written exactly as shown, then the run ends.
/// </summary>
public sealed class RaylibWindowDriver
{
    private readonly GameHost _host;
    private readonly WindowOptions _options;

    public RaylibWindowDriver(GameHost host, WindowOptions options)
    {
        _host = host;
        _options = options;
    }

    /// <summary>The mouse as a touch source; the program may replace it (replay, autoplay).</summary>
    public ITouchSource MouseSource { get; } = new MouseTouchSource();

    /// <summary>The icon sizes handed to the window manager, which picks what it needs.</summary>
    public static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256];

    private readonly FullscreenToggle _fullscreen = new();

    /// <summary>Opens the window with the options' size; the caller closes it with <see cref="CloseWindow"/>.</summary>
    public static void OpenWindow(GameLog log, int width, int height, string title, bool msaa = false)
    {
        RaylibLog.Route(log);
        if (X11DisplayProbe.Problem() is { } problem)
        {
            throw new InvalidOperationException($"The window could not be opened: {problem}.");
        }
        // High-DPI: the drawable is in real pixels on a scaled screen; the mouse is mapped by PointerPixels.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            // A busy display server can refuse one window now and then: one more try before giving up.
            log.Warning("window: the window did not open (" + (RaylibLog.LastProblem ?? "no reason given") + "); trying once more");
            Thread.Sleep(250);
            Raylib_cs.Raylib.SetConfigFlags(flags);
            Raylib_cs.Raylib.InitWindow(width, height, title);
        }
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display? DISPLAY is "
                + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + "; "
                + (RaylibLog.LastProblem ?? "raylib gave no reason") + ").");
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(1, 1);
    }

    public static void CloseWindow() => Raylib_cs.Raylib.CloseWindow();

    /// <summary>Paints the icon at every size of <see cref="IconSizes"/> and gives them to the window.</summary>
    public static void SetIcon(Func<int, Rendering.Color[]> paint) => SetIcon(PaintIcons(paint));

    /// <summary>The icon's pixels at every size of <see cref="IconSizes"/>; touches no window, so any thread may paint them.</summary>
    public static Rendering.Color[][] PaintIcons(Func<int, Rendering.Color[]> paint)
    {
        var painted = new Rendering.Color[IconSizes.Length][];
        for (var i = 0; i < IconSizes.Length; i++)
        {
            painted[i] = paint(IconSizes[i]);
        }
        return painted;
    }

    /// <summary>Gives the window icons painted by <see cref="PaintIcons"/>, one per size of <see cref="IconSizes"/>.</summary>
    public static unsafe void SetIcon(Rendering.Color[][] painted)
    {
        var images = new Image[IconSizes.Length];
        try
        {
            for (var i = 0; i < IconSizes.Length; i++)
            {
                var size = IconSizes[i];
                images[i] = Raylib_cs.Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
                var pixels = painted[i];
                var data = (byte*)images[i].Data;
                for (var p = 0; p < size * size && p < pixels.Length; p++)
                {
                    var c = Conversion.ToRaylib(pixels[p]);
                    data[p * 4] = c.R;
                    data[p * 4 + 1] = c.G;
                    data[p * 4 + 2] = c.B;
                    data[p * 4 + 3] = c.A;
                }
            }
            fixed (Image* first = images)
            {
                Raylib_cs.Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (var image in images)
            {
                if (image.Data != null)
                {
                    Raylib_cs.Raylib.UnloadImage(image);
                }
            }
        }
    }

    /// <summary>The connected monitors and their desktop areas.</summary>
    public static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (var i = 0; i < Raylib_cs.Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib_cs.Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea(i, Raylib_cs.Raylib.GetMonitorName_(i), (int)p.X, (int)p.Y, Raylib_cs.Raylib.GetMonitorWidth(i), Raylib_cs.Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>The window's placement now, as the settings file keeps it (the windowed one while fullscreen).</summary>
    public WindowSettings CurrentSettings()
    {
        var (x, y, w, h) = _fullscreen.Windowed;
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        return new WindowSettings(x, y, w, h, monitor, Raylib_cs.Raylib.GetMonitorName_(monitor), _fullscreen.IsFullscreen) { GlRenderer = RaylibLog.GlRenderer ?? "" };
    }

    public FullscreenToggle Fullscreen => _fullscreen;

    /// <summary>Reads the remembered placement before the window opens: its size is the size to open with.</summary>
    private WindowSettings? LoadSettings() =>
        _options.SettingsPath != null ? WindowSettings.Load(_options.SettingsPath, _host.Log) : null;

    /// <summary>Once the window is open: the remembered position (and fullscreen) when it still fits a monitor, else the default window.</summary>
    private void Restore(WindowSettings? saved)
    {
        if (saved == null)
        {
            return;
        }
        var fit = WindowSettings.Fit(saved, Monitors(), out var reason);
        if (fit == null)
        {
            _host.Log.Warning($"window settings ignored: {reason}; the window opens at its default size");
            if (!_options.SizeGiven)
            {
                Raylib_cs.Raylib.SetWindowSize(_options.Width, _options.Height);
            }
            return;
        }
        Raylib_cs.Raylib.SetWindowPosition(fit.X, fit.Y);
        if (fit.Fullscreen)
        {
            _fullscreen.Toggle();
        }
    }

    private void SaveSettings()
    {
        if (_options.SettingsPath != null && Raylib_cs.Raylib.IsWindowReady())
        {
            CurrentSettings().Save(_options.SettingsPath, _host.Log);
        }
    }

    private static bool FullscreenKeyPressed() =>
        Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11)
        || ((Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            && (Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt)));

    private Vector2 _lastMouse = new(float.NaN);
    private bool _handShown;

    /// <summary>A hand over what a click would press; looked up only when the pointer moved or the screen may have changed.</summary>
    private void UpdateCursor(long frame)
    {
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        if (mouse == _lastMouse && frame % 30 != 0)
        {
            return;
        }
        _lastMouse = mouse;
        var over = Raylib_cs.Raylib.IsCursorOnScreen() && !_host.PlayPaused
            && PressableAreas.Of(_host).IsPressable(_host, PointerPixels.ToTouch(mouse, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), _host.Screen.Width, _host.Screen.Height));
        if (over != _handShown)
        {
            _handShown = over;
            Raylib_cs.Raylib.SetMouseCursor(over ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    /// <summary>Holds the frames to the clock's target frame rate.</summary>
    public FramePacer Pacer { get; } = new();

    /// <summary>Share of the frame interval the frames' work may take before each frame is presented late.</summary>
    public const double PresentLateFrom = 0.8;

    /// <summary>Share below which frames are presented at once again (apart from the other, so the choice does not flicker).</summary>
    public const double PresentAtOnceBelow = 0.6;

    /// <summary>
    /// Whether the next frame is presented late (<see cref="RaylibRenderer.PresentLate"/>). Uncapped, always: the
    /// rasteriser's time then overlaps the next frame's game code and the rate goes up. Held to a rate, only while
    /// the frames' work comes near the interval: with time to spare, presenting at once shows each frame about one
    /// interval sooner after its input was read, and late presenting would gain nothing.
    /// </summary>
    public static bool PresentLate(bool now, double interval, double averageBusySeconds)
    {
        if (interval <= 0)
        {
            return true;
        }
        return averageBusySeconds > interval * (now ? PresentAtOnceBelow : PresentLateFrom);
    }

    public void Run(Func<RaylibRenderer>? rendererFactory = null)
    {
        var saved = LoadSettings();
        var (width, height) = saved != null && !_options.SizeGiven ? (saved.Width, saved.Height) : (_options.Width, _options.Height);
        var msaa = _options.Msaa ?? WindowSettings.WantsMsaa(saved);
        // Painting the icon's seven sizes takes tens of milliseconds: a worker paints them while the window opens.
        var icons = _options.Icon is { } paint ? Task.Run(() => PaintIcons(paint)) : null;
        // So are fontconfig's answers for the faces the first frames load.
        FontLibrary.Prefetch(_options.Fonts);
        OpenWindow(_host.Log, width, height, _options.Title, msaa);
        _host.Log.Info($"window: {width}x{height}, GL renderer {RaylibLog.GlRenderer ?? "(unknown)"}, MSAA 4x {(msaa ? "asked" : "off")}");
        RaylibRenderer? renderer = null;
        try
        {
            if (icons != null)
            {
                SetIcon(icons.GetAwaiter().GetResult());
            }
            Restore(saved);
            renderer = rendererFactory?.Invoke() ?? new RaylibRenderer { Fonts = _options.Fonts };
            renderer.ScreenshotPath = _options.ScreenshotPath;
            renderer.ScreenshotFrame = _options.ScreenshotAfterLog == null ? _options.ScreenshotAfterFrames : 0;
            using var awaited = _options.ScreenshotAfterLog != null && _options.ScreenshotPath != null ? new LogWatch(_host.Log, _options.ScreenshotAfterLog) : null;
            _host.Renderer = renderer;
            _host.IsHeadless = false;
            _host.TouchSource ??= MouseSource;
            var watch = Stopwatch.StartNew();
            var last = watch.Elapsed.TotalSeconds;
            long frames = 0;
            var focused = true;
            var vsyncOn = false;
            // The renderer leaves the input to the loop, read after the wait so the frame sees the freshest.
            renderer.PollsInput = false;
            Raylib_cs.Raylib.SetTargetFPS(0);
            while (true)
            {
                var target = _host.Clock.TargetFrameRate;
                Pacer.TargetFrameRate = target > 0 ? target : 0;
                Pacer.WaitForNextFrame();
                Raylib_cs.Raylib.PollInputEvents();
                if (Raylib_cs.Raylib.WindowShouldClose() || _host.QuitRequested)
                {
                    break;
                }
                if (FullscreenKeyPressed())
                {
                    _fullscreen.Toggle();
                }
                // The window opens without vertical sync; the clock's setting switches it when it changes.
                var vsync = _host.Clock.VSyncCount > 0;
                if (vsync != vsyncOn)
                {
                    if (vsync)
                    {
                        Raylib_cs.Raylib.SetWindowState(Raylib_cs.ConfigFlags.VSyncHint);
                    }
                    else
                    {
                        Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.VSyncHint);
                    }
                    vsyncOn = vsync;
                }
                _host.Screen.Set(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
                // Minimised counts as away even where the window manager leaves it the focus.
                var nowFocused = Raylib_cs.Raylib.IsWindowFocused() && !Raylib_cs.Raylib.IsWindowMinimized();
                if (nowFocused != focused && _options.FollowFocus)
                {
                    focused = nowFocused;
                    _host.SetPaused(!focused);
                }
                _options.BeforeFrame?.Invoke(_host.Clock.FrameCount + 1);
                UpdateCursor(frames);
                renderer.PresentLate = PresentLate(renderer.PresentLate, Pacer.Interval, Pacer.AverageBusySeconds);
                var now = watch.Elapsed.TotalSeconds;
                var delta = now - last;
                last = now;
                _host.RunFrame(frames == 0 ? 1.0 / 60.0 : delta);
                frames++;
                if (awaited != null && renderer.ScreenshotFrame == 0)
                {
                    if (awaited.Seen)
                    {
                        // The line came during this frame (or from another thread before it); the frames count from the next.
                        renderer.ScreenshotFrame = _host.Clock.FrameCount + Math.Max(1, _options.ScreenshotAfterFrames);
                        _host.Log.Debug($"screenshot: '{_options.ScreenshotAfterLog}' logged at frame {_host.Clock.FrameCount}");
                    }
                    else if (watch.Elapsed.TotalSeconds > _options.ScreenshotWaitSeconds)
                    {
                        _host.Log.Error($"screenshot: no log line with '{_options.ScreenshotAfterLog}' in {_options.ScreenshotWaitSeconds:0} s; no picture written");
                        break;
                    }
                }
                if (renderer.ScreenshotTaken || (_options.MaxFrames > 0 && frames >= _options.MaxFrames))
                {
                    break;
                }
            }
        }
        finally
        {
            SaveSettings();
            _host.Shutdown();
            renderer?.Dispose();
            CloseWindow();
        }
    }

    /// <summary>Notices the first log line that contains a text; lines may come from any thread.</summary>
    private sealed class LogWatch : IDisposable
    {
        private readonly GameLog _log;
        private readonly string _text;
        private volatile bool _seen;

        public LogWatch(GameLog log, string text)
        {
            _log = log;
            _text = text;
            log.AddSink(OnLine);
        }

        public bool Seen => _seen;

        private void OnLine(LogLine line)
        {
            if (!_seen && line.Text.Contains(_text, StringComparison.Ordinal))
            {
                _seen = true;
            }
        }

        public void Dispose() => _log.RemoveSink(OnLine);
    }

    /// <summary>The left mouse button, or the first touch point where the platform reports touches.</summary>
    internal sealed class MouseTouchSource : ITouchSource
    {
        private readonly PointerTouchTracker _tracker = new();

        public void Fill(TouchScreen screen, long frame, int screenWidth, int screenHeight)
        {
            var mouseDown = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
            var otherButton = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle);
            var touched = Raylib_cs.Raylib.GetTouchPointCount() > 0 && !otherButton;
            var p = touched ? Raylib_cs.Raylib.GetTouchPosition(0) : Raylib_cs.Raylib.GetMousePosition();
            var pixel = PointerPixels.ToTouch(p, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), screenWidth, screenHeight);
            var down = mouseDown || touched;
            var outside = !Raylib_cs.Raylib.IsCursorOnScreen();
            var touch = _tracker.Next(new PointerSample(down && !outside, pixel, Cancel: outside && _tracker.IsDown));
            if (touch is { } t)
            {
                screen.Add(t);
            }
        }
    }
}
