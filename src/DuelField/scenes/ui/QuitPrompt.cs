using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Launch;
using DuelField.Presentation;
using static DuelField.Scenes.UiKit;

namespace DuelField.Scenes;

/// <summary>
/// The title screen's "Quit DuelField?" prompt, in front of every panel: a dim that swallows taps, a card with the
/// question and two tap buttons. The back action opens it; it starts hidden.
/// </summary>
public static class QuitPrompt
{
    public const string Path = "UI/Quit";
    public const string QuitName = "QuitButton";
    public const string StayName = "StayButton";

    public static void Build(SceneObject ui)
    {
        var panel = Node(ui, "Quit", 0, 0, GameUi.Z - 0.9f);
        var dim = Image(panel, "dim", UiArt.RoundedRect(12f, 12f, 0.01f, Color.Black.WithAlpha(0.6f), Color.Black.WithAlpha(0.6f), 0.01f, false), 12f, 12f);
        // Taps beside the card land here, not on the title beneath.
        dim.AddComponent<HitShape2D>().Size = new System.Numerics.Vector2(40f, 40f);
        var card = Panel(panel, "card", 4.4f, 2.6f, UiArt.Paper, 0, 0, 0.36f);
        card.Transform.LocalPosition += new System.Numerics.Vector3(0, 0, Front * 2);
        Label(card, "text", Captions.Text(card, "quit.question"), 0.3f, UiArt.Ink, 0, 0.55f, 4.1f);
        TapButton(card, QuitName, Captions.Text(card, "quit.yes"), UiArt.Red, -1.05f);
        TapButton(card, StayName, Captions.Text(card, "quit.no"), UiArt.Grey, 1.05f);
        panel.SetActive(false);
    }

    private static void TapButton(SceneObject card, string name, string caption, Color fill, float x)
    {
        var button = Button(card, name, 1.9f, 0.72f, fill, caption, x, -0.55f, 0.3f);
        button.AddComponent<UiTapButton>();
    }
}
