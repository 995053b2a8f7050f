using DuelField.Engine.Hosting;

namespace DuelField.Engine.Rendering;

/// <summary>Draws the current scene at the end of a frame. Headless runs use <see cref="NullRenderer"/>.</summary>
public interface IRenderer
{
    void Render(GameHost host);
}

/// <summary>Draws nothing; keeps headless runs and tests free of any display.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();

    public void Render(GameHost host)
    {
    }
}
