using System.Numerics;
using DuelField.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>One GPU mesh of a primitive and the local matrix that brings it to the primitive's unit size.</summary>
internal readonly record struct MeshPiece(Raylib_cs.Mesh Mesh, Matrix4x4 Fix);

/// <summary>
/// The GPU meshes of the engine's primitives, uploaded once. Sizes follow <see cref="Rendering.Mesh"/>: box 1×1×1,
/// sphere diameter 1, capsule and cylinder diameter 1 and height 2, plane 1×1 facing +y, cone radius 0.5 height 1,
/// quad 1×1 facing −z. All triangles wind the same way (counter-clockwise seen from outside in right-handed terms).
/// Every mesh is indexed with shared vertices (the software rasteriser shades each vertex once), and the round ones
/// come in <see cref="MeshDetail.Levels"/> levels of detail, coarsest first, for a primitive's size on screen.
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private readonly MeshPiece[][] _pieces = new MeshPiece[Enum.GetValues<PrimitiveKind>().Length * MeshDetail.Levels][];
    private readonly List<Raylib_cs.Mesh> _owned = new();

    public PrimitiveMeshes()
    {
        var cube = Upload(MeshBuilder.Faces(MeshBuilder.CubeFaces, centreOffset: 0.5f));
        var plane = Upload(MeshBuilder.Faces(new[] { (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0.5f) }, centreOffset: 0f));
        var quad = Upload(MeshBuilder.Faces(new[] { (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.5f) }, centreOffset: 0f));
        for (var level = 0; level < MeshDetail.Levels; level++)
        {
            var slices = MeshDetail.Slices(level);
            Set(PrimitiveKind.Box, level, cube);
            Set(PrimitiveKind.Plane, level, plane);
            Set(PrimitiveKind.Quad, level, quad);
            Set(PrimitiveKind.Sphere, level, Upload(MeshBuilder.Sphere(MeshDetail.SphereRings(level), slices)));
            Set(PrimitiveKind.Capsule, level, Upload(MeshBuilder.Capsule(slices, MeshDetail.CapRings(level))));
            Set(PrimitiveKind.Cylinder, level, Upload(MeshBuilder.Cylinder(slices)));
            Set(PrimitiveKind.Cone, level, Upload(MeshBuilder.Cone(slices)));
        }
    }

    /// <summary>The pieces of a primitive at a level of detail (0 = coarsest, <see cref="MeshDetail.Finest"/> = finest).</summary>
    public MeshPiece[] Get(PrimitiveKind kind, int level) => _pieces[(int)kind * MeshDetail.Levels + level];

    private void Set(PrimitiveKind kind, int level, Raylib_cs.Mesh mesh) =>
        _pieces[(int)kind * MeshDetail.Levels + level] = new[] { new MeshPiece(mesh, Matrix4x4.Identity) };

    private unsafe Raylib_cs.Mesh Upload(MeshData data)
    {
        var mesh = new Raylib_cs.Mesh(data.VertexCount, data.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        data.Positions.CopyTo(mesh.VerticesAs<float>());
        data.Normals.CopyTo(mesh.NormalsAs<float>());
        data.TexCoords.CopyTo(mesh.TexCoordsAs<float>());
        data.Indices.CopyTo(mesh.IndicesAs<ushort>());
        RL.UploadMesh(ref mesh, false);
        _owned.Add(mesh);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _owned)
        {
            RL.UnloadMesh(m);
        }
        _owned.Clear();
    }
}
