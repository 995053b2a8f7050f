using System.Numerics;

namespace DuelField.Engine.Raylib;

/// <summary>
/// The one place where engine types (System.Numerics, the engine's colours) meet Raylib's; Jitter2's types meet
/// System.Numerics inside the physics (JitterConversion). The engine's world is left-handed (+z away from the camera); OpenGL's view space is right-handed, so the z mirror lives in the
/// view matrix (<see cref="ViewMatrix"/>) and everything else stays in engine coordinates.
/// </summary>
public static class Conversion
{
    /// <summary>Mirrors z: left-handed engine camera space to right-handed GL view space.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Raylib_cs.Color ToRaylib(Rendering.Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>A System.Numerics matrix (row vectors) as the raylib Matrix struct expects it (column vectors).</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>World-to-view for a camera pose: into the left-handed camera frame, then mirrored to GL's.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation)) * MirrorZ;

    /// <summary>GL perspective projection (clip z in −w..w) in System.Numerics layout.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>GL orthographic projection in System.Numerics layout.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);
}
