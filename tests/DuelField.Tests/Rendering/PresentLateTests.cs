using DuelField.Engine.Raylib;
using DuelField.Tests.Hosting;
using DuelField.Tests.Support;

namespace DuelField.Tests.Rendering;

/// <summary>
/// A frame presented late is flushed at the end of its own frame and shown at the start of the next, after that
/// frame's game code: every frame drawn is shown once, in order, whenever the choice changes.
/// </summary>
[Collection(WindowedGameCollection.Name)]
public sealed class PresentLateTests
{
    [Theory]
    // Uncapped: always late.
    [InlineData(false, 0, 0.002, true)]
    // At 60 fps (0.0167 s): late from 80 % of the interval, at once again only below 60 %.
    [InlineData(false, 1 / 60.0, 0.012, false)]
    [InlineData(false, 1 / 60.0, 0.0140, true)]
    [InlineData(true, 1 / 60.0, 0.012, true)]
    [InlineData(true, 1 / 60.0, 0.0095, false)]
    public void The_window_presents_late_when_uncapped_or_when_the_work_comes_near_the_interval(bool now, double interval, double busy, bool expected) =>
        Assert.Equal(expected, RaylibWindowDriver.PresentLate(now, interval, busy));

    [WindowedFact]
    public void Every_frame_drawn_is_shown_once_in_order_when_presenting_late_is_turned_on_and_off()
    {
        using var window = new WindowedGame(scene: "launcher");
        var renderer = (RaylibRenderer)window.Game.Host.Renderer;
        var first = window.Game.Host.Clock.FrameCount + 1;
        var shown = new List<long>();
        void Shown(Action step)
        {
            var before = renderer.PresentedFrames;
            step();
            // The frame that turns late presenting off shows the one left waiting and then its own.
            var count = renderer.PresentedFrames - before;
            Assert.InRange(count, 0, 2);
            for (var k = count - 1; k >= 0; k--)
            {
                shown.Add(renderer.LastPresentedFrame - k);
            }
        }
        void Frame() => Shown(window.Game.Frame);

        Frame();
        renderer.PresentLate = true;
        for (var i = 0; i < 4; i++)
        {
            Frame();
            // The frame just drawn waits; the one before it is on screen.
            Assert.True(renderer.PresentPending);
            Assert.Equal(window.Game.Host.Clock.FrameCount - 1, renderer.LastPresentedFrame);
        }
        renderer.PresentLate = false;
        Frame();
        Frame();
        Assert.False(renderer.PresentPending);
        renderer.PresentLate = true;
        Frame();
        Shown(renderer.PresentNow);
        Shown(renderer.PresentNow);

        var drawn = window.Game.Host.Clock.FrameCount;
        Assert.Equal(Enumerable.Range((int)first, (int)(drawn - first + 1)).Select(f => (long)f), shown);
    }
}
