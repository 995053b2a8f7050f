using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Operator;

/// <summary>
/// What the autoplay player sees of the interface: where the buttons are on the window (their hit shapes' world
/// bounds through the UI camera) and which strip of the screen is free of buttons for dragging. Window pixels have
/// their origin at the bottom left, like touches.
/// </summary>
public sealed class ScreenReader(GameHost host)
{
    public const string UiCameraPath = "System/UI Camera";

    private readonly List<HitShape2D> _shapes = new();
    private Camera? _camera;

    public GameHost Host { get; } = host;

    /// <summary>Pixels something drawn over the game takes for itself (an advertisement's banner or rectangle).</summary>
    public Func<Vector2, bool>? PixelTaken { get; set; }

    /// <summary>The UI camera of the current scene, or null outside the game scene.</summary>
    public Camera? UiCamera
    {
        get
        {
            if (_camera == null || !_camera.IsActiveAndEnabled || _camera.SceneObject.IsDestroyed)
            {
                // The game's UI camera, or in other scenes the topmost camera that draws the interface layer.
                _camera = Host.Scenes.Find(UiCameraPath)?.GetComponent<Camera>()
                    ?? Host.Components.OfType<Camera>().Where(c => c.IsActiveAndEnabled && c.Draws(Camera.UiLayer)).MaxBy(c => c.Depth);
            }
            return _camera;
        }
    }

    public Vector2 WorldToPixel(Vector2 world)
    {
        var camera = UiCamera ?? throw new InvalidOperationException("no UI camera in this scene");
        var p = camera.WorldToScreenPoint(new Vector3(world, camera.Transform.Position.Z + 10));
        return new Vector2(p.X, p.Y);
    }

    public Vector2 PixelToWorld(Vector2 pixel)
    {
        var camera = UiCamera ?? throw new InvalidOperationException("no UI camera in this scene");
        var p = camera.ScreenToWorldPoint(new Vector3(pixel, 10));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Every hit shape a touch can land on now (its object active in the hierarchy).</summary>
    public IReadOnlyList<HitShape2D> ActiveShapes()
    {
        _shapes.Clear();
        foreach (var root in Host.Scenes.Current.Roots)
        {
            if (root.ActiveInHierarchy)
            {
                root.GetComponentsInChildren(_shapes, includeInactive: false);
            }
        }
        foreach (var root in Host.Scenes.Persistent.Roots)
        {
            if (root.ActiveInHierarchy)
            {
                root.GetComponentsInChildren(_shapes, includeInactive: false);
            }
        }
        _shapes.RemoveAll(s => !s.IsActiveAndEnabled);
        return _shapes;
    }

    /// <summary>The active button named <paramref name="name"/> (under <paramref name="under"/> when given) that lies on the window, or null.</summary>
    public HitShape2D? FindButton(string name, string? under = null)
    {
        var scope = under == null ? null : Host.Scenes.Find(under);
        if (under != null && (scope == null || !scope.ActiveInHierarchy))
        {
            return null;
        }
        foreach (var shape in ActiveShapes())
        {
            if (shape.SceneObject.Name == name && (scope == null || IsUnder(shape.SceneObject, scope)) && OnScreen(shape))
            {
                return shape;
            }
        }
        return null;
    }

    /// <summary>
    /// A pixel inside <paramref name="button"/> that no other active hit shape covers, so the press and the
    /// release both land on it; null when it is hidden under others or off the window.
    /// </summary>
    public Vector2? TapPixel(HitShape2D button)
    {
        var (min, max) = button.WorldBounds;
        var others = ActiveShapes().Where(s => s != button).ToList();
        // The middle first, then points spread over the inner part of the box.
        foreach (var (fx, fy) in TapCandidates)
        {
            var world = new Vector2(min.X + (max.X - min.X) * fx, min.Y + (max.Y - min.Y) * fy);
            if (others.Any(o => o.Contains(world)))
            {
                continue;
            }
            var pixel = WorldToPixel(world);
            if (InsideWindow(pixel) && PixelTaken?.Invoke(pixel) != true)
            {
                return pixel;
            }
        }
        return null;
    }

    /// <summary>
    /// A world height at which the whole strip <paramref name="xMin"/>..<paramref name="xMax"/> is free of
    /// buttons and on the window, preferring the lower middle of the screen where a thumb rests.
    /// </summary>
    public float FreeStripY(float xMin, float xMax)
    {
        var camera = UiCamera ?? throw new InvalidOperationException("no UI camera in this scene");
        var size = camera.OrthographicSize;
        var center = camera.Transform.Position.Y;
        var shapes = ActiveShapes();
        foreach (var f in StripCandidates)
        {
            var y = center + f * size;
            var blocked = shapes.Any(s =>
            {
                var (min, max) = s.WorldBounds;
                return y >= min.Y - 0.05f && y <= max.Y + 0.05f && max.X >= xMin && min.X <= xMax;
            });
            if (!blocked && PixelTaken != null)
            {
                for (var x = xMin; x <= xMax && !blocked; x += (xMax - xMin) / 8)
                {
                    blocked = PixelTaken(WorldToPixel(new Vector2(x, y)));
                }
            }
            if (!blocked)
            {
                return y;
            }
        }
        return center - 0.3f * size;
    }

    public bool InsideWindow(Vector2 pixel) =>
        pixel.X >= 0 && pixel.Y >= 0 && pixel.X < Host.Screen.Width && pixel.Y < Host.Screen.Height;

    private bool OnScreen(HitShape2D shape)
    {
        if (UiCamera == null)
        {
            return false;
        }
        var (min, max) = shape.WorldBounds;
        return InsideWindow(WorldToPixel((min + max) / 2));
    }

    private static bool IsUnder(SceneObject o, SceneObject scope)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == scope)
            {
                return true;
            }
        }
        return false;
    }

    private static readonly (float, float)[] TapCandidates =
    [
        (0.5f, 0.5f), (0.3f, 0.5f), (0.7f, 0.5f), (0.5f, 0.3f), (0.5f, 0.7f),
        (0.2f, 0.3f), (0.8f, 0.3f), (0.2f, 0.7f), (0.8f, 0.7f),
    ];

    private static readonly float[] StripCandidates = [-0.3f, -0.4f, -0.2f, -0.5f, -0.1f, -0.6f, 0f, -0.7f, 0.1f, 0.2f, 0.3f];
}
