using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Scenes;

/// <summary>Builds the scene "game".</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent<Camera>();

    }
}
