using System.Numerics;

namespace DuelField.Engine.Input;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One touch of a frame. Positions are screen pixels with the origin at the bottom left, y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>
/// The touch screen as the game reads it: this frame's touches (0 or 1 with a mouse). The host fills it at the
/// start of every frame from its <see cref="ITouchSource"/>.
/// </summary>
public sealed class TouchScreen
{
    private readonly List<Touch> _touches = new(2);

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Off: only the first touch is reported (the game turns it off at start).</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The back action (Escape, a gamepad's B) was pressed in this frame.</summary>
    public bool Back { get; set; }

    /// <summary>Notches a scrolling area moves this frame (the mouse wheel, Page Up / Page Down), positive toward the top.</summary>
    public float Scroll { get; set; }

    public void Clear()
    {
        _touches.Clear();
        Back = false;
        Scroll = 0f;
    }

    public void Add(Touch touch)
    {
        if (!MultiTouchEnabled && _touches.Count >= 1)
        {
            return;
        }
        _touches.Add(touch);
    }
}

/// <summary>Something that produces the touches of a frame: the mouse, a replay file, a script, the autoplay player.</summary>
public interface ITouchSource
{
    /// <summary>Fills <paramref name="screen"/> (already cleared) with the touches of frame <paramref name="frame"/>.</summary>
    void Fill(TouchScreen screen, long frame, int screenWidth, int screenHeight);
}

/// <summary>What a pointer device reports each frame: whether it is down and where (pixels, origin bottom left).</summary>
public readonly record struct PointerSample(bool Down, Vector2 Position, bool Cancel = false);

/// <summary>
/// Turns a stream of pointer samples into touch phases: press = Began, drag = Moved, rest = Stationary,
/// release = Ended at the last position, cancel (pointer left the window while down) = Canceled.
/// </summary>
public sealed class PointerTouchTracker
{
    private bool _wasDown;
    private Vector2 _last;

    public bool IsDown => _wasDown;

    public Touch? Next(PointerSample sample)
    {
        if (_wasDown && sample.Cancel)
        {
            _wasDown = false;
            return new Touch(0, TouchPhase.Canceled, _last);
        }
        if (!_wasDown)
        {
            if (!sample.Down || sample.Cancel)
            {
                return null;
            }
            _wasDown = true;
            _last = sample.Position;
            return new Touch(0, TouchPhase.Began, sample.Position);
        }
        if (!sample.Down)
        {
            _wasDown = false;
            return new Touch(0, TouchPhase.Ended, sample.Position);
        }
        var phase = sample.Position == _last ? TouchPhase.Stationary : TouchPhase.Moved;
        _last = sample.Position;
        return new Touch(0, phase, sample.Position);
    }
}
