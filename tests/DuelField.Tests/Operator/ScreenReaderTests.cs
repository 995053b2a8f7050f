/*
 * Checks how ScreenReader finds buttons and turns their places into window pixels, on a small
 * scene built by hand. The constructor makes a 540 by 960 window, an orthographic UI camera and an
 * empty UI root, and xUnit builds them anew for each test. Button then adds hit shapes below named
 * panels, and the reader looks them up by name and optional panel path.
 */
using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Operator;

namespace DuelField.Tests.Operator;

/// <summary>Where the autoplay player puts its finger: buttons found by name and reached through the UI camera.</summary>
public sealed class ScreenReaderTests
{
    private readonly GameHost _host = new();
    private readonly SceneObject _ui;

    public ScreenReaderTests()
    {
        _host.Screen.Set(540, 960);
        var camera = _host.Scenes.Current.CreateObject("System").CreateChild("UI Camera");
        camera.Transform.Position = new Vector3(0, 0, 970);
        camera.AddComponent<Camera>().Orthographic = true;
        // The root must be called UI, because the lookups below use paths such as UI/Intro.
        _ui = _host.Scenes.Current.CreateObject("UI");
    }

    private SceneObject Button(string panel, string name, float x, float y, float w, float h)
    {
        // Buttons of one panel share the panel object, so hiding it hides them together.
        var parent = _ui.Find(panel) ?? _ui.CreateChild(panel);
        var button = parent.CreateChild(name);
        button.Transform.Position = new Vector3(x, y, 1000);
        button.AddComponent<HitShape2D>().Size = new Vector2(w, h);
        return button;
    }

    [Fact]
    public void A_tap_lands_inside_the_button_and_outside_a_button_lying_over_its_middle()
    {
        var start = Button("Intro", "INPUT_BUTTON_START", 0, -1.5f, 2.8f, 0.85f);
        // This button shares its centre with the start button and covers 0.3 each way, so a tap in
        // the middle would hit it. The start button reaches 1.4 each way and leaves room at the
        // sides.
        Button("Intro", "INPUT_BUTTON_TOURNAMENT", 0, -1.5f, 0.6f, 0.6f);
        var reader = new ScreenReader(_host);

        var shape = reader.FindButton("INPUT_BUTTON_START", "UI/Intro");
        Assert.Same(start.GetComponent<HitShape2D>(), shape);
        var pixel = reader.TapPixel(shape!)!.Value;
        var world = reader.PixelToWorld(pixel);
        Assert.True(shape!.Contains(world), $"{pixel} reads as {world}");
        Assert.False(reader.FindButton("INPUT_BUTTON_TOURNAMENT")!.Contains(world));
        // Origin at the bottom left: a button below the middle is in the lower half of the window.
        Assert.InRange(pixel.Y, 0, 480);
    }

    [Fact]
    public void Hidden_and_parked_buttons_are_not_found_and_the_panel_decides_between_buttons_of_one_name()
    {
        Button("Result", "INPUT_BUTTON_NEXT", 0, -1.25f, 2.4f, 0.6f);
        // At x = 100 the button is active but far outside the camera's view.
        Button("NewChara", "INPUT_BUTTON_NEXT", 100, -2.85f, 2.2f, 0.5f);
        var inactive = Button("Intro", "INPUT_BUTTON_GET", 1.5f, 0, 1.6f, 0.7f);
        inactive.SetActive(false);
        var reader = new ScreenReader(_host);

        Assert.Null(reader.FindButton("INPUT_BUTTON_GET"));
        Assert.Null(reader.FindButton("INPUT_BUTTON_NEXT", "UI/NewChara"));
        Assert.NotNull(reader.FindButton("INPUT_BUTTON_NEXT", "UI/Result"));
        _ui.Find("Result")!.SetActive(false);
        Assert.Null(reader.FindButton("INPUT_BUTTON_NEXT", "UI/Result"));
        // With the result panel hidden, only the parked button of that name is still active, and
        // it does not count even when no panel is given.
        Assert.Null(reader.FindButton("INPUT_BUTTON_NEXT"));
    }

    [Fact]
    public void The_drag_strip_keeps_clear_of_every_button_across_the_control_band()
    {
        Button("Play", "INPUT_BUTTON_PAUSE", 2.2f, -1.5f, 0.6f, 0.6f);
        // It covers x from -0.8 to -0.2 and y from -2.3 to -1.7, inside the strip's width, so the
        // strip must pass above or below it. The pause button starts at x = 1.9, beyond the
        // strip's end at 1.8.
        Button("Play", "INPUT_BUTTON_HOME", -0.5f, -2.0f, 0.6f, 0.6f);
        var reader = new ScreenReader(_host);
        var y = reader.FreeStripY(-1.8f, 1.8f);

        foreach (var x in new[] { -1.8f, -0.5f, 0f, 1.8f })
        {
            Assert.DoesNotContain(reader.ActiveShapes(), s => s.Contains(new Vector2(x, y)));
        }
        Assert.True(reader.InsideWindow(reader.WorldToPixel(new Vector2(-1.7f, y))));
        Assert.True(reader.InsideWindow(reader.WorldToPixel(new Vector2(1.7f, y))));
    }
}
