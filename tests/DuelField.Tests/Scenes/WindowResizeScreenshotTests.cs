using DuelField.Engine.Rendering;
using DuelField.Presentation;
using DuelField.Scenes;
using DuelField.Tests.Hosting;
using DuelField.Tests.Support;
using RL = Raylib_cs.Raylib;

namespace DuelField.Tests.Scenes;

/// <summary>The title screen in a real window resized live, and the pause overlay over it.</summary>
[Collection(WindowedGameCollection.Name)]
public sealed class WindowResizeScreenshotTests
{
    /// <summary>Resizes the real window and hands its new drawable size to the host, as the window driver does each frame.</summary>
    private static void Resize(WindowedGame w, int width, int height)
    {
        RL.SetWindowSize(width, height);
        for (var i = 0; i < 60 && (RL.GetRenderWidth() != width || RL.GetRenderHeight() != height); i++)
        {
            RL.PollInputEvents();
            Thread.Sleep(10);
        }
        Assert.Equal((width, height), (RL.GetRenderWidth(), RL.GetRenderHeight()));
        w.Game.Host.Screen.Set(width, height);
        w.Game.Frames(5);
    }

    /// <summary>The parts of the title that must stay whole: the gear, both ends of the gauge with the coin count, the
    /// character panel's outer buttons and the WATCH badge (screen pixels of their corners, origin bottom left).</summary>
    private static IEnumerable<(string what, float x, float y)> Corners(TestGame game)
    {
        foreach (var name in new[] { "INPUT_BUTTON_SETTING", "INPUT_BUTTON_LEFT", "INPUT_BUTTON_USE", "INPUT_BUTTON_VIDEO", "INPUT_BUTTON_START" })
        {
            var b = game.Button(name);
            yield return (name, b.x, b.y);
            yield return (name, b.x + b.width, b.y + b.height);
        }
        var gauge = game.Find("UI/Gauge").Transform.Position;
        foreach (var (dx, dy) in new[] { (-2.3f, -0.3f), (2.5f, 0.85f) })
        {
            var p = game.ScreenOf(gauge.X + dx, gauge.Y + dy);
            yield return ("gauge", p.X, p.Y);
        }
    }

    private static void Settle(WindowedGame w, Func<bool> done)
    {
        for (var i = 0; i < 100 && !done(); i++)
        {
            RL.PollInputEvents();
            Thread.Sleep(10);
        }
        w.Game.Host.Screen.Set(RL.GetRenderWidth(), RL.GetRenderHeight());
        w.Game.Frames(5);
    }

    /// <summary>Borderless fullscreen fills the monitor the window is on, the title re-fits to it, and going back gives
    /// the very position and size the window had.</summary>
    [WindowedFact]
    public void Fullscreen_fills_the_monitor_and_comes_back_to_the_exact_window()
    {
        using var w = new WindowedGame();
        var game = w.Game;
        game.ToTitle();
        RL.SetWindowPosition(37, 61);
        Settle(w, () => RL.GetWindowPosition() == new System.Numerics.Vector2(37, 61));
        var toggle = new Engine.Raylib.FullscreenToggle();
        var before = toggle.Windowed;
        Assert.Equal((37, 61, 540, 960), before);
        var monitor = RL.GetCurrentMonitor();
        var (mw, mh) = (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));

        toggle.Toggle();
        Settle(w, () => RL.GetRenderWidth() == mw && RL.GetRenderHeight() == mh);
        Assert.True(toggle.IsFullscreen);
        Assert.Equal((mw, mh), (RL.GetRenderWidth(), RL.GetRenderHeight()));
        Assert.Equal(before, toggle.Windowed);
        var shot = w.Screenshot($"fullscreen_{mw}x{mh}");
        Assert.Equal((mw, mh), (shot.Width, shot.Height));
        Assert.Equal((float)mw / mh, FixAspectFor2DCamera.camera_orthographic_size_width / FixAspectFor2DCamera.camera_orthographic_size, 3);
        var start = game.Button("INPUT_BUTTON_START");
        // Left of the caption, which is large at this size.
        Assert.True(shot.Share(start.x + start.width / 10, mh - start.center_y - 8, start.x + start.width / 5, mh - start.center_y + 8, UiArt.Green, 0.15f) > 0.5);

        toggle.Toggle();
        Settle(w, () => RL.GetRenderWidth() == 540 && RL.GetRenderHeight() == 960 && RL.GetWindowPosition() == new System.Numerics.Vector2(37, 61));
        Assert.False(toggle.IsFullscreen);
        Assert.Equal(before, toggle.Windowed);
        var back = w.Screenshot("fullscreen_back");
        Assert.Equal((540, 960), (back.Width, back.Height));
    }

    [WindowedFact]
    public void A_window_resized_live_keeps_the_whole_title_in_view_and_a_lost_focus_dims_it_until_a_click()
    {
        using var w = new WindowedGame();
        var game = w.Game;
        game.ToTitle();
        game.Frames(20);
        w.Screenshot("resize_540x960");

        foreach (var (width, height) in new[] { (400, 1000), (960, 540), (1600, 900) })
        {
            Resize(w, width, height);
            var shot = w.Screenshot($"resize_{width}x{height}");
            Assert.Equal((width, height), (shot.Width, shot.Height));
            Assert.Equal((float)width / height, FixAspectFor2DCamera.camera_orthographic_size_width / FixAspectFor2DCamera.camera_orthographic_size, 3);
            foreach (var (what, x, y) in Corners(game))
            {
                Assert.True(x >= 0 && x <= width && y >= 0 && y <= height, $"{what} is cut off at {width}x{height}: corner at ({x}, {y})");
            }
            var start = game.Button("INPUT_BUTTON_START");
            Assert.True(shot.Share(start.center_x - 30, height - start.center_y - 8, start.center_x + 30, height - start.center_y + 8, UiArt.Green, 0.15f) > 0.5,
                $"the green start button drawn where its hit area is at {width}x{height}");
        }

        Resize(w, 540, 960);
        var before = w.Screenshot("pause_before");
        game.Host.SetPaused(true);
        game.Frames(3);
        var paused = w.Screenshot("paused");
        // Dimmed: the green start button is far darker; the caption's dark box with white letters sits in the middle.
        var start540 = game.Button("INPUT_BUTTON_START");
        var sy = 960 - start540.center_y;
        Assert.True(before.Share(start540.center_x - 30, sy - 8, start540.center_x + 30, sy + 8, UiArt.Green, 0.15f) > 0.5);
        Assert.True(paused.Share(start540.center_x - 30, sy - 8, start540.center_x + 30, sy + 8, UiArt.Green, 0.15f) < 0.05);
        Assert.True(paused.Share(60, 440, 480, 520, Color.White, 0.1f) > 0.03, "white caption letters in the middle");
        game.Host.SetPaused(false);
        game.Frames(3);
        Assert.True(game.Host.PlayPaused);
        game.TapEmpty();
        Assert.False(game.Host.PlayPaused);
    }
}
