using DuelField.Engine.Input;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>
/// The first connected gamepad (standard mapping) as a control source, looked for again every frame so a pad can be
/// plugged in or out at any time: the left stick or the triggers push (right trigger right, left trigger left), the
/// D-pad moves the focus and the shoulder buttons walk it, A presses, B is the back action.
/// </summary>
public sealed class RaylibGamepad : IControlSource
{
    public const int MaxPads = 4;

    /// <summary>Stick travel that counts as nothing: worn sticks rest a little off centre.</summary>
    public const float DeadZone = 0.25f;

    /// <summary>The pad that plays now, or −1.</summary>
    public int Pad { get; private set; } = -1;

    public ControlSample Sample()
    {
        Pad = -1;
        for (var i = 0; i < MaxPads; i++)
        {
            if (R.IsGamepadAvailable(i))
            {
                Pad = i;
                break;
            }
        }
        if (Pad < 0)
        {
            return ControlSample.Idle;
        }
        var p = Pad;
        var stick = R.GetGamepadAxisMovement(p, GamepadAxis.LeftX);
        var rightTrigger = R.IsGamepadButtonDown(p, GamepadButton.RightTrigger2);
        var leftTrigger = R.IsGamepadButtonDown(p, GamepadButton.LeftTrigger2);
        float push;
        bool held;
        if (MathF.Abs(stick) > DeadZone)
        {
            push = Math.Clamp((stick - MathF.Sign(stick) * DeadZone) / (1f - DeadZone), -1f, 1f);
            held = true;
        }
        else
        {
            push = (rightTrigger ? 1f : 0f) - (leftTrigger ? 1f : 0f);
            held = rightTrigger || leftTrigger;
        }
        var move = FocusMove.None;
        if (R.IsGamepadButtonPressed(p, GamepadButton.LeftFaceUp)) move = FocusMove.Up;
        else if (R.IsGamepadButtonPressed(p, GamepadButton.LeftFaceDown)) move = FocusMove.Down;
        else if (R.IsGamepadButtonPressed(p, GamepadButton.LeftFaceLeft)) move = FocusMove.Left;
        else if (R.IsGamepadButtonPressed(p, GamepadButton.LeftFaceRight)) move = FocusMove.Right;
        else if (R.IsGamepadButtonPressed(p, GamepadButton.RightTrigger1)) move = FocusMove.Next;
        else if (R.IsGamepadButtonPressed(p, GamepadButton.LeftTrigger1)) move = FocusMove.Previous;
        return new ControlSample(push, held, move,
            R.IsGamepadButtonPressed(p, GamepadButton.RightFaceDown),
            R.IsGamepadButtonPressed(p, GamepadButton.RightFaceRight));
    }
}
