using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Scenes;

/// <summary>Builds the scene "main".</summary>
public static class MainScene
{
    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        scene.CreateObject("SceneFlow").AddComponent(new LoadNextSceneCode { Next = "game" });
    }
}
