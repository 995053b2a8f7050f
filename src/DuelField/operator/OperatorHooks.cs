using DuelField.Engine.Hosting;

namespace DuelField.Operator;

/// <summary>The operator's options of a game run: the autoplay player on the touch screen and the flow trace.</summary>
public static class OperatorHooks
{
    public static void Attach(GameHost host, GameOptions options)
    {
        if (options.TracePath != null)
        {
            FlowTrace.ToFile(host, options.TracePath);
        }
        if (options.Autoplay is { } skill)
        {
            // Set before the window driver starts, so it takes the place of the mouse (the advertisements' gate wraps it).
            host.TouchSource = new AutoplayPlayer(host, skill, options.Seed);
        }
    }
}
