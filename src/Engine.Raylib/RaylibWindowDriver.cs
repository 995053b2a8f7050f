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
}

/// <summary>
/// Runs the host in a resizable Raylib window: the mouse is the single touch (leaving the window with the
/// button held cancels it), closing the window quits cleanly.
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

    public void Run(Func<RaylibRenderer>? rendererFactory = null)
    {
        RaylibLog.Route(_host.Log);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            var renderer = rendererFactory?.Invoke() ?? new RaylibRenderer();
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
                var nowFocused = Raylib_cs.Raylib.IsWindowFocused();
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
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    private sealed class MouseTouchSource : ITouchSource
    {
        private readonly PointerTouchTracker _tracker = new();

        public void Fill(TouchScreen screen, long frame, int screenWidth, int screenHeight)
        {
            var m = Raylib_cs.Raylib.GetMousePosition();
            var scale = Raylib_cs.Raylib.GetWindowScaleDPI();
            var x = m.X * scale.X;
            var y = screenHeight - m.Y * scale.Y;
            var down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
            var outside = !Raylib_cs.Raylib.IsCursorOnScreen();
            var touch = _tracker.Next(new PointerSample(down && !outside, new Vector2(MathF.Floor(x), MathF.Floor(y)), Cancel: outside && _tracker.IsDown));
            if (touch is { } t)
            {
                screen.Add(t);
            }
        }
    }
}
