/*
 * Opens the consent dialog in a windowed game, gives it a very long message and checks the layout
 * before and after scrolling. The test reads scroll state from the UiText component and also
 * measures colours in screenshots, so both the numbers and the drawn result are covered. Pixel
 * links the two by projecting world positions through the topmost UI camera. WheelOnce stands in
 * for the player's wheel.
 */
using System.Numerics;
using System.Text;
using DuelField.Engine.Rendering;
using DuelField.Launch;
using DuelField.Presentation;
using DuelField.Tests.Hosting;
using DuelField.Tests.Support;

namespace DuelField.Tests.Launch;

/// <summary>A consent message far longer than the card: it scrolls inside its box, and the answers stay in view.</summary>
[Collection(WindowedGameCollection.Name)]
public sealed class LongConsentMessageTests
{
    /// <summary>
    /// Builds numbered paragraphs with a blank line after every fourth, runs past the wanted size
    /// and cuts to it exactly, possibly in mid-word. The text is plain ASCII, so its character
    /// count equals its size in UTF-8 bytes.
    /// </summary>
    private static string Message(int bytes)
    {
        var text = new StringBuilder();
        for (var n = 1; text.Length < bytes; n++)
        {
            text.Append("Paragraph ").Append(n).Append(": we and our partners use device identifiers to show personalised ads and to measure play. ");
            if (n % 4 == 0)
            {
                text.Append("\n\n");
            }
        }
        return text.ToString(0, bytes);
    }

    [WindowedTheory]
    [InlineData(3 * 1024)]
    [InlineData(49 * 1024)]
    public void The_message_scrolls_inside_its_box_and_both_buttons_stay_visible(int bytes)
    {
        // The settings are registered before the scene loads, because the launcher must find the
        // consent region set to show the dialog.
        using var w = new WindowedGame(scene: "launcher", beforeLoad: host => host.Services.Register(new LaunchSettings { ConsentRegion = true }));
        var game = w.Game;
        game.RunUntil(() => game.Host.Components.OfType<DefaultDialog>().Any(d => d.IsActiveAndEnabled), 600, "the consent dialog");
        var dialog = game.Host.Components.OfType<DefaultDialog>().First();
        // Replaces the text of a dialog that is already showing; the frames that follow let the
        // new layout be drawn.
        dialog.SetText(Message(bytes), "DuelField Studio");
        game.Frames(3);
        var message = dialog.SceneObject.FindRequired("card/message").GetRequiredComponent<UiText>();
        // MaxScroll and GetLayout below must use the same measurer, or line breaks and scroll
        // range would not agree.
        var measurer = game.Host.Services.TryGet<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
        Assert.True(message.MaxScroll(measurer) > 1f, "the message is longer than its box");

        var top = w.Screenshot($"consent_long_{bytes / 1024}k_top");
        AssertAnswersClear(top, game, dialog);
        Assert.True(dialog.SceneObject.FindRequired("card/message/" + ScrollingText.BarName).ActiveSelf, "a scroll bar shows");

        // The wheel to the very end: the last line comes into view, the buttons stay put.
        game.Host.TouchSource = new WheelOnce(-100000f);
        // The wheel step is far larger than the text, so the offset should stop at its maximum.
        game.Frames(2);
        game.Host.TouchSource = null;
        Assert.Equal(message.MaxScroll(measurer), message.ScrollOffset, 3);
        var (from, to) = message.VisibleLines(message.GetLayout(measurer));
        // The end index is exclusive: equal to the line count, it means the last line is in view.
        Assert.Equal(message.GetLayout(measurer).Lines.Count, to);
        Assert.True(to - from < 20, "only the lines in view are drawn");
        AssertAnswersClear(w.Screenshot($"consent_long_{bytes / 1024}k_end"), game, dialog);
    }

    /// <summary>Both buttons show their own colour, and the band between the message box and the developer block is bare card.</summary>
    private static void AssertAnswersClear(Picture picture, TestGame game, DefaultDialog dialog)
    {
        // Sampled 0.85 units left of the button's centre, clear of the caption. The checks below
        // ask for over 80% of a small square, which tolerates a few blended pixels.
        var agree = Pixel(game, dialog.SceneObject.FindRequired("card/AgreeButton").Transform.Position + new Vector3(-0.85f, 0, 0));
        var disagree = Pixel(game, dialog.SceneObject.FindRequired("card/DisagreeButton").Transform.Position + new Vector3(-0.85f, 0, 0));
        Assert.True(picture.Share(agree.x - 3, agree.y - 3, agree.x + 3, agree.y + 3, Color.FromBytes(46, 110, 230)) > 0.8, "the agree button in " + picture.Path);
        Assert.True(picture.Share(disagree.x - 3, disagree.y - 3, disagree.x + 3, disagree.y + 3, Color.FromBytes(226, 229, 236)) > 0.8, "the disagree button in " + picture.Path);
        var card = dialog.SceneObject.FindRequired("card").Transform.Position;
        // The band runs from 0.5 to 0.65 units below the card's position and 2.1 units to each
        // side; text spilling out of the message box would lower its share of white.
        var a = Pixel(game, card + new Vector3(-2.1f, -0.5f, 0));
        var b = Pixel(game, card + new Vector3(2.1f, -0.65f, 0));
        Assert.True(picture.Share(a.x, a.y, b.x, b.y, Color.White, 0.05f) > 0.97, "no message text below its box in " + picture.Path);
    }

    /// <summary>
    /// Screen points count y from the bottom and picture rows from the top, hence the flip: with a
    /// height of 960, y = 200 becomes row 760.
    /// </summary>
    private static (int x, int y) Pixel(TestGame game, Vector3 world)
    {
        var camera = UiPointerFor(game);
        var p = camera.WorldToScreenPoint(world);
        return ((int)p.X, game.Host.Screen.Height - (int)p.Y);
    }

    /// <summary>
    /// Picks the active camera with the greatest depth among those that draw the UI layer; First
    /// throws if there is none.
    /// </summary>
    private static Camera UiPointerFor(TestGame game) =>
        game.Host.Components.OfType<Camera>().Where(c => c.IsActiveAndEnabled && c.Draws(Camera.UiLayer)).OrderByDescending(c => c.Depth).First();

    /// <summary>
    /// Sends its scroll amount on the first Fill and leaves the screen untouched afterwards, so one
    /// wheel movement is not repeated on later frames.
    /// </summary>
    private sealed class WheelOnce(float notches) : Engine.Input.ITouchSource
    {
        private bool _done;

        public void Fill(Engine.Input.TouchScreen screen, long frame, int screenWidth, int screenHeight)
        {
            if (!_done)
            {
                screen.Scroll = notches;
                _done = true;
            }
        }
    }
}
