using System.Numerics;
using DuelField.Engine.Timing;

namespace DuelField.Engine.Input;

/// <summary>
/// The keyboard and gamepad as a touch source, in front of another source (the mouse). They never reach the game
/// by any other way than the touch record the mouse fills, so a recording replays them as touches:
/// <list type="bullet">
/// <item>on a screen with buttons, the focus moves between them and a press is a tap on the focused button's middle
/// (down in one frame, up in the next);</item>
/// <item>on a focused bar (<see cref="FocusTarget.Slider"/>), left and right, and the press, are a tap one step
/// lower or higher along it (left and right then do not move the focus);</item>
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
            var focused = Focus.FocusedTarget;
            var steps = focused is { Slider: not null } ? StepsOf(sample) : 0;
            if (sample.Move != FocusMove.None && steps == 0)
            {
                Focus.Move(sample.Move);
                RingVisible = true;
            }
            if ((sample.Press || steps != 0) && Focus.FocusedTarget is { } target)
            {
                var at = target.Slider is { } slider ? SliderPoint(target, slider, steps == 0 ? 1 : steps) : target.Center;
                at = new Vector2(MathF.Floor(at.X), MathF.Floor(at.Y));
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

    /// <summary>Steps a sample moves a focused bar: −1 for left, +1 for right, 0 for anything else.</summary>
    private static int StepsOf(in ControlSample sample) => sample.Move switch
    {
        FocusMove.Left => -1,
        FocusMove.Right => 1,
        _ => 0,
    };

    /// <summary>
    /// Where on the bar a tap sets its value <paramref name="steps"/> steps on (held to 0–1), at least a pixel inside
    /// its ends so the tap still lands on it.
    /// </summary>
    private static Vector2 SliderPoint(FocusTarget target, SliderValue slider, int steps)
    {
        var value = Math.Clamp(slider.Value + steps * slider.Step, 0f, 1f);
        var left = target.Center.X - target.Size.X / 2f;
        var x = Math.Clamp(left + value * target.Size.X, left + 1f, left + target.Size.X - 1f);
        return new Vector2(x, target.Center.Y);
    }

    private void Show() => _surface.ShowFocus(RingVisible ? Focus.FocusedTarget : null);
}
