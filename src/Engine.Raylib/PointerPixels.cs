using System.Numerics;

namespace DuelField.Engine.Raylib;

/// <summary>
/// The mouse reports positions in the window's own units, which on a scaled (high-DPI) screen are not the pixels the
/// game draws: the ratio of the drawable size to the window size maps one to the other.
/// </summary>
public static class PointerPixels
{
    /// <summary>The drawable pixel under <paramref name="mouse"/> (window units, origin top left), origin bottom left like touches.</summary>
    public static Vector2 ToTouch(Vector2 mouse, int windowWidth, int windowHeight, int renderWidth, int renderHeight)
    {
        var sx = windowWidth > 0 ? (float)renderWidth / windowWidth : 1f;
        var sy = windowHeight > 0 ? (float)renderHeight / windowHeight : 1f;
        return new Vector2(MathF.Floor(mouse.X * sx), MathF.Floor(renderHeight - mouse.Y * sy));
    }
}
