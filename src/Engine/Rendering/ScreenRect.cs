namespace DuelField.Engine.Rendering;

/// <summary>A rectangle in window pixels, origin at the top left, y down (the renderer's convention).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float CenterX => X + Width / 2;
    public float CenterY => Y + Height / 2;

    public bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}
