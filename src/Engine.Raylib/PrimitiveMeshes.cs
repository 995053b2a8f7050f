using System.Numerics;
using DuelField.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>One GPU mesh of a primitive and the local matrix that brings it to the primitive's unit size.</summary>
internal readonly record struct MeshPiece(Raylib_cs.Mesh Mesh, Matrix4x4 Fix);

/// <summary>
/// The GPU meshes of the engine's primitives, uploaded once. Sizes follow <see cref="Rendering.Mesh"/>: box 1×1×1,
/// sphere diameter 1, capsule and cylinder diameter 1 and height 2, plane 1×1 facing +y, cone radius 0.5 height 1,
/// quad 1×1 facing −z. All triangles wind the same way (counter-clockwise seen from outside in right-handed terms).
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    private readonly MeshPiece[][] _pieces = new MeshPiece[Enum.GetValues<PrimitiveKind>().Length][];
    private readonly List<Raylib_cs.Mesh> _owned = new();

    public PrimitiveMeshes()
    {
        var cube = Own(Faces(CubeFaces));
        var plane = Own(Faces(new[] { (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0.5f) }, centreOffset: 0f));
        var quad = Own(Faces(new[] { (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.5f) }, centreOffset: 0f));
        var sphere = Own(RL.GenMeshSphere(0.5f, 16, 24));
        var cylinder = Own(RL.GenMeshCylinder(0.5f, 1f, 24));
        var cone = Own(RL.GenMeshCone(0.5f, 1f, 24));

        var sphereFix = Normalize(sphere, new Vector3(1, 1, 1));
        var cylinderUnit = Normalize(cylinder, new Vector3(1, 1, 1));
        Set(PrimitiveKind.Box, new MeshPiece(cube, Matrix4x4.Identity));
        Set(PrimitiveKind.Plane, new MeshPiece(plane, Matrix4x4.Identity));
        Set(PrimitiveKind.Quad, new MeshPiece(quad, Matrix4x4.Identity));
        Set(PrimitiveKind.Sphere, new MeshPiece(sphere, sphereFix));
        Set(PrimitiveKind.Cylinder, new MeshPiece(cylinder, Normalize(cylinder, new Vector3(1, 2, 1))));
        Set(PrimitiveKind.Cone, new MeshPiece(cone, Normalize(cone, new Vector3(1, 1, 1))));
        // raylib has no capsule generator: one mesh of two hemispheres joined by a cylinder, without seams.
        Set(PrimitiveKind.Capsule, new MeshPiece(Own(Capsule(24, 8)), Matrix4x4.Identity));
    }

    public MeshPiece[] Get(PrimitiveKind kind) => _pieces[(int)kind];

    private void Set(PrimitiveKind kind, params MeshPiece[] pieces) => _pieces[(int)kind] = pieces;

    private Raylib_cs.Mesh Own(Raylib_cs.Mesh m)
    {
        _owned.Add(m);
        return m;
    }

    /// <summary>A matrix that centres a generated mesh and scales its bounds to <paramref name="size"/>.</summary>
    private static Matrix4x4 Normalize(Raylib_cs.Mesh mesh, Vector3 size)
    {
        var box = RL.GetMeshBoundingBox(mesh);
        var extent = box.Max - box.Min;
        var centre = (box.Max + box.Min) * 0.5f;
        var scale = new Vector3(size.X / Math.Max(extent.X, 1e-6f), size.Y / Math.Max(extent.Y, 1e-6f), size.Z / Math.Max(extent.Z, 1e-6f));
        return Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateScale(scale);
    }

    // Normal, texture u axis, texture v axis (as the face reads when seen from outside), half size.
    private static readonly (Vector3 N, Vector3 U, Vector3 V, float Half)[] CubeFaces =
    {
        (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.5f),
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, 0.5f),
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 0.5f),
        (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, 0.5f),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0.5f),
        (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, 0.5f),
    };

    private static Raylib_cs.Mesh Faces((Vector3 N, Vector3 U, Vector3 V, float Half)[] faces, float centreOffset = 0.5f)
    {
        var mesh = new Raylib_cs.Mesh(faces.Length * 4, faces.Length * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<float>();
        var n = mesh.NormalsAs<float>();
        var t = mesh.TexCoordsAs<float>();
        var idx = mesh.IndicesAs<ushort>();
        Span<Vector2> corners = stackalloc Vector2[] { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) };
        for (var f = 0; f < faces.Length; f++)
        {
            var (normal, u, vAxis, half) = faces[f];
            var centre = normal * centreOffset;
            for (var c = 0; c < 4; c++)
            {
                var p = centre + (u * corners[c].X + vAxis * corners[c].Y) * half;
                var k = f * 4 + c;
                v[k * 3] = p.X;
                v[k * 3 + 1] = p.Y;
                v[k * 3 + 2] = p.Z;
                n[k * 3] = normal.X;
                n[k * 3 + 1] = normal.Y;
                n[k * 3 + 2] = normal.Z;
                t[k * 2] = (corners[c].X + 1) * 0.5f;
                t[k * 2 + 1] = (corners[c].Y + 1) * 0.5f;
            }
            // Counter-clockwise around the outward normal in right-handed terms, like raylib's own meshes.
            var ccw = Vector3.Dot(Vector3.Cross(u, vAxis), normal) > 0;
            var b = (ushort)(f * 4);
            var tri = f * 6;
            if (ccw)
            {
                idx[tri] = b; idx[tri + 1] = (ushort)(b + 1); idx[tri + 2] = (ushort)(b + 2);
                idx[tri + 3] = b; idx[tri + 4] = (ushort)(b + 2); idx[tri + 5] = (ushort)(b + 3);
            }
            else
            {
                idx[tri] = b; idx[tri + 1] = (ushort)(b + 2); idx[tri + 2] = (ushort)(b + 1);
                idx[tri + 3] = b; idx[tri + 4] = (ushort)(b + 3); idx[tri + 5] = (ushort)(b + 2);
            }
        }
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A capsule of radius 0.5 and height 2 along y: rings down the profile, each shared by its neighbours.</summary>
    private static Raylib_cs.Mesh Capsule(int slices, int capRings)
    {
        // Profile rings: the top cap from the pole to the equator at y = +0.5, then the bottom cap from y = -0.5.
        var rings = new List<(float Y, float R, Vector2 N)>();
        for (var i = 0; i <= capRings; i++)
        {
            var phi = MathF.PI / 2 * (1 - i / (float)capRings);
            rings.Add((0.5f + 0.5f * MathF.Sin(phi), 0.5f * MathF.Cos(phi), new Vector2(MathF.Cos(phi), MathF.Sin(phi))));
        }
        for (var i = 0; i <= capRings; i++)
        {
            var phi = -MathF.PI / 2 * (i / (float)capRings);
            rings.Add((-0.5f + 0.5f * MathF.Sin(phi), 0.5f * MathF.Cos(phi), new Vector2(MathF.Cos(phi), MathF.Sin(phi))));
        }
        var cols = slices + 1;
        var mesh = new Raylib_cs.Mesh(rings.Count * cols, (rings.Count - 1) * slices * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<float>();
        var n = mesh.NormalsAs<float>();
        var t = mesh.TexCoordsAs<float>();
        var idx = mesh.IndicesAs<ushort>();
        for (var r = 0; r < rings.Count; r++)
        {
            var (y, radius, normal) = rings[r];
            for (var c = 0; c < cols; c++)
            {
                var theta = c / (float)slices * MathF.Tau;
                var k = r * cols + c;
                var (cos, sin) = (MathF.Cos(theta), MathF.Sin(theta));
                v[k * 3] = radius * cos;
                v[k * 3 + 1] = y;
                v[k * 3 + 2] = radius * sin;
                n[k * 3] = normal.X * cos;
                n[k * 3 + 1] = normal.Y;
                n[k * 3 + 2] = normal.X * sin;
                t[k * 2] = c / (float)slices;
                t[k * 2 + 1] = (y + 1f) * 0.5f;
            }
        }
        var tri = 0;
        for (var r = 0; r < rings.Count - 1; r++)
        {
            for (var c = 0; c < slices; c++)
            {
                var a = (ushort)(r * cols + c);
                var b = (ushort)(r * cols + c + 1);
                var d = (ushort)((r + 1) * cols + c);
                var e = (ushort)((r + 1) * cols + c + 1);
                // Top ring first, theta growing toward +z: (a, b, d) winds counter-clockwise seen from outside.
                idx[tri++] = a; idx[tri++] = b; idx[tri++] = d;
                idx[tri++] = b; idx[tri++] = e; idx[tri++] = d;
            }
        }
        RL.UploadMesh(ref mesh, false);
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
