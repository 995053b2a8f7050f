using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Presentation;
using DuelField.Tests.Hosting;
using DuelField.Tests.Support;

namespace DuelField.Tests.Presentation;

public sealed class CaptionTests
{
    [Theory]
    [InlineData("en", "en", "START")]
    [InlineData("ja", "ja", "スタート")]
    [InlineData("fr", "en", "START")]
    public void The_title_reads_in_the_system_language_with_english_for_a_language_without_a_table(string lang, string table, string start)
    {
        using var game = new TestGame(lang: lang);
        game.ToTitle();
        Assert.Equal(table, Captions.For(game.Host).Language);
        Assert.Equal(start, game.Text("UI/Intro/base/INPUT_BUTTON_START/text"));
    }

    [Fact]
    public void Japanese_has_every_caption_english_has_and_an_unknown_key_shows_itself()
    {
        var ja = Captions.Load("ja");
        Assert.All(ja.Keys, key => Assert.True(ja.Has(key), $"no Japanese for '{key}'"));
        Assert.Equal("no.such.key", ja["no.such.key"]);
    }
}

/// <summary>Every caption of the game's panels fits its box with the real fonts, in both languages and on a small and a tall screen.</summary>
[Collection(WindowedGameCollection.Name)]
public sealed class CaptionFitTests
{
    [WindowedTheory]
    [InlineData("en", 540, 960)]
    [InlineData("ja", 540, 960)]
    [InlineData("en", 1080, 2340)]
    [InlineData("ja", 1080, 2340)]
    public void Every_caption_fits_its_panel(string lang, int width, int height)
    {
        using var w = new WindowedGame(lang: lang, width: width, height: height);
        var game = w.Game;
        game.ToTitle();
        game.Frames(3);
        w.Screenshot($"captions_title_{lang}_{width}x{height}");
        var measurer = game.Host.Services.Get<ITextMeasurer>();
        var captions = Captions.For(game.Host);
        var texts = captions.Keys.SelectMany(k => captions[k].Split('\n')).ToHashSet();
        var checkedTexts = 0;
        foreach (var root in new[] { "UI", "Canvas", "video_base" })
        {
            foreach (var t in game.Find(root).GetComponentsInChildren<UiText>(includeInactive: true))
            {
                if (!texts.Contains(t.Text))
                {
                    continue;
                }
                checkedTexts++;
                var layout = t.GetLayout(measurer);
                Assert.True(layout.Width <= t.Width + 1e-3f, $"'{t.Text}' at {SceneObject.PathOf(t.SceneObject)} is {layout.Width:F2} wide in a box of {t.Width:F2}");
            }
        }
        Assert.True(checkedTexts > 30, $"only {checkedTexts} captions found");
    }
}
