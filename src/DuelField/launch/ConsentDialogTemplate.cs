using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Launch;

/// <summary>
/// The consent dialog's template: a dimmed backdrop over the launcher, a white card with the message, the
/// developer block (name and two links) and the disagree / agree buttons. UI layer, around z = 1000.
/// </summary>
public static class ConsentDialogTemplate
{
    public const string TemplateName = "ConsentDialog";
    public const string DisagreeCaption = "Disagree";
    public const string AgreeCaption = "Agree";

    /// <summary>Width and height of the card in UI units (the UI camera shows 10 units of height).</summary>
    public const float CardWidth = 5.0f;
    public const float CardHeight = 6.8f;

    public static Template Create(float z = 1000f) => new(TemplateName, root => Build(root, z));

    private static void Build(SceneObject root, float z)
    {
        root.Layer = Camera.UiLayer;
        root.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, z);

        var backdrop = LaunchArt.Node(root, "backdrop", 0, 0, 0.05f);
        var dim = backdrop.AddComponent<SpriteRenderer>();
        dim.Sprite = LaunchArt.RoundedRect(1, 1, 0.01f);
        dim.Size = new System.Numerics.Vector2(40, 40);
        dim.Color = new Color(0.05f, 0.07f, 0.12f, 0.72f);
        dim.SortingOrder = -10;

        var card = LaunchArt.Panel(root, "card", CardWidth, CardHeight, Color.White, 0, 0, 0.35f);
        LaunchArt.Panel(card, "accent", 0.9f, 0.1f, Color.FromBytes(46, 110, 230), 0, CardHeight / 2f - 0.3f, 0.05f, order: 1);

        var message = LaunchArt.Text(card, "message", "", 0.25f, Color.FromBytes(30, 34, 44), CardWidth - 0.6f, 3.3f, 0, 1.2f, TextAlignment.Left);
        // A long message scrolls inside its box; the developer block and the buttons below it stay where they are.
        message.SceneObject.AddComponent<Presentation.ScrollingText>();
        var developer = LaunchArt.Text(card, "developer", "", 0.3f, Color.Black, CardWidth - 0.6f, 1.35f, 0, -1.55f, TextAlignment.Center);
        developer.SceneObject.AddComponent<DialogLink>();

        LaunchArt.Panel(card, "rule", CardWidth - 0.6f, 0.03f, Color.FromBytes(220, 224, 232), 0, -0.72f, 0.01f, order: 1);

        var (_, disagreeText, disagreeTap) = LaunchArt.Button(card, "DisagreeButton", DisagreeCaption, 2.05f, 0.78f,
            Color.FromBytes(226, 229, 236), Color.FromBytes(60, 66, 80), -1.18f, -2.75f);
        var (_, agreeText, agreeTap) = LaunchArt.Button(card, "AgreeButton", AgreeCaption, 2.05f, 0.78f,
            Color.FromBytes(46, 110, 230), Color.White, 1.18f, -2.75f);

        root.AddComponent(new FitWidthToUiCamera { ContentWidth = CardWidth });
        var dialog = root.AddComponent(new DefaultDialog(message, developer, disagreeText, agreeText));
        disagreeTap.Clicked = dialog.OnDisagree;
        agreeTap.Clicked = dialog.OnAgree;
    }
}
