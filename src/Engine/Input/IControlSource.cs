namespace DuelField.Engine.Input;

/// <summary>A move of the keyboard focus between buttons: Tab / Shift+Tab walk the reading order, arrows go by direction.</summary>
public enum FocusMove
{
    None = 0,
    Next,
    Previous,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// What the keyboard or a gamepad says in one frame. <see cref="Push"/> is the held sideways input from −1 (left) to 1
/// (right), 0 when both sides are held; <see cref="PushHeld"/> is true while any side is held. The other members are
/// presses of this frame only (edges, with key repeat for the focus moves); <see cref="Scroll"/> is this frame's
/// wheel turn (and Page Up / Page Down) in notches, positive toward the top.
/// </summary>
public readonly record struct ControlSample(float Push = 0f, bool PushHeld = false, FocusMove Move = FocusMove.None, bool Press = false, bool Back = false, float Scroll = 0f)
{
    public static readonly ControlSample Idle = default;

    public bool IsIdle => !PushHeld && Move == FocusMove.None && !Press && !Back && Scroll == 0f;

    /// <summary>This sample, or <paramref name="other"/> where this one is idle: the first device that speaks wins.</summary>
    public ControlSample Or(ControlSample other) => IsIdle ? other : this;
}

/// <summary>A keyboard, a gamepad or a script: sampled once per frame, at the start of the frame.</summary>
public interface IControlSource
{
    ControlSample Sample();
}
