using System.Numerics;

namespace DuelField.Engine.Input;

/// <summary>
/// A touch source driven by a script: each frame takes the next queued entry (a touch, or nothing). Tests and
/// demos use it in place of the mouse; when the script runs out, no touch is reported.
/// </summary>
public sealed class ScriptedTouchSource : ITouchSource
{
    private readonly Queue<Touch?> _frames = new();

    public int Remaining => _frames.Count;

    /// <summary>Queues the touch of the next unscripted frame (null = no touch in that frame).</summary>
    public ScriptedTouchSource Then(Touch? touch)
    {
        _frames.Enqueue(touch);
        return this;
    }

    public ScriptedTouchSource Then(TouchPhase phase, float x, float y) => Then(new Touch(0, phase, new Vector2(x, y)));

    public void Fill(TouchScreen screen, long frame, int screenWidth, int screenHeight)
    {
        if (_frames.Count > 0 && _frames.Dequeue() is { } t)
        {
            screen.Add(t);
        }
    }
}
