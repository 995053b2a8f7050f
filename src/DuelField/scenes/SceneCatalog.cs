using DuelField.Engine.Hosting;
using DuelField.Engine.Scenes;

namespace DuelField.Scenes;

/// <summary>Registers every scene of the game with the host by name.</summary>
public static class SceneCatalog
{
    public const string Launcher = "launcher";
    public const string Main = "main";
    public const string Game = "game";

    public static void RegisterAll(GameHost host)
    {
        host.Scenes.Register(Launcher, LauncherScene.Build);
        host.Scenes.Register(Main, MainScene.Build);
        host.Scenes.Register(Game, GameScene.Build);
    }
}

/// <summary>Loads a scene by name once its first frame has run (the skeleton hand-over between scenes).</summary>
public sealed class LoadNextSceneCode : Component
{
    public string Next { get; set; } = "";

    protected override void Update()
    {
        if (Next.Length > 0)
        {
            Host.Scenes.LoadScene(Next);
            Next = "";
        }
    }
}
