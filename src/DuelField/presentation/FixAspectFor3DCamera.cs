using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Presentation;

/// <summary>
/// On a 3D camera: restricts its viewport to the largest centred rectangle of aspect <see cref="x_aspect"/> :
/// <see cref="y_aspect"/>, leaving bars at the top and bottom or at the sides. Fits when it is created (set the
/// aspect in the object initialiser when adding it) and again whenever the window's size changes.
/// </summary>
public sealed class FixAspectFor3DCamera : Component
{
    public float x_aspect = 9f;
    public float y_aspect = 16f;

    private Camera? _camera;
    private Action<int, int>? _onResized;

    protected override void Awake()
    {
        _camera = SceneObject.GetComponent<Camera>();
        if (_camera == null)
        {
            LogError($"FixAspectFor3DCamera: '{SceneObject.Name}' has no camera");
            return;
        }
        _camera.Rect = calcAspect(x_aspect, y_aspect);
        _onResized = (_, _) => _camera.Rect = calcAspect(x_aspect, y_aspect);
        Host.Screen.Resized += _onResized;
    }

    protected override void OnDestroy()
    {
        if (_onResized != null)
        {
            Host.Screen.Resized -= _onResized;
        }
    }

    /// <summary>The centred viewport of aspect <paramref name="width"/> : <paramref name="height"/> on the current screen
    /// (fractions of the screen, origin bottom left).</summary>
    public ViewportRect calcAspect(float width, float height)
    {
        var target = width / height;
        var r = ((float)Host.Screen.Width / (float)Host.Screen.Height) / target;
        if (r < 1f)
        {
            return new ViewportRect(0f, (1f - r) * 0.5f, 1f, r);
        }
        var w = 1f / r;
        return new ViewportRect((1f - w) * 0.5f, 0f, w, 1f);
    }
}
