/*
 * Captures pictures of the running game through ScreenshotRunner and checks chosen pixels against
 * expected colours. Points are written in UI units, turned into pixels by Px for the fixed 540 by
 * 960 picture, and compared by AssertNear. The dialog shots end on a log line, the switch shots
 * after a set number of frames. Each test takes its own pictures, so no state passes between them.
 */
using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Tests.Support;

namespace DuelField.Tests.Launch;

/// <summary>The consent dialog (English and Japanese captions) and the settings switch (on and off), drawn by the game in a real window.</summary>
public sealed class LaunchScreenshotTests
{
    private const int Width = 540;
    private const int Height = 960;

    private static readonly Color Blue = Color.FromBytes(46, 110, 230);
    private static readonly Color Grey = Color.FromBytes(226, 229, 236);
    private static readonly Color SwitchOn = Color.FromBytes(52, 199, 89);
    private static readonly Color SwitchOff = Color.FromBytes(170, 176, 188);

    /// <summary>
    /// Runs 90 frames before the picture. The language goes after the caller's own arguments, and
    /// the "launch-" prefix matches the names of the dialog shots.
    /// </summary>
    private static Screenshot Shoot(string scene, string name, string lang, params string[] args) =>
        ScreenshotRunner.Capture(scene, Width, Height, frames: 90, name: "launch-" + name, extraArgs: [.. args, "--lang", lang]);

    // The dialog waits for the tracking endpoint's answer, which a loaded machine may give many frames late.
    private static Screenshot ShootDialog(string name, string lang) =>
        ScreenshotRunner.Capture("launcher", Width, Height, frames: 3, name: "launch-" + name,
            extraArgs: ["--consent-region", "--lang", lang, "--screenshot-after", "consent required here; showing the dialog"]);

    private static (int X, int Y) Px(float x, float y) => ScreenshotRunner.UiToPixel(new Vector2(x, y), Width, Height);

    /// <summary>
    /// On failure the message gives the pixel found and the game's log, so a wrong colour can be
    /// traced to what the run did.
    /// </summary>
    private static void AssertNear(Screenshot shot, (int X, int Y) p, Color c) =>
        Assert.True(shot.Image.IsNear(p.X, p.Y, c), shot.Image.Describe(p.X, p.Y) + "\n" + shot.Log);

    [ScreenshotFact]
    public void The_consent_dialog_shows_its_card_and_both_buttons_over_a_dimmed_launcher_in_either_language()
    {
        var en = ShootDialog("dialog-en", "en");
        var ja = ShootDialog("dialog-ja", "ja");

        var corner = en.Image[8, 8];
        Assert.True(corner.R < 120 && corner.G < 120, $"backdrop not dimmed: {corner}");
        AssertNear(en, Px(-2.4f, 0), Color.White);
        // The samples sit 0.85 units left of each button's centre, at x = 0.33 and x = -2.03, to
        // hit the button's face and not its caption.
        AssertNear(en, Px(1.18f - 0.85f, -2.75f), Blue);
        AssertNear(en, Px(-1.18f - 0.85f, -2.75f), Grey);
        AssertNear(ja, Px(1.18f - 0.85f, -2.75f), Blue);

        // Same card and buttons; only the captions differ.
        var (x0, y0) = Px(-2.1f, -2.5f);
        // UI y grows upwards and pixel rows grow downwards, so -2.5 gives the first row and -3.0
        // the last; swapped, the loop would compare nothing.
        var (x1, y1) = Px(2.1f, -3.0f);
        var differing = 0;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                if (en.Image[x, y] != ja.Image[x, y])
                {
                    differing++;
                }
            }
        }
        Assert.True(differing > 200, $"the captions look the same in both languages ({differing} pixels differ)");
        var (mx0, my0) = Px(-2.2f, 2.5f);
        var (mx1, my1) = Px(2.2f, 0f);
        // Without enough colours, two blank pictures would pass the equal black counts below.
        Assert.True(en.Image.DistinctColours() > 20, en.Log);
        Assert.Equal(en.Image.Count(Color.Black, mx0, my0, mx1, my1), ja.Image.Count(Color.Black, mx0, my0, mx1, my1));
    }

    [ScreenshotFact]
    public void The_settings_switch_shows_its_state()
    {
        // The launch URL sets the stored choice: optout=0 approves tracking and turns the switch
        // on, optout=1 turns it off.
        var on = Shoot("consent-settings-demo", "switch-on", "en", "--url", "optout=0");
        var off = Shoot("consent-settings-demo", "switch-off", "en", "--url", "optout=1");
        AssertNear(on, Px(1.15f, 0.1f), SwitchOn);
        AssertNear(off, Px(1.15f, 0.1f), SwitchOff);
        AssertNear(on, Px(-2.2f, 1.4f), Color.White);
    }
}
