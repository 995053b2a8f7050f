using DuelField.Ads;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Scenes;

/// <summary>
/// Builds the scene "main": the ad manager "MaxCode", which loads "game" once the ad mediation SDK is ready, and the
/// rectangle placements "AdMobRectangleBannerCode". Both survive the load of "game", where the controller finds them
/// by name.
/// </summary>
public static class MainScene
{
    public const string MaxCodeObject = "MaxCode";
    public const string RectangleBannerObject = "AdMobRectangleBannerCode";

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent<Camera>();

        var persistent = scene.Host.Scenes.Persistent;
        if (persistent.Find(MaxCodeObject)?.GetComponent<MaxCode>() != null)
        {
            // Back here after the game fell back to the launcher: the SDK and its ad units already exist, and a
            // second manager would initialise them twice.
            if (persistent.Find(RectangleBannerObject) == null)
            {
                AddRectangleBanner(scene);
            }
            scene.CreateObject("SceneFlow").AddComponent(new LoadNextSceneCode { Next = MaxCode.GameScene });
            return;
        }
        AddRectangleBanner(scene);
        scene.CreateObject(MaxCodeObject).AddComponent<MaxCode>();
    }

    private static void AddRectangleBanner(Scene scene)
    {
        var banner = scene.CreateObject(RectangleBannerObject);
        banner.AddComponent<AdMobRectangleBannerCode>();
        scene.Host.Scenes.MarkPersistent(banner);
    }
}
