using System.Numerics;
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

    /// <summary>The game's name as the question writes it.</summary>
    public const string GameName = "DuelField";

    public static void Build(SceneObject ui)
    {
        var panel = Node(ui, "Quit", 0, 0, GameUi.Z - 0.9f);
        var dim = Dim(panel, "dim", 0.6f);
        // Taps beside the card land here, not on the title beneath.
        dim.AddComponent<HitShape2D>().Size = new Vector2(DimSide, DimSide);
        var card = Panel(panel, "card", 4.4f, 2.6f, UiArt.Paper, 0, 0, 0.36f);
        card.Transform.LocalPosition += new Vector3(0, 0, Front * 2);
        Question(card, Captions.Text(card, "quit.question"));
        TapButton(card, QuitName, Captions.Text(card, "quit.yes"), UiArt.Red, -1.05f);
        TapButton(card, StayName, Captions.Text(card, "quit.no"), UiArt.Grey, 1.05f);
        panel.SetActive(false);
    }

    /// <summary>
    /// The question on one line. In a Japanese sentence the game's name is a piece of its own ("text/name" between
    /// "text/before" and "text/after"), so it keeps the Latin face of the title and the English prompt.
    /// </summary>
    private static void Question(SceneObject card, string question)
    {
        var at = question.IndexOf(GameName, StringComparison.Ordinal);
        if (at < 0 || !TextLayout.NeedsJapanese(question))
        {
            Label(card, "text", question, 0.3f, UiArt.Ink, 0, 0.55f, 4.1f);
            return;
        }
        var row = Node(card, "text", 0, 0.55f, Front * 2);
        row.AddComponent<InlineTextRow>();
        foreach (var (name, piece) in new[] { ("before", question[..at]), ("name", GameName), ("after", question[(at + GameName.Length)..]) })
        {
            if (piece.Length > 0)
            {
                Label(row, name, piece, 0.3f, UiArt.Ink, 0, 0, 4.1f).Transform.LocalPosition = Vector3.Zero;
            }
        }
    }

    private static void TapButton(SceneObject card, string name, string caption, Color fill, float x)
    {
        var button = Button(card, name, 1.9f, 0.72f, fill, caption, x, -0.55f, 0.3f);
        button.AddComponent<UiTapButton>();
    }
}
