using System.Numerics;
using DuelField.Engine.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace DuelField.Engine.Physics;

/// <summary>
/// A simulated body on its scene object, moved by the scene's <see cref="PhysicsWorld"/> in fixed steps of
/// 0.02 scaled seconds. After every step the object's Transform takes the body's pose; when game code moves
/// the object (or one of its parents) between steps, the body is teleported there with its velocity kept.
/// Its shape is the union of the <see cref="Collider"/>s on the same object; its centre of mass is their
/// volume-weighted centre. Units: mass, world units, scaled seconds.
/// </summary>
public sealed class RigidBody : Component
{
    private PhysicsBody? _body;
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _friction = 0.6f;
    private float _restitution;
    private float _linearDamping = 0.002f;
    private float _angularDamping = 0.005f;
    private bool _continuousCollision;
    private int _collisionGroup;
    private bool _moveRequested;
    private bool _sleepWhenResting;
    private float _restingSpeed = 0.05f;
    private float _maxAngularSpeed = float.PositiveInfinity;
    private bool _touchesOnlyStatic;

    internal PhysicsBody Body => _body ?? throw new InvalidOperationException("Rigid body is not attached.");

    public PhysicsWorld World => Body.World;

    /// <summary>Mass in the game's mass units (default 1).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a finite value above 0.");
            }
            _mass = value;
            _body?.ApplyMass();
        }
    }

    /// <summary>Kinematic bodies are moved by their velocity only (see <see cref="MovePosition"/>): forces, impulses and contacts do not move them, but they push dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            _body?.SetMotion(value ? MotionType.Kinematic : MotionType.Dynamic);
        }
    }

    /// <summary>
    /// Lets the body sleep once it has rested (slower than <see cref="RestingSpeed"/>) for <see cref="RestingSeconds"/>
    /// scaled seconds together with everything it touches; a contact from an awake body, a force, a new velocity or a
    /// move by game code wakes it. Off by default: such a body never sleeps on its own.
    /// </summary>
    public bool SleepWhenResting
    {
        get => _sleepWhenResting;
        set { _sleepWhenResting = value; ApplySettings(); }
    }

    /// <summary>Below this speed (units, and radians, per scaled second) a body counts as resting (default 0.05).</summary>
    public float RestingSpeed
    {
        get => _restingSpeed;
        set { _restingSpeed = Math.Max(0f, value); ApplySettings(); }
    }

    /// <summary>How long a body rests before it may sleep, in scaled seconds.</summary>
    public const float RestingSeconds = 0.5f;

    /// <summary>True while the body sleeps: the solver skips it until something wakes it.</summary>
    public bool IsSleeping => _body is { Parked: false, Jitter: { } j } && j.MotionType != MotionType.Static && !j.IsActive;

    /// <summary>Wakes the body (and the bodies joined or resting on it) for the next step.</summary>
    public void WakeUp()
    {
        if (_body is { Parked: false, Jitter: { IsActive: false } j })
        {
            j.SetActivationState(true);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; ApplySettings(); }
    }

    /// <summary>Coefficient of friction (0 slides freely).</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0f, value); ApplySettings(); }
    }

    public float Restitution
    {
        get => _restitution;
        set { _restitution = Math.Clamp(value, 0f, 1f); ApplySettings(); }
    }

    /// <summary>Fraction of the linear velocity lost per step (0..1).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = Math.Clamp(value, 0f, 1f); ApplySettings(); }
    }

    /// <summary>Fraction of the angular velocity lost per step (0..1).</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = Math.Clamp(value, 0f, 1f); ApplySettings(); }
    }

    /// <summary>
    /// The fastest this body may spin, radians per scaled second (off by default: no limit). Torques and contacts
    /// that would turn it faster leave it at this speed, checked as the step integrates its torque and after every
    /// substep, so a light part on a joint cannot be whirled loose.
    /// </summary>
    public float MaxAngularSpeed
    {
        get => _maxAngularSpeed;
        set
        {
            if (!(value > 0) || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The largest angular speed must be above 0 (infinity turns the limit off).");
            }
            _maxAngularSpeed = value;
            _body?.World.SpinLimitChanged(_body);
        }
    }

    /// <summary>Continuous collision detection: fast small parts (fists, heads) do not pass through thin bodies.</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set { _continuousCollision = value; ApplySettings(); }
    }

    /// <summary>Bodies that share a non-zero group never collide with each other (the parts of one ragdoll). See <see cref="PhysicsWorld.NewCollisionGroup"/>.</summary>
    public int CollisionGroup
    {
        get => _collisionGroup;
        set
        {
            if (_collisionGroup == value)
            {
                return;
            }
            _collisionGroup = value;
            if (_body?.Jitter != null)
            {
                _body.World.CollisionGroupChanged();
            }
        }
    }

    /// <summary>Touches static colliders only (the stage): every other rigid body, kinematic or dynamic, passes through it. Off by default.</summary>
    public bool TouchesOnlyStatic
    {
        get => _touchesOnlyStatic;
        set
        {
            if (_touchesOnlyStatic == value)
            {
                return;
            }
            _touchesOnlyStatic = value;
            if (_body?.Jitter != null)
            {
                _body.World.CollisionGroupChanged();
            }
        }
    }

    /// <summary>Linear velocity of the centre of mass, world units per scaled second (ignored while the object is inactive).</summary>
    public Vector3 Velocity
    {
        get => _body?.Jitter?.Velocity.ToNumerics() ?? Vector3.Zero;
        set
        {
            if (Movable() is { } body)
            {
                body.Velocity = value.ToJ();
                WakeUp();
            }
        }
    }

    /// <summary>Angular velocity in radians per scaled second (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => _body?.Jitter?.AngularVelocity.ToNumerics() ?? Vector3.Zero;
        set
        {
            if (Movable() is { } body)
            {
                body.AngularVelocity = value.ToJ();
                WakeUp();
            }
        }
    }

    /// <summary>Speed (length of the velocity) sampled just before the latest physics step; contacts of that step report it.</summary>
    public float SpeedBeforeStep => _body?.SpeedBeforeStep ?? 0f;

    /// <summary>World position of the object. Setting it teleports the body (velocity kept).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Body.Teleport(value, Transform.Rotation);
    }

    /// <summary>World rotation of the object. Setting it teleports the body (angular velocity kept).</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Body.Teleport(Transform.Position, value);
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(Body.CenterOfMass, Transform.Rotation);

    public IReadOnlyList<Collider> Colliders => Body.Colliders;

    /// <summary>
    /// Applies a force. <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> act over the next step
    /// (and show in the velocity one step later); <see cref="ForceMode.Impulse"/> and
    /// <see cref="ForceMode.VelocityChange"/> change the velocity at once. Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var body = Built();
        if (body.MotionType != MotionType.Dynamic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
            {
                var f = force.ToJ();
                body.AddForce(f);
                break;
            }
            case ForceMode.Acceleration:
            {
                var f = (force * _mass).ToJ();
                body.AddForce(f);
                break;
            }
            case ForceMode.Impulse:
            {
                var j = force.ToJ();
                body.ApplyImpulse(j);
                break;
            }
            case ForceMode.VelocityChange:
                body.Velocity += force.ToJ();
                break;
        }
        WakeUp();
    }

    /// <summary>
    /// Applies a torque (world axes). <see cref="ForceMode.Force"/>: a torque acting over the next step (shows one step
    /// later); <see cref="ForceMode.Acceleration"/>: an angular acceleration; <see cref="ForceMode.Impulse"/>: an angular
    /// impulse, at once; <see cref="ForceMode.VelocityChange"/>: an angular velocity change, at once.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var body = Built();
        if (body.MotionType != MotionType.Dynamic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                body.Torque += torque.ToJ();
                break;
            case ForceMode.Acceleration:
                body.Torque += ApplyInertia(body, torque);
                break;
            case ForceMode.Impulse:
            {
                var t = torque.ToJ();
                body.AngularVelocity += JVector.Transform(t, body.Data.InverseInertiaWorld);
                break;
            }
            case ForceMode.VelocityChange:
                body.AngularVelocity += torque.ToJ();
                break;
        }
        body.SetActivationState(true);
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next step by setting its velocity (contacts then see a real speed); its velocity returns to zero after that step unless moved again.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Movable() is not { } body)
        {
            return;
        }
        var dt = World.FixedStep;
        body.Velocity = ((position - Transform.Position) / dt).ToJ();
        _moveRequested = true;
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> (shortest way).</summary>
    public static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0)
        {
            delta = -delta;
        }
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    internal void AfterStep()
    {
        if (_moveRequested)
        {
            _moveRequested = false;
            if (_body?.Jitter is { } j && j.MotionType == MotionType.Kinematic)
            {
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
            }
        }
    }

    internal Jitter2.Dynamics.RigidBody Built() => Body.EnsureBuilt();

    // A body held out of the world while its object is inactive keeps no velocity: setting one is ignored.
    private Jitter2.Dynamics.RigidBody? Movable()
    {
        var body = Built();
        return Body.Parked ? null : body;
    }

    internal void AttachCollider(Collider c) => Body.AddCollider(c);

    private void ApplySettings() => _body?.ApplySettings();

    private static JVector ApplyInertia(Jitter2.Dynamics.RigidBody body, Vector3 angularAcceleration)
    {
        // τ = I·α with I the world inertia: invert the world inverse inertia.
        var inv = body.Data.InverseInertiaWorld;
        if (!JSymmetricMatrix.Inverse(inv, out var inertia))
        {
            return JVector.Zero;
        }
        return JVector.Transform(angularAcceleration.ToJ(), inertia);
    }

    protected internal override void Awake()
    {
        var world = PhysicsWorld.Of(SceneObject.Scene);
        _body = new PhysicsBody(world, SceneObject, this);
        world.Register(_body);
        if (float.IsFinite(_maxAngularSpeed))
        {
            world.SpinLimitChanged(_body);
        }
        // Colliders added before the rigid body were static: they join it now.
        foreach (var c in SceneObject.Components)
        {
            if (c is Collider collider && collider.Body is { IsStatic: true } owner)
            {
                owner.RemoveCollider(collider);
                _body.AddCollider(collider);
            }
        }
    }

    protected internal override void OnDestroy()
    {
        if (_body != null)
        {
            _body.World.Unregister(_body);
        }
    }
}
