/*
 * Checks pictures of the demo scene against positions computed from the scene's own layout
 * constants. Shot supplies the picture for a screen size, Px turns a UI world point into a pixel
 * of that picture, and the tests then compare small patches or single pixels with the expected
 * colours. Between them they cover where elements land, whether the sides are cut off, and the
 * black bars around the 3D view.
 */
using System.Collections.Concurrent;
using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Scenes;
using DuelField.Tests.Support;
using DuelField.Tools.Demos;
using L = DuelField.Tools.Demos.RenderDemoScene.Layout;

namespace DuelField.Tests.Rendering;

/// <summary>The demo scene in a real window at three screen shapes; each picture is taken once and looked at by several tests.</summary>
public sealed class RenderDemoScreenshotTests
{
    /// <summary>
    /// Keyed by width and height. GetOrAdd may run its factory twice when tests race, but only one
    /// Lazy is kept, so the capture itself runs once. A capture that throws is remembered too, and
    /// each test of that size then fails with the same exception.
    /// </summary>
    private static readonly ConcurrentDictionary<(int, int), Lazy<Screenshot>> Shots = new();

    private static Screenshot Shot(int w, int h) =>
        Shots.GetOrAdd((w, h), key => new Lazy<Screenshot>(() => ScreenshotRunner.Capture(RenderDemoScene.Name, key.Item1, key.Item2, frames: 30))).Value;

    private static Vector2 Px(Vector2 world, int w, int h)
    {
        var (x, y) = ScreenshotRunner.UiToPixel(world, w, h);
        return new Vector2(x, y);
    }

    [ScreenshotTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    [InlineData(768, 1024)]
    public void The_demo_draws_its_elements_where_the_layout_puts_them(int w, int h)
    {
        var shot = Shot(w, h);
        var img = shot.Image;
        Assert.Equal((w, h), (img.Width, img.Height));
        Assert.True(img.DistinctColours() > 200, $"the picture is nearly blank ({img.DistinctColours()} colours)\n{shot.Log}");

        // The START button's face, left of its caption.
        var button = Px(L.StartButton + new Vector2(-0.85f, 0f), w, h);
        Assert.True(img.FractionNear((int)button.X, (int)button.Y, L.ButtonFace) > 0.7f, "START button: " + img.Describe((int)button.X, (int)button.Y));

        // The offer panel, beside the world-layer figure that the UI camera draws inside it.
        var panel = Px(L.OfferPanel + new Vector2(-0.75f, 0.45f), w, h);
        Assert.True(img.FractionNear((int)panel.X, (int)panel.Y, L.OfferPanelFace) > 0.6f, "offer panel: " + img.Describe((int)panel.X, (int)panel.Y));
        var figure = Px(new Vector2(L.OfferPanel.X, L.OfferPanel.Y - 0.72f + 0.36f), w, h);
        Assert.True(img.FractionNear((int)figure.X, (int)figure.Y, Color.FromBytes(230, 110, 55), radius: 2, tolerance: 60) > 0.6f,
            "figure in the pop-up: " + img.Describe((int)figure.X, (int)figure.Y));

        // The video panel plays a clip: many colours inside its frame.
        var v0 = Px(L.VideoPanel - L.VideoSize * 0.4f, w, h);
        // World y grows upward and pixel y downward, so v0, the lower left corner, has the larger
        // pixel y and the loop runs from v1.Y to v0.Y. Taking 0.4 of the size each way samples the
        // middle 80 % and keeps clear of the panel's border.
        var v1 = Px(L.VideoPanel + L.VideoSize * 0.4f, w, h);
        var video = new HashSet<int>();
        for (var y = (int)v1.Y; y < (int)v0.Y; y += 3)
        {
            for (var x = (int)v0.X; x < (int)v1.X; x += 3)
            {
                var p = img[x, y];
                // Packs the channels into one integer, so the set counts distinct colours: (1, 2,
                // 3) becomes 66051.
                video.Add(p.R << 16 | p.G << 8 | p.B);
            }
        }
        Assert.True(video.Count > 4, $"the video panel shows {video.Count} colours");

        Assert.Contains("fonts: DejaVuSans.ttf", shot.Log);
        Assert.Contains("(Japanese)", shot.Log);
        Assert.DoesNotContain("pixel font", shot.Log);
        // Leaving off the first letter catches both "Error" and "error".
        Assert.DoesNotContain("rror", shot.Log);
    }

    [ScreenshotTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    [InlineData(768, 1024)]
    public void Nothing_is_cut_off_at_the_sides(int w, int h)
    {
        var img = Shot(w, h).Image;
        // Markers sit just inside the published half width: both must be in the picture, near its edges.
        var halfWidth = MathF.Max(5f * 0.5633803f, 5f * w / h);
        // Distance from the edge to the marker's centre: the gap plus half the marker.
        var inset = L.EdgeMarkerInset + L.EdgeMarkerSize * 0.5f;
        var left = Px(new Vector2(-(halfWidth - inset), 0f), w, h);
        var right = Px(new Vector2(halfWidth - inset, 0f), w, h);
        Assert.True(img.FractionNear((int)left.X, (int)left.Y, L.LeftMarker, radius: 2) > 0.7f, "left marker: " + img.Describe((int)left.X, (int)left.Y));
        Assert.True(img.FractionNear((int)right.X, (int)right.Y, L.RightMarker, radius: 2) > 0.7f, "right marker: " + img.Describe((int)right.X, (int)right.Y));
        // The markers must fall in the outer fifths: at 540 wide, x from 0 to 108 on the left and
        // from 432 to 539 on the right.
        Assert.InRange(left.X, 0, w * 0.2f);
        Assert.InRange(right.X, w * 0.8f, w - 1);
    }

    /// <summary>
    /// The expected bars leave a 9:16 view. 2340 - 2 * 210 = 1920 rows for 1080 columns, 768 - 2 *
    /// 96 = 576 columns for 1024 rows, and 540x960 has that shape already.
    /// </summary>
    [ScreenshotTheory]
    [InlineData(540, 960, 0, 0)]
    [InlineData(1080, 2340, 0, 210)]
    [InlineData(768, 1024, 96, 0)]
    public void The_3D_view_has_bars_where_its_aspect_asks(int w, int h, int sideBar, int topBar)
    {
        var img = Shot(w, h).Image;
        var black = new Color(0, 0, 0);
        if (topBar > 0)
        {
            Assert.True(img.IsNear(w / 2, 5, black, 4) && img.IsNear(w / 2, h - 6, black, 4), "top and bottom bars: " + img.Describe(w / 2, 5));
            // Sampled 12 pixels past the bar, so a slightly blended edge does not decide the
            // result.
            Assert.False(img.IsNear(w / 2, topBar + 12, black, 4), "the view starts below the top bar: " + img.Describe(w / 2, topBar + 12));
        }
        if (sideBar > 0)
        {
            Assert.True(img.IsNear(10, h / 4, black, 4) && img.IsNear(w - 11, h / 4, black, 4), "side bars: " + img.Describe(10, h / 4));
            Assert.False(img.IsNear(sideBar + 12, h / 4, black, 4), "the view starts right of the left bar: " + img.Describe(sideBar + 12, h / 4));
        }
        if (sideBar == 0 && topBar == 0)
        {
            // The sky fills the whole top edge.
            Assert.False(img.IsNear(w / 2, 3, black, 12) || img.IsNear(3, 3, black, 12), "no bars: " + img.Describe(w / 2, 3));
        }
    }
}
