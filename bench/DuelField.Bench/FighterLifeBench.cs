using BenchmarkDotNet.Attributes;
using DuelField.Engine.Hosting;
using DuelField.Fight;
using DuelField.Game;
using DuelField.Input;

namespace DuelField.Bench;

/// <summary>
/// What the fighters' breathing, gaze and flinch cost: a whole headless bout frame (the bout of
/// <see cref="FightTickBench"/>, every fighter of the row in the scene) with the motion on and off.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FighterLifeBench
{
    private const double FrameSeconds = 1.0 / 60.0;

    private GameHost _host = null!;
    private MainProcessCode _main = null!;
    private string _dataDir = "";
    private int _frame;

    [Params(true, false)]
    public bool Life { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "duelfield-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        (_host, _main) = FightTickBench.StartBout(_dataDir);
        var lives = new List<FighterLife>();
        foreach (var root in _host.Scenes.Current.Roots)
        {
            root.GetComponentsInChildren(lives);
        }
        foreach (var life in lives)
        {
            life.Enabled = Life;
        }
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
