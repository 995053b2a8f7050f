using System.Numerics;
using DuelField.Engine.Rendering;

namespace DuelField.Engine.Raylib;

/// <summary>
/// Level of detail of the round primitives by their size on screen. A polygon of n sides drawn for a circle of
/// radius r pixels strays r·(1 − cos(π/n)) pixels inside it at most; each level is the coarsest whose stray stays
/// under the tolerance for the primitive's projected radius, so silhouettes look the same while a fist 20 px across
/// draws a tenth of the vertices of a tree crown 200 px across.
/// </summary>
internal struct MeshDetail
{
    /// <summary>Sides around the axis per level, coarsest first; the finest matches raylib's own generators.</summary>
    private static readonly int[] SliceCounts = { 8, 12, 16, 24 };

    /// <summary>The default tolerance, in pixels, of a silhouette inside the true outline.</summary>
    public const float DefaultStrayPixels = 0.75f;

    public const int Levels = 4;
    public const int Finest = Levels - 1;

    // Largest projected radius, in pixels, each level serves; above the last, the finest level draws.
    private float[] _maxRadiusPixels;
    private Vector3 _eye;
    private float _pixelsPerUnit;
    private bool _orthographic;

    /// <summary>Levels for silhouettes at most <paramref name="strayPixels"/> inside the outline; 0 or less draws every primitive at the finest level.</summary>
    public MeshDetail(float strayPixels)
    {
        _maxRadiusPixels = new float[Finest];
        for (var i = 0; i < Finest; i++)
        {
            _maxRadiusPixels[i] = strayPixels > 0 ? strayPixels / (1f - MathF.Cos(MathF.PI / SliceCounts[i])) : -1f;
        }
        _pixelsPerUnit = 1f;
    }

    public static int Slices(int level) => SliceCounts[level];

    /// <summary>Bands from pole to pole: about two thirds of the slices (raylib's sphere is 16 × 24), always even so a ring lies on the equator and the outline keeps its full width.</summary>
    public static int SphereRings(int level) => (SliceCounts[level] * 2 / 3 + 1) / 2 * 2;

    /// <summary>Bands of each hemisphere of a capsule: a third of the slices.</summary>
    public static int CapRings(int level) => SliceCounts[level] / 3;

    /// <summary>Sets the camera: its eye, and the pixels one world unit covers at distance 1 (perspective) or anywhere (orthographic).</summary>
    public void SetCamera(Vector3 eye, bool orthographic, float verticalFieldOfViewDegrees, float orthographicSize, int viewportHeight)
    {
        _eye = eye;
        _orthographic = orthographic;
        _pixelsPerUnit = orthographic
            ? viewportHeight / (2f * MathF.Max(orthographicSize, 1e-4f))
            : viewportHeight / (2f * MathF.Tan(Math.Clamp(verticalFieldOfViewDegrees, 1f, 179f) * MathF.PI / 360f));
    }

    /// <summary>The level for a primitive of unit size placed by <paramref name="world"/> (row vectors, translation last).</summary>
    public readonly int LevelFor(PrimitiveKind kind, in Matrix4x4 world)
    {
        if (kind is PrimitiveKind.Box or PrimitiveKind.Plane or PrimitiveKind.Quad || _maxRadiusPixels == null)
        {
            return Finest;
        }
        // The round cross-section's radius: every axis for a sphere, the two across the axis for the rest.
        var x = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var y = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var z = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        var across = MathF.Max(x, z);
        var radius = 0.5f * MathF.Sqrt(kind == PrimitiveKind.Sphere ? MathF.Max(across, y) : across);
        var pixels = radius * _pixelsPerUnit;
        if (!_orthographic)
        {
            var distance = Vector3.Distance(new Vector3(world.M41, world.M42, world.M43), _eye);
            // Inside or touching the shape: as close as it gets.
            pixels = distance > radius ? pixels / (distance - radius) : float.MaxValue;
        }
        for (var level = 0; level < Finest; level++)
        {
            if (pixels <= _maxRadiusPixels[level])
            {
                return level;
            }
        }
        return Finest;
    }
}
