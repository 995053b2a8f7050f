using DuelField.Engine.Hosting;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Scenes;

namespace DuelField.Game;

/// <summary>
/// How often the game scene failed to start in this process. Kept by the host, because each retry is a fresh scene:
/// without it a build that lacks an object reloads launcher → game several times a second for ever.
/// </summary>
public sealed class StartUpFailures
{
    /// <summary>Start-ups tried before the error card stays on screen.</summary>
    public const int Attempts = 3;

    public int Count { get; set; }
    public string? LastReason { get; set; }

    public static StartUpFailures Of(GameHost host)
    {
        if (host.Services.TryGet<StartUpFailures>() is { } failures)
        {
            return failures;
        }
        failures = new StartUpFailures();
        host.Services.Register(failures);
        return failures;
    }
}

/// <summary>The card a failed start-up leaves on screen: what is missing, on its own camera (the scene's may be the missing part).</summary>
public static class StartUpErrorCard
{
    public const string ObjectName = "StartUpError";

    /// <summary>A layer of its own: on the UI layer the card's camera would draw the half-built interface over it.</summary>
    public const int CardLayer = 7;

    public static SceneObject Show(GameHost host, string reason, int attempts)
    {
        var card = host.Scenes.Current.CreateObject(ObjectName);
        card.Layer = Camera.UiLayer;
        var camera = UiCameraRig.Create(card, 1 << CardLayer).GetRequiredComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.FromBytes(40, 44, 52);
        camera.Depth = 100;
        var panel = UiKit.Panel(card, "panel", 5.0f, 4.2f, Color.FromBytes(250, 250, 250));
        panel.Transform.Position = new System.Numerics.Vector3(0, 0, GameUi.Z);
        UiKit.Label(panel, "title", "The game could not start", 0.34f, Color.FromBytes(200, 40, 40), 0, 1.45f, 4.6f);
        var detail = UiKit.Label(panel, "reason", reason, 0.22f, Color.Black, 0, 0.1f, 4.4f);
        var text = detail.GetRequiredComponent<UiText>();
        text.WordWrap = true;
        text.RichText = false;
        text.Height = 2.0f;
        UiKit.Label(panel, "attempts", $"Tried {attempts} times; not trying again.", 0.2f, Color.FromBytes(90, 90, 90), 0, -1.2f, 4.6f);
        SetLayer(card.Transform);
        return card;
    }

    private static void SetLayer(Transform t)
    {
        t.SceneObject.Layer = CardLayer;
        for (var i = 0; i < t.ChildCount; i++)
        {
            SetLayer(t.GetChild(i));
        }
    }
}
