using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Rendering;

namespace DuelField.Launch;

/// <summary>Screen points (pixels, origin bottom left) to the world of the camera that draws a layer.</summary>
internal static class UiPointer
{
    /// <summary>The active camera with the highest depth that draws <paramref name="layer"/>, or null.</summary>
    public static Camera? CameraFor(GameHost host, int layer)
    {
        Camera? best = null;
        foreach (var camera in host.Components.OfType<Camera>())
        {
            if (camera.IsActiveAndEnabled && camera.Draws(layer) && (best == null || camera.Depth > best.Depth))
            {
                best = camera;
            }
        }
        return best;
    }

    /// <summary>The x-y world point under <paramref name="screen"/> for objects of <paramref name="layer"/>.</summary>
    public static bool TryWorldPoint(GameHost host, Vector2 screen, int layer, out Vector2 world)
    {
        var camera = CameraFor(host, layer);
        if (camera == null)
        {
            world = default;
            return false;
        }
        var p = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        world = new Vector2(p.X, p.Y);
        return true;
    }
}
