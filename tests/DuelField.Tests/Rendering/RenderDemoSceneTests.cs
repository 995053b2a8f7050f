/*
 * Runs the render demo scene without a window and drives it with scripted touches. A tap on START
 * must grey the sprite, restore it and reach the input status, and a tap on the rich text's link
 * must reach the URL opener. The opener and touch source are installed before the scene loads, and
 * the touches are played back a frame at a time, so the frame counts between assertions matter.
 */
using System.Numerics;
using DuelField.Engine.Input;
using DuelField.Engine.Rendering;
using DuelField.Engine.Services;
using DuelField.Input;
using DuelField.Presentation;
using DuelField.Scenes;
using DuelField.Tests.Support;
using DuelField.Tools.Demos;

namespace DuelField.Tests.Rendering;

[Collection(StaticLayoutCollection.Name)]
public sealed class RenderDemoSceneTests
{
    [Fact]
    public void The_demo_runs_headless_its_button_greys_while_pressed_and_its_link_opens()
    {
        var host = GameApp.CreateHost(new GameOptions { WindowWidth = 540, WindowHeight = 960 }, DemoScenes.Register);
        // Lets an exception thrown inside a component fail the test.
        host.RethrowComponentExceptions = true;
        var opener = new RecordingUrlOpener();
        host.Services.Register<IUrlOpener>(opener);
        var touches = new ScriptedTouchSource();
        host.TouchSource = touches;
        host.Scenes.LoadScene(RenderDemoScene.Name);
        TestScenes.Frames(host, 3);

        var camera = host.Scenes.FindRequired("System/UI Camera").GetRequiredComponent<Camera>();
        var input = host.Scenes.FindRequired("System/InputCode").GetRequiredComponent<InputCode>();
        var video = host.Scenes.FindRequired("UI/video_base/VideoCode");
        Assert.True(video.GetRequiredComponent<MeshRenderer>().Enabled, "the video panel shows once its clip is prepared");
        Assert.True(video.FindRequired("INPUT_BUTTON_VIDEO").ActiveSelf);
        Assert.Equal(5.007825f, FixAspectFor2DCamera.camera_orthographic_size, 4);

        var button = host.Scenes.FindRequired("UI/INPUT_BUTTON_START").GetRequiredComponent<SpriteRenderer>();
        var at = Screen(camera, RenderDemoScene.Layout.StartButton);
        // The first two frames take Began and Stationary, so the button is still held when its
        // grey is checked. The third takes Ended, which restores the colour and reports the press.
        touches.Then(TouchPhase.Began, at.X, at.Y).Then(TouchPhase.Stationary, at.X, at.Y).Then(TouchPhase.Ended, at.X, at.Y);
        TestScenes.Frames(host, 2);
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 1f), button.Color);
        TestScenes.Frames(host);
        Assert.Equal(Color.White, button.Color);
        Assert.Equal(InputCode.INPUT_BUTTON_START, input.input_status[0]);

        // Tap the link of the rich text: its box comes from the layout.
        var rich = host.Scenes.FindRequired("UI/rich").GetRequiredComponent<UiText>();
        rich.GetLayout(ApproximateTextMeasurer.Instance);
        var box = Assert.Single(rich.LinkBoxes);
        // The link box is relative to the text object, so the text's own position is added to the
        // box's centre. A box from (-1, 0) to (1, 0.4) is tapped 0.2 above that position.
        var link = Screen(camera, new Vector2(0, RenderDemoScene.Layout.RichTextY) + (box.Min + box.Max) * 0.5f);
        touches.Then(TouchPhase.Began, link.X, link.Y).Then(TouchPhase.Ended, link.X, link.Y);
        TestScenes.Frames(host, 2);
        Assert.Equal(new[] { RenderDemoScene.LinkUrl }, opener.Opened);
        // Keeps the scene running well past the taps, so a later component exception would also
        // fail the test.
        TestScenes.Frames(host, 200);
        host.Shutdown();
    }

    private static Vector2 Screen(Camera camera, Vector2 world)
    {
        var p = camera.WorldToScreenPoint(new Vector3(world, 1000));
        return new Vector2(p.X, p.Y);
    }
}
