using System.Numerics;
using System.Runtime.CompilerServices;
using DuelField.Engine.Physics;
using DuelField.Engine.Rigs;
using DuelField.Engine.Scenes;

namespace DuelField.Game;

// Where the fight touches the physics world and the puppet rigs.
public sealed partial class MainProcessCode
{
    /// <summary>Sets a fighter's puppet rig (its "RagdollRig" object): alive or dead, active (muscles under physics) or kinematic.</summary>
    private static void fightSetRig(SceneObject? rigRoot, bool dead, bool kinematic)
    {
        var rig = rigRoot?.GetComponent<PuppetRig>();
        if (rig == null)
        {
            return;
        }
        // The flow took this fighter in hand: it stays awake from now on.
        rig.SleepWhenStill = false;
        HeldRigs.Remove(rig);
        rig.State = dead ? PuppetState.Dead : PuppetState.Alive;
        rig.Mode = kinematic ? PuppetMode.Kinematic : PuppetMode.Active;
        foreach (var body in rig.Bodies)
        {
            var alive = AliveBodies.GetValue(body, b => new AliveBody(b.Mass, b.ContinuousCollision));
            body.Mass = dead ? alive.Mass * DEAD_MASS_SCALE : alive.Mass;
            // A thrown body lands hard: every part sweeps, so none sinks into the deck it falls on.
            body.ContinuousCollision = dead || alive.ContinuousCollision;
            // The knock-out's torque would whirl a light hand off its forearm: a limp part tumbles at a readable speed.
            body.MaxAngularSpeed = dead ? DEAD_MAX_SPIN : float.PositiveInfinity;
        }
    }

    /// <summary>
    /// The fastest a limp fighter's part spins, radians per second. Unlimited, the knock-out's torque whirls a light
    /// hand off its forearm; much lower (7-100) and the body no longer tumbles over the walkway's edge, it lands on it.
    /// </summary>
    public const float DEAD_MAX_SPIN = 300f;

    private sealed record AliveBody(float Mass, bool ContinuousCollision);

    /// <summary>
    /// A limp fighter's bodies weigh this share of the living ones': the knock-out's fixed impulse then throws it
    /// clear of the walkway, and its spin rolls it over the walkway's edge.
    /// </summary>
    public const float DEAD_MASS_SCALE = 0.5f;

    private static readonly ConditionalWeakTable<RigidBody, AliveBody> AliveBodies = new();

    /// <summary>A waiting opponent's rig may sleep while it holds its stance (it wakes when posed, moved or touched); the current one stays awake.</summary>
    private static void fightRestRig(SceneObject? rigRoot, bool waiting)
    {
        if (rigRoot?.GetComponent<PuppetRig>() is not { } rig)
        {
            return;
        }
        rig.SleepWhenStill = waiting;
        // Back on its muscles after a knock-off flew past it.
        if (HeldRigs.TryGetValue(rig, out _))
        {
            HeldRigs.Remove(rig);
            rig.Mode = PuppetMode.Active;
        }
    }

    /// <summary>
    /// While a knocked-out opponent flies down the row, the opponents still standing in it hold their stance
    /// kinematically: the body glances off them and they do not stagger. The next bout's set-up hands them back to their
    /// muscles.
    /// </summary>
    private void fightHoldWaitingRigs(SceneObject flown)
    {
        foreach (var enemy in objectEnemy)
        {
            if (enemy == null || enemy == flown || enemy.Find("RagdollRig")?.GetComponent<PuppetRig>() is not { } rig)
            {
                continue;
            }
            if (rig.State == PuppetState.Alive && rig.Mode == PuppetMode.Active)
            {
                rig.Mode = PuppetMode.Kinematic;
                HeldRigs.AddOrUpdate(rig, HeldMark);
            }
        }
    }

    private static readonly ConditionalWeakTable<PuppetRig, object> HeldRigs = new();
    private static readonly object HeldMark = new();

    /// <summary>An impulse (when given) and then a continuous torque for one step on every rigid body of a fighter.</summary>
    private static void fightLaunchBodies(SceneObject fighter, Vector3? impulse, Vector3 torque)
    {
        foreach (var body in fighter.GetComponentsInChildren<RigidBody>())
        {
            if (impulse is { } j)
            {
                body.AddForce(j, ForceMode.Impulse);
            }
            body.AddTorque(torque);
        }
    }

    /// <summary>The spin a kicked coin keeps at most, radians per second: the engine's usual cap on angular speed.</summary>
    public const float COIN_MAX_SPIN = 7f;

    /// <summary>Places a freshly copied coin's body and gives it an impulse and an impulse torque.</summary>
    private static void fightKickBody(SceneObject coin, Vector3 position, Vector3 impulse, Vector3 torqueImpulse)
    {
        var body = coin.GetComponent<RigidBody>();
        if (body == null)
        {
            return;
        }
        body.Position = position;
        body.AddForce(impulse, ForceMode.Impulse);
        body.AddTorque(torqueImpulse, ForceMode.Impulse);
        // A light coin would spin as a blur from that impulse; keep the turn readable.
        var spin = body.AngularVelocity;
        if (spin.Length() > COIN_MAX_SPIN)
        {
            body.AngularVelocity = Vector3.Normalize(spin) * COIN_MAX_SPIN;
        }
    }

    /// <summary>
    /// The closed chest is solid where the open one was hollow: a coin still lying in the open chest would be shut
    /// inside its boxes and drop through them. Such a coin is put on top of the closed chest instead.
    /// </summary>
    private static void fightLiftCoinsOutOf(SceneObject closed, SceneObject?[] tresureCoins, SceneObject?[] coins)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var box in closed.GetComponentsInChildren<BoxCollider>())
        {
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
                var world = box.Transform.TransformPoint(local);
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
            }
        }
        if (min.X > max.X)
        {
            return;
        }
        foreach (var coin in tresureCoins.Concat(coins))
        {
            if (coin is not { IsDestroyed: false } || coin.GetComponent<RigidBody>() is not { } body)
            {
                continue;
            }
            var p = body.Position;
            if (p.X > min.X && p.X < max.X && p.Z > min.Z && p.Z < max.Z && p.Y > min.Y && p.Y < max.Y)
            {
                body.Position = new Vector3(p.X, max.Y + CoinRestHeight, p.Z);
                body.Velocity = Vector3.Zero;
                body.WakeUp();
            }
        }
    }

    /// <summary>How far above a surface a coin's centre is put when it is moved onto it: more than half its width.</summary>
    private const float CoinRestHeight = 0.8f;
}
