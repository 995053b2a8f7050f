using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Tests.Hosting;
using DuelField.Tests.Support;

namespace DuelField.Tests.Scenes;

/// <summary>The dims behind the settings panel and the quit prompt cover the whole window, fighters included, whatever its shape.</summary>
[Collection(WindowedGameCollection.Name)]
public sealed class DimScreenshotTests
{
    [WindowedTheory]
    [InlineData(540, 960, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(1080, 2340, false)]
    public void Settings_and_quit_prompt_dim_every_corner_and_every_fighter_beside_their_card(int width, int height, bool fightersBeside)
    {
        using var w = new WindowedGame(width: width, height: height);
        var game = w.Game;
        game.ToTitle();
        game.Frames(10);
        game.TapButton("INPUT_BUTTON_SETTING");
        game.Frames(30);
        AssertDimmed(w, w.Screenshot($"dim_settings_{width}x{height}"), fightersBeside);
        game.TapButton("INPUT_BUTTON_CLOSE");
        game.Frames(30);
        game.Find(DuelField.Scenes.QuitPrompt.Path).SetActive(true);
        game.Frames(3);
        AssertDimmed(w, w.Screenshot($"dim_quit_{width}x{height}"), fightersBeside);
    }

    private static void AssertDimmed(WindowedGame w, Picture shot, bool fightersBeside)
    {
        var game = w.Game;
        var points = new List<(int X, int Y, string What)>
        {
            (4, 4, "top left"), (shot.Width - 5, 4, "top right"), (4, shot.Height - 5, "bottom left"), (shot.Width - 5, shot.Height - 5, "bottom right"),
        };
        // The card, its link and the controls card below it are meant to be bright: only look beside them.
        var low = game.ScreenOf(-2.35f, -4.6f);
        var high = game.ScreenOf(2.35f, 3.0f);
        var camera = game.Find("Main Camera").GetRequiredComponent<Camera>();
        foreach (var fighter in game.Host.Components.OfType<SkinnedMeshRenderer>())
        {
            foreach (var part in fighter.Parts)
            {
                var p = camera.WorldToScreenPoint(part.Bone.Position);
                if (p.Z > 0 && p.X >= 0 && p.X < shot.Width && p.Y >= 0 && p.Y < shot.Height && (p.X < low.X || p.X > high.X || p.Y < low.Y || p.Y > high.Y))
                {
                    points.Add(((int)p.X, shot.Height - 1 - (int)p.Y, $"{Engine.Scenes.SceneObject.PathOf(fighter.SceneObject)} bone {part.Bone.SceneObject.Name}"));
                }
            }
        }
        // On a tall screen the next fighters stand outside the window.
        Assert.True(!fightersBeside || points.Count > 10, $"no fighter beside the card ({low} to {high})");
        foreach (var (x, y, what) in points)
        {
            var c = shot[x, y];
            // Under a veil of 55-60 % black nothing comes near full brightness (the sky is at 99 %).
            Assert.True(MathF.Max(c.R, MathF.Max(c.G, c.B)) <= 0.5f, $"{what} at ({x}, {y}) not dimmed: {c} in {shot.Path}");
        }
    }
}
