using System.Globalization;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Presentation;

/// <summary>
/// On the UI camera ("System/UI Camera"): widens the orthographic view on screens narrower than 640 : 1136, so
/// nothing is cut off at the sides, and publishes the fitted half height and half width for the controller's layout.
/// Fits when it starts, and again whenever the window's size changes (a desktop window is resizable): then
/// <see cref="Refitted"/> tells the layout to follow.
/// </summary>
public sealed class FixAspectFor2DCamera : Component
{
    /// <summary>The single-precision value of 640 ÷ 1136 (40 ÷ 71).</summary>
    public const float REFERENCE_ASPECT = 0.5633803f;

    /// <summary>Half the UI camera's visible height in world units after fitting.</summary>
    public static float camera_orthographic_size = 5.0f;

    /// <summary>Half the UI camera's visible width in world units after fitting.</summary>
    public static float camera_orthographic_size_width = 2.8f;

    private Camera? _camera;
    private float _sceneSize;
    private Action<int, int>? _onResized;

    /// <summary>Raised after a re-fit for a new window size, once the two published values are set.</summary>
    public event Action? Refitted;

    public float getCameraorthographicSizeHeight() => camera_orthographic_size;

    public float getCameraorthographicSizeWidth() => camera_orthographic_size_width;

    protected override void Start()
    {
        _camera = SceneObject.GetComponent<Camera>();
        if (_camera == null)
        {
            LogError($"FixAspectFor2DCamera: '{SceneObject.Name}' has no camera");
            return;
        }
        // What the scene set, kept for wide screens: a window widened again gets it back.
        _sceneSize = _camera.OrthographicSize;
        Fit(Host.Screen.Width, Host.Screen.Height);
        Log("### camera_orthographic_size..." + camera_orthographic_size.ToString(CultureInfo.InvariantCulture));
        Log("### camera_orthographic_size_width..." + camera_orthographic_size_width.ToString(CultureInfo.InvariantCulture));
        _onResized = OnResized;
        Host.Screen.Resized += _onResized;
    }

    protected override void OnDestroy()
    {
        if (_onResized != null)
        {
            Host.Screen.Resized -= _onResized;
        }
    }

    private void OnResized(int width, int height)
    {
        if (_camera == null)
        {
            return;
        }
        Fit(width, height);
        Log(string.Create(CultureInfo.InvariantCulture,
            $"### re-fit for {width}x{height}: camera_orthographic_size {camera_orthographic_size}, camera_orthographic_size_width {camera_orthographic_size_width}"));
        Refitted?.Invoke();
    }

    private void Fit(int width, int height)
    {
        var camera = _camera!;
        var aspect = (float)width / (float)height;
        camera.OrthographicSize = aspect < REFERENCE_ASPECT ? (1f / (aspect / REFERENCE_ASPECT)) * 5.0f : _sceneSize;
        camera_orthographic_size = camera.OrthographicSize;
        camera_orthographic_size_width = aspect * camera_orthographic_size;
    }
}
