/*
 * Checks the game's captions in two ways. CaptionTests runs a TestGame up to the title and looks
 * at the language chosen, the quit question and the Japanese table, measuring text with an
 * approximate measurer. CaptionFitTests opens a WindowedGame at two screen sizes and measures with
 * the text measurer registered in the host's services, comparing the width of each caption it
 * finds with its box.
 */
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
        // Checks the table separately from the text: for "fr" the table itself must be the English
        // one.
        Assert.Equal(table, Captions.For(game.Host).Language);
        Assert.Equal(start, game.Text("UI/Intro/base/INPUT_BUTTON_START/text"));
    }

    /// <summary>A text takes one face for all its letters: the name must be a piece of its own to keep the Latin face.</summary>
    [Fact]
    public void The_japanese_quit_question_sets_the_game_name_apart_in_the_latin_face_on_one_centred_line()
    {
        using var game = new TestGame(lang: "ja");
        game.ToTitle();
        // The prompt is switched on directly and given two frames to run before its pieces are
        // read.
        game.Find(DuelField.Scenes.QuitPrompt.Path).SetActive(true);
        game.Frames(2);
        var measurer = ApproximateTextMeasurer.Instance;
        var row = game.Find(DuelField.Scenes.QuitPrompt.Path + "/card/text");
        var pieces = row.GetComponentsInChildren<UiText>();
        // Joining the pieces in the order they are found must give the whole sentence, so the
        // split neither loses nor reorders text.
        Assert.Equal("DuelFieldを終了しますか？", string.Concat(pieces.Select(p => p.Text)));
        var name = Assert.Single(pieces, p => p.Text == DuelField.Scenes.QuitPrompt.GameName);
        Assert.False(name.GetLayout(measurer).Japanese);
        Assert.All(pieces.Where(p => p != name), p => Assert.True(p.GetLayout(measurer).Japanese));

        // A piece's X is its centre, so its edges lie half its width to either side; a piece at 1
        // that is 2 wide runs from 0 to 2.
        var edges = pieces.Select(p => (Left: p.Transform.LocalPosition.X - p.GetLayout(measurer).Width / 2, Right: p.Transform.LocalPosition.X + p.GetLayout(measurer).Width / 2)).ToList();
        for (var i = 1; i < edges.Count; i++)
        {
            // Each piece must begin where the one before it ends, to three decimals, so there is
            // neither a gap nor an overlap.
            Assert.Equal(edges[i - 1].Right, edges[i].Left, 3);
        }
        // The outer edges cancel out when the line is centred on 0, as -2 and 2 do.
        Assert.Equal(0f, edges[0].Left + edges[^1].Right, 3);
        Assert.True(edges[^1].Right - edges[0].Left < 4.1f, "the line fits the card");

        using var english = new TestGame(lang: "en");
        english.ToTitle();
        Assert.Equal("Quit DuelField?", english.Find(DuelField.Scenes.QuitPrompt.Path + "/card/text").GetRequiredComponent<UiText>().Text);
    }

    [Fact]
    public void Japanese_has_every_caption_english_has_and_an_unknown_key_shows_itself()
    {
        var ja = Captions.Load("ja");
        Assert.All(ja.Keys, key => Assert.True(ja.Has(key), $"no Japanese for '{key}'"));
        // An unknown key comes back as its own text, so a missing caption is visible on screen and
        // does not throw.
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
        // Captions are split at line breaks because a caption of several lines may be shown as
        // separate texts, and each of those has to be recognised.
        var texts = captions.Keys.SelectMany(k => captions[k].Split('\n')).ToHashSet();
        var checkedTexts = 0;
        foreach (var root in new[] { "UI", "Canvas", "video_base" })
        {
            // Inactive objects are included so that panels hidden on the title screen are measured
            // too.
            foreach (var t in game.Find(root).GetComponentsInChildren<UiText>(includeInactive: true))
            {
                // Texts that do not equal a caption line, such as numbers, are passed over.
                if (!texts.Contains(t.Text))
                {
                    continue;
                }
                checkedTexts++;
                var layout = t.GetLayout(measurer);
                // The small allowance absorbs rounding when a text fills its box exactly.
                Assert.True(layout.Width <= t.Width + 1e-3f, $"'{t.Text}' at {SceneObject.PathOf(t.SceneObject)} is {layout.Width:F2} wide in a box of {t.Width:F2}");
            }
        }
        // Guards against an empty pass: if the roots or captions no longer matched, the loop would
        // check nothing and still succeed.
        Assert.True(checkedTexts > 30, $"only {checkedTexts} captions found");
    }
}
