using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Launch;

/// <summary>
/// Shrinks its object so <see cref="ContentWidth"/> units fit the width the UI camera shows (with a margin), on
/// screens narrower than the content. Follows window resizes; never enlarges.
/// </summary>
public sealed class FitWidthToUiCamera : Component
{
    public float ContentWidth { get; set; } = 5f;

    /// <summary>Units kept free at each side.</summary>
    public float Margin { get; set; } = 0.15f;

    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var camera = UiPointer.CameraFor(Host, SceneObject.Layer);
        if (camera == null || !camera.Orthographic)
        {
            return;
        }
        var visibleWidth = 2f * camera.OrthographicSize * camera.Aspect(Host.Screen.Width, Host.Screen.Height);
        var scale = Math.Clamp((visibleWidth - 2f * Margin) / ContentWidth, 0.1f, 1f);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
