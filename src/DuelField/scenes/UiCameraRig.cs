using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Presentation;

namespace DuelField.Scenes;

/// <summary>The scenes' shared "System/UI Camera": orthographic size 5 at z 970 looking +z, drawn over the world, fitted to the screen.</summary>
public static class UiCameraRig
{
    /// <summary>Creates "UI Camera" under <paramref name="system"/> and returns its object.</summary>
    public static SceneObject Create(SceneObject system, int cullingMask = 1 << Camera.UiLayer)
    {
        var uiCamera = system.CreateChild("UI Camera");
        uiCamera.Layer = Camera.UiLayer;
        uiCamera.Transform.Position = new Vector3(0, 0, 970f);
        var ortho = uiCamera.AddComponent<Camera>();
        ortho.Orthographic = true;
        ortho.OrthographicSize = 5f;
        ortho.NearClip = 0.3f;
        ortho.FarClip = 100f;
        ortho.ClearFlags = CameraClearFlags.DepthOnly;
        ortho.CullingMask = cullingMask;
        ortho.Depth = 1;
        uiCamera.AddComponent<FixAspectFor2DCamera>();
        return uiCamera;
    }
}
