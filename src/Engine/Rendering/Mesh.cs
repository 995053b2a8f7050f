using System.Numerics;

namespace DuelField.Engine.Rendering;

public enum PrimitiveKind
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Cone,

    /// <summary>1×1 in x-y, facing −z (toward a camera looking along +z): video surfaces, flat UI cards.</summary>
    Quad,
}

/// <summary>
/// Geometry as primitives: one primitive, or a composed mesh of parts each with its own local transform
/// (and optional material override). Unit sizes: box 1×1×1, sphere diameter 1, capsule and cylinder
/// diameter 1 and height 2 along y, plane 1×1 in x-z facing +y, cone radius 0.5 height 1 (centred), quad 1×1 in x-y facing −z.
/// Texture coordinates run with v up (v = 0 at the bottom of the picture).
/// </summary>
public sealed class Mesh
{
    private Mesh(string name, PrimitiveKind kind, IReadOnlyList<MeshPart>? parts)
    {
        Name = name;
        Kind = kind;
        Parts = parts ?? Array.Empty<MeshPart>();
    }

    public string Name { get; }
    public PrimitiveKind Kind { get; }
    public IReadOnlyList<MeshPart> Parts { get; }
    public bool IsComposed => Parts.Count > 0;

    public static Mesh Primitive(PrimitiveKind kind) => new(kind.ToString(), kind, null);
    public static Mesh Composed(string name, IReadOnlyList<MeshPart> parts) => new(name, PrimitiveKind.Box, parts);

    public static readonly Mesh Box = Primitive(PrimitiveKind.Box);
    public static readonly Mesh Sphere = Primitive(PrimitiveKind.Sphere);
    public static readonly Mesh Capsule = Primitive(PrimitiveKind.Capsule);
    public static readonly Mesh Cylinder = Primitive(PrimitiveKind.Cylinder);
    public static readonly Mesh Plane = Primitive(PrimitiveKind.Plane);
    public static readonly Mesh Cone = Primitive(PrimitiveKind.Cone);
    public static readonly Mesh Quad = Primitive(PrimitiveKind.Quad);
}

/// <summary>One primitive of a composed mesh.</summary>
public readonly record struct MeshPart(PrimitiveKind Kind, Matrix4x4 Local, Material? Material = null);
