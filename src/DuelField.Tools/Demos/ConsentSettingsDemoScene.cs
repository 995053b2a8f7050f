using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Launch;
using DuelField.Presentation;

namespace DuelField.Tools.Demos;

/// <summary>
/// "duelfield-tools demo consent-settings-demo": the tracking switch on a settings card, after the launch URL has been read (so
/// "--url optout=0" shows it on and "--url optout=1" off). For looking at the switch without the whole game.
/// </summary>
public static class ConsentSettingsDemoScene
{
    public const string Name = "consent-settings-demo";

    public static void Build(Scene scene)
    {
        PrivacyTrackingConsentPrefs.Bind(LaunchPlatform.StoreOf(scene.Host));
        var main = scene.CreateObject("Main Camera").AddComponent<Camera>();
        main.BackgroundColor = Color.FromBytes(52, 60, 82);
        main.CullingMask = 1 << Camera.WorldLayer;

        var system = scene.CreateObject("System");
        Scenes.UiCameraRig.Create(system);

        var existing = scene.Host.Scenes.Persistent.Find(UrlParameterHandler.ObjectName)?.GetComponent<UrlParameterHandler>();
        (existing ?? scene.CreateObject(UrlParameterHandler.ObjectName).AddComponent<UrlParameterHandler>()).CheckUrlParameter();

        var root = scene.CreateObject("setting");
        root.Layer = Camera.UiLayer;
        root.Transform.Position = new Vector3(0, 0, 1000f);
        root.AddComponent(new FitWidthToUiCamera { ContentWidth = 4.8f });
        var card = LaunchArt.Panel(root, "card", 4.8f, 3.6f, Color.White, 0, 0, 0.35f);
        LaunchArt.Text(card, "title", "Settings", 0.42f, Color.FromBytes(30, 34, 44), 4.2f, 0.6f, 0, 1.2f, TextAlignment.Center, wrap: false);
        ApproveTrackingButton.Build(card, 0, 0.1f);
        LaunchArt.Text(card, "note", "Shown once your choice was settled for a consent region.", 0.2f, Color.FromBytes(110, 116, 130), 4.2f, 0.8f, 0, -1.1f);
    }
}
