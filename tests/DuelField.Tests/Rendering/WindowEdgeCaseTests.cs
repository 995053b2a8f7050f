/*
 * Runs the render demo scene through ScreenshotRunner in a 1×1 window and with a font setting that
 * names a text file, and judges each run by its captured picture and its log.
 */
using DuelField.Scenes;
using DuelField.Tests.Support;
using DuelField.Tools.Demos;

namespace DuelField.Tests.Rendering;

public sealed class WindowEdgeCaseTests
{
    [ScreenshotFact]
    public void A_one_pixel_window_draws_and_writes_its_screenshot()
    {
        var shot = ScreenshotRunner.Capture(RenderDemoScene.Name, 1, 1, frames: 5, name: "tiny");
        Assert.Equal((1, 1), (shot.Image.Width, shot.Image.Height));
        Assert.Contains("screenshot written", shot.Log);
    }

    [ScreenshotFact]
    public void A_font_setting_that_is_no_font_falls_back_with_a_log_line_not_to_the_pixel_font()
    {
        var notAFont = Path.Combine(Path.GetTempPath(), "duelfield-not-a-font.ttf");
        // The file exists and is named .ttf, so only its content can make the load fail.
        File.WriteAllText(notAFont, "this is not a font");
        var shot = ScreenshotRunner.Capture(RenderDemoScene.Name, 270, 480, frames: 5, name: "bad-font",
            environment: new Dictionary<string, string> { ["DUELFIELD_FONT"] = notAFont });
        Assert.Contains($"fonts: {notAFont} did not load", shot.Log);
        Assert.Contains("fonts: DejaVuSans.ttf for 'sans':", shot.Log);
        Assert.DoesNotContain("pixel font", shot.Log);
        // The log could read well over an empty frame; the colour count asks for a picture with
        // something in it.
        Assert.True(shot.Image.DistinctColours(2) > 50);
    }
}
