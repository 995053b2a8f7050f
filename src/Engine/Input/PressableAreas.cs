using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;

namespace DuelField.Engine.Input;

/// <summary>
/// Whether a press at a window pixel would land on something pressable, for the pointer's hand cursor: every active
/// 2D hit shape and every link in a text, seen through the topmost orthographic camera that draws its layer, and
/// whatever else is drawn over the game and takes presses (advertisements register a test here).
/// </summary>
public sealed class PressableAreas
{
    private readonly List<Func<Vector2, bool>> _others = new();
    private readonly Camera?[] _cameraOfLayer = new Camera?[32];

    /// <summary>The host's instance, registered as a service on first use.</summary>
    public static PressableAreas Of(GameHost host)
    {
        var areas = host.Services.TryGet<PressableAreas>();
        if (areas == null)
        {
            areas = new PressableAreas();
            host.Services.Register(areas);
        }
        return areas;
    }

    /// <summary>Adds a test of window pixels (origin bottom left) that answers true over something pressable.</summary>
    public void Add(Func<Vector2, bool> covers) => _others.Add(covers);

    /// <summary>True when <paramref name="pixel"/> (origin bottom left, like touches) lies on a pressable area.</summary>
    public bool IsPressable(GameHost host, Vector2 pixel)
    {
        foreach (var other in _others)
        {
            if (other(pixel))
            {
                return true;
            }
        }
        Array.Clear(_cameraOfLayer);
        var shapes = HitQueries2D.ShapesOf(host);
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (!shape.IsActiveAndEnabled)
            {
                continue;
            }
            var layer = shape.SceneObject.Layer & 31;
            var camera = _cameraOfLayer[layer] ??= TopCamera(host, layer);
            if (camera == null)
            {
                continue;
            }
            var world = camera.ScreenToWorldPoint(new Vector3(pixel, camera.NearClip));
            if (shape.Contains(new Vector2(world.X, world.Y)))
            {
                return true;
            }
        }
        // Links inside texts (the consent dialog's policy links) are pressed too.
        foreach (var text in host.Components.OfType<UiText>())
        {
            if (text.IsActiveAndEnabled && text.Text.Contains("<link", StringComparison.Ordinal)
                && (_cameraOfLayer[text.SceneObject.Layer & 31] ??= TopCamera(host, text.SceneObject.Layer & 31)) is { } camera
                && text.FindLinkAt(pixel, camera) != null)
            {
                return true;
            }
        }
        return false;
    }

    private static Camera? TopCamera(GameHost host, int layer)
    {
        Camera? best = null;
        foreach (var camera in host.Components.OfType<Camera>())
        {
            if (camera.IsActiveAndEnabled && camera.Orthographic && camera.Draws(layer) && (best == null || camera.Depth > best.Depth))
            {
                best = camera;
            }
        }
        return best;
    }
}
