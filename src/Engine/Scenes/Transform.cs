using System.Numerics;

namespace DuelField.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a <see cref="SceneObject"/> relative to its parent, with ordered children.
/// The world follows the left-handed convention of the game's content: +x right, +y up, +z away from a default camera;
/// renderers convert at their boundary. Euler angles are degrees, applied z, then x, then y.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal;
    private bool _dirty = true;
    private bool _inverseValid;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>
    /// Grows whenever this transform's world pose may have changed (its own or an ancestor's local pose, or its
    /// parent): equal versions mean the world pose, rotation and scale read the same as before.
    /// </summary>
    internal long Version { get; private set; }

    /// <summary>The <see cref="Version"/> of the pose as it reads now (the world matrix is brought up to date first).</summary>
    internal long CurrentVersion()
    {
        _ = LocalToWorldMatrix;
        return Version;
    }

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
            {
                t = t.Parent;
            }
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // Physics writes every body back after each step, most of them where they already are (asleep, or a rig's
            // root that did not move): an unchanged value leaves the world matrices below it valid.
            if (!SameBits(value, _localPosition))
            {
                _localPosition = value;
                MarkDirty();
            }
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (!SameBits(q, _localRotation))
            {
                _localRotation = q;
                MarkDirty();
            }
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (!SameBits(value, _localScale))
            {
                _localScale = value;
                MarkDirty();
            }
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z), each in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => QuaternionToEuler(_localRotation);
        set => LocalRotation = Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => QuaternionToEuler(Rotation);
        set => Rotation = Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent == null ? local : local * Parent.LocalToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>Inverse of <see cref="LocalToWorldMatrix"/> (identity when it has none); kept until the pose changes, since every child set in world space needs it.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var m = LocalToWorldMatrix;
            if (!_inverseValid)
            {
                _worldToLocal = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
                _inverseValid = true;
            }
            return _worldToLocal;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            var q = _localRotation;
            for (var p = Parent; p != null; p = p.Parent)
            {
                q = Quaternion.Concatenate(q, p._localRotation);
            }
            return q;
        }
        set
        {
            LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
        }
    }

    /// <summary>World scale, ignoring skew (product of local scales up the chain).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent)
            {
                s *= p._localScale;
            }
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Re-parents this transform (appended as last child). With <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");
            }
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        SceneObject.OnParentChanged();
        if (worldPositionStays)
        {
            LocalRotation = parent == null ? worldRot : Quaternion.Concatenate(worldRot, Quaternion.Inverse(parent.Rotation));
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            Position = worldPos;
        }
        MarkDirty();
    }

    /// <summary>Finds a descendant by a relative path such as "anim/base/connect". Empty segments are skipped.</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    /// <summary>Like <see cref="Find(string)"/> without allocating: the path can be a slice of a longer one.</summary>
    internal Transform? Find(ReadOnlySpan<char> path)
    {
        var t = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path[start..].IndexOf('/');
            end = end < 0 ? path.Length : start + end;
            if (end > start)
            {
                var segment = path[start..end];
                Transform? next = null;
                foreach (var c in t._children)
                {
                    if (segment.SequenceEqual(c.SceneObject.Name))
                    {
                        next = c;
                        break;
                    }
                }
                if (next == null)
                {
                    return null;
                }
                t = next;
            }
            start = end + 1;
        }
        return t;
    }

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(Euler(eulerDegrees), _localRotation);

    /// <summary>Turns the forward axis (+z) toward a world point with the given up axis.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var forward = worldTarget - Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = LookRotation(Vector3.Normalize(forward), up);
    }

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f)
        {
            right = Vector3.Cross(Vector3.UnitX, forward);
            if (right.LengthSquared() < 1e-12f)
            {
                right = Vector3.UnitX;
            }
        }
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Rotation from Euler angles in degrees: z first, then x, then y.</summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        const float d2r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * d2r, degrees.X * d2r, degrees.Z * d2r);
    }

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        // Inverse of yaw(y) * pitch(x) * roll(z) as composed by Euler.
        var m = Matrix4x4.CreateFromQuaternion(q);
        var sinX = -m.M32;
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX), y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        const float r2d = 180f / MathF.PI;
        return new Vector3(Wrap(x * r2d), Wrap(y * r2d), Wrap(z * r2d));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0)
        {
            deg += 360f;
        }
        return MathF.Abs(deg - 360f) < 1e-4f ? 0f : deg;
    }

    // Bit for bit, not by value: -0 is kept apart from 0 so a skipped write can never change what follows.
    private static bool SameBits(Vector3 a, Vector3 b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        if (_dirty)
        {
            return;
        }
        _dirty = true;
        _inverseValid = false;
        Version++;
        foreach (var c in _children)
        {
            c.MarkDirty();
        }
    }

    internal void DetachChild(Transform child) => _children.Remove(child);
}
