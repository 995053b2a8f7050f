using DuelField.Engine.Hosting;
using DuelField.Engine.Raylib;
using DuelField.Services.StandIns.Ads;
using DuelField.Game;
using DuelField.Operator;
using RL = Raylib_cs.Raylib;

namespace DuelField.Bench;

/// <summary>
/// The game in a window, played by the autoplay player at a fixed 1/60 s per frame from a fresh store, so the same
/// seed reaches the same bout frame on every build. A frame is the window driver's: wait for its start (uncapped
/// unless <see cref="Pacer"/> is given a rate), read the input, run the host's frame, presenting late as the driver
/// chooses unless <see cref="PresentAsDriver"/> is off. The caller closes the window by disposing.
/// </summary>
internal sealed class BoutWindow : IDisposable
{
    private readonly string _dataDir;

    private BoutWindow(GameHost host, RaylibRenderer renderer, string dataDir)
    {
        Host = host;
        Renderer = renderer;
        _dataDir = dataDir;
    }

    public GameHost Host { get; }
    public RaylibRenderer Renderer { get; }
    public FramePacer Pacer { get; } = new();

    /// <summary>Choose each frame whether it is presented late as the window driver does (off: the caller sets <see cref="RaylibRenderer.PresentLate"/>).</summary>
    public bool PresentAsDriver { get; set; } = true;

    /// <summary>When the last frame read its input (<see cref="System.Diagnostics.Stopwatch"/> ticks).</summary>
    public long InputTimestamp { get; private set; }

    public const double FrameSeconds = 1.0 / 60.0;

    public static BoutWindow Open(int width, int height, ulong seed, Func<RaylibRenderer> renderer)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "duelfield-bench-" + Guid.NewGuid().ToString("N"));
        var options = new GameOptions { WindowWidth = width, WindowHeight = height, Autoplay = 1.0, DataDir = dataDir, Seed = seed, LogLevel = "warning" };
        var host = GameApp.CreateHost(options);
        OperatorHooks.Attach(host, options);
        host.TouchSource = host.Services.Get<AdOverlay>().Gate(host.TouchSource!);
        // Downloads are revealed in lock-step, as headless: the frame a bout reaches does not hang on the machine's speed.
        host.Completions.Lockstep = true;
        RaylibWindowDriver.OpenWindow(host.Log, width, height, "DuelField bench");
        RL.SetTargetFPS(0);
        var r = renderer();
        r.PollsInput = false;
        host.Renderer = r;
        host.IsHeadless = false;
        host.Screen.Set(RL.GetRenderWidth(), RL.GetRenderHeight());
        host.Scenes.LoadScene("launcher");
        return new BoutWindow(host, r, dataDir);
    }

    /// <summary>True while the controller is in a bout (the state of play).</summary>
    public bool InBout =>
        Host.Scenes.Find("System/MainProcessCode")?.GetComponent<MainProcessCode>() is { state: MainProcessCode.STATE_PLAY };

    public void Frame()
    {
        Pacer.WaitForNextFrame();
        RL.PollInputEvents();
        InputTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        if (PresentAsDriver)
        {
            Renderer.PresentLate = RaylibWindowDriver.PresentLate(Renderer.PresentLate, Pacer.Interval, Pacer.AverageBusySeconds);
        }
        Host.RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until a bout has been on for <paramref name="settle"/> frames; false when none came within <paramref name="limit"/>.</summary>
    public bool RunIntoBout(int settle, int limit)
    {
        var inBout = 0;
        for (var i = 0; i < limit; i++)
        {
            Frame();
            inBout = InBout ? inBout + 1 : 0;
            if (inBout >= settle)
            {
                return true;
            }
        }
        return false;
    }

    public void Dispose()
    {
        Host.Shutdown();
        Renderer.Dispose();
        RaylibWindowDriver.CloseWindow();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
