using System.Numerics;
using DuelField.Engine.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DuelField.Engine.Physics;

/// <summary>
/// One Jitter body and the colliders of its scene object: the dynamic or kinematic body of a
/// <see cref="RigidBody"/>, or the static body of an object that has colliders and no rigid body.
/// The body's origin is its centre of mass, <see cref="CenterOfMass"/> away from the object's origin.
/// </summary>
internal sealed class PhysicsBody
{
    private readonly List<Collider> _colliders = new();
    private Vector3 _builtScale;
    private bool _shapesDirty = true;
    private Vector3 _lastPosition;
    private Quaternion _lastRotation;
    private bool _hasLastPose;
    private MotionType _wantedMotion;
    // The Transform's version when the pose this body syncs against last matched it, the version right after the
    // body's pose was last written back, and that pose: while they hold, syncing, writing and reading back would each
    // change nothing (a body at rest, a static collider), so they are skipped.
    private long _agreedVersion = -1;
    private long _writtenVersion = -1;
    private Jitter2.LinearMath.JVector _writtenPosition;
    private Jitter2.LinearMath.JQuaternion _writtenOrientation;

    public PhysicsBody(PhysicsWorld world, SceneObject owner, RigidBody? component)
    {
        World = world;
        Owner = owner;
        Component = component;
        _wantedMotion = component == null ? MotionType.Static : component.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
    }

    public PhysicsWorld World { get; }
    public SceneObject Owner { get; }
    public RigidBody? Component { get; }
    public bool IsStatic => Component == null;
    public JBody? Jitter { get; private set; }
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Centre of mass in the object's frame, world units (scale applied).</summary>
    public Vector3 CenterOfMass { get; private set; }

    /// <summary>Speed of the body sampled just before the latest step (contacts read it: during and after the step it has already changed).</summary>
    public float SpeedBeforeStep { get; private set; }

    /// <summary>Held still and out of every collision while its object is inactive or its component disabled.</summary>
    public bool Parked { get; private set; }

    public bool Removed { get; set; }
    public int Depth { get; set; }
    public Transform? DepthParent { get; set; }
    public bool DepthValid { get; set; }

    public void AddCollider(Collider c)
    {
        if (_colliders.Contains(c))
        {
            return;
        }
        _colliders.Add(c);
        c.Body = this;
        _shapesDirty = true;
    }

    public void RemoveCollider(Collider c)
    {
        if (!_colliders.Remove(c))
        {
            return;
        }
        if (Jitter != null && c.Shape != null && !World.IsDisposed)
        {
            Jitter.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        }
        c.Shape = null;
        c.Body = null;
        _shapesDirty = true;
        if (IsStatic && _colliders.Count == 0)
        {
            World.Unregister(this);
        }
    }

    public void MarkShapesDirty() => _shapesDirty = true;

    public Collider? ColliderOf(RigidBodyShape shape)
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            if (ReferenceEquals(_colliders[i].Shape, shape))
            {
                return _colliders[i];
            }
        }
        return null;
    }

    /// <summary>Creates the Jitter body (and its shapes) at the object's current pose if it does not exist yet.</summary>
    public JBody EnsureBuilt()
    {
        if (Jitter == null)
        {
            if (World.IsDisposed)
            {
                throw new ObjectDisposedException(nameof(PhysicsWorld));
            }
            var body = World.Jitter.CreateRigidBody();
            body.Tag = this;
            Jitter = body;
            ApplySettings();
            RebuildShapes();
            body.MotionType = Parked ? MotionType.Static : _wantedMotion;
            SyncFromTransform(force: true);
        }
        else if (_shapesDirty)
        {
            RebuildShapes();
        }
        return Jitter;
    }

    /// <summary>Pushes the rigid body component's settings onto the Jitter body.</summary>
    public void ApplySettings()
    {
        if (Jitter == null)
        {
            return;
        }
        var c = Component;
        if (c == null)
        {
            Jitter.Friction = World.StaticFriction;
            return;
        }
        Jitter.Friction = c.Friction;
        Jitter.Restitution = c.Restitution;
        Jitter.Damping = (c.LinearDamping, c.AngularDamping);
        Jitter.AffectedByGravity = c.UseGravity;
        Jitter.EnableCcd = c.ContinuousCollision;
        // The world lets bodies sleep, but only those that asked to ever do.
        Jitter.DeactivationTime = c.SleepWhenResting ? TimeSpan.FromSeconds(RigidBody.RestingSeconds) : TimeSpan.FromDays(365);
        Jitter.DeactivationThreshold = (c.RestingSpeed, c.RestingSpeed);
        SetMotion(c.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic);
    }

    public void SetMotion(MotionType motion)
    {
        _wantedMotion = motion;
        if (Jitter != null && !Parked && Jitter.MotionType != motion)
        {
            Jitter.MotionType = motion;
            Jitter.SetActivationState(true);
        }
    }

    public void ApplyMass()
    {
        if (Jitter != null && Component != null)
        {
            Jitter.SetMassInertia(MathF.Max(Component.Mass, 1e-4f));
        }
    }

    private void RebuildShapes()
    {
        var body = Jitter!;
        _shapesDirty = false;
        if (body.Shapes.Count > 0)
        {
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        var scale = Owner.Transform.LossyScale;
        _builtScale = scale;

        // The body's origin must be its centre of mass: the volume-weighted centre of its shapes.
        var oldCom = CenterOfMass;
        var com = Vector3.Zero;
        if (!IsStatic && _colliders.Count > 0)
        {
            var total = 0f;
            foreach (var c in _colliders)
            {
                var v = MathF.Max(c.Volume(scale), 1e-9f);
                com += c.Center * scale * v;
                total += v;
            }
            com /= total;
        }
        CenterOfMass = com;

        foreach (var c in _colliders)
        {
            RigidBodyShape shape = c.CreateShape(scale);
            var offset = c.Center * scale - com;
            var turn = c.ShapeOrientation;
            if (offset.LengthSquared() > 1e-12f || turn != Quaternion.Identity)
            {
                var translation = offset.ToJ();
                var linear = turn.ToJMatrix();
                shape = new TransformedShape(shape, translation, linear);
            }
            c.Shape = shape;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        ApplyMass();
        if (oldCom != com && _hasLastPose)
        {
            // Keep the object where it is: only the body's reference point moved.
            _hasLastPose = false;
            SyncFromTransform(force: true);
        }
    }

    /// <summary>Before a step: park or unpark, rebuild changed shapes, follow a Transform moved by game code.</summary>
    public void PreStep()
    {
        var live = Owner.ActiveInHierarchy && (Component?.Enabled ?? true) && !Owner.IsDestroyed;
        if (!live)
        {
            if (!Parked)
            {
                Park();
            }
            return;
        }
        EnsureBuilt();
        if (Parked)
        {
            Unpark();
        }
        var t = Owner.Transform;
        if (!_shapesDirty && _hasLastPose && t.Version == _agreedVersion)
        {
            return;
        }
        var scale = t.LossyScale;
        if (_shapesDirty || Vector3.DistanceSquared(scale, _builtScale) > 1e-8f)
        {
            RebuildShapes();
        }
        SyncFromTransform(force: false);
        if (_hasLastPose && Jitter != null)
        {
            _agreedVersion = t.CurrentVersion();
        }
    }

    /// <summary>Samples the speed this step's contacts report (after rigs set their velocities, before the solver changes them).</summary>
    public void SampleSpeed()
    {
        SpeedBeforeStep = Removed || Parked || IsStatic || Jitter == null ? 0f : Jitter.Velocity.ToNumerics().Length();
    }

    /// <summary>Moves the body to its object's Transform when game code moved the object since the last sync (a teleport: velocity kept).</summary>
    public void SyncFromTransform(bool force)
    {
        if (Jitter == null)
        {
            return;
        }
        var t = Owner.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (!force && _hasLastPose && pos == _lastPosition && rot == _lastRotation)
        {
            return;
        }
        Jitter.Orientation = rot.ToJ();
        Jitter.Position = (pos + Vector3.Transform(CenterOfMass, rot)).ToJ();
        if (!Jitter.IsActive && !IsStatic && !Parked)
        {
            // Moved by game code: a sleeping body must take part in the next step.
            Jitter.SetActivationState(true);
        }
        _lastPosition = pos;
        _lastRotation = rot;
        _hasLastPose = true;
    }

    /// <summary>After a step: the object's Transform takes the body's pose.</summary>
    public void WriteTransform()
    {
        if (Jitter == null || IsStatic || Parked)
        {
            return;
        }
        var t = Owner.Transform;
        var jq = Jitter.Orientation;
        var jp = Jitter.Position;
        if (t.Version == _writtenVersion && SameBits(jp, _writtenPosition) && SameBits(jq, _writtenOrientation))
        {
            return;
        }
        var q = jq.ToNumerics();
        var p = jp.ToNumerics();
        t.Rotation = q;
        t.Position = p - Vector3.Transform(CenterOfMass, q);
        _writtenPosition = jp;
        _writtenOrientation = jq;
    }

    private static bool SameBits(in Jitter2.LinearMath.JVector a, in Jitter2.LinearMath.JVector b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(in Jitter2.LinearMath.JQuaternion a, in Jitter2.LinearMath.JQuaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>Remembers the pose as written, so a later difference means game code moved the object.</summary>
    public void ReadBackTransform()
    {
        if (Jitter == null || IsStatic || Parked)
        {
            return;
        }
        var t = Owner.Transform;
        if (!_hasLastPose || t.Version != _agreedVersion)
        {
            _lastPosition = t.Position;
            _lastRotation = t.Rotation;
            _hasLastPose = true;
            _agreedVersion = t.CurrentVersion();
        }
        // Runs right after the write-back: the Transform as it is now is what writing the body's pose gives.
        _writtenVersion = _agreedVersion;
    }

    /// <summary>Sets the body pose from a world pose of the object (origin, rotation), velocity kept.</summary>
    public void Teleport(Vector3 objectPosition, Quaternion objectRotation)
    {
        var t = Owner.Transform;
        t.Rotation = objectRotation;
        t.Position = objectPosition;
        if (Jitter != null)
        {
            SyncFromTransform(force: true);
        }
    }

    private void Park()
    {
        Parked = true;
        if (Jitter != null && !World.IsDisposed)
        {
            Jitter.MotionType = MotionType.Static;
        }
    }

    private void Unpark()
    {
        Parked = false;
        if (Jitter != null)
        {
            Jitter.MotionType = _wantedMotion;
            Jitter.SetActivationState(true);
            _hasLastPose = false;
            SyncFromTransform(force: true);
        }
    }

    public void Destroy()
    {
        foreach (var c in _colliders)
        {
            c.Shape = null;
            c.Body = null;
        }
        _colliders.Clear();
        if (Jitter != null && !World.IsDisposed)
        {
            World.Jitter.Remove(Jitter);
        }
        Jitter = null;
    }
}
