using System.Numerics;
using DuelField.Engine.Scenes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace DuelField.Engine.Physics;

/// <summary>
/// A contact that began in the latest physics step, as seen from <see cref="Collider"/>: the other collider, both
/// parts' speeds sampled just before the step (during and after it the solver has already changed them), a contact
/// point and the normal pointing from this collider toward the other.
/// </summary>
public readonly record struct ContactBegin(Collider Collider, Collider Other, float Speed, float OtherSpeed, Vector3 Point, Vector3 Normal, bool IsTrigger)
{
    /// <summary>The scene object of the other collider.</summary>
    public SceneObject OtherObject => Other.SceneObject;
}

/// <summary>
/// Implemented by components that want to hear when their object's collider begins to touch another collider.
/// Called on the main thread after the physics step in which the touch began, once per pair of colliders until
/// they separate. Triggers report the same way without pushing.
/// </summary>
public interface IContactHandler
{
    void OnContactBegin(in ContactBegin contact);
}

/// <summary>The nearest hit of <see cref="PhysicsWorld.Raycast"/>.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);

public sealed partial class PhysicsWorld
{
    private readonly record struct ShapePair(ulong Low, ulong High)
    {
        public static ShapePair Of(ulong a, ulong b) => a < b ? new(a, b) : new(b, a);
    }

    private readonly record struct PendingContact(ShapePair Key, Collider A, Collider B, Vector3 Point, Vector3 Normal, bool IsTrigger);

    private HashSet<ShapePair> _touching = new(256);
    private HashSet<ShapePair> _touchingBefore = new(256);
    private readonly List<PendingContact> _pending = new(64);
    private readonly Jitter2.Collision.DynamicTree.RayCastFilterPre _rayPreFilter;
    private bool _rayIncludeTriggers;
    private static readonly Comparison<PendingContact> ContactOrder = static (x, y) =>
        x.Key.Low != y.Key.Low ? x.Key.Low.CompareTo(y.Key.Low) : x.Key.High.CompareTo(y.Key.High);

    /// <summary>Contacts delivered since creation (both sides of a pair count once).</summary>
    public long ContactsDelivered { get; private set; }

    private void BeginContactStep()
    {
        (_touchingBefore, _touching) = (_touching, _touchingBefore);
        _touching.Clear();
        _pending.Clear();
    }

    private static Collider? ColliderOf(RigidBodyShape shape) =>
        shape.RigidBody?.Tag is PhysicsBody body ? body.ColliderOf(shape) : null;

    // Runs inside the solver's narrow phase (single-threaded here): record, never call game code.
    private bool OnNarrowPhase(RigidBodyShape shapeA, RigidBodyShape shapeB, in JVector pointA, in JVector normal)
    {
        var a = ColliderOf(shapeA);
        var b = ColliderOf(shapeB);
        if (a == null || b == null)
        {
            return true;
        }
        var trigger = a.IsTrigger || b.IsTrigger;
        var key = ShapePair.Of(shapeA.ShapeId, shapeB.ShapeId);
        if (_touching.Add(key) && !_touchingBefore.Contains(key))
        {
            _pending.Add(new PendingContact(key, a, b, pointA.ToNumerics(), normal.ToNumerics(), trigger));
        }
        return !trigger;
    }

    private void DeliverContacts()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        // Arrival order inside the solver is an implementation detail: deliver in a fixed order.
        _pending.Sort(ContactOrder);
        for (var i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (!IsLive(c.A) || !IsLive(c.B))
            {
                continue;
            }
            var speedA = c.A.Body?.SpeedBeforeStep ?? 0f;
            var speedB = c.B.Body?.SpeedBeforeStep ?? 0f;
            ContactsDelivered++;
            // Jitter's normal pushes B along it: it points from A toward B.
            Deliver(c.A, new ContactBegin(c.A, c.B, speedA, speedB, c.Point, c.Normal, c.IsTrigger));
            if (IsLive(c.A) && IsLive(c.B))
            {
                Deliver(c.B, new ContactBegin(c.B, c.A, speedB, speedA, c.Point, -c.Normal, c.IsTrigger));
            }
        }
        _pending.Clear();
    }

    private static bool IsLive(Collider c) => c.Body != null && !c.SceneObject.IsDestroyed;

    private static void Deliver(Collider collider, in ContactBegin contact)
    {
        var components = collider.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IContactHandler handler && components[i].IsActiveAndEnabled)
            {
                try
                {
                    handler.OnContactBegin(contact);
                }
                catch (Exception ex) when (!collider.Host.RethrowComponentExceptions)
                {
                    collider.Host.Log.Error($"contact handler {components[i].GetType().Name} on '{SceneObject.PathOf(collider.SceneObject)}' failed: {ex}");
                }
            }
        }
    }

    /// <summary>
    /// The nearest collider hit by a ray from <paramref name="origin"/> along <paramref name="direction"/> within
    /// <paramref name="maxDistance"/> (world units). Triggers are skipped unless <paramref name="includeTriggers"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        if (IsDisposed || direction.LengthSquared() < 1e-12f || !(maxDistance > 0))
        {
            return false;
        }
        var dir = Vector3.Normalize(direction);
        _rayIncludeTriggers = includeTriggers;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPreFilter, null, out var proxy, out var normal, out var lambda))
        {
            return false;
        }
        if (proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } collider)
        {
            return false;
        }
        hit = new RaycastHit(collider, origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } c)
        {
            return false;
        }
        return c.IsActiveAndEnabled && c.Body is { Parked: false } && (_rayIncludeTriggers || !c.IsTrigger);
    }

    private sealed class NarrowPhaseRecorder(PhysicsWorld world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            world.OnNarrowPhase(shapeA, shapeB, pointA, normal);
    }

    // Rejects pairs before the narrow phase: parked bodies, disabled colliders and parts of one ragdoll.
    private sealed class PairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            {
                return true;
            }
            if (a.RigidBody is not { Tag: PhysicsBody bodyA } jitterA || b.RigidBody is not { Tag: PhysicsBody bodyB } jitterB)
            {
                return true;
            }
            // Pairs the solver skips anyway (both asleep, or neither dynamic: a sleeping row on its deck) need no look.
            ref var dataA = ref jitterA.Data;
            ref var dataB = ref jitterB.Data;
            if ((!dataA.IsActive && !dataB.IsActive) || (dataA.MotionType != MotionType.Dynamic && dataB.MotionType != MotionType.Dynamic))
            {
                return true;
            }
            if (bodyA.Parked || bodyB.Parked)
            {
                return false;
            }
            var groupA = bodyA.Component?.CollisionGroup ?? 0;
            if (groupA != 0 && groupA == (bodyB.Component?.CollisionGroup ?? 0))
            {
                return false;
            }
            var ca = bodyA.ColliderOf(a);
            var cb = bodyB.ColliderOf(b);
            return ca is { IsActiveAndEnabled: true } && cb is { IsActiveAndEnabled: true };
        }
    }
}
