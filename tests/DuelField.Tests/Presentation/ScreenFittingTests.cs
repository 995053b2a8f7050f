/*
 * Checks how cameras and interface rectangles adapt to the screen size. The 2D fit widens the UI
 * camera on narrow screens and publishes the result in static fields; the 3D fit gives its camera
 * a centred viewport of a fixed aspect. The tests build a scene at a given size, run a frame where
 * the component needs one, and compare numbers, and one resizes the screen afterwards. Since the
 * published sizes are static, they outlive a test, so a test that reads the initial values sets
 * them first.
 */
using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Rendering;
using DuelField.Presentation;
using DuelField.Tests.Support;

namespace DuelField.Tests.Presentation;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel with each other, which keeps classes in it
/// from overwriting the static camera sizes during a test.
/// </summary>
[Collection(StaticLayoutCollection.Name)]
public sealed class ScreenFittingTests
{
    /// <summary>
    /// The half width is size times width / height and may not fall below 2.8169014, which is 5 *
    /// 640 / 1136. At 1080x2340 a size of 5 would give only 2.31, so the size grows to 2.8169014 *
    /// 2340 / 1080 = 6.1032863. At 768x1024 even a size of 4 gives 3, so it stays.
    /// </summary>
    [Theory]
    [InlineData(640, 1136, 5f, 5f, 2.8169014f)]
    [InlineData(1080, 2340, 5f, 6.1032863f, 2.8169014f)]
    [InlineData(768, 1024, 5f, 5f, 3.75f)]
    [InlineData(768, 1024, 4f, 4f, 3f)]
    [InlineData(540, 960, 5f, 5.007825f, 2.8169014f)]
    public void The_UI_camera_widens_only_on_narrow_screens_and_publishes_its_size(int w, int h, float sceneSize, float size, float halfWidth)
    {
        // Puts the static fields back to their starting values, because an earlier test may have
        // left its own results there and the check before the first frame would then fail.
        FixAspectFor2DCamera.camera_orthographic_size = 5f;
        FixAspectFor2DCamera.camera_orthographic_size_width = 2.8f;
        Camera? camera = null;
        FixAspectFor2DCamera? fit = null;
        var (host, _) = TestScenes.Create(scene =>
        {
            camera = TestScenes.AddUiCamera(scene);
            camera.OrthographicSize = sceneSize;
            fit = camera.SceneObject.AddComponent<FixAspectFor2DCamera>();
        }, w, h);
        var lines = new List<string>();
        host.Log.AddSink(l => lines.Add(l.Text));
        // Readers before the component starts see the initial values.
        Assert.Equal(5f, fit!.getCameraorthographicSizeHeight());
        Assert.Equal(2.8f, fit.getCameraorthographicSizeWidth());

        TestScenes.Frames(host);

        Assert.Equal(size, camera!.OrthographicSize, 4);
        Assert.Equal(size, FixAspectFor2DCamera.camera_orthographic_size, 4);
        Assert.Equal(halfWidth, FixAspectFor2DCamera.camera_orthographic_size_width, 4);
        Assert.Equal(FixAspectFor2DCamera.camera_orthographic_size_width, fit.getCameraorthographicSizeWidth());
        Assert.Contains(lines, l => l.StartsWith("### camera_orthographic_size...", StringComparison.Ordinal));
        Assert.Contains(lines, l => l == "### camera_orthographic_size_width..." + FixAspectFor2DCamera.camera_orthographic_size_width.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// At 1080x2340 the 9:16 area is 1080 by 1920 pixels, so its height is 1920 / 2340 = 0.8205 of
    /// the screen, with half of the rest, 0.0897, below it. At 768x1024 the height is the limit
    /// instead: 576 / 768 = 0.75 wide, starting at 0.125.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 9f, 16f, 0f, 0.0897436f, 1f, 0.8205128f)]
    [InlineData(768, 1024, 9f, 16f, 0.125f, 0f, 0.75f, 1f)]
    [InlineData(540, 960, 9f, 16f, 0f, 0f, 1f, 1f)]
    [InlineData(1000, 1000, 1f, 2f, 0.25f, 0f, 0.5f, 1f)]
    public void The_3D_camera_gets_the_largest_centred_rectangle_of_its_aspect(int w, int h, float xa, float ya, float x, float y, float rw, float rh)
    {
        Camera? camera = null;
        FixAspectFor3DCamera? fit = null;
        var (host, _) = TestScenes.Create(scene =>
        {
            var o = scene.CreateObject("Main Camera");
            camera = o.AddComponent<Camera>();
            fit = o.AddComponent(new FixAspectFor3DCamera { x_aspect = xa, y_aspect = ya });
        }, w, h);
        // Set when the component is created, before any frame.
        var r = camera!.Rect;
        Assert.Equal(x, r.X, 4);
        Assert.Equal(y, r.Y, 4);
        Assert.Equal(rw, r.Width, 4);
        Assert.Equal(rh, r.Height, 4);
        Assert.Equal(r, fit!.calcAspect(xa, ya));
    }

    /// <summary>A desktop window resized live: both cameras re-fit for the new size, the scene's own UI size comes back
    /// on a wide window, and each re-fit writes one line (the start-up lines stay as they were).</summary>
    [Theory]
    [InlineData(400, 1000, 7.0422535f, 2.8169014f, 0f, 0.1444444f, 1f, 0.7111111f)]
    [InlineData(960, 540, 4f, 7.111111f, 0.3417969f, 0f, 0.3164063f, 1f)]
    [InlineData(1600, 900, 4f, 7.111111f, 0.3417969f, 0f, 0.3164063f, 1f)]
    [InlineData(1080, 2340, 6.1032863f, 2.8169014f, 0f, 0.0897436f, 1f, 0.8205128f)]
    [InlineData(1, 1, 4f, 4f, 0.21875f, 0f, 0.5625f, 1f)]
    public void A_size_change_refits_the_UI_camera_and_the_3D_viewport(int w, int h, float size, float halfWidth, float x, float y, float rw, float rh)
    {
        // The scene's own size of 4 is too narrow at 540x960, so the start-up fit raises it to
        // about 5.0078. A wide window must bring back 4 and not keep the raised value, so the
        // re-fit has to work from the scene's size.
        Camera? ui = null;
        Camera? world = null;
        var (host, _) = TestScenes.Create(scene =>
        {
            ui = TestScenes.AddUiCamera(scene);
            ui.OrthographicSize = 4f;
            ui.SceneObject.AddComponent<FixAspectFor2DCamera>();
            var o = scene.CreateObject("Main Camera");
            world = o.AddComponent<Camera>();
            o.AddComponent(new FixAspectFor3DCamera());
        }, 540, 960);
        var lines = new List<string>();
        host.Log.AddSink(l => lines.Add(l.Text));
        TestScenes.Frames(host);
        var startSize = ui!.OrthographicSize;
        // The prefix matches both start-up lines, the one for the size and the one for the width.
        // The re-fit line starts differently and so leaves this count alone further down.
        Assert.Equal(2, lines.Count(l => l.StartsWith("### camera_orthographic_size", StringComparison.Ordinal)));

        host.Screen.Set(w, h);
        TestScenes.Frames(host);

        Assert.Equal(size, ui.OrthographicSize, 4);
        Assert.Equal((size, halfWidth), (FixAspectFor2DCamera.camera_orthographic_size, FixAspectFor2DCamera.camera_orthographic_size_width), new ToleranceComparer(1e-4f));
        var r = world!.Rect;
        Assert.Equal((x, y, rw, rh), (r.X, r.Y, r.Width, r.Height), new ToleranceComparer(1e-4f));
        var refit = Assert.Single(lines, l => l.StartsWith("### re-fit", StringComparison.Ordinal));
        Assert.Equal(System.FormattableString.Invariant($"### re-fit for {w}x{h}: camera_orthographic_size {FixAspectFor2DCamera.camera_orthographic_size}, camera_orthographic_size_width {FixAspectFor2DCamera.camera_orthographic_size_width}"), refit);
        Assert.Equal(2, lines.Count(l => l.StartsWith("### camera_orthographic_size", StringComparison.Ordinal)));

        // No frame runs after this call, so both cameras must re-fit while the screen size is
        // being set. The exact comparison shows that repeated fits don't drift.
        host.Screen.Set(540, 960);
        Assert.Equal(startSize, ui.OrthographicSize);
        Assert.Equal(new ViewportRect(0, 0, 1, 1), world.Rect);
    }

    /// <summary>
    /// Compares tuples field by field within an absolute tolerance, since the expected values are
    /// rounded decimals.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float)>, IEqualityComparer<(float, float, float, float)>
    {
        private bool Near(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public bool Equals((float, float) a, (float, float) b) => Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2);
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2) && Near(a.Item3, b.Item3) && Near(a.Item4, b.Item4);
        /// <summary>
        /// A constant hash keeps the contract that equal values have equal hashes, which a hash of
        /// the fields would break for values that are only nearly equal.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
        public int GetHashCode((float, float, float, float) obj) => 0;
    }

    /// <summary>
    /// With 30 and 12 the lower edge moves from 8 to 20 and the upper from -2 to -32, leaving 1136
    /// - 32 - 20 = 1084. A negative top of -10 pushes the upper edge outwards to 8.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(30, 12)]
    [InlineData(-10, 5)]
    public void An_element_shrinks_by_its_top_and_bottom_offsets_only(int top, int bottom)
    {
        RectTransform? rect = null;
        var (host, _) = TestScenes.Create(scene =>
        {
            var o = scene.CreateObject("banner_area");
            rect = o.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = new Vector2(4, 8), OffsetMax = new Vector2(-6, -2) });
            // Left and right are set to a conspicuous 99 so that any use of them would show in the
            // X offsets, which must stay 4 and -6.
            o.AddComponent(new AdjustResolutionRectTransform_Independent { NormalOffset = new ViewAreaOffset(top, bottom, 99, 99) });
        });
        TestScenes.Frames(host);
        Assert.Equal(new Vector2(4, 8 + bottom), rect!.OffsetMin);
        Assert.Equal(new Vector2(-6, -2 - top), rect.OffsetMax);
        var (min, max) = rect.RectIn(Vector2.Zero, new Vector2(640, 1136));
        Assert.Equal(1136 - 2 - top - (8 + bottom), max.Y - min.Y);
    }

    [Fact]
    public void View_area_offsets_subtract_field_by_field()
    {
        // The last field goes below zero, 40 - 50 = -10, and is kept as it is, not clamped.
        var d = new ViewAreaOffset(10, 20, 30, 40) - new ViewAreaOffset(1, 2, 3, 50);
        Assert.Equal(new ViewAreaOffset(9, 18, 27, -10), d);
        Assert.Equal((9, 18, 27, -10), (d.top, d.bottom, d.left, d.right));
    }
}
