/*
 * Checks the path from screen pixels to things in the world: camera conversions, which camera sees
 * what, 2D hit queries, text links and the registry of drawables. Create builds a scene through a
 * callback and loads it at once, so the variables captured by the callback are filled when it
 * returns. The UI lives near z = 1000 with its own orthographic camera at 970, while the main
 * stage lies near zero. Small helpers build hit shapes and compare vectors with a tolerance.
 */
using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Tests.Rendering;

public sealed class CameraAndHitTests
{
    /// <summary>
    /// Component exceptions are rethrown, so an error in a component fails the test. The default
    /// screen of 540 × 960 is the one the pixel numbers in these tests rely on.
    /// </summary>
    private static (GameHost Host, Scene Scene) Create(Action<Scene> build, int w = 540, int h = 960)
    {
        var host = new GameHost { RethrowComponentExceptions = true };
        host.Screen.Set(w, h);
        host.Scenes.Register("t", build);
        return (host, host.Scenes.LoadImmediately("t"));
    }

    /// <summary>
    /// The size of 5 is half the visible height, so half the width is 5 × 540 / 960 = 2.8125. The
    /// clip range covers z from 970.3 to 1070.
    /// </summary>
    private static Camera UiCamera(Scene scene)
    {
        var o = scene.CreateObject("UI Camera");
        o.Transform.Position = new Vector3(0, 0, 970);
        return o.AddComponent(new Camera { Orthographic = true, OrthographicSize = 5, NearClip = 0.3f, FarClip = 100, CullingMask = Camera.UiCameraCullingMask });
    }

    [Fact]
    public void The_UI_camera_maps_pixels_to_world_units_with_the_origin_at_the_bottom_left()
    {
        Camera? cam = null;
        Create(s => cam = UiCamera(s));
        Assert.Equal(new Vector2(0, 0), Xy(cam!.ScreenToWorldPoint(new Vector3(270, 480, 0))));
        Assert.Equal(new Vector2(-2.8125f, -5f), Xy(cam.ScreenToWorldPoint(new Vector3(0, 0, 0))));
        Assert.Equal(new Vector2(2.8125f, 5f), Xy(cam.ScreenToWorldPoint(new Vector3(540, 960, 0))));
        // The trip back to the screen keeps the depth in Z: 1000 - 970 = 30.
        var back = cam.WorldToScreenPoint(new Vector3(1.2f, -3.4f, 1000));
        Assert.Equal(new Vector2(1.2f, -3.4f), Xy(cam.ScreenToWorldPoint(back)), new Vector2Comparer(1e-4f));
        Assert.Equal(30f, back.Z, 3);
    }

    /// <summary>
    /// On the 400 × 800 screen the rectangle covers the rows from 200 to 600, so 400 is its centre
    /// and 600 its top edge. The Z passed in is the distance in front of the camera, which stands
    /// at the origin.
    /// </summary>
    [Fact]
    public void A_viewport_rectangle_limits_the_conversion_to_its_part_of_the_screen()
    {
        Camera? cam = null;
        Create(s =>
        {
            cam = s.CreateObject("Main Camera").AddComponent(new Camera { Rect = new ViewportRect(0, 0.25f, 1, 0.5f) });
        }, 400, 800);
        // The centre of the viewport looks straight ahead.
        var p = cam!.ScreenToWorldPoint(new Vector3(200, 400, 10));
        Assert.Equal(new Vector3(0, 0, 10), p, new Vector3Comparer(1e-4f));
        // The top of the viewport is at the vertical half-angle.
        var top = cam.ScreenToWorldPoint(new Vector3(200, 600, 10));
        // The camera's half-angle is 30 degrees, so at distance 10 the top edge is at 10 × tan 30°
        // ≈ 5.77.
        Assert.Equal(10 * MathF.Tan(30 * MathF.PI / 180), top.Y, 3);
        Assert.Equal(new Vector3(200, 600, 10), cam.WorldToScreenPoint(top), new Vector3Comparer(1e-2f));
    }

    [Fact]
    public void Cameras_draw_by_layer_and_depth_range_together()
    {
        Camera? ui = null;
        Camera? main = null;
        Create(s =>
        {
            ui = UiCamera(s);
            var m = s.CreateObject("Main Camera");
            m.Transform.Position = new Vector3(0, 5, -15);
            main = m.AddComponent(new Camera { FarClip = 500 });
        });
        // The offered fighter's copy at z = 980 is a world object in the UI camera's range only.
        var copy = new Vector3(0.15f, -2, 980);
        Assert.True(ui!.Sees(Camera.WorldLayer, ui.DepthOf(copy)));
        Assert.False(main!.Sees(Camera.WorldLayer, main.DepthOf(copy)));
        // UI at z = 1000 is for the UI camera; the stage near z = 0 for the main camera.
        Assert.True(ui.Sees(Camera.UiLayer, ui.DepthOf(new Vector3(0, 0, 1000))));
        // At depth 35 the point is well within range, so only the layer can be what hides it from
        // the main camera.
        Assert.False(main.Sees(Camera.UiLayer, main.DepthOf(new Vector3(0, 0, 20))));
        // The origin is 970 behind the UI camera. Its mask does include the world layer, as the
        // copy showed, so here the range decides.
        Assert.False(ui.Sees(Camera.WorldLayer, ui.DepthOf(Vector3.Zero)));
        Assert.True(main.Sees(Camera.WorldLayer, main.DepthOf(Vector3.Zero)));
    }

    /// <summary>
    /// All four shapes span -1 to 1 in X. In Y, upper covers 1.5 to 2.5 and lower -2.5 to -1.5,
    /// with hidden and off in between, where a query would meet them if they still counted.
    /// </summary>
    [Fact]
    public void Point_and_downward_ray_queries_find_active_shapes_only()
    {
        HitShape2D? upper = null, lower = null, hidden = null, off = null;
        var (host, _) = Create(s =>
        {
            upper = Shape(s, "upper", new Vector2(0, 2), new Vector2(2, 1));
            lower = Shape(s, "lower", new Vector2(0, -2), new Vector2(2, 1));
            hidden = Shape(s, "hidden", new Vector2(0, 0), new Vector2(2, 1));
            off = Shape(s, "off", new Vector2(0, 1), new Vector2(2, 0.5f));
        });
        // Two separate ways to drop out: the whole object goes inactive, or only the shape
        // component is disabled.
        hidden!.SceneObject.SetActive(false);
        off!.Enabled = false;

        Assert.Same(upper, HitQueries2D.OverlapPoint(host, new Vector2(0.5f, 2.2f)));
        Assert.Null(HitQueries2D.OverlapPoint(host, new Vector2(0, 0)));
        Assert.Null(HitQueries2D.OverlapPoint(host, new Vector2(0, 1)));

        // A ray that starts inside a shape hits that shape at distance 0.
        var inside = HitQueries2D.RaycastDown(host, new Vector2(0.5f, 2.2f));
        Assert.Same(upper, inside.Collider);
        Assert.Equal(0f, inside.Distance);

        // This ray starts on the edge of the inactive shape and must go through it to lower's top
        // edge at -1.5, which is 2 below.
        var below = HitQueries2D.RaycastDown(host, new Vector2(0.5f, 0.5f));
        Assert.Same(lower, below.Collider);
        Assert.Equal(2f, below.Distance, 4);
        Assert.Equal(new Vector2(0.5f, -1.5f), below.Point, new Vector2Comparer(1e-4f));

        Assert.False(HitQueries2D.RaycastDown(host, new Vector2(3f, 5f)).Hit);
        Assert.Same(upper, HitQueries2D.Raycast(host, new Vector2(-5, 2), new Vector2(1, 0)).Collider);
        // The left edge of upper is at -1, 4 away from the start, so a reach of 3 falls short.
        Assert.False(HitQueries2D.Raycast(host, new Vector2(-5, 2), new Vector2(1, 0), maxDistance: 3).Hit);

        upper!.SceneObject.Destroy();
        // No frame runs after Destroy, so the shape has to leave the queries at once.
        Assert.Null(HitQueries2D.OverlapPoint(host, new Vector2(0.5f, 2.2f)));
    }

    /// <summary>
    /// The UI camera looks along +Z from 970, so the smaller z is nearer. The front shape is
    /// created first, which means that a rule of "the latest wins" would fail here.
    /// </summary>
    [Fact]
    public void Overlapping_shapes_prefer_the_one_nearest_the_UI_camera()
    {
        HitShape2D? back = null, front = null;
        var (host, _) = Create(s =>
        {
            front = Shape(s, "front", Vector2.Zero, new Vector2(2, 2), z: 999);
            back = Shape(s, "back", Vector2.Zero, new Vector2(4, 4), z: 1000);
        });
        Assert.Same(front, HitQueries2D.OverlapPoint(host, Vector2.Zero));
        Assert.Same(front, HitQueries2D.RaycastDown(host, Vector2.Zero).Collider);
        // The point is outside front, which reaches 1, but inside back, which reaches 2.
        Assert.Same(back, HitQueries2D.OverlapPoint(host, new Vector2(1.5f, 1.5f)));
    }

    /// <summary>
    /// The parent's scale applies to position, offset and size. The centre is at 1 × 2 + 0.5 × 2 =
    /// 3 and the size becomes 2 × 1, so X runs from 2 to 4 and Y from -0.5 to 0.5.
    /// </summary>
    [Fact]
    public void Hit_shapes_follow_their_object_and_its_scale()
    {
        HitShape2D? shape = null;
        var (host, _) = Create(s =>
        {
            var parent = s.CreateObject("panel");
            parent.Transform.LocalScale = new Vector3(2, 0.5f, 1);
            var o = parent.CreateChild("INPUT_BUTTON_NEXT");
            o.Transform.LocalPosition = new Vector3(1, 0, 1000);
            shape = o.AddComponent(new HitShape2D { Size = new Vector2(1, 2), Offset = new Vector2(0.5f, 0) });
        });
        var (min, max) = shape!.WorldBounds;
        Assert.Equal(new Vector2(2, -0.5f), min);
        Assert.Equal(new Vector2(4, 0.5f), max);
        Assert.Same(shape, HitQueries2D.OverlapPoint(host, new Vector2(3.9f, 0.4f)));
    }

    [Fact]
    public void A_changing_UI_number_is_laid_out_again_without_allocating()
    {
        UiText? text = null;
        Create(s => text = s.CreateObject("energy").AddComponent(new UiText { Text = "10", FontSize = 0.4f, Width = 5, Height = 1 }));
        var values = new[] { "10", "11", "12" };
        // A warm-up with each value, so that buffers and other first-time costs are paid before
        // the measurement starts.
        foreach (var v in values)
        {
            text!.Text = v;
            text.GetLayout(ApproximateTextMeasurer.Instance);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            // The strings come from the array because formatting a number here would itself
            // allocate. Each pass differs from the one before, so the text really changes.
            text!.Text = values[i % values.Length];
            text.GetLayout(ApproximateTextMeasurer.Instance);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(text!.LinkBoxes);
    }

    [Fact]
    public void UI_text_finds_the_link_under_a_screen_point()
    {
        Camera? cam = null;
        UiText? text = null;
        Create(s =>
        {
            cam = UiCamera(s);
            var o = s.CreateObject("links");
            o.Transform.Position = new Vector3(0, -2, 1000);
            text = o.AddComponent(new UiText { Text = "read the <link=https://example.com/terms>terms</link>", FontSize = 0.4f, Width = 5, Height = 1, Alignment = TextAlignment.Left });
        });
        var layout = text!.GetLayout(ApproximateTextMeasurer.Instance);
        var box = text.LinkBoxes.Single();
        Assert.Equal("https://example.com/terms", box.Id);
        var centre = (box.Min + box.Max) * 0.5f;
        // Link boxes are relative to the text's object, so its position of (0, -2, 1000) is added
        // before projecting.
        var onLink = cam!.WorldToScreenPoint(new Vector3(centre + new Vector2(0, -2), 1000));
        Assert.Equal("https://example.com/terms", text.FindLinkAt(new Vector2(onLink.X, onLink.Y), cam));
        var offLink = cam.WorldToScreenPoint(new Vector3(-2.3f, -2f, 1000));
        Assert.Null(text.FindLinkAt(new Vector2(offLink.X, offLink.Y), cam));
        Assert.Equal(1, layout.LineCount);
    }

    /// <summary>
    /// The components are counted right after loading and again right after Destroy, without a
    /// frame between, so joining and leaving must both be immediate.
    /// </summary>
    [Fact]
    public void Drawables_join_the_registry_when_added_and_leave_it_when_destroyed()
    {
        SceneObject? o = null;
        var (host, _) = Create(s =>
        {
            o = s.CreateObject("thing");
            o.AddComponent<MeshRenderer>();
            o.AddComponent<SpriteRenderer>();
            o.AddComponent<TextMesh>();
            o.AddComponent<UiText>();
            o.AddComponent<ParticleEffect>();
            o.AddComponent<Camera>();
            o.AddComponent<DirectionalLight>();
            o.AddComponent<SkinnedMeshRenderer>();
        });
        var r = RenderRegistry.For(host);
        Assert.Single(r.MeshRenderers);
        Assert.Single(r.SpriteRenderers);
        Assert.Single(r.TextMeshes);
        Assert.Single(r.UiTexts);
        Assert.Single(r.Cameras);
        Assert.Single(r.Lights);
        Assert.Single(r.ParticleEffects);
        Assert.Single(r.SkinnedMeshRenderers);
        o!.Destroy();
        Assert.Empty(r.MeshRenderers);
        Assert.Empty(r.SpriteRenderers);
        Assert.Empty(r.TextMeshes);
        Assert.Empty(r.UiTexts);
        Assert.Empty(r.ParticleEffects);
        Assert.Empty(r.Cameras);
        Assert.Empty(r.Lights);
        Assert.Empty(r.SkinnedMeshRenderers);
        // The registry belongs to a host, so another host must get a different one.
        Assert.NotSame(r, RenderRegistry.For(new GameHost()));
    }

    /// <summary>
    /// A pixel takes four bytes with alpha last. Index 3 is therefore the alpha of a corner pixel,
    /// and (32 × 64 + 32) × 4 is where the middle pixel begins. The border is the radius plus one.
    /// </summary>
    [Fact]
    public void A_rounded_sprite_is_clear_in_its_corners_and_solid_inside()
    {
        var s = SpriteShapes.RoundedRect("panel", new Color(1, 0, 0), radius: 16, size: 64);
        Assert.True(s.IsSliced);
        Assert.Equal(new Vector4(17), s.Border);
        var t = s.Texture;
        Assert.Equal(0, t.Pixels[3]);
        Assert.Equal(255, t.Pixels[(32 * 64 + 32) * 4 + 3]);
        Assert.Equal(255, t.Pixels[(32 * 64 + 32) * 4]);
    }

    private static HitShape2D Shape(Scene s, string name, Vector2 at, Vector2 size, float z = 1000)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = new Vector3(at, z);
        return o.AddComponent(new HitShape2D { Size = size });
    }

    /// <summary>
    /// Rounds to four decimals so that converted points can be compared exactly despite float
    /// noise.
    /// </summary>
    private static Vector2 Xy(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4));

    private sealed class Vector2Comparer(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code; a constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
