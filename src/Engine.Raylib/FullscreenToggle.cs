using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>
/// Borderless fullscreen on the monitor the window is on, and back to the exact windowed position and size it left
/// (F11 and Alt+Enter in the window driver).
/// </summary>
public sealed class FullscreenToggle
{
    public bool IsFullscreen { get; private set; }

    /// <summary>The windowed placement: the current one while windowed, the one to go back to while fullscreen.</summary>
    public (int X, int Y, int Width, int Height) Windowed =>
        IsFullscreen ? _windowed : Current();

    private (int X, int Y, int Width, int Height) _windowed;

    public void Toggle()
    {
        if (!IsFullscreen)
        {
            _windowed = Current();
            RL.ToggleBorderlessWindowed();
            IsFullscreen = true;
        }
        else
        {
            RL.ToggleBorderlessWindowed();
            // Put back exactly what it was, whatever the platform restores by itself.
            RL.SetWindowSize(_windowed.Width, _windowed.Height);
            RL.SetWindowPosition(_windowed.X, _windowed.Y);
            IsFullscreen = false;
        }
    }

    private static (int X, int Y, int Width, int Height) Current()
    {
        var p = RL.GetWindowPosition();
        return ((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }
}
