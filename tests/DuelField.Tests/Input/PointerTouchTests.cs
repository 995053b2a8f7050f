/*
 * Checks the two steps between a mouse and the game's touches: PointerTouchTracker turns button
 * samples into touch phases, and TouchScreen holds the touches of one frame. Both keep state
 * between calls, so the samples and frames here only make sense in the order given.
 */
using System.Numerics;
using DuelField.Engine.Input;

namespace DuelField.Tests.Input;

public sealed class PointerTouchTests
{
    [Fact]
    public void The_mouse_button_becomes_one_touch_and_leaving_the_window_cancels_it()
    {
        var tracker = new PointerTouchTracker();
        var p = new Vector2(10, 20);
        var q = new Vector2(30, 40);
        // Each expected phase depends on the sample before it. A null phase means no touch, as
        // when a cancelled press is followed by more samples with the button up.
        var script = new (PointerSample Sample, TouchPhase? Phase)[]
        {
            (new PointerSample(false, p), null),
            (new PointerSample(true, p), TouchPhase.Began),
            (new PointerSample(true, p), TouchPhase.Stationary),
            (new PointerSample(true, q), TouchPhase.Moved),
            (new PointerSample(false, q), TouchPhase.Ended),
            (new PointerSample(true, p), TouchPhase.Began),
            // The cursor left the window with the button held.
            (new PointerSample(false, q, Cancel: true), TouchPhase.Canceled),
            (new PointerSample(false, q, Cancel: true), null),
            (new PointerSample(false, q), null),
        };
        foreach (var (sample, phase) in script)
        {
            Assert.Equal(phase, tracker.Next(sample)?.Phase);
        }
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_touch_is_reported()
    {
        var screen = new TouchScreen { MultiTouchEnabled = false };
        screen.Add(new Touch(0, TouchPhase.Began, Vector2.Zero));
        screen.Add(new Touch(1, TouchPhase.Began, Vector2.One));
        Assert.Equal(1, screen.TouchCount);
        var source = new ScriptedTouchSource().Then(TouchPhase.Began, 1, 2).Then(null).Then(TouchPhase.Ended, 3, 4);
        var frames = new List<int>();
        for (var f = 0; f < 4; f++)
        {
            // The screen is emptied before each fill; otherwise touches from the previous frame
            // would be counted again. The fourth frame lies past the script's end and reports
            // none.
            screen.Clear();
            source.Fill(screen, f, 100, 100);
            frames.Add(screen.TouchCount);
        }
        Assert.Equal(new[] { 1, 0, 1, 0 }, frames);
    }
}
