using System.Reflection;
using BenchmarkDotNet.Attributes;
using DuelField.Engine.Hosting;
using DuelField.Game;
using DuelField.Input;

namespace DuelField.Bench;

/// <summary>
/// The controller's late frame tick during a bout on the real game scene: the duel of both fighters, the camera,
/// and 16 coins and 32 treasure coins in flight. <see cref="ControllerLateTick"/> is the controller alone;
/// <see cref="WholeFrame"/> adds the physics steps, the frame ticks and everything else of a frame.
/// Steady state: both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FightTickBench
{
    private const double FrameSeconds = 1.0 / 60.0;

    private GameHost _host = null!;
    private MainProcessCode _main = null!;
    private Action _lateTick = null!;
    private string _dataDir = "";
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "duelfield-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        (_host, _main) = StartBout(_dataDir);
        var method = typeof(MainProcessCode).GetMethod("LateUpdate", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingMethodException("MainProcessCode.LateUpdate");
        _lateTick = (Action)Delegate.CreateDelegate(typeof(Action), _main, method);
    }

    /// <summary>Title screen, start, 16 coins and 32 treasure coins launched and kept in the air for the whole run.</summary>
    public static (GameHost host, MainProcessCode main) StartBout(string dataDir)
    {
        var host = GameApp.CreateHost(new GameOptions { Headless = true, Seed = 11, DataDir = dataDir, StartScene = "game" });
        host.Scenes.LoadScene("game");
        host.RunFrame(FrameSeconds);
        var main = host.Scenes.FindRequired("System/MainProcessCode").GetRequiredComponent<MainProcessCode>();
        for (var i = 0; i < 1200 && main.state != MainProcessCode.STATE_INTRO; i++)
        {
            host.RunFrame(FrameSeconds);
        }
        if (main.state != MainProcessCode.STATE_INTRO)
        {
            throw new InvalidOperationException($"No title screen (state {main.state}).");
        }
        // Neither fighter may fall while the benchmark runs.
        Array.Fill(main.dataCode!.LEVEL_DESIGN_ENEMY_PLAYER_COUNT, int.MaxValue);
        Array.Fill(main.dataCode.LEVEL_DESIGN_ENEMY_DEAD_COUNT, int.MaxValue);
        main.inputCode!.input_status[0] = InputCode.INPUT_BUTTON_START;
        for (var i = 0; i < 30 && main.state != MainProcessCode.STATE_PLAY; i++)
        {
            host.RunFrame(FrameSeconds);
        }
        main.addCoin(MainProcessCode.COIN_MAX, 0);
        main.addTresureCoin(MainProcessCode.TRESURE_COIN_MAX);
        for (var i = 0; i < 180; i++)
        {
            host.RunFrame(FrameSeconds);
        }
        for (var s = 0; s < MainProcessCode.COIN_MAX; s++)
        {
            main.coin_timer[s] = float.MaxValue;
        }
        for (var s = 0; s < MainProcessCode.TRESURE_COIN_MAX; s++)
        {
            main.tresure_coin_timer[s] = float.MaxValue;
        }
        return (host, main);
    }

    [Benchmark]
    public void ControllerLateTick()
    {
        _host.Clock.BeginFrame(FrameSeconds);
        // A drag back and forth keeps the duel moving.
        BoutBenchSupport.Drag(_main.inputCode!, ref _frame);
        _lateTick();
    }

    [Benchmark]
    public void WholeFrame()
    {
        BoutBenchSupport.Drag(_main.inputCode!, ref _frame);
        _host.RunFrame(FrameSeconds);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        BoutBenchSupport.DeleteFolder(_dataDir);
    }
}
