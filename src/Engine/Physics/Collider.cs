using System.Numerics;
using DuelField.Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace DuelField.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the <see cref="RigidBody"/> on the same object; an object
/// without a rigid body makes its colliders static (stage platforms, walls) and they follow the object's Transform
/// when it moves. Sizes are in the object's local units and scale with its world scale.
/// A trigger reports contacts (<see cref="IContactHandler"/>) without pushing anything.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;

    internal PhysicsBody? Body { get; set; }
    internal RigidBodyShape? Shape { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; Invalidate(); }
    }

    /// <summary>Detect-only: contacts are reported but have no physical response.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Body?.Component;

    protected internal override void Awake()
    {
        var rb = SceneObject.GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.AttachCollider(this);
            return;
        }
        var world = PhysicsWorld.Of(SceneObject.Scene);
        world.AttachStaticCollider(this);
    }

    protected internal override void OnDestroy() => Body?.RemoveCollider(this);

    /// <summary>Builds the Jitter shape at the given world scale, centred on its own origin (the body adds the offset).</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Turn of the shape inside the object's frame (a capsule along x or z).</summary>
    internal virtual Quaternion ShapeOrientation => Quaternion.Identity;

    /// <summary>Volume at the given scale; weighs this collider's centre in its body's centre of mass.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>Marks the owning body's shapes for rebuild before the next step.</summary>
    protected void Invalidate() => Body?.MarkShapesDirty();

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box of <see cref="Size"/> (full extents, local units).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; Invalidate(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        return new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }

    internal override float Volume(Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        return s.X * s.Y * s.Z;
    }
}

/// <summary>A sphere of <see cref="Radius"/> (local units, scaled by the largest axis of the world scale).</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; Invalidate(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(MathF.Max(_radius * MaxAbs(scale), 1e-3f));

    internal override float Volume(Vector3 scale)
    {
        var r = _radius * MaxAbs(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }
}

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleDirection
{
    X,
    Y,
    Z,
}

/// <summary>A capsule of <see cref="Radius"/> and total <see cref="Height"/> (caps included) along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set { _radius = value; Invalidate(); }
    }

    /// <summary>End-to-end length including both caps; never less than the diameter.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; Invalidate(); }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { _direction = value; Invalidate(); }
    }

    internal (float radius, float length) Scaled(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        var (along, across) = _direction switch
        {
            CapsuleDirection.X => (a.X, MathF.Max(a.Y, a.Z)),
            CapsuleDirection.Z => (a.Z, MathF.Max(a.X, a.Y)),
            _ => (a.Y, MathF.Max(a.X, a.Z)),
        };
        var r = MathF.Max(_radius * across, 1e-3f);
        var length = MathF.Max(_height * along - 2f * r, 0f);
        return (r, length);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return new CapsuleShape(r, length);
    }

    // Jitter's capsule runs along y; turn it onto the requested axis.
    internal override Quaternion ShapeOrientation => _direction switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override float Volume(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return MathF.PI * r * r * (length + 4f / 3f * r);
    }
}
