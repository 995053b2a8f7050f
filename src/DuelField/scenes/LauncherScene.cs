using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Launch;
using DuelField.Presentation;

namespace DuelField.Scenes;

/// <summary>
/// Builds the scene "launcher": a plain background, the UI camera the consent dialog is drawn with, and
/// "AppLauncher" with the developer info asset and the dialog template. It shows nothing of its own.
/// </summary>
public static class LauncherScene
{
    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        var main = camera.AddComponent<Camera>();
        main.ClearFlags = CameraClearFlags.SolidColor;
        main.BackgroundColor = Color.FromBytes(236, 240, 247);
        main.CullingMask = 1 << Camera.WorldLayer;

        var system = scene.CreateObject("System");
        UiCameraRig.Create(system);

        scene.CreateObject("AppLauncher").AddComponent(new AppLauncher(LaunchSetup.DeveloperInfoFor(scene.Host), ConsentDialogTemplate.Create()));
    }
}
