using DuelField.Engine.Hosting;

namespace DuelField.Engine.Raylib;

/// <summary>
/// A drawing step the renderer runs after the scene's cameras, in the order given, before the screenshot is taken.
/// It draws into the window's back buffer of <c>width</c> × <c>height</c> render pixels.
/// </summary>
public interface IRenderPass
{
    void Draw(GameHost host, int width, int height);
}
