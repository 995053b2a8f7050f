using System.Numerics;
using DuelField.Engine.Rendering;

namespace DuelField.Engine.Raylib;

/// <summary>
/// The meshes of the engine's primitives, built once and kept on the CPU for <see cref="MeshBatch"/>. Sizes follow
/// <see cref="Rendering.Mesh"/>: box 1×1×1, sphere diameter 1, capsule and cylinder diameter 1 and height 2, plane
/// 1×1 facing +y, cone radius 0.5 height 1, quad 1×1 facing −z. All triangles wind the same way (counter-clockwise
/// seen from outside in right-handed terms). Every mesh is indexed with shared vertices (the software rasteriser
/// shades each vertex once), and the round ones come in <see cref="MeshDetail.Levels"/> levels of detail, coarsest
/// first, for a primitive's size on screen.
/// </summary>
internal sealed class PrimitiveMeshes
{
    private readonly MeshData[] _meshes = new MeshData[Enum.GetValues<PrimitiveKind>().Length * MeshDetail.Levels];

    public PrimitiveMeshes()
    {
        var cube = MeshBuilder.Faces(MeshBuilder.CubeFaces, centreOffset: 0.5f);
        var plane = MeshBuilder.Faces(new[] { (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0.5f) }, centreOffset: 0f);
        var quad = MeshBuilder.Faces(new[] { (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.5f) }, centreOffset: 0f);
        for (var level = 0; level < MeshDetail.Levels; level++)
        {
            var slices = MeshDetail.Slices(level);
            Set(PrimitiveKind.Box, level, cube);
            Set(PrimitiveKind.Plane, level, plane);
            Set(PrimitiveKind.Quad, level, quad);
            Set(PrimitiveKind.Sphere, level, MeshBuilder.Sphere(MeshDetail.SphereRings(level), slices));
            Set(PrimitiveKind.Capsule, level, MeshBuilder.Capsule(slices, MeshDetail.CapRings(level)));
            Set(PrimitiveKind.Cylinder, level, MeshBuilder.Cylinder(slices));
            Set(PrimitiveKind.Cone, level, MeshBuilder.Cone(slices));
        }
    }

    /// <summary>A primitive at a level of detail (0 = coarsest, <see cref="MeshDetail.Finest"/> = finest).</summary>
    public MeshData Get(PrimitiveKind kind, int level) => _meshes[(int)kind * MeshDetail.Levels + level];

    private void Set(PrimitiveKind kind, int level, MeshData mesh) => _meshes[(int)kind * MeshDetail.Levels + level] = mesh;
}
