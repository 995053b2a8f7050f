using System.Numerics;
using BenchmarkDotNet.Attributes;
using DuelField.Engine.Animation;
using DuelField.Engine.Hosting;
using DuelField.Engine.Physics;
using DuelField.Engine.Rigs;
using DuelField.Engine.Scenes;
using DuelField.Scenes.Fighters;

namespace DuelField.Bench;

/// <summary>
/// One physics step with 12 fighter rigs and 48 coins tossed over the platforms every three seconds (landed coins
/// sleep, as the game's do), at the game's gravity, single-threaded. <see cref="Layout.Stage"/> is a stage as the
/// game sets it up: the player and the current opponent in a bout (the player pushing every step) and ten opponents
/// waiting their turn in a row behind it, asleep in their stance. <see cref="Layout.SixDuels"/> has every rig
/// fighting: six duels, one of them pushing. Run:
/// <c>dotnet run -c Release --project bench/DuelField.Bench -- --filter *PhysicsStep*</c>.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmark
{
    private GameHost _host = null!;
    private PhysicsWorld _world = null!;
    private readonly List<RigidBody> _coins = new();
    private readonly List<PuppetRig> _rigs = new();
    private StateAnimator _pusher = null!;
    private int _step;

    public enum Layout
    {
        Stage,
        SixDuels,
    }

    [Params(Layout.Stage, Layout.SixDuels)]
    public Layout Fighters { get; set; } = Layout.Stage;

    /// <summary>With the game's five grounds in the scene too: their solid decks, platforms and chests.</summary>
    [Params(false, true)]
    public bool Grounds { get; set; }

    /// <summary>The ground that is shown with <see cref="Grounds"/> (1 the meadow; 0 the water stage's planked pier).</summary>
    public int ActiveGround { get; set; } = 1;

    [GlobalSetup]
    public void Setup()
    {
        PhysicsWarmUp.Run();
        _host = new GameHost(7);
        _host.Scenes.Register("bench", _ => { });
        var scene = _host.Scenes.LoadImmediately("bench");
        _world = PhysicsWorld.Of(scene);
        _world.Gravity = new Vector3(0, -49.05f, 0);
        if (Grounds)
        {
            DuelField.Scenes.Grounds.Build(scene);
            // As the stage setup does for a full row: the goal and its chest stand past the last fight, not among
            // the waiting opponents.
            var grounds = scene.Roots.First(r => r.Name == "grounds");
            for (var t = 0; t < 5; t++)
            {
                grounds.FindRequired("Ground" + t).SetActive(t == ActiveGround);
            }
            var goal = grounds.FindRequired($"Ground{ActiveGround}/objectStand0/goal").Transform;
            goal.LocalPosition = new Vector3(7f * 10 + DuelField.Scenes.Grounds.GoalOffsets[ActiveGround], goal.LocalPosition.Y, goal.LocalPosition.Z);
        }
        if (Fighters == Layout.SixDuels)
        {
            SixDuels(scene);
        }
        else
        {
            Stage(scene);
        }
        for (var i = 0; i < 48; i++)
        {
            var coin = scene.CreateObject($"coin{i}");
            coin.Transform.Position = new Vector3(-8 + (i % 8) * 2f, 14 + (i / 8) * 1.5f, (i % 6) * 20f + 2f);
            var rb = coin.AddComponent<RigidBody>();
            rb.Mass = 0.2f;
            rb.SleepWhenResting = true;
            coin.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.15f, 0.8f);
            _coins.Add(rb);
        }
        // Settle the rigs and build their joints before measuring.
        for (var i = 0; i < 100; i++)
        {
            Step();
        }
        _rigs.AddRange(scene.Roots.SelectMany(r => r.GetComponentsInChildren<PuppetRig>()));
        Console.WriteLine($"// {Fighters}: {Sleepers()} after settling");
    }

    private void SixDuels(Scene scene)
    {
        for (var duel = 0; duel < 6; duel++)
        {
            var z = duel * 20f;
            var stage = scene.CreateObject($"stage{duel}");
            stage.Transform.Position = new Vector3(0, -2.3f, z);
            stage.AddComponent<BoxCollider>().Size = new Vector3(24, 4, 10);
            var player = scene.Instantiate(FighterTemplates.Character(duel));
            player.Name = "player Root";
            player.Transform.Position = new Vector3(-5, -0.3f, z);
            player.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            var enemy = scene.Instantiate(FighterTemplates.Character(duel + 6));
            enemy.Name = "enemy Root";
            enemy.Transform.Position = new Vector3(5, -0.3f, z);
            if (duel == 0)
            {
                _pusher = player.GetComponentInChildren<StateAnimator>()!;
            }
        }
    }

    // The game's row: opponents 7 units apart from the current one on, each behind the last.
    private void Stage(Scene scene)
    {
        var deck = scene.CreateObject("stage");
        deck.Transform.Position = new Vector3(30, -2.3f, 50);
        deck.AddComponent<BoxCollider>().Size = new Vector3(100, 4, 110);
        var player = scene.Instantiate(FighterTemplates.Character(0));
        player.Name = "player Root";
        player.Transform.Position = new Vector3(-5, -0.3f, 0);
        player.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        _pusher = player.GetComponentInChildren<StateAnimator>()!;
        for (var k = 0; k < 11; k++)
        {
            var enemy = scene.Instantiate(FighterTemplates.Character(1 + k % 17));
            enemy.Name = "enemy Root";
            enemy.Transform.Position = new Vector3(5 + 7f * k, -0.3f, 0);
            enemy.GetComponentInChildren<PuppetRig>()!.SleepWhenStill = k > 0;
        }
    }

    internal Jitter2.World Jitter => _world.Jitter;

    /// <summary>How many rigs and coins sleep now.</summary>
    public string Sleepers() => $"{_rigs.Count(r => r.IsSleeping)} of {_rigs.Count} rigs asleep, {_coins.Count(c => c.IsSleeping)} of {_coins.Count} coins";

    [GlobalCleanup]
    public void Cleanup() => _host.Shutdown();

    [Benchmark]
    public void Step()
    {
        // One fighter pushes back and forth, as in a duel: its pose changes every step.
        _pusher.SetNormalizedTime(0.5f + 0.5f * MathF.Abs(MathF.Sin(_step * 0.05f)));
        if (_step % 150 == 0)
        {
            Toss();
        }
        _world.Step();
        _step++;
    }

    /// <summary>The solver's share: the same world stepped by Jitter alone, without the engine's sync, hooks and contacts.</summary>
    [Benchmark]
    public void JitterOnly() => _world.Jitter.Step(0.02f, false);

    private void Toss()
    {
        var rng = _host.Rng;
        for (var i = 0; i < _coins.Count; i++)
        {
            var rb = _coins[i];
            rb.Position = new Vector3(-8 + (i % 8) * 2f, 14 + (i / 8) * 1.5f, (i % 6) * 20f + 2f);
            rb.Velocity = Vector3.Zero;
            rb.AddForce(new Vector3(rng.Range(-1f, 1f), 3f, rng.Range(-1f, 1f)), ForceMode.Impulse);
            rb.AddTorque(new Vector3(rng.Range(-2f, 2f), rng.Range(-2f, 2f), rng.Range(-2f, 2f)), ForceMode.Impulse);
        }
    }
}
