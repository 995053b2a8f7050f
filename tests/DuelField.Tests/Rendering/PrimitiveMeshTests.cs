using System.Numerics;
using DuelField.Engine.Raylib;
using DuelField.Engine.Rendering;

namespace DuelField.Tests.Rendering;

/// <summary>The round primitives' meshes at every level of detail, and how a level is chosen for a size on screen.</summary>
public sealed class PrimitiveMeshTests
{
    // Each mesh, its size (x, y, z extents) and the axis its surface turns around (null: the centre, for a sphere).
    public static TheoryData<string, int> Meshes()
    {
        var data = new TheoryData<string, int>();
        foreach (var kind in new[] { "sphere", "capsule", "cylinder", "cone" })
        {
            for (var level = 0; level < MeshDetail.Levels; level++)
            {
                data.Add(kind, level);
            }
        }
        return data;
    }

    private static (MeshData Mesh, Vector3 Size) Build(string kind, int level)
    {
        var slices = MeshDetail.Slices(level);
        return kind switch
        {
            "sphere" => (MeshBuilder.Sphere(MeshDetail.SphereRings(level), slices), new Vector3(1, 1, 1)),
            "capsule" => (MeshBuilder.Capsule(slices, MeshDetail.CapRings(level)), new Vector3(1, 2, 1)),
            "cylinder" => (MeshBuilder.Cylinder(slices), new Vector3(1, 2, 1)),
            _ => (MeshBuilder.Cone(slices), new Vector3(1, 1, 1)),
        };
    }

    private static Vector3 At(float[] a, int i) => new(a[i * 3], a[i * 3 + 1], a[i * 3 + 2]);

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_faces_outward_on_a_closed_shape_of_the_unit_size_with_shared_vertices(string kind, int level)
    {
        var (mesh, size) = Build(kind, level);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = At(mesh.Positions, i);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            Assert.Equal(1f, At(mesh.Normals, i).Length(), 3);
            // Normals point away from the inside (the centre line of a round shape).
            var outward = p - (kind == "sphere" ? Vector3.Zero : new Vector3(0, p.Y, 0));
            Assert.True(outward.LengthSquared() < 1e-8f || Vector3.Dot(At(mesh.Normals, i), outward) > 0 || MathF.Abs(At(mesh.Normals, i).Y) > 0.99f, $"{kind} vertex {i}");
        }
        Assert.True(Vector3.Distance(max - min, size) < 1e-4f, $"{kind} spans {max - min}");
        Assert.True(Vector3.Distance((max + min) / 2, Vector3.Zero) < 1e-4f, $"{kind} is centred at {(max + min) / 2}");

        var area = 0f;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (At(mesh.Positions, mesh.Indices[t]), At(mesh.Positions, mesh.Indices[t + 1]), At(mesh.Positions, mesh.Indices[t + 2]));
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(cross.Length() > 1e-7f, $"{kind}: degenerate triangle {t / 3}");
            var n = At(mesh.Normals, mesh.Indices[t]) + At(mesh.Normals, mesh.Indices[t + 1]) + At(mesh.Normals, mesh.Indices[t + 2]);
            // Counter-clockwise seen from outside: the winding agrees with the vertex normals.
            Assert.True(Vector3.Dot(cross, n) > 0, $"{kind}: triangle {t / 3} winds inward");
            area += cross.Length() / 2;
        }
        // Vertices are shared between triangles: far fewer than the corners of a soup of triangles.
        Assert.True(mesh.VertexCount * 3 < mesh.Indices.Length * 2, $"{kind}: {mesh.VertexCount} vertices for {mesh.Indices.Length / 3} triangles");
        var exact = kind switch
        {
            "sphere" => MathF.PI,
            "capsule" => MathF.PI + MathF.PI,
            "cylinder" => 2 * MathF.PI + 2 * MathF.PI * 0.25f,
            _ => MathF.PI * 0.5f * MathF.Sqrt(1.25f) + MathF.PI * 0.25f,
        };
        Assert.InRange(area, exact * 0.85f, exact * 1.001f);
    }

    [Theory]
    // Diameter on screen in pixels → level (coarsest 0 … finest 3), at the default tolerance.
    [InlineData(PrimitiveKind.Sphere, 8f, 0)]
    [InlineData(PrimitiveKind.Sphere, 40f, 1)]
    [InlineData(PrimitiveKind.Sphere, 60f, 2)]
    [InlineData(PrimitiveKind.Sphere, 400f, 3)]
    [InlineData(PrimitiveKind.Capsule, 8f, 0)]
    [InlineData(PrimitiveKind.Box, 8f, 3)]
    public void A_primitive_gets_fewer_sides_the_smaller_it_is_on_screen(PrimitiveKind kind, float pixels, int level)
    {
        // An orthographic camera 10 units high on a 1000-pixel viewport: 100 pixels a unit, anywhere.
        var detail = new MeshDetail(MeshDetail.DefaultStrayPixels);
        detail.SetCamera(Vector3.Zero, orthographic: true, 60f, orthographicSize: 5f, viewportHeight: 1000);
        var world = Matrix4x4.CreateScale(pixels / 100f) * Matrix4x4.CreateTranslation(0, 0, 20);

        Assert.Equal(level, detail.LevelFor(kind, world));
        Assert.Equal(MeshDetail.Finest, new MeshDetail(0).LevelFor(kind, world));
    }

    [Fact]
    public void A_sphere_halves_its_size_on_screen_at_twice_the_distance()
    {
        var detail = new MeshDetail(MeshDetail.DefaultStrayPixels);
        detail.SetCamera(Vector3.Zero, orthographic: false, 60f, 0f, viewportHeight: 960);
        var levels = new[] { 2f, 8f, 32f, 128f }.Select(d => detail.LevelFor(PrimitiveKind.Sphere, Matrix4x4.CreateTranslation(0, 0, d))).ToArray();

        Assert.Equal(levels.OrderByDescending(l => l), levels);
        Assert.Equal(MeshDetail.Finest, levels[0]);
        Assert.Equal(0, levels[^1]);
    }
}
