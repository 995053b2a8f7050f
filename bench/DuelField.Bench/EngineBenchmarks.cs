/*
 * Measures what the engine itself costs: finding objects by path, running a frame over idle
 * components, and scheduling delayed calls. Each benchmark class builds its own GameHost in Setup,
 * registers a small scene, loads it and keeps the host in a field for its measured methods.
 * IdleComponent has empty bodies, so the time spent around its ticks and delayed calls belongs to
 * the host.
 */
using BenchmarkDotNet.Attributes;
using DuelField.Engine.Hosting;
using DuelField.Engine.Scenes;

namespace DuelField.Bench;

/// <summary>A component with empty ticks: what the host pays per component per frame.</summary>
public sealed class IdleComponent : Component
{
    protected internal override void Update()
    {
    }

    protected internal override void LateUpdate()
    {
    }

    public void invoke_noop()
    {
    }
}

/// <summary>Absolute lookups through the scene manager and relative ones below an object.</summary>
[MemoryDiagnoser]
public class PathLookupBenchmarks
{
    private GameHost _host = null!;
    /// <summary>
    /// Assigned inside the scene's builder, so Relative depends on Setup having loaded the scene.
    /// </summary>
    private SceneObject _panel = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _host.Scenes.Register("game", scene =>
        {
            // The numbered ground objects and panels give the lookups sibling names that do not
            // match.
            for (var i = 0; i < 40; i++)
            {
                scene.CreateObject($"Ground{i}").CreateChild("mesh");
            }
            var system = scene.CreateObject("System");
            foreach (var name in new[] { "DataCode", "ConnectionCode", "InputCode", "MainProcessCode" })
            {
                system.CreateChild(name);
            }
            var ui = scene.CreateObject("UI");
            for (var i = 0; i < 12; i++)
            {
                ui.CreateChild($"Panel{i}").CreateChild("anim").CreateChild("base");
            }
            _panel = ui.CreateChild("Connect");
            var baseObj = _panel.CreateChild("anim").CreateChild("base");
            baseObj.CreateChild("text");
            baseObj.CreateChild("connect");
        });
        _host.Scenes.LoadImmediately("game");
    }

    [Benchmark]
    public SceneObject? Absolute() => _host.Scenes.Find("System/MainProcessCode");

    [Benchmark]
    public SceneObject? AbsoluteDeep() => _host.Scenes.Find("UI/Connect/anim/base/connect");

    [Benchmark]
    public SceneObject? Relative() => _panel.Find("anim/base/connect");

    /// <summary>
    /// UI exists but has no Result child, so this measures a lookup that fails at its second step.
    /// </summary>
    [Benchmark]
    public SceneObject? Missing() => _host.Scenes.Find("UI/Result/anim/base/none");
}

/// <summary>One headless frame of the host with 2,000 idle components on 200 objects (steady state).</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private GameHost _host = null!;

    [Params(2000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost { Prefs = Engine.Storage.PreferencesStore.InMemory() };
        _host.Scenes.Register("idle", scene =>
        {
            // Ten components go on each object, so 2000 gives 200 objects. The division rounds
            // down: 2005 would still give 2000 components.
            for (var o = 0; o < Components / 10; o++)
            {
                var obj = scene.CreateObject($"obj{o}");
                for (var c = 0; c < 10; c++)
                {
                    obj.AddComponent<IdleComponent>();
                }
            }
        });
        _host.Scenes.LoadScene("idle");
        // Keeps the scene's first ticks out of the measured frames.
        for (var i = 0; i < 10; i++)
        {
            _host.RunFrame(1.0 / 60.0);
        }
    }

    [Benchmark]
    public void HeadlessFrame() => _host.RunFrame(1.0 / 60.0);
}

/// <summary>Scheduling delayed calls by name and running them when due.</summary>
[MemoryDiagnoser]
public class DelayedCallBenchmarks
{
    private GameHost _host = null!;
    private IdleComponent _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _host.Scenes.Register("s", scene => _target = scene.CreateObject("t").AddComponent<IdleComponent>());
        _host.Scenes.LoadImmediately("s");
        // Takes one call of the same name through scheduling and a frame before measuring, so
        // first-use work is not counted.
        _target.Invoke(nameof(IdleComponent.invoke_noop), 0f);
        _host.RunFrame(1.0 / 60.0);
    }

    [Benchmark]
    public void Schedule()
    {
        _target.Invoke(nameof(IdleComponent.invoke_noop), 10f);
        // Cancelling at once keeps pending calls from piling up over the many invocations; the
        // figure therefore covers scheduling and cancelling together.
        _target.CancelInvoke();
    }

    /// <summary>
    /// BenchmarkDotNet divides the results by this number, so it must equal the loop count below;
    /// looping 50 times would report half the real cost per call.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 100)]
    public void ScheduleHundredAndRunThem()
    {
        for (var i = 0; i < 100; i++)
        {
            _target.Invoke(nameof(IdleComponent.invoke_noop), 0f);
        }
        // A zero delay makes the calls due without advancing the clock, and running the queue
        // directly leaves the rest of a frame out of the figure.
        _host.DelayedCalls.RunDue();
    }
}
