using System.Numerics;
using DuelField.Engine.Input;

namespace DuelField.Engine.Hosting.Recording;

/// <summary>
/// Feeds a recorded session's touches back frame by frame instead of the mouse. Headless, it also sets the screen to
/// the recorded window size of each frame; in a window of another size the positions are scaled to it.
/// </summary>
public sealed class ReplayTouchSource(SessionRecording recording, ScreenInfo? headlessScreen = null) : ITouchSource
{
    public SessionRecording Recording { get; } = recording;

    public void Fill(TouchScreen screen, long frame, int screenWidth, int screenHeight)
    {
        if (frame < 1 || frame > Recording.Frames.Count)
        {
            return;
        }
        var f = Recording.Frames[(int)frame - 1];
        var sx = 1f;
        var sy = 1f;
        if (headlessScreen != null)
        {
            headlessScreen.Set(f.Width, f.Height);
        }
        else if (screenWidth != f.Width || screenHeight != f.Height)
        {
            sx = (float)screenWidth / f.Width;
            sy = (float)screenHeight / f.Height;
        }
        screen.Back |= f.Back;
        screen.Scroll += f.Scroll;
        foreach (var t in f.Touches)
        {
            screen.Add(new Touch(t.FingerId, t.Phase, new Vector2(t.X * sx, t.Y * sy)));
        }
    }
}
