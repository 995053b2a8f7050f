/*
 * Renders the ad overlay in a real 540 × 960 window, saves one frame as a PNG and checks single
 * pixels of it. Shoot builds the world, queues a wait for the title screen and lets the test
 * append its own steps; the window driver then runs frames, and ScenarioCode works through the
 * queue. The last step of a test calls the shoot action, which marks the next frame for capture.
 * Steps run long after they are queued, so they must read the world's members inside their
 * lambdas, and Freeze must come first because it fills Controller, Max and Banner.
 */
using DuelField.Engine.Raylib;
using DuelField.Engine.Scenes;
using DuelField.Engine.Services.Ads;
using DuelField.Game;
using DuelField.Services.StandIns.Ads;
using DuelField.Tests.Hosting;
using DuelField.Tuning;
using RL = Raylib_cs.Raylib;

namespace DuelField.Tests.Ads;

/// <summary>Runs scripted steps, one per frame once its condition holds; lives across scene loads.</summary>
internal sealed class ScenarioCode : Component
{
    private readonly Queue<(Func<bool> When, Action Then)> _steps = new();

    public void Then(Func<bool> when, Action then) => _steps.Enqueue((when, then));

    protected override void Update()
    {
        // Peeking keeps a step whose condition is false at the head, so later steps wait and their
        // conditions are not evaluated early.
        if (_steps.TryPeek(out var step) && step.When())
        {
            // Removed before it runs, so a step that throws is not repeated on the next frame.
            _steps.Dequeue();
            step.Then();
        }
    }
}

/// <summary>
/// The stand-ins drawn in a real window (under Xvfb): a result rectangle at the bottom, the trap's centred MREC and a
/// rewarded ad's countdown. The screenshots are kept in DUELFIELD_SCREENSHOTS when that is set.
/// </summary>
[Collection(AdsCollection.Name)]
public sealed class AdScreenshotTests
{
    private static string Shoot(string name, Action<AdsWorld, ScenarioCode, Action> script)
    {
        var folder = Environment.GetEnvironmentVariable("DUELFIELD_SCREENSHOTS") is { Length: > 0 } keep ? keep : Path.GetTempPath();
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"ads-{name}.png");
        // A picture left by an earlier run would satisfy the existence check below.
        File.Delete(path);
        using var w = AdsWorld.Create(AdsWorld.Instant);
        w.Host.Clock.TargetFrameRate = 60;
        var holder = w.Host.Scenes.Current.CreateObject("Scenario");
        // The title is reached through scene loads, which would otherwise take the scenario object
        // with them.
        w.Host.Scenes.MarkPersistent(holder);
        var scenario = holder.AddComponent<ScenarioCode>();
        // Assigned only in the callback given to Run; the shoot lambda captures the variable, so
        // it must not be called before the window is up.
        RaylibRenderer? renderer = null;
        scenario.Then(w.AtTitle, () => { });
        script(w, scenario, () => renderer!.ScreenshotFrame = w.Host.Clock.FrameCount + 1);
        // The cap of 60 × 20 = 1200 frames ends a run whose scenario gets stuck, and the missing
        // file then fails the test.
        var driver = new RaylibWindowDriver(w.Host, new WindowOptions(540, 960) { ScreenshotPath = path, MaxFrames = 60 * 20 });
        w.Host.TouchSource = w.Host.Services.Get<AdOverlay>().Gate(driver.MouseSource);
        driver.Run(() => renderer = new RaylibRenderer { Passes = { new ScreenOverlayPass() } });
        Assert.True(File.Exists(path), $"no screenshot {path}");
        return path;
    }

    /// <summary>
    /// Checks the size first, because the callers' coordinates hold only for a 540 × 960 image,
    /// counted from its top left.
    /// </summary>
    private static (int R, int G, int B) Pixel(string png, int x, int y)
    {
        var image = RL.LoadImage(png);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            var c = RL.GetImageColor(image, x, y);
            return (c.R, c.G, c.B);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static void Policy(DataCode d, string normal, string trap, int trapCount)
    {
        d.ADMOB_RECTANGLE = 1;
        d.TRAP_COUNT = trapCount;
        d.TRAP_TIMING = 0.5f;
        d.NORMAL_RECTANGLE_PERCENT = normal;
        d.TRAP_RECTANGLE_PERCENT = trap;
    }

    [WindowedFact]
    public void A_result_rectangle_sits_at_the_bottom_of_the_window()
    {
        var png = Shoot("result-rectangle", (w, s, shoot) =>
        {
            s.Then(() => true, () => w.Freeze(d => Policy(d, "100,0,0", "0,100,0", 3)));
            s.Then(() => true, () => w.Controller.setupAd());
            // A view that is still null counts as not loaded, so the step waits for it too.
            s.Then(() => w.Banner.bannerView.All(v => v is { IsLoaded: true }), () =>
            {
                // The result pop-up, raised above the rectangle as the policy asks.
                w.Controller.popup_sift = 1;
                w.Controller.initResult();
                w.Controller.setStatus();
                w.Controller.invoke_late_result_open();
                w.Controller.clearTimeRectangleStep();
            });
            // Shared by the next two steps: the picture is taken more than 60 frames after the
            // pop-up opened.
            var opened = 0L;
            s.Then(() => true, () => opened = w.Host.Clock.FrameCount);
            s.Then(() => w.Host.Clock.FrameCount > opened + 60, shoot);
        });
        // 300 × 250 units at 1.5 pixels each, bottom centre: the second network's blue inside, the game above.
        Assert.Equal((40, 80, 170), Pixel(png, 60, 960 - 375 + 110));
        // The rectangle's top edge is at 960 - 375 = 585, so y 565 lies just above it.
        Assert.NotEqual((40, 80, 170), Pixel(png, 60, 960 - 375 - 20));
        // A width of 450 centred in 540 leaves 45 pixels on each side, so x 20 is outside.
        Assert.NotEqual((40, 80, 170), Pixel(png, 20, 900));
    }

    [WindowedFact]
    public void The_trap_pop_up_shows_its_rectangle_in_the_centre()
    {
        var png = Shoot("trap", (w, s, shoot) =>
        {
            s.Then(() => true, () => w.Freeze(d => Policy(d, "100,0,0", "0,100,0", 1)));
            s.Then(() => true, () => w.Controller.setupAd());
            s.Then(() => w.Host.Clock.FrameCount > 30, () => w.Controller.clearTimeRectangleStep());
            s.Then(() => w.Controller.trap_show_state == 2, () => { });
            s.Then(() => true, shoot);
        });
        // Half of 375 is about 187, which puts the top edge near 293: y 403 is inside the
        // rectangle and y 273 above it.
        Assert.Equal((20, 110, 120), Pixel(png, 60, 480 - 187 + 110));
        Assert.NotEqual((20, 110, 120), Pixel(png, 60, 480 - 187 - 20));
    }

    [WindowedFact]
    public void A_rewarded_ad_fills_the_window_with_its_countdown_and_close_button()
    {
        var png = Shoot("rewarded-countdown", (w, s, shoot) =>
        {
            s.Then(() => true, () => w.Freeze(null));
            s.Then(() => w.Max.checkRewarded(), () => w.Max.showRewarded());
            var start = 0.0;
            s.Then(() => true, () => start = w.Host.Clock.RealTimeSinceStartup);
            // Measured in real time, since the game's own clock runs at another scale.
            s.Then(() => w.Host.Clock.RealTimeSinceStartup - start > 2.2, shoot);
        });
        // Points near the left edge and the bottom right corner show that the ad covers the whole
        // window.
        Assert.Equal((20, 90, 50), Pixel(png, 10, 480));
        Assert.Equal((20, 90, 50), Pixel(png, 530, 950));
        // The close button's light face at the top right.
        Assert.Equal((230, 230, 235), Pixel(png, 540 - 18 - 4, 18 + 4));
    }
}
