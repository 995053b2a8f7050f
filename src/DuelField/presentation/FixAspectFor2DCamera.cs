using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Presentation;

// Minimal screen fitting written by the controller work before the rendering work's version lands; that
// version replaces this file at merge.

/// <summary>Fits the UI camera to the screen once and publishes the half height and half width for the layout.</summary>
public sealed class FixAspectFor2DCamera : Component
{
    public static float camera_orthographic_size = 5.0f;
    public static float camera_orthographic_size_width = 2.8f;

    public static float getCameraorthographicSizeHeight() => camera_orthographic_size;
    public static float getCameraorthographicSizeWidth() => camera_orthographic_size_width;

    protected override void Start()
    {
        var camera = SceneObject.GetRequiredComponent<Camera>();
        var aspect = (float)Host.Screen.Width / Host.Screen.Height;
        if (aspect < 0.5633803f)
        {
            camera.OrthographicSize = 1f / (aspect / 0.5633803f) * 5.0f;
        }
        camera_orthographic_size = camera.OrthographicSize;
        Log("### camera_orthographic_size..." + camera_orthographic_size);
        camera_orthographic_size_width = aspect * camera_orthographic_size;
        Log("### camera_orthographic_size_width..." + camera_orthographic_size_width);
    }
}
