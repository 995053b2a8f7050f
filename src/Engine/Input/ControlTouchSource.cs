using System.Numerics;
using DuelField.Engine.Timing;

namespace DuelField.Engine.Input;

/// <summary>
/// The keyboard and gamepad as a touch source, in front of another source (the mouse). They never reach the game
/// by any other way than the touch record the mouse fills, so a recording replays them as touches:
/// <list type="bullet">
/// <item>on a screen with buttons, the focus moves between them and a press is a tap on the focused button's middle
/// (down in one frame, up in the next);</item>
/// <item>on a screen without buttons, held sides steer a <see cref="VirtualFinger"/> across the drag band;</item>
/// <item>the back action is carried by <see cref="TouchScreen.Back"/>.</item>
/// </list>
/// The mouse wins: while it reports a touch, the keyboard's finger is dropped and the focus ring hides until the
/// keyboard or gamepad is used again.
/// </summary>
public sealed class ControlTouchSource : ITouchSource
{
    private readonly ITouchSource? _inner;
    private readonly IControlSource _controls;
    private readonly IControlSurface _surface;
    private readonly Clock _clock;
    private readonly VirtualFinger _finger = new();
    private Vector2? _pendingRelease;

    public ControlTouchSource(ITouchSource? inner, IControlSource controls, IControlSurface surface, Clock clock)
    {
        _inner = inner;
        _controls = controls;
        _surface = surface;
        _clock = clock;
    }

    public FocusNavigator Focus { get; } = new();

    public VirtualFinger Finger => _finger;

    /// <summary>True once the keyboard or gamepad moved the focus or pressed, until the mouse is used.</summary>
    public bool RingVisible { get; private set; }

    public void Fill(TouchScreen screen, long frame, int screenWidth, int screenHeight)
    {
        _inner?.Fill(screen, frame, screenWidth, screenHeight);
        var sample = _controls.Sample();
        if (sample.Back)
        {
            screen.Back = true;
        }
        screen.Scroll += sample.Scroll;
        Focus.Update(_surface.FocusTargets(screenWidth, screenHeight));
        if (screen.TouchCount > 0)
        {
            _finger.Drop();
            _pendingRelease = null;
            RingVisible = false;
            Show();
            return;
        }
        if (_pendingRelease is { } release)
        {
            _pendingRelease = null;
            screen.Add(new Touch(0, TouchPhase.Ended, release));
            Show();
            return;
        }
        if (Focus.Order.Count > 0)
        {
            if (_finger.Lift() is { } up)
            {
                screen.Add(up);
                Show();
                return;
            }
            if (sample.Move != FocusMove.None)
            {
                Focus.Move(sample.Move);
                RingVisible = true;
            }
            if (sample.Press && Focus.FocusedTarget is { } target)
            {
                var at = new Vector2(MathF.Floor(target.Center.X), MathF.Floor(target.Center.Y));
                screen.Add(new Touch(0, TouchPhase.Began, at));
                _pendingRelease = at;
                RingVisible = true;
            }
            Show();
            return;
        }
        if (_surface.Band(screenWidth, screenHeight) is { } band)
        {
            if (_finger.Step(sample.Push, sample.PushHeld, _clock.UnscaledDeltaTime, band) is { } touch)
            {
                screen.Add(touch);
            }
        }
        else if (_finger.Lift() is { } up)
        {
            screen.Add(up);
        }
        Show();
    }

    private void Show() => _surface.ShowFocus(RingVisible ? Focus.FocusedTarget : null);
}
