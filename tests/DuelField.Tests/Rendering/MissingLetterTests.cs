using DuelField.Engine.Rendering;
using DuelField.Launch;
using DuelField.Tests.Hosting;
using DuelField.Tests.Support;

namespace DuelField.Tests.Rendering;

/// <summary>Letters the chosen faces lack (Hebrew, Arabic, emoji next to Japanese) still take their place on screen.</summary>
[Collection(WindowedGameCollection.Name)]
public sealed class MissingLetterTests
{
    [WindowedFact]
    public void Every_letter_gets_a_width_from_a_fallback_face_or_a_box_and_none_is_dropped()
    {
        using var w = new WindowedGame(scene: "launcher", beforeLoad: host => host.Services.Register(new LaunchSettings { ConsentRegion = true }));
        var game = w.Game;
        game.RunUntil(() => game.Host.Components.OfType<DefaultDialog>().Any(d => d.IsActiveAndEnabled), 600, "the consent dialog");
        var dialog = game.Host.Components.OfType<DefaultDialog>().First();
        // The emoji makes the text ask for the Japanese face, which has no Hebrew or Arabic letters.
        const string text = "a\u05e9\u05dc\u05d5\u05dd b\u0645\u0631\u062d\u0628\u0627 c\U0001F44D\U0001F600 d\u3042";
        dialog.SetText(text, "Dev");
        game.Frames(3);
        w.Screenshot("missing_letters");
        var message = dialog.SceneObject.FindRequired("card/message").GetRequiredComponent<UiText>();
        var measurer = game.Host.Services.Get<ITextMeasurer>();
        var layout = message.GetLayout(measurer);
        var letters = text.EnumerateRunes().Count(r => r.Value != ' ');
        Assert.Equal(letters, layout.Glyphs.Count);
        for (var i = 1; i < layout.Glyphs.Count; i++)
        {
            Assert.True(layout.Glyphs[i].X > layout.Glyphs[i - 1].X + 0.01f,
                $"U+{layout.Glyphs[i - 1].Codepoint:X4} takes no room: the next letter starts where it does");
        }
    }
}
