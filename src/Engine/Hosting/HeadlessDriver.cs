namespace DuelField.Engine.Hosting;

/// <summary>Runs the host without a display at a fixed real time step (1/60 s by default).</summary>
public static class HeadlessDriver
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    /// <summary>Runs <paramref name="frames"/> frames (or until quit is requested), then shuts the host down.</summary>
    public static long Run(GameHost host, long frames, double frameSeconds = DefaultFrameSeconds, Func<long, double>? deltaForFrame = null)
    {
        long ran = 0;
        while (ran < frames && !host.QuitRequested)
        {
            host.RunFrame(deltaForFrame?.Invoke(host.Clock.FrameCount + 1) ?? frameSeconds);
            ran++;
        }
        host.Shutdown();
        return ran;
    }
}
