namespace DuelField.Engine.Hosting;

/// <summary>The drawable size in pixels. The windowed driver updates it on resize; never below 1×1.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    public event Action<int, int>? Resized;

    public void Set(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
        {
            return;
        }
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }

    public float Aspect => (float)Width / Height;
}
