using System.Numerics;
using DuelField.Ads;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Game;
using DuelField.Input;
using DuelField.Presentation;
using DuelField.Scenes.Props;
using DuelField.Tuning;

namespace DuelField.Scenes;

/// <summary>
/// Builds the scene "game": "System" (tuning table, download, input, the UI camera, the controller), the main
/// camera, the grounds, the interface, the explosion, the title screen's video panel and, until the scene
/// "main" provides them, the ad managers. The controller finds all of it by path at start-up.
/// </summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        var main = camera.AddComponent<Camera>();
        main.FieldOfView = 60f;
        main.NearClip = 0.3f;
        main.FarClip = 500f;
        main.ClearFlags = CameraClearFlags.SolidColor;
        main.BackgroundColor = Color.FromBytes(82, 223, 253);
        main.CullingMask = 1 << Camera.WorldLayer;
        camera.Transform.Position = new Vector3(0, Grounds.CameraHeight, Grounds.CameraDistance);
        camera.Transform.LocalRotation = Transform.Euler(Grounds.CameraPitch, 0, 0);

        Grounds.Build(scene);
        GameUi.Build(scene);

        var explosion = scene.CreateObject("Explosion");
        explosion.AddComponent(new ParticleEffect { Style = FightEffects.FireBlast });
        explosion.CreateChild("sparks").AddComponent(new ParticleEffect { Style = FightEffects.FireBlastSparks });
        var impact = scene.CreateObject(MainProcessCode.IMPACT_BURST_NAME);
        impact.AddComponent(new ParticleEffect { Style = FightEffects.Impact });
        impact.CreateChild("pop").AddComponent(new ParticleEffect { Style = FightEffects.ImpactPop });

        BuildVideo(scene);
        EnsureAdManagers(scene);

        var system = scene.CreateObject("System");
        // The UI and any world object placed in its depth range: the offered character turning in its pop-up.
        UiCameraRig.Create(system, Camera.UiCameraCullingMask);

        system.CreateChild("DataCode").AddComponent<DataCode>();
        system.CreateChild("InputCode").AddComponent<InputCode>();
        system.CreateChild("ConnectionCode").AddComponent<ConnectionCode>();
        var controller = system.CreateChild("MainProcessCode").AddComponent<MainProcessCode>();
        system.CreateChild("BackActionCode").AddComponent<BackActionCode>();
        GameAssets.Assign(controller);
        FightAssets.AssignTo(controller);
    }

    private static void BuildVideo(Scene scene)
    {
        var videoBase = scene.CreateObject("video_base");
        videoBase.Layer = Camera.UiLayer;
        videoBase.Transform.Position = new Vector3(1.95f, -2.3f, GameUi.Z - 0.2f);
        var surface = videoBase.CreateChild("VideoCode");
        var screen = surface.AddComponent<MeshRenderer>();
        screen.Mesh = Mesh.Composed("video-surface", [new MeshPart(PrimitiveKind.Box, Matrix4x4.CreateScale(1.2f, 0.68f, 0.02f))]);
        screen.SharedMaterial = new Material("video") { Color = Color.FromBytes(30, 34, 48), Unlit = true };
        screen.CastShadows = false;
        screen.Enabled = false;
        surface.AddComponent<DuelField.Engine.Media.VideoPlayer>();
        var video = surface.AddComponent<VideoCode>();
        video.clips = ProjectVideoClips.Create();
        video.urls = ["https://duelfield.example.com/videos/0", "https://duelfield.example.com/videos/1", "https://duelfield.example.com/videos/2"];
        // The whole picture is the link; a small caption in its corner says so.
        var button = UiKit.Button(surface, "INPUT_BUTTON_VIDEO", 1.2f, 0.68f, Color.White.WithAlpha(0.0f));
        var caption = UiKit.Panel(button, "tag", 0.78f, 0.26f, UiArt.Orange, 0.21f, -0.21f, 0.13f);
        UiKit.Label(caption, "text", Captions.Text(caption, "video.watch"), 0.15f, Color.White, 0, 0.01f, 0.78f);
        button.SetActive(false);
    }

    /// <summary>The ad managers normally arrive from the scene "main" and survive the load; a "game" started on its own gets its own.</summary>
    private static void EnsureAdManagers(Scene scene)
    {
        var persistent = scene.Host.Scenes.Persistent;
        if (persistent.Find("MaxCode") == null)
        {
            scene.CreateObject("MaxCode").AddComponent<MaxCode>();
        }
        if (persistent.Find("AdMobRectangleBannerCode") == null)
        {
            scene.CreateObject("AdMobRectangleBannerCode").AddComponent<AdMobRectangleBannerCode>();
        }
    }
}
