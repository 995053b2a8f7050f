/*
 * Checks on several screen shapes that parts of the title screen don't cover each other. The test
 * starts a game at the given size, goes to the title and converts every edge to pixels from the
 * top of the screen, so that items seen by the UI camera, items seen by the main camera and
 * advertisement boxes can be compared directly. A smaller number means higher up.
 */
using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Services.StandIns.Ads;
using DuelField.Scenes.Fighters;
using DuelField.Tests.Support;

namespace DuelField.Tests.Presentation;

public sealed class TitleLayoutTests
{
    /// <summary>Pixels from the top of the screen of a UI point.</summary>
    private static float FromTop(TestGame game, Camera camera, Vector3 world) => game.Host.Screen.Height - camera.WorldToScreenPoint(world).Y;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 2340)]
    [InlineData(400, 1000)]
    public void The_character_panel_clears_the_banner_and_the_subtitle_clears_the_name_tags(int width, int height)
    {
        using var game = new TestGame(ads: new AdStandInSettings { Latency = 0 }, beforeLoad: h => h.Screen.Set(width, height));
        game.ToTitle();
        game.Frames(30);
        var ui = game.Find("System/UI Camera").GetRequiredComponent<Camera>();

        var frame = game.Host.Services.Get<AdOverlay>().Compose(width, height);
        // Elements that start in the lower half count as the banner. The list is checked for being
        // non-empty first, because Min would throw on an empty one.
        var banner = frame.Elements.Where(e => e.Box.Y > height / 2f).ToList();
        Assert.NotEmpty(banner);
        var bannerTop = banner.Min(e => e.Box.Y);
        var card = game.Find("UI/Intro/base/cc/card");
        var cardBottom = FromTop(game, ui, card.Transform.Position - new Vector3(0, card.GetRequiredComponent<SpriteRenderer>().Size.Y / 2f, 0));
        Assert.True(cardBottom <= bannerTop, $"the panel ends at {cardBottom} px, the banner starts at {bannerTop} px");

        var subtitle = game.Find("UI/Intro/base/logo/subtitle");
        var subtitleBottom = FromTop(game, ui, subtitle.Transform.Position - new Vector3(0, subtitle.GetRequiredComponent<UiText>().FontSize * 0.6f, 0));
        var main = game.Find("Main Camera").GetRequiredComponent<Camera>();
        foreach (var fighter in new[] { game.Controller.objectPlayer!, game.Controller.objectEnemy[0]! })
        {
            // Both the text's own name and its parent's must match, which picks the name tag out
            // of the fighter's other active texts.
            var tag = fighter.GetComponentsInChildren<TextMesh>(includeInactive: false).First(t => t.SceneObject.Name == FighterTemplates.NameTextName && t.SceneObject.Transform.Parent?.SceneObject.Name == FighterTemplates.NameTagName);
            var top = main.WorldToScreenPoint(tag.Transform.Position + new Vector3(0, 0.4f, 0));
            // A tag whose centre lies beyond the left or right edge is skipped, since its height
            // says nothing about an overlap on screen.
            if (top.X < 0 || top.X > width)
            {
                continue;
            }
            Assert.True(subtitleBottom < height - top.Y, $"the subtitle ends at {subtitleBottom} px, the tag of {fighter.Name} starts at {height - top.Y} px");
        }
    }
}
