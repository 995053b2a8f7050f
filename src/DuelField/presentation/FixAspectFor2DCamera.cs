using System.Globalization;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Presentation;

/// <summary>
/// On the UI camera ("System/UI Camera"): widens the orthographic view on screens narrower than 640 : 1136, so
/// nothing is cut off at the sides, and publishes the fitted half height and half width for the controller's layout.
/// Acts once, when it starts; later resolution changes are not followed.
/// </summary>
public sealed class FixAspectFor2DCamera : Component
{
    /// <summary>The single-precision value of 640 ÷ 1136 (40 ÷ 71).</summary>
    public const float REFERENCE_ASPECT = 0.5633803f;

    /// <summary>Half the UI camera's visible height in world units after fitting.</summary>
    public static float camera_orthographic_size = 5.0f;

    /// <summary>Half the UI camera's visible width in world units after fitting.</summary>
    public static float camera_orthographic_size_width = 2.8f;

    public float getCameraorthographicSizeHeight() => camera_orthographic_size;

    public float getCameraorthographicSizeWidth() => camera_orthographic_size_width;

    protected override void Start()
    {
        var camera = SceneObject.GetComponent<Camera>();
        if (camera == null)
        {
            LogError($"FixAspectFor2DCamera: '{SceneObject.Name}' has no camera");
            return;
        }
        var aspect = (float)Host.Screen.Width / (float)Host.Screen.Height;
        if (aspect < REFERENCE_ASPECT)
        {
            camera.OrthographicSize = (1f / (aspect / REFERENCE_ASPECT)) * 5.0f;
        }
        camera_orthographic_size = camera.OrthographicSize;
        Log("### camera_orthographic_size..." + camera_orthographic_size.ToString(CultureInfo.InvariantCulture));
        camera_orthographic_size_width = aspect * camera_orthographic_size;
        Log("### camera_orthographic_size_width..." + camera_orthographic_size_width.ToString(CultureInfo.InvariantCulture));
    }
}
