/*
 * Builds a two-fighter duel in a bare scene and lets tests steer it through push targets and
 * rates. The constructor sets up host, gravity, optional platform and fighters, subscribes to the
 * contact relays and finally adds a PoseDriver. On every Run frame the driver moves both pushes
 * toward their targets in its late update and writes them to the animators as normalized times,
 * while contacts pile up in the two report lists. The lists are not emptied between runs, so a
 * query covers the stage's whole life.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Hosting;
using DuelField.Engine.Physics;
using DuelField.Engine.Rigs;
using DuelField.Engine.Scenes;
using DuelField.Fight;
using DuelField.Scenes.Fighters;

namespace DuelField.Tests.Fighters;

/// <summary>
/// Two fighters 10 units apart on a stage at the game's gravity and time scale (frames of 1/60 s real, 0.025 s
/// scaled), posed every late tick like the duel does, with every relay's reports recorded.
/// </summary>
internal sealed class DuelStage : IDisposable
{
    public const float Gravity = -49.05f;

    public DuelStage(int playerCharacter = 0, int enemyCharacter = FighterTemplates.NormalEnemyIndex, ulong seed = 1, bool platform = true)
    {
        // Exceptions thrown inside components reach the test instead of staying within the host.
        Host = new GameHost(seed) { RethrowComponentExceptions = true };
        // A real frame of 1/60 s becomes 1.5 / 60 = 0.025 scaled seconds, the divisor Run relies
        // on; the two have to change together.
        Host.Clock.TimeScale = 1.5f;
        Host.Scenes.Register("duel-test", _ => { });
        Scene = Host.Scenes.LoadImmediately("duel-test");
        World = PhysicsWorld.Of(Scene);
        World.Gravity = new Vector3(0, Gravity, 0);
        if (platform)
        {
            Platform = Scene.CreateObject("stage");
            // The box is 4 high, so a centre at -2.3 puts its top at -0.3, the height at which
            // both fighters' roots are placed.
            Platform.Transform.Position = new Vector3(0, -0.3f - 2f, 0);
            Platform.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 8);
        }

        Player = Scene.Instantiate(FighterTemplates.Character(playerCharacter));
        // TopName tells the fighters apart by these root names, so the contact queries depend on
        // the exact text.
        Player.Name = "player Root";
        Player.Transform.Position = new Vector3(-5, -0.3f, 0);
        // Turns the model's forward +z to world +x, toward the opponent; the enemy gets the
        // opposite turn.
        Player.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Enemy = Scene.Instantiate(enemyCharacter == FighterTemplates.NormalEnemyIndex ? FighterTemplates.NormalEnemy : FighterTemplates.Character(enemyCharacter));
        Enemy.Name = "enemy Root";
        Enemy.Transform.Position = new Vector3(5, -0.3f, 0);
        Enemy.Transform.LocalEulerAngles = new Vector3(0, -90, 0);

        PlayerAnimator = Player.GetComponentInChildren<StateAnimator>()!;
        EnemyAnimator = Enemy.GetComponentInChildren<StateAnimator>()!;
        PlayerRig = Player.FindRequired("RagdollRig").GetComponent<PuppetRig>()!;
        EnemyRig = Enemy.FindRequired("RagdollRig").GetComponent<PuppetRig>()!;

        foreach (var relay in Player.GetComponentsInChildren<TriggerOnPlayer>())
        {
            relay.Touched += (other, mag) => PlayerReports.Add((other, mag));
        }
        foreach (var relay in Enemy.GetComponentsInChildren<TriggerOnEnemy>())
        {
            relay.Touched += other => EnemyReports.Add(other);
        }
        var driver = Scene.CreateObject("pose driver").AddComponent<PoseDriver>();
        // The driver dereferences Stage in its late update, so it must be set before the first
        // frame runs.
        driver.Stage = this;
    }

    public GameHost Host { get; }
    public Scene Scene { get; }
    public PhysicsWorld World { get; }
    public SceneObject? Platform { get; }
    public SceneObject Player { get; }
    public SceneObject Enemy { get; }
    public StateAnimator PlayerAnimator { get; }
    public StateAnimator EnemyAnimator { get; }
    public PuppetRig PlayerRig { get; }
    public PuppetRig EnemyRig { get; }

    /// <summary>Push positions the driver applies every late tick.</summary>
    public float PlayerPush { get; set; } = 0.5f;
    public float EnemyPush { get; set; } = 0.5f;

    /// <summary>Push positions per scaled second toward <see cref="PlayerTarget"/> / <see cref="EnemyTarget"/> (0: hold).</summary>
    public float PlayerRate { get; set; }
    public float EnemyRate { get; set; }
    public float PlayerTarget { get; set; } = 0.5f;
    public float EnemyTarget { get; set; } = 0.5f;

    /// <summary>What the player's <see cref="TriggerOnPlayer"/> relays reported: the other object and the part's speed.</summary>
    public List<(SceneObject Other, float Mag)> PlayerReports { get; } = new();

    /// <summary>What the opponent's <see cref="TriggerOnEnemy"/> relays reported.</summary>
    public List<SceneObject> EnemyReports { get; } = new();

    /// <summary>
    /// A relay reports the object that was touched, which may sit deep in a fighter; the root's
    /// name tells whose it is.
    /// </summary>
    public static string TopName(SceneObject o) => o.Transform.Root.SceneObject.Name;

    /// <summary>The fastest report of a player part touching the opponent, or null.</summary>
    public float? FastestPlayerHit()
    {
        // Null means no contact with the opponent at all, which differs from a contact at speed 0.
        // Touches of other things, such as the platform, are skipped.
        float? best = null;
        foreach (var (other, mag) in PlayerReports)
        {
            if (TopName(other) == "enemy Root" && (best == null || mag > best))
            {
                best = mag;
            }
        }
        return best;
    }

    public bool EnemyTouchedPlayer() => EnemyReports.Exists(o => TopName(o) == "player Root");

    /// <summary>Runs game frames (1/60 s real each) for <paramref name="scaledSeconds"/> scaled seconds.</summary>
    public void Run(double scaledSeconds)
    {
        // Rounded to whole frames: 0.5 s gives 20 frames, and anything under half a frame (0.0125
        // s) runs none.
        var frames = (int)Math.Round(scaledSeconds / 0.025);
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame(1.0 / 60.0);
        }
    }

    public void Dispose() => Host.Shutdown();

    private sealed class PoseDriver : Component
    {
        public DuelStage? Stage;

        /// <summary>
        /// Uses the scaled frame time, so rates count in scaled seconds. Both pushes are written
        /// even when they hold still, which keeps the animators at the pose the test asked for.
        /// </summary>
        protected override void LateUpdate()
        {
            var s = Stage!;
            var dt = Host.Clock.DeltaTime;
            s.PlayerPush = Toward(s.PlayerPush, s.PlayerTarget, s.PlayerRate * dt);
            s.EnemyPush = Toward(s.EnemyPush, s.EnemyTarget, s.EnemyRate * dt);
            s.PlayerAnimator.SetNormalizedTime(s.PlayerPush);
            s.EnemyAnimator.SetNormalizedTime(s.EnemyPush);
        }

        /// <summary>
        /// A step of 0 or less holds the value, whatever the target. Otherwise it moves by one step
        /// and is clamped at the target: from 0.5 toward 1 at rate 5 the step is 0.125, so it
        /// arrives after 4 frames.
        /// </summary>
        private static float Toward(float value, float target, float step) =>
            step <= 0 ? value : value < target ? Math.Min(target, value + step) : Math.Max(target, value - step);
    }
}
