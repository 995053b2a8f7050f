using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Scenes;

/// <summary>Builds the scene "launcher".</summary>
public static class LauncherScene
{
    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        scene.CreateObject("SceneFlow").AddComponent(new LoadNextSceneCode { Next = "main" });
    }
}
