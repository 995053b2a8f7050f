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

    /// <summary>Stop after this many frames (0 = run until the window is closed).</summary>
    public long MaxFrames { get; init; }

    /// <summary>Font files to use instead of fontconfig's choice.</summary>
    public FontSettings Fonts { get; init; } = new();
}

/// <summary>
/// Runs the host in a resizable Raylib window: the left mouse button (or a real touch, where the platform reports
/// one) is the single touch, and leaving the window with it held cancels the touch; Escape does not close the
/// window and F12 writes no file; a window shrunk to 1×1 or minimised keeps running; closing the window quits
/// cleanly. With a screenshot path, the frame drawn at <see cref="WindowOptions.ScreenshotAfterFrames"/> is written
/// exactly as shown, then the run ends.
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

    /// <summary>Opens the window with the options' size; the caller closes it with <see cref="CloseWindow"/>.</summary>
    public static void OpenWindow(GameLog log, int width, int height, string title)
    {
        RaylibLog.Route(log);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display? DISPLAY is "
                + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ").");
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(1, 1);
    }

    public static void CloseWindow() => Raylib_cs.Raylib.CloseWindow();

    public void Run(Func<RaylibRenderer>? rendererFactory = null)
    {
        OpenWindow(_host.Log, _options.Width, _options.Height, _options.Title);
        RaylibRenderer? renderer = null;
        try
        {
            renderer = rendererFactory?.Invoke() ?? new RaylibRenderer { Fonts = _options.Fonts };
            renderer.ScreenshotPath = _options.ScreenshotPath;
            renderer.ScreenshotFrame = _options.ScreenshotAfterFrames;
            _host.Renderer = renderer;
            _host.IsHeadless = false;
            _host.TouchSource ??= MouseSource;
            var watch = Stopwatch.StartNew();
            var last = watch.Elapsed.TotalSeconds;
            long frames = 0;
            var focused = true;
            while (!Raylib_cs.Raylib.WindowShouldClose() && !_host.QuitRequested)
            {
                var target = _host.Clock.TargetFrameRate;
                Raylib_cs.Raylib.SetTargetFPS(target > 0 ? target : 0);
                _host.Screen.Set(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
                // Minimised counts as away even where the window manager leaves it the focus.
                var nowFocused = Raylib_cs.Raylib.IsWindowFocused() && !Raylib_cs.Raylib.IsWindowMinimized();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    _host.SetPaused(!focused);
                }
                var now = watch.Elapsed.TotalSeconds;
                var delta = now - last;
                last = now;
                _host.RunFrame(frames == 0 ? 1.0 / 60.0 : delta);
                frames++;
                if (renderer.ScreenshotTaken || (_options.MaxFrames > 0 && frames >= _options.MaxFrames))
                {
                    break;
                }
            }
        }
        finally
        {
            _host.Shutdown();
            renderer?.Dispose();
            CloseWindow();
        }
    }

    /// <summary>The left mouse button, or the first touch point where the platform reports touches.</summary>
    internal sealed class MouseTouchSource : ITouchSource
    {
        private readonly PointerTouchTracker _tracker = new();

        public void Fill(TouchScreen screen, long frame, int screenWidth, int screenHeight)
        {
            var scale = Raylib_cs.Raylib.GetWindowScaleDPI();
            var mouseDown = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
            var otherButton = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle);
            var touched = Raylib_cs.Raylib.GetTouchPointCount() > 0 && !otherButton;
            var p = touched ? Raylib_cs.Raylib.GetTouchPosition(0) : Raylib_cs.Raylib.GetMousePosition();
            var x = p.X * scale.X;
            var y = screenHeight - p.Y * scale.Y;
            var down = mouseDown || touched;
            var outside = !Raylib_cs.Raylib.IsCursorOnScreen();
            var touch = _tracker.Next(new PointerSample(down && !outside, new Vector2(MathF.Floor(x), MathF.Floor(y)), Cancel: outside && _tracker.IsDown));
            if (touch is { } t)
            {
                screen.Add(t);
            }
        }
    }
}
