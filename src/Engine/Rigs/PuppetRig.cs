using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Physics;
using DuelField.Engine.Scenes;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DuelField.Engine.Rigs;

public enum PuppetState
{
    /// <summary>Muscles drive the bodies toward the animated pose.</summary>
    Alive,

    /// <summary>Muscles off: the body is limp (joint limits kept).</summary>
    Dead,
}

public enum PuppetMode
{
    /// <summary>Dynamic bodies under physics, driven by the muscles.</summary>
    Active,

    /// <summary>Kinematic bodies that copy the animated pose, moved by velocity so contacts see real speeds; the model shows the animation itself.</summary>
    Kinematic,
}

/// <summary>
/// The active ragdoll of a fighter, on its "RagdollRig" object: a body per <see cref="Muscle"/> that follows a bone
/// of the <see cref="Animator"/>'s skeleton. Active and alive, angular servos between parent and child bodies
/// (bias ~1.2) and a position and angle servo from the world to the root body track the animated pose under
/// physics; dead, the servos let go; kinematic, the bodies copy the pose. In active mode the visible model's
/// bones follow the bodies in the late frame tick, and this object follows the root body (its world height tells
/// how far a fighter has fallen). The rig builds its joints on its first physics step, with the bodies in pose.
/// All of a rig's bodies share one collision group, so its own parts never collide.
/// </summary>
public sealed class PuppetRig : Component, IPhysicsStepHook
{
    private readonly List<Muscle> _muscles = new();
    private readonly List<Muscle> _byTargetDepth = new();
    private PhysicsWorld? _world;
    private LinearServo? _rootLinear;
    private AngularServo? _rootAngular;
    private Muscle? _root;
    private long _capturedVersion = -1;
    private bool _targetsChanged;
    private bool _bonesMapped;
    private PuppetState _state = PuppetState.Alive;
    private PuppetMode _mode = PuppetMode.Active;
    private bool _sleepWhenStill;
    private int _stillSteps;
    private Matrix4x4 _modelAtLastStep;

    /// <summary>The animator whose pose the rig follows.</summary>
    public StateAnimator? Animator { get; set; }

    public IReadOnlyList<Muscle> Muscles => _muscles;

    /// <summary>Whether the joints exist (after the first physics step).</summary>
    public bool IsBuilt { get; private set; }

    public int CollisionGroup { get; private set; }

    public float ServoBias { get; set; } = 1.2f;
    public float ServoSoftness { get; set; } = 0.001f;
    public float RootForce { get; set; } = 30000f;
    public float RootTorque { get; set; } = 20000f;
    public float RootBias { get; set; } = 2f;

    /// <summary>The root servos weaken with the root body's distance from its target beyond this (units), so a fighter far off its place does not fly back.</summary>
    public float PinFalloffDistance { get; set; } = 4f;

    /// <summary>Kinematic: a body farther than this from its target jumps there instead of sweeping through the scene.</summary>
    public float TeleportDistance { get; set; } = 3f;

    /// <summary>This object follows the root body (position only).</summary>
    public bool FollowRootBody { get; set; } = true;

    public PuppetState State
    {
        get => _state;
        set
        {
            _state = value;
            ApplyStrengths();
            ApplySleep();
        }
    }

    public PuppetMode Mode
    {
        get => _mode;
        set
        {
            if (_mode == value)
            {
                return;
            }
            _mode = value;
            ApplyMode();
            ApplySleep();
        }
    }

    /// <summary>
    /// Lets an active, alive rig sleep while it holds still: its pose and place unchanged and its bodies resting (see
    /// <see cref="RigidBody.SleepWhenResting"/>). It wakes on the step its pose or place changes, when its mode or
    /// state is set, when this is turned off, or when an awake body touches it. An opponent waiting its turn in a
    /// held stance then costs the solver nothing. Off by default.
    /// </summary>
    public bool SleepWhenStill
    {
        get => _sleepWhenStill;
        set
        {
            _sleepWhenStill = value;
            ApplySleep();
        }
    }

    /// <summary>Below this speed (units, and radians, per scaled second) every body of a still rig counts as resting.</summary>
    public float StillSpeed { get; set; } = 0.3f;

    /// <summary>Physics steps a rig holds still and rests before it sleeps (25: half a scaled second).</summary>
    public int StillSteps { get; set; } = 25;

    /// <summary>True while the rig's bodies sleep.</summary>
    public bool IsSleeping => IsBuilt && _root != null && _root.Body.IsSleeping;

    /// <summary>The root muscle's body (the pelvis).</summary>
    public RigidBody? RootBody => _root?.Body;

    /// <summary>Adds a muscle; the first one with a root joint is the rig's root.</summary>
    public Muscle AddMuscle(string name, RigidBody body, Transform target, Muscle? parent, MuscleJoint joint, float strength)
    {
        if (IsBuilt)
        {
            throw new InvalidOperationException("Muscles are added before the rig's first step.");
        }
        if ((joint.Kind == MuscleJointKind.Root) != (parent == null))
        {
            throw new ArgumentException("Exactly the root muscle has no parent.", nameof(parent));
        }
        var m = new Muscle(name, body, target, parent, joint, strength);
        _muscles.Add(m);
        if (joint.Kind == MuscleJointKind.Root)
        {
            _root ??= m;
        }
        return m;
    }

    public Muscle? FindMuscle(string name)
    {
        foreach (var m in _muscles)
        {
            if (m.Name == name)
            {
                return m;
            }
        }
        return null;
    }

    protected internal override void Awake()
    {
        _world = PhysicsWorld.Of(SceneObject.Scene);
        _world.AddStepHook(this);
        CollisionGroup = _world.NewCollisionGroup();
    }

    protected internal override void OnDestroy()
    {
        if (_world == null)
        {
            return;
        }
        _world.RemoveStepHook(this);
        if (!_world.IsDisposed)
        {
            RemoveConstraints();
        }
    }

    private bool Live => Enabled && SceneObject.ActiveInHierarchy && !SceneObject.IsDestroyed && Animator != null && _root != null;

    void IPhysicsStepHook.BeforeStep(float dt)
    {
        if (!Live)
        {
            return;
        }
        if (!IsBuilt)
        {
            Build();
        }
        var posed = RefreshTargets();
        var modelToWorld = Animator!.Transform.LocalToWorldMatrix;
        if (Limp)
        {
            // Limp under physics the pose drives nothing: a posed animator must not wake a body that came to rest.
            _modelAtLastStep = modelToWorld;
            return;
        }
        if (posed || modelToWorld != _modelAtLastStep)
        {
            _modelAtLastStep = modelToWorld;
            _stillSteps = 0;
            WakeUp();
        }
        else if (IsSleeping)
        {
            return;
        }
        else if (Sleepy)
        {
            _stillSteps = AllBelow(StillSpeed) ? _stillSteps + 1 : 0;
            if (_stillSteps >= StillSteps)
            {
                _stillSteps = 0;
                var island = _root!.Body.Body.Jitter!.Island;
                if (IslandMaySleep(island))
                {
                    _world!.Jitter.ForceSleepIsland(island);
                    return;
                }
            }
        }
        if (_mode == PuppetMode.Kinematic)
        {
            DriveKinematic(dt);
        }
        else if (_state == PuppetState.Alive)
        {
            DriveServos();
        }
    }

    void IPhysicsStepHook.AfterStep(float dt)
    {
        if (!IsBuilt || !FollowRootBody || !Live || _root?.Body.Body.Jitter is not { } j)
        {
            return;
        }
        var q = j.Orientation.ToNumerics();
        var p = j.Position.ToNumerics() - Vector3.Transform(_root.Body.Body.CenterOfMass, q);
        Transform.Position = p;
    }

    protected internal override void LateUpdate()
    {
        if (!IsBuilt || Animator == null)
        {
            return;
        }
        if (Animator.PoseVersion != _capturedVersion)
        {
            Capture();
        }
        if (_mode == PuppetMode.Active)
        {
            MapBonesToBodies();
        }
        else if (_bonesMapped)
        {
            Animator.ApplyPose();
            _bonesMapped = false;
        }
    }

    /// <summary>World pose of the animated target of a muscle's body (the bone's pose, not the body's).</summary>
    public (Vector3 Position, Quaternion Rotation) TargetPose(Muscle muscle)
    {
        if (Animator == null)
        {
            return (muscle.Body.Transform.Position, muscle.Body.Transform.Rotation);
        }
        if (Animator.PoseVersion != _capturedVersion)
        {
            Capture();
        }
        var model = Animator.Transform;
        TargetWorld(muscle, model.LocalToWorldMatrix, model.Rotation, out var p, out var q);
        return (p, q);
    }

    /// <summary>All rigid bodies of the rig, root first.</summary>
    public IEnumerable<RigidBody> Bodies
    {
        get
        {
            foreach (var m in _muscles)
            {
                yield return m.Body;
            }
        }
    }

    /// <summary>Takes the animator's pose when it changed; true when it did.</summary>
    private bool RefreshTargets()
    {
        if (Animator!.PoseVersion == _capturedVersion)
        {
            return false;
        }
        Capture();
        return true;
    }

    private bool Limp => _state == PuppetState.Dead && _mode == PuppetMode.Active;

    private bool Sleepy => _sleepWhenStill && _mode == PuppetMode.Active && _state == PuppetState.Alive;

    private void ApplySleep()
    {
        _stillSteps = 0;
        if (IsBuilt)
        {
            WakeUp();
        }
    }

    // Sleeping takes everything touching the rig along: only its own bodies and resting bodies that may sleep.
    private bool IslandMaySleep(Jitter2.Collision.Island island)
    {
        var limit = StillSpeed * StillSpeed;
        foreach (var b in island.Bodies)
        {
            if (b.Tag is not PhysicsBody { Component: { } rb })
            {
                continue;
            }
            var ours = rb.CollisionGroup == CollisionGroup;
            if (!ours && (!rb.SleepWhenResting || b.Velocity.ToNumerics().LengthSquared() > limit))
            {
                return false;
            }
        }
        return true;
    }

    // Held by stiff servos a standing rig never quite stops (it trembles at a few hundredths of a unit per second),
    // so it is put to sleep by its own measure rather than the solver's.
    private bool AllBelow(float speed)
    {
        var limit = speed * speed;
        foreach (var m in _muscles)
        {
            if (m.Body.Velocity.LengthSquared() > limit || m.Body.AngularVelocity.LengthSquared() > limit)
            {
                return false;
            }
        }
        return true;
    }

    private void WakeUp()
    {
        foreach (var m in _muscles)
        {
            m.Body.WakeUp();
        }
    }

    // Writes the animated pose onto the bones and keeps every muscle's target in the model's space.
    private void Capture()
    {
        var animator = Animator!;
        animator.ApplyPose();
        _bonesMapped = false;
        _capturedVersion = animator.PoseVersion;
        var model = animator.Transform;
        Matrix4x4.Invert(model.LocalToWorldMatrix, out var toModel);
        var inverseRotation = Quaternion.Conjugate(model.Rotation);
        foreach (var m in _muscles)
        {
            m.TargetPosition = Vector3.Transform(m.Target.Position, toModel);
            m.TargetRotation = Quaternion.Normalize(inverseRotation * m.Target.Rotation);
        }
        _targetsChanged = true;
    }

    private void TargetWorld(Muscle m, in Matrix4x4 modelToWorld, Quaternion modelRotation, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Transform(m.TargetPosition, modelToWorld);
        rotation = Quaternion.Normalize(modelRotation * m.TargetRotation);
    }

    private void Build()
    {
        Capture();
        var model = Animator!.Transform;
        var toWorld = model.LocalToWorldMatrix;
        var modelRotation = model.Rotation;

        // Place every body object on its target, parents before children.
        var order = new List<Muscle>(_muscles);
        order.Sort(static (a, b) => Depth(a.Body.Transform).CompareTo(Depth(b.Body.Transform)));
        foreach (var m in order)
        {
            TargetWorld(m, toWorld, modelRotation, out var p, out var q);
            m.Body.Transform.Rotation = q;
            m.Body.Transform.Position = p;
        }
        foreach (var m in _muscles)
        {
            m.Body.CollisionGroup = CollisionGroup;
            m.Body.Body.EnsureBuilt();
            m.Body.Body.SyncFromTransform(force: true);
        }
        _byTargetDepth.Clear();
        _byTargetDepth.AddRange(_muscles);
        foreach (var m in _byTargetDepth)
        {
            m.TargetDepth = Depth(m.Target);
        }
        _byTargetDepth.Sort(static (a, b) => a.TargetDepth.CompareTo(b.TargetDepth));

        var world = _world!.Jitter;
        foreach (var m in _muscles)
        {
            if (m.Parent == null)
            {
                continue;
            }
            CreateJoint(world, m);
        }
        CreateRootServos(world);
        IsBuilt = true;
        _modelAtLastStep = toWorld;
        ApplyMode();
        ApplyStrengths();
        ApplySleep();
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            d++;
        }
        return d;
    }

    private void CreateJoint(World world, Muscle m)
    {
        var parent = m.Parent!.Body.Body.Jitter!;
        var child = m.Body.Body.Jitter!;
        var t = m.Body.Transform;
        var anchor = t.Position.ToJ();
        var rotation = t.Rotation;
        var axis = Vector3.Normalize(Vector3.Transform(m.Joint.Axis, rotation)).ToJ();
        switch (m.Joint.Kind)
        {
            case MuscleJointKind.Ball:
            {
                var socket = world.CreateConstraint<BallSocket>(parent, child);
                socket.Initialize(anchor);
                m.Constraints.Add(socket);
                if (m.Joint.ConeDegrees > 0)
                {
                    var cone = world.CreateConstraint<ConeLimit>(parent, child);
                    cone.Initialize(axis, AngularLimit.FromDegree(0f, m.Joint.ConeDegrees));
                    m.Constraints.Add(cone);
                }
                if (m.Joint.TwistMaxDegrees > m.Joint.TwistMinDegrees)
                {
                    var twist = world.CreateConstraint<TwistAngle>(parent, child);
                    twist.Initialize(axis, axis, AngularLimit.FromDegree(m.Joint.TwistMinDegrees, m.Joint.TwistMaxDegrees));
                    m.Constraints.Add(twist);
                }
                break;
            }
            case MuscleJointKind.Hinge:
            {
                var hingeAxis = Vector3.Normalize(Vector3.Transform(m.Joint.HingeAxis, rotation)).ToJ();
                var hinge = new HingeJoint(world, parent, child, anchor, hingeAxis, AngularLimit.FromDegree(m.Joint.HingeMinDegrees, m.Joint.HingeMaxDegrees), JointDrive.None);
                m.Joints.Add(hinge);
                break;
            }
        }
        var servo = world.CreateConstraint<AngularServo>(parent, child);
        servo.Initialize(RelativeTarget(m));
        servo.Bias = ServoBias;
        servo.Softness = ServoSoftness;
        servo.MaximumTorque = 0;
        m.Servo = servo;
        m.Constraints.Add(servo);
    }

    private void CreateRootServos(World world)
    {
        var pelvis = _root!.Body.Body.Jitter!;
        var com = pelvis.Position;
        _rootLinear = world.CreateConstraint<LinearServo>(world.NullBody, pelvis);
        _rootLinear.Initialize(JVector.Zero, com);
        _rootLinear.TargetPosition = com;
        _rootLinear.Bias = RootBias;
        _rootLinear.MaximumForce = 0;
        _rootAngular = world.CreateConstraint<AngularServo>(world.NullBody, pelvis);
        _rootAngular.Initialize(pelvis.Orientation);
        _rootAngular.Bias = RootBias;
        _rootAngular.MaximumTorque = 0;
    }

    private static JQuaternion RelativeTarget(Muscle m) =>
        Quaternion.Normalize(Quaternion.Conjugate(m.Parent!.TargetRotation) * m.TargetRotation).ToJ();

    private void DriveServos()
    {
        if (_targetsChanged)
        {
            _targetsChanged = false;
            foreach (var m in _muscles)
            {
                if (m.Servo != null)
                {
                    m.Servo.TargetRelativeOrientation = RelativeTarget(m);
                }
            }
        }
        if (_rootLinear == null || _rootAngular == null)
        {
            return;
        }
        var model = Animator!.Transform;
        TargetWorld(_root!, model.LocalToWorldMatrix, model.Rotation, out var p, out var q);
        var com = p + Vector3.Transform(_root!.Body.Body.CenterOfMass, q);
        _rootLinear.TargetPosition = com.ToJ();
        _rootAngular.TargetRelativeOrientation = q.ToJ();

        // Pin falloff: far from its place the root is only weakly held.
        var distance = Vector3.Distance(com, _root.Body.Body.Jitter!.Position.ToNumerics());
        var over = MathF.Max(0f, distance - 1f) / MathF.Max(PinFalloffDistance, 1e-3f);
        var pin = 1f / (1f + over * over);
        _rootLinear.MaximumForce = RootForce * pin;
        _rootAngular.MaximumTorque = RootTorque * pin;
    }

    private void DriveKinematic(float dt)
    {
        var model = Animator!.Transform;
        var toWorld = model.LocalToWorldMatrix;
        var modelRotation = model.Rotation;
        foreach (var m in _muscles)
        {
            var body = m.Body.Body;
            var j = body.Jitter;
            if (j == null || body.Parked)
            {
                continue;
            }
            TargetWorld(m, toWorld, modelRotation, out var p, out var q);
            var com = p + Vector3.Transform(body.CenterOfMass, q);
            var current = j.Position.ToNumerics();
            if (Vector3.Distance(com, current) > TeleportDistance)
            {
                j.Orientation = q.ToJ();
                j.Position = com.ToJ();
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                continue;
            }
            j.Velocity = ((com - current) / dt).ToJ();
            j.AngularVelocity = RigidBody.AngularVelocityBetween(j.Orientation.ToNumerics(), q, dt).ToJ();
        }
    }

    private void MapBonesToBodies()
    {
        // A resting rig's bones already hold its bodies' poses: mapping again would write the same values.
        if (_bonesMapped && StillMapped())
        {
            return;
        }
        foreach (var m in _byTargetDepth)
        {
            var body = m.Body.Transform;
            m.Target.Rotation = body.Rotation;
            m.Target.Position = body.Position;
        }
        foreach (var m in _byTargetDepth)
        {
            m.MappedBodyVersion = m.Body.Transform.CurrentVersion();
            m.MappedTargetVersion = m.Target.CurrentVersion();
        }
        _bonesMapped = true;
    }

    private bool StillMapped()
    {
        foreach (var m in _byTargetDepth)
        {
            if (m.Body.Transform.Version != m.MappedBodyVersion || m.Target.Version != m.MappedTargetVersion)
            {
                return false;
            }
        }
        return true;
    }

    private void ApplyMode()
    {
        var kinematic = _mode == PuppetMode.Kinematic;
        foreach (var m in _muscles)
        {
            m.Body.IsKinematic = kinematic;
        }
        if (!kinematic)
        {
            ApplyStrengths();
        }
    }

    private void ApplyStrengths()
    {
        if (!IsBuilt)
        {
            return;
        }
        var alive = _state == PuppetState.Alive;
        // A servo let go pushes nothing, but the solver would still iterate it: a limp body solves only its joints.
        foreach (var m in _muscles)
        {
            if (m.Servo != null)
            {
                m.Servo.MaximumTorque = alive ? m.Strength : 0f;
                m.Servo.IsEnabled = alive;
            }
        }
        if (_rootLinear != null && _rootAngular != null)
        {
            _rootLinear.MaximumForce = alive ? RootForce : 0f;
            _rootAngular.MaximumTorque = alive ? RootTorque : 0f;
            _rootLinear.IsEnabled = alive;
            _rootAngular.IsEnabled = alive;
        }
        _targetsChanged = true;
    }

    private void RemoveConstraints()
    {
        var world = _world!.Jitter;
        foreach (var m in _muscles)
        {
            foreach (var c in m.Constraints)
            {
                if (c.IsValid)
                {
                    world.Remove(c);
                }
            }
            foreach (var joint in m.Joints)
            {
                foreach (var c in joint.Constraints)
                {
                    if (c.IsValid)
                    {
                        world.Remove(c);
                    }
                }
            }
            m.Constraints.Clear();
            m.Joints.Clear();
            m.Servo = null;
        }
        if (_rootLinear is { IsValid: true })
        {
            world.Remove(_rootLinear);
        }
        if (_rootAngular is { IsValid: true })
        {
            world.Remove(_rootAngular);
        }
        _rootLinear = null;
        _rootAngular = null;
        IsBuilt = false;
    }
}
