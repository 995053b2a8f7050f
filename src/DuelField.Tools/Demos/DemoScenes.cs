using DuelField.Engine.Hosting;

namespace DuelField.Tools.Demos;

/// <summary>The scenes that show the engine and the game's content outside the game's own flow.</summary>
public static class DemoScenes
{
    public static IReadOnlyList<string> Names { get; } = [RenderDemoScene.Name, GalleryScene.Name, ConsentSettingsDemoScene.Name];

    /// <summary>Adds the demo scenes to a game host (after the game's own scenes).</summary>
    public static void Register(GameHost host)
    {
        host.Scenes.Register(RenderDemoScene.Name, RenderDemoScene.Build);
        host.Scenes.Register(GalleryScene.Name, GalleryScene.Build);
        host.Scenes.Register(ConsentSettingsDemoScene.Name, ConsentSettingsDemoScene.Build);
    }
}
