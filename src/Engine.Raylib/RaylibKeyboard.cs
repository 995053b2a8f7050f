using DuelField.Engine.Input;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>
/// The keyboard as a control source: Right/D and Left/A push (both = the middle), Tab / Shift+Tab and the arrows
/// move the focus (with key repeat), Enter / Space press, Escape is the back action, the mouse wheel and Page Up /
/// Page Down scroll. Alt+Enter belongs to the window.
/// </summary>
public sealed class RaylibKeyboard : IControlSource
{
    public ControlSample Sample()
    {
        var right = R.IsKeyDown(KeyboardKey.Right) || R.IsKeyDown(KeyboardKey.D);
        var left = R.IsKeyDown(KeyboardKey.Left) || R.IsKeyDown(KeyboardKey.A);
        var shift = R.IsKeyDown(KeyboardKey.LeftShift) || R.IsKeyDown(KeyboardKey.RightShift);
        var alt = R.IsKeyDown(KeyboardKey.LeftAlt) || R.IsKeyDown(KeyboardKey.RightAlt);
        var move = FocusMove.None;
        if (Hit(KeyboardKey.Tab))
        {
            move = shift ? FocusMove.Previous : FocusMove.Next;
        }
        else if (Hit(KeyboardKey.Up) || Hit(KeyboardKey.W))
        {
            move = FocusMove.Up;
        }
        else if (Hit(KeyboardKey.Down) || Hit(KeyboardKey.S))
        {
            move = FocusMove.Down;
        }
        else if (Hit(KeyboardKey.Left) || Hit(KeyboardKey.A))
        {
            move = FocusMove.Left;
        }
        else if (Hit(KeyboardKey.Right) || Hit(KeyboardKey.D))
        {
            move = FocusMove.Right;
        }
        var press = !alt && (R.IsKeyPressed(KeyboardKey.Enter) || R.IsKeyPressed(KeyboardKey.KpEnter) || R.IsKeyPressed(KeyboardKey.Space));
        var push = (right ? 1f : 0f) - (left ? 1f : 0f);
        var scroll = R.GetMouseWheelMove() + (Hit(KeyboardKey.PageUp) ? 3f : 0f) - (Hit(KeyboardKey.PageDown) ? 3f : 0f);
        return new ControlSample(push, left || right, move, press, R.IsKeyPressed(KeyboardKey.Escape), scroll);
    }

    private static bool Hit(KeyboardKey key) => R.IsKeyPressed(key) || R.IsKeyPressedRepeat(key);
}
