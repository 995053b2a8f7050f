using DuelField.Engine.Hosting;
using DuelField.Game;
using DuelField.Input;

namespace DuelField.Tests.Fight;

/// <summary>
/// The real scene "game" run headless at 60 frames per second: the controller downloads the bundled tuning from the
/// embedded host, reaches the title screen, and a bout is started with the start button, as a player would. The
/// input record is written the way the input component leaves it for the frame, so a script can drag the finger.
/// </summary>
internal sealed class GameBout : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>One frame in game (scaled) seconds: the controller runs time 1.5× real.</summary>
    public const float ScaledFrame = 0.025f;

    private readonly string _dataDir;

    /// <param name="configure">Runs on the new host before the scene loads (a windowed test gives it a renderer).</param>
    public GameBout(ulong seed = 1, Action<GameHost>? configure = null)
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "duelfield-fight-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        Host = GameApp.CreateHost(new GameOptions { Headless = configure == null, Seed = seed, DataDir = _dataDir, StartScene = "game" });
        Host.RethrowComponentExceptions = true;
        // The tuning download ends on a worker: revealed whenever it really ends, it would move the title screen, and
        // with it every later frame of the fight, by how busy the process and the machine are.
        Host.Completions.Lockstep = true;
        configure?.Invoke(Host);
        Host.Scenes.LoadScene("game");
        Frame();
        Main = Host.Scenes.FindRequired("System/MainProcessCode").GetRequiredComponent<MainProcessCode>();
        Input = Main.inputCode ?? Host.Scenes.FindRequired("System/InputCode").GetRequiredComponent<InputCode>();
        if (!RunUntil(() => Main.state == MainProcessCode.STATE_INTRO, 60 * 20))
        {
            throw new InvalidOperationException($"The title screen never came (state {Main.state}).");
        }
    }

    public GameHost Host { get; }
    public MainProcessCode Main { get; }
    public InputCode Input { get; }

    public void Frame() => Host.RunFrame(FrameSeconds);

    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }
            Frame();
        }
        return done();
    }

    /// <summary>Rebuilds the title screen for <paramref name="stage"/>, as the next-stage button does.</summary>
    public void GoToStage(int stage)
    {
        Main.data_stage = stage;
        Main.next2();
        Frame();
    }

    /// <summary>Presses start and runs until the duel is on.</summary>
    public void Start()
    {
        Input.input_status[0] = InputCode.INPUT_BUTTON_START;
        if (!RunUntil(() => Main.state == MainProcessCode.STATE_PLAY, 30))
        {
            throw new InvalidOperationException($"The bout did not start (state {Main.state}).");
        }
    }

    /// <summary>The finger for the next frame: a phase and its world x.</summary>
    public void Finger(int phase, float worldX)
    {
        Input.input_status[0] = phase;
        Input.input_world_now_x[0] = worldX;
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
