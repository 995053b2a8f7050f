using System.Numerics;
using DuelField.Engine.Input;
using DuelField.Tests.Support;

namespace DuelField.Tests.Input;

/// <summary>What the hand cursor asks: is there something a click would press under this pixel?</summary>
public sealed class PressableAreasTests
{
    [Fact]
    public void Buttons_on_screen_are_pressable_empty_space_and_hidden_buttons_are_not()
    {
        using var game = new TestGame();
        game.ToTitle();
        var areas = PressableAreas.Of(game.Host);
        Assert.Same(areas, PressableAreas.Of(game.Host));
        var start = game.Button("INPUT_BUTTON_START");
        var setting = game.Button("INPUT_BUTTON_SETTING");

        Assert.True(areas.IsPressable(game.Host, new Vector2(start.center_x, start.center_y)));
        Assert.True(areas.IsPressable(game.Host, new Vector2(setting.x + 1, setting.y + 1)));
        Assert.False(areas.IsPressable(game.Host, new Vector2(start.center_x, start.y + start.height + 40)), "the sky above the start button");
        Assert.False(areas.IsPressable(game.Host, new Vector2(start.x - 1, start.center_y)), "just beside it");

        game.Find("UI/Intro/base/INPUT_BUTTON_START").SetActive(false);
        Assert.False(areas.IsPressable(game.Host, new Vector2(start.center_x, start.center_y)));

        // Something drawn over the game that takes presses (an advertisement) adds its own test.
        var probe = new Vector2(5, 5);
        Assert.False(areas.IsPressable(game.Host, probe));
        areas.Add(p => p == probe);
        Assert.True(areas.IsPressable(game.Host, probe));
    }
}
